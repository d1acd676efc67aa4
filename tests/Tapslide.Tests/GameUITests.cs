/*
 * Checks the race HUD that HudLayout builds: car overlays with places, busted marks and the
 * leader's crown, the progress bar, the tutorial hints and the crown's flight. Most tests make a
 * Hud, start the game, place cars by chunk and position, then call UpdateOverlays or run frames
 * before reading the result. Tutorial tests send a trigger, feed touches and tick, then look at
 * the time scale and at the overrides given to the car. Time, Input, Prefs and the place-changed
 * event are static, so each test sets up the state it depends on.
 */
using System.Numerics;
using Tapslide.Content;
using Tapslide.Content.Hud;
using Tapslide.Garage;
using Tapslide.Opponents;
using Tapslide.Platform;
using Tapslide.Tests.Fixtures;
using Tapslide.UI;
using Tapslide.Vehicle;
using Xunit;

namespace Tapslide.Tests;

public class GameUITests
{
    /// <summary>The bot fixture with the HUD built on it, its first frame run, and no opponents of its own.</summary>
    sealed class Hud
    {
        public readonly BotFixture F;
        public readonly GameUI Ui;
        public Hud(int level = 3, int controlType = 0)
        {
            F = new BotFixture(level, controlType: controlType);
            Ui = HudLayout.Build(F.Gm);
            // The crown checks read the loader's CurrentVisual, so the player gets a skin before
            // the first frame runs.
            Dress(F.Gm.Player.transform, isBot: false);
            F.Tick();
            // Only the cars a test makes race.
            foreach (var b in F.Bots.ActiveBots.ToList()) b.gameObject.SetActive(false);
            // Emptied as well as switched off, so that places are counted only among the player
            // and the bots a test adds.
            F.Bots.ActiveBots.Clear();
        }

        public LMVehicleController Player => F.Gm.Player;

        /// <summary>Gives a test car (which has no wheels to fit a skin to) a skin with its crown.</summary>
        static void Dress(Transform car, bool isBot)
        {
            // An existing loader is reused and keeps its own isBot; the argument matters only when
            // a loader has to be added.
            var loader = car.gameObject.GetComponent<SkinLoader>() ?? car.gameObject.AddComponent(new SkinLoader { isBot = isBot });
            loader.currentVisual = SkinTemplates.Build(SkinType.CITY_3, car).GetComponent<Skin>();
        }

        /// <summary>A racing opponent on chunk <paramref name="chunk"/> at <paramref name="position"/>.</summary>
        public BotController Bot(int chunk, Vector3 position)
        {
            var bot = F.Bot(position);
            Dress(bot.transform, isBot: true);
            bot.SetBotActive(true, false);
            // Set after activation, so the chunk the test asked for is the one the ranking sees.
            bot.Vehicle.LastPassedChunk = chunk;
            return bot;
        }

        public void Place(LMVehicleController car, int chunk, Vector3 position)
        {
            // Sets both things the ranking compares: the chunk first, then the distance to the
            // finish between cars on the same chunk.
            car.LastPassedChunk = chunk;
            car.transform.Position = position;
        }

        /// <summary>
        /// Gives null for a car with no overlay, so a test that reads a member of the result also
        /// fails if the overlay was never made.
        /// </summary>
        public CarOverlay Overlay(LMVehicleController car) => Ui.Overlays.TryGetValue(car, out var o) ? o : null;
        public bool Crowned(LMVehicleController car) => car.GetComponent<SkinLoader>().CurrentVisual.IsCrownShown;
    }

    static Vector3 Finish(Hud h) => h.F.Gm.FinishTriggerFinal.transform.Position;

    [Theory]
    [InlineData(1, "")]
    [InlineData(2, "2nd")]
    [InlineData(3, "3rd")]
    [InlineData(4, "4th")]
    [InlineData(11, "11th")]
    [InlineData(21, "21th")]
    [InlineData(22, "22th")]
    [InlineData(200, "200th")]
    public void Place_labels(int place, string text) => Assert.Equal(text, GameUI.PlaceText(place));

