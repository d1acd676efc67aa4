/*
 * Checks easing functions and curves directly, and checks tweens by running the game loop for a
 * simulated time and then reading transforms, flags and callback counts. The scene, input, loop
 * and tween runner are static and shared between tests, so the constructor resets state, and xUnit
 * builds a new instance for each test case. A tween test creates objects, starts tweens, advances
 * with Seconds or GameLoop.RunFrames, and asserts. The later tests build their ShowHideTween
 * mostly through MakeShowHide, whose linear scale from 0 to 1 makes progress readable from
 * LocalScale.
 */
using System.Numerics;
using Tapslide.Platform;
using Tapslide.Tests.Fixtures;

namespace Tapslide.Tests;

public sealed class TweenTests
{
    /// <summary>
    /// Seconds divides by this, so the times in the tests hold only while GameLoop.RunFrames steps
    /// by the same sixtieth of a second.
    /// </summary>
    const float Frame = 1f / 60f;

    public TweenTests()
    {
        Scene.CreateNew();
        Input.Reset();
        GameLoop.Reset();
    }

    /// <summary>
    /// Rounds up, so at least the asked time passes: 0.31 s is 18.6 frames and runs 19. Float error
    /// can add a frame even to a whole count, and the extra frames add up over several calls, which
    /// is why the assertions leave some slack.
    /// </summary>
    static void Seconds(float s) => GameLoop.RunFrames((int)MathF.Ceiling(s / Frame));

    /// <summary>
    /// Reads the enum itself, so an ease added later is tested without touching this list.
    /// </summary>
    public static TheoryData<Ease> AllEases()
    {
        var d = new TheoryData<Ease>();
        foreach (var e in Enum.GetValues<Ease>()) d.Add(e);
        return d;
    }

    /// <summary>
    /// The third check passes a time beyond the end: input above 1 must be clamped, or a tween
    /// whose last frame runs over would miss its target.
    /// </summary>
    [Theory]
    [MemberData(nameof(AllEases))]
    public void Every_ease_starts_at_0_and_ends_at_1(Ease e)
    {
        Assert.Equal(0f, Easing.Evaluate(e, 0f), 4);
        Assert.Equal(1f, Easing.Evaluate(e, 1f), 4);
        Assert.Equal(1f, Easing.Evaluate(e, 2f), 4);
    }

    /// <summary>
    /// The expected values come from the powers: at 0.5, InQuad is 0.5² = 0.25, OutCubic is 1 -
    /// 0.5³ = 0.875 and InQuart is 0.5⁴ = 0.0625.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 0.5f)]
    [InlineData(Ease.InQuad, 0.25f)]
    [InlineData(Ease.OutQuad, 0.75f)]
    [InlineData(Ease.InOutQuad, 0.5f)]
    [InlineData(Ease.OutCubic, 0.875f)]
    [InlineData(Ease.InQuart, 0.0625f)]
    [InlineData(Ease.OutQuart, 0.9375f)]
    public void Eases_at_half_way(Ease e, float expected) => Assert.Equal(expected, Easing.Evaluate(e, 0.5f), 4);

    /// <summary>
    /// Samples 101 points with both ends included and keeps the extremes. The bounce limits allow a
    /// little float rounding, while back and elastic must leave the 0 to 1 range by more than 0.05.
    /// </summary>
    [Fact]
    public void Back_and_elastic_overshoot_and_bounce_stays_within_0_and_1()
    {
        float maxBack = 0, minInBack = 0, maxElastic = 0, maxBounce = 0, minBounce = 1;
        for (int i = 0; i <= 100; i++)
        {
            float t = i / 100f;
            maxBack = MathF.Max(maxBack, Easing.Evaluate(Ease.OutBack, t));
            minInBack = MathF.Min(minInBack, Easing.Evaluate(Ease.InBack, t));
            maxElastic = MathF.Max(maxElastic, Easing.Evaluate(Ease.OutElastic, t));
            maxBounce = MathF.Max(maxBounce, Easing.Evaluate(Ease.OutBounce, t));
            minBounce = MathF.Min(minBounce, Easing.Evaluate(Ease.OutBounce, t));
        }
        Assert.True(maxBack > 1.05f);
        Assert.True(minInBack < -0.05f);
        Assert.True(maxElastic > 1.05f);
        Assert.InRange(maxBounce, 0.99f, 1.0001f);
        Assert.InRange(minBounce, -0.0001f, 0.01f);
    }

