/*
 * Exercises pausing, resuming, restarting and leaving a level, and checks time scale, master
 * volume, engine effect and button focus along the way. Playing loads level 2 with a stored volume
 * and closes the briefing; the tests then act through keys, clicks on named buttons or the onClick
 * methods. Restart and main menu share one RestartConfirm question, which is given new text for
 * each use and returns to wherever it was opened from, the drive or the pause panel. While the
 * briefing is still open, the restart key skips that question.
 */
using Haulwell.Engine;
using Haulwell.Game.State;
using Haulwell.Game.Tests.Level.Fixtures;
using Xunit;

namespace Haulwell.Game.Tests.Level;

[Collection(RunState.Name)]
public class PauseTests
{
    static LevelFixture Playing(float volume = 0.7f)
    {
        // The volume is set twice for a reason: resume restores the stored preference, while the
        // live value has to be above zero for the mute to be noticed.
        var f = new LevelFixture(2, prefs: p => p.SetFloat(PrefKeys.MasterVolume, volume));
        f.Host.Audio.MasterVolume = volume;
        f.Ok();
        return f;
    }

    [Fact]
    public void Pause_stops_time_and_sound_and_resume_brings_both_back()
    {
        using var f = Playing();
        f.Run.Press(Key.E);
        // Child 5 of the vehicle is the engine effect. It is switched on first so that hiding it
        // on pause and showing it on resume can both be seen.
        Assert.True(f.Vehicle.GetChild(5).ActiveSelf);
        Assert.True(f.Run.Click("PauseButton"));
        Assert.Equal(0f, f.Host.Time.TimeScale);
        Assert.Equal(0f, f.Host.Audio.MasterVolume);
        Assert.True(f.Gp.pauseMenu!.ActiveSelf);
        Assert.False(f.Vehicle.GetChild(5).ActiveSelf);
        var timer = GameConstantLocal.timer;
        f.Run.Seconds(5);
        // Five seconds of frames pass without the level's timer moving, because it counts game
        // time and the scale is 0.
        Assert.Equal(timer, GameConstantLocal.timer);

        Assert.True(f.Run.Click("Resume"));
        Assert.Equal(1f, f.Host.Time.TimeScale);
        Assert.Equal(0.7f, f.Host.Audio.MasterVolume);
        Assert.False(f.Gp.pauseMenu.ActiveSelf);
        Assert.True(f.Vehicle.GetChild(5).ActiveSelf);
        f.Run.Seconds(1);
        Assert.True(GameConstantLocal.timer < timer);
    }

    /// <summary>
    /// E toggles the engine, so an even number of presses leaves it off. Resume must look at the
    /// engine's state and not simply show the effect again.
    /// </summary>
    [Theory]
    [InlineData(0)] // never started
    [InlineData(2)] // started, then switched off
    public void Resume_with_the_engine_off_keeps_the_engine_effect_hidden(int enginePresses)
    {
        using var f = Playing();
        for (var i = 0; i < enginePresses; i++) f.Run.Press(Key.E);
        Assert.False(f.Gp.EngineOn);
        Assert.True(f.Run.Click("PauseButton"));
        Assert.True(f.Run.Click("Resume"));
        Assert.False(f.Gp.IsPaused);
        Assert.False(f.Vehicle.GetChild(5).ActiveSelf);
        // Starting it afterwards still shows the effect.
        f.Run.Press(Key.E);
        Assert.True(f.Vehicle.GetChild(5).ActiveSelf);
    }

    [Fact]
    public void Escape_pauses_and_resumes()
    {
        using var f = Playing();
        f.Run.Press(Key.Escape);
        Assert.True(f.Gp.IsPaused);
        Assert.Equal(0f, f.Host.Time.TimeScale);
        f.Run.Press(Key.Escape);
        Assert.False(f.Gp.IsPaused);
        Assert.Equal(1f, f.Host.Time.TimeScale);
    }

