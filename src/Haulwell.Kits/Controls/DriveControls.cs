using System.Numerics;
using Haulwell.Engine;
using Haulwell.Kits.Vehicles;

namespace Haulwell.Kits.Controls;

/// <summary>
/// The on-screen drive controls, a behaviour on a UI canvas object. Three steering sets — touch buttons, the
/// on-screen wheel, tilt — of which the one <see cref="VehicleSettings"/> selects is shown; pedals in every set.
/// Every frame, before the physics steps, the controls write the driving actions (so a held pedal acts in the
/// same frame as a key), and while the forklift controls are on
/// the lifter slider's value goes to every forklift's <see cref="ILifterInput.lifterInput"/>. Vehicles and
/// forklifts are collected when the controls are enabled and whenever a vehicle comes into the scene.
/// The game builds the UI objects in its own style and hands them over in these fields.
/// </summary>
public sealed class DriveControls : Behaviour, IActionSource
{
    /// <summary>Shown only in the "Touch" mode: holds the left and right buttons.</summary>
    public SceneObject? touchSet;
    /// <summary>Shown only in the "SteerWheel" mode: holds the wheel.</summary>
    public SceneObject? wheelSet;
    /// <summary>Shown only in the "Tilt" mode (a hint).</summary>
    public SceneObject? tiltSet;
    public UiButton? leftButton, rightButton;
    public UiButton? throttleButton, brakeButton, handbrakeButton;
    public SteeringWheelControl? steeringWheel;
    /// <summary>The lifter slider, in units of the fork carriage's local height.</summary>
    public UiSlider? lifterSlider;
    /// <summary>Tilt on the desktop: the held mouse's offset from the screen centre, as a share of the screen
    /// width, that gives full lock.</summary>
    public float tiltFullLock = 0.3f;
    /// <summary>Settings the visible set follows; the game's settings asset when not set.</summary>
    public VehicleSettings? settings;

    readonly List<VehicleController> _vehicles = new();
    readonly List<ILifterInput> _lifters = new();
    bool _dirty = true;
    bool _subscribed;
    DriveInput _current;
    float _tilt;

    public IReadOnlyList<VehicleController> Vehicles => _vehicles;
    public IReadOnlyList<ILifterInput> Lifters => _lifters;
    /// <summary>The on-screen input of this frame.</summary>
    public DriveInput Current => _current;
    /// <summary>The steering the tilt set reads this frame, −1..1.</summary>
    public float TiltSteer => _tilt;
    VehicleSettings Settings => settings ?? VehicleSettings.Of(Host);

    protected override void OnShown()
    {
        if (!_subscribed) { PlayerVehicles.Of(Host).Spawned += OnSpawned; Host.Actions.AddSource(this); _subscribed = true; }
        Collect();
        ApplyMode();
    }

    protected override void OnHidden() => Unsubscribe();
    protected override void OnDestroyed() => Unsubscribe();

    void Unsubscribe()
    {
        if (_subscribed) { PlayerVehicles.Of(Host).Spawned -= OnSpawned; Host.Actions.RemoveSource(this); _subscribed = false; }
    }

    void OnSpawned(VehicleController v)
    {
        if (v.IsAttached && IsAttached && v.Object.Scene == Object.Scene) _dirty = true;
    }

    /// <summary>Gathers the scene's vehicles and forklifts again.</summary>
    public void Collect()
    {
        _dirty = false;
        _vehicles.Clear();
        _lifters.Clear();
        var scene = Object.Scene;
        if (scene == null) return;
        scene.FindAll(_vehicles, includeHidden: true);
        scene.FindAll(_lifters, includeHidden: true);
    }

    /// <summary>Shows the steering set the settings select.</summary>
    public void ApplyMode()
    {
        var mode = Settings.Mode;
        touchSet?.SetActive(mode == SteeringMode.Touch);
        wheelSet?.SetActive(mode == SteeringMode.SteerWheel);
        tiltSet?.SetActive(mode == SteeringMode.Tilt);
    }

    /// <summary>The pedals and the steering set on screen, as actions; the UI has seen this frame's pointer.</summary>
    public void WriteActions(ActionState actions)
    {
        if (!IsActiveAndEnabled) { _current = default; _tilt = 0; return; }
        var mode = Settings.Mode;
        var input = new DriveInput
        {
            Throttle = Held(throttleButton) ? 1f : 0f,
            Brake = Held(brakeButton) ? 1f : 0f,
            Handbrake = Held(handbrakeButton),
        };
        _tilt = 0;
        switch (mode)
        {
            case SteeringMode.Touch:
                if (Held(leftButton)) input.Steer -= 1;
                if (Held(rightButton)) input.Steer += 1;
                break;
            case SteeringMode.SteerWheel:
                if (steeringWheel != null) input.Steer = steeringWheel.Value;
                break;
            case SteeringMode.Tilt:
                _tilt = ReadTilt();
                input.Steer = _tilt;
                break;
        }
        _current = input;
        actions.Write(GameAction.Throttle, input.Throttle);
        actions.Write(GameAction.Brake, input.Brake);
        actions.WriteSteer(input.Steer);
        if (input.Handbrake) actions.Write(GameAction.Handbrake, 1f);
    }

