using Haulwell.Engine;
using Haulwell.Game.Level;
using Haulwell.Game.State;
using Haulwell.Game.Tests.Level.Fixtures;
using Xunit;

namespace Haulwell.Game.Tests.Level;

[Collection(RunState.Name)]
public class FuelTests
{
    static readonly AudioClip Beep = new("beep", 8000, new short[800]);

    static LevelFixture Playing(int level = 2, bool engine = true) => Playing(out _, level, engine);

    static LevelFixture Playing(out double okAt, int level = 2, bool engine = true)
    {
        var f = new LevelFixture(level);
        f.Gp.fuelLowSound!.Clip = Beep;
        f.Ok();
        // The click lands at the start of the frame just run.
        okAt = f.Host.Time.GameTime - f.Run.FrameTime;
        if (engine) f.Run.Press(Key.E);
        return f;
    }

    /// <summary>Runs to half a second after the n-th drain tick (ticks fall every 6 s of game time after the OK).</summary>
    static void UntilTick(LevelFixture f, double okAt, int n)
    {
        var at = okAt + 6.0 * n + 0.5;
        while (f.Host.Time.GameTime < at) f.Run.Frame();
    }

    [Fact]
    public void With_the_engine_on_the_warning_starts_at_the_71st_tick_and_the_level_is_lost_after_the_86th()
    {
        using var f = Playing(out var okAt);
        var gp = f.Gp;
        UntilTick(f, okAt, 70);
        Assert.False(gp.LowFuelWarning);
        Assert.True((double)gp.fuelFillAmount > 0.2);
        Assert.False(gp.fuelLowSound!.IsPlaying);
        UntilTick(f, okAt, 71);
        Assert.True(gp.LowFuelWarning);
        Assert.True(f.FuelAnimator.GetBool("Start"));
        Assert.True(gp.fuelLowSound.IsPlaying);
        Assert.True(gp.fuelLowSound.Loop);
        Assert.InRange(gp.fuelFillAmount, 0.189f, 0.191f);
        UntilTick(f, okAt, 85);
        Assert.False(GameConstantLocal.gameOver);
        Assert.False(GameConstantLocal.isEnd);
        UntilTick(f, okAt, 86);
        f.Run.Frames(2);
        Assert.True(GameConstantLocal.gameOver);
        Assert.True(GameConstantLocal.isEnd);
        Assert.InRange(gp.fuelFillAmount, 0.039f, 0.041f);
        // Out of fuel goes to the results at once (behind the half-second fade).
        Assert.True(f.Run.RunUntil(() => f.Host.Scenes.ActiveIndex == SceneIndex.Results, 1f));
    }

    [Theory]
    [InlineData(0.2f, 0)]   // ten steps a frame
    [InlineData(0.5f, 0)]   // a stall past the longest frame the clock accepts
    [InlineData(0.2f, 4)]   // more steps than a frame may run: the dropped time leaves the whole game clock
    [InlineData(0.5f, 4)]
    public void On_slow_frames_the_fuel_drains_on_the_same_clock_as_the_level_timer(float frame, int maxSteps)
    {
        using var f = Playing();
        if (maxSteps > 0) f.Host.MaxStepsPerFrame = maxSteps;
        var timerAtStart = GameConstantLocal.timer;
        var timeAtStart = f.Host.Time.GameTime;
        f.Run.FrameTime = frame;
        f.Run.Frames(900);
        var timerRan = timerAtStart - GameConstantLocal.timer;
        Assert.Equal(maxSteps > 0, f.Host.Time.DroppedTime > 0);
        // The game clock and the level timer agree (the timer counts in single precision, so it drifts a little).
        Assert.InRange(f.Host.Time.GameTime - timeAtStart - timerRan, -0.5, 0.5);
        // So the drain ticks the timer allows are the ticks that happened.
        var ticks = (int)Math.Round((GameplayFuelAtStart - f.Gp.fuelFillAmount) / 0.01f);
        Assert.InRange(ticks, (int)(timerRan / 6f) - 1, (int)(timerRan / 6f) + 1);
    }