    [Fact]
    public void Resume_with_no_stored_volume_is_silent()
    {
        // Uses the fixture directly, since Playing would store a volume. Resume takes the level
        // from the preferences, and with none stored it ends up at 0.
        using var f = new LevelFixture(2);
        f.Ok();
        f.Gp.onClickPause();
        f.Gp.onClickResume();
        Assert.Equal(0f, f.Host.Audio.MasterVolume);
    }

    [Fact]
    public void Restart_from_the_pause_panel_reloads_the_level_with_time_and_volume_back()
    {
        using var f = Playing(0.4f);
        f.Gp.onClickPause();
        // This click only opens the question; the restart begins with the confirm button.
        Assert.True(f.Run.Click("Restart"));
        Assert.True(f.Run.Click("RestartConfirmButton"));
        // Time and volume are back before the new scene has arrived, so the load does not run
        // under a frozen clock.
        Assert.Equal(1f, f.Host.Time.TimeScale);
        Assert.Equal(0.4f, f.Host.Audio.MasterVolume);
        var old = f.Scene;
        // Waits for a different scene object, because the scene index is the level's before and
        // after.
        Assert.True(f.Run.RunUntil(() => f.Host.ActiveScene != old, 2f));
        Assert.Equal(SceneIndex.Level, f.Host.Scenes.ActiveIndex);
        // One frame lets the new level start, and its open briefing shows that it begins from the
        // top.
        f.Run.Frame();
        Assert.True(f.Gp.missionScreen!.ActiveSelf);
    }

    [Fact]
    public void Restart_shows_the_loading_screen_and_feeds_its_bar()
    {
        using var f = Playing();
        f.Gp.onClickRestart();
        Assert.True(f.Run.Click("RestartConfirmButton"));
        Assert.True(f.Gp.loadingScreen!.ActiveSelf);
        // The bar is filled by frames during the load, so it needs a few before it shows anything.
        f.Run.Frames(3);
        Assert.True(f.Gp.loadingBar!.FillAmount > 0);
    }

    [Fact]
    public void Main_menu_while_paused_leaves_with_time_running_and_the_menu_music_playing()
    {
        // The level is not loaded yet: the menu scene has to come first, with its music playing,
        // as when a player arrives from the menu.
        using var f = new LevelFixture(2, load: false);
        f.Host.Scenes.LoadNow(SceneIndex.MainMenu);
        var menu = f.Host.ActiveScene!.CreateObject("MenuSound");
        // Looping keeps the short clip from ending by itself, which would make the later IsPlaying
        // check meaningless.
        var source = menu.AddComponent(new AudioSource { Clip = new AudioClip("music", 8000, new short[8000]), Loop = true });
        // Without this the object would go away with the menu scene and the level would have no
        // music to pause.
        menu.MarkSurvivesSceneLoad();
        source.Play();
        f.Load();
        // Loading the level pauses the music and keeps hold of its object, which is how leaving
        // can start it again.
        Assert.True(source.IsPaused);
        Assert.Same(menu, f.Gp.MenuSound);
        f.Ok();
        f.Gp.onClickPause();
        Assert.True(f.Run.Click("MainMenu"));
        Assert.True(f.Run.Click("RestartConfirmButton"));
        Assert.Equal(1f, f.Host.Time.TimeScale);
        Assert.True(source.IsPlaying);
        Assert.Equal(SceneIndex.MainMenu, f.Host.Scenes.ActiveIndex);
    }

