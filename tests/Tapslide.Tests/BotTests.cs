/*
 * Checks how opponent cars wake, tap, pick a speed, recover and react to contact. The scenario
 * tests build a BotFixture, start the game, place a bot and then call its trigger handlers or
 * SetBotActive directly, stepping frames through the fixture and reading the outcome from the bot,
 * its Body and its VehicleInput. A bot placed this way is parked, which shows as a kinematic body,
 * so tests of racing behaviour must wake it first. The speed class tests call a static formula
 * without a scene, the marker test measures chunk templates, and the folded-road test drives a
 * whole level on autopilot.
 */
using System.Numerics;
using Tapslide.Content;
using Tapslide.Content.Road;
using Tapslide.Opponents;
using Tapslide.Platform;
using Tapslide.Road;
using Tapslide.Services;
using Tapslide.Tests.Fixtures;
using Xunit;

namespace Tapslide.Tests;

public class BotTests
{
    // ---- waking by the activation volume ----

    [Theory]
    // bot's chunk minus the player's chunk, woken
    [InlineData(0, true)]
    [InlineData(2, true)]
    [InlineData(3, false)]
    [InlineData(5, false)]
    public void The_activation_volume_wakes_a_bot_at_most_two_chunks_ahead(int gap, bool woken)
    {
        var f = new BotFixture();
        f.Gm.StartGame();
        var bot = f.Bot(new Vector3(0f, 0.6f, 80f));
        // The gap is written straight into both cars' LastPassedChunk, so the bot's position plays
        // no part in it: with the player on chunk 1, a gap of 2 puts the bot on chunk 3 and wakes
        // it, while a gap of 3 puts it on chunk 4 and leaves it parked.
        bot.Vehicle.LastPassedChunk = 1 + gap;
        f.Gm.Player.LastPassedChunk = 1;
        bot.OnTriggerEnter(f.Activator());
        Assert.Equal(!woken, bot.Body.isKinematic);
        // HitByPlayer stays set while the bot is parked and is cleared by waking, so a parked bot
        // has no hit to report.
        Assert.Equal(!woken, bot.HitByPlayer);
    }

    /// <summary>
    /// Entering the volume is a single event, so a bot refused then needs a second chance. Here the
    /// gap is 4 - 1 = 3 on entry and 4 - 2 = 2 once the player moves on, and ChunkStarted is what
    /// makes the bot look at it again.
    /// </summary>
    [Fact]
    public void A_bot_left_parked_wakes_when_the_player_enters_a_chunk_that_closes_the_gap()
    {
        var f = new BotFixture();
        f.Gm.StartGame();
        var bot = f.Bot(new Vector3(0f, 0.6f, 80f));
        bot.Vehicle.LastPassedChunk = 4;
        f.Gm.Player.LastPassedChunk = 1;
        var activator = f.Activator();
        bot.OnTriggerEnter(activator);
        Assert.True(bot.Body.isKinematic);

        // The player's chunk has to be updated before ChunkStarted, because the gap is judged
        // during that call.
        f.Gm.Player.LastPassedChunk = 2;
        f.Gm.ChunkStarted(f.Gm.SpawnedChunks[2]);
        Assert.False(bot.Body.isKinematic);
    }

    [Fact]
    public void Outside_the_activation_volume_a_chunk_start_leaves_the_bot_parked()
    {
        var f = new BotFixture();
        f.Gm.StartGame();
        var bot = f.Bot(new Vector3(0f, 0.6f, 80f));
        // A gap of 1 is well within waking range, so being outside the volume is the only thing
        // left that can keep the bot parked.
        bot.Vehicle.LastPassedChunk = 2;
        f.Gm.Player.LastPassedChunk = 1;
        var activator = f.Activator();
        // The bot's body and its contact box both overlap the volume; leaving with one keeps it inside.
        bot.OnTriggerEnter(activator);
        bot.OnTriggerEnter(activator);
        // Entering has just woken the bot, so it is parked again by hand; otherwise the last
        // assertion would have nothing to show.
        bot.SetBotActive(false, true);
        bot.OnTriggerExit(activator);
        Assert.True(bot.IsInsideTrigger);
        bot.OnTriggerExit(activator);
        Assert.False(bot.IsInsideTrigger);
        f.Gm.ChunkStarted(f.Gm.SpawnedChunks[1]);
        Assert.True(bot.Body.isKinematic);
    }

