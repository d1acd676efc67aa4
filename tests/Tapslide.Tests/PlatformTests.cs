/*
 * Exercises the engine-like platform layer by stepping it by hand: a test builds objects in a new
 * scene, advances time with GameLoop.Tick or RunFrames, then compares what small recording
 * behaviours logged. Scene, Time, Input, Log, GameRandom and GameLoop are static and shared, so
 * tests reset the ones they lean on before acting. Tick lengths are chosen against the fixed step
 * of 0.02 seconds, since whether a step falls inside a tick decides the expected hook list.
 */
using System.Collections;
using System.Numerics;
using R3;
using Tapslide.Platform;

namespace Tapslide.Tests;

public class PlatformTests
{
    /// <summary>
    /// Records each lifecycle hook as it fires, so a test can compare the whole call order at once
    /// and also catch a hook that ran twice or not at all.
    /// </summary>
    sealed class Probe : Behaviour
    {
        public readonly List<string> calls = new();
        /// <summary>
        /// Prefix for each entry. It has to be set in an object initializer before AddComponent,
        /// because awake and enable can be logged during that call.
        /// </summary>
        public string label = "";
        protected override void Awake() => calls.Add(label + "awake");
        protected override void OnEnable() => calls.Add(label + "enable");
        protected override void Start() => calls.Add(label + "start");
        protected override void Update() => calls.Add(label + "update");
        protected override void LateUpdate() => calls.Add(label + "late");
        protected override void FixedUpdate() => calls.Add(label + "fixed");
        protected override void OnDisable() => calls.Add(label + "disable");
        protected override void OnDestroy() => calls.Add(label + "destroy");
    }

    [Fact]
    public void Hooks_run_in_order_and_not_while_inactive()
    {
        Scene.CreateNew();
        var go = new GameObject("a");
        var p = go.AddComponent<Probe>();
        Assert.Equal(new[] { "awake", "enable" }, p.calls);
        // 0.025 seconds holds one fixed step of 0.02, so "fixed" appears once, after "start" and
        // before "update".
        GameLoop.Tick(0.025f);
        Assert.Equal(new[] { "awake", "enable", "start", "fixed", "update", "late" }, p.calls);
        p.calls.Clear();
        go.SetActive(false);
        // The tick adds nothing to the list: the single "disable" comes from SetActive, and no
        // update hook runs while the object is inactive.
        GameLoop.Tick(0.025f);
        Assert.Equal(new[] { "disable" }, p.calls);
        p.calls.Clear();
        go.SetActive(true);
        GameObject.Destroy(go);
        Assert.False(go.IsDestroyed); // destruction waits for the end of the frame
        // Destroy only queues the object, so this last frame still gives it update and late before
        // disable and destroy. The tick is too short to reach another fixed step, and neither
        // awake nor start repeats on reactivation.
        GameLoop.Tick(0.001f);
        Assert.Equal(new[] { "enable", "update", "late", "disable", "destroy" }, p.calls);
        Assert.True(go.IsDestroyed);
    }

    [Fact]
    public void Template_builds_run_creation_hooks_after_the_tree_exists()
    {
        Scene.CreateNew();
        // Assigned inside the builder, so that the test can look at the component after Create
        // returns.
        Probe child = null;
        Templates.Register("probe_tree", parent =>
        {
            var root = new GameObject("root", parent);
            child = new GameObject("child", root.transform).AddComponent(new Probe { label = "c:" });
            // Checked while the builder is still running: hooks must wait until the tree is
            // complete, or awake could look for siblings that do not exist yet.
            Assert.Empty(child.calls);
            return root;
        });
        var inactiveParent = new GameObject("holder");
        inactiveParent.SetActive(false);
        var made = Templates.Create("probe_tree", inactiveParent.transform);
        // The created root takes the template's name, replacing the "root" given in the builder.
        Assert.Equal("probe_tree", made.name);
        Assert.Empty(child.calls); // under an inactive parent nothing wakes
        inactiveParent.SetActive(true);
        Assert.Equal(new[] { "c:awake", "c:enable" }, child.calls);
        // An unknown name gives null and a logged error that contains the name, not an exception.
        Assert.Null(Templates.Create("missing_template"));
        Assert.True(Log.Contains(LogLevel.Error, "missing_template"));
    }