    /// <summary>
    /// Holds the key or button for one frame and releases it for another, so that a following tap
    /// counts as a new press. The gamepad is connected in both cases, which means the keyboard rows
    /// also prove that a connected pad does not block the keys.
    /// </summary>
    static void Tap(LevelFixture f, bool pad, Key key, PadButton button)
    {
        var input = f.Host.Input;
        input.GamepadConnected = true;
        if (pad) input.SetPadButton(button, true); else input.SetKey(key, true);
        f.Run.Frame();
        if (pad) input.SetPadButton(button, false); else input.SetKey(key, false);
        f.Run.Frame();
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_restart_key_asks_first_while_under_way_and_Enter_or_A_restarts_at_once(bool pad)
    {
        using var f = Playing();
        var old = f.Scene;
        f.Run.Press(Key.R);
        var question = f.Scene.FindIncludingHidden("RestartConfirm")!;
        Assert.True(question.ActiveSelf);
        Assert.Same(old, f.Host.ActiveScene);
        // The question stops time without being a pause: the scale is 0 while IsPaused stays
        // false, so answering no can lead straight back to driving.
        Assert.Equal(0f, f.Host.Time.TimeScale);
        Assert.False(f.Gp.IsPaused);
        Assert.Contains("Enter restart · Esc keep driving", question.FindDeep("Message")!.GetComponent<UiText>()!.Text);

        Tap(f, pad, Key.Enter, PadButton.A);
        // The new scene is there within the two frames of the tap and without the loading screen,
        // unlike a restart from the pause panel.
        Assert.NotSame(old, f.Host.ActiveScene);
        Assert.Equal(SceneIndex.Level, f.Host.Scenes.ActiveIndex);
        Assert.False(f.Gp.loadingScreen!.ActiveSelf);
        Assert.Equal(1f, f.Host.Time.TimeScale);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Escape_or_B_answers_no_and_the_drive_goes_on_unpaused(bool pad)
    {
        using var f = Playing();
        var old = f.Scene;
        f.Run.Press(Key.R);
        // The same key also opens the pause, so the press has to be used up by the question;
        // otherwise one Esc would close it and pause the game at once.
        Tap(f, pad, Key.Escape, PadButton.B);
        Assert.Same(old, f.Host.ActiveScene);
        Assert.False(f.Scene.FindIncludingHidden("RestartConfirm")!.ActiveSelf);
        Assert.False(f.Gp.IsPaused, "the Escape that answered also paused");
        Assert.Equal(1f, f.Host.Time.TimeScale);
        var timer = GameConstantLocal.timer;
        // A running timer shows that the drive really continues, beyond the time scale having been
        // set back.
        f.Run.Seconds(1);
        Assert.True(GameConstantLocal.timer < timer);
    }

    /// <summary>
    /// Each row gives the button to click, the title and confirm label expected for it, and whether
    /// the answer comes from the pad.
    /// </summary>
    [Theory]
    [InlineData("Restart", "RESTART THE LEVEL?", "RESTART", false)]
    [InlineData("Restart", "RESTART THE LEVEL?", "RESTART", true)]
    [InlineData("MainMenu", "LEAVE FOR THE MAIN MENU?", "MAIN MENU", false)]
    [InlineData("MainMenu", "LEAVE FOR THE MAIN MENU?", "MAIN MENU", true)]
    public void The_pause_panel_ways_out_ask_first_and_Esc_or_B_goes_back_to_the_pause(string button, string title, string yes, bool pad)
    {
        using var f = Playing();
        var old = f.Scene;
        f.Gp.onClickPause();
        Assert.True(f.Run.Click(button));
        var question = f.Scene.FindIncludingHidden("RestartConfirm")!;
        Assert.True(question.ActiveSelf, "the button left at once");
        Assert.Same(old, f.Host.ActiveScene);
        Assert.Equal(title, question.FindDeep("Title")!.GetComponent<UiText>()!.Text);
        // The caption is a child of the button, so it is read from the button's first child.
        Assert.Equal(yes, question.FindDeep("RestartConfirmButton")!.GetChild(0).GetComponent<UiText>()!.Text);
        Assert.Contains("Esc go back", question.FindDeep("Message")!.GetComponent<UiText>()!.Text);

        Tap(f, pad, Key.Escape, PadButton.B);
        Assert.Same(old, f.Host.ActiveScene);
        Assert.False(question.ActiveSelf);
        // Esc on the pause panel means resume, so here too a single press must answer the question
        // and do nothing more.
        Assert.True(f.Gp.IsPaused, "the Escape that answered also resumed");
        Assert.Equal(0f, f.Host.Time.TimeScale);

        // Asked again and answered yes with Enter or A: this time it goes.
        Assert.True(f.Run.Click(button));
        Tap(f, pad, Key.Enter, PadButton.A);
        Assert.False(question.ActiveSelf);
        // The way out from the panel takes some time to load, hence the wait for the scene to
        // change.
        Assert.True(f.Run.RunUntil(() => f.Host.ActiveScene != old, 2f));
        Assert.Equal(button == "Restart" ? SceneIndex.Level : SceneIndex.MainMenu, f.Host.Scenes.ActiveIndex);
        Assert.Equal(1f, f.Host.Time.TimeScale);
    }

    [Fact]
    public void After_the_R_key_asks_about_the_main_menu_its_question_is_the_restart_one_again()
    {
        using var f = Playing();
        f.Gp.onClickPause();
        Assert.True(f.Run.Click("MainMenu"));
        // Answers the main menu question with no, which returns to the pause panel. The game is
        // then resumed so that R is pressed while driving.
        f.Run.Press(Key.Escape);
        f.Gp.onClickResume();
        f.Run.Press(Key.R);
        var question = f.Scene.FindIncludingHidden("RestartConfirm")!;
        Assert.Equal("RESTART THE LEVEL?", question.FindDeep("Title")!.GetComponent<UiText>()!.Text);
        Assert.Contains("Enter restart · Esc keep driving", question.FindDeep("Message")!.GetComponent<UiText>()!.Text);
        f.Run.Press(Key.Enter);
        // Checks the action as well as the text: a confirm button still bound to the earlier
        // question would end in the main menu.
        Assert.Equal(SceneIndex.Level, f.Host.Scenes.ActiveIndex);
    }

    [Fact]
    public void The_question_opens_with_its_answer_focused_and_shown_and_tab_reaches_the_other()
    {
        using var f = Playing();
        var ui = f.Host.Ui;
        // Gives "nothing" when no element is selected or when the selected one is not a button, so
        // a failed comparison prints something readable.
        string Name() => (ui.Selected as UiButton)?.Object.Name ?? "nothing";
        Assert.False(ui.KeyboardNavigation);   // the arrows drive
        f.Run.Press(Key.R);
        Assert.Equal("RestartConfirmButton", Name());
        Assert.True(ui.ShowSelection);
        Assert.True(ui.KeyboardNavigation);
        f.Run.Press(Key.Tab);
        Assert.Equal("RestartCancel", Name());
        // Enter on the focused KEEP DRIVING answers no.
        var old = f.Scene;
        // Enter presses whichever button has the focus. In the restart tests that is the confirm
        // button; after Tab it is the cancel button.
        f.Run.Press(Key.Enter);
        Assert.Same(old, f.Host.ActiveScene);
        Assert.False(f.Scene.FindIncludingHidden("RestartConfirm")!.ActiveSelf);
        Assert.Equal(1f, f.Host.Time.TimeScale);
        Assert.False(ui.KeyboardNavigation, "the arrows must drive again");

        // From the pause panel: its focus comes back after the question is answered no.
        f.Run.Press(Key.Escape);
        Assert.Equal("Resume", Name());
        // Down and then Right lead from Resume to Restart, so the focus that has to be restored is
        // not the panel's default one.
        f.Run.Press(Key.Down);
        f.Run.Press(Key.Right);
        Assert.Equal("Restart", Name());
        f.Run.Press(Key.Enter);
        Assert.Equal("RestartConfirmButton", Name());
        f.Run.Press(Key.Escape);
        Assert.Equal("Restart", Name());
        Assert.True(f.Gp.IsPaused);
    }

    [Fact]
    public void Before_the_briefing_closes_the_restart_key_restarts_without_asking()
    {
        // Ok is not called, so the briefing is still open and there is no progress to ask about.
        using var f = new LevelFixture(2);
        var old = f.Scene;
        f.Host.Input.SetKey(Key.R, true);
        // A single frame with the key down is enough: the scene has been replaced by the time it
        // ends.
        f.Run.Frame();
        f.Host.Input.SetKey(Key.R, false);
        Assert.NotSame(old, f.Host.ActiveScene);
        Assert.False(f.Gp.loadingScreen!.ActiveSelf);
    }

    [Fact]
    public void Restarting_while_paused_does_not_leave_the_new_level_frozen_or_silent()
    {
        using var f = Playing(0.6f);
        f.Gp.onClickPause();
        // R also works from the pause. Time and sound are then stopped by the pause itself, and
        // the restart has to undo both.
        f.Run.Press(Key.R);
        Assert.True(f.Scene.FindIncludingHidden("RestartConfirm")!.ActiveSelf);
        f.Run.Press(Key.Enter);
        Assert.Equal(1f, f.Host.Time.TimeScale);
        Assert.Equal(0.6f, f.Host.Audio.MasterVolume);
    }

    [Fact]
    public void Enter_closes_the_briefing()
    {
        using var f = new LevelFixture(2);
        f.Run.Press(Key.Enter);
        Assert.False(f.Gp.missionScreen!.ActiveSelf);
        // Closing the briefing with a key must start the level, not end it.
        Assert.False(GameConstantLocal.isEnd);
    }
    /// <summary>
    /// The player's next key after resuming often lands on the very frame the pause closes (quick fingers, a slow
    /// frame): it must act, whichever way the pause was closed.
    /// </summary>
    [Theory]
    [InlineData("Escape", Key.G)]
    [InlineData("Escape", Key.E)]
    [InlineData("Resume", Key.G)]
    [InlineData("Resume", Key.E)]
    public void A_key_pressed_on_the_frame_the_game_resumes_still_acts(string resumeBy, Key key)
    {
        using var f = Playing();
        // Taken before the pause and compared at the end, so the test does not depend on which
        // gear or engine state the level starts in.
        var gear = f.Gp.GearDirection;
        var engine = f.Gp.EngineOn;
        f.Run.Press(Key.Escape);
        Assert.True(f.Gp.IsPaused);
        var input = f.Host.Input;
        if (resumeBy == "Escape")
        {
            // Both keys go down in the same frame, the one in which Esc closes the pause.
            input.SetKey(Key.Escape, true);
            input.SetKey(key, true);
            f.Run.Frame();
        }
        else
        {
            // The layout has to be up to date before the button's screen rectangle is read, or the
            // pointer could be placed beside it.
            f.Host.Ui.Layout();
            input.SetPointer(f.Scene.Find("Resume")!.GetComponent<UiRect>()!.ScreenRect.Center);
            f.Run.Frame();
            input.SetMouseButton(MouseButton.Left, true);
            f.Run.Frame();
            // The click completes on release, so the key is pressed in this same frame to coincide
            // with the resume.
            input.SetMouseButton(MouseButton.Left, false);
            input.SetKey(key, true);
            f.Run.Frame();
        }
        input.SetKey(Key.Escape, false);
        input.SetKey(key, false);
        // E toggles, so a press that was handled twice, at the resume and again in these frames,
        // would return to the starting state and fail below.
        f.Run.Frames(3);
        Assert.False(f.Gp.IsPaused);
        Assert.Equal(1f, f.Host.Time.TimeScale);
        if (key == Key.G) Assert.NotEqual(gear, f.Gp.GearDirection);
        else Assert.NotEqual(engine, f.Gp.EngineOn);
    }
}
