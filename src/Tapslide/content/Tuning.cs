#nullable enable
namespace Tapslide.Content;

/// <summary>
/// Every designer value a race is built with: the controls (and the player's rules and the autopilot), the car, the
/// opponents, the race camera, the road. The race scene hands each part to what it builds; nothing reads a tuning from anywhere else. The
/// defaults are the shipped game; the lab builds changed copies with <c>with</c>.
/// </summary>
public sealed record Tuning
{
    /// <summary>The shipped values.</summary>
    public static Tuning Default { get; } = new();

    public ControlTuning Controls { get; init; } = ControlTuning.Default;
    public CarTuning Car { get; init; } = CarTuning.Default;
    public BotTuning Bots { get; init; } = BotTuning.Default;
    public CameraTuning Camera { get; init; } = CameraTuning.Default;
    public Road.RoadTuning Road { get; init; } = Content.Road.RoadTuning.Default;
}
