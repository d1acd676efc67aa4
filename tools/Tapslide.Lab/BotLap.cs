using System.Globalization;
using System.Text.Json.Serialization;
using Tapslide.Core;
using Tapslide.Desktop;
using Tapslide.Opponents;
using Tapslide.Platform;
using Tapslide.Road;

namespace Tapslide.Lab;

/// <summary>
/// One opponent alone on a level's road, the player's car parked out of the way: where it falls (by chunk template
/// and bend), how many markers of each template it passed, and whether it reached the finish. Each lap rebuilds the
/// level and drives a fresh grid bot; "sides" lists, per fall, the marker and how much of its turn was left when
/// the bot left the road. For tuning the opponents' driving; no race is won or lost.
/// </summary>
public static class BotLap
{
    public const float LapLimit = 240f;

    /// <summary>One lap's line. "sides" holds "marker:degrees" per fall.</summary>
    sealed record LapReport(int lap, int level, [property: JsonPropertyName("class"), JsonNumberFormat("0.###")] float speedClass,
        bool finished, bool crushed, [property: JsonNumberFormat("0.#")] float seconds,
        Dictionary<string, int> falls, Dictionary<string, int> passes, List<string> sides);

    sealed record LapError(int lap, string error);

    public static int Run(Options o)
    {
        var gm = GameBoot.StartRace(o.Level, o.Tuning);
        GameLoop.Tick(HeadlessRunner.FrameTime);
        for (int lap = 1; lap <= o.Races; lap++)
        {
            if (lap > 1)
            {
                gm.Restart();
                GameLoop.Tick(HeadlessRunner.FrameTime);
            }
            gm.StartGame();
            GameLoop.Tick(HeadlessRunner.FrameTime);
            // The player stands aside, far off and out of play: the bot may always be put back.
            var pb = gm.Player.Rigidbody;
            pb.isKinematic = true;
            gm.Player.transform.Position = new System.Numerics.Vector3(0f, 2000f, -5000f);
            BotController bot = null;
            foreach (var b in gm.BotsManager.ActiveBots)
            {
                if (bot == null && gm.BotsManager.StartBots.Contains(b)) { bot = b; continue; }
                b.gameObject.SetActive(false);
            }
            if (bot == null) { Console.WriteLine(Json.ToJson(new LapError(lap, "no grid bot"))); continue; }
            // In a race the barriers stand round the player's car; here the bot is the one racing, so all stand.
            foreach (var chunk in gm.SpawnedChunks) chunk.SwitchBumpersState(true);
            var passes = new Dictionary<string, int>();
            var falls = new Dictionary<string, int>();
            string lastMarker = "(start)";
            var lastHeading = System.Numerics.Vector3.UnitZ;
            bool offRoad = false;
            var sides = new List<string>();
            void OnMarker(DirectionSwitcher m)
            {
                var c = m.GetComponentInParent<RoadChunk>();
                int i = c != null ? Array.IndexOf(c.GetComponentsInChildren<DirectionSwitcher>(true), m) : -1;
                string k = (c?.name ?? "?") + "#" + i;
                passes[k] = (passes.TryGetValue(k, out var n) ? n : 0) + 1;
                lastMarker = k;
                lastHeading = bot.transform.Forward;
            }
            bot.VehicleInput.MarkerPassed += OnMarker;
            int respawns = bot.Respawns;
            float start = Time.time;
            while (Time.time - start < LapLimit && !bot.Vehicle.IsFinished && !bot.IsCrushed)
            {
                GameLoop.Tick(HeadlessRunner.FrameTime);
                var bp = bot.transform.Position;
                // Leaving the road: how much of the turn was still to go (positive: ran wide, negative: turned past it).
                if (bp.Y < -0.5f && !offRoad)
                {
                    offRoad = true;
                    var bv = bot.Body.velocity; bv.Y = 0f;
                    var tgt = bot.VehicleInput.CurrentDesiredDirection;
                    float full = V3.FlatSignedAngle(lastHeading, tgt);
                    float rem = V3.FlatSignedAngle(bv, tgt) * MathF.Sign(full);
                    sides.Add(string.Create(CultureInfo.InvariantCulture, $"{lastMarker}:{rem:0}"));
                }
                if (bp.Y > 0f) offRoad = false;
                if (bot.Respawns != respawns)
                {
                    respawns = bot.Respawns;
                    falls[lastMarker] = (falls.TryGetValue(lastMarker, out var n) ? n : 0) + 1;
                }
            }
            bot.VehicleInput.MarkerPassed -= OnMarker;
            Console.WriteLine(Json.ToJson(new LapReport(lap, gm.CurrentLevel.CurrentValue, bot.SpeedMultiplier, bot.Vehicle.IsFinished,
                bot.IsCrushed, Time.time - start, falls, passes, sides)));
            gm.GameOver();
            GameLoop.Tick(HeadlessRunner.FrameTime);
        }
        return 0;
    }
}
