/*
 * Drives the settings screen through button clicks and checks both what lands in the store and
 * which button wears the accent outline. Two tests choose the map's orientation or switch the map
 * and the route line off, relaunch, and check that the stored choice comes back. The third lays
 * out the same screen at three sizes and measures its rows for overlap. A test has to open the
 * main menu first, because the settings are reached through its button.
 */
using Haulwell.Engine;
using Haulwell.Game.Content.Ui;
using Haulwell.Game.State;
using Xunit;

namespace Haulwell.Game.Tests.Menus;

/// <summary>The minimap's north-up / heading-up choice on the settings screen, kept in the real store on disk.</summary>
[Collection(RunState.Name)]
public sealed class MinimapSettingTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each fact and each InlineData case, so no
    /// fixture carries over from one test to the next.
    /// </summary>
    readonly MenuFixture _game = new();

    public void Dispose() => _game.Dispose();

    /// <summary>
    /// The outline colour is what marks a chosen button. A missing button or one without a UiImage
    /// throws here, so a NotEqual check cannot pass merely because the button is gone.
    /// </summary>
    static Color Ring(MenuFixture g, string button) => g.Scene.FindIncludingHidden(button)!.GetComponent<UiImage>()!.OutlineColor;

    [Fact]
    public void Heading_up_chosen_in_the_settings_is_stored_and_shown_chosen_after_a_restart()
    {
        // Reward value and consent go in before the scene opens: the main menu puts up its consent
        // panel on opening while no accepted policy is stored.
        _game.Store.SetInt(PrefKeys.StartingReward, 1);
        _game.ConsentGiven();
        _game.Open(SceneIndex.MainMenu);
        _game.Click("SettingsButton");
        _game.Run.Frame();
        Assert.True(_game.IsShown("SettingsScreen"));
        // North up until chosen otherwise.
        Assert.Equal(0, _game.Store.GetInt(PrefKeys.MinimapHeadingUp));
        Assert.Equal(Theme.Accent, Ring(_game, "MinimapNorthUp"));
        _game.Click("MinimapHeadingUp");
        Assert.Equal(1, _game.Store.GetInt(PrefKeys.MinimapHeadingUp));
        Assert.Equal(Theme.Accent, Ring(_game, "MinimapHeadingUp"));
        Assert.NotEqual(Theme.Accent, Ring(_game, "MinimapNorthUp"));

        // A relaunch keeps the store but ends the run, so the ring checked after it has to be
        // rebuilt from the stored 1.
        _game.Relaunch();
        Assert.Equal(1, _game.Store.GetInt(PrefKeys.MinimapHeadingUp));
        _game.Open(SceneIndex.MainMenu);
        _game.Click("SettingsButton");
        _game.Run.Frame();
        Assert.Equal(Theme.Accent, Ring(_game, "MinimapHeadingUp"));
        _game.Click("MinimapNorthUp");
        Assert.Equal(0, _game.Store.GetInt(PrefKeys.MinimapHeadingUp));
    }

    static string Text(MenuFixture g, string name) => g.Scene.FindIncludingHidden(name)!.GetComponent<UiText>()!.Text;

    /// <summary>
    /// Off, north up and heading up act as one choice but use two keys: MinimapOff is separate from
    /// MinimapHeadingUp. While MinimapOff is 1, neither direction may be ringed, whatever
    /// MinimapHeadingUp holds.
    /// </summary>
    [Fact]
    public void The_minimap_and_the_route_line_are_switched_off_in_the_settings_with_their_keys_shown_and_stay_off()
    {
        _game.Store.SetInt(PrefKeys.StartingReward, 1);
        _game.ConsentGiven();
        _game.Open(SceneIndex.MainMenu);
        _game.Click("SettingsButton");
        _game.Run.Frame();
        // On until chosen otherwise, with the keys that switch them while driving.
        Assert.Equal(Theme.Accent, Ring(_game, "MinimapNorthUp"));
        Assert.Equal(Theme.Accent, Ring(_game, "RouteLineOn"));
        Assert.NotEqual(Theme.Accent, Ring(_game, "MinimapOff"));
        Assert.Equal("Key M while driving", Text(_game, "MinimapKey"));
        Assert.Equal("Key L while driving", Text(_game, "RouteLineKey"));
        _game.Click("MinimapOff");
        _game.Click("RouteLineOff");
        // These keys store the off state, 1 for off and 0 for on, which is why an untouched store
        // starts with both shown.
        Assert.Equal(1, _game.Store.GetInt(PrefKeys.MinimapOff));
        Assert.Equal(1, _game.Store.GetInt(PrefKeys.RouteLineOff));
        Assert.Equal(Theme.Accent, Ring(_game, "MinimapOff"));
        Assert.NotEqual(Theme.Accent, Ring(_game, "MinimapNorthUp"));
        Assert.NotEqual(Theme.Accent, Ring(_game, "MinimapHeadingUp"));

        _game.Relaunch();
        _game.Open(SceneIndex.MainMenu);
        _game.Click("SettingsButton");
        _game.Run.Frame();
        Assert.Equal(Theme.Accent, Ring(_game, "MinimapOff"));
        Assert.Equal(Theme.Accent, Ring(_game, "RouteLineOff"));
        // Choosing a way up turns the map back on; the route line has its own switch.
        _game.Click("MinimapHeadingUp");
        _game.Click("RouteLineOn");
        // One click on a direction writes two keys: MinimapOff falls to 0 and MinimapHeadingUp
        // rises to 1.
        Assert.Equal(0, _game.Store.GetInt(PrefKeys.MinimapOff));
        Assert.Equal(1, _game.Store.GetInt(PrefKeys.MinimapHeadingUp));
        Assert.Equal(0, _game.Store.GetInt(PrefKeys.RouteLineOff));
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(800, 600)]
    [InlineData(1920, 1080)]
    public void Every_row_of_the_settings_keeps_clear_of_the_others(int w, int h)
    {
        _game.Store.SetInt(PrefKeys.StartingReward, 1);
        _game.ConsentGiven();
        _game.Open(SceneIndex.MainMenu);
        _game.Host.SetScreenSize(w, h);
        _game.Click("SettingsButton");
        // Past the box's pop-in.
        _game.Run.Seconds(1f);
        // Layout is run by hand so that the rectangles read below belong to the current screen
        // size.
        _game.Host.Ui.Layout();
        var box = _game.Shown("SettingsScreenBox");
        // Each button, label and slider directly in the box (a button's own label and icon are part of it).
        var widgets = box.Children.Where(c => c.ActiveSelf && (c.GetComponent<UiButton>() != null || c.GetComponent<UiText>() is { Text.Length: > 0 }
            || c.GetComponent<UiSlider>() != null)).ToList();
        // Without this floor the test would pass on an empty list, since the loops would have
        // nothing to compare.
        Assert.True(widgets.Count > 15);
        var outer = box.GetComponent<UiRect>()!.ScreenRect;
        var problems = new List<string>();
        for (var i = 0; i < widgets.Count; i++)
        {
            var a = widgets[i].GetComponent<UiRect>()!.ScreenRect;
            // Half a pixel of overshoot is tolerated: with the box ending at 900, a right edge of
            // 900.4 passes and 900.6 is reported.
            if (a.X < outer.X - 0.5f || a.Right > outer.Right + 0.5f || a.Y < outer.Y - 0.5f || a.Bottom > outer.Bottom + 0.5f) problems.Add($"{widgets[i].Name} leaves the box");
            for (var j = i + 1; j < widgets.Count; j++)
            {
                var b = widgets[j].GetComponent<UiRect>()!.ScreenRect;
                // Two rectangles collide only when they overlap by more than half a pixel on both
                // axes. If a ends at x 200, a b starting at 199.6 gives 200.1 < 200, which is
                // false, so they count as touching.
                if (a.X + 0.5f < b.Right && b.X + 0.5f < a.Right && a.Y + 0.5f < b.Bottom && b.Y + 0.5f < a.Bottom)
                    problems.Add($"{widgets[i].Name} {a} overlaps {widgets[j].Name} {b}");
            }
        }
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }
}
