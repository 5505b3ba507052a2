using Haulwell.Engine;
using Haulwell.Game.State;

namespace Haulwell.Game.Level;

/// <summary>
/// The restart action (R): loads the active scene again, with no fade. While a level is under way it asks first
/// ("Restart the level?"): Enter or A restarts, Esc or B goes back to the drive; time stands still meanwhile.
/// </summary>
public sealed class Reset : Behaviour
{
    /// <summary>The question; without it, R restarts at once.</summary>
    public SceneObject? confirm;
    /// <summary>Whether the level is under way (a restart would lose progress); null: never asks.</summary>
    public Func<bool>? underWay;

    /// <summary>The question's title, its answer button's text and the hint line (set by the builder).</summary>
    public UiText? title, yesText, noText;
    public KeyHintLabel? hint;

    float _timeScaleBefore = 1f;
    long _closedFrame = -1, _openedFrame = -1;
    Action? _onYes;

    /// <summary>The question is up, or was answered this frame: Esc and Enter belong to it.</summary>
    public bool Busy => confirm is { ActiveSelf: true } || _closedFrame == Time.FrameCount;

    protected override void Update()
    {
        // The Enter that opened it (on the pause panel's button) is not its answer.
        if (confirm is { ActiveSelf: true } && _openedFrame != Time.FrameCount)
        {
            // R answers only its own question, not "leave for the main menu?".
            if (Actions.Pressed(GameAction.Confirm) || (Actions.Pressed(GameAction.Restart) && _onYes == null)) Restart();
            else if (Actions.Pressed(GameAction.Back) || Actions.Pressed(GameAction.Pause)) Cancel();
            return;
        }
        if (confirm is { ActiveSelf: true } || _closedFrame == Time.FrameCount || !Actions.Pressed(GameAction.Restart)) return;
        if (confirm != null && underWay?.Invoke() == true) Ask();
        else Restart();
    }

    public void Ask() => Ask("RESTART THE LEVEL?", "RESTART", "restart", null);

    /// <summary>
    /// Puts the same question for any way out of a level under way (the pause panel's Restart and Main Menu);
    /// <paramref name="onYes"/> runs when it is answered yes (null: restart as the key does).
    /// </summary>
    public void Ask(string question, string yes, string verb, Action? onYes)
    {
        if (confirm == null || confirm.ActiveSelf) return;
        _onYes = onYes;
        _openedFrame = Time.FrameCount;
        if (title != null) title.Text = question;
        if (yesText != null) yesText.Text = yes;
        var paused = Time.TimeScale == 0f;
        if (noText != null) noText.Text = paused ? "GO BACK" : "KEEP DRIVING";
        if (hint != null) hint.items = [new(verb, GameAction.Confirm), new(paused ? "go back" : "keep driving", GameAction.Back)];
        _timeScaleBefore = Time.TimeScale;
        Time.TimeScale = 0f;
        confirm.SetActive(true);
    }

    public void Cancel()
    {
        if (confirm is not { ActiveSelf: true }) return;
        confirm.SetActive(false);
        Time.TimeScale = _timeScaleBefore;
        _closedFrame = Time.FrameCount;
    }

    public void Restart()
    {
        // Back to the time before the question: the level's own clean-up then undoes a pause (time and sound).
        if (confirm is { ActiveSelf: true }) { confirm.SetActive(false); Time.TimeScale = _timeScaleBefore; }
        _closedFrame = Time.FrameCount;
        var onYes = _onYes;
        _onYes = null;
        if (onYes != null) onYes();
        else Host.Scenes.Load(Host.Scenes.ActiveIndex);
    }

    /// <summary>Asks first while the level is under way, else runs <paramref name="leave"/> at once.</summary>
    public void AskOrDo(string question, string yes, string verb, Action leave)
    {
        if (confirm != null && underWay?.Invoke() == true) Ask(question, yes, verb, leave);
        else leave();
    }
}
