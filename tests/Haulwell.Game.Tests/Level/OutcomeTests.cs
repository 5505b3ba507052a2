/*
 * Checks which outcome a level ends with when it is cleared, out of fuel or out of time, and how
 * long the results scene then takes to appear. Playing loads a level and closes its briefing; the
 * tests then set the static GameConstantLocal values or the fuel fill and let checker decide,
 * called directly or run by frames. Once isEnd is set, the decision stands and only the wait
 * before the results remains. The tests of levelTimer need no scene: they set the level id, call
 * it on a bare Timer and read the static timer.
 */
using Haulwell.Engine;
using Haulwell.Game.Level;
using Haulwell.Game.Menus;
using Haulwell.Game.State;
using Haulwell.Game.Tests.Level.Fixtures;
using Xunit;
using Timer = Haulwell.Game.Level.Timer;

namespace Haulwell.Game.Tests.Level;

/// <summary>
/// Shares the run-state collection because the outcome flags are static. There is no resetting
/// constructor here, so the tests without a fixture reset the state themselves.
/// </summary>
[Collection(RunState.Name)]
public class OutcomeTests
{
    static LevelFixture Playing(int level = 2)
    {
        var f = new LevelFixture(level);
        // Closes the briefing. Until that happens the timer does not run.
        f.Ok();
        return f;
    }

    [Fact]
    public void Clearing_the_level_in_the_step_the_fuel_runs_out_counts_as_cleared()
    {
        using var f = Playing();
        GameConstantLocal.LevelCleared = true;
        // A fill of 0.05 already ends the level as out of fuel when nothing else has happened, so
        // both outcomes are due in this one check and the order of the tests inside checker
        // decides.
        f.Gp.fuelFillAmount = 0.05f;
        f.Gp.checker();
        Assert.True(GameConstantLocal.isEnd);
        Assert.False(GameConstantLocal.gameOver);
        // Cleared waits a second before the results.
        f.Run.Seconds(0.9f);
        Assert.Equal(SceneIndex.Level, f.Host.Scenes.ActiveIndex);
        Assert.True(f.Run.RunUntil(() => f.Host.Scenes.ActiveIndex == SceneIndex.Results, 1f));
    }

    /// <summary>
    /// A player presses Esc to pause just as the level clears: the presses during its fade and the results' arrival
    /// must not close the payout and leave for level selection before it was ever seen.
    /// </summary>
    [Fact]
    public void Esc_pressed_through_a_cleared_level_fade_leaves_the_results_and_their_payout_up()
    {
        using var f = Playing(3);
        // Read before the results add their payout, so the final amount can be checked as a
        // difference.
        var coins = f.Host.Prefs.GetInt(PrefKeys.CurrentCash, 0);
        GameConstantLocal.LevelCleared = true;
        GameOVer? results = null;
        // True once the results object exists and its fade is fully transparent. While the level
        // scene is still active the search finds nothing.
        bool InSight() => (results = f.Host.ActiveScene?.FindFirst<GameOVer>()) is { } r && r.screenFade!.Color.A <= 0f;
        // Up to 60 presses about 0.2 s apart cover the whole fade, and the loop ends as soon as
        // the payout can be seen.
        for (var pressed = 0; pressed < 60 && !InSight(); pressed++) { f.Run.Press(Key.Escape); f.Run.Seconds(0.2f); }
        Assert.True(InSight(), "the results never came up");
        // And a few more while the card pops in.
        for (var i = 0; i < 5; i++) { f.Run.Press(Key.Escape); f.Run.Seconds(0.2f); }
        Assert.Equal(SceneIndex.Results, f.Host.Scenes.ActiveIndex);
        Assert.NotNull(f.Host.ActiveScene!.Find("MissionScreen"));
        var timeLeft = GameConstantLocal.timer;
        // The payout is the mission's pay plus 2 coins for each whole second left: 100.7 s would
        // add 200. Floor rounds down below zero too, where the cast alone would round toward zero.
        Assert.Equal(coins + GameOVer.MissionPay(3) + 2 * (int)MathF.Floor(timeLeft), f.Host.Prefs.GetInt(PrefKeys.CurrentCash, 0));

        // Once it has been seen, Esc works as before: the payout closes, then back to level selection.
        f.Run.Seconds(GameOVer.EscapeSettleSeconds);
        f.Run.Press(Key.Escape);
        // The first Esc closes the card and stays in the scene; it takes a second one to leave.
        Assert.Null(f.Host.ActiveScene!.Find("MissionScreen"));
        f.Run.Press(Key.Escape);
        Assert.True(f.Run.RunUntil(() => f.Host.Scenes.ActiveIndex == SceneIndex.LevelSelection, 3f));
    }

    [Fact]
    public void Time_running_out_beats_an_empty_tank()
    {
        using var f = Playing();
        // Low enough to count as empty, so gameOver staying false shows that time up was
        // considered first.
        f.Gp.fuelFillAmount = 0.04f;
        GameConstantLocal.timesup = true;
        f.Gp.checker();
        Assert.True(GameConstantLocal.isEnd);
        Assert.False(GameConstantLocal.gameOver);
        Assert.True(GameConstantLocal.timesup);
        // Time up waits longer than a cleared level: still in the level after 1.9 s, at the
        // results within the following second.
        f.Run.Seconds(1.9f);
        Assert.Equal(SceneIndex.Level, f.Host.Scenes.ActiveIndex);
        Assert.True(f.Run.RunUntil(() => f.Host.Scenes.ActiveIndex == SceneIndex.Results, 1f));
    }

