/*
 * Drives a ScreenController's fades and scene loads frame by frame on a headless host, checking
 * overlay opacity, active scene and quit request. The constructor loads scene 1, so an active
 * index of 1 means that no further load has happened. PlainScreen begins its fade-out from Start,
 * while the fade-in tests start the routine by hand on NoBarScreen. The expected figures follow
 * from frames of 1/60 s and a fade speed in opacity per second.
 */
using Haulwell.Engine;
using Haulwell.Engine.Testing;
using Haulwell.Game.State;
using Xunit;

namespace Haulwell.Game.Tests.State;

public sealed class PlainScreen : ScreenController
{
    protected override void Start() => StartUpFade();
}

public sealed class NoBarScreen : ScreenController
{
    protected override bool LoadingFeedsBar => false;
}

public class ScreenTransitionTests : IDisposable
{
    readonly Host _host = new(new HostOptions { Seed = 3 });
    readonly HeadlessRunner _run;

    public ScreenTransitionTests()
    {
        _run = new HeadlessRunner(_host);
        // The lambda runs when a scene loads, after the loop, so it needs its own copy; a captured
        // i would by then be the final count for each scene.
        for (var i = 0; i < SceneIndex.Count; i++) { var idx = i; _host.Scenes.Register(i, SceneIndex.NameOf(i), s => s.CreateObject("scene" + idx)); }
        _host.Scenes.LoadNow(1);
    }

    public void Dispose() => _host.Dispose();

    // Not black: a fade must keep the overlay's own colour and change only its opacity.
    static readonly Color Tint = new(0.2f, 0.4f, 0.6f, 1f);

    static void AssertTintKept(UiImage fade)
    {
        Assert.Equal(Tint.R, fade.Color.R);
        Assert.Equal(Tint.G, fade.Color.G);
        Assert.Equal(Tint.B, fade.Color.B);
    }

    (T screen, UiImage overlay) MakeScreen<T>(float alpha) where T : ScreenController, new()
    {
        var scene = _host.ActiveScene!;
        var fade = scene.CreateObject("fade").AddComponent(new UiImage { Color = Tint.WithAlpha(alpha) });
        var screen = scene.CreateObject("controller").AddComponent(new T { screenFade = fade });
        return (screen, fade);
    }

    [Fact]
    public void Fade_out_that_finds_a_partly_clear_overlay_changes_nothing()
    {
        var (_, fade) = MakeScreen<PlainScreen>(0.5f);
        // Half a second at speed one would take 0.5 down to about 0, so an unchanged value means
        // no fade ran.
        _run.Frames(30);
        Assert.Equal(0.5f, fade.Color.A);
    }

    [Fact]
    public void Fade_out_from_clear_jumps_to_opaque_and_takes_about_one_second_at_speed_one()
    {
        var (_, fade) = MakeScreen<PlainScreen>(0f);
        _run.Frame();
        // The first subtraction happens in the frame that set it opaque.
        Assert.Equal(1f - 1f / 60f, fade.Color.A, 4);
        AssertTintKept(fade);
        // Thirty more frames make 31 steps: 1 - 31/60 is about 0.483. The 33 after that pass step
        // 60 and end the fade.
        _run.Seconds(0.5f);
        Assert.InRange(fade.Color.A, 0.45f, 0.52f);
        AssertTintKept(fade);
        _run.Seconds(0.55f);
        Assert.True(fade.Color.A <= 0f);
        AssertTintKept(fade);
    }

    [Fact]
    public void Fade_in_always_starts_clear_then_loads_on_the_frame_after_it_is_opaque()
    {
        var (screen, fade) = MakeScreen<NoBarScreen>(1f);
        _run.Frame();
        screen.StartRoutine(screen.ScreenFadeIn(2f, true, 2));
        // No frame has run since StartRoutine, so the first step happens inside that call: opacity
        // drops from 1 to 0, then gains 2/60.
        Assert.Equal(2f / 60f, fade.Color.A, 4);
        AssertTintKept(fade);
        Assert.Equal(1, _host.Scenes.ActiveIndex);
        // After 27 frames the opacity is 28 × 2/60, about 0.93, so nothing loads yet; six more
        // frames cover the last steps and the load.
        _run.Seconds(0.45f);
        AssertTintKept(fade);
        Assert.Equal(1, _host.Scenes.ActiveIndex);
        _run.Seconds(0.1f);
        Assert.Equal(2, _host.Scenes.ActiveIndex);
    }

    [Fact]
    public void A_frame_longer_than_the_fade_completes_it_in_one_step_and_loads_next_frame()
    {
        var (screen, fade) = MakeScreen<NoBarScreen>(0f);
        _run.Frame();
        screen.StartRoutine(screen.ScreenFadeIn(5f, true, 3));
        // A long frame whose time the steps all catch up on.
        _host.MaxStepsPerFrame = 64;
        // At speed 5 this frame is worth 1.25 of opacity, more than the whole fade.
        _run.FrameTime = 0.25f;
        _run.Frame();
        Assert.True(fade.Color.A >= 1f);
        Assert.Equal(1, _host.Scenes.ActiveIndex);
        _run.Frame();
        Assert.Equal(3, _host.Scenes.ActiveIndex);
    }

    [Fact]
    public void Fade_in_without_loading_quits()
    {
        var (screen, _) = MakeScreen<NoBarScreen>(0f);
        _run.Frame();
        screen.StartRoutine(screen.ScreenFadeIn(4f, false, 0));
        // Speed 4 needs about a quarter second; the false argument makes the end of the fade a
        // quit, and scene 0 stays unloaded.
        _run.Seconds(0.5f);
        Assert.True(_host.QuitRequested);
        Assert.Equal(1, _host.Scenes.ActiveIndex);
    }

    [Fact]
    public void Loading_routine_feeds_the_bar_until_the_scene_replaces_it()
    {
        var scene = _host.ActiveScene!;
        var bar = scene.CreateObject("bar").AddComponent(new UiImage { FillAmount = 0 });
        var screen = scene.CreateObject("controller").AddComponent(new PlainScreen { loadingBar = bar });
        _run.Frame();
        screen.StartRoutine(screen.LoadingScene(4));
        var seen = new List<float>();
        for (var i = 0; i < 30 && _host.Scenes.ActiveIndex != 4; i++) { _run.Frame(); seen.Add(bar.FillAmount); }
        Assert.Equal(4, _host.Scenes.ActiveIndex);
        Assert.Contains(seen, v => v > 0 && v < 1);
    }

    [Fact]
    public void A_screen_without_overlay_skips_its_fades()
    {
        var screen = _host.ActiveScene!.CreateObject("controller").AddComponent(new PlainScreen());
        _run.Frame();
        screen.LoadNextScene();
        _run.Seconds(2);
        // With screenFade unset, LoadNextScene still leaves scene 1 active after two seconds.
        Assert.Equal(1, _host.Scenes.ActiveIndex);
    }
}
