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

    float _timeScaleBefore = 1f;
    long _closedFrame = -1;

    /// <summary>The question is up, or was answered this frame: Esc and Enter belong to it.</summary>
    public bool Busy => confirm is { ActiveSelf: true } || _closedFrame == Time.FrameCount;

    protected override void Update()
    {
        if (confirm is { ActiveSelf: true })
        {
            if (Actions.Pressed(GameAction.Confirm) || Actions.Pressed(GameAction.Restart)) Restart();
            else if (Actions.Pressed(GameAction.Back) || Actions.Pressed(GameAction.Pause)) Cancel();
            return;
        }
        if (_closedFrame == Time.FrameCount || !Actions.Pressed(GameAction.Restart)) return;
        if (confirm != null && underWay?.Invoke() == true) Ask();
        else Restart();
    }

    public void Ask()
    {
        if (confirm == null || confirm.ActiveSelf) return;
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
        Host.Scenes.Load(Host.Scenes.ActiveIndex);
    }
}