    /// <summary>Distance along the level's road (metres from the start of its first chunk) of the road point nearest to a position.</summary>
    sealed class RoadDistance
    {
        /// <summary>
        /// Road points in driving order, flattened to height 0, each with the distance run up to
        /// it.
        /// </summary>
        readonly List<(Vector3 p, float s)> line = new();

        public RoadDistance(IReadOnlyList<RoadChunk> chunks)
        {
            float s = 0f;
            Vector3? last = null;
            foreach (var chunk in chunks)
                foreach (var sample in RoadLine.PathOf(chunk).Samples)
                {
                    var p = chunk.transform.TransformPoint(sample.position).WithY(0f);
                    // The sum carries on across chunk borders because last outlives the inner
                    // loop. The first point has no predecessor and stays at 0; after that, points
                    // at 0, 3 and 7 m along a straight line get s = 0, 3 and 7.
                    if (last is { } l) s += Vector3.Distance(l, p);
                    line.Add((p, s));
                    last = p;
                }
        }

        public float At(Vector3 position)
        {
            var flat = position.WithY(0f);
            // Takes the nearest stored point without interpolating, so the result is only as fine
            // as the sample spacing. With no samples at all, MinBy throws.
            return line.MinBy(q => Vector3.DistanceSquared(q.p, flat)).s;
        }
    }

    [Fact]
    public void Where_the_road_folds_back_a_bot_parked_alongside_stays_parked()
    {
        // Level 11 lays two 135° bends in a row, so the road comes back alongside itself: the bot parked two chunks on
        // stands 40 to 50 m to the side of the player while the road still runs 120 to 140 m to it. Woken there, it
        // keeps a lead the faster player cannot make up over the rest of the road. Every chunk bot wakes ahead of the
        // car, near the line it heads along.
        var gm = RealRace.Build(11);
        Vehicle.Autopilot.Attach(gm.Player);
        var road = new RoadDistance(gm.SpawnedChunks);
        gm.StartGame();
        var woken = new Dictionary<BotController, (float side, float lead)>();
        GameLoop.RunFor(60f, ControlsFixture.Frame, () =>
        {
            var car = gm.Player.transform;
            // Bots of the starting grid are left out because the rule concerns those waiting on
            // chunks. The ContainsKey check keeps the values of the first frame a bot is seen
            // awake, before either car has moved on.
            foreach (var bot in gm.BotsManager.ActiveBots)
                if (!gm.BotsManager.StartBots.Contains(bot) && !bot.Body.isKinematic && !woken.ContainsKey(bot))
                {
                    var to = (bot.transform.Position - car.Position).WithY(0f);
                    // Side is the sideways offset from the line the car is heading along, with the
                    // sign dropped, while lead is measured along the road. The two differ strongly
                    // where the road folds back: a bot can be 45 m aside and 130 m on.
                    woken[bot] = (MathF.Abs(Vector3.Dot(to, car.Right.WithY(0f).Normalized())),
                        road.At(bot.transform.Position) - road.At(car.Position));
                }
            return gm.CurrentState.CurrentValue != Core.GameManager.State.Level_Playing;
        });
        string seen = string.Join(", ", woken.Values.Select(w => $"{w.side:0} m aside, {w.lead:0} m on"));
        // Assert.All passes on an empty collection, so the count makes sure that enough bots woke
        // for the next check to mean something. Only the side is tested; the lead appears in the
        // message for diagnosis.
        Assert.True(woken.Count >= 6, seen);
        Assert.All(woken.Values, w => Assert.True(w.side < 25f, seen));
    }

    // ---- fake taps ----

    static float SecondsUntil(BotFixture f, Func<bool> done, float limit = 15f)
    {
        // Measures game time, not wall time, and returns 0 if the condition already holds. Running
        // into the limit does not throw: the caller gets a value of about the limit, which a range
        // assertion then rejects.
        float start = Time.time;
        while (!done() && Time.time - start < limit) f.Tick();
        return Time.time - start;
    }

