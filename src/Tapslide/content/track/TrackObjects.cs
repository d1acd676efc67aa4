using System.Numerics;
using Tapslide.Content.Road;
using Tapslide.Platform;
using Tapslide.Track;

namespace Tapslide.Content.Track;

/// <summary>
/// The track objects as the designer set them up: coins, bonus gates, cones, barrels, road-works barriers,
/// breakable barriers, the coin burst and the car's magnet. Each builder makes the object under a parent at its
/// local origin, standing on the road and facing +z (the way the cars go).
/// </summary>
public static class TrackObjects
{
    public const string CoinBurst = "CoinBurst";
    public const string MagnetTag = "Magnet";
    /// <summary>Layer of the loose things on the road: the cars' wheel rays pass through them.</summary>
    public const int LooseLayer = 9;

    /// <summary>Radius of the magnet volume round the player's car: wide enough for a coin line a lane off.</summary>
    public const float MagnetRadius = 3.4f;
    public const float CoinHeight = 1.0f;
    /// <summary>Width of a breakable barrier: a car on the line goes through it without touching the kerb.</summary>
    public const float FenceWidth = 3.0f;
    /// <summary>Degrees per second a coin turns.</summary>
    public const float CoinSpin = 200f;

    /// <summary>Material of the gates' state colours: unlit, so they glow against the lit road.</summary>
    public static readonly Material GateGlow = new("GateGlow", Color.White) { shader = ShaderNames.Unlit };

    public static void Register()
    {
        Templates.Register(CoinBurst, BuildCoinBurst);
    }

    // ---- coins ----

    public static CoinTrigger Coin(Transform parent, string name = "Coin")
    {
        var go = new GameObject(name, parent);
        go.AddComponent(new BoxCollider { isTrigger = true, size = new Vector3(1.5f, 1.5f, 1.5f) });
        var visual = MeshBuilder.Renderer(go.transform, "Visual", TrackMeshes.Coin, RoadMaterials.Coin);
        var sparkle = new GameObject("Sparkle", go.transform).AddComponent(new ParticleEffect
        {
            looping = true, playOnAwake = true, duration = 1f, emissionRate = 2.5f, maxParticles = 6,
            startLifetimeMin = 0.35f, startLifetimeMax = 0.6f, startSpeedMin = 0.1f, startSpeedMax = 0.4f,
            startSizeMin = 0.14f, startSizeMax = 0.24f, endSizeMultiplier = 0f,
            startColorMin = Color.White, startColorMax = TrackMeshes.GoldLight,
            shape = ParticleShape.Sphere, shapeRadius = TrackMeshes.CoinRadius, fadeOut = false,
        });
        var coin = go.AddComponent<CoinTrigger>();
        go.AddComponent(new CoinLook { coin = coin, spin = visual.transform, sparkle = sparkle, degreesPerSecond = CoinSpin });
        return coin;
    }

    /// <summary>The burst a picked-up coin leaves: gold chips flying out and falling, with a few white glints.</summary>
    static GameObject BuildCoinBurst(Transform parent)
    {
        var go = new GameObject(CoinBurst, parent);
        go.AddComponent(new ParticleEffect
        {
            looping = false, playOnAwake = false, duration = 0.5f, emissionRate = 0f, burstCount = 14, maxParticles = 28,
            startLifetimeMin = 0.3f, startLifetimeMax = 0.55f, startSpeedMin = 3f, startSpeedMax = 6.5f,
            startSizeMin = 0.16f, startSizeMax = 0.3f, endSizeMultiplier = 0.2f,
            startColorMin = Palette.Gold, startColorMax = Color.White,
            gravity = 1.2f, drag = 2f, shape = ParticleShape.Sphere, shapeRadius = 0.2f,
            simulationSpace = ParticleSimulationSpace.World, round = false,
        });
        return go;
    }

    /// <summary>The magnet volume on the player's car: coins it touches fly into it.</summary>
    public static GameObject Magnet(Transform car, float radius = MagnetRadius)
    {
        var go = new GameObject("Magnet", car) { tag = MagnetTag, layer = car.gameObject.layer };
        go.transform.LocalPosition = new Vector3(0, 0.4f, 0.6f);
        go.AddComponent(new SphereCollider { isTrigger = true, radius = radius });
        return go;
    }

    // ---- gates ----

