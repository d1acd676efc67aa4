#nullable enable
using System.Numerics;
using Tapslide.Platform;

namespace Tapslide.World;

/// <summary>How an attraction point's pull falls off inside its area.</summary>
public enum FieldType
{
    /// <summary>Full strength at the point, nothing at the edge of the area.</summary>
    Linear = 0,
    /// <summary>The same strength everywhere inside the area.</summary>
    Constant = 1,
}

/// <summary>
/// A place that pulls flock creatures inside its area (a negative force pushes them away), and can remove a
/// creature that comes closer than <see cref="killDistance"/>.
/// </summary>
public class AttractionPoint : Behaviour
{
    public float affectArea = 5f;
    public float attractionForce = 1f;
    /// <summary>Creatures closer than this are removed; −1 (or any value not above 0) removes none.</summary>
    public float killDistance = -1f;
    public FieldType type = FieldType.Linear;

    public float GetEffectForceForOffset(float offset) =>
        type == FieldType.Constant ? attractionForce : attractionForce * (1f - offset / affectArea);
}

/// <summary>A member of a flock as its controller sees it.</summary>
public interface IFlockCreature
{
    void UpdateFlockState();
    FlockController? Controller { get; set; }
    Transform CachedTransform { get; }
    Vector3 LocalPosition { get; }
    Vector3 Position { get; }
}

/// <summary>One creature of a flock: steered on the ground plane by its controller's rule, facing where it goes.</summary>
public class Creature : Behaviour, IFlockCreature
{
    public float maxSpeed = 3f;
    public float rotationCoef = 1f;

    public Vector3 currentSpeed;
    public float currentSpeedMagnitude;
    public Vector3 centerOfMassAttraction, neighboursRepulsion, pointRepulsion;

    Transform? cachedTransform;
    Vector3 localPosition, position;
    bool needUpdatePosition = true;

    public FlockController? Controller { get; set; }
    public Transform CachedTransform => cachedTransform ??= transform;

    /// <summary>Where the creature stood when it was first read this frame (the cache clears at the frame's end).</summary>
    public Vector3 Position { get { Refresh(); return position; } }
    public Vector3 LocalPosition { get { Refresh(); return localPosition; } }

    protected override void Awake()
    {
        cachedTransform = transform;
        cachedTransform.Rotation = Quaternion.Identity;
    }

    void Refresh()
    {
        if (!needUpdatePosition) return;
        position = CachedTransform.Position;
        localPosition = CachedTransform.LocalPosition;
        needUpdatePosition = false;
    }

    /// <summary>Called by the controller at the end of each frame.</summary>
    public void InvalidatePosition() => needUpdatePosition = true;

    public void UpdateFlockState()
    {
        var c = Controller;
        if (c == null) return;
        float dt = Time.deltaTime;
        centerOfMassAttraction = c.CenterOfMassAttractionForBoid(this);
        neighboursRepulsion = c.GetBoidNeighbourRepulsionForce(this);
        pointRepulsion = c.GetPointsAttractionForce(this, out bool killed, out _);

        currentSpeed += (centerOfMassAttraction + neighboursRepulsion + pointRepulsion) * dt;
        currentSpeed.Y = 0f;
        float m = currentSpeed.Length();
        var u = m > 0f ? currentSpeed / m : Vector3.Zero;
        if (m > maxSpeed)
        {
            currentSpeed = u * maxSpeed;
            m = maxSpeed;
        }
        currentSpeedMagnitude = m;
        currentSpeed *= 1f - c.speedDamping * dt;

        if (m > 0.1f) TurnToward(u, dt * m * rotationCoef);
        CachedTransform.Position += currentSpeed * dt;

        if (killed)
        {
            c.CreatureDestroyed(this);
            gameObject.SetActive(false);
        }
    }

    /// <summary>Turns the forward toward <paramref name="u"/> (on the ground plane) by at most <paramref name="maxRadians"/>.</summary>
    void TurnToward(Vector3 u, float maxRadians)
    {
        var f = CachedTransform.Forward;
        float from = MathF.Atan2(f.X, f.Z), to = MathF.Atan2(u.X, u.Z);
        float delta = to - from;
        if (delta > MathF.PI) delta -= 2f * MathF.PI;
        else if (delta < -MathF.PI) delta += 2f * MathF.PI;
        float step = Math.Clamp(delta, -maxRadians, maxRadians);
        CachedTransform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, from + step);
    }

    /// <summary>Back into its controller's flock after removal.</summary>
    public void ResurrectCreature()
    {
        needUpdatePosition = true;
        Controller?.CreatureAdded(this);
        gameObject.SetActive(true);
    }
}