    [Theory]
    // speed class: the tap comes turnDelay / class³ after the marker
    [InlineData(1f)]
    [InlineData(0.8f)]
    [InlineData(1.25f)]
    public void A_faster_class_taps_sooner_after_a_marker(float speedClass)
    {
        var f = new BotFixture();
        f.Gm.StartGame();
        var bot = f.Bot(new Vector3(0f, 0.6f, 80f));
        bot.SetBotActive(true, false);
        // Set after waking, so that the class under test is the one in force when StartTurn is
        // called, whatever waking does to it.
        bot.SpeedMultiplier = speedClass;
        var vi = bot.VehicleInput;
        bot.StartTurn(0f, 0.5f);
        float delay = SecondsUntil(f, () => vi.OverrideTouchDown > 0);
        // With a delay of 0.5 s, class 0.8 gives 0.5 / 0.512 = 0.98 s and class 1.25 gives 0.5 /
        // 1.953 = 0.26 s. A press can only be noticed after a whole frame, hence the slack of one
        // and a half frames above; the millisecond below is for rounding.
        Assert.InRange(delay, BotController.TapDelay(0.5f, speedClass) - 0.001f, BotController.TapDelay(0.5f, speedClass) + 1.5f * BotFixture.Frame);
        Assert.Equal(1, vi.OverrideHasTouch);
        // The press lasts one frame; the finger stays down.
        f.Tick();
        Assert.Equal(-1, vi.OverrideTouchDown);
        Assert.Equal(1, vi.OverrideHasTouch);
    }

    /// <summary>
    /// Measures from the frame the finger goes down to the frame it lifts. Level 1 has one fixed
    /// hold, so its shortest and longest are the same; for level 3 any hold between the two limits
    /// will do.
    /// </summary>
    [Theory]
    // level, shortest and longest hold
    [InlineData(3, BotController.MinHold, BotController.MaxHold)]
    [InlineData(1, BotController.FirstLevelHold, BotController.FirstLevelHold)]
    public void The_finger_lifts_after_the_hold_of_the_level(int level, float min, float max)
    {
        var f = new BotFixture(level);
        f.Gm.StartGame();
        var bot = f.Bot(new Vector3(0f, 0.6f, 80f));
        bot.SetBotActive(true, false);
        bot.SpeedMultiplier = 1f;
        var vi = bot.VehicleInput;
        bot.StartTurn(0f, 0f);
        SecondsUntil(f, () => vi.OverrideHasTouch > 0);
        float hold = SecondsUntil(f, () => vi.OverrideTouchUp > 0);
        // Both ends of the hold are seen only at frame boundaries, so the measured time may be up
        // to a frame short or two frames long.
        Assert.InRange(hold, min - BotFixture.Frame, max + 2f * BotFixture.Frame);
        Assert.Equal(-1, vi.OverrideHasTouch);
        f.Tick();
        Assert.Equal(-1, vi.OverrideTouchUp);
        // A tap counts as pending through its delay and its hold, and drops out only once the
        // finger has been lifted.
        Assert.Equal(0, bot.PendingTaps);
    }

    [Fact]
    public void A_second_marker_during_a_hold_runs_its_own_tap()
    {
        var f = new BotFixture();
        f.Gm.StartGame();
        var bot = f.Bot(new Vector3(0f, 0.6f, 80f));
        bot.SetBotActive(true, false);
        bot.SpeedMultiplier = 1f;
        var vi = bot.VehicleInput;
        bot.StartTurn(0f, 0f);
        SecondsUntil(f, () => vi.OverrideHasTouch > 0);
        // The first press still shows in OverrideTouchDown for this frame. Without the tick, the
        // wait for the second press below would end at once on the first one.
        f.Tick();
        bot.StartTurn(0f, 0.3f);
        Assert.Equal(2, bot.PendingTaps);
        SecondsUntil(f, () => vi.OverrideTouchDown > 0);
        // Still two, because the second press comes 0.3 s after its marker at class 1, while the
        // first finger is held. Had the second marker replaced the first tap, only one would be
        // left.
        Assert.Equal(2, bot.PendingTaps);
    }