    const float GameplayFuelAtStart = 0.9f;

    [Fact]
    public void Single_precision_drain_leaves_the_fuel_just_above_the_warning_after_70_ticks()
    {
        var fuel = 0.9f;
        for (var i = 0; i < 70; i++) fuel -= 0.01f;
        Assert.True((double)fuel > 0.2);
        fuel -= 0.01f;
        Assert.True((double)fuel <= 0.2);
    }

    [Fact]
    public void With_the_engine_off_the_fuel_never_drops()
    {
        using var f = Playing(engine: false);
        f.Run.Seconds(120);
        Assert.Equal(0.9f, f.Gp.fuelFillAmount);
        Assert.False(f.Gp.EngineOn);
    }

    [Fact]
    public void The_fuel_stands_still_during_the_briefing_and_while_a_mission_step_holds_the_vehicle()
    {
        using var f = new LevelFixture(2);
        f.Gp.EngineButton();
        f.Run.Seconds(30);
        Assert.Equal(0.9f, f.Gp.fuelFillAmount);
        f.Ok();
        GameConstantLocal.pauseFuel = true;
        f.Run.Seconds(30);
        Assert.Equal(0.9f, f.Gp.fuelFillAmount);
        GameConstantLocal.pauseFuel = false;
        f.Run.Seconds(6.1f);
        Assert.Equal(0.89f, f.Gp.fuelFillAmount, 5);
    }

    /// <summary>
    /// A refill takes the warning, its alarm and the HUD's Refuel button away at once, engine on or off: left up
    /// until the next drain tick (never, with the engine off) they said the refill had not happened.
    /// </summary>
    [Theory]
    [InlineData("button", true)]
    [InlineData("button", false)]
    [InlineData("panel", true)]
    public void A_refill_turns_the_low_fuel_warning_off_at_once(string how, bool engineOn)
    {
        using var f = Playing();
        f.Host.Prefs.SetInt(PrefKeys.CurrentCash, 1000);
        var gp = f.Gp;
        gp.fuelFillAmount = 0.16f;
        f.Run.Seconds(6.1f);
        Assert.True(gp.LowFuelWarning);
        Assert.True(f.Scene.Find("RefuelButton") != null, "the HUD offers no Refuel button at low fuel");
        if (!engineOn) f.Run.Press(Key.E);
        if (how == "button")
        {
            // The way a player meets it: the HUD's Refuel button, then OK on its panel.
            Assert.True(f.Run.Click("RefuelButton"));
            Assert.True(gp.fuelRefilScreen!.ActiveSelf);
            Assert.True(f.Run.Click("FuelRefilOk"));
        }
        else
        {
            gp.ActivateRefilFuelScreen();
            f.Run.Press(Key.Enter);
        }
        f.Run.Frame();
        Assert.Equal(1f, gp.fuelFillAmount);
        Assert.False(gp.LowFuelWarning);
        Assert.False(gp.fuelLowSound!.IsPlaying);
        Assert.Null(f.Scene.Find("RefuelButton"));
        // And it comes back as the tank runs low again.
        gp.fuelFillAmount = 0.205f;
        if (!engineOn) f.Run.Press(Key.E);
        Assert.True(f.Run.RunUntil(() => gp.LowFuelWarning, 20f));
    }

