using Haulwell.Engine;
using Haulwell.Engine.Testing;
using Haulwell.Game.Content;
using Haulwell.Game.Level;
using Haulwell.Game.Menus;
using Haulwell.Game.State;
using Xunit;

namespace Haulwell.Game.Tests.Flow;

/// <summary>
/// The game as a player meets it, started the ways it can be started (the splash, <c>--level N</c>, <c>--scene I</c>),
/// on a new profile in a temporary folder: the same first start, and the results' buttons taking them where they say.
/// </summary>
[Collection(RunState.Name)]
public sealed class StartPathTests : IDisposable
{
    readonly string _profile = Path.Combine(Path.GetTempPath(), "hw-start-" + Guid.NewGuid().ToString("N"));
    Host? _host;

    public void Dispose()
    {
        _host?.Dispose();
        GameConstantLocal.ResetToProcessStart();
        PlayerData.ResetToProcessStart();
        try { Directory.Delete(_profile, true); } catch (IOException) { }
    }

    (Host host, HeadlessRunner run) Start(LaunchOptions options, Action<PrefStore>? before = null)
    {
        _host?.Dispose();
        GameConstantLocal.ResetToProcessStart();
        PlayerData.ResetToProcessStart();
        var host = _host = new Host(new HostOptions { ProfileFolder = _profile, Seed = 3 });
        before?.Invoke(host.Prefs);
        var run = new HeadlessRunner(host);
        var game = new HaulwellGame();
        game.Register(host, options);
        host.Scenes.LoadNow(game.FirstScene(options));
        return (host, run);
    }

    public static TheoryData<string> StartPaths() => new() { "splash", "--level 2", "--scene 2", "--scene 3" };

    static LaunchOptions Options(string path) => path switch
    {
        "splash" => new LaunchOptions { Headless = true },
        "--level 2" => new LaunchOptions { Level = 2, Headless = true },
        "--scene 2" => new LaunchOptions { Scene = SceneIndex.LevelSelection, Headless = true },
        "--scene 3" => new LaunchOptions { Scene = SceneIndex.VehicleSelection, Headless = true },
        _ => throw new ArgumentException(path),
    };

    [Theory]
    [MemberData(nameof(StartPaths))]
    public void A_new_profile_starts_with_the_same_coins_and_settings_however_the_game_is_started(string path)
    {
        var (host, run) = Start(Options(path));
        if (path == "splash") Assert.True(run.RunUntil(() => host.Scenes.ActiveIndex == SceneIndex.MainMenu, 10f));
        run.Seconds(1.2f);
        Assert.Equal(1, host.Prefs.GetInt(PrefKeys.StartingReward));
        Assert.Equal(50000, host.Prefs.GetInt(PrefKeys.CurrentCash));
        Assert.Equal(1f, host.Prefs.GetFloat(PrefKeys.MasterVolume));
        Assert.Equal(MainMenu.Touch, host.Prefs.GetString(PrefKeys.MobileControlType));
        // A new player's map turns with the truck.
        Assert.Equal(1, host.Prefs.GetInt(PrefKeys.MinimapHeadingUp));
        Assert.Equal(1f, host.Audio.MasterVolume);
        if (host.ActiveScene!.FindFirst<GamePlay>() is { } gp)
        {
            Assert.Equal("x 50000", gp.currentCash!.Text);
            Assert.True(host.ActiveScene.FindFirst<Minimap>()!.headingUp);
        }

        // The grant is a first start's only: the next start, by any path, keeps what the player has.
        host.Prefs.SetInt(PrefKeys.CurrentCash, 1234);
        host.Prefs.SetFloat(PrefKeys.MasterVolume, 0.4f);
        (host, run) = Start(new LaunchOptions { Level = 3, Headless = true });
        run.Seconds(1.2f);
        Assert.Equal(1234, host.Prefs.GetInt(PrefKeys.CurrentCash));
        Assert.Equal("x 1234", host.ActiveScene!.FindFirst<GamePlay>()!.currentCash!.Text);
        Assert.Equal(0.4f, host.Audio.MasterVolume, 3);
    }

    /// <summary>A profile from before the heading-up default keeps the north-up map it has been playing with.</summary>
    [Theory]
    [InlineData(false)]   // never chose: north up was all there was
    [InlineData(true)]    // chose north up in the settings
    public void A_profile_from_before_keeps_its_north_up_map(bool chose)
    {
        var (host, run) = Start(new LaunchOptions { Level = 2, Headless = true }, p =>
        {
            p.SetInt(PrefKeys.StartingReward, 1);
            p.SetInt(PrefKeys.CurrentCash, 5000);
            if (chose) p.SetInt(PrefKeys.MinimapHeadingUp, 0);
        });
        run.Seconds(1.2f);
        Assert.Equal(0, host.Prefs.GetInt(PrefKeys.MinimapHeadingUp));
        Assert.False(host.ActiveScene!.FindFirst<Minimap>()!.headingUp);
    }