    [Fact]
    public void Bots_behind_and_close_ahead_are_busted_bots_far_ahead_are_not()
    {
        var h = new Hud();
        h.F.Gm.StartGame();
        var finish = Finish(h);
        // A unit vector, so the multipliers below are distances along the line to the finish: 60
        // and 6 ahead of the player, 80 behind.
        var toFinish = Vector3.Normalize(finish - h.Player.transform.Position);
        var farAhead = h.Bot(5, h.Player.transform.Position + toFinish * 60f);
        // On the player's own chunk but nearer the finish, so it ranks ahead of the player and
        // must still be marked busted.
        var closeAhead = h.Bot(3, h.Player.transform.Position + toFinish * 6f + Vector3.UnitX * 3f);
        var behind = h.Bot(1, h.Player.transform.Position - toFinish * 80f);
        // Chunks are now 5, 3, 3 and 1. The far bot leads, the close one beats the player on
        // distance, and the player comes third.
        h.Place(h.Player, 3, h.Player.transform.Position);
        h.Ui.UpdateOverlays();

        Assert.False(h.Overlay(farAhead.Vehicle).IsBusted);
        Assert.True(h.Overlay(closeAhead.Vehicle).IsBusted);
        Assert.True(h.Overlay(behind.Vehicle).IsBusted);
        // Ahead of the player by chunks, then by distance to the finish: third.
        Assert.Equal(3, h.Ui.PreviousPlayerPos);
        Assert.Equal("3rd", h.Overlay(h.Player).PlaceLabel.text);
        Assert.True(h.Overlay(h.Player).PlaceLabel.enabled);
        Assert.False(h.Overlay(farAhead.Vehicle).PlaceLabel.enabled);
        // Being busted does not hide an overlay at once: all three are still active straight after
        // the update that marks two of them.
        Assert.All(new[] { farAhead, closeAhead, behind }, b => Assert.True(h.Overlay(b.Vehicle).gameObject.ActiveSelf));

        // A busted mark shows its delay, then the overlay goes.
        h.F.Run(BotTuning.BustedHideDelay + 0.1f);
        h.Ui.UpdateOverlays();
        Assert.False(h.Overlay(behind.Vehicle).gameObject.ActiveSelf);
        Assert.True(h.Overlay(farAhead.Vehicle).gameObject.ActiveSelf);
    }

    [Fact]
    public void Overtaking_raises_the_event_dropping_a_place_only_plays_the_tween()
    {
        var h = new Hud();
        h.F.Gm.StartGame();
        var start = h.Player.transform.Position;
        // Both bots stay on chunk 2, so the player's chunk alone decides the place: 1 gives third,
        // 4 gives first, 1 gives third again.
        var a = h.Bot(2, start + Vector3.UnitX * 30f);
        var b = h.Bot(2, start + Vector3.UnitX * 60f);
        int raised = 0;
        void Count() => raised++;
        // The event is static. The handler is removed in the finally block, so a failed check does
        // not leave it attached for later tests.
        GameUI.OnPlayerPlaceChanged += Count;
        try
        {
            h.Place(h.Player, 1, start);
            h.Ui.UpdateOverlays();
            Assert.Equal(3, h.Ui.PreviousPlayerPos);
            Assert.Equal(0, raised);                      // the first update compares against no place

            h.Place(h.Player, 4, start);
            h.Ui.UpdateOverlays();
            Assert.Equal(1, h.Ui.PreviousPlayerPos);
            // Going from third to first passes two cars in one update, yet raises a single event.
            Assert.Equal(1, raised);
            Assert.Equal("", h.Overlay(h.Player).PlaceLabel.text);

            var tween = h.Overlay(h.Player).PosChangedAnimation;
            // The tween from the overtake must finish first, so that finding it running later
            // proves the drop started it.
            h.F.Run(1f);
            Assert.False(tween.IsRunning);
            h.Place(h.Player, 1, start);
            h.Ui.UpdateOverlays();
            Assert.Equal(3, h.Ui.PreviousPlayerPos);
            Assert.Equal(1, raised);
            Assert.True(tween.IsRunning);
        }
        finally { GameUI.OnPlayerPlaceChanged -= Count; }
    }

    [Fact]
    public void A_finished_bot_counts_ahead_and_wears_the_crown()
    {
        var h = new Hud();
        h.F.Gm.StartGame();
        h.Ui.UpdateOverlays();
        // No opponents: the player leads and wears the crown.
        Assert.Equal(1, h.Ui.PreviousPlayerPos);
        Assert.True(h.Crowned(h.Player));

        // Chunk 2 against the player's 5, and a position behind the start: the bot can only rank
        // first because it is marked finished.
        var done = h.Bot(2, h.Player.transform.Position - Vector3.UnitZ * 50f);
        h.Place(h.Player, 5, h.Player.transform.Position);
        done.Vehicle.IsFinished = true;
        h.Ui.UpdateOverlays();
        Assert.Equal(2, h.Ui.PreviousPlayerPos);
        Assert.Equal("2nd", h.Overlay(h.Player).PlaceLabel.text);
        Assert.True(h.Crowned(done.Vehicle));
        // The new leader's crown is checked at once, but the old one's only after a second of
        // frames.
        h.F.Run(1f);
        Assert.False(h.Crowned(h.Player));
        // The finished bot has no overlay of its own among the racing cars.
        Assert.DoesNotContain(done.Vehicle, h.Ui.ActiveCars);
    }

    [Fact]
    public void The_last_race_leader_loses_its_crown_when_another_car_leads_the_next()
    {
        var h = new Hud();
        h.F.Gm.StartGame();
        h.Ui.UpdateOverlays();
        Assert.True(h.Crowned(h.Player));
        h.F.Gm.LevelFinished();
        h.Ui.UpdateOverlays();                       // the champion is forgotten between races
        Assert.True(h.Crowned(h.Player));            // the winner keeps it on the result screen

        // Racing resumes without Restart, so the crown the player still wears has to be taken off
        // by the next overlay update, when it finds a new leader.
        h.F.Gm.ActivateSecondChance();
        var leader = h.Bot(9, h.Player.transform.Position + Vector3.UnitX * 40f);
        h.Ui.UpdateOverlays();
        Assert.True(h.Crowned(leader.Vehicle));
        Assert.False(h.Crowned(h.Player));
    }