    [Fact]
    public void The_outcome_is_decided_once()
    {
        using var f = Playing();
        f.Gp.fuelFillAmount = 0.05f;
        f.Run.Frames(3);
        Assert.True(GameConstantLocal.gameOver);
        // Cleared would win if it were judged together with the fuel, but here it arrives after
        // the decision.
        GameConstantLocal.LevelCleared = true;
        f.Run.Frames(3);
        // isEnd stops the check: the fuel outcome stands.
        Assert.True(GameConstantLocal.gameOver);
        Assert.True(f.Run.RunUntil(() => f.Host.Scenes.ActiveIndex == SceneIndex.Results, 1f));
    }

    [Fact]
    public void Pausing_during_the_wait_after_time_up_delays_the_results_until_resumed()
    {
        using var f = Playing();
        GameConstantLocal.timer = 0.01f;
        f.Run.Seconds(0.1f);
        Assert.True(GameConstantLocal.timesup);
        f.Gp.onClickPause();
        // Ten seconds is far more than the wait needs, so staying in the level shows that the wait
        // follows game time, which the pause stops.
        f.Run.Seconds(10);
        Assert.Equal(SceneIndex.Level, f.Host.Scenes.ActiveIndex);
        f.Gp.onClickResume();
        Assert.True(f.Run.RunUntil(() => f.Host.Scenes.ActiveIndex == SceneIndex.Results, 3f));
    }

    [Fact]
    public void The_level_reaches_the_results_even_without_a_fade_overlay()
    {
        using var f = Playing();
        // The overlay is optional: the way to the results must not wait for a fade that cannot
        // finish.
        f.Gp.screenFade = null;
        GameConstantLocal.LevelCleared = true;
        Assert.True(f.Run.RunUntil(() => f.Host.Scenes.ActiveIndex == SceneIndex.Results, 2f));
    }

    /// <summary>
    /// Each value is 2.5 times a base time, for example 300 × 2.5 = 750 for level 1 and 3100 × 2.5
    /// = 7750 for level 16. Some neighbours share a value.
    /// </summary>
    [Theory]
    // Every row of the table: a level that borrowed its neighbour's time would go unnoticed otherwise.
    [InlineData(1, 750)]
    [InlineData(2, 1500)]
    [InlineData(3, 1500)]
    [InlineData(4, 1500)]
    [InlineData(5, 2250)]
    [InlineData(6, 2250)]
    [InlineData(7, 3000)]
    [InlineData(8, 3750)]
    [InlineData(9, 3750)]
    [InlineData(10, 4500)]
    [InlineData(11, 5250)]
    [InlineData(12, 6000)]
    [InlineData(13, 6000)]
    [InlineData(14, 6750)]
    [InlineData(15, 7500)]
    [InlineData(16, 7750)]
    [InlineData(17, 8000)]
    [InlineData(18, 8000)]
    [InlineData(19, 8000)]
    [InlineData(20, 8250)]
    [InlineData(21, 8500)]
    [InlineData(22, 8500)]
    [InlineData(23, 8750)]
    [InlineData(24, 8750)]
    [InlineData(25, 9000)]
    public void Each_level_gets_its_base_time_times_two_and_a_half(int level, float seconds)
    {
        GameConstantLocal.ResetToProcessStart();
        GameConstantLocal.LevelId = level;
        // What the timer held before does not matter to a level in the table.
        GameConstantLocal.timer = 123f;
        new Timer().levelTimer();
        Assert.Equal(seconds, GameConstantLocal.timer);
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(10f, 25f)]
    [InlineData(-4f, -10f)]
    public void Any_other_level_multiplies_what_the_timer_already_holds(float before, float after)
    {
        GameConstantLocal.ResetToProcessStart();
        // The table ends at 25, so 26 is the first id that falls through to the timer's present
        // value. Negative values are multiplied as well, not raised to zero: -4 becomes -10.
        GameConstantLocal.LevelId = 26;
        GameConstantLocal.timer = before;
        new Timer().levelTimer();
        Assert.Equal(after, GameConstantLocal.timer);
    }

    [Fact]
    public void The_timer_bar_shows_the_remaining_share_and_stands_still_during_the_briefing()
    {
        using var f = new LevelFixture(1);
        Assert.Equal(750f, GameConstantLocal.timer);
        // The divider keeps the full time, so the bar's fill is the timer divided by it: about 120
        // / 750 = 0.16 further down.
        Assert.Equal(750f, f.Timer.TimeDivider);
        f.Run.Seconds(5);
        Assert.Equal(750f, GameConstantLocal.timer);
        f.Ok();
        GameConstantLocal.timer = 120.01f;
        f.Run.Frames(1);
        Assert.Equal(0.16f, f.Timer.timeFilled!.FillAmount, 3);
        f.Run.Seconds(1.2f);
        Assert.Equal("1:59", f.Timer.timeText!.Text);
    }

    [Fact]
    public void Time_up_is_set_on_the_step_after_the_one_that_ran_out()
    {
        using var f = Playing();
        // Less than one 1/60 s frame, so the countdown passes zero instead of landing on it.
        GameConstantLocal.timer = 0.015f;
        while (GameConstantLocal.timer > 0) f.Run.Frame();
        var left = GameConstantLocal.timer;
        Assert.True(left < 0);
        // Noted while timesup is still awaited; a flag raised in the same step as the overrun
        // would fail the comparison below.
        var ranOutAt = f.Host.Time.PhysicsStepCount;
        while (!GameConstantLocal.timesup) f.Run.Frame();
        Assert.True(f.Host.Time.PhysicsStepCount > ranOutAt);
        // The slightly negative rest stays for the results' time bonus.
        Assert.Equal(left, GameConstantLocal.timer);
    }
}
