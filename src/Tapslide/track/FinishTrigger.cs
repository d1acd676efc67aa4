using Tapslide.Core;
using Tapslide.Opponents;
using Tapslide.Platform;
using Tapslide.Road;

namespace Tapslide.Track;

/// <summary>
/// A finish line. The player crossing it plays its particles; crossing the final one ends the race. A bot
/// crossing the final one is marked finished, which is how the player's place is counted.
/// </summary>
public class FinishTrigger : Behaviour
{
    public ParticleSystem finishParticles;
    /// <summary>Objects placed at the finish, or none.</summary>
    public ChunkObjectsGroup group;
    /// <summary>Kept with the finish; nothing reads it.</summary>
    public List<CoinTrigger> allCoins = new();
    /// <summary>This trigger ends the race.</summary>
    public bool final;

    public Transform CachedTransform { get; private set; }
    /// <summary>Older name of <see cref="final"/>.</summary>
    public bool isFinal { get => final; set => final = value; }

    protected override void Awake()
    {
        CachedTransform = transform;
        group?.Init();
    }

    /// <summary>Back to the state of a fresh level.</summary>
    public virtual void ResetState()
    {
        finishParticles?.Stop();
        group?.ResetGroupObjects();
    }

    protected internal override void OnTriggerEnter(Collider other)
    {
        if (other == null) return;
        if (other.CompareTag("Player"))
        {
            finishParticles?.Play();
            if (final && GameManager.HasInstance) GameManager.Instance.LevelFinished();
        }
        else if (other.CompareTag("Bot"))
        {
            var bot = other.GetComponentInParent<BotController>();
            if (bot != null && final && bot.Vehicle != null) bot.Vehicle.IsFinished = true;
        }
    }
}
