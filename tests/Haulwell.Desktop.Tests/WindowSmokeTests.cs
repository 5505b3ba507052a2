using Xunit;

namespace Haulwell.Desktop.Tests;

/// <summary>Starts the real game in a window, lets it run, and checks that its screenshot is a real picture.</summary>
[Collection(WindowCollection.Name)]
public class WindowSmokeTests
{
    [NeedsDisplayFact]
    public void The_game_opens_a_window_draws_and_saves_a_screenshot()
    {
        using var tmp = new TempFolder();
        var shot = Path.Combine(tmp.Path, "shots", "nested", "shot.png");
        var profile = Path.Combine(tmp.Path, "profile");
        // Past the intro (about 4 s) and the main menu's fade from black: 4 s could land on the fade's black frame.
        var r = GameProcess.Run("--exit-after", "7", "--screenshot", shot, "--profile", profile);
        Assert.True(r.ExitCode == 0, $"exit code {r.ExitCode}; stderr: {r.StdErr}");
        Assert.True(File.Exists(shot), "no screenshot was written");
        Assert.True(File.Exists(Path.Combine(profile, "haulwell.log")), "no log in the profile folder");

        var png = PngImage.Read(shot);
        Assert.Equal(1280, png.Width);
        Assert.Equal(720, png.Height);

        var counts = new Dictionary<uint, int>();
        for (var y = 0; y < png.Height; y++)
            for (var x = 0; x < png.Width; x++)
            {
                var p = png.Pixel(x, y) | 0xFF000000u;
                counts[p] = counts.GetValueOrDefault(p) + 1;
            }
        // Loose enough for any screen of the game (the intro is mostly its backdrop), tight enough to catch a
        // blank, cleared or single-colour frame.
        var total = png.Width * png.Height;
        Assert.True(counts.Count >= 200, $"only {counts.Count} distinct colours: not a drawn scene");
        var commonest = counts.Values.Max();
        Assert.True(commonest < total * 0.9, $"one colour covers {commonest * 100 / total}% of the picture");

        // Something was drawn in every third of the picture, not just a corner.
        for (var band = 0; band < 3; band++)
        {
            var seen = new HashSet<uint>();
            for (var y = band * png.Height / 3; y < (band + 1) * png.Height / 3; y += 3)
                for (var x = 0; x < png.Width; x += 3) seen.Add(png.Pixel(x, y));
            Assert.True(seen.Count > 16, $"band {band} of the picture is nearly flat ({seen.Count} colours)");
        }
    }
}

/// <summary>The saved graphics choices reach the window: multisampling drawn through its own target, the frame cap.</summary>
[Collection(WindowCollection.Name)]
public class WindowGraphicsTests
{
    [NeedsDisplayFact]
    public void Saved_multisampling_and_frame_cap_apply_from_the_start_and_the_level_still_draws()
    {
        using var tmp = new TempFolder();
        var profile = tmp["profile"];
        var store = new Haulwell.Engine.PrefStore(profile);
        store.SetString(Haulwell.Game.State.PrefKeys.Graphics, "fullscreen=0;width=0;height=0;vsync=0;cap=30;msaa=1;quality=Low");
        store.Flush();
        var shot = tmp["shot.png"];
        var r = GameProcess.Run("--level", "3", "--exit-after", "5", "--screenshot", shot, "--profile", profile);
        Assert.True(r.ExitCode == 0, $"exit code {r.ExitCode}; stderr: {r.StdErr}");
        var log = File.ReadAllText(Path.Combine(profile, "haulwell.log"));
        Assert.Contains("MSAA 4x, vsync off, frame cap 30, quality Low", log);
        Assert.DoesNotContain("Multisampling in the settings is not available", log);
        var png = PngImage.Read(shot);
        // Left of the briefing, under the dashboard: only the 3D view (dimmed by the briefing's scrim) is there.
        var colours = new HashSet<uint>();
        for (var y = 180; y < 520; y += 2)
            for (var x = 20; x < 280; x += 2) colours.Add(png.Pixel(x, y));
        Assert.True(colours.Count > 100, $"only {colours.Count} colours left of the briefing: the multisampled view was not resolved onto the window");
    }