    /// <summary>The winner wears the crown on the result screen; the next level's start plate and menu show none, on any car.</summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_crown_comes_off_when_the_next_level_is_built(bool botWon)
    {
        var h = new Hud();
        h.F.Gm.StartGame();
        // Chunk 9 puts the bot in the lead. The two cases cover a crown left on a bot and one left
        // on the player.
        var winner = botWon ? h.Bot(9, h.Player.transform.Position + Vector3.UnitX * 40f).Vehicle : h.Player;
        h.F.Tick();
        h.Ui.UpdateOverlays();
        Assert.True(h.Crowned(winner));
        h.F.Gm.LevelFinished();
        h.F.Run(1f);
        Assert.True(h.Crowned(winner));
        h.F.Gm.Restart();
        h.F.Tick();
        Assert.False(h.Crowned(winner));
        // Checked apart from the winner, because when a bot won the player is a different car.
        Assert.False(h.Crowned(h.Player));
    }

    [Fact]
    public void Outside_a_race_the_overlays_are_hidden_and_the_last_place_is_kept()
    {
        var h = new Hud();
        h.F.Gm.StartGame();
        var bot = h.Bot(4, h.Player.transform.Position + Vector3.UnitX * 40f);
        // The bot on chunk 4 leads the player on chunk 1, which gives the second place that must
        // outlive the race.
        h.Place(h.Player, 1, h.Player.transform.Position);
        h.Ui.UpdateOverlays();
        Assert.Equal(2, h.Ui.PreviousPlayerPos);
        h.F.Gm.LevelFinished();
        // An update outside a race clears the champion and hides the overlays, but must not
        // overwrite the player's place.
        h.Ui.UpdateOverlays();
        Assert.Null(h.Ui.CurrentChampion);
        Assert.All(h.Ui.Overlays.Values, o => Assert.False(o.gameObject.ActiveSelf));
        Assert.Equal(2, h.Ui.PreviousPlayerPos);
        Assert.NotNull(bot);
    }

    [Fact]
    public void Progress_follows_chunks_while_playing_and_fills_at_the_finish()
    {
        var h = new Hud();
        h.F.Gm.StartGame();
        h.F.Gm.ChunkFinished(h.F.Gm.SpawnedChunks[0]);
        // Each finished chunk adds one share of the spawned count: with 8 chunks, the first sets
        // the target to 0.125.
        Assert.Equal(1f / h.F.Gm.ChunksSpawnedInCurrentSession, h.Ui.DesiredProgress, 4);
        // DesiredProgress is only the target. The bar's scale moves toward it over frames, so
        // three seconds pass before the two are compared.
        h.F.Run(3f);
        Assert.Equal(h.Ui.DesiredProgress, h.Ui.progressTransform.LocalScale.X, 2);
        h.F.Gm.LevelFinished();
        Assert.Equal(1f, h.Ui.DesiredProgress);
        h.F.Gm.Restart();
        Assert.Equal(0f, h.Ui.DesiredProgress);
        // No frame runs between Restart and this check, so the bar itself has to snap to zero and
        // not ease back.
        Assert.Equal(0f, h.Ui.progressTransform.LocalScale.X);
    }

    /// <summary>
    /// Near the finish a car may cross a chunk's exit again (put back behind it, or rocking over it), and each crossing
    /// counts: the bar still stops at its end, under the flag.
    /// </summary>
    [Fact]
    public void Progress_never_runs_past_the_end_of_the_bar()
    {
        var h = new Hud();
        var gm = h.F.Gm;
        gm.StartGame();
        var chunks = gm.SpawnedChunks;
        foreach (var c in chunks.Take(chunks.Count - 1)) gm.ChunkFinished(c);
        // With 10 chunks this makes 9 + 4 = 13 calls, more than the whole track, while the last
        // chunk is never finished. The index needs at least two chunks.
        for (int i = 0; i < 4; i++) gm.ChunkFinished(chunks[^2]);
        Assert.True(gm.ChunksPassed.CurrentValue > gm.ChunksSpawnedInCurrentSession);
        Assert.Equal(1f, h.Ui.DesiredProgress);
        h.F.Run(3f);
        // The lower bound allows for easing that has not quite arrived; the upper one allows no
        // overshoot.
        Assert.InRange(h.Ui.progressTransform.LocalScale.X, 0.97f, 1f);
    }

    // ---- tutorial ----