    [Fact]
    public void Curves_hold_their_ends_and_follow_their_keys()
    {
        // The arguments are start time, start value, end time, end value: from 2 at time 0 to 6 at
        // time 2, so time 1 gives 4, and times outside the keys give the nearest end value.
        var line = AnimationCurve.Linear(0f, 2f, 2f, 6f);
        Assert.Equal(2f, line.Evaluate(-1f), 4);
        Assert.Equal(4f, line.Evaluate(1f), 4);
        Assert.Equal(6f, line.Evaluate(5f), 4);

        var smooth = AnimationCurve.EaseInOut(0f, 0f, 1f, 1f);
        Assert.Equal(0.5f, smooth.Evaluate(0.5f), 4);
        // A straight line would give exactly 0.1 here, so a smaller value shows that the curve
        // leaves its first key slowly.
        Assert.True(smooth.Evaluate(0.1f) < 0.1f, "flat start");

        // Straight segments between keys: 0.75 lies midway between the values 1 and 0.5, which
        // gives 0.75. Smoothed tangents would miss these numbers.
        var poly = AnimationCurve.Polyline((0f, 0f), (0.5f, 1f), (1f, 0.5f));
        Assert.Equal(0.5f, poly.Evaluate(0.25f), 4);
        Assert.Equal(1f, poly.Evaluate(0.5f), 4);
        Assert.Equal(0.75f, poly.Evaluate(0.75f), 4);
        // A curve without keys must give 0 and not throw.
        Assert.Equal(0f, new AnimationCurve().Evaluate(0.3f));
    }

    // The tween runner.

    [Fact]
    public void A_move_reaches_its_target_after_its_delay_and_completes_once()
    {
        var go = new GameObject("a");
        int completed = 0;
        var tw = Tweens.LocalMove(go.transform, new Vector3(10, 0, 0), 1f).SetEase(Ease.Linear).SetDelay(0.5f).OnComplete(() => completed++);

        // Still inside the 0.5 s delay: the target must not have moved, and a waiting tween does
        // not count as playing.
        Seconds(0.45f);
        Assert.Equal(0f, go.transform.LocalPosition.X);
        Assert.False(tw.IsPlaying);
        Seconds(0.55f);
        // About 1 s has passed, 0.5 s of it delay, so the linear move is near half way, at 5. The
        // next step goes past the end at 1.5 s, where the position must be exact.
        Assert.InRange(go.transform.LocalPosition.X, 4f, 6f);
        Seconds(0.6f);
        Assert.Equal(new Vector3(10, 0, 0), go.transform.LocalPosition);
        Assert.Equal(1, completed);
        Assert.False(tw.IsActive);
        // Runs on after the end to show that the callback is not raised again.
        Seconds(0.5f);
        Assert.Equal(1, completed);
    }

    /// <summary>
    /// Both tweens start at normal speed and the time scale drops to 0 before the first frame. The
    /// default tween must then stay at 0, while the unscaled one covers about half of its second.
    /// </summary>
    [Fact]
    public void Scaled_tweens_stop_with_game_time_and_unscaled_ones_go_on()
    {
        float scaled = 0, unscaled = 0;
        Tweens.Float(0, 1, 1f, v => scaled = v).SetEase(Ease.Linear);
        Tweens.Float(0, 1, 1f, v => unscaled = v).SetEase(Ease.Linear).SetUnscaled();
        Time.timeScale = 0f;
        Seconds(0.5f);
        Assert.Equal(0f, scaled);
        Assert.InRange(unscaled, 0.45f, 0.55f);
    }

    [Fact]
    public void Kill_stops_where_it_is_and_complete_jumps_to_the_end()
    {
        var a = new GameObject("a");
        var b = new GameObject("b");
        int aDone = 0, bDone = 0;
        var ta = Tweens.Scale(a.transform, 3f, 1f).OnComplete(() => aDone++);
        var tb = Tweens.Scale(b.transform, 3f, 1f).OnComplete(() => bDone++);
        Seconds(0.3f);
        // Taken before Kill, so the later comparison fails both if Kill itself moves the object
        // and if the tween goes on afterwards.
        var partway = a.transform.LocalScale;
        ta.Kill();
        tb.Complete();
        Seconds(1f);
        Assert.Equal(partway, a.transform.LocalScale);
        Assert.Equal(0, aDone);
        Assert.Equal(new Vector3(3f), b.transform.LocalScale);
        Assert.Equal(1, bDone);
    }

