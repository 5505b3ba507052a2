using System.Numerics;
using Haulwell.Engine;
using Haulwell.Engine.Testing;
using Haulwell.Kits.Vehicles;

namespace Haulwell.Game.Tests.Missions;

/// <summary>
/// Drives a vehicle by the player's controls only: W / S for the pedals, A / D to steer, Space for the handbrake,
/// the HUD's gear button for the direction, Page Up / Page Down for the forks. It follows a straight approach line
/// to a target point by pure pursuit (forwards or backing up), slows down towards the target and stops on it.
/// Where it reads the world it reads what a player sees: positions of the vehicle, the markers and the HUD.
/// </summary>
public sealed class TestDriver
{
    readonly HeadlessRunner _run;
    readonly Func<SceneObject> _vehicle;

    /// <summary>The HUD's gear button and its reverse face (its second child).</summary>
    public string GearButton = "GearButton";
    /// <summary>Pursuit look-ahead: this many metres plus <see cref="LookaheadPerSpeed"/> seconds of travel.</summary>
    public float Lookahead = 4f;
    public float LookaheadPerSpeed = 0.8f;
    /// <summary>Deceleration the speed plan counts on, m/s².</summary>
    public float Braking = 1.5f;
    /// <summary>Steering dead band, degrees.</summary>
    public float SteerBand = 1f;
    /// <summary>Gets a line about the controls now and then, for a failing test's output.</summary>
    public Action<string>? Trace;
    /// <summary>Frames driven, for the record.</summary>
    public int Frames { get; private set; }

    public TestDriver(HeadlessRunner run, Func<SceneObject> vehicle)
    {
        _run = run;
        _vehicle = vehicle;
    }

    Host Host => _run.Host;
    InputState Input => Host.Input;
    public SceneObject Vehicle => _vehicle();
    public VehicleController Controller => Vehicle.GetComponent<VehicleController>()!;
    float Speed => Controller.ForwardSpeed;

    /// <summary>The reverse face of the HUD's gear button is showing.</summary>
    public bool ReverseSelected => Host.ActiveScene?.Find(GearButton) is { ChildCount: > 1 } g && g.GetChild(1).ActiveSelf;

    public void Keys(bool throttle = false, bool brake = false, bool left = false, bool right = false, bool handbrake = false)
    {
        Input.SetKey(Key.W, throttle);
        Input.SetKey(Key.S, brake);
        Input.SetKey(Key.A, left);
        Input.SetKey(Key.D, right);
        Input.SetKey(Key.Space, handbrake);
    }

    public void Release() => Keys();

    void Frame()
    {
        _run.Frame();
        Frames++;
    }

    /// <summary>Brakes to a standstill and lets go of everything.</summary>
    public void Stop(float maxSeconds = 6f)
    {
        var frames = (int)(maxSeconds / _run.FrameTime);
        for (var i = 0; i < frames && MathF.Abs(Speed) > 0.05f; i++)
        {
            Keys(brake: true, handbrake: true);
            Frame();
        }
        Keys(brake: true, handbrake: true);
        Frame();
        Release();
        Frame();
    }

    /// <summary>Waits (up to 5 s) until nothing covers the named button, as a player waits for a fade to clear.</summary>
    public void WaitUntilClickable(string button, Func<bool>? orUntil = null)
    {
        for (var i = 0; i < (int)(5f / _run.FrameTime); i++)
        {
            if (orUntil?.Invoke() == true) return;
            Host.Ui.Layout();
            var rect = Host.ActiveScene?.Find(button)?.GetComponent<UiRect>();
            if (rect != null && Host.Ui.HitTest(rect.ScreenRect.Center) is { } hit && hit.Object.IsChildOf(rect.Object)) return;
            Frame();
        }
    }

    /// <summary>Clicks the gear button until the HUD shows the wanted direction, standing still.</summary>
    public void Gear(bool reverse)
    {
        if (ReverseSelected == reverse) return;
        Stop();
        for (var i = 0; i < 3 && ReverseSelected != reverse; i++)
        {
            WaitUntilClickable(GearButton);
            if (!_run.Click(GearButton)) throw new InvalidOperationException("the gear button is not on screen");
        }
        if (ReverseSelected != reverse) throw new InvalidOperationException("the gear button did not change direction");
        // Let the gearbox engage before driving off.
        for (var i = 0; i < 120 && Controller.Dynamics.IsChangingGear; i++) Frame();
    }

