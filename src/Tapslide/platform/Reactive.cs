using R3;

#nullable enable

namespace Tapslide.Platform;

/// <summary>R3's frame provider driven by our loop: per-frame streams, next-frame callbacks and frame timers run in step with it.</summary>
public sealed class GameFrameProvider : FrameProvider
{
    readonly List<IFrameRunnerWorkItem?> items = new();
    readonly List<IFrameRunnerWorkItem> adding = new();
    long frame;
    bool running;

    public override long GetFrameCount() => frame;

    public override void Register(IFrameRunnerWorkItem callback)
    {
        if (running) adding.Add(callback); else items.Add(callback);
    }

    public int Count => items.Count + adding.Count;

    internal void Run()
    {
        frame++;
        running = true;
        try
        {
            for (int i = 0; i < items.Count; i++)
            {
                bool keep;
                try { keep = items[i]!.MoveNext(frame); }
                catch (Exception e) { Log.Error($"Per-frame callback failed: {e}"); keep = false; }
                if (!keep) items[i] = null;
            }
            items.RemoveAll(static x => x == null);
        }
        finally { running = false; }
        if (adding.Count > 0) { items.AddRange(adding); adding.Clear(); }
    }
}

/// <summary>
/// A clock advanced by the loop. Timers created on it (R3's Timer, Interval, Delay...) fire on the main thread
/// when its time passes their due time. One instance follows game time (scaled), another real time.
/// </summary>
public sealed class GameTimeProvider : TimeProvider
{
    long ticks; // TimeSpan ticks
    readonly List<ManualTimer> timers = new();
    readonly List<ManualTimer> firing = new();

    public override long TimestampFrequency => TimeSpan.TicksPerSecond;
    public override long GetTimestamp() => ticks;
    public double Seconds => ticks / (double)TimeSpan.TicksPerSecond;
    public int PendingTimers => timers.Count;

    public override ITimer CreateTimer(TimerCallback callback, object? state, TimeSpan dueTime, TimeSpan period)
    {
        var t = new ManualTimer(this, callback, state);
        t.Change(dueTime, period);
        return t;
    }

    internal void Advance(float seconds)
    {
        if (seconds > 0f) ticks += (long)(seconds * TimeSpan.TicksPerSecond);
        if (timers.Count == 0) return;
        // Fire in due order; a timer may re-arm (period) or create new ones.
        for (int guard = 0; guard < 10000; guard++)
        {
            ManualTimer? next = null;
            for (int i = 0; i < timers.Count; i++)
                if (timers[i].due <= ticks && (next == null || timers[i].due < next.due)) next = timers[i];
            if (next == null) break;
            timers.Remove(next);
            next.armed = false;
            if (next.period > 0) { next.due += next.period; timers.Add(next); next.armed = true; }
            try { next.callback(next.state); }
            catch (Exception e) { Log.Error($"Timer callback failed: {e}"); }
        }
    }

    sealed class ManualTimer : ITimer
    {
        readonly GameTimeProvider owner;
        internal readonly TimerCallback callback;
        internal readonly object? state;
        internal long due, period;
        internal bool armed;

        public ManualTimer(GameTimeProvider o, TimerCallback cb, object? st) { owner = o; callback = cb; state = st; }

        public bool Change(TimeSpan dueTime, TimeSpan period)
        {
            if (armed) { owner.timers.Remove(this); armed = false; }
            if (dueTime == Timeout.InfiniteTimeSpan) return true;
            due = owner.ticks + Math.Max(0, dueTime.Ticks);
            this.period = period == Timeout.InfiniteTimeSpan || period <= TimeSpan.Zero ? 0 : period.Ticks;
            owner.timers.Add(this);
            armed = true;
            return true;
        }

        public void Dispose() { if (armed) { owner.timers.Remove(this); armed = false; } }
        public ValueTask DisposeAsync() { Dispose(); return ValueTask.CompletedTask; }
    }
}

/// <summary>Binds R3's defaults to the active scene's clocks and routes subscriber exceptions to the log.</summary>
public static class Reactive
{
    static bool handlerSet;

    internal static void Bind(Scene s)
    {
        ObservableSystem.DefaultFrameProvider = s.FrameProvider;
        ObservableSystem.DefaultTimeProvider = s.GameTime;
        if (!handlerSet)
        {
            handlerSet = true;
            ObservableSystem.RegisterUnhandledExceptionHandler(e => Log.Error($"Unhandled exception in a subscriber: {e}"));
        }
    }

    /// <summary>Ends the subscription when <paramref name="owner"/> is destroyed.</summary>
    public static T AddTo<T>(this T disposable, GameObject owner) where T : IDisposable
    {
        if (owner == null) return disposable;
        owner.OnDestroyDispose(disposable);
        return disposable;
    }

    public static T AddTo<T>(this T disposable, Component owner) where T : IDisposable
        => owner == null ? disposable : disposable.AddTo(owner.gameObject);

    /// <summary>A stream that ticks every frame on the game's loop.</summary>
    public static Observable<Unit> EveryUpdate() => Observable.EveryUpdate(Scene.Active.FrameProvider);
}

/// <summary>One-shot delays on the game's clocks, tied to an owner's lifetime.</summary>
public static class Timers
{
    /// <summary>The longest delay: a day of game time. A longer one (or one that is not a number) can't be timed and is clamped.</summary>
    public const float MaxDelay = 86400f;

    static TimeSpan Delay(float seconds, float min) => TimeSpan.FromSeconds(float.IsNaN(seconds) ? min : Math.Clamp(seconds, min, MaxDelay));

    public static IDisposable After(float seconds, Action action, GameObject? owner = null, bool realTime = false)
    {
        var s = Scene.Active;
        var provider = realTime ? s.RealTime : s.GameTime;
        var d = Observable.Timer(Delay(seconds, 0f), provider).Subscribe(_ => action());
        return owner != null ? d.AddTo(owner) : d;
    }

    public static IDisposable AfterFrames(int frames, Action action, GameObject? owner = null)
    {
        var d = Observable.TimerFrame(Math.Max(1, frames), Scene.Active.FrameProvider).Subscribe(_ => action());
        return owner != null ? d.AddTo(owner) : d;
    }

    public static IDisposable NextFrame(Action action, GameObject? owner = null) => AfterFrames(1, action, owner);

    public static IDisposable Interval(float seconds, Action action, GameObject? owner = null, bool realTime = false)
    {
        var s = Scene.Active;
        var d = Observable.Interval(Delay(seconds, 0.001f), realTime ? s.RealTime : s.GameTime).Subscribe(_ => action());
        return owner != null ? d.AddTo(owner) : d;
    }

    public static IDisposable EveryFrame(Action action, GameObject? owner = null)
    {
        var d = Observable.EveryUpdate(Scene.Active.FrameProvider).Subscribe(_ => action());
        return owner != null ? d.AddTo(owner) : d;
    }
}