    /// <summary>
    /// The tweens are started on transforms but killed through the GameObject, and Kill returns how
    /// many it stopped. Destroying the object must also drop its tween without raising OnComplete.
    /// </summary>
    [Fact]
    public void Tweens_of_an_object_are_killed_by_the_object_and_stop_when_it_is_destroyed()
    {
        var a = new GameObject("a");
        var b = new GameObject("b");
        Tweens.LocalMove(a.transform, Vector3.One, 1f);
        Tweens.Scale(a.transform, 2f, 1f);
        int bCompleted = 0;
        Tweens.LocalMove(b.transform, Vector3.One, 1f).OnComplete(() => bCompleted++);
        Assert.Equal(2, Tweens.Kill(a));
        GameObject.Destroy(b);
        // Longer than the 1 s tweens, so one that had survived would have completed and been
        // counted.
        Seconds(1.2f);
        Assert.Equal(0, Tweens.ActiveCount);
        Assert.Equal(0, bCompleted);
    }

    /// <summary>
    /// The loop count is in single passes, not round trips: 2 means 0.5 s up and 0.5 s down. The
    /// first range allows for a frame that has already turned back, as one frame moves about 0.13.
    /// </summary>
    [Fact]
    public void Yoyo_loops_come_back_to_the_start()
    {
        var go = new GameObject("a");
        int done = 0;
        Tweens.LocalMove(go.transform, new Vector3(0, 4, 0), 0.5f).SetEase(Ease.Linear).SetLoops(2, LoopType.Yoyo).OnComplete(() => done++);
        Seconds(0.5f);
        Assert.InRange(go.transform.LocalPosition.Y, 3.5f, 4f);
        Seconds(0.6f);
        Assert.Equal(0f, go.transform.LocalPosition.Y);
        Assert.Equal(1, done);
    }

    /// <summary>
    /// From 350 to 10 degrees the short way is 20 degrees through 0, so half way lies near 0 or
    /// 360. Interpolating the raw numbers would give 180.
    /// </summary>
    [Fact]
    public void Rotation_turns_the_short_way_round()
    {
        var go = new GameObject("a");
        go.transform.LocalEulerAngles = new Vector3(0, 350, 0);
        Tweens.Rotate(go.transform, new Vector3(0, 10, 0), 1f).SetEase(Ease.Linear);
        Seconds(0.5f);
        var y = go.transform.LocalEulerAngles.Y;
        Assert.True(y > 355f || y < 5f, $"half way at {y}");
    }

    [Fact]
    public void Running_tweens_allocate_nothing_per_frame()
    {
        var go = new GameObject("a");
        // Endless loops here and on the scale entry keep both tweens running through the warm-up
        // and the measurement.
        Tweens.LocalMove(go.transform, Vector3.One, 100f).SetLoops(-1);
        var sh = go.AddComponent<ShowHideTween>();
        sh.Add(go, TweenKind.Scale, Vector3.Zero, Vector3.One, 1f).loop = LoopMode.Yoyo;
        sh.Show();
        // Long enough a warm-up that the runtime has finished re-compiling the hot paths before we count.
        GameLoop.RunFrames(600);
        var p0 = go.transform.LocalPosition;
        Assert.Equal(0, Allocations.Least(() => GameLoop.RunFrames(300)));
        // Without proof that the tweens were still moving, a count of 0 would mean nothing.
        Assert.NotEqual(p0, go.transform.LocalPosition);
        Assert.True(sh.IsRunning);
    }

    // The show/hide tween.

    static ShowHideTween MakeShowHide(out GameObject target, params (float delay, float duration)[] entries)
    {
        target = new GameObject("panel");
        var sh = target.AddComponent<ShowHideTween>();
        // The entries share one target, which also carries the component.
        foreach (var (delay, duration) in entries)
            sh.Add(target, TweenKind.Scale, Vector3.Zero, Vector3.One, duration, delay, Ease.Linear);
        return sh;
    }

    /// <summary>
    /// Attribute arguments cannot hold tuples, so delay and duration pairs come flattened. The
    /// largest delay plus duration wins, whatever the order: 1 + 0 beats 0.2 + 0.3 in the last row,
    /// and no entries give 0.
    /// </summary>
    [Theory]
    [InlineData(new float[0], 0f)]
    [InlineData(new[] { 0f, 0.5f }, 0.5f)]
    [InlineData(new[] { 0f, 0.5f, 0.2f, 0.5f }, 0.7f)]
    [InlineData(new[] { 1f, 0f, 0.2f, 0.3f }, 1f)]
    public void Total_duration_is_the_latest_end_of_an_entry(float[] delayDurationPairs, float expected)
    {
        var pairs = new (float, float)[delayDurationPairs.Length / 2];
        for (int i = 0; i < pairs.Length; i++) pairs[i] = (delayDurationPairs[2 * i], delayDurationPairs[2 * i + 1]);
        Assert.Equal(expected, MakeShowHide(out _, pairs).TotalDuration, 4);
    }