    /// <summary>
    /// Drives along the line through <paramref name="target"/> in direction <paramref name="direction"/> (the way the
    /// vehicle travels, backwards when <paramref name="reverse"/>) until its origin is within
    /// <paramref name="tolerance"/> of the target along the line, or <paramref name="until"/> holds. Returns false
    /// when neither happens within <paramref name="maxSeconds"/>.
    /// </summary>
    public bool Drive(Vector3 target, Vector3 direction, bool reverse = false, float maxSpeed = 8f, float tolerance = 0.25f,
        float maxSeconds = 90f, Func<bool>? until = null, bool stop = true)
    {
        direction = Flat(direction);
        // A player waits for a fade to clear before driving on.
        WaitUntilClickable(GearButton, until);
        // Reached behind the fade (the level's last step keeps it dark to the results): nothing left to drive.
        if (until?.Invoke() == true) return true;
        Gear(reverse);
        var profile = Controller.profile;
        var wheelbase = MathF.Max(1f, profile.FrontAxleZ - profile.RearAxleZ);
        var frames = (int)(maxSeconds / _run.FrameTime);
        for (var i = 0; i < frames; i++)
        {
            if (until?.Invoke() == true) { if (stop) Stop(); return true; }
            var v = Vehicle;
            var pos = v.Position with { Y = 0 };
            var along = Vector3.Dot(pos - target with { Y = 0 }, direction);
            if (along >= -tolerance)
            {
                if (stop) Stop();
                return until == null || until();
            }

            var speed = MathF.Abs(Speed);
            var ld = Lookahead + LookaheadPerSpeed * speed;
            var look = target with { Y = 0 } + direction * (along + ld);
            var d = look - pos;
            var fwd = Flat(v.Forward);
            var right = Flat(v.Right);
            var lx = Vector3.Dot(d, right);
            var lz = Vector3.Dot(d, fwd);
            var alpha = reverse ? MathF.Atan2(lx, -lz) : MathF.Atan2(lx, lz);
            var want = MathF.Atan(2f * wheelbase * MathF.Sin(alpha) / ld) * MathUtil.Rad2Deg;
            var have = Controller.SteerAngle;

            var left = -along - tolerance;
            // Passing through, the speed is kept to the end of the leg.
            var plan = stop ? MathF.Min(maxSpeed, MathF.Sqrt(2f * Braking * MathF.Max(0, left)) + 0.7f) : maxSpeed;
            // Slow down while steering hard, as a driver would.
            plan = MathF.Min(plan, MathF.Max(2f, maxSpeed * (1f - MathF.Abs(want) / 60f)));
            // Driving the wrong way (rolled back, say): brake first.
            var wrongWay = reverse ? Speed > 0.3f : Speed < -0.3f;
            if (Trace != null && i % 60 == 0)
                Trace($"drive {(reverse ? "back" : "fwd")} at {pos} left {left:0.0} m  v {Speed:0.00} plan {plan:0.0} steer {have:0}/{want:0} gear {Controller.Gear} rev-face {ReverseSelected}");
            Keys(throttle: !wrongWay && speed < plan - 0.2f,
                brake: wrongWay || speed > plan + 0.6f,
                left: want < have - SteerBand,
                right: want > have + SteerBand);
            Frame();
        }
        Stop();
        return false;
    }

    /// <summary>Drives towards <paramref name="target"/> along the straight line from where the vehicle is now.</summary>
    public bool DriveStraightTo(Vector3 target, bool reverse = false, float maxSpeed = 8f, float tolerance = 0.25f, float maxSeconds = 90f, Func<bool>? until = null)
    {
        var dir = target - Vehicle.Position;
        return Drive(target, dir, reverse, maxSpeed, tolerance, maxSeconds, until);
    }

    /// <summary>Holds a key for a while, as a player would hold Page Up to lift the forks.</summary>
    public void Hold(Key key, float seconds)
    {
        Input.SetKey(key, true);
        for (var i = 0; i < (int)(seconds / _run.FrameTime); i++) Frame();
        Input.SetKey(key, false);
        Frame();
    }

    /// <summary>Waits with hands off the controls.</summary>
    public bool Wait(Func<bool> condition, float maxSeconds)
    {
        Release();
        return _run.RunUntil(condition, maxSeconds);
    }

    static Vector3 Flat(Vector3 v)
    {
        v.Y = 0;
        var l = v.Length();
        return l > 1e-6f ? v / l : Vector3.UnitZ;
    }
}
