using Haulwell.Engine;
using Haulwell.Game.State;

namespace Haulwell.Game.Level;

/// <summary>The level timer: gives each level its time and counts it down with a bar.</summary>
public sealed class Timer : Behaviour
{
    /// <summary>The level's full time in seconds; the bar shows the remaining share of it.</summary>
    float timeDivider;
    /// <summary>The timer bar.</summary>
    public UiImage? timeFilled;
    /// <summary>Minutes and seconds left.</summary>
    public UiText? timeText;

    int _shownSeconds = -1;

    public float TimeDivider => timeDivider;

    // The first frame is drawn before start: show the time the level will get, without touching the run state.
    protected override void OnCreate() => ShowTime(BaseTime(GameConstantLocal.LevelId) is var b and > 0 ? b * 2.5f : GameConstantLocal.timer * 2.5f);

    protected override void Start()
    {
        levelTimer();
        timeDivider = GameConstantLocal.timer;
        ShowTime();
    }

    /// <summary>Sets the level's time: its base time by level, times 2.5. Other levels only multiply.</summary>
    public void levelTimer()
    {
        var b = BaseTime(GameConstantLocal.LevelId);
        if (b > 0) GameConstantLocal.timer = b;
        GameConstantLocal.timer *= 2.5f;
    }

    /// <summary>Base time in seconds of a level; 0 for a level outside the table.</summary>
    public static float BaseTime(int level) => level switch
    {
        1 => 300,
        2 or 3 or 4 => 600,
        5 or 6 => 900,
        7 => 1200,
        8 or 9 => 1500,
        10 => 1800,
        11 => 2100,
        12 or 13 => 2400,
        14 => 2700,
        15 => 3000,
        16 => 3100,
        17 or 18 or 19 => 3200,
        20 => 3300,
        21 or 22 => 3400,
        23 or 24 => 3500,
        25 => 3600,
        _ => 0,
    };

    protected override void PhysicsStep()
    {
        if (GameConstantLocal.isEnd) return;
        if (GameConstantLocal.timer > 0)
        {
            GameConstantLocal.timer -= Time.DeltaTime;
            if (timeFilled != null) timeFilled.FillAmount = GameConstantLocal.timer / timeDivider;
        }
        else GameConstantLocal.timesup = true;
    }

    protected override void Update() => ShowTime();

    void ShowTime() => ShowTime(GameConstantLocal.timer);

    void ShowTime(float seconds)
    {
        if (timeText == null) return;
        var s = (int)MathF.Ceiling(MathF.Max(0f, seconds));
        if (s == _shownSeconds) return;
        _shownSeconds = s;
        timeText.Text = TimeLabels.Get(s);
    }
}

/// <summary>"m:ss" texts made once, so the clock does not allocate while it runs.</summary>
public static class TimeLabels
{
    static string[] s_labels = [];

    public static string Get(int seconds)
    {
        if (seconds < 0) seconds = 0;
        if (seconds >= s_labels.Length) Grow(seconds);
        return s_labels[seconds];
    }

    static void Grow(int seconds)
    {
        // Whole levels at once: the longest level is 9,000 s.
        var n = Math.Max(seconds + 1, Math.Max(9001, s_labels.Length * 2));
        var labels = new string[n];
        Array.Copy(s_labels, labels, s_labels.Length);
        for (var i = s_labels.Length; i < n; i++) labels[i] = Format(i);
        s_labels = labels;
    }

    public static string Format(int seconds) =>
        (seconds / 60).ToString(System.Globalization.CultureInfo.InvariantCulture) + ":" + (seconds % 60).ToString("00", System.Globalization.CultureInfo.InvariantCulture);
}