    [NeedsDisplayAndXdotoolFact]
    public void Window_on_the_command_line_beats_a_saved_fullscreen_and_F11_switches_and_is_saved()
    {
        using var tmp = new TempFolder();
        var profile = tmp["profile"];
        var store = new Haulwell.Engine.PrefStore(profile);
        store.SetString(Haulwell.Game.State.PrefKeys.Graphics, "fullscreen=1;width=0;height=0;vsync=1;cap=60;msaa=0;quality=High");
        store.Flush();
        using var game = new RunningGame(profile, "--scene", "1", "--window", "1000x600", "--exit-after", "60");
        game.WaitFor(() => game.Log().Contains("(Main Menu) loaded"), "the main menu");
        Assert.Contains("Window 1000x600", game.Log());
        Assert.DoesNotContain("Fullscreen", game.Log());
        var window = XDoTool.WindowOf(game.Pid);
        XDoTool.Run("mousemove", "--window", window, "500", "300");
        Thread.Sleep(500);
        XDoTool.Tap("F11");
        game.WaitFor(() => game.Log().Contains("Fullscreen 1280x720"), "F11 to go fullscreen", 15);
        Thread.Sleep(1000);   // the X server settles the new window geometry
        XDoTool.Tap("F11");
        game.WaitFor(() => game.Log().Contains("Windowed"), "F11 to go back to the window", 15);
        var prefs = Path.Combine(profile, "prefs.json");
        game.WaitFor(() => File.ReadAllText(prefs).Contains("fullscreen=0;"), "the window mode chosen with F11 to be saved", 15);
    }
}

/// <summary>
/// Drives the real game with synthetic clicks and key taps that press and release at once, so both edges
/// usually fall between two frames: each must still count once.
/// </summary>
[Collection(WindowCollection.Name)]
public class WindowTapTests
{
    // Where the buttons sit in the default 1280x720 window.
    const int AcceptX = 770, AcceptY = 517;
    const int PlayX = 250, PlayY = 290;

    [NeedsDisplayAndXdotoolFact]
    public void Clicks_and_key_taps_with_no_hold_go_from_the_consent_panel_to_level_selection_and_back()
    {
        using var tmp = new TempFolder();
        var profile = tmp["profile"];
        using var game = new RunningGame(profile, "--exit-after", "120");
        game.WaitFor(() => game.Log().Contains("(Main Menu) loaded"), "the main menu");
        var window = XDoTool.WindowOf(game.Pid);
        Thread.Sleep(2500);   // the menu's fade-in
        var prefs = Path.Combine(profile, "prefs.json");
        Assert.False(File.Exists(prefs) && File.ReadAllText(prefs).Contains("\"PolicyStatus\""), "consent was stored before anyone clicked");

        XDoTool.Click(window, AcceptX, AcceptY);
        game.WaitFor(() => File.Exists(prefs) && File.ReadAllText(prefs).Contains("\"PolicyStatus\": { \"type\": \"int\", \"value\": 1 }"),
            "a click on Accept to store the consent", 15);

        Thread.Sleep(500);
        XDoTool.Click(window, PlayX, PlayY);
        game.WaitFor(() => game.Log().Contains("(Level Selection) loaded"), "a click on Play to open level selection", 15);

        Thread.Sleep(1500);
        var menus = game.LogCount("(Main Menu) loaded");
        XDoTool.Tap("Escape");
        game.WaitFor(() => game.LogCount("(Main Menu) loaded") > menus, "an Escape tap to go back to the main menu", 15);
    }
}