    [Fact]
    public void A_bot_passing_a_marker_schedules_its_tap_and_remembers_the_chunk()
    {
        var f = new BotFixture();
        f.Gm.StartGame();
        var bot = f.Bot(new Vector3(0f, 0.6f, 80f));
        bot.SetBotActive(true, false);
        var chunk = f.Gm.SpawnedChunks[2];
        var marker = chunk.FindDirSwitcher();
        // The trigger handler is called directly, so the bot need not drive through the marker.
        // One call sets the chunk to return to after a fall, the direction to steer in and the
        // pending tap.
        marker.OnTriggerEnter(bot.GetComponent<Collider>());
        Assert.Same(chunk, bot.LastChunk);
        Assert.Equal(1, bot.PendingTaps);
        Assert.True(Vector3.Distance(marker.Direction.Forward, bot.VehicleInput.DesiredDirection) < 1e-4f);
        // The player's car takes the direction but is no bot.
        marker.OnTriggerEnter(f.PlayerCollider());
        Assert.Equal(1, bot.PendingTaps);
    }

    // ---- speed classes ----

    [Theory]
    // level, first level, tutorial, casual braking, draw r, expected class (ranges: normal 0.9-1.1, tutorial 0.7-0.8; config 1..1.2 over levels 4..10)
    [InlineData(1, true, true, false, 0.3f, 0.7f)]                  // level 1: the slowest tutorial class
    [InlineData(3, false, true, false, 0.5f, 0.75f)]                 // tutorial range, times botsSpeedMultTutor 1
    [InlineData(3, false, true, true, 0f, 0.7f * 0.7692308f)]       // casual braking: × Lerp(0.7, 1, 3/13)
    [InlineData(13, false, false, false, 0f, 0.9f * 1.2f)]           // from level 13 the normal range; config at its top
    [InlineData(7, false, false, false, 1f, 0.9615385f * 1.1f)]     // blend at 7/13; config halfway (1.1)
    public void The_speed_class_follows_level_range_and_configuration(int level, bool first, bool tutorial, bool casual, float r, float expected)
    {
        // Worked example for level 7 with r = 1: the top of the range is Lerp(0.8, 1.1, 7/13) =
        // 0.9615, and the configured factor is 1 + 0.2 × (7 - 4) / (10 - 4) = 1.1. On the first
        // level the draw is ignored: r = 0.3 would otherwise give 0.73 instead of 0.7.
        float m = BotController.SpeedClass(level, first, tutorial, casual, 0.9f, 1.1f, 0.7f, 0.8f, 1f, 1f, 1.2f, 4, 10, r);
        Assert.Equal(expected, m, 4);
    }

    [Theory]
    [InlineData(3)]
    [InlineData(5)]
    [InlineData(8)]
    public void An_empty_configured_level_span_gives_a_number(int level)
    {
        // First and last level are both 5, so a plain (level - first) / (last - first) would be 0
        // / 0 at level 5, which is NaN in floating point.
        float m = BotController.SpeedClass(level, false, false, false, 0.9f, 1.1f, 0.7f, 0.8f, 1f, 1f, 1.2f, 5, 5, 0.5f);
        Assert.False(float.IsNaN(m));
        // Dividing by the same call with a top factor of 1 cancels the level's range and leaves
        // only the configured factor. An empty span acts as a step: 1 at level 3, 1.2 from level 5
        // on.
        Assert.Equal(level >= 5 ? 1.2f : 1f, m / BotController.SpeedClass(level, false, false, false, 0.9f, 1.1f, 0.7f, 0.8f, 1f, 1f, 1f, 5, 5, 0.5f), 4);
    }

    [Fact]
    public void A_woken_chunk_bot_starts_slow_and_gets_its_class_back()
    {
        // At level 13 the blend from the tutorial range is complete, so the bot's own minimum and
        // maximum apply undiluted, and the range below expects the configured factor at its top.
        var f = new BotFixture(level: 13);
        f.Gm.StartGame();
        var bot = f.Bot(new Vector3(0f, 0.6f, 80f));
        bot.minSpeedMultiplier = 0.5f;
        bot.maxSpeedMultiplier = 0.6f;
        bot.SetBotActive(true, true);
        Assert.Equal(0.5f, bot.SpeedMultiplier);
        f.Run(bot.activationAccelerationTime + 0.1f);
        Assert.InRange(bot.SpeedMultiplier, 0.5f * ZarvoKit.gameConfig.botsSpeedMultMax, 0.6f * ZarvoKit.gameConfig.botsSpeedMultMax);
        // The range above may itself contain 0.5, so this separately shows that the bot has left
        // its starting speed.
        Assert.NotEqual(0.5f, bot.SpeedMultiplier);
    }

