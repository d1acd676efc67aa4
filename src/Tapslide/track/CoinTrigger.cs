using System.Numerics;
using Tapslide.Core;
using Tapslide.Platform;
using Tapslide.Progression;

namespace Tapslide.Track;

/// <summary>
/// A coin on the road. The player's car picks it up by driving through it; the car's magnet (a trigger tagged
/// "Magnet") draws it in, and it counts once it is within a unit of the magnet's centre. Each coin is worth the
/// player's coins multiplier. A reset puts it back where it was authored, visible and collectable.
/// </summary>
public class CoinTrigger : Behaviour
{
    /// <summary>Below this squared distance to the magnet's centre a drawn coin counts.</summary>
    public const float MagnetPickUpDistanceSqr = 1f;
    /// <summary>Share of the remaining way covered per second of flight (capped at all of it per frame).</summary>
    public const float MagnetPull = 10f;

    protected MeshRenderer visual;
    protected Transform cachedTransform;
    protected Transform origParent;
    protected Vector3 initialPos;
    protected Collider myCollider;
    protected bool collected;
    bool isInitialized;
    // The pose a magnet flight disturbs besides the position, so a reset puts the coin back whole.
    Quaternion initialRotation = Quaternion.Identity;
    Vector3 initialScale = Vector3.One;
    // The magnet routine: the coin flies to the magnet's centre, one step per frame.
    bool magnetRunning;

    public bool Collected => collected;
    public bool IsInitialized => isInitialized;
    /// <summary>The coin is flying to the magnet.</summary>
    public bool IsAttracted => magnetRunning;
    public MeshRenderer Visual => visual;

    protected override void Awake() => Init();

    /// <summary>Records the coin's place and parts, once.</summary>
    public void Init()
    {
        if (isInitialized) return;
        isInitialized = true;
        cachedTransform = transform;
        visual = GetComponentInChildren<MeshRenderer>(true);
        origParent = cachedTransform.Parent;
        initialPos = cachedTransform.LocalPosition;
        initialRotation = cachedTransform.LocalRotation;
        initialScale = cachedTransform.LocalScale;
        myCollider = GetComponent<Collider>();
    }

    public virtual void ResetState()
    {
        Init();
        magnetRunning = false;
        collected = false;
        if (visual != null) visual.enabled = true;
        if (cachedTransform.Parent != origParent) cachedTransform.SetParent(origParent, false);
        cachedTransform.SetLocalPositionAndRotation(initialPos, initialRotation);
        cachedTransform.LocalScale = initialScale;
        if (myCollider != null) myCollider.Enabled = true;
    }

    protected internal override void OnTriggerEnter(Collider other)
    {
        if (collected || other == null) return;
        if (other.CompareTag("Player"))
        {
            CoinCollected();
        }
        else if (other.CompareTag("Magnet"))
        {
            if (magnetRunning) return;
            // The collider goes first, so the coin never joins the car's body while it rides along.
            if (myCollider != null) myCollider.Enabled = false;
            cachedTransform.SetParent(other.transform, true);
            magnetRunning = true;
            MagnetStep();
        }
    }

    protected override void Update()
    {
        if (magnetRunning) MagnetStep();
    }

    void MagnetStep()
    {
        if (collected) { magnetRunning = false; return; }
        var p = cachedTransform.LocalPosition;
        p += (Vector3.Zero - p) * MathF.Min(1f, MagnetPull * Time.deltaTime);
        cachedTransform.LocalPosition = p;
        if (p.LengthSquared() < MagnetPickUpDistanceSqr)
        {
            magnetRunning = false;
            CoinCollected();
        }
    }

    /// <summary>Counts the coin: the burst, the coins multiplier onto the run's coins, the visual hidden.</summary>
    public void CoinCollected()
    {
        ParticleSpawner.Instance?.PlayCoinFx(cachedTransform.Position, 1f);
        collected = true;
        if (GameManager.HasInstance)
        {
            var coins = GameManager.Instance.Coins;
            coins.Value = coins.Value + PlayerStats.CoinsMultiplier.CurrentValue;
        }
        if (visual != null) visual.enabled = false;
    }
}
