using System.Numerics;
using Tapslide.Core;
using Tapslide.Platform;
using Tapslide.Road;
using Tapslide.Vehicle;

namespace Tapslide.Track;

/// <summary>
/// Something on or beside the road a car should avoid. A solid one (a cone, a barrel, a bumper) knocks cars
/// sideways through their touch controls and, when hit by the player, breaks the running combo unless marked
/// otherwise; the player's car is affected once per reset, a bot at every hit. A trigger one (a barrier the car
/// drives into) sends the player's car on along its facing at a set speed and vanishes. Loose obstacles (with a
/// rigid body) go back to their authored pose, hidden, at every reset; one without a body never moves.
/// </summary>
public class Obstacle : Behaviour
{
    /// <summary>Raised when the player's car hits an obstacle it had not hit since that obstacle's reset.</summary>
    public static event Action OnPlayerHitObstacle;

    /// <summary>Speed given to a loose obstacle thrown off by a gate passage.</summary>
    public const float PushSpeed = 40f;
    /// <summary>Speed at which a car knocks a loose obstacle away.</summary>
    public const float KnockSpeed = 10f;
    /// <summary>Sideways bump handed to the car's touch controls.</summary>
    public const float BumpSpeed = 15f;
    /// <summary>Forward speed a barrier sends the player's car on with.</summary>
    public const float BarrierSpeed = 35f;
    /// <summary>Tyre grip a barrier leaves the car with, so it comes out straight.</summary>
    public const float BarrierTireGrip = 1000f;

    /// <summary>A player collision breaks the combo (designer-set).</summary>
    public bool breaksCombo = true;

    protected Rigidbody myRigidbody;
    protected Vector3 initialPos;
    protected Quaternion initialRotation = Quaternion.Identity;
    protected Transform cachedTransform;
    protected bool isInitialized;
    protected bool isStatic;
    protected bool alreadyBumped;

    /// <summary>The group it stands in (set by the group); bumpers have none.</summary>
    public ChunkObjectsGroup ParentGroup { get; set; }
    public bool IsStatic => isStatic;
    public bool AlreadyBumped => alreadyBumped;
    public bool IsInitialized => isInitialized;
    public Rigidbody Body => myRigidbody;

    protected override void Awake() => Init();

    /// <summary>Finds the body and records the authored pose, once; an obstacle without a body is static.</summary>
    public virtual void Init()
    {
        if (isInitialized) return;
        alreadyBumped = false;
        isInitialized = true;
        myRigidbody = GetComponent<Rigidbody>();
        cachedTransform = transform;
        if (myRigidbody != null)
        {
            initialPos = cachedTransform.LocalPosition;
            initialRotation = cachedTransform.LocalRotation;
            myRigidbody.mass = 1f;
        }
        else isStatic = true;
        ResetState();
    }

    /// <summary>Ready to be hit again; a loose obstacle is put back and hidden until its group shows it.</summary>
    public virtual void ResetState()
    {
        alreadyBumped = false;
        if (myRigidbody == null) return;
        myRigidbody.velocity = Vector3.Zero;
        myRigidbody.angularVelocity = Vector3.Zero;
        gameObject.SetActive(false);
        cachedTransform.SetLocalPositionAndRotation(initialPos, initialRotation);
    }

    /// <summary>Throws a loose obstacle along <paramref name="direction"/>.</summary>
    public virtual void Push(Vector3 direction)
    {
        if (isStatic || myRigidbody == null) return;
        myRigidbody.AddForce(direction * PushSpeed, ForceMode.VelocityChange);
    }

    /// <summary>The collider's tag, or for an untagged part of a car its body's tag.</summary>
    static bool Tagged(Collider c, string tag)
        => c.CompareTag(tag) || (c.CompareTag("Untagged") && c.attachedRigidbody != null && c.attachedRigidbody.CompareTag(tag));

    protected internal override void OnCollisionEnter(Collision collision)
    {
        var other = collision?.collider;
        if (other == null) return;
        bool isPlayer = Tagged(other, "Player");
        if (isPlayer)
        {
            if (alreadyBumped) return;
            OnPlayerHitObstacle?.Invoke();
        }
        else if (!Tagged(other, "Bot")) return;
        // Once the player's car has hit it, the obstacle is spent for everyone until its reset.
        if (alreadyBumped) return;

        var car = other.GetComponentInParent<LMVehicleController>();
        if (isPlayer && breaksCombo)
        {
            var gm = GameManager.HasInstance ? GameManager.Instance : null;
            gm?.ComboBroken();
            gm?.RestoreFov();
            ParentGroup?.GroupComboBroken();
        }

        var carBody = collision.rigidbody;
        var carPos = carBody != null ? carBody.position : other.transform.Position;
        var toObstacle = cachedTransform.Position - carPos;
        var dir = new Vector3(toObstacle.X, 0f, toObstacle.Z).Normalized();
        if (!isStatic && myRigidbody != null) myRigidbody.AddForce(dir * KnockSpeed, ForceMode.VelocityChange);

        if (car != null)
        {
            var side = V3.Project(-dir, car.transform.Right).Normalized();
            var realNormal = toObstacle.Normalized();
            var input = car.GetComponent<VehicleInput>();
            input?.ObstacledCollided(side * BumpSpeed, realNormal, breaksCombo, false);
        }

        if (isPlayer) alreadyBumped = true;
    }

    protected internal override void OnTriggerEnter(Collider other)
    {
        if (other == null || !other.CompareTag("Player")) return;
        var body = other.attachedRigidbody;
        var car = other.GetComponentInParent<LMVehicleController>();
        if (body == null || car == null) return;
        var back = -cachedTransform.Forward;
        var carT = car.transform;
        var f = V3.Project(back, carT.Forward);
        var r = V3.Project(back, carT.Right);
        float speed = body.velocity.Length();
        body.AddForce(f * (BarrierSpeed - car.ZVelocity), ForceMode.VelocityChange);
        body.AddForce(r * 0.5f * speed, ForceMode.VelocityChange);
        car.TireGrip = BarrierTireGrip;
        gameObject.SetActive(false);
    }
}