    // ---- marker delays ----

    [Theory]
    [InlineData(ChunkNames.Turn45)]
    [InlineData(ChunkNames.Turn90)]
    [InlineData(ChunkNames.Turn135)]
    [InlineData(ChunkNames.SCurve)]
    [InlineData(ChunkNames.LongRun)]
    public void A_nominal_bot_taps_where_the_tap_model_puts_a_car_on_the_line_out(string template)
    {
        // The order matters: a fresh scene first, then the registered templates, since
        // Templates.Create looks the chunk up by name.
        Scene.CreateNew();
        RoadTemplates.Register();
        var spec = RoadTemplates.Specs.First(s => s.name == template);
        var path = spec.BuildPath();
        var chunk = Templates.Create(template).GetComponent<RoadChunk>();
        var markers = chunk.GetComponentsInChildren<DirectionSwitcher>(true);
        // Markers and bends are paired by index below, so their numbers must match and the markers
        // must come in the order of the bends.
        Assert.Equal(path.Bends.Count, markers.Length);
        float v = BotTuning.Default.NominalMarkerSpeed;
        for (int i = 0; i < markers.Length; i++)
        {
            var bend = path.Bends[i];
            float at = DistanceAlong(path, markers[i].transform.Position);
            // The tap falls where the bot has got to when the delay runs out: marker distance plus
            // speed times delay. The wanted point comes from the control tuning instead, with the
            // bend radius brought to road scale, so changing either tuning without the marker
            // delays fails here.
            float tapAt = at + v * BotController.TapDelay(markers[i].turnDelay, BotTuning.Default.NominalSpeedMultiplier);
            float wanted = bend.start + ControlTuning.Default.TapPointPastBendStart(bend.angle, bend.radius * RoadTemplates.RoadScale, v);
            // A point the car has already passed at the marker means a tap at once.
            Assert.InRange(tapAt, MathF.Max(at, wanted) - 0.1f, MathF.Max(at, wanted) + 0.1f);
        }
    }

    static float DistanceAlong(Content.Road.RoadPath path, Vector3 p)
    {
        float best = 0f, bestD = float.MaxValue;
        // Brute-force search in 2 cm steps, fine enough for the 0.1 m tolerance of its caller.
        // Path points are compared with the marker's scene position directly, which relies on the
        // chunk standing where the template was created. On a tie the earlier point wins.
        for (float s = 0f; s <= path.Length; s += 0.02f)
        {
            float d = Vector3.DistanceSquared(path.At(s).position.WithY(0f), p.WithY(0f));
            if (d < bestD) { bestD = d; best = s; }
        }
        return best;
    }

    // ---- falls ----

