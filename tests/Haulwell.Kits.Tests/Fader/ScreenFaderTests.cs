/*
 * Runs the screen fader in a headless host and checks its colour, timing, overlay and queue. Each
 * test takes the scene's default fader, queues chains of fade, hold and fade back, and lets time
 * pass through HeadlessRunner. Alpha, CurrentStep and the overlay are then read between frames.
 * Timing follows the host's time, so a time scale of zero or a longer frame changes what the fader
 * does. Host, runner and scene are created anew for every test.
 */
using Haulwell.Engine;
using Haulwell.Engine.Testing;
using Haulwell.Kits.Fader;
using Xunit;

namespace Haulwell.Kits.Tests.Fader;

public sealed class ScreenFaderTests : IDisposable
{
    readonly Host _host = new(new HostOptions { Seed = 3 });
    readonly HeadlessRunner _run;
    readonly Scene _scene;

    public ScreenFaderTests()
    {
        // The scene is empty and has to be registered before LoadNow can load it by its number.
        _host.Scenes.Register(0, "fixture", _ => { });
        _scene = _host.Scenes.LoadNow(0);
        _run = new HeadlessRunner(_host);
    }

    /// <summary>
    /// xunit creates an instance per test and disposes it afterwards, so no host outlives its test.
    /// </summary>
    public void Dispose() => _host.Dispose();

    [Fact]
    public void Default_fader_is_one_full_screen_black_overlay_above_every_canvas()
    {
        var a = ScreenFader.Default(_scene);
        var b = ScreenFader.Default(_scene);
        Assert.Same(a, b);
        Assert.Equal(ScreenFader.DefaultName, a.Object.Name);
        Assert.Null(a.Object.Parent);
        var canvas = a.Object.GetComponent<UiCanvas>()!;
        Assert.Equal(ScreenFader.DefaultSortOrder, canvas.SortOrder);
        // No frame has run yet, so the layout is done by hand before the rectangle is read.
        _host.Ui.Layout();
        var rect = a.Object.GetComponent<UiRect>()!.ScreenRect;
        Assert.Equal(new Rect(0, 0, _host.ScreenWidth, _host.ScreenHeight), rect);
        Assert.Equal(0f, a.Alpha);
        Assert.False(a.overlay!.Enabled);
    }

    [Fact]
    public void Black_cover_is_black_from_0_75_s_to_1_75_s_and_clear_at_2_5_s()
    {
        var f = ScreenFader.Default(_scene);
        f.Queue(FadeChain.BlackCover());
        var alphas = new List<(float t, float a)>();
        // 170 frames of 1/60 s make about 2.83 s, enough to see the screen clear after 2.5 s.
        for (var i = 1; i <= 170; i++)
        {
            _run.Frame();
            alphas.Add((i / 60f, f.Alpha));
        }
        // Takes the first sample at or after t. For 0.375 s that is frame 23 at 0.383 s, where a
        // fade of 0.75 s has reached about 0.51. The small margin absorbs rounding in the frame
        // times.
        float At(float t) => alphas.First(x => x.t >= t - 1e-4f).a;
        Assert.InRange(At(0.375f), 0.45f, 0.55f);
        Assert.Equal(1f, At(0.76f));
        Assert.Equal(1f, At(1f));
        Assert.Equal(1f, At(1.72f));
        Assert.InRange(At(2.125f), 0.45f, 0.55f);
        Assert.Equal(0f, At(2.52f));
        Assert.False(f.IsBusy);
        // The colour is still black once the screen is clear; only alpha has changed.
        Assert.Equal(0f, f.Current.R + f.Current.G + f.Current.B);
        // Alpha only ever rises then falls.
        var peak = alphas.FindIndex(x => x.a >= 1f);
        for (var i = 1; i <= peak; i++) Assert.True(alphas[i].a >= alphas[i - 1].a);
        for (var i = peak + 1; i < alphas.Count; i++) Assert.True(alphas[i].a <= alphas[i - 1].a);
    }