    /// <summary>
    /// The entries end at 0.5 s and 0.7 s, so 0.35 s is mid-way and 0.75 s is past both.
    /// </summary>
    [Fact]
    public void Show_plays_to_the_end_state_and_raises_the_end_event_once()
    {
        var sh = MakeShowHide(out var go, (0f, 0.5f), (0.2f, 0.5f));
        int ends = 0;
        sh.OnEnd.AddListener(() => ends++);
        Assert.True(sh.IsInBeginState);

        sh.Show();
        Assert.True(sh.IsRunning);
        Seconds(0.35f);
        Assert.False(sh.IsInBeginState);
        Assert.False(sh.IsInEndState);
        Seconds(0.4f);
        Assert.True(sh.IsInEndState);
        Assert.False(sh.IsRunning);
        Assert.Equal(Vector3.One, go.transform.LocalScale);

        // Already at the end, so neither form may raise OnEnd again.
        sh.Show();
        sh.ShowAtOnce();
        Seconds(0.5f);
        Assert.Equal(1, ends);
    }

    /// <summary>
    /// The two delays add up: movement starts at 0.5 + 0.3 = 0.8 s and ends at 1.3 s, so the checks
    /// fall at about 0.75, 0.95 and 1.35 s.
    /// </summary>
    [Fact]
    public void Show_waits_out_the_entry_delay_and_the_extra_delay()
    {
        var sh = MakeShowHide(out var go, (0.5f, 0.5f));
        // Puts the start value on the target, so the zero scale checked during the delay is known
        // to be there.
        sh.HideAtOnce();
        sh.Show(0.3f);
        Seconds(0.75f);
        Assert.Equal(Vector3.Zero, go.transform.LocalScale);
        Assert.True(sh.IsRunning);
        Seconds(0.2f);
        Assert.True(go.transform.LocalScale.X > 0f);
        Seconds(0.4f);
        Assert.True(sh.IsInEndState);
    }

    [Fact]
    public void A_screen_may_lengthen_the_first_delay_before_showing()
    {
        var sh = MakeShowHide(out var go, (0f, 0.3f));
        sh.HideAtOnce();
        // Changed after HideAtOnce on purpose: both TotalDuration and the next Show must read the
        // entry's current delay, not one stored earlier.
        sh.Entries[0].delay = 1f;
        Assert.Equal(1.3f, sh.TotalDuration, 4);
        sh.Show();
        Seconds(0.95f);
        Assert.Equal(Vector3.Zero, go.transform.LocalScale);
        Seconds(0.4f);
        Assert.True(sh.IsInEndState);
    }

    [Fact]
    public void Hide_from_mid_show_plays_back_from_where_it_was()
    {
        var sh = MakeShowHide(out var go, (0f, 1f));
        int ends = 0, begins = 0;
        sh.OnEnd.AddListener(() => ends++);
        sh.OnBegin.AddListener(() => begins++);
        sh.HideAtOnce();
        // Drops whatever the set-up call raised, so only the return from mid-show is counted.
        begins = 0;

        sh.Show();
        Seconds(0.4f);
        float mid = go.transform.LocalScale.X;
        sh.Hide();
        Assert.True(sh.IsHiding);
        GameLoop.RunFrames(2);
        // Falls from the partial scale at once; going on to the end or jumping there first would
        // make it larger.
        Assert.True(go.transform.LocalScale.X < mid);
        // Only about 0.4 s had been played, so playing back takes about as long and not the full
        // second.
        Seconds(0.45f);
        Assert.True(sh.IsInBeginState);
        Assert.Equal(Vector3.Zero, go.transform.LocalScale);
        Assert.Equal(0, ends);
        Assert.Equal(1, begins);
    }

    /// <summary>
    /// The whole timeline is 1 s, but its first 0.5 s is only delay. Going backwards, the scale
    /// reaches 0 after 0.5 s, and the tween must count as hidden then.
    /// </summary>
    [Fact]
    public void Hide_arrives_without_waiting_out_the_first_delay()
    {
        var sh = MakeShowHide(out _, (0.5f, 0.5f));
        sh.ShowAtOnce();
        sh.Hide();
        Seconds(0.55f);
        Assert.True(sh.IsInBeginState);
    }