/// <summary>The screenshot keys in a running level: F12 saves the 3D view alone, Shift+F12 keeps the HUD.</summary>
[Collection(WindowCollection.Name)]
public class WindowScreenshotKeyTests
{
    [NeedsDisplayAndXdotoolFact]
    public void F12_saves_the_view_without_the_hud_and_shift_F12_with_it_into_the_profiles_screenshots_folder()
    {
        using var tmp = new TempFolder();
        var profile = tmp["profile"];
        using var game = new RunningGame(profile, "--level", "1", "--exit-after", "120");
        game.WaitFor(() => game.Log().Contains("(Level) loaded"), "the level");
        var window = XDoTool.WindowOf(game.Pid);
        XDoTool.Run("mousemove", "--window", window, "640", "300");
        Thread.Sleep(1500);
        XDoTool.Tap("Return");   // close the briefing
        Thread.Sleep(1500);
        var folder = Path.Combine(profile, "screenshots");
        string[] Shots() => Directory.Exists(folder) ? Directory.GetFiles(folder, "*.png").Order().ToArray() : [];

        // The log line comes after the file is complete; the file alone can be seen while it is still being written.
        XDoTool.Tap("F12");
        game.WaitFor(() => game.LogCount("saved to") == 1, "the F12 screenshot", 15);
        Assert.Single(Shots());
        Thread.Sleep(2500);   // the "Screenshot saved" notice has gone again
        // Shift held the way a player holds it: a synthetic shift+F12 releases Shift within the same frame.
        XDoTool.Run("keydown", "shift");
        Thread.Sleep(150);
        XDoTool.Tap("F12");
        Thread.Sleep(150);
        XDoTool.Run("keyup", "shift");
        game.WaitFor(() => game.LogCount("saved to") == 2, "the Shift+F12 screenshot", 15);
        Assert.Equal(2, Shots().Length);
        Assert.Equal(1, game.LogCount("with the HUD saved to"));

        var plain = PngImage.Read(Shots()[0]);
        var hud = PngImage.Read(Shots()[1]);
        Assert.Equal((1280, 720), (plain.Width, plain.Height));
        // The HUD's panels cover the top-left corner (fuel) and the bottom-right (pedals); the plain shot has the world there.
        Assert.True(Differs(plain, hud, 20, 20, 300, 130) > 0.5, "the top-left corner is the same with and without the HUD");
        Assert.True(Differs(plain, hud, 1140, 560, 1250, 690) > 0.5, "the pedals' corner is the same with and without the HUD");
    }

    [NeedsDisplayAndXdotoolFact]
    public void F12_on_a_menu_screen_saves_the_menu_as_it_is_on_screen()
    {
        using var tmp = new TempFolder();
        var profile = tmp["profile"];
        using var game = new RunningGame(profile, "--scene", "2", "--exit-after", "60");
        game.WaitFor(() => game.Log().Contains("(Level Selection) loaded"), "level selection");
        XDoTool.Run("mousemove", "--window", XDoTool.WindowOf(game.Pid), "5", "700");
        Thread.Sleep(2500);   // past the fade-in
        XDoTool.Tap("F12");
        game.WaitFor(() => game.LogCount("saved to") == 1, "the F12 screenshot", 15);
        var folder = Path.Combine(profile, "screenshots");
        var shot = PngImage.Read(Directory.GetFiles(folder, "*.png").Single());
        // The title band and the level panel are drawn over the backdrop: a bare backdrop is one flat colour.
        var backdrop = shot.Pixel(10, 300);
        Assert.True(Differs(shot, backdrop, 440, 10, 840, 80) > 0.03, "no title in the menu's screenshot");
        Assert.True(Differs(shot, backdrop, 220, 180, 1060, 560) > 0.2, "no level panel in the menu's screenshot");
    }

    /// <summary>The share of pixels in the box that differ clearly from one colour.</summary>
    static double Differs(PngImage a, uint colour, int x0, int y0, int x1, int y1)
    {
        int differ = 0, total = 0;
        for (var y = y0; y < y1; y += 2)
            for (var x = x0; x < x1; x += 2)
            {
                uint p = a.Pixel(x, y);
                var d = Math.Abs((int)(p & 0xFF) - (int)(colour & 0xFF)) + Math.Abs((int)((p >> 8) & 0xFF) - (int)((colour >> 8) & 0xFF)) + Math.Abs((int)((p >> 16) & 0xFF) - (int)((colour >> 16) & 0xFF));
                if (d > 40) differ++;
                total++;
            }
        return differ / (double)total;
    }

    /// <summary>The share of pixels in the box that differ clearly between the two pictures.</summary>
    static double Differs(PngImage a, PngImage b, int x0, int y0, int x1, int y1)
    {
        int differ = 0, total = 0;
        for (var y = y0; y < y1; y += 2)
            for (var x = x0; x < x1; x += 2)
            {
                uint p = a.Pixel(x, y), q = b.Pixel(x, y);
                var d = Math.Abs((int)(p & 0xFF) - (int)(q & 0xFF)) + Math.Abs((int)((p >> 8) & 0xFF) - (int)((q >> 8) & 0xFF)) + Math.Abs((int)((p >> 16) & 0xFF) - (int)((q >> 16) & 0xFF));
                if (d > 40) differ++;
                total++;
            }
        return differ / (double)total;
    }
}

/// <summary>Tests that open a window run one at a time: a window opened on top would take another test's clicks.</summary>
[CollectionDefinition(Name)]
public sealed class WindowCollection
{
    public const string Name = "window";
}