    [Theory]
    [InlineData(0.9f, 70, 500, 430)]
    [InlineData(0.9f, 70, 70, 0)]    // exactly enough
    [InlineData(1f, 0, 500, 500)]     // a full tank costs nothing and shows no pop-up
    [InlineData(0.5f, 350, 1000, 650)]
    public void The_refuel_panels_OK_takes_the_charge_it_shows_through_the_deduction_pop_up(float fuel, int charge, int cash, int after)
    {
        using var f = new LevelFixture(2, prefs: p => p.SetInt(PrefKeys.CurrentCash, cash));
        f.Ok();
        f.Gp.fuelFillAmount = fuel;
        f.Gp.ActivateRefilFuelScreen();
        Assert.Equal("Fuel Refil Charges " + charge, f.Gp.fuelRefilText!.Text);
        Assert.True(f.Run.Click("FuelRefilOk"));
        Assert.Equal(1f, f.Gp.fuelFillAmount);
        Assert.False(f.Gp.fuelRefilScreen!.ActiveSelf);
        var popups = f.Gp.deductionAnimContainer!;
        Assert.Equal(charge > 0 ? 1 : 0, popups.ChildCount);
        if (charge > 0) Assert.Equal("-" + charge, popups.GetChild(0).GetChild(0).GetComponent<UiText>()!.Text);
        f.Run.Seconds(2.1f);
        Assert.Equal(after, f.Host.Prefs.GetInt(PrefKeys.CurrentCash));
        Assert.Equal("x " + after, f.Gp.currentCash!.Text);
    }

    [Fact]
    public void The_level_waits_while_the_refuel_panel_is_open_and_it_takes_the_coins_it_said()
    {
        using var f = Playing();
        f.Host.Prefs.SetInt(PrefKeys.CurrentCash, 5000);
        var gp = f.Gp;
        gp.fuelFillAmount = 0.2f;
        var vc = f.Vehicle.GetComponent<Haulwell.Kits.Vehicles.VehicleController>()!;
        // Rolling at the moment the panel opens.
        for (var i = 0; i < 90; i++) { vc.External = new Haulwell.Kits.Vehicles.DriveInput(0f, 0.7f, 0f); f.Run.Frame(); }
        Assert.True(vc.SpeedKmh > 5f);
        gp.ActivateRefilFuelScreen();
        Assert.True(gp.fuelRefilScreen!.ActiveSelf);
        Assert.Equal("Fuel Refil Charges 560", gp.fuelRefilText!.Text);
        Assert.Equal("OK fills the tank for 560 coins (you have 5,000); the gauge then climbs to full over a few seconds.\nThe clock and the fuel wait while this is open.", gp.fuelRefilDetail!.Text);
        // The player reads it for a while with the engine running: nothing moves on behind it.
        var timer = GameConstantLocal.timer;
        var fuel = gp.fuelFillAmount;
        var at = f.Vehicle.Position;
        f.Run.Seconds(19f);
        Assert.Equal(timer, GameConstantLocal.timer);
        Assert.Equal(fuel, gp.fuelFillAmount);
        Assert.Equal(at, f.Vehicle.Position);
        Assert.True(f.Run.Click("FuelRefilOk"));
        Assert.Equal("-560", gp.deductionAnimContainer!.GetChild(0).GetChild(0).GetComponent<UiText>()!.Text);
        f.Run.Seconds(2.1f);
        Assert.Equal(5000 - 560, f.Host.Prefs.GetInt(PrefKeys.CurrentCash));
        // Closed, the level runs on from where it was, the truck still rolling.
        Assert.True(GameConstantLocal.timer < timer - 2f);
        Assert.NotEqual(at, f.Vehicle.Position);
    }

    [Fact]
    public void Cancel_pause_and_leaving_the_level_under_the_refuel_panel_never_leave_the_game_frozen()
    {
        using var f = Playing();
        var gp = f.Gp;
        gp.fuelFillAmount = 0.5f;
        gp.ActivateRefilFuelScreen();
        Assert.Equal(0f, f.Host.Time.TimeScale);
        Assert.True(f.Run.Click("FuelRefilCancel"));
        Assert.Equal(1f, f.Host.Time.TimeScale);
        var timer = GameConstantLocal.timer;
        f.Run.Seconds(1f);
        Assert.True(GameConstantLocal.timer < timer - 0.9f);
        // Paused and resumed while it is open: still waiting for the answer; Esc closes it and the level runs.
        gp.ActivateRefilFuelScreen();
        gp.onClickPause();
        gp.onClickResume();
        Assert.Equal(0f, f.Host.Time.TimeScale);
        f.Run.Press(Key.Escape);
        Assert.False(gp.fuelRefilScreen!.ActiveSelf);
        Assert.Equal(1f, f.Host.Time.TimeScale);
        // The level left while the panel is up: the next scene is not left at a standstill.
        gp.ActivateRefilFuelScreen();
        f.Host.Scenes.LoadNow(SceneIndex.MainMenu);
        f.Run.Frames(2);
        Assert.Equal(1f, f.Host.Time.TimeScale);
    }

