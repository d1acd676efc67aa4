using Tapslide.Desktop;
using Tapslide.Platform;

namespace Tapslide.Lab;

#nullable enable

/// <summary>
/// The game in the window with the lab's tuning overrides and renderer switches; with --trace, the player's car pose
/// frame by frame (see <see cref="PoseLog"/>), for scripts that play the window through its mouse.
/// </summary>
public class LabWindow : WindowHooks
{
    protected LabOptions Lab { get; }
    PoseLog? poses;

    public LabWindow(LabOptions lab)
    {
        Lab = lab;
        NoShadows = lab.NoShadows;
        NoMsaa = lab.NoMsaa;
        RenderScale = lab.RenderScale;
        ShadowMapSize = lab.ShadowMapSize;
    }

    public override void Starting()
    {
        if (!string.IsNullOrEmpty(Lab.Tune)) Lab.Game.Tuning = TuningOverrides.Apply(Lab.Game.Tuning, Lab.Tune);
        if (GetType() == typeof(LabWindow)) poses = PoseLog.Open(Lab.Trace);
    }

    readonly record struct FrameRecord(int Frame, double Tick, double Draw, double Swap, int Gen0, int Gen1, int Gen2, double GcPauseMs,
        long Allocated, RenderStats Stats);

    // Kept in memory and written at the end: writing each line as it comes would allocate inside the frames it times.
    FrameRecord[] records = [];
    int recordCount;
    long allocatedBefore;

    public override void FrameTimed(int frame, double tickMs, double drawMs, double swapMs, in RenderStats stats)
    {
        if (Lab.FrameLog == null) return;
        if (records.Length == 0) records = new FrameRecord[Math.Max(1024, Lab.Game.Frames + 16)];
        long allocated = GC.GetAllocatedBytesForCurrentThread();
        if (recordCount < records.Length)
            records[recordCount++] = new FrameRecord(frame, tickMs, drawMs, swapMs, GC.CollectionCount(0), GC.CollectionCount(1), GC.CollectionCount(2),
                GC.GetTotalPauseDuration().TotalMilliseconds, allocated - allocatedBefore, stats);
        allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
    }

    /// <summary>--frame-log: one tab-separated line per frame (times in ms, the collections so far, the renderer's figures).</summary>
    public void WriteFrameLog()
    {
        if (Lab.FrameLog == null) return;
        using var w = new StreamWriter(Lab.FrameLog);
        w.WriteLine("frame\ttick\tdraw\tswap\tgen0\tgen1\tgen2\tgc_pause_ms\talloc\tdraw_calls\tshadow_calls\ttriangles\tuploads\tbatch_rebuilds\trenderers\tbatched\tparticles");
        var inv = System.Globalization.CultureInfo.InvariantCulture;
        for (int i = 0; i < recordCount; i++)
        {
            var r = records[i];
            var s = r.Stats;
            w.WriteLine(string.Join('\t', r.Frame.ToString(inv), r.Tick.ToString("0.###", inv), r.Draw.ToString("0.###", inv), r.Swap.ToString("0.###", inv),
                r.Gen0.ToString(inv), r.Gen1.ToString(inv), r.Gen2.ToString(inv), r.GcPauseMs.ToString("0.###", inv), r.Allocated.ToString(inv),
                s.drawCalls.ToString(inv), s.shadowDrawCalls.ToString(inv), s.triangles.ToString(inv), s.uploads.ToString(inv), s.batchRebuilds.ToString(inv),
                s.renderers.ToString(inv), s.batchedRenderers.ToString(inv), s.particles.ToString(inv)));
        }
    }

    public override void BeforeFrame(float dt) => poses?.Frame();
}

/// <summary>The renderer's test scene in place of the game (see <see cref="RenderDemo"/>).</summary>
public sealed class RenderDemoWindow(LabOptions lab) : LabWindow(lab)
{
    public override bool BuildScene()
    {
        Scene.CreateNew();
        GameLoop.Reset();
        RenderDemo.Build(Lab.DemoBoxes);
        return true;
    }
}

/// <summary>One mesh of N triangles filling the view, the drawing limit a race is measured against (see <see cref="RenderReference"/>).</summary>
public sealed class RenderReferenceWindow : LabWindow
{
    // A scale of its own keeps the frame-rate guard off: the limit is measured at full quality.
    public RenderReferenceWindow(LabOptions lab) : base(lab) => RenderScale = lab.RenderScale > 0f ? lab.RenderScale : 1f;

    public override bool BuildScene()
    {
        Scene.CreateNew();
        GameLoop.Reset();
        RenderReference.Build(Lab.Triangles);
        return true;
    }
}

/// <summary>The scripted session that saves a picture of every screen (see <see cref="ScreenSet"/>).</summary>
public sealed class ScreenSetWindow(LabOptions lab, string dir, int level) : LabWindow(lab)
{
    ScreenSet? screens;

    public override void BeforeGameStart()
    {
        // --level 1 makes it the first level's set: a fresh start through the tutorial.
        bool tutorial = level == 1;
        ScreenSet.SeedStore(tutorial);
        screens = new ScreenSet(dir, tutorial);
    }

    public override float? FrameTime => ScreenSet.FrameTime;
    public override void BeforeFrame(float dt) => screens?.BeforeFrame();
    public override string? TakeShot() => screens?.TakeShot();
    public override bool Done => screens?.Done ?? false;
}