    protected override void Update()
    {
        if (_dirty) Collect();
        ApplyMode();
        for (var i = _vehicles.Count - 1; i >= 0; i--)
        {
            var v = _vehicles[i];
            if (!v.IsAttached || v.Object.IsDestroyed) _vehicles.RemoveAt(i);
        }

        if (lifterSlider != null && Settings.ForkControlsOn)
        {
            var value = lifterSlider.Value;
            for (var i = _lifters.Count - 1; i >= 0; i--)
            {
                var l = _lifters[i];
                if (l is Component c && (!c.IsAttached || c.Object.IsDestroyed)) { _lifters.RemoveAt(i); continue; }
                l.lifterInput = value;
            }
        }
    }

    static bool Held(UiButton? b) => b != null && b.IsAttached && b.Object.ActiveInHierarchy && b.Interactable && b.IsHeld;

    float ReadTilt()
    {
        var i = Input;
        // A device's tilt (or the backend's stick mapping) wins; else the held mouse's offset from the centre.
        if (MathF.Abs(i.Tilt.X) > 0.02f) return Math.Clamp(i.Tilt.X * 2f, -1f, 1f);
        if (i.GetMouseButton(MouseButton.Left) && !Host.Ui.PointerCaptured)
        {
            var w = Host.ScreenWidth;
            var off = (i.PointerPosition.X - w * 0.5f) / (w * MathF.Max(0.05f, tiltFullLock));
            return Math.Clamp(off, -1f, 1f);
        }
        return 0;
    }
}

/// <summary>
/// The on-screen steering wheel: turned by dragging round its centre, springs back when let go. Its knob
/// (optional) is moved round the rim to show the turn.
/// </summary>
public sealed class SteeringWheelControl : Behaviour, IPointerHandler
{
    /// <summary>Turn for full lock, degrees either way.</summary>
    public float maxAngle = 180f;
    /// <summary>Spring-back speed, degrees per second.</summary>
    public float returnSpeed = 540f;
    /// <summary>A small marker on the rim that shows the turn.</summary>
    public UiRect? knob;
    public float knobRadius = 70f;

    float _angle;
    float _lastPointerAngle;
    bool _held;

    /// <summary>Wheel turn in degrees, positive clockwise (steering right).</summary>
    public float Angle => _angle;
    /// <summary>Steering, −1..1.</summary>
    public float Value => maxAngle > 0 ? Math.Clamp(_angle / maxAngle, -1f, 1f) : 0;
    public bool IsHeld => _held;

    Vector2 Centre => Object.GetComponent<UiRect>()?.ScreenRect.Center ?? Vector2.Zero;

    static float PointerAngle(Vector2 centre, Vector2 p)
    {
        var d = p - centre;
        // Screen y points down: 0 at the top, clockwise positive.
        return MathF.Atan2(d.X, -d.Y) * Haulwell.Engine.MathUtil.Rad2Deg;
    }

    public void OnPointerDown(Vector2 position)
    {
        _held = true;
        _lastPointerAngle = PointerAngle(Centre, position);
    }

    public void OnPointerDrag(Vector2 position, Vector2 delta)
    {
        if (!_held) return;
        var a = PointerAngle(Centre, position);
        _angle = Math.Clamp(_angle + Haulwell.Engine.MathUtil.DeltaAngle(_lastPointerAngle, a), -maxAngle, maxAngle);
        _lastPointerAngle = a;
    }

    public void OnPointerUp(Vector2 position, bool over) => _held = false;

    protected override void OnHidden() { _held = false; _angle = 0; }

    protected override void Update()
    {
        if (!_held && _angle != 0) _angle = Haulwell.Engine.MathUtil.MoveTowards(_angle, 0, returnSpeed * Time.UnscaledDeltaTime);
        if (knob != null)
        {
            var r = _angle * Haulwell.Engine.MathUtil.Deg2Rad;
            var size = knob.OffsetMax - knob.OffsetMin;
            var c = new Vector2(MathF.Sin(r) * knobRadius, -MathF.Cos(r) * knobRadius);
            knob.OffsetMin = c - size * 0.5f;
            knob.OffsetMax = c + size * 0.5f;
        }
    }
}