    [Fact]
    public void A_direct_start_on_saves_made_without_the_menus_keeps_what_they_hold()
    {
        var (host, run) = Start(new LaunchOptions { Level = 2, Headless = true }, p =>
        {
            p.SetInt(PrefKeys.CurrentCash, 777);
            p.SetString(PrefKeys.MobileControlType, MainMenu.SteerWheel);
        });
        run.Seconds(1.2f);
        Assert.Equal(777, host.Prefs.GetInt(PrefKeys.CurrentCash));
        Assert.Equal(MainMenu.SteerWheel, host.Prefs.GetString(PrefKeys.MobileControlType));
        Assert.Equal(1f, host.Prefs.GetFloat(PrefKeys.MasterVolume));
        Assert.Equal(1, host.Prefs.GetInt(PrefKeys.StartingReward));
    }

    /// <summary>Plays <c>--level 2</c> to the given end and waits on the results screen.</summary>
    (Host host, HeadlessRunner run) EndLevelTwo(string end)
    {
        var (host, run) = Start(new LaunchOptions { Level = 2, Headless = true });
        run.Seconds(1.2f);
        Assert.True(run.Click("ObjectiveOk"));
        var gp = host.ActiveScene!.FindFirst<GamePlay>()!;
        switch (end)
        {
            case "out of fuel": gp.fuelFillAmount = 0f; break;
            case "time up": GameConstantLocal.timer = 0.05f; break;
            case "cleared": GameConstantLocal.LevelCleared = true; break;
        }
        Assert.True(run.RunUntil(() => host.Scenes.ActiveIndex == SceneIndex.Results, 10f), "the level did not end");
        run.Seconds(1.5f);
        if (end == "cleared") Assert.True(run.Click("CollectButton"));
        return (host, run);
    }

    [Theory]
    [InlineData("out of fuel", "RestartButton", 2)]
    [InlineData("time up", "RestartButton", 2)]
    [InlineData("cleared", "RestartButton", 2)]
    [InlineData("cleared", "NextButton", 3)]
    public void The_results_buttons_play_the_level_they_name_after_a_level_started_directly(string end, string button, int expected)
    {
        var (host, run) = EndLevelTwo(end);
        Assert.True(run.Click(button), $"no {button} on the results of a level that ended '{end}'");
        Assert.True(run.RunUntil(() => host.Scenes.ActiveIndex == SceneIndex.Level, 10f), $"{button} did not load a level");
        run.Seconds(1f);
        Assert.Equal(expected, GameConstantLocal.LevelId);
        Assert.Equal($"Level {expected}", host.ActiveScene!.FindFirst<GamePlay>()!.levelNo!.Text);
    }

    /// <summary>
    /// Enter on the results presses the panel's main button: "TRY AGAIN" after a loss, "NEXT" after a clear.
    /// Esc leaves for level selection, which comes up on the lost level when the profile has it unlocked.
    /// </summary>
    [Theory]
    [InlineData("out of fuel", 1, 2)]   // level 2 unlocked: its page again
    [InlineData("time up", 1, 2)]
    [InlineData("out of fuel", 5, 2)]   // not the newest unlocked (6): still the level just lost
    [InlineData("out of fuel", 0, 1)]   // started directly on a profile that has not unlocked it: the newest
    [InlineData("cleared", 5, 6)]       // after a clear, the newest unlocked as always
    public void Leaving_the_results_for_level_selection_shows_the_lost_level_when_it_is_unlocked(string end, int cleared, int page)
    {
        _ = Start(new LaunchOptions { Level = 2, Headless = true }, p => { });
        _host!.Prefs.SetInt(PrefKeys.Levels, cleared);
        var (host, run) = EndLevelTwo(end);
        if (end == "cleared") host.Prefs.SetInt(PrefKeys.Levels, cleared);
        // Esc counts once the results have been in sight for a moment.
        run.Seconds(GameOVer.EscapeSettleSeconds);
        run.Press(Key.Escape);
        Assert.True(run.RunUntil(() => host.Scenes.ActiveIndex == SceneIndex.LevelSelection, 5f));
        run.Seconds(1.2f);
        Assert.Equal(page, GameConstantLocal.LevelId);
        Assert.Equal("Level # " + page, host.ActiveScene!.FindFirst<LevelSelection>()!.levelNo!.Text);
        // Enter starts the level shown, through the showroom.
        run.Press(Key.Enter);
        Assert.True(run.RunUntil(() => host.Scenes.ActiveIndex == SceneIndex.VehicleSelection, 5f));
        Assert.Equal(page, GameConstantLocal.LevelId);
    }

    [Theory]
    [InlineData("out of fuel", 2)]
    [InlineData("cleared", 3)]
    public void Enter_on_the_results_presses_its_main_button(string end, int expected)
    {
        var (host, run) = EndLevelTwo(end);
        run.Press(Key.Enter);
        Assert.True(run.RunUntil(() => host.Scenes.ActiveIndex == SceneIndex.Level, 10f));
        Assert.Equal(expected, GameConstantLocal.LevelId);
    }
}
