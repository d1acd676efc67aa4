using System.Globalization;
using System.Text.Json.Serialization;
using Tapslide.Core;
using Tapslide.Desktop;
using Tapslide.Platform;
using Tapslide.Vehicle;

namespace Tapslide.Lab;

#nullable enable

/// <summary>A headless race's result with what the lab measures besides: the opponents' race and the player's passes.</summary>
public sealed class LabRaceResult : RaceResult
{
    // Opponents: in the race, woken, finished before the player, written off, put back after a fall, stuck.
    [JsonPropertyOrder(10)] public int bots, botsWoken, botsFinished, gridBotsFinished, botsCrushed, botRespawns, botsStuck;
    [JsonPropertyOrder(11), JsonNumberFormat("0.#")] public float longestStill;
    /// <summary>Bots' mean speed at direction markers, per unit of speed class (m/s).</summary>
    [JsonPropertyOrder(12), JsonNumberFormat("0.##")] public float botMarkerSpeed;
    /// <summary>Bot falls by the chunk template of their last marker ("name:count ...").</summary>
    [JsonPropertyOrder(13)] public string botFalls = "";
    /// <summary>Times a bot came within touching distance of the player, and game seconds from the last to the end.</summary>
    [JsonPropertyOrder(14)] public int botTouches;
    [JsonPropertyOrder(15), JsonNumberFormat("0.##")] public float secondsSinceTouch = -1f;
    [JsonPropertyOrder(16)] public int overtakes, carsHit;

    public override string Describe() => base.Describe()
        + string.Create(CultureInfo.InvariantCulture, $"; {bots} bots, {botsCrushed} written off, {overtakes} overtakes, {carsHit} rammed");
}

/// <summary>
/// Lab command `races`: the game's headless autopilot races, each watched by <see cref="BotWatch"/> and, with --trace,
/// written frame by frame to a <see cref="RaceTrace"/>.
/// </summary>
public static class AutopilotRaces
{
    sealed class Watch(RaceTrace? trace) : IRaceWatch
    {
        BotWatch? bots;

        public void Begin(GameManager gm, int race, Autopilot autopilot)
        {
            trace?.Begin(gm, race);
            bots = new BotWatch(gm);
        }

        public void Frame(GameManager gm, Autopilot autopilot)
        {
            bots?.Sample(Time.deltaTime);
            trace?.Frame(gm, autopilot);
        }

        public void End(GameManager gm, RaceResult result)
        {
            if (bots == null) return;
            bots.Fill((LabRaceResult)result);
            bots.Dispose();
            bots = null;
        }
    }

    public static int Run(Options o, string? tracePath)
    {
        using var trace = RaceTrace.Open(tracePath);
        return HeadlessRaces.Run(o, () => new LabRaceResult(), new Watch(trace));
    }
}
