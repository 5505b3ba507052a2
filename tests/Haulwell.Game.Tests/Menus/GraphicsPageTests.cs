/*
 * Drives the graphics page by clicks in a headless game and checks that each choice reaches the
 * host's graphics state, the outline on its button and the stored string. The fixture's relaunch
 * then builds a new host on the same store, which shows what survives a restart. A second test
 * loads a level to see the quality applied to the camera and the world detail.
 */
using Haulwell.Engine;
using Haulwell.Game.Level;
using Haulwell.Game.State;
using Xunit;

namespace Haulwell.Game.Tests.Menus;

/// <summary>The graphics page in the main menu's settings, and what its choices do after a restart.</summary>
[Collection(RunState.Name)]
public class GraphicsPageTests : IDisposable
{
    readonly MenuFixture _game = new();

    public GraphicsPageTests() => _game.ConsentGiven();
    public void Dispose() => _game.Dispose();

    void Open()
    {
        _game.Open(SceneIndex.MainMenu);
        // The desktop fills the monitor's modes; headless there are none, so give two.
        _game.Host.Graphics.Modes.AddRange([new DisplayMode(1920, 1080, 60), new DisplayMode(1280, 720, 60)]);
        Assert.True(_game.Run.Click("SettingsButton"));
        _game.Run.Frames(10);
        Assert.True(_game.Run.Click("GraphicsButton"));
        _game.Run.Frames(10);
        Assert.True(_game.Scene.FindIncludingHidden("GraphicsScreen")!.ActiveSelf);
    }

    /// <summary>
    /// An outline 4 wide marks the chosen option. The button must be showing, or Find gives null
    /// and the test stops with an exception.
    /// </summary>
    bool Outlined(string button) => _game.Scene.Find(button)!.GetComponent<UiImage>()!.OutlineWidth == 4;

    [Fact]
    public void Every_choice_is_stored_as_it_is_clicked_and_comes_back_after_a_restart()
    {
        Open();
        var g = _game.Host.Graphics;
        var before = g.Version;
        Assert.True(Outlined("Display_WINDOW") && Outlined("VSync_ON") && Outlined("FrameCap_60") && Outlined("MSAA_OFF") && Outlined("Quality_HIGH"));
        // Every click picks something other than the default checked above, so a choice that was
        // not applied can't pass by luck. One ResolutionNext moves from the desktop's size to the
        // first mode, 1920 x 1080.
        foreach (var b in new[] { "Display_FULLSCREEN", "ResolutionNext", "VSync_OFF", "FrameCap_120", "MSAA_4x ON", "Quality_LOW" })
            Assert.True(_game.Run.Click(b), b);
        Assert.True(g.Version > before, "the desktop would not see a change");
        Assert.True(g.Fullscreen);
        Assert.Equal((1920, 1080), (g.FullscreenWidth, g.FullscreenHeight));
        Assert.False(g.VSync);
        Assert.Equal(120, g.FrameCap);
        Assert.True(g.Msaa);
        Assert.Equal(GraphicsQuality.Low, g.Quality);
        Assert.True(Outlined("FrameCap_120") && !Outlined("FrameCap_60"));
        Assert.Equal("1920 x 1080", _game.Scene.Find("ResolutionValue")!.GetComponent<UiText>()!.Text);
        Assert.Equal("fullscreen=1;width=1920;height=1080;vsync=0;cap=120;msaa=1;quality=Low", _game.Store.GetString(PrefKeys.Graphics));

        // The resolution steps round: 1280 x 720, then the desktop's own size.
        Assert.True(_game.Run.Click("ResolutionNext"));
        Assert.True(_game.Run.Click("ResolutionNext"));
        Assert.Equal("Desktop size", _game.Scene.Find("ResolutionValue")!.GetComponent<UiText>()!.Text);
        // Stepping back from the desktop's size wraps to the last mode, 1280 x 720, which is the
        // size expected after the relaunch.
        Assert.True(_game.Run.Click("ResolutionPrevious"));

        _game.Relaunch();
        // The relaunch disposed the old host, so its graphics object must be fetched again.
        g = _game.Host.Graphics;
        Assert.Equal("fullscreen=1;width=1280;height=720;vsync=0;cap=120;msaa=1;quality=Low", g.Save());
    }

    [Theory]
    [InlineData(GraphicsQuality.Low, 600f, 110f)]
    [InlineData(GraphicsQuality.High, 1500f, 210f)]
    public void The_quality_sets_the_levels_draw_distance_and_tree_detail(GraphicsQuality quality, float far, float detail)
    {
        _game.Host.Graphics.Quality = quality;
        _game.Relaunch();
        Assert.Equal(quality, _game.Host.Graphics.Quality);
        // Set after the relaunch, because starting the fixture resets this static state.
        GameConstantLocal.LevelId = 1;
        _game.Load(SceneIndex.Level);
        var cam = _game.Scene.Find("MainCamera")?.GetComponent<Camera>() ?? _game.Scene.FindFirst<Camera>()!;
        Assert.Equal(far, cam.Far);
        Assert.Equal(detail, _game.Scene.FindFirst<WorldDetail>()!.nearDistance);
    }
}
