using Haulwell.Engine;
using Haulwell.Game.Menus;
using Haulwell.Game.State;
using Haulwell.Game.Tests.Level.Fixtures;
using Haulwell.Game.Tests.Menus;
using Xunit;

namespace Haulwell.Game.Tests.State;

/// <summary>
/// The real store on a disk that refuses every write: what the player is told, how often, and where it is drawn.
/// </summary>
[Collection(RunState.Name)]
public sealed class SaveFailureNoticeTests : IDisposable
{
    readonly MenuFixture _game = new();

    public SaveFailureNoticeTests() => _game.ConsentGiven();

    public void Dispose() => _game.Dispose();

    // The store's write hook (internal to the engine): a disk that is full until it is taken off.
    static readonly System.Reflection.PropertyInfo s_fault =
        typeof(PrefStore).GetProperty("WriteFault", System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic)!;

    static void DiskFull(PrefStore store) =>
        s_fault.SetValue(store, (Func<Exception?>)(() => new IOException($"No space left on device : '{store.FilePath}.tmp'", 28)));

    static void SpaceBack(PrefStore store) => s_fault.SetValue(store, null);

    NoticeBoard Notices => _game.Host.Notices;

    [Fact]
    public void Failing_saves_keep_a_badge_and_repeat_the_advice_at_most_every_twenty_seconds_until_a_save_works()
    {
        _game.Open(SceneIndex.MainMenu);
        Assert.Null(Notices.Badge);
        DiskFull(_game.Store);
        _game.Store.SetInt(PrefKeys.CurrentCash, 100);
        _game.Run.Frame();
        Assert.Equal("Progress could not be saved: disk full", Notices.Current);
        Assert.Equal("Your coins, trucks and settings are kept until you quit. Free some space on the disk and the game saves again with your next change.", Notices.Detail);
        Assert.Equal("Not saved", Notices.Badge);

        // The notice goes after its time; the badge stays, and changes within 20 s bring no new notice.
        _game.Run.Seconds(10);
        Assert.Null(Notices.Current);
        Assert.Equal("Not saved", Notices.Badge);
        _game.Store.SetInt(PrefKeys.CurrentCash, 101);
        _game.Run.Seconds(5);
        _game.Store.SetInt(PrefKeys.CurrentCash, 102);
        _game.Run.Frame();
        Assert.Null(Notices.Current);
        Assert.Equal("Not saved", Notices.Badge);

        // Past 20 s from the last notice a failed change says it all again.
        _game.Run.Seconds(5.5f);
        _game.Store.SetInt(PrefKeys.CurrentCash, 103);
        _game.Run.Frame();
        Assert.Equal("Progress could not be saved: disk full", Notices.Current);
        Assert.NotNull(Notices.Detail);

        // Space comes back: the next change saves everything, the badge goes and the player is told.
        SpaceBack(_game.Store);
        _game.Store.SetInt(PrefKeys.CurrentCash, 104);
        _game.Run.Frame();
        Assert.Null(Notices.Badge);
        Assert.Equal("Progress saved", Notices.Current);
        Assert.False(_game.Store.HasUnsavedChanges);

        // A new failure after a recovery is said at once, not held back by the last notice.
        DiskFull(_game.Store);
        _game.Store.SetInt(PrefKeys.CurrentCash, 105);
        _game.Run.Frame();
        Assert.Equal("Progress could not be saved: disk full", Notices.Current);
        Assert.Equal("Not saved", Notices.Badge);
    }

    [Fact]
    public void A_purchase_while_saves_fail_is_warned_of_before_and_after_paying()
    {
        _game.Store.SetInt(PrefKeys.CurrentCash, 20000);
        _game.Store.SetInt(PrefKeys.SelectedVehicle, 1);
        _game.Open(SceneIndex.VehicleSelection);
        var screen = _game.Screen<VehicleSelection>();
        _game.Click("BuyVehicleButton");
        Assert.Equal("Do you really want to Purchase this Vehicle?", screen.promptText!.Text);
        _game.Click("CancelButton");

        DiskFull(_game.Store);
        _game.Store.SetFloat(PrefKeys.MasterVolume, 0.3f);   // the first failed change, whose notice starts the 20 s
        _game.Run.Seconds(9);
        Assert.Null(Notices.Current);
        _game.Click("BuyVehicleButton");
        Assert.Equal("Do you really want to Purchase this Vehicle?\n" + VehicleSelection.UnsavedPromptLine, screen.promptText!.Text);
        _game.Click("AcceptButton");
        _game.Run.Frame();
        // Said at once, within the 20 s that hold back the ordinary notice.
        Assert.Equal("Progress could not be saved: disk full", Notices.Current);
        Assert.Equal(Host.UnsavedPurchase, Notices.Detail);
        Assert.Equal(1, _game.Store.GetInt("Continental"));
    }

    // ---- where it is drawn -------------------------------------------------------------------------

    static readonly (int W, int H)[] Sizes = [(1280, 720), (320, 180), (960, 540), (1920, 1080), (800, 600)];