    [Fact]
    public void Mirroring_by_negative_x_scale_mirrors_positions_and_directions()
    {
        Scene.CreateNew();
        var chunk = new GameObject("chunk");
        chunk.transform.Position = new Vector3(10, 0, 5);
        chunk.transform.LocalScale = new Vector3(-1, 1, 1);
        var exit = new GameObject("exit", chunk.transform).transform;
        exit.LocalPosition = new Vector3(3, 0, 20);
        exit.LocalRotation = Quat.Euler(0, 90, 0); // authored turning right
        // The local offset (3, 0, 20) is scaled to (-3, 0, 20) and then moved by (10, 0, 5), which
        // gives (7, 0, 25).
        AssertNear(new Vector3(7, 0, 25), exit.Position);
        AssertNear(new Vector3(-1, 0, 0), exit.Forward); // mirrored: now turns left
        Assert.True(exit.IsMirrored);
        // The right axis stays right-handed, so right × the chunk's x scale is the mirrored right.
        AssertNear(new Vector3(0, 0, -1), exit.Right * chunk.transform.LocalScale.X);
        // With up +Y and the mirrored forward -X, a rotation's right axis can only be up × forward
        // = +Z. A rotation cannot hold a reflection, so callers multiply by the chunk's x scale to
        // get -Z.
        AssertNear(new Vector3(0, 0, 1), exit.Right);
        // Writing a world rotation through a mirrored parent reads back the same.
        exit.Rotation = Quat.LookRotation(new Vector3(1, 0, 1));
        AssertNear(Vector3.Normalize(new Vector3(1, 0, 1)), exit.Forward);
    }

    /// <summary>
    /// Opposite vectors have a zero cross product and so no natural sign; the third case pins the
    /// result to +180 rather than -180.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 1, 1, 0, 0, 90f)]     // forward to right is clockwise seen from above
    [InlineData(0, 0, 1, -1, 0, 0, -90f)]
    [InlineData(0, 0, 1, 0, 0, -1, 180f)]
    public void Signed_angle_about_up(float ax, float ay, float az, float bx, float by, float bz, float expected)
        => Assert.Equal(expected, V3.SignedAngle(new Vector3(ax, ay, az), new Vector3(bx, by, bz), Vector3.UnitY), 3);

    [Fact]
    public void Euler_and_look_rotation_agree()
    {
        var q = Quat.Euler(20, 130, 0);
        var back = Quat.Euler(q.ToEuler());
        // Compared by the angle between them, not by components, because q and -q are the same
        // rotation and Euler angles are not unique.
        Assert.True(Quat.Angle(q, back) < 0.01f);
        AssertNear(Quat.Euler(0, 90, 0).Forward(), Vector3.UnitX);
        Assert.True(Quat.Angle(Quat.LookRotation(Vector3.UnitX), Quat.Euler(0, 90, 0)) < 0.01f);
    }

    sealed class RoutineHost : Behaviour
    {
        public readonly List<string> log = new();
        /// <summary>
        /// Logs after each wait ends, so the last entry tells which wait the routine is held at.
        /// </summary>
        public IEnumerator Body()
        {
            log.Add("begin");
            yield return null;
            log.Add("next frame");
            yield return new WaitForSeconds(0.5f);
            log.Add("half second");
            yield return new WaitForSecondsRealtime(0.5f);
            log.Add("real half second");
        }
    }

    [Fact]
    public void Routines_and_timers_follow_game_time_and_the_time_scale()
    {
        Scene.CreateNew();
        var host = new GameObject("host").AddComponent<RoutineHost>();
        // StartCoroutine runs the body up to its first yield at once, so "begin" is there before
        // any tick.
        host.StartCoroutine(host.Body());
        Assert.Equal(new[] { "begin" }, host.log);
        GameLoop.Tick(0.01f);
        Assert.Equal("next frame", host.log[^1]);

        int fired = 0;
        Timers.After(0.3f, () => fired++, host.gameObject);
        Time.timeScale = 0f;
        GameLoop.RunFrames(60, 0.05f); // three real seconds with time stopped
        Assert.Equal(0, fired);
        Assert.Equal("next frame", host.log[^1]);
        Time.timeScale = 1f;
        // 7 × 0.05 = 0.35 game seconds: past the 0.3 timer but short of the 0.5 wait, which both
        // began counting before time was stopped.
        GameLoop.RunFrames(7, 0.05f);
        Assert.Equal(1, fired);
        Assert.Equal("next frame", host.log[^1]);
        // Four more frames bring the total to 0.55 game seconds, which ends the 0.5 wait.
        GameLoop.RunFrames(4, 0.05f);
        Assert.Equal("half second", host.log[^1]);
        Time.timeScale = 0.1f; // real time ignores the scale
        // 11 × 0.05 = 0.55 real seconds but only 0.055 game seconds, so only a wait on real time
        // can end here.
        GameLoop.RunFrames(11, 0.05f);
        Assert.Equal("real half second", host.log[^1]);
    }