    static GameObject GateLook(Transform gate, string name, float width, Color color, bool broken = false, float inflate = 0f)
    {
        var look = new GameObject(name, gate);
        MeshBuilder.Renderer(look.transform, "Posts", TrackMeshes.GatePosts(width, color, inflate), RoadMaterials.Gate);
        MeshBuilder.Renderer(look.transform, "Banner", TrackMeshes.GateBanner(width, color, broken, inflate), GateGlow);
        return look;
    }

    /// <summary>
    /// A bonus gate <paramref name="width"/> wide between its posts: the passage volume, a look per state and a foam
    /// block at the foot of each post that a car clipping the gate scatters.
    /// </summary>
    public static BonusPointsGate Gate(Transform parent, float width, string name = "Gate")
    {
        var go = new GameObject(name, parent);
        go.AddComponent(new BoxCollider
        {
            isTrigger = true,
            center = new Vector3(0, TrackMeshes.GateHeight * 0.5f, 0),
            size = new Vector3(width - TrackMeshes.GatePost * 2f, TrackMeshes.GateHeight, 1.2f),
        });
        var activated = GateLook(go.transform, "Activated", width, Palette.Cyan);
        var passed = GateLook(go.transform, "Passed", width, Palette.Green);
        var failed = GateLook(go.transform, "Failed", width, Palette.Red, broken: true);
        var combo = GateLook(go.transform, "Combo", width, Palette.Gold, inflate: 0.08f);
        // Stars over a completed gate, turning.
        for (int i = -1; i <= 1; i++)
        {
            var star = MeshBuilder.Renderer(combo.transform, "Star", TrackMeshes.Star, GateGlow, castShadows: false);
            star.transform.LocalPosition = new Vector3(i * width * 0.3f, TrackMeshes.GateHeight + 0.55f + (i == 0 ? 0.25f : 0f), 0);
            star.gameObject.AddComponent(new Spinner { degreesPerSecond = 120f * (i == 0 ? 1f : -1f) });
        }

        // One foam block at the inner foot of each post: a car that clips the gate sends it flying.
        var pieces = new List<Rigidbody>();
        float px = width * 0.5f - TrackMeshes.GatePost - TrackMeshes.PieceSize * 0.5f - 0.05f;
        float h = TrackMeshes.PieceSize * 0.5f;
        foreach (float side in new[] { -1f, 1f })
        {
            var piece = new GameObject("Piece", go.transform) { layer = LooseLayer };
            piece.transform.LocalPosition = new Vector3(side * px, h + 0.01f, 0f);
            piece.AddComponent(new BoxCollider { size = new Vector3(TrackMeshes.PieceSize, TrackMeshes.PieceSize, TrackMeshes.PieceSize) });
            piece.AddComponent(new MeshRenderer { mesh = TrackMeshes.GatePiece, sharedMaterial = RoadMaterials.Gate });
            pieces.Add(piece.AddComponent(new Rigidbody { mass = 1.5f, drag = 0.4f, angularDrag = 0.4f }));
        }

        var gate = go.AddComponent(new BonusPointsGate
        {
            activatedVisual = activated,
            passedVisual = passed,
            failedVisual = failed,
            comboVisual = combo,
            gateObjects = pieces.ToArray(),
        });
        gate.CurrentState = BonusPointsGate.PointGateState.Activated;
        return gate;
    }

    // ---- obstacles ----

    static Obstacle Loose(GameObject go, Mesh mesh, Vector3 center, Vector3 size, bool breaksCombo = true)
    {
        go.layer = LooseLayer;
        go.AddComponent(new BoxCollider { center = center, size = size });
        go.AddComponent(new Rigidbody { mass = 1f, drag = 0.6f, angularDrag = 0.6f });
        if (mesh != null) go.AddComponent(new MeshRenderer { mesh = mesh, sharedMaterial = RoadMaterials.Obstacle });
        return go.AddComponent(new Obstacle { breaksCombo = breaksCombo });
    }

    /// <summary>A traffic cone: light, knocked flying, breaks the combo.</summary>
    public static Obstacle Cone(Transform parent)
        => Loose(new GameObject("Cone", parent), TrackMeshes.Cone, new Vector3(0, 0.45f, 0), new Vector3(0.76f, 0.9f, 0.76f));