/// <summary>
/// Spawns a flock of creatures inside its spawn area and moves them every frame: toward the flock's centre, away
/// from close neighbours, by the attraction points, and back toward the controller's habitat.
/// </summary>
public class FlockController : Behaviour
{
    public int boidsCount = 10;
    public int boidsCountVariation;
    public Vector3 spawnArea = new(5f, 0f, 5f);
    public float boidSize = 1f;
    public float boidsNeighbourRepulsionCoef = 1f;
    public float boidsAttractionToCenterCoef = 0.5f;
    public float speedDamping = 0.5f;
    public Vector3 habitatArea = new(10f, 1f, 10f);
    public float habitatAttractionPower = 1f;
    /// <summary>Names of the creature templates, one picked at random per creature.</summary>
    public List<string> creatureTemplates = new();
    /// <summary>Left empty, every attraction point of the scene is taken on the frame after <see cref="Initialize"/>.</summary>
    public List<AttractionPoint> attractionPoints = new();

    public readonly List<IFlockCreature> creatures = new();
    Vector3 reverseHabitatArea = Vector3.One;
    Transform? cachedTransform;

    Transform Cached => cachedTransform ??= transform;

    protected override void Awake() => ComputeHabitat();

    protected override void Start() => ComputeHabitat();

    void ComputeHabitat() => reverseHabitatArea = new Vector3(1f / habitatArea.X, 1f, 1f / habitatArea.Z);

    public void Initialize()
    {
        ComputeHabitat();
        boidsCount += GameRandom.SceneryRange(-boidsCountVariation, boidsCountVariation);
        for (int i = 0; i < boidsCount && creatureTemplates.Count > 0; i++)
        {
            var local = new Vector3(
                GameRandom.SceneryRange(-spawnArea.X, spawnArea.X),
                GameRandom.SceneryRange(-spawnArea.Y, spawnArea.Y),
                GameRandom.SceneryRange(-spawnArea.Z, spawnArea.Z));
            var at = Cached.TransformPoint(local);
            var go = Templates.Create(creatureTemplates[GameRandom.SceneryRange(0, creatureTemplates.Count)], Cached);
            if (go == null) continue;
            go.transform.SetPositionAndRotation(at, Quaternion.Identity);
            var creature = go.GetComponent<IFlockCreature>();
            if (creature == null) continue;
            creature.Controller = this;
            creatures.Add(creature);
            go.SetActive(true);
        }
        Timers.NextFrame(() =>
        {
            if (attractionPoints.Count == 0) attractionPoints.AddRange(gameObject.scene.FindObjectsOfType<AttractionPoint>());
        }, gameObject);
    }

    protected override void Update()
    {
        // A creature removed on its own turn leaves the list; the next one then stands at the same index.
        for (int i = 0; i < creatures.Count;)
        {
            var c = creatures[i];
            c.UpdateFlockState();
            if (i < creatures.Count && ReferenceEquals(creatures[i], c)) i++;
        }
    }

    protected override void LateUpdate()
    {
        for (int i = 0; i < creatures.Count; i++)
            if (creatures[i] is Creature c) c.InvalidatePosition();
    }

    public Vector3 CenterOfMassAttractionForBoid(IFlockCreature b)
    {
        var p = b.Position;
        var c = Vector3.Zero;
        int n = 0;
        for (int i = 0; i < creatures.Count; i++)
        {
            var q = creatures[i];
            if (ReferenceEquals(q, b)) continue;
            c += q.Position;
            n++;
        }
        if (n > 0) c /= n;
        c.Y = 0f;
        var d = c - p;
        if (d.LengthSquared() < 2f * boidSize * boidSize) d = Vector3.Zero;
        return d * boidsAttractionToCenterCoef;
    }

    public Vector3 GetBoidNeighbourRepulsionForce(IFlockCreature b)
    {
        var p = b.Position;
        var sum = Vector3.Zero;
        float size2 = boidSize * boidSize;
        for (int i = 0; i < creatures.Count; i++)
        {
            var q = creatures[i];
            if (ReferenceEquals(q, b)) continue;
            var d = p - q.Position;
            float s = d.LengthSquared();
            if (s == 0f) s = 0.001f;
            if (s < size2) sum += d.Normalized() * boidSize / s;
        }
        return new Vector3(sum.X, 0f, sum.Z) * boidsNeighbourRepulsionCoef;
    }

    public Vector3 GetPointsAttractionForce(IFlockCreature b, out bool killed, out AttractionPoint? killer)
    {
        killed = false;
        killer = null;
        var p = b.Position;
        var force = Vector3.Zero;
        for (int i = 0; i < attractionPoints.Count; i++)
        {
            var a = attractionPoints[i];
            if (a == null || a.IsDestroyed) continue;
            var d = a.transform.Position - p;
            float s = d.LengthSquared();
            if (a.killDistance > 0f && s < a.killDistance * a.killDistance)
            {
                killed = true;
                killer = a;
            }
            if (s < a.affectArea * a.affectArea)
            {
                float r = MathF.Sqrt(s);
                // At the point itself there is no direction to pull in.
                if (r > 0f) force += new Vector3(d.X, 0f, d.Z) / r * a.GetEffectForceForOffset(r);
            }
        }
        var home = (Cached.Position - p) * habitatAttractionPower;
        force += home * reverseHabitatArea;
        return force;
    }

    public void CreatureDestroyed(IFlockCreature c) => creatures.Remove(c);

    public void CreatureAdded(IFlockCreature c) => creatures.Add(c);
}