    [Fact]
    public void Subscriptions_end_with_their_object_and_deactivation_stops_routines()
    {
        Scene.CreateNew();
        var host = new GameObject("host").AddComponent<RoutineHost>();
        int ticks = 0, delayed = 0;
        Timers.EveryFrame(() => ticks++, host.gameObject);
        Timers.After(1f, () => delayed++, host.gameObject);
        host.StartCoroutine(host.Body());
        GameLoop.RunFrames(3);
        Assert.Equal(3, ticks);
        host.gameObject.SetActive(false);
        GameLoop.RunFrames(30);
        Assert.Equal("next frame", host.log[^1]);
        GameObject.Destroy(host.gameObject);
        // Destruction happens at the end of a frame, so one tick must pass before the count is
        // taken as the baseline.
        GameLoop.Tick(1f / 60f);
        int after = ticks;
        GameLoop.RunFrames(120);
        Assert.Equal(after, ticks);
        Assert.Equal(0, delayed);
    }

    [Fact]
    public void Observable_value_skips_equal_values_and_pairs_start_with_the_first_change()
    {
        Scene.CreateNew();
        var value = new ReactiveProperty<int>(1);
        var seen = new List<int>();
        var pairs = new List<(int, int)>();
        value.Subscribe(seen.Add);
        // Subscribing delivers the current 1, which only fills the "previous" slot; the first pair
        // therefore appears at the change to 2.
        value.Pairwise().Subscribe(p => pairs.Add((p.Previous, p.Current)));
        value.Value = 1;
        value.Value = 2;
        value.Value = 2;
        value.Value = 5;
        Assert.Equal(new[] { 1, 2, 5 }, seen);
        Assert.Equal(new[] { (1, 2), (2, 5) }, pairs);
        // A Subject holds no value, so the item sent before the subscription is lost and only the
        // second is counted.
        var stream = new Subject<bool>();
        stream.OnNext(true);
        int got = 0;
        stream.Subscribe(_ => got++);
        stream.OnNext(true);
        Assert.Equal(1, got);
    }

    [Fact]
    public void Fixed_steps_run_at_fifty_hertz_whatever_the_frame_rate()
    {
        Scene.CreateNew();
        var p = new GameObject("p").AddComponent<Probe>();
        GameLoop.Reset();
        // One second of frames should give 50 steps; the range leaves one either way for rounding
        // in the summed frame times.
        GameLoop.RunFrames(144, 1f / 144f);
        Assert.InRange(p.calls.Count(c => c == "fixed"), 49, 51);
        p.calls.Clear();
        // Five seconds would be 250 steps of 0.02, so the upper bound shows that the cap holds.
        GameLoop.Tick(5f); // a stall is clamped, not replayed
        Assert.InRange(p.calls.Count(c => c == "fixed"), 1, GameLoop.MaxFixedStepsPerFrame);
    }

    sealed class Manager : Singleton<Manager> { }

    [Fact]
    public void Singleton_finds_or_creates_one_instance_and_returns_none_after_destruction()
    {
        Scene.CreateNew();
        var created = Manager.Instance;
        Assert.NotNull(created);
        Assert.Same(created, Manager.Instance);
        Assert.StartsWith("(singleton) ", created.gameObject.name);
        // Immediate destruction is needed because no tick runs before the next read of Instance.
        GameObject.DestroyImmediate(created.gameObject);
        Assert.Null(Manager.Instance);
        Assert.True(Log.Contains(LogLevel.Warning, "already destroyed on application quit"));
        // A new scene lifts the destroyed state; otherwise Instance would go on returning null and
        // the placed component would not be found.
        Scene.CreateNew();
        var placed = new GameObject("placed").AddComponent<Manager>();
        Assert.Same(placed, Manager.Instance);
    }

    [Fact]
    public void Random_object_of_an_empty_list_is_the_empty_value()
    {
        Assert.Equal(0, new List<int>().RandomObject());
        Assert.Null(new List<string>().RandomObject());
        var items = new List<int> { 4, 5, 6 };
        // Seeding makes the 100 draws repeatable, so the check that all three items turn up cannot
        // fail by chance.
        GameRandom.Seed(3);
        var seen = Enumerable.Range(0, 100).Select(_ => items.RandomObject()).ToHashSet();
        Assert.Equal(new HashSet<int> { 4, 5, 6 }, seen);
    }