    /// <summary>An oil barrel: running into it head-on wrecks the car (its tag is "Obstacle").</summary>
    public static Obstacle Barrel(Transform parent)
    {
        var go = new GameObject("Barrel", parent) { tag = "Obstacle" };
        return Loose(go, TrackMeshes.Barrel, new Vector3(0, 0.55f, 0), new Vector3(0.95f, 1.1f, 0.95f));
    }

    /// <summary>A road-works barrier 2 m wide: it topples when hit and breaks the combo.</summary>
    public static Obstacle Sawhorse(Transform parent)
        => Loose(new GameObject("Sawhorse", parent), TrackMeshes.Sawhorse, new Vector3(0, 0.5f, 0), new Vector3(2f, 1f, 0.45f));

    /// <summary>
    /// A road-works truck parked by the kerb: a light cab (knocked about like any loose obstacle, breaking the combo)
    /// and its trailer, whose heading follows the cab's with a lag, so a truck sent spinning swings its trailer round
    /// after it. Its collider covers cab and trailer lined up, the way it stands until something hits it. Its origin
    /// is the middle of that footprint.
    /// </summary>
    public static Obstacle RoadWorksTruck(Transform parent)
    {
        float cab = TrackMeshes.TruckCabLength, trailer = TrackMeshes.TruckTrailerLength;
        float length = cab + trailer, hitch = length * 0.5f - cab;
        var go = new GameObject("Truck", parent);
        var obstacle = Loose(go, null, new Vector3(0, 1.0f, 0), new Vector3(TrackMeshes.TruckWidth, 2.0f, length));
        var cabVisual = MeshBuilder.Renderer(go.transform, "Cab", TrackMeshes.TruckCab, RoadMaterials.Obstacle);
        cabVisual.transform.LocalPosition = new Vector3(0, 0, hitch);
        var rear = new GameObject("Trailer", go.transform);
        rear.transform.LocalPosition = new Vector3(0, 0, hitch);
        MeshBuilder.Renderer(rear.transform, "Visual", TrackMeshes.TruckTrailer, RoadMaterials.Obstacle);
        rear.AddComponent(new Tapslide.Track.Truck { target = go.transform, springForce = 2.5f });
        return obstacle;
    }

    /// <summary>
    /// A breakable barrier <paramref name="width"/> wide: a trigger, to be turned to face the oncoming cars. The
    /// player's car that drives into it comes out along the barrier's back at the barrier's set speed with a firm
    /// grip, and the barrier is gone.
    /// </summary>
    public static Obstacle Fence(Transform parent, float width = FenceWidth)
    {
        var go = new GameObject("Fence", parent);
        go.AddComponent(new BoxCollider { isTrigger = true, center = new Vector3(0, 0.7f, 0), size = new Vector3(width, 1.4f, 0.6f) });
        MeshBuilder.Renderer(go.transform, "Visual", TrackMeshes.Fence(width), RoadMaterials.Obstacle);
        return go.AddComponent(new Obstacle { breaksCombo = false });
    }
}

/// <summary>Turns its object about its local up axis.</summary>
public sealed class Spinner : Behaviour
{
    public float degreesPerSecond = 90f;
    float angle;
    Quaternion baseRotation = Quaternion.Identity;

    protected override void Awake() => baseRotation = transform.LocalRotation;

    protected override void Update()
    {
        angle = (angle + degreesPerSecond * Time.deltaTime) % 360f;
        transform.LocalRotation = baseRotation * Quat.Euler(0, angle, 0);
    }
}

/// <summary>A coin's look: its face turns and bobs and glints until it is picked up.</summary>
public sealed class CoinLook : Behaviour
{
    public CoinTrigger coin;
    public Transform spin;
    public ParticleEffect sparkle;
    public float degreesPerSecond = 180f;
    public float bob = 0.08f;
    float phase;
    bool sparkling = true;

    protected override void Awake()
    {
        // Coins of a line do not turn in step.
        var p = transform.Position;
        phase = MathF.Abs(p.X * 37.1f + p.Z * 11.7f) % 360f;
    }

    protected override void Update()
    {
        if (spin != null)
        {
            float t = Time.time;
            spin.SetLocalPositionAndRotation(new Vector3(0, MathF.Sin(t * 3f + phase) * bob, 0), Quat.Euler(0, phase + t * degreesPerSecond, 0));
        }
        bool want = coin == null || !coin.Collected;
        if (sparkle != null && want != sparkling)
        {
            sparkling = want;
            if (want) sparkle.Play(); else sparkle.Stop();
        }
    }
}
