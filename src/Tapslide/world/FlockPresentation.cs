#nullable enable
using System.Numerics;
using Tapslide.Platform;

namespace Tapslide.World;

/// <summary>
/// Keeps a flock switched off while the camera is far from it: an inactive flock neither moves nor is walked by the
/// renderer, so only the few flocks near the view cost anything. It wakes within <see cref="drawDistance"/> and sleeps
/// again a little further out, so a camera hovering at the edge does not flick it on and off.
/// </summary>
public class FlockCulling : Behaviour
{
    public GameObject? flock;
    /// <summary>Ground distance from the camera within which the flock wakes.</summary>
    public float drawDistance = 90f;
    /// <summary>Extra distance beyond <see cref="drawDistance"/> before a waking flock sleeps again.</summary>
    public float hysteresis = 20f;

    protected override void Update()
    {
        if (flock == null) return;
        var cam = Camera.main;
        bool on = flock.ActiveSelf, near = false;
        if (cam != null)
        {
            var d = cam.transform.Position - transform.Position;
            float r = on ? drawDistance + hysteresis : drawDistance;
            near = d.X * d.X + d.Z * d.Z < r * r;
        }
        if (on != near) flock.SetActive(near);
    }
}

/// <summary>How a creature moves.</summary>
public enum CreatureGait
{
    /// <summary>Wings beat all the time (faster when it hurries) and the body rises and falls with them.</summary>
    Flap,
    /// <summary>The legs step and the body bobs in step with its speed; standing, it stands still.</summary>
    Walk,
    /// <summary>The body rocks side to side and bobs in step with its speed.</summary>
    Waddle,
}

/// <summary>
/// Animates a creature from its speed with one renderer: the body's transform bobs (and rocks, for a waddle) and its
/// mesh steps through <see cref="poses"/>, one cycle of a wing beat or a stride, pose 0 the one at rest. Every
/// creature of a kind shares the same pose meshes, so the renderer still draws them instanced.
/// </summary>
public class CreatureAnimator : Behaviour
{
    public CreatureGait gait;
    public Transform? body;
    public MeshRenderer? bodyRenderer;
    public Mesh[] poses = [];
    /// <summary>Beats or strides per second at full speed.</summary>
    public float rate = 2f;
    /// <summary>Degrees of the rock of a waddle.</summary>
    public float amplitude = 10f;
    public float bob = 0.08f;

    Creature? creature;
    float phase;
    int pose = -1;
    Vector3 bodyRest;

    /// <summary>The pose shown, an index into <see cref="poses"/> (−1 before the first frame).</summary>
    public int Pose => pose;

    protected override void Awake()
    {
        creature = GetComponent<Creature>();
        if (gait == CreatureGait.Flap) phase = GameRandom.SceneryRange(0f, MathF.Tau);
        if (body != null) bodyRest = body.LocalPosition;
    }

    protected override void Update()
    {
        float k = creature != null && creature.maxSpeed > 0f ? Math.Clamp(creature.currentSpeedMagnitude / creature.maxSpeed, 0f, 1f) : 0f;
        float dt = Time.deltaTime;
        float lift;
        if (gait == CreatureGait.Flap)
        {
            phase += dt * MathF.Tau * rate * (0.6f + 0.6f * k);
            lift = -MathF.Sin(phase);
        }
        else
        {
            // A stride only while it moves: standing, it eases back to its rest pose.
            float stride = MathF.Min(1f, k * 3f);
            phase += dt * MathF.Tau * rate * k;
            if (stride < 0.05f) phase = 0f;
            lift = MathF.Abs(MathF.Sin(phase)) * stride;
            if (gait == CreatureGait.Waddle && body != null) body.LocalRotation = Quat.Euler(0f, 0f, amplitude * MathF.Sin(phase) * stride);
        }
        if (body != null) body.LocalPosition = bodyRest + new Vector3(0f, bob * lift, 0f);
        if (poses.Length == 0 || bodyRenderer == null) return;
        float cycle = phase / MathF.Tau;
        int p = (int)((cycle - MathF.Floor(cycle)) * poses.Length) % poses.Length;
        if (p == pose) return;
        pose = p;
        bodyRenderer.mesh = poses[p];
    }
}

/// <summary>
/// Moves an attraction point so that its flock keeps going: round a circle (birds wheeling over a place), or from
/// one random spot of an area to another now and then (grazing animals drifting over their pasture).
/// </summary>
public class AttractionWander : Behaviour
{
    /// <summary>Radius of the circle; 0 hops within <see cref="area"/> instead.</summary>
    public float orbitRadius;
    /// <summary>Radians per second round the circle.</summary>
    public float orbitSpeed = 0.4f;
    /// <summary>Half extents (local x, z) of the spots a hop picks from.</summary>
    public Vector2 area = new(5f, 5f);
    public float minHopSeconds = 4f, maxHopSeconds = 8f;

    Vector3 centre;
    float angle, nextHop;

    protected override void Awake()
    {
        centre = transform.LocalPosition;
        angle = GameRandom.SceneryRange(0f, MathF.Tau);
    }

    protected override void Update()
    {
        if (orbitRadius > 0f)
        {
            angle += orbitSpeed * Time.deltaTime;
            transform.LocalPosition = centre + new Vector3(MathF.Cos(angle) * orbitRadius, 0f, MathF.Sin(angle) * orbitRadius);
            return;
        }
        nextHop -= Time.deltaTime;
        if (nextHop > 0f) return;
        nextHop = GameRandom.SceneryRange(minHopSeconds, maxHopSeconds);
        transform.LocalPosition = centre + new Vector3(GameRandom.SceneryRange(-area.X, area.X), 0f, GameRandom.SceneryRange(-area.Y, area.Y));
    }
}

/// <summary>
/// Brings back the creatures an attraction point removed (a penguin that dived into the ice hole climbs out again
/// elsewhere): each after <see cref="delay"/> seconds, at a random point of the flock's spawn area.
/// </summary>
public class FlockRespawner : Behaviour
{
    public float delay = 4f;

    FlockController? controller;
    readonly List<Creature> all = new();
    readonly List<float> away = new();

    protected override void Start()
    {
        controller = GetComponent<FlockController>();
        if (controller == null) return;
        foreach (var c in controller.creatures)
            if (c is Creature cr) { all.Add(cr); away.Add(0f); }
    }

    protected override void Update()
    {
        if (controller == null) return;
        for (int i = 0; i < all.Count; i++)
        {
            var c = all[i];
            if (c.gameObject.ActiveSelf || c.IsDestroyed) { away[i] = 0f; continue; }
            away[i] += Time.deltaTime;
            if (away[i] < delay) continue;
            away[i] = 0f;
            var s = controller.spawnArea;
            var local = new Vector3(GameRandom.SceneryRange(-s.X, s.X), GameRandom.SceneryRange(-s.Y, s.Y), GameRandom.SceneryRange(-s.Z, s.Z));
            c.CachedTransform.Position = controller.transform.TransformPoint(local);
            c.currentSpeed = Vector3.Zero;
            c.ResurrectCreature();
        }
    }
}