    [Theory]
    // horizontal distance to the player, has a last chunk, finished, put back
    [InlineData(200f, true, false, true)]
    [InlineData(20f, true, false, false)]    // the player would see it appear: written off
    [InlineData(200f, false, false, false)]  // nowhere to go back to
    [InlineData(200f, true, true, false)]    // already over the line
    public void A_fallen_bot_out_of_sight_comes_back_on_its_last_chunk_else_it_is_written_off(float distance, bool hasChunk, bool finished, bool respawned)
    {
        var f = new BotFixture();
        f.Gm.StartGame();
        var bot = f.Bot(new Vector3(distance, 0.6f, 0f));
        bot.SetBotActive(true, false);
        var chunk = f.Gm.SpawnedChunks.Skip(1).First(c => c.SpawnPoint != null);
        if (hasChunk) bot.LastChunk = chunk;
        bot.Vehicle.IsFinished = finished;
        // One metre below the death height, so a single tick is enough for the fall to be noticed.
        bot.transform.Position = new Vector3(distance, f.Gm.DeathHeight - 1f, 0f);
        f.Tick();
        // A fall ends in exactly one of two ways, so being written off is the opposite of being
        // put back.
        Assert.Equal(!respawned, bot.IsCrushed);
        Assert.Equal(respawned ? 1 : 0, bot.Respawns);
        if (!respawned) return;
        Assert.True(Vector3.Distance(chunk.SpawnPoint.Position, bot.transform.Position) < 0.05f);
        // The spawn point's right axis is the driving direction, and the sign of the chunk's X
        // scale turns it round on a mirrored chunk. The 0.99 below allows about 8° of error.
        var facing = chunk.SpawnPoint.Right * chunk.transform.LocalScale.X;
        Assert.True(Vector3.Dot(Vector3.Normalize(facing), bot.transform.Forward) > 0.99f);
        var marker = chunk.FindDirSwitcher();
        // The direction is restored as well as the position; otherwise the bot would set off
        // towards the bend it was heading for when it fell.
        Assert.True(Vector3.Distance(marker.Direction.Forward, bot.VehicleInput.CurrentDesiredDirection) < 1e-4f);
    }

    /// <summary>
    /// Unlike a fall, a stall can end with neither outcome: a finished bot is simply left standing,
    /// so the two results are listed separately.
    /// </summary>
    [Theory]
    // horizontal distance to the player, finished, put back, written off
    [InlineData(200f, false, true, false)]
    [InlineData(20f, false, false, true)]
    [InlineData(200f, true, false, false)]   // standing after the finish line is no stall
    public void A_racing_bot_standing_still_is_handled_as_fallen(float distance, bool finished, bool respawned, bool crushed)
    {
        var f = new BotFixture();
        f.Gm.StartGame();
        var bot = f.Bot(new Vector3(distance, 0.6f, 0f));
        bot.SetBotActive(true, false);
        bot.LastChunk = f.Gm.SpawnedChunks.Skip(1).First(c => c.SpawnPoint != null);
        bot.Vehicle.IsFinished = finished;
        // The floating test car has no road to drive on: it stands where it was put.
        f.Run(bot.stallSeconds - 0.3f);
        Assert.Equal(0, bot.Respawns);
        Assert.False(bot.IsCrushed);
        // The two runs add up to 0.2 s past the stall time, so the checks bracket the limit from
        // 0.3 s before to 0.2 s after.
        f.Run(0.5f);
        Assert.Equal(respawned ? 1 : 0, bot.Respawns);
        Assert.Equal(crushed, bot.IsCrushed);
    }

    [Theory]
    [InlineData(10f, true)]
    [InlineData(0f, false)]
    public void A_bot_standing_still_backs_off_once_before_it_counts_as_fallen(float speed, bool backs)
    {
        var f = new BotFixture();
        f.Gm.StartGame();
        var bot = f.Bot(new Vector3(200f, 0.6f, 0f));
        bot.backOffSpeed = speed;
        bot.SetBotActive(true, false);
        var start = bot.transform.Position;
        // Horizontal and pointing backwards, so a positive distance moved below means the bot
        // reversed.
        var back = -bot.transform.Forward.Flat().Normalized();
        f.Run(bot.backOffSeconds - 0.1f);
        Assert.True(Vector3.Distance(start, bot.transform.Position) < 0.05f, "it stands where it was put until then");
        f.Run(0.6f);
        float moved = Vector3.Dot(bot.transform.Position - start, back);
        // About half a second has passed since the back-off was due. Holding 10 m/s all that time
        // would cover 5 m, so the limit of 3 m also demands that the reversing is brief or fades.
        // A speed of 0 switches it off.
        if (backs) Assert.InRange(moved, 1f, 3f);
        else Assert.True(MathF.Abs(moved) < 0.05f, $"moved {moved:0.00} m");
        // The bot has no last chunk, so counting as fallen would have written it off; not being
        // crushed shows the stall has not been called yet.
        Assert.False(bot.IsCrushed);
    }

