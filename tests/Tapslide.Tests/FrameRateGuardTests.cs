using Tapslide.Desktop;
using Tapslide.Platform;
using Xunit;

namespace Tapslide.Tests;

public class FrameRateGuardTests : IDisposable
{
    const int Window = 120;
    readonly bool shadowsWere = RenderSettings.shadows;
    readonly SceneRenderer renderer = new();
    readonly FrameRateGuard guard = new() { Enabled = true };

    public FrameRateGuardTests() => RenderSettings.shadows = true;

    public void Dispose()
    {
        RenderSettings.shadows = shadowsWere;
        renderer.Dispose();
    }

    /// <summary>Skipped window plus measured windows, at one frame time.</summary>
    void Frames(float ms, int windows)
    {
        for (int i = 0; i < windows * Window; i++) guard.Add(ms / 1000f, renderer);
    }

    bool FullQuality => renderer.ShadowsAllowed && renderer.RenderScale == 1f;

    [Fact]
    public void An_idle_machine_at_pace_or_a_moment_of_load_keeps_full_quality()
    {
        Frames(16.7f, 10);
        Assert.True(FullQuality);
        // One slow window between fast ones: a moment of load elsewhere, not the game's pace.
        Frames(16.7f, 1);
        Frames(30f, 1);
        Frames(16.7f, 4);
        Assert.True(FullQuality);
        Assert.True(guard.Enabled);
    }

    [Fact]
    public void Shadows_go_first_and_a_step_that_pays_stays_alone()
    {
        Frames(25f, 3);
        Assert.False(renderer.ShadowsAllowed);
        Assert.Equal(1f, renderer.RenderScale);
        // Shadows off bought 1.6x: faster than the limit, so nothing more goes.
        Frames(15f, 10);
        Assert.False(renderer.ShadowsAllowed);
        Assert.Equal(1f, renderer.RenderScale);
    }

    [Fact]
    public void Steps_that_buy_nothing_twice_are_given_up_and_the_guard_stops_at_full_quality()
    {
        for (int attempt = 0; attempt < 2; attempt++)
        {
            Frames(25f, 3);
            Assert.False(renderer.ShadowsAllowed);
            // The window after a step measures it: 1.02x is no gain.
            Frames(24.5f, 2);
            Assert.True(renderer.ShadowsAllowed);
        }
        for (int attempt = 0; attempt < 2; attempt++)
        {
            Frames(25f, 3);
            Assert.Equal(0.8f, renderer.RenderScale);
            Frames(25f, 2);
            Assert.True(FullQuality);
        }
        // A smaller picture than the useless one is not tried.
        Frames(25f, 10);
        Assert.True(FullQuality);
        Assert.False(guard.Enabled);
    }

    [Fact]
    public void Frames_slower_after_a_step_mean_the_scene_changed_and_the_step_stays()
    {
        Frames(20f, 3);
        Assert.False(renderer.ShadowsAllowed);
        Frames(30f, 2);
        Assert.False(renderer.ShadowsAllowed);
        Assert.Equal(1f, renderer.RenderScale);
    }

    [Fact]
    public void Resolution_steps_down_while_each_step_pays_and_a_switched_off_guard_takes_none()
    {
        for (int attempt = 0; attempt < 2; attempt++)
        {
            Frames(30f, 3);
            Frames(29f, 2);
            Assert.True(renderer.ShadowsAllowed);
        }
        Frames(28f, 3);
        Assert.Equal(0.8f, renderer.RenderScale);
        // 1.27x kept, and still slow: the next step.
        Frames(22f, 3);
        Assert.Equal(0.67f, renderer.RenderScale);
        Assert.True(renderer.ShadowsAllowed);

        guard.Enabled = false;
        renderer.RenderScale = 1f;
        Frames(40f, 20);
        Assert.True(FullQuality);
    }
}
