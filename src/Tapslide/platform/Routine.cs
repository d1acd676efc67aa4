/*
 * Drives iterator-based routines: each Step checks whether the current wait is over and, if so,
 * runs the innermost iterator until it yields something to wait for. A yielded iterator goes on
 * the stack, and the one that yielded it resumes when it ends. When the stack runs empty or an
 * iterator throws, End marks the routine finished and tells the owner.
 */
using System.Collections;

#nullable enable

namespace Tapslide.Platform;

/// <summary>A running C# iterator, resumed once per frame until it ends or its object is deactivated.</summary>
public sealed class Routine
{
    readonly Behaviour owner;
    readonly Stack<IEnumerator> stack = new(2);
    object? waiting;
    float waitUntil;
    long waitFrame;

    public bool Finished { get; internal set; }

    internal Routine(Behaviour owner, IEnumerator body)
    {
        this.owner = owner;
        stack.Push(body);
    }

    internal void Step()
    {
        if (Finished) return;
        if (!Ready()) return;
        // Cleared only after Ready, which casts it.
        waiting = null;
        while (stack.Count > 0)
        {
            var top = stack.Peek();
            bool more;
            try { more = top.MoveNext(); }
            catch (Exception e)
            {
                // An exception ends the whole routine; outer iterators on the stack get no chance
                // to catch it.
                Log.Error($"Routine of '{owner?.name}' failed: {e}");
                End();
                return;
            }
            // The routine can be marked finished during its own MoveNext; End is then skipped, so
            // the owner gets no call from here.
            if (Finished) return;
            if (!more) { stack.Pop(); continue; }
            var y = top.Current;
            switch (y)
            {
                case null: waiting = null; waitFrame = Time.frameCount + 1; waitingKind = Kind.Frame; return;
                case WaitForSeconds w: waitingKind = Kind.GameTime; waitUntil = Time.time + w.Seconds; return;
                case WaitForSecondsRealtime w: waitingKind = Kind.RealTime; waitUntil = Time.unscaledTime + w.Seconds; return;
                // Waits at least one frame: from frame 100, a count of 3 resumes at 103 and 0 at
                // 101.
                case WaitForFrames w: waitingKind = Kind.Frame; waitFrame = Time.frameCount + Math.Max(1, w.Frames); return;
                // A condition already met continues within the same Step, costing no frame.
                case WaitUntil w: waitingKind = Kind.Condition; waiting = w; if (!w.Done()) return; continue;
                case IEnumerator nested: stack.Push(nested); continue;
                // Only watches the other routine's Finished; unlike a nested iterator, it isn't
                // stepped from here.
                case Routine other: waitingKind = Kind.Routine; waiting = other; if (!other.Finished) return; continue;
                default: waitingKind = Kind.Frame; waitFrame = Time.frameCount + 1; return;
            }
        }
        End();
    }

    enum Kind { Frame, GameTime, RealTime, Condition, Routine }
    /// <summary>
    /// Starts as Frame with waitFrame 0, which lets the first Step through.
    /// </summary>
    Kind waitingKind;

    bool Ready() => waitingKind switch
    {
        Kind.Frame => Time.frameCount >= waitFrame,
        Kind.GameTime => Time.time >= waitUntil - 1e-6f,
        Kind.RealTime => Time.unscaledTime >= waitUntil - 1e-6f,
        Kind.Condition => ((WaitUntil)waiting!).Done(),
        Kind.Routine => ((Routine)waiting!).Finished,
        _ => true,
    };

    void End()
    {
        Finished = true;
        owner?.RoutineEnded(this);
    }
}

/// <summary>Resume after this many seconds of game time.</summary>
public sealed class WaitForSeconds { public readonly float Seconds; public WaitForSeconds(float s) { Seconds = s; } }
/// <summary>Resume after this many seconds of real time (ignores the time scale).</summary>
public sealed class WaitForSecondsRealtime { public readonly float Seconds; public WaitForSecondsRealtime(float s) { Seconds = s; } }
public sealed class WaitForFrames { public readonly int Frames; public WaitForFrames(int n) { Frames = n; } }
public sealed class WaitUntil
{
    readonly Func<bool> condition; readonly bool invert;
    public WaitUntil(Func<bool> c, bool whileTrue = false) { condition = c; invert = whileTrue; }
    /// <summary>
    /// With invert set, the wait is over once the condition turns false.
    /// </summary>
    internal bool Done() => condition() != invert;
    public static WaitUntil While(Func<bool> c) => new(c, true);
}
