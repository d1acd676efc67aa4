using Tapslide.Desktop;
using Tapslide.Platform;

namespace Tapslide.Lab;

#nullable enable

/// <summary>The game in the window with the lab's tuning overrides and renderer switches.</summary>
public class LabWindow : WindowHooks
{
    protected LabOptions Lab { get; }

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
    }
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