    [Fact]
    public void Covered_screen_swallows_clicks_and_a_clear_one_lets_them_through()
    {
        var f = ScreenFader.Default(_scene);
        f.Queue(FadeChain.BlackCover());
        // One second falls within the hold, and two more go past the end at 2.5 s.
        _run.Seconds(1f);
        Assert.True(f.overlay!.RaycastTarget);
        Assert.True(f.overlay.Enabled);
        _run.Seconds(2f);
        Assert.False(f.overlay.RaycastTarget);
        Assert.False(f.overlay.Enabled);
    }

    [Fact]
    public void Chains_queued_together_run_one_after_the_other()
    {
        var f = ScreenFader.Default(_scene);
        f.Queue(FadeChain.BlackCover());
        f.Queue(FadeChain.Cover(Color.White, 0.5f, 0.5f, 0.5f));
        // Each cover consists of three steps, and none has finished because no frame has run.
        Assert.Equal(6, f.QueuedSteps);
        // The first cover takes 2.5 s. Another 0.75 s completes the 0.5 s fade to white and goes
        // 0.25 s into its hold, so red at 1 proves that the second chain is showing.
        _run.Seconds(2.5f + 0.75f);
        Assert.Equal(1f, f.Alpha);
        Assert.Equal(1f, f.Current.R);
        _run.Seconds(1f);
        Assert.Equal(0f, f.Alpha);
        Assert.False(f.IsBusy);
    }

    [Fact]
    public void Pause_freezes_the_fade_and_hides_the_overlay_until_play_resumes()
    {
        var f = ScreenFader.Default(_scene);
        f.Queue(FadeChain.BlackCover());
        _run.Seconds(0.5f);
        var before = f.Alpha;
        _host.Time.TimeScale = 0;
        _run.Seconds(3f);
        Assert.Equal(before, f.Alpha);
        Assert.False(f.overlay!.Enabled);
        _host.Time.TimeScale = 1;
        // One frame has to run before the overlay comes back, since it is updated with the frame.
        _run.Frame();
        Assert.True(f.overlay.Enabled);
        // Together with the 0.5 s before the pause this passes 2.5 s, so the paused 3 s did not
        // count.
        _run.Seconds(2.1f);
        Assert.Equal(0f, f.Alpha);
    }

    [Fact]
    public void A_long_frame_carries_its_spare_time_into_the_next_step()
    {
        var f = ScreenFader.Default(_scene);
        f.Queue(FadeChain.BlackCover());
        // Long frames whose time the physics steps all catch up on.
        _host.MaxStepsPerFrame = 64;
        _run.FrameTime = 0.25f;
        _run.Frames(4); // 1 s: 0.75 fade + 0.25 of the hold
        Assert.Equal(1f, f.Alpha);
        Assert.Equal(FadeStepKind.Hold, f.CurrentStep!.Value.Kind);
        _run.Frames(3); // 1.75 s: hold done, fade back not begun
        Assert.Equal(FadeStepKind.FadeBack, f.CurrentStep!.Value.Kind);
        // Ten frames of 0.25 s make exactly 2.5 s. Spare time lost at a change of step would leave
        // the fade unfinished here.
        _run.Frames(3);
        Assert.Equal(0f, f.Alpha);
    }

    [Fact]
    public void Stop_drops_the_queue_and_clears_the_screen()
    {
        var f = ScreenFader.Default(_scene);
        f.Queue(FadeChain.BlackCover());
        _run.Seconds(1f);
        // Takes effect at once: no frame runs before the checks.
        f.Stop();
        Assert.False(f.IsBusy);
        Assert.Equal(0f, f.Alpha);
        // The sum of its steps: 0.75 s fade, 1 s hold and 0.75 s back.
        Assert.Equal(2.5f, FadeChain.BlackCover().Duration, 4);
    }
}