    [Theory]
    [InlineData(TutorState.None)]
    [InlineData((TutorState)42)]
    public void Any_trigger_value_hides_the_labels_and_is_stored(TutorState s)
    {
        var h = new Hud(level: 1);
        // Brings the tap label out first. Without this, finding it back in its begin state would
        // prove nothing.
        h.Ui.OnTutorialTrigger(TutorState.Tap_SlowDown);
        for (int i = 0; i < 5; i++) h.F.Tick();
        Assert.False(h.Ui.tapLabelBounce.IsInBeginState);
        h.Ui.OnTutorialTrigger(s);
        Assert.True(h.Ui.tapLabelBounce.IsInBeginState);
        Assert.True(h.Ui.releaseLabelBounce.IsInBeginState);
        // Even 42, which the enum does not define, is kept as it came and not turned into None.
        Assert.Equal(s, h.F.Gm.CurrentTutorialState);
    }

    [Fact]
    public void The_tutorial_runs_on_level_one_only()
    {
        Assert.True(new Hud(level: 1).Ui.TutorialRunning);
        Assert.False(new Hud(level: 2).Ui.TutorialRunning);
    }

    [Theory]
    [InlineData(0, GameUI.KEEP_HOLDING)]
    [InlineData(1, GameUI.TAP_TO_TURN)]
    [InlineData(2, GameUI.HOLD_TO_DRIFT)]
    [InlineData(3, GameUI.HOLD_TO_DRIFT)]
    public void A_stop_waits_for_the_tap_then_for_the_release(int controlType, string hintAfterTap)
    {
        var h = new Hud(level: 1, controlType: controlType);
        h.F.Gm.StartGame();
        var vi = h.F.Gm.PlayerInput;
        h.Ui.OnTutorialTrigger(TutorState.Tap_Stop);
        h.F.Tick();
        Assert.Equal(0f, Time.timeScale);
        Assert.True(h.Ui.tapLabelBounce.IsInEndState);
        Assert.Equal(controlType == 1 ? GameUI.TAP_TO_TURN : controlType == 0 ? GameUI.TAP_AND_HOLD : GameUI.HOLD_TO_DRIFT, h.Ui.holdButtonLabel.text);
        // The overrides take three values: 1 gives the car a touch, -1 withholds it, and 0, seen
        // once the tutorial is over, leaves the car to its own input. The stop withholds touch
        // until the tap comes.
        Assert.Equal(-1, vi.OverrideHasTouch);

        // The tap: game time runs again and the car gets the press.
        Input.FeedTouch(true);
        h.F.Tick();
        Assert.True(h.Ui.TutorFirstTapOccured);
        Assert.Equal(1f, Time.timeScale);
        Assert.Equal(1, vi.OverrideHasTouch);
        Assert.Equal(1, vi.OverrideTouchDown);
        Input.FeedTouch(true);
        h.F.Tick();
        // The press lasts one frame: the finger is still down, but a second 1 would tell the car
        // it had been pressed again.
        Assert.Equal(-1, vi.OverrideTouchDown);
        // Only control type 0 changes its hint here, from TAP_AND_HOLD to KEEP_HOLDING; the others
        // keep the text shown before the tap.
        Assert.Equal(hintAfterTap, h.Ui.holdButtonLabel.text);

        // Stopped again until the finger lifts.
        h.Ui.OnTutorialTrigger(TutorState.Release_Stop);
        // The finger is still down from the tap, so time must stay stopped and the car must keep
        // its touch until the lift is fed.
        Input.FeedTouch(true);
        h.F.Tick();
        Assert.Equal(0f, Time.timeScale);
        Assert.Equal(1, vi.OverrideHasTouch);
        Input.FeedTouch(false);
        h.F.Tick();
        Assert.Equal(1f, Time.timeScale);
        // The release ends the step by itself: the state returns to None and the chunk counts as
        // finished without another trigger.
        Assert.Equal(TutorState.None, h.F.Gm.CurrentTutorialState);
        Assert.True(h.Ui.FirstTutorialChunkFinished);
        Assert.Equal(-1, vi.OverrideHasTouch);
        Assert.Equal(1, vi.OverrideTouchUp);
        Assert.True(h.Ui.releaseLabelBounce.IsInBeginState);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void A_scripted_player_on_the_car_moves_the_stops_on(int controlType)
    {
        var h = new Hud(level: 1, controlType: controlType);
        h.F.Gm.StartGame();
        // No touch is fed in this test, so each press and release has to come from these hands.
        var hands = AutopilotTutor.Attach(h.Player);
        var vi = h.F.Gm.PlayerInput;
        h.Ui.OnTutorialTrigger(TutorState.Tap_Stop);
        h.F.Tick();
        Assert.Equal(0f, Time.timeScale);
        // Game time stands still; the hands react in real time.
        for (int i = 0; i < 30 && !h.Ui.TutorFirstTapOccured; i++) h.F.Tick();
        Assert.True(h.Ui.TutorFirstTapOccured);
        Assert.Equal(1f, Time.timeScale);
        Assert.Equal(1, vi.OverrideHasTouch);
        h.F.Run(0.3f);
        // Hold control keeps the finger on through the bend; tap control lifts it after the tap.
        Assert.Equal(controlType == 0, hands.FingerHeld);

        h.Ui.OnTutorialTrigger(TutorState.Release_Stop);
        // In tap control the finger is already up when this stop begins, and the stop must still
        // end.
        for (int i = 0; i < 30 && h.F.Gm.CurrentTutorialState != TutorState.None; i++) h.F.Tick();
        Assert.Equal(TutorState.None, h.F.Gm.CurrentTutorialState);
        Assert.Equal(1f, Time.timeScale);
        Assert.True(h.Ui.FirstTutorialChunkFinished);
        Assert.False(hands.FingerHeld);
    }

    [Fact]
    public void Level_one_on_autopilot_goes_through_the_tutorial_to_the_finish()
    {
        var gm = RealRace.Build(1);
        Autopilot.Attach(gm.Player);
        // Both are needed: Autopilot is attached to drive and AutopilotTutor to answer the hints,
        // since an unanswered stop would hold time at zero.
        AutopilotTutor.Attach(gm.Player);
        gm.StartGame();
        var seen = new HashSet<TutorState>();
        // Game time stops at the tutorial's stops: count frames, not game seconds.
        for (int i = 0; i < 120 * 60 && gm.CurrentState.CurrentValue == Core.GameManager.State.Level_Playing; i++)
        {
            GameLoop.Tick(BotFixture.Frame);
            seen.Add(gm.CurrentTutorialState);
        }
        // The loop also ends after 7200 frames, so the state is checked to tell a finished race
        // from one that got stuck.
        Assert.Equal(Core.GameManager.State.Level_Finish, gm.CurrentState.CurrentValue);
        Assert.Contains(TutorState.Tap_Stop, seen);
        Assert.Contains(TutorState.Release_Stop, seen);
        Assert.Contains(TutorState.End_Tutor, seen);
        Assert.Equal(1f, Time.timeScale);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void Level_one_is_won_by_a_player_who_does_what_the_hints_say(int controlType)
    {
        var gm = RealRace.Build(1, controlType: controlType);
        int overtakes = 0;
        void Count() => overtakes++;
        GameUI.OnPlayerPlaceChanged += Count;
        try
        {
            gm.StartGame();
            // The finger a quarter of a second after each hint: down at a tap hint (up again 0.2 s later in tap
            // control), up at a release hint. Once the tutorial is over the player drives the last bends well.
            const float reaction = 0.25f;
            var step = TutorState.None;
            // Both timers grow by one frame's length per tick whatever the time scale is, so the
            // reaction time still passes while a stop holds game time at zero.
            float since = 0f, heldFor = 0f;
            bool held = false, pressed = false;
            for (int i = 0; i < 120 * 60 && gm.CurrentState.CurrentValue == Core.GameManager.State.Level_Playing; i++)
            {
                // A new state restarts the reaction time and allows one new press. The finger
                // itself is left as it was, so a hold carries on into the next hint.
                if (gm.CurrentTutorialState != step) { step = gm.CurrentTutorialState; since = 0f; pressed = false; }
                bool reacted = since >= reaction;
                // Pressed is kept apart from held so that a hint is answered once. In tap control
                // the finger goes down 0.25 s after the hint and up about 0.2 s later; without the
                // flag it would go down again at once.
                if (reacted && !pressed && (step == TutorState.Tap_Stop || step == TutorState.Tap_SlowDown)) { held = pressed = true; heldFor = 0f; }
                if (reacted && (step == TutorState.Release_Stop || step == TutorState.Release_SlowDown)) held = false;
                if (controlType == 1 && heldFor >= 0.2f) held = false;
                if (step == TutorState.End_Tutor) Autopilot.Attach(gm.Player);
                // Fed before the tick, so the frame about to run sees this frame's decision.
                Input.FeedTouch(held);
                GameLoop.Tick(BotFixture.Frame);
                since += BotFixture.Frame;
                if (held) heldFor += BotFixture.Frame;
            }
        }
        finally { GameUI.OnPlayerPlaceChanged -= Count; }
        Assert.Equal(Core.GameManager.State.Level_Finish, gm.CurrentState.CurrentValue);
        Assert.Equal(0, gm.SecondChancesTaken);
        Assert.Equal(1, gm.FinishPlace);
        // The opponents start ahead: the win is made by passing them.
        Assert.True(overtakes >= 3, $"{overtakes} overtakes");
    }

    [Fact]
    public void Without_the_screen_or_a_scripted_player_a_stop_waits()
    {
        var h = new Hud(level: 1);
        h.F.Gm.StartGame();
        // The component is attached but disabled, so its presence alone must not count as a player
        // who can answer the stop.
        AutopilotTutor.Attach(h.Player).Enabled = false;
        h.Ui.OnTutorialTrigger(TutorState.Tap_Stop);
        for (int i = 0; i < 60; i++) h.F.Tick();
        Assert.False(h.Ui.TutorFirstTapOccured);
        Assert.Equal(0f, Time.timeScale);
    }

    [Fact]
    public void A_slow_down_eases_time_toward_a_crawl_until_the_tap()
    {
        var h = new Hud(level: 1);
        h.F.Gm.StartGame();
        h.Ui.OnTutorialTrigger(TutorState.Tap_SlowDown);
        float last = 1f;
        for (int i = 0; i < 30; i++)
        {
            h.F.Tick();
            // Time must slow on each of the 30 frames, strictly, starting from below the normal
            // scale of 1.
            Assert.True(Time.timeScale < last);
            last = Time.timeScale;
        }
        Assert.False(h.Ui.TutorFirstTapOccured);
        // The easing approaches SlowTimeScale from above and must not undershoot it. The upper
        // bound shows that most of the slowing is done after 30 frames.
        Assert.InRange(Time.timeScale, GameUI.SlowTimeScale, 0.25f);
        Input.FeedTouch(true);
        h.F.Tick();
        Assert.True(h.Ui.TutorFirstTapOccured);
        // Slowing is gradual, but the tap brings full speed back within a single frame.
        Assert.Equal(1f, Time.timeScale);
    }

    /// <summary>What the finger did before a tap hint shows, and whether that is the hint's tap.</summary>
    public enum FingerBefore { HeldDown, LetGoJustBefore, LetGoLongBefore }

    [Theory]
    [InlineData(TutorState.Tap_Stop, FingerBefore.HeldDown, true)]
    [InlineData(TutorState.Tap_SlowDown, FingerBefore.HeldDown, true)]
    [InlineData(TutorState.Tap_Stop, FingerBefore.LetGoJustBefore, true)]
    [InlineData(TutorState.Tap_SlowDown, FingerBefore.LetGoJustBefore, true)]
    [InlineData(TutorState.Tap_Stop, FingerBefore.LetGoLongBefore, false)]
    public void A_button_held_or_tapped_just_before_the_tap_hint_counts_as_its_tap(TutorState step, FingerBefore before, bool counts)
    {
        var h = new Hud(level: 1);
        h.F.Gm.StartGame();
        var vi = h.F.Gm.PlayerInput;
        // On the first tutorial chunk, as on any other.
        Input.FeedTouch(true);
        h.F.Tick();
        // A held finger skips this block and is still down when the hint appears. The other cases
        // lift it and let time pass first.
        if (before != FingerBefore.HeldDown)
        {
            h.F.Tick();
            Input.FeedTouch(false);
            // A press let go 0.2 s before the hint still counts as its tap; one let go a full
            // second before does not.
            float gap = before == FingerBefore.LetGoJustBefore ? 0.2f : 1f;
            for (float t = 0f; t < gap; t += BotFixture.Frame) h.F.Tick();
        }
        h.Ui.OnTutorialTrigger(step);
        // Stops on the very frame the tap is accepted, because the one-frame press checked below
        // would be gone a tick later. When no tap counts, all 180 frames run.
        for (int i = 0; i < 60 * 3 && !h.Ui.TutorFirstTapOccured; i++) h.F.Tick();
        Assert.Equal(counts, h.Ui.TutorFirstTapOccured);
        if (counts)
        {
            // The car gets the tap at the hint, and time runs again.
            Assert.Equal(1f, Time.timeScale);
            Assert.Equal(1, vi.OverrideTouchDown);
            Assert.Equal(1, vi.OverrideHasTouch);
        }
        else Assert.Equal(0f, Time.timeScale);
    }

    [Fact]
    public void After_a_stopped_bend_the_next_tap_hint_waits_for_a_tap_of_its_own_and_gives_it_to_the_car()
    {
        var h = new Hud(level: 1);
        h.F.Gm.StartGame();
        var vi = h.F.Gm.PlayerInput;
        // Plays one whole stop, tap and release, so the next hint starts with a press already used
        // up.
        h.Ui.OnTutorialTrigger(TutorState.Tap_Stop);
        Input.FeedTouch(true);
        h.F.Tick();
        h.Ui.OnTutorialTrigger(TutorState.Release_Stop);
        Input.FeedTouch(false);
        h.F.Tick();
        Assert.Equal(TutorState.None, h.F.Gm.CurrentTutorialState);

        // The finger went up only a frame ago, which in the test above would count as this hint's
        // tap. That press has already served the first stop, so it must not serve again.
        h.Ui.OnTutorialTrigger(TutorState.Tap_SlowDown);
        for (int i = 0; i < 60; i++) h.F.Tick();
        Assert.False(h.Ui.TutorFirstTapOccured);
        Assert.True(Time.timeScale < 0.25f);
        Input.FeedTouch(true);
        h.F.Tick();
        Assert.Equal(1, vi.OverrideTouchDown);
        Assert.Equal(1, vi.OverrideHasTouch);
    }

    [Fact]
    public void The_closing_hint_hands_the_car_back_and_the_finish_resets_the_tutorial()
    {
        var h = new Hud(level: 1);
        h.F.Gm.StartGame();
        var vi = h.F.Gm.PlayerInput;
        h.Ui.OnTutorialTrigger(TutorState.End_Tutor);
        // End_Tutor ends the tutorial proper at once, while its closing hint goes on as a separate
        // phase that ends by itself.
        Assert.False(h.Ui.TutorialRunning);
        Assert.True(h.Ui.ClosingRunning);
        h.F.Tick();
        Assert.Equal(0, vi.OverrideHasTouch);
        // The wait below is half the hint's length plus 0.2. For a 2 s hint that is 1.2, too short
        // if the hint were timed in game seconds. The half speed also shows that the end of the
        // hint puts the scale back to 1.
        Time.timeScale = 0.5f;
        // Real time: the half-speed game does not stretch the hint.
        h.F.Run(h.Ui.keepDriftingLabelTime * 0.5f + 0.2f);
        Assert.False(h.Ui.ClosingRunning);
        Assert.Equal(1f, Time.timeScale);
        Assert.False(h.Ui.keepDriftingAnimation.IsInEndState);

        var h2 = new Hud(level: 1);
        h2.F.Gm.StartGame();
        h2.Ui.OnTutorialTrigger(TutorState.Tap_Stop);
        h2.F.Tick();
        Assert.Equal(0f, Time.timeScale);
        // The level ends while a stop holds time at zero. No frame runs before the checks, so the
        // finish itself must restart time, clear the state and reset the three overrides.
        h2.F.Gm.LevelFinished();
        Assert.False(h2.Ui.TutorialRunning);
        Assert.Equal(1f, Time.timeScale);
        Assert.Equal(TutorState.None, h2.F.Gm.CurrentTutorialState);
        var vi2 = h2.F.Gm.PlayerInput;
        Assert.Equal(0, vi2.OverrideHasTouch);
        Assert.Equal(0, vi2.OverrideTouchDown);
        Assert.Equal(0, vi2.OverrideTouchUp);
    }

    // ---- overlay and crown widgets ----

    [Fact]
    public void An_overlay_keeps_its_busted_icon_through_a_race_and_may_pick_another_next_race()
    {
        var h = new Hud();
        h.F.Gm.StartGame();
        var bot = h.Bot(1, h.Player.transform.Position - Vector3.UnitZ * 30f);
        h.Place(h.Player, 3, h.Player.transform.Position);
        h.Ui.UpdateOverlays();
        var overlay = h.Overlay(bot.Vehicle);
        h.F.Tick();
        // Kept for comparison: the icon must stay the same over the next 2.5 seconds of updates.
        int icon = overlay.BustedIconIndex;
        Assert.True(overlay.bustedIcons[icon].ActiveSelf);
        Assert.Single(overlay.bustedIcons, i => i.ActiveSelf);
        for (int i = 0; i < 5; i++) { h.F.Run(0.5f); h.Ui.UpdateOverlays(); }
        Assert.Equal(icon, overlay.BustedIconIndex);

        // Each new race clears the mark and draws the icon again.
        var seen = new HashSet<int>();
        for (int race = 0; race < 12; race++)
        {
            h.F.Gm.LevelFinished();
            // A finish followed by a second chance starts the next race for the same overlay
            // object. Its mark must be gone straight away, before any overlay update.
            h.F.Gm.ActivateSecondChance();
            Assert.False(overlay.IsBusted);
            Assert.DoesNotContain(overlay.bustedIcons, i => i.ActiveSelf);
            seen.Add(overlay.BustedIconIndex);
        }
        // Two different icons in twelve draws are enough. Were the draw an even one between just
        // two icons, twelve equal results would come about once in 2048 runs.
        Assert.True(seen.Count > 1);
    }

    static (Crown crown, RectTransform target) CrownOnCanvas(int points)
    {
        Scene.CreateNew();
        Prefs.UseMemory();
        Prefs.SetInt(Progression.PlayerStats.POINTS_KEY, points);
        // PlayerStats is reloaded after the points are written, so that it takes up the value just
        // stored.
        Progression.PlayerStats.Reload();
        var canvas = UIFactory.CreateCanvas();
        var target = UIFactory.Rect(canvas.transform, "Target").Place(Anchor.Center, new Vector2(0f, 400f), new Vector2(60f, 60f));
        var go = UIFactory.Icon(canvas.transform, "Crown", Sprites.Crown).gameObject;
        RectTransform.Of(go).Place(Anchor.Center, Vector2.Zero, new Vector2(80f, 80f));
        // The crown starts 400 units below its target. startScaleDist is a squared distance, 100
        // units here, and zero acceleration keeps the steps constant so that they can be measured.
        var crown = go.AddComponent(new Crown { destination = target, speed = 5f, startScaleDist = 100f * 100f, finishScale = 0.5f, animationDelay = 0.2f, acceleration = 0f });
        GameLoop.Tick(1f / 60f);
        return (crown, target);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void With_one_point_or_none_the_crown_does_not_fly(int points)
    {
        var (crown, _) = CrownOnCanvas(points);
        int done = 0;
        crown.AnimateCollect(() => done++);
        // No frame is run: the callback must come from within AnimateCollect itself, once, or
        // whoever waits for it would be left waiting.
        Assert.Equal(1, done);
        Assert.False(crown.gameObject.ActiveSelf);
        Assert.Equal(Vector3.One, crown.transform.LocalScale);
    }

    [Fact]
    public void The_crown_flies_doubles_its_step_near_the_target_and_shrinks_on_the_way_in()
    {
        var (crown, target) = CrownOnCanvas(5);
        int done = 0;
        crown.AnimateCollect(() => done++);
        Assert.True(crown.gameObject.ActiveSelf);
        var rect = crown.CachedTransform;
        // Uses up the crown's animationDelay of 0.2 s, so the steps recorded below belong to the
        // flight.
        GameLoop.RunFor(0.2f);
        var steps = new List<(float step, float d2, float scale)>();
        var last = rect.CanvasPosition;
        // About 300 units at 5 a frame and 100 at 10 take some 70 frames, so 200 is ample and only
        // stops a flight that never arrives.
        for (int i = 0; i < 200 && done == 0; i++)
        {
            GameLoop.Tick(1f / 60f);
            var p = rect.CanvasPosition;
            steps.Add((Vector2.Distance(p, last), Vector2.DistanceSquared(p, target.CanvasPosition), crown.transform.LocalScale.X));
            last = p;
        }
        Assert.Equal(1, done);
        Assert.False(crown.gameObject.ActiveSelf);
        Assert.Equal(Vector3.One, crown.transform.LocalScale);
        // Far out: steps of the speed at full size; inside the scaling distance: twice the speed, scale falling with d².
        var far = steps.First(s => s.d2 > 150f * 150f);
        Assert.Equal(5f, far.step, 3);
        Assert.Equal(1f, far.scale);
        var near = steps.First(s => s.d2 < 90f * 90f && s.d2 > 10f);
        Assert.Equal(10f, near.step, 3);
        // The scale runs from 1 at 100 units down to finishScale at the target. At 80 units it is
        // 0.5 + 0.5 * 6400 / 10000 = 0.82.
        Assert.Equal(0.5f + 0.5f * near.d2 / (100f * 100f), near.scale, 3);
    }

    [Fact]
    public void The_player_s_place_label_gives_way_to_a_tutorial_hint()
    {
        var h = new Hud();
        h.F.Gm.StartGame();
        var start = h.Player.transform.Position;
        // A bot on chunk 2 leads the player on chunk 1, because a player in first place would have
        // an empty label.
        h.Bot(2, start + Vector3.UnitZ * 40f);
        h.Place(h.Player, 1, start);
        h.Ui.UpdateOverlays();
        var label = h.Overlay(h.Player).PlaceLabel;
        Assert.Equal("2nd", label.text);
        Assert.True(label.enabled);

        h.Ui.OnTutorialTrigger(TutorState.Tap_Stop);
        h.F.Tick();
        Assert.False(label.enabled);
        // An overlay update normally shows the place label, so it must not bring it back while the
        // hint is still up.
        h.Ui.UpdateOverlays();
        Assert.False(label.enabled);

        // Ending the hint is enough: the next frame shows the label again without another overlay
        // update.
        h.Ui.OnTutorialTrigger(TutorState.None);
        h.F.Tick();
        Assert.True(label.enabled);
    }

    [Fact]
    public void A_wrecked_or_falling_car_shows_no_label()
    {
        Input.ScreenSize = new Vector2(640f, 1136f);
        var h = new Hud();
        h.F.Gm.StartGame();
        var car = h.Player;
        car.Rigidbody.useGravity = false;
        // With no gravity and no speed the car hangs still, so it does not count as falling before
        // the test wants it to.
        car.Rigidbody.velocity = Vector3.Zero;
        var cam = new GameObject("Cam").AddComponent(new Camera());
        cam.IsMain = true;
        // Looking past the car, so it sits low on the screen, clear of the HUD's band.
        cam.transform.Position = car.transform.Position + new Vector3(0f, 4f, -14f);
        cam.transform.LookAt(car.transform.Position + new Vector3(0f, 3f, 0f));
        h.Ui.UpdateOverlays();
        var overlay = h.Overlay(car);
        h.F.Tick();
        Assert.True(overlay.gameObject.ActiveInHierarchy, "no overlay shown");
        Assert.False(car.Rigidbody.isKinematic);
        // The label has to be visible first, or the zero alphas below could have another cause.
        Assert.Equal(1f, overlay.content.alpha);

        car.Rigidbody.isKinematic = true;
        h.F.Tick();
        // Only the content fades out; the check is on its alpha, not on whether the overlay object
        // is active.
        Assert.Equal(0f, overlay.content.alpha);

        // Made movable again first, so that the hidden label below is due to the fall and not to
        // the wreck.
        car.Rigidbody.isKinematic = false;
        car.transform.Position += new Vector3(0f, 30f, 0f);
        car.Rigidbody.velocity = new Vector3(0f, -12f, 0f);
        h.F.Tick();
        Assert.Equal(0f, overlay.content.alpha);
    }
}