    /// <summary>Every box the screen draws: text by its box, buttons, and panels (less full-width or full-height
    /// backdrops, bars and faders).</summary>
    static List<(Rect Box, string Name, bool IsText, bool IsPanel)> Drawn(Host host, int w, int h)
    {
        host.Ui.Layout();
        var list = new List<(Rect, string, bool, bool)>();
        foreach (var r in host.Ui.DrawOrder)
        {
            var o = r.Object;
            var box = r.ScreenRect;
            if (!o.ActiveInHierarchy || box.Width < 1 || box.Height < 1 || o.GetComponent<UiCanvas>() != null) continue;
            var img = o.GetComponent<UiImage>();
            var txt = o.GetComponent<UiText>();
            if (txt is { Enabled: true } && !string.IsNullOrEmpty(txt.Text) && txt.Color.A > 0.01f) list.Add((box, o.Name + " \"" + txt.Text.Split('\n')[0] + "\"", true, false));
            else if (o.GetComponent<UiButton>() != null) list.Add((box, o.Name, false, false));
            else if (img is { Enabled: true } && img.Color.A > 0.01f && box.Width < w * 0.9f && box.Height < h * 0.9f) list.Add((box, o.Name, false, true));
        }
        return list;
    }

    /// <summary>
    /// The badge covers no text and no button anywhere, and no panel of the level HUD; on a menu packed to its
    /// edges (a dialog at 320×180) it may lie on a panel's empty margin. The notice covers no title (text in the
    /// top quarter, where titles and the level clock are).
    /// </summary>
    static IEnumerable<string> Problems(Host host, string where, bool panels)
    {
        var (w, h) = (host.ScreenWidth, host.ScreenHeight);
        var badge = NoticeLayout.Badge(Host.UnsavedBadge, w, h, NoticeLayout.Widgets(host, w, h));
        var notice = NoticeLayout.Notice(host.Notices.Current ?? "Progress could not be saved: disk full", host.Notices.Detail, w, h, host.Notices.BottomClear, out _, out _);
        foreach (var b in new[] { badge, notice })
            if (b.X < 0 || b.Y < 0 || b.Right > w || b.Bottom > h) yield return $"{where}: {b} leaves the screen";
        foreach (var (box, name, isText, isPanel) in Drawn(host, w, h))
        {
            if ((!isPanel || panels) && NoticeLayout.OverlapArea(badge, box) > 0.5f) yield return $"{where}: the badge at {badge} covers {name} at {box}";
            if (isText && box.Y < h * 0.25f && NoticeLayout.OverlapArea(notice, box) > 0.5f) yield return $"{where}: the notice at {notice} covers {name} at {box}";
        }
    }

    void FailOnce()
    {
        DiskFull(_game.Store);
        _game.Store.SetFloat(PrefKeys.MasterVolume, _game.Store.GetFloat(PrefKeys.MasterVolume) == 1 ? 0.5f : 1);
    }

    IEnumerable<string> AtEverySize(string where)
    {
        foreach (var (w, h) in Sizes)
        {
            _game.Host.SetScreenSize(w, h);
            _game.Run.Frames(2);
            foreach (var p in Problems(_game.Host, $"{where} at {w}x{h}", panels: false)) yield return p;
        }
    }

    [Fact]
    public void The_notice_and_the_badge_cover_no_title_panel_or_button_of_the_menus()
    {
        var problems = new List<string>();
        _game.Host.Graphics.Modes.AddRange([new DisplayMode(1920, 1080, 60), new DisplayMode(1280, 720, 60)]);
        _game.Open(SceneIndex.MainMenu);
        FailOnce();
        Assert.Equal("Not saved", Notices.Badge);
        Assert.NotNull(Notices.Detail);
        problems.AddRange(AtEverySize("main menu"));
        _game.Host.SetScreenSize(1280, 720);
        _game.Run.Frames(2);
        Assert.True(_game.Run.Click("SettingsButton"));
        _game.Run.Frames(10);
        problems.AddRange(AtEverySize("settings"));
        _game.Host.SetScreenSize(1280, 720);
        _game.Run.Frames(2);
        Assert.True(_game.Run.Click("GraphicsButton"));
        _game.Run.Frames(10);
        problems.AddRange(AtEverySize("graphics"));
        foreach (var (index, name) in new[] { (SceneIndex.LevelSelection, "level selection"), (SceneIndex.VehicleSelection, "truck shop"), (SceneIndex.Results, "results") })
        {
            _game.Host.SetScreenSize(1280, 720);
            SpaceBack(_game.Store);
            _game.Open(index);
            FailOnce();
            problems.AddRange(AtEverySize(name));
        }
        Assert.True(problems.Count == 0, string.Join("\n", problems.Distinct()));
    }

    [Fact]
    public void The_notice_and_the_badge_cover_no_part_of_the_level_hud()
    {
        using var f = new LevelFixture(1);
        f.Ok();
        f.Run.Frames(2);
        DiskFull(f.Host.Prefs);
        f.Host.Prefs.SetInt(PrefKeys.CurrentCash, 7);
        f.Run.Frame();
        Assert.Equal("Not saved", f.Host.Notices.Badge);
        var problems = new List<string>();
        foreach (var (w, h) in Sizes)
        {
            f.Host.SetScreenSize(w, h);
            f.Run.Frames(2);
            problems.AddRange(Problems(f.Host, $"level 1 at {w}x{h}", panels: true));
        }
        Assert.True(problems.Count == 0, string.Join("\n", problems.Distinct()));
    }
}
