#nullable enable
using System.Numerics;
using Tapslide.Platform;

namespace Tapslide.World;

/// <summary>
/// Keeps a flock switched off while the camera is far from it: an inactive flock neither moves nor is walked by the
/// renderer, so only the few flocks near the view cost anything.
/// </summary>
public class FlockCulling : Behaviour
{
    public GameObject? flock;
    /// <summary>Ground distance from the camera within which the flock lives.</summary>
    public float drawDistance = 90f;

    protected override void Update()
    {
        if (flock == null) return;
        var cam = Camera.main;
        bool near = false;
        if (cam != null)
        {
            var d = cam.transform.Position - transform.Position;
            near = d.X * d.X + d.Z * d.Z < drawDistance * drawDistance;
        }
        if (flock.ActiveSelf != near) flock.SetActive(near);
    }
}

/// <summary>How a creature's parts move.</summary>
public enum CreatureGait
{
    /// <summary>Wings beat (faster when it hurries) and the body rises and falls with them.</summary>
    Flap,
    /// <summary>Two leg pairs swing in turn and the body bobs, in step with its speed; standing, it stands still.</summary>
    Walk,
    /// <summary>The body rocks side to side and bobs, in step with its speed.</summary>
    Waddle,
}

/// <summary>Animates a creature's parts from its speed: a wing flap or a walking bob.</summary>
public class CreatureAnimator : Behaviour
{
    public CreatureGait gait;
    /// <summary>The body (bobs); for a flap the left and right wings, for a walk the front and back legs.</summary>
    public Transform? body, partA, partB;
    /// <summary>Beats or steps per second at full speed (radians of phase = 2π × rate).</summary>
    public float rate = 2f;
    /// <summary>Degrees of the wing beat, the leg swing or the rock.</summary>
    public float amplitude = 30f;
    public float bob = 0.08f;

    Creature? creature;
    float phase;
    Vector3 bodyRest;

    protected override void Awake()
    {
        creature = GetComponent<Creature>();
        phase = GameRandom.SceneryRange(0f, MathF.Tau);
        if (body != null) bodyRest = body.LocalPosition;
    }

    protected override void Update()
    {
        float k = creature != null && creature.maxSpeed > 0f ? Math.Clamp(creature.currentSpeedMagnitude / creature.maxSpeed, 0f, 1f) : 0f;
        float dt = Time.deltaTime;
        switch (gait)
        {
            case CreatureGait.Flap:
            {
                phase += dt * MathF.Tau * rate * (0.6f + 0.6f * k);
                float s = MathF.Sin(phase);
                if (partA != null) partA.LocalRotation = Quat.Euler(0f, 0f, amplitude * s);
                if (partB != null) partB.LocalRotation = Quat.Euler(0f, 0f, -amplitude * s);
                if (body != null) body.LocalPosition = bodyRest + new Vector3(0f, -bob * s, 0f);
                break;
            }
            case CreatureGait.Walk:
            {
                float stride = MathF.Min(1f, k * 3f);
                phase += dt * MathF.Tau * rate * k;
                float s = MathF.Sin(phase) * stride;
                if (partA != null) partA.LocalRotation = Quat.Euler(amplitude * s, 0f, 0f);
                if (partB != null) partB.LocalRotation = Quat.Euler(-amplitude * s, 0f, 0f);
                if (body != null) body.LocalPosition = bodyRest + new Vector3(0f, bob * MathF.Abs(MathF.Sin(phase)) * stride, 0f);
                break;
            }
            default:
            {
                float stride = MathF.Min(1f, k * 3f);
                phase += dt * MathF.Tau * rate * k;
                float s = MathF.Sin(phase) * stride;
                if (body != null)
                {
                    body.LocalRotation = Quat.Euler(0f, 0f, amplitude * s);
                    body.LocalPosition = bodyRest + new Vector3(0f, bob * MathF.Abs(s), 0f);
                }
                break;
            }
        }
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
