using System.Globalization;
using Haulwell.Engine;
using Haulwell.Game.Content.Ui;
using Haulwell.Game.State;
using Haulwell.Kits.Vehicles;

namespace Haulwell.Game.Level;

/// <summary>
/// The dashboard on the HUD: speed in km/h, the gear (D with its number, or R), whether
/// the engine runs, and in the forklift the fork height. A direction change asked for while the vehicle still rolls
/// the other way waits in the gearbox; the notice says so for a moment instead of leaving the press unanswered.
/// </summary>
public sealed class DriveReadout : Behaviour
{
    public GamePlay? gamePlay;
    public UiText? speedText;
    public UiText? gearText;
    public UiText? engineText;
    /// <summary>Holds the fork height line; shown only while the forklift has the controls.</summary>
    public SceneObject? forkRow;
    public UiText? forkText;
    /// <summary>The short "still rolling" notice.</summary>
    public SceneObject? notice;
    public UiText? noticeText;

    /// <summary>How long the rolling notice stays up at most, s.</summary>
    public const float NoticeSeconds = 2.5f;
    /// <summary>Speed against the asked direction above which the gearbox holds the change back (m/s).</summary>
    public const float RollingSpeed = 0.5f;

    int _shownSpeed = -1;
    string _shownGear = "";
    int _shownEngine = -1;
    int _shownFork = -1;
    bool _wasPending;
    float _noticeLeft;

    /// <summary>The vehicle the player drives now: the forklift while it has the controls, else the truck.</summary>
    public VehicleController? Driven()
    {
        var fork = Fork();
        var vc = fork?.GetComponent<VehicleController>();
        return vc ?? gamePlay?.carControllers;
    }

    ForkController? _fork;

    /// <summary>The forklift while it has the controls; looked up once, not walked for every frame.</summary>
    ForkController? Fork()
    {
        if (gamePlay is not { ForkliftDriven: true }) return null;
        if (_fork is not { IsAttached: true } || _fork.Object.IsDestroyed || !_fork.Object.ActiveInHierarchy) _fork = Object.Scene?.FindFirst<ForkController>();
        return _fork;
    }

    protected override void OnCreate() => Refresh(0f);
    protected override void Start() => Refresh(0f);
    protected override void Update() => Refresh(Time.UnscaledDeltaTime);

    void Refresh(float dt)
    {
        var vc = Driven();
        var kmh = vc == null ? 0 : (int)MathF.Round(vc.SpeedKmh);
        if (kmh != _shownSpeed && speedText != null) { _shownSpeed = kmh; speedText.Text = (uint)kmh < s_speeds.Length ? s_speeds[kmh] : kmh.ToString(CultureInfo.InvariantCulture); }

        var gear = GearLabel(vc, gamePlay?.GearDirection ?? 1);
        if (gear != _shownGear && gearText != null) { _shownGear = gear; gearText.Text = gear; }

        var on = gamePlay != null && gamePlay.EngineOn ? 1 : 0;
        if (on != _shownEngine && engineText != null)
        {
            _shownEngine = on;
            engineText.Text = on == 1 ? "ON" : "OFF";
            engineText.Color = on == 1 ? Theme.Good : Theme.Bad;
        }

        var fork = Fork();
        forkRow?.SetActive(fork != null);
        if (fork?.fork != null && forkText != null)
        {
            var cm = (int)MathF.Round((fork.fork.LocalPosition.Y - fork.minY.Y) * 10f);
            if (cm != _shownFork) { _shownFork = cm; forkText.Text = "FORKS\n" + (cm / 10f).ToString("0.0", CultureInfo.InvariantCulture) + " m"; }
        }

        var pending = PendingDirection(vc, out var wanted);
        if (pending && !_wasPending)
        {
            _noticeLeft = NoticeSeconds;
            if (noticeText != null) noticeText.Text = "Still rolling: " + wanted + " engages once you stop";
        }
        _wasPending = pending;
        if (!pending) _noticeLeft = 0f;
        else _noticeLeft -= dt;
        notice?.SetActive(pending && _noticeLeft > 0f);
    }

    /// <summary>"D" and the forward gear's number, or "R". A change of direction the gearbox is making shows the
    /// direction picked at once (a driver who pressed for reverse reads R, not the gearbox's moment in neutral); one
    /// it holds back while the vehicle still rolls shows the gear still driving. Held still (under the briefing) it
    /// shows the direction the gear button shows, <paramref name="heldDirection"/> (1 forward, 0 reverse): an N
    /// there contradicted the button's D.</summary>
    public static string GearLabel(VehicleController? vc, int heldDirection = 1)
    {
        if (vc == null || vc.Body is { IsKinematic: true }) return heldDirection == 0 ? "R" : s_forward[0];
        var d = vc.Dynamics;
        var gear = d.Gear;
        if (d.IsChangingGear && Math.Sign(d.TargetGear + 0.5f) != Math.Sign(d.Gear + 0.5f) && !PendingDirection(vc, out _)) gear = d.TargetGear;
        // Changing down (braking) it shows the gear it is going to: the one it leaves is too high for the speed.
        else if (d.IsChangingGear && d.Gear >= 0 && d.TargetGear >= 0 && d.TargetGear < d.Gear) gear = d.TargetGear;
        return gear < 0 ? "R" : gear < s_forward.Length ? s_forward[gear] : "D" + (gear + 1).ToString(CultureInfo.InvariantCulture);
    }

    // Made once, so the dashboard allocates nothing per frame.
    static readonly string[] s_forward = [.. Enumerable.Range(1, 16).Select(n => "D" + n.ToString(CultureInfo.InvariantCulture))];
    static readonly string[] s_speeds = [.. Enumerable.Range(0, 400).Select(n => n.ToString(CultureInfo.InvariantCulture))];

    /// <summary>A change of direction the gearbox holds back because the vehicle still rolls the other way.</summary>
    public static bool PendingDirection(VehicleController? vc, out string wanted)
    {
        wanted = "";
        if (vc == null) return false;
        var d = vc.Dynamics;
        if (!d.IsChangingGear) return false;
        var dir = d.TargetGear < 0 ? -1 : 1;
        if ((d.Gear < 0 ? -1 : 1) == dir) return false;
        if (d.ForwardSpeed * dir >= -RollingSpeed) return false;
        wanted = dir < 0 ? "reverse" : "drive";
        return true;
    }
}