    [Fact]
    public void Input_edges_last_one_frame()
    {
        Scene.CreateNew();
        Input.Reset();
        Input.FeedTouch(true);
        Assert.True(Input.TouchDown && Input.HasTouch);
        // The tick ends the frame and clears the edge. Feeding the same held state afterwards is
        // not a new press, so only HasTouch stays true.
        GameLoop.Tick(0.016f);
        Input.FeedTouch(true);
        Assert.False(Input.TouchDown);
        Assert.True(Input.HasTouch);
        GameLoop.Tick(0.016f);
        Input.FeedTouch(false);
        Assert.True(Input.TouchUp);
        GameLoop.Tick(0.016f);
        Assert.False(Input.TouchUp);
    }

    [Fact]
    public void A_press_and_release_within_one_frame_are_both_seen_and_counted_for_the_fixed_step()
    {
        Scene.CreateNew();
        GameLoop.Reset();
        Input.Reset();
        var reader = new Input.TouchReader();
        // Starts the reader from the present, so presses counted earlier do not show up in its
        // first Take.
        reader.Skip();
        // The key and the pointer are one touch: the key let go while the button still holds is no release.
        Input.KeyEvent(true);
        Input.PointerEvent(true, new Vector2(5, 5));
        Input.KeyEvent(false);
        Input.PointerEvent(false, new Vector2(5, 5));
        Input.Feed(false, new Vector2(5, 5), false, 0f);
        Assert.True(Input.TouchDown && Input.TouchUp && !Input.HasTouch);
        Assert.Equal(new[] { new Input.PointerEdge(true, new(5, 5)), new Input.PointerEdge(false, new(5, 5)) }, Input.PointerEdges);
        // A frame too short for a fixed step: the reader still has the tap at the next step.
        GameLoop.Tick(0.005f);
        // 0.005 is below the 0.02 step. The frame's own edges are gone after the tick, which is
        // why fixed-step code needs the reader.
        Assert.Equal(0, GameLoop.FixedStepsLastFrame);
        Assert.False(Input.TouchDown || Input.TouchUp);
        reader.Take(out bool down, out bool up);
        Assert.True(down && up);
        // Take consumes what it reports, so a second call finds nothing.
        reader.Take(out down, out up);
        Assert.False(down || up);
    }

    [Fact]
    public void The_frame_state_adds_what_the_events_missed()
    {
        Scene.CreateNew();
        Input.Reset();
        // The count is compared with its starting value, so the test does not rely on Reset
        // setting it to zero.
        long downs = Input.TouchDownCount;
        Input.Feed(true, Vector2.Zero, true, 0f);
        Assert.Equal(downs + 1, Input.TouchDownCount);
        GameLoop.Tick(0.016f);
        // The press the backend already reported is not counted again.
        Input.PointerEvent(false, Vector2.Zero);
        Input.Feed(false, Vector2.Zero, false, 0f);
        Assert.True(Input.TouchUp);
        // The event already recorded the release, so the Feed that agrees with it adds no second
        // edge.
        Assert.Single(Input.PointerEdges);
        Assert.Equal(downs + 1, Input.TouchDownCount);
    }

    [Fact]
    public void Inside_the_fixed_step_game_time_is_the_steps_own()
    {
        Scene.CreateNew();
        GameLoop.Reset();
        var seen = new List<float>();
        new GameObject("clock").AddComponent(new StepClock { seen = seen });
        for (int i = 0; i < 10; i++) GameLoop.Tick(1f / 30f);
        // Ten frames of a thirtieth run sixteen steps, each at its own end: 0.02, 0.04, ...
        Assert.Equal(16, seen.Count);
        for (int i = 0; i < seen.Count; i++) Assert.Equal(0.02f * (i + 1), seen[i], 4);
        // After the frame, time is back on the frame clock: about 0.333 against a last fixed step
        // at 0.32.
        Assert.True(Time.time >= Time.fixedTime);
    }

    sealed class StepClock : Behaviour
    {
        /// <summary>
        /// Has no default: the test must hand in its own list before the first fixed step.
        /// </summary>
        public List<float> seen;
        protected override void FixedUpdate() => seen.Add(Time.time);
    }

    /// <summary>
    /// Compares by distance, so tol bounds the combined error of the three axes and not each one
    /// alone.
    /// </summary>
    static void AssertNear(Vector3 expected, Vector3 actual, float tol = 1e-3f)
        => Assert.True(Vector3.Distance(expected, actual) < tol, $"expected {expected}, got {actual}");
}