    [Fact]
    public void A_parked_bot_is_not_stalled()
    {
        var f = new BotFixture();
        f.Gm.StartGame();
        var bot = f.Bot(new Vector3(200f, 0.6f, 0f));
        // With a last chunk and 200 m to the player, a stall would put the bot back and show up in
        // Respawns, so the zero below is meaningful.
        bot.LastChunk = f.Gm.SpawnedChunks[1];
        f.Run(bot.stallSeconds + 1f);
        Assert.True(bot.Body.isKinematic);
        Assert.Equal(0, bot.Respawns);
        Assert.False(bot.IsCrushed);
    }

    [Fact]
    public void A_written_off_bot_is_parked_when_the_race_ends()
    {
        var f = new BotFixture();
        f.Gm.StartGame();
        var bot = f.Bot(new Vector3(0f, 0.6f, 0f));
        bot.SetBotActive(true, false);
        bot.transform.Position = new Vector3(0f, f.Gm.DeathHeight - 1f, 0f);
        f.Tick();
        Assert.True(bot.IsCrushed);
        // Writing a bot off does not stop its physics; the body stays dynamic until LevelFinished
        // parks it.
        Assert.False(bot.Body.isKinematic);
        f.Gm.LevelFinished();
        Assert.True(bot.Body.isKinematic);
    }

    // ---- contact with other cars ----

    [Fact]
    public void Ramming_a_bot_reports_once_per_wake()
    {
        var f = new BotFixture();
        f.Gm.StartGame();
        var bot = f.Bot(new Vector3(2f, 0.6f, 0f));
        int hits = 0;
        void Count() => hits++;
        // The event is static and outlives this test, so the handler is removed in the finally
        // block even when an assertion throws. Otherwise hits from later tests would still reach
        // it.
        BotController.OnHitByPlayer += Count;
        try
        {
            var player = f.PlayerCollider();
            bot.OnTriggerStay(player);                 // parked: nothing to report
            Assert.Equal(0, hits);
            bot.SetBotActive(true, false);
            // Stay events repeat for as long as the cars overlap, but only the first after a wake
            // is reported. Parking and waking the bot again arms it for one more.
            for (int i = 0; i < 5; i++) bot.OnTriggerStay(player);
            Assert.Equal(1, hits);
            bot.SetBotActive(false, true);
            bot.SetBotActive(true, false);
            bot.OnTriggerStay(player);
            Assert.Equal(2, hits);
            bot.OnTriggerStay(BotFixture.Tagged("Untagged"));
            Assert.Equal(2, hits);
        }
        finally { BotController.OnHitByPlayer -= Count; }
    }

    [Fact]
    public void Contact_pushes_both_cars_apart_sideways()
    {
        var f = new BotFixture();
        f.Gm.StartGame();
        f.Run(0.5f);
        // Both bots take the player's Z after the first run, so all three cars stand abreast and
        // the push can only be judged along X.
        var bot = f.Bot(new Vector3(2f, 0.6f, f.Gm.Player.transform.Position.Z));
        var other = f.Bot(new Vector3(-2f, 0.6f, f.Gm.Player.transform.Position.Z));
        bot.SetBotActive(true, false);
        other.SetBotActive(true, false);
        f.Run(0.5f);

        bot.OnTriggerStay(f.PlayerCollider());
        // The push is uneven: in the same contact the player gets 7 and the bot 9.
        Assert.Equal(7f, f.Gm.PlayerInput.BumpSpeed);
        Assert.Equal(9f, bot.VehicleInput.BumpSpeed);
        // The player is on the bot's left: the bot is pushed right, the player left.
        Assert.True(bot.VehicleInput.BumpDir.X > 0f);
        Assert.True(f.Gm.PlayerInput.BumpDir.X < 0f);

        // Bot against bot: only the other one is pushed by this bot's volume.
        float before = bot.VehicleInput.BumpSpeed;
        // The handler pushes the car it is given, and itself only when that car is the player's.
        // Between two bots, each therefore relies on the other's own handler for its push.
        bot.OnTriggerStay(other.GetComponent<Collider>());
        Assert.Equal(9f, other.VehicleInput.BumpSpeed);
        Assert.True(other.VehicleInput.BumpDir.X < 0f);
        Assert.Equal(before, bot.VehicleInput.BumpSpeed);
    }
}
