using Tapslide.Platform;
using Tapslide.Vehicle;

namespace Tapslide.Road;

/// <summary>
/// The direction marker of a chunk's turn. The forward of <see cref="Direction"/> is the heading after the turn;
/// the forward of <see cref="InitialDirection"/> lies on the side the drift must start to (the heading after the turn
/// unless an own marker is used, which a U-turn needs since its exit heading has no side).
/// </summary>
public class DirectionSwitcher : Behaviour
{
    public Transform direction;
    public Transform initialDirection;
    public bool useInitialDirection;
    /// <summary>Commit the direction at once when a car passes.</summary>
    public bool forced;
    public float holdTime;
    /// <summary>Seconds from passing the marker to a bot's tap (divided by the cube of the bot's speed class).</summary>
    public float turnDelay;

    public Transform Direction
    {
        get => direction;
        set => direction = value;
    }

    public Transform InitialDirection
    {
        get => useInitialDirection ? initialDirection : direction;
        set { initialDirection = value; useInitialDirection = value != null; }
    }

    /// <summary>
    /// A car passing the marker takes its direction as the pending target (at once when forced); a bot also
    /// schedules its tap and remembers this chunk as the place to come back to after a fall.
    /// </summary>
    protected internal override void OnTriggerEnter(Collider other)
    {
        if (other == null) return;
        bool bot = other.CompareTag("Bot");
        if (!bot && !other.CompareTag("Player")) return;
        var input = other.GetComponentInParent<VehicleInput>();
        if (input == null) return;
        input.OnDirectionMarker(this);
        if (bot) input.GetComponent<Opponents.BotController>()?.OnDirectionMarker(this);
    }
}