    /// <summary>
    /// Each form is a jump with no frame run. The second ShowAtOnce changes no state, so the counts
    /// stay at one each.
    /// </summary>
    [Fact]
    public void At_once_forms_jump_and_raise_the_event_only_on_a_change_of_state()
    {
        var sh = MakeShowHide(out var go, (0f, 0.5f));
        int ends = 0, begins = 0;
        sh.OnEnd.AddListener(() => ends++);
        sh.OnBegin.AddListener(() => begins++);

        sh.ShowAtOnce();
        sh.ShowAtOnce();
        Assert.Equal(Vector3.One, go.transform.LocalScale);
        Assert.True(sh.IsInEndState);
        sh.HideAtOnce();
        Assert.Equal(Vector3.Zero, go.transform.LocalScale);
        Assert.True(sh.IsInBeginState);
        Assert.Equal((1, 1), (ends, begins));
    }

    [Fact]
    public void A_show_while_resting_at_the_end_replays_only_when_asked_to()
    {
        var plain = MakeShowHide(out var a, (0f, 0.5f));
        var replay = MakeShowHide(out var b, (0f, 0.5f));
        replay.replayWhenShown = true;
        int replayEnds = 0;
        replay.OnEnd.AddListener(() => replayEnds++);
        plain.ShowAtOnce();
        replay.ShowAtOnce();
        // A scale that neither tween would write, so it shows whether Show touched the target.
        a.transform.LocalScale = b.transform.LocalScale = new Vector3(5f);

        plain.Show();
        replay.Show();
        Assert.False(plain.IsRunning);
        // A replay writes its start value inside Show, before a frame has run.
        Assert.Equal(Vector3.Zero, b.transform.LocalScale);
        Seconds(0.6f);
        Assert.Equal(new Vector3(5f), a.transform.LocalScale);
        Assert.Equal(Vector3.One, b.transform.LocalScale);
        // One end from ShowAtOnce and one from the replay.
        Assert.Equal(2, replayEnds);
    }

    /// <summary>
    /// The default is the reverse of the plain tweens above: with game time stopped, only the one
    /// with unscaledTime turned off stays at 0.
    /// </summary>
    [Fact]
    public void Show_hide_tweens_run_on_real_time_unless_told_otherwise()
    {
        var real = MakeShowHide(out _, (0f, 0.5f));
        var game = MakeShowHide(out _, (0f, 0.5f));
        game.unscaledTime = false;
        Time.timeScale = 0f;
        real.Show();
        game.Show();
        Seconds(0.6f);
        Assert.True(real.IsInEndState);
        Assert.Equal(0f, game.Position);
    }

    /// <summary>
    /// Two seconds is four times the entry's duration, so without the loop it would have ended.
    /// Hide must break the loop and play back.
    /// </summary>
    [Fact]
    public void A_looping_entry_keeps_the_tween_running_until_hidden()
    {
        var sh = MakeShowHide(out _, (0f, 0.5f));
        sh.Entries[0].loop = LoopMode.Restart;
        sh.Show();
        Seconds(2f);
        Assert.True(sh.IsRunning);
        sh.Hide();
        Seconds(0.6f);
        Assert.True(sh.IsInBeginState);
    }

    /// <summary>
    /// Hide is called from inside the OnEnd event, so the component must accept a new direction
    /// while raising it. Show and hide take 0.2 s each, inside the 0.5 s run.
    /// </summary>
    [Fact]
    public void An_end_handler_may_play_the_tween_again()
    {
        var sh = MakeShowHide(out _, (0f, 0.2f));
        sh.OnEnd.AddListener(() => sh.Hide());
        int begins = 0;
        sh.OnBegin.AddListener(() => begins++);
        sh.Show();
        Seconds(0.5f);
        Assert.True(sh.IsInBeginState);
        Assert.Equal(1, begins);
    }

    /// <summary>
    /// With a group on the object, its alpha is driven and the image's own colour keeps alpha 1.
    /// Without one, only the alpha of the colour changes and red stays red.
    /// </summary>
    [Fact]
    public void Opacity_entries_drive_the_group_alpha_or_else_the_graphic_colours()
    {
        var canvas = UIFactory.CreateCanvas();
        var grouped = UIFactory.Image(canvas.transform, "grouped", Color.White);
        var group = UIFactory.Group(grouped.gameObject);
        var plain = UIFactory.Text(canvas.transform, "plain", "hi", 20, Color.Red);
        var sh = canvas.gameObject.AddComponent<ShowHideTween>();
        sh.AddOpacity(grouped.gameObject, 0f, 0.5f, 0.2f);
        sh.AddOpacity(plain.gameObject, 0f, 0.25f, 0.2f);
        sh.ShowAtOnce();
        Assert.Equal(0.5f, group.alpha, 4);
        Assert.Equal(1f, grouped.color.a);
        Assert.Equal(new Color(1, 0, 0, 0.25f), plain.color);
    }
}