    [Fact]
    public void A_balance_too_small_for_the_refuel_is_told_and_keeps_the_panel_open()
    {
        using var f = new LevelFixture(2, prefs: p => p.SetInt(PrefKeys.CurrentCash, 100));
        f.Ok();
        var gp = f.Gp;
        // A pump charge still on its way counts against the balance.
        gp.StartRoutine(gp.DeductionAnim(40));
        gp.fuelFillAmount = 0.9f;
        gp.ActivateRefilFuelScreen();
        Assert.False(gp.fuelRefilNotice!.Object.ActiveSelf);
        f.Run.Press(Key.Enter);
        Assert.True(gp.fuelRefilScreen!.ActiveSelf);
        Assert.True(gp.fuelRefilNotice.Object.ActiveSelf);
        Assert.Equal("Not enough coins: you need 10 more", gp.fuelRefilNotice.Text);
        Assert.Equal(0.9f, gp.fuelFillAmount);
        // The level waits under the panel, the pump's pop-up with it.
        f.Run.Seconds(2.1f);
        Assert.Equal(100, f.Host.Prefs.GetInt(PrefKeys.CurrentCash));
        // Cancel (or Escape) closes the panel with nothing taken; the pump's charge then lands.
        f.Run.Press(Key.Escape);
        Assert.False(gp.fuelRefilScreen.ActiveSelf);
        Assert.False(gp.IsPaused);
        f.Run.Seconds(2.1f);
        Assert.Equal(60, f.Host.Prefs.GetInt(PrefKeys.CurrentCash));
        gp.ActivateRefilFuelScreen();
        Assert.False(gp.fuelRefilNotice.Object.ActiveSelf);
        Assert.True(f.Run.Click("FuelRefilCancel"));
        Assert.False(gp.fuelRefilScreen.ActiveSelf);
    }

    [Fact]
    public void The_gauge_eases_toward_the_fuel_level_by_a_quarter_of_each_step()
    {
        using var f = Playing(engine: false);
        var gp = f.Gp;
        gp.fuelFillAmount = 0.5f;
        var a = gp.fuelBar!.FillAmount;
        var steps0 = f.Host.Time.PhysicsStepCount;
        while (f.Host.Time.PhysicsStepCount < steps0 + 50) f.Run.Frame();
        var n = f.Host.Time.PhysicsStepCount - steps0;
        var expected = 0.5 + (a - 0.5) * Math.Pow(1 - 0.02 * 0.25, n);
        Assert.Equal(expected, gp.fuelBar.FillAmount, 4);
        f.Run.Seconds(60);
        Assert.InRange(gp.fuelBar.FillAmount, 0.5f, 0.51f);
    }

    [Fact]
    public void A_coin_deduction_shows_the_amount_then_takes_it_from_the_stored_balance()
    {
        using var f = new LevelFixture(2, prefs: p => p.SetInt(PrefKeys.CurrentCash, 150));
        var gp = f.Gp;
        gp.StartRoutine(gp.DeductionAnim(200));
        var popup = gp.deductionAnimContainer!.GetChild(0);
        Assert.True(popup.ActiveSelf);
        Assert.Equal("-200", popup.GetChild(0).GetComponent<UiText>()!.Text);
        f.Run.Seconds(1.9f);
        Assert.Equal(150, f.Host.Prefs.GetInt(PrefKeys.CurrentCash));
        f.Run.Seconds(0.2f);
        Assert.False(popup.ActiveSelf);
        Assert.Equal(-50, f.Host.Prefs.GetInt(PrefKeys.CurrentCash));
        Assert.Equal("x -50", gp.currentCash!.Text);
    }
}
