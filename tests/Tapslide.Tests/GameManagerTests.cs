/*
 * Checks the race from start to result: building the road for the stored level, playing, crashing
 * and reviving, finishing, banking and moving on, plus the rules for opponents, chests, field of
 * view and locations. RaceFixture.Build gives each test a manager waiting at the start. StartGame
 * then frees the car, GameOver or LevelFinished ends the run, IncrementLevel or BankResult settles
 * it, and Restart builds the next road. The configure callback sets what the manager must know
 * before its level is built. The pure rules are called as static methods without a scene.
 */
using System.Numerics;
using R3;
using Tapslide.Core;
using Tapslide.Platform;
using Tapslide.Services;
using Tapslide.Tests.Fixtures;
using Tapslide.UI;
using State = Tapslide.Core.GameManager.State;

namespace Tapslide.Tests;

public class GameManagerTests
{
    /// <summary>
    /// Reduces a road to text: each chunk's name, its x scale, whose sign tells a mirrored chunk,
    /// and its ground position, followed by the finish. Two decimals hide float noise, so equal
    /// strings mean the same layout.
    /// </summary>
    static string RoadSignature(GameManager gm) => string.Join(";", gm.SpawnedChunks.Select(c =>
        $"{c.gameObject.name}|{c.transform.LocalScale.X:0.##}|{c.transform.Position.X:0.##},{c.transform.Position.Z:0.##}"))
        + "|finish " + gm.FinishTrigger.transform.Position.ToString("0.##", System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>
    /// Until a run ends the finish place is −1, and the car's body stays kinematic so that physics
    /// cannot move it before the start.
    /// </summary>
    [Fact]
    public void Startup_builds_the_stored_level_and_waits_at_the_start()
    {
        var gm = RaceFixture.Build(storedLevel: 3);
        Assert.Equal(3, gm.CurrentLevel.CurrentValue);
        Assert.Equal(State.Level_Start, gm.CurrentState.CurrentValue);
        Assert.Equal(1, gm.PointsMuliplier.CurrentValue);
        Assert.Equal(-1, gm.FinishPlace);
        Assert.Equal(6, gm.ChunksPerLevel);
        Assert.True(gm.ChunksSpawnedInCurrentSession >= gm.ChunksPerLevel);
        Assert.Equal(RaceFixture.Start, gm.SpawnedChunks[0].gameObject.name);
        Assert.True(gm.Player.Rigidbody.isKinematic);
    }

    /// <summary>
    /// The layout must follow from the level alone. The restart checks that the run before has no
    /// influence, and the second build that a fresh scene has none either.
    /// </summary>
    [Fact]
    public void Same_level_builds_the_same_road_on_every_restart()
    {
        var gm = RaceFixture.Build(storedLevel: 4);
        var first = RoadSignature(gm);
        gm.Restart();
        Assert.Equal(first, RoadSignature(gm));
        var other = RaceFixture.Build(storedLevel: 4);
        Assert.Equal(first, RoadSignature(other));
    }

    [Fact]
    public void First_flow_levels_alternate_sides_without_connectors()
    {
        var gm = RaceFixture.Build(storedLevel: 2);
        Assert.True(gm.FirstFlowLevel);
        Assert.Empty(gm.StraightPartsActive);
        // A negative x scale is a chunk mirrored to the other side, so alternating sides show up
        // as alternating signs.
        var signs = gm.SpawnedChunks.Select(c => MathF.Sign(c.transform.LocalScale.X)).ToList();
        for (int i = 1; i < signs.Count; i++) Assert.NotEqual(signs[i - 1], signs[i]);
        var later = RaceFixture.Build(storedLevel: 5);
        Assert.NotEmpty(later.StraightPartsActive);
    }

    /// <summary>
    /// The second GameOver must be ignored, or one crash would be reported and counted twice. Level
    /// 3 lies past the levels that revive by themselves and has no tutorial step running, so the
    /// crash is final.
    /// </summary>
    [Fact]
    public void Play_then_crash_on_a_level_without_revive_fails_once()
    {
        var gm = RaceFixture.Build(storedLevel: 3);
        int gameOvers = 0;
        gm.OnGameOver.Subscribe(_ => gameOvers++);
        gm.StartGame();
        Assert.Equal(State.Level_Playing, gm.CurrentState.CurrentValue);
        Assert.False(gm.Player.Rigidbody.isKinematic);
        Assert.Equal("level_started", ZarvoKit.LastEvent.name);
        gm.ChunkFinished(gm.SpawnedChunks[0]);
        gm.GameOver();
        gm.GameOver();
        Assert.Equal(State.Level_Failed, gm.CurrentState.CurrentValue);
        Assert.Equal(1, gameOvers);
        Assert.Equal(1, ZarvoKit.Events.Count(e => e.name == "level_failed"));
    }

    [Theory]
    [InlineData(1, TutorState.None)]          // auto revive (default autoRevive 2)
    [InlineData(2, TutorState.None)]
    [InlineData(5, TutorState.Tap_Stop)]      // a tutorial step is running
    public void Crash_with_revive_respawns_and_resumes_after_a_fifth_of_a_second(int level, TutorState tutor)
    {
        var gm = RaceFixture.Build(storedLevel: level);
        gm.StartGame();
        // Level 5 is past the automatic revives, so in that case the running tutorial step is what
        // saves the run.
        gm.CurrentTutorialState = tutor;
        gm.GameOver();
        Assert.Equal(State.Level_Playing, gm.CurrentState.CurrentValue);
        Assert.True(gm.Player.Rigidbody.isKinematic);
        // The car is held for 0.2 s after the respawn: still frozen at 0.1 s, free by 0.25 s.
        GameLoop.RunFor(0.1f);
        Assert.True(gm.Player.Rigidbody.isKinematic);
        GameLoop.RunFor(0.15f);
        Assert.False(gm.Player.Rigidbody.isKinematic);
        Assert.Equal(1, gm.SecondChancesTaken);
    }

    [Fact]
    public void Second_chance_before_any_chunk_passed_uses_the_first_two_chunks()
    {
        // With no chunk passed, the car goes back to the first chunk's spawn point and faces along
        // the second chunk.
        var gm = RaceFixture.Build(storedLevel: 1);
        gm.StartGame();
        gm.SecondChance();
        var chunk0 = gm.SpawnedChunks[0];
        Assert.Equal(chunk0.SpawnPoint.Position, gm.Player.transform.Position);
        Assert.True(Vector3.Distance(gm.SpawnedChunks[1].transform.Forward, gm.Player.transform.Forward) < 1e-3f);
    }

    /// <summary>
    /// The respawn stops at a next chunk without a direction marker: its controls keep the turn they had committed.
    /// With a marker, the marker's direction is committed at once.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Second_chance_commits_a_direction_only_when_the_next_chunk_has_a_marker(bool marker)
    {
        var gm = RaceFixture.Build(storedLevel: 1);
        gm.StartGame();
        // No chunk is passed in this test, so the respawn takes its direction from chunk 1.
        var next = gm.SpawnedChunks[1];
        if (!marker)
        {
            // Both the marker objects and the cached reference have to go, and at once, because
            // the respawn looks for the marker within this same frame.
            foreach (var sw in next.gameObject.GetComponentsInChildren<Tapslide.Road.DirectionSwitcher>(true)) GameObject.DestroyImmediate(sw.gameObject);
            next.DirSwitcher = null;
        }
        var input = gm.PlayerInput;
        // Commits a turn of 135° that differs from the marker's direction, so a respawn that
        // replaces it can be told from one that leaves it.
        input.DesiredDirection = Quat.AngleAxis(135f, Vector3.UnitY).Rotate(input.CurrentDesiredDirection);
        input.ForceUpdateDirection();
        Assert.Equal(135f, input.TurnAngle, 1f);
        gm.SecondChance();
        if (marker)
        {
            var dir = next.FindDirSwitcher().Direction.Forward;
            Assert.True(Vector3.Distance(dir, input.CurrentDesiredDirection) < 1e-3f);
        }
        else Assert.Equal(135f, input.TurnAngle, 1f);
    }

    [Fact]
    public void Crash_on_the_last_chunks_respawns_at_the_last_spawn_point_facing_the_finish_respawn()
    {
        var gm = RaceFixture.Build(storedLevel: 3);
        gm.StartGame();
        var chunks = gm.SpawnedChunks;
        // Passing all chunks but the last leaves no next chunk to face, so the direction has to
        // come from the finish respawn.
        foreach (var c in chunks.Take(chunks.Count - 1)) gm.ChunkFinished(c);
        gm.SecondChance();
        var last = chunks[^1];
        var expected = last.SpawnPoint != null ? last.SpawnPoint.Position : last.transform.Position;
        Assert.Equal(expected, gm.Player.transform.Position);
        Assert.True(Vector3.Distance(gm.finishRespawn.Forward, gm.PlayerInput.DesiredDirection) < 1e-3f);
    }

    /// <summary>
    /// A car that never gets anywhere (parked here) does not keep the run going for ever. Where crashes revive, the
    /// race is called with the place the player holds (behind the parked opponents ahead); elsewhere the run fails as
    /// a crash does, and a second chance bought then is a fresh attempt, not called at once.
    /// </summary>
    [Theory]
    [InlineData(1, State.Level_Finish)]
    [InlineData(3, State.Level_Failed)]
    public void A_run_that_goes_on_far_too_long_is_ended(int level, State end)
    {
        var gm = RaceFixture.Build(storedLevel: level);
        GameLoop.Tick(1f / 60f);
        gm.StartGame();
        // Has to follow StartGame, which frees the body. Held kinematic, the car stays parked
        // while the run clock goes on.
        gm.Player.Rigidbody.isKinematic = true;
        // The limit scales with the normal length of the run but does not fall below minRunLimit.
        Assert.InRange(gm.RunLimit, gm.minRunLimit, gm.runLengthFactor * gm.NormalRunSeconds() + gm.minRunLimit);
        int over = 0, finished = 0;
        gm.OnGameOver.Subscribe(_ => over++);
        gm.OnLevelFinished.Subscribe(_ => finished++);
        // Stops a second before the limit, and the next step ends a second after it, so the end is
        // pinned to within that window.
        GameLoop.RunFor(gm.RunLimit - 1f);
        Assert.Equal(State.Level_Playing, gm.CurrentState.CurrentValue);
        GameLoop.RunFor(2f);
        Assert.Equal(end, gm.CurrentState.CurrentValue);
        if (end == State.Level_Finish)
        {
            Assert.Equal(1, finished);
            Assert.Equal(1 + gm.BotsManager.ActiveBots.Count, gm.FinishPlace);
            // Without opponents the expected place would be 1, and the check above would say
            // nothing about those ahead.
            Assert.True(gm.BotsManager.ActiveBots.Count > 0);
            return;
        }
        Assert.Equal(1, over);
        gm.SecondChance();
        // Waits out the 0.2 s respawn hold, after which the body is freed, and only then parks the
        // car again. The run is now past the old limit in total, so five more seconds of play show
        // that the clock started anew.
        GameLoop.RunFor(0.3f);
        gm.Player.Rigidbody.isKinematic = true;
        GameLoop.RunFor(5f);
        Assert.Equal(State.Level_Playing, gm.CurrentState.CurrentValue);
    }

    /// <summary>
    /// The place is one more than the number of opponents already home, here 2. A loss is logged as
    /// level_failed although the state is Level_Finish, and the second LevelFinished call must not
    /// raise the event again.
    /// </summary>
    [Fact]
    public void Losing_the_race_finishes_without_raising_the_level()
    {
        var gm = RaceFixture.Build(storedLevel: 3);
        gm.StartGame();
        var bot = new GameObject("bot").AddComponent<Tapslide.Opponents.BotController>();
        bot.vehicle = bot.gameObject.AddComponent<Tapslide.Vehicle.LMVehicleController>();
        bot.vehicle.IsFinished = true;
        gm.BotsManager.ActiveBots.Add(bot);
        GameLoop.Tick(1f / 60f);
        int finished = 0;
        gm.OnLevelFinished.Subscribe(_ => finished++);
        gm.LevelFinished();
        gm.LevelFinished();
        Assert.Equal(2, gm.FinishPlace);
        Assert.Equal(State.Level_Finish, gm.CurrentState.CurrentValue);
        Assert.Equal(1, finished);
        Assert.Contains(ZarvoKit.Events, e => e.name == "level_failed");
        // After a loss this call leaves both the current and the stored level at 3.
        gm.IncrementLevel();
        Assert.Equal(3, gm.CurrentLevel.CurrentValue);
        Assert.Equal(3, Prefs.GetInt("Level"));
    }

    [Fact]
    public void A_win_moves_on_to_the_next_level_and_stores_it()
    {
        var gm = RaceFixture.Build(storedLevel: 3);
        gm.StartGame();
        gm.LevelFinished();
        Assert.Equal(1, gm.FinishPlace);
        // IncrementLevel comes before Restart, as the restart builds the road of the level that is
        // then current.
        gm.IncrementLevel();
        gm.Restart();
        Assert.Equal(4, gm.CurrentLevel.CurrentValue);
        Assert.Equal(4, Prefs.GetInt("Level"));
        Assert.Equal(State.Level_Start, gm.CurrentState.CurrentValue);
        Assert.Contains(ZarvoKit.Events, e => e.name == "level_completed");
    }

    /// <summary>The result's one call: the payout banked, the level raised after a win only, the run's score cleared.</summary>
    [Theory]
    [InlineData(true, 12, 4)]
    [InlineData(false, 12, 3)]
    public void Banking_a_result_pays_the_coins_raises_the_level_after_a_win_and_clears_the_run(bool win, int payout, int levelAfter)
    {
        var gm = RaceFixture.Build(storedLevel: 3);
        // Reads the coins from the fixture's fresh store, so the balance taken next does not come
        // from an earlier test.
        Tapslide.Progression.PlayerStats.Reload();
        int before = Tapslide.Progression.PlayerStats.Coins.CurrentValue;
        gm.StartGame();
        if (!win)
        {
            var bot = new GameObject("bot").AddComponent<Tapslide.Opponents.BotController>();
            bot.vehicle = bot.gameObject.AddComponent<Tapslide.Vehicle.LMVehicleController>();
            bot.vehicle.IsFinished = true;
            gm.BotsManager.ActiveBots.Add(bot);
        }
        // The run holds 4 coins but 12 are banked: the argument is what gets paid, neither
        // replaced by the run's coins nor added to them.
        gm.Coins.Value = 4;
        gm.Points.Value = 2f;
        gm.LevelFinished();

        // BankResult returns whether the race was won, and that same condition decides if the
        // level goes up.
        Assert.Equal(win, gm.BankResult(payout));
        Assert.Equal(before + payout, Tapslide.Progression.PlayerStats.Coins.CurrentValue);
        Assert.Equal(levelAfter, gm.CurrentLevel.CurrentValue);
        Assert.Equal(levelAfter, Prefs.GetInt(GameManager.LEVEL_KEY));
        Assert.Equal(0, gm.Coins.Value);
        Assert.Equal(0f, gm.Points.Value);
    }

    /// <summary>
    /// The minimum is also written back to the run's coins, so whatever reads them later agrees
    /// with what was paid.
    /// </summary>
    [Theory]
    [InlineData(0, 1)]
    [InlineData(7, 7)]
    public void Every_run_pays_at_least_one_coin(int picked, int paid)
    {
        var gm = RaceFixture.Build(storedLevel: 3);
        gm.Coins.Value = picked;
        Assert.Equal(paid, gm.PayAtLeastOneCoin());
        Assert.Equal(paid, gm.Coins.Value);
    }

    /// <summary>
    /// The forced level holds after a win as well: increment and restart come back to 5, not 6.
    /// </summary>
    [Fact]
    public void Forced_level_wins_over_the_stored_level()
    {
        var gm = RaceFixture.Build(storedLevel: 2, configure: g => g.forcedLevel = 5);
        Assert.Equal(5, gm.CurrentLevel.CurrentValue);
        gm.StartGame();
        gm.LevelFinished();
        gm.IncrementLevel();
        gm.Restart();
        Assert.Equal(5, gm.CurrentLevel.CurrentValue);
    }

    /// <summary>A forced level is a replay: a win on it neither lowers nor raises the stored level.</summary>
    [Theory]
    [InlineData(5, 2)]
    [InlineData(1, 5)]
    [InlineData(3, 3)]
    public void A_win_on_a_forced_level_leaves_the_stored_level(int stored, int forced)
    {
        // The three cases put the forced level below, above and at the stored one. The equal case
        // matters because a plain increment would store 4 there. The win itself is still reported
        // as completed.
        var gm = RaceFixture.Build(storedLevel: stored, configure: g => g.forcedLevel = forced);
        gm.StartGame();
        gm.LevelFinished();
        Assert.Equal(1, gm.FinishPlace);
        gm.IncrementLevel();
        gm.Restart();
        Assert.Equal(forced, gm.CurrentLevel.CurrentValue);
        Assert.Equal(stored, Prefs.GetInt(GameManager.LEVEL_KEY));
        Assert.Contains(ZarvoKit.Events, e => e.name == "level_completed");
    }

    /// <summary>A stored level of 0 or below would build no road and soft-lock the game: it is refused for level 1.</summary>
    [Theory]
    [InlineData(0)]
    [InlineData(-3)]
    [InlineData(int.MinValue)]
    public void A_stored_level_below_one_is_refused_for_level_one(int stored)
    {
        // Clears the log first, so the warning found below comes from this build. It must name
        // both the key and the refused value.
        Log.ClearRecent();
        var gm = RaceFixture.Build(storedLevel: stored);
        Assert.Equal(1, gm.CurrentLevel.CurrentValue);
        Assert.True(gm.SpawnedChunks.Count > 0);
        Assert.Contains(Log.Recent, r => r.level == LogLevel.Warning && r.message.Contains("\"Level\"") && r.message.Contains(stored.ToString()));
        Assert.Equal(stored, Prefs.GetInt(GameManager.LEVEL_KEY)); // the store is left as it is
        gm.StartGame();
        gm.LevelFinished();
        Assert.Equal(1, gm.FinishPlace);
        // The first win counts from the level actually played, so 1 + 1 = 2 replaces the refused
        // value in the store.
        gm.IncrementLevel();
        Assert.Equal(2, Prefs.GetInt(GameManager.LEVEL_KEY));
    }

    /// <summary>
    /// Two passed chunks make a best of 2, but the store stays at 0 until the restart.
    /// </summary>
    [Fact]
    public void Best_is_stored_at_the_restart_after_a_run()
    {
        var gm = RaceFixture.Build(storedLevel: 3);
        gm.StartGame();
        gm.ChunkFinished(gm.SpawnedChunks[0]);
        gm.ChunkFinished(gm.SpawnedChunks[1]);
        Assert.Equal(0, Prefs.GetInt("Best"));
        gm.Restart();
        Assert.Equal(2, Prefs.GetInt("Best"));
    }

    /// <summary>
    /// The quotient is cut, not rounded: 10 / 1.7 = 5.9 gives 5. With 20 chunks the same two
    /// divisors give 11.8 and 10.5, cut to 11 and 10. The random value is passed in, which keeps
    /// the rule testable without a seed.
    /// </summary>
    [Theory]
    [InlineData(3, 10, 0.0f, 4)]
    [InlineData(6, 10, 0.0f, 4)]
    [InlineData(7, 10, 0.0f, 5)]
    [InlineData(10, 9, 0.0f, 4)]
    [InlineData(11, 10, 0.7f, 5)]   // 10 / 1.7
    [InlineData(11, 10, 0.5f, 5)]   // 10 / 1.9
    [InlineData(21, 20, 0.7f, 11)]
    [InlineData(21, 20, 0.6f, 10)]
    public void Opponent_count_by_level(int level, int chunks, float r, int expected)
        => Assert.Equal(expected, GameManager.OpponentCount(level, chunks, r));

    [Fact]
    public void Level_one_asks_for_three_bots_at_once_later_levels_one_frame_later()
    {
        var gm = RaceFixture.Build(storedLevel: 1);
        Assert.Equal(3, gm.BotsManager.ActiveBots.Count);
        Assert.Equal(gm.SpawnedChunks[0].SpawnPoint.Position, gm.BotsManager.ActiveBots[0].transform.Position);

        var gm3 = RaceFixture.Build(storedLevel: 3);
        int expected = GameManager.OpponentCount(3, gm3.SpawnedChunks.Count, 0f);
        Assert.Equal(expected, gm3.BotsManager.ActiveBots.Count); // the first frame already ran
        // The restart clears the old opponents at once and the new ones arrive with the next
        // frame, so code that runs in between sees an empty list.
        gm3.Restart();
        Assert.Empty(gm3.BotsManager.ActiveBots);
        GameLoop.Tick(1f / 60f);
        Assert.Equal(expected, gm3.BotsManager.ActiveBots.Count);
    }

    /// <summary>
    /// The exceptions matter most: level 3 shows a chest though it is no multiple of 2, while level
    /// 2 is a multiple and shows none because it belongs to the first flow. With a rate of 3, level
    /// 6 has a chest and level 8 does not.
    /// </summary>
    [Theory]
    // level, firstFlowLevels, lootBoxSpawnRate, cooldown set by a collected chest before, chest shown
    [InlineData(3, 2, 2, false, true)]    // early levels: every level
    [InlineData(2, 2, 2, false, false)]   // first-flow level
    [InlineData(5, 2, 2, false, false)]   // not a multiple of the rate
    [InlineData(6, 2, 2, false, true)]
    [InlineData(6, 2, 3, false, true)]
    [InlineData(8, 2, 3, false, false)]
    [InlineData(6, 2, 2, true, false)]    // cooldown after a chest
    [InlineData(6, 2, 0, false, true)]    // a rate below 1 counts as 1
    public void Chest_rule(int level, int firstFlow, int rate, bool collectedBefore, bool shown)
    {
        // The rate is set inside configure because the decision falls while the level is built.
        var gm = RaceFixture.Build(storedLevel: level, balance: RaceFixture.Balance(firstFlowLevels: firstFlow),
            configure: _ => ZarvoKit.gameConfig.lootBoxSpawnRate = rate);
        if (collectedBefore)
        {
            // The restart rebuilds the same level 6 that would show a chest otherwise, so its
            // absence is due to the cooldown alone.
            gm.IsChestCollected.Value = true;
            gm.Restart();
        }
        Assert.Equal(shown, gm.chestObject.visualRoot.ActiveSelf);
        // The visible chest and the chunk that carries it must agree, or one would exist without
        // the other.
        Assert.Equal(shown, gm.ChestChunk != null);
    }

    /// <summary>
    /// The view must move towards the target without passing it: at least half a degree in the
    /// first 0.1 s, and within half a degree of 93 two seconds later.
    /// </summary>
    [Fact]
    public void Field_of_view_eases_toward_the_target_while_playing()
    {
        var gm = RaceFixture.Build(storedLevel: 3, configure: g =>
        {
            var cam = new GameObject("cam").AddComponent<Camera>();
            cam.fieldOfView = 84f;
            g.camera = cam.gameObject.AddComponent(new Tapslide.CameraRig.PlayerCameraController { currentCamera = cam });
        });
        gm.StartGame();
        gm.SetFov(93f);
        GameLoop.RunFor(0.1f);
        float wide = gm.Camera.CurrentCamera.fieldOfView;
        Assert.InRange(wide, 84.5f, 93f);
        GameLoop.RunFor(2f);
        Assert.InRange(gm.Camera.CurrentCamera.fieldOfView, 92.5f, 93f);
        gm.RestoreFov();
        GameLoop.RunFor(0.1f);
        // Narrowing is slower than widening.
        Assert.True(93f - gm.Camera.CurrentCamera.fieldOfView < wide - 84f);
    }

    /// <summary>
    /// Rank 1 is the first location, and the milestone at index rank − 2 names the world for the
    /// ranks after it. Index 2 unlocks cars instead of a world, so with four locations ranks 4 and
    /// 5 go round to 1 and 2 again. A test value of −1 means no override; 3 wins over the 1 that
    /// rank 2 would give.
    /// </summary>
    [Theory]
    [InlineData(1, 4, -1, 0)]
    [InlineData(2, 4, -1, 1)]   // milestone 0 is a new world with location 1
    [InlineData(3, 4, -1, 2)]
    [InlineData(4, 4, -1, 1)]   // past the worlds: cycle through all but the first
    [InlineData(5, 4, -1, 2)]
    [InlineData(9, 1, -1, 0)]   // a single location
    [InlineData(2, 4, 3, 3)]    // forced for testing
    public void Location_by_rank(int rank, int locations, int test, int expected)
    {
        var m = new List<RankUnlockInfo>
        {
            new() { type = RankUnlockType.NewWorld, locationIndex = 1 },
            new() { type = RankUnlockType.NewWorld, locationIndex = 2 },
            new() { type = RankUnlockType.Cars },
        };
        Assert.Equal(expected, GameManager.LocationIndexFor(locations, m, rank, test));
    }
}
