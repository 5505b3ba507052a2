using System.Collections;
using System.Numerics;
using Haulwell.Engine;
using Haulwell.Kits.Vehicles.Dynamics;
using EMath = Haulwell.Engine.MathUtil;

namespace Haulwell.Kits.Vehicles;

/// <summary>Driver inputs for one vehicle this step, −1..1 steer (positive right), 0..1 pedals.</summary>
public struct DriveInput
{
    public float Steer, Throttle, Brake;
    public bool Handbrake;

    public DriveInput(float steer, float throttle, float brake, bool handbrake = false)
    {
        Steer = steer; Throttle = throttle; Brake = brake; Handbrake = handbrake;
    }

    /// <summary>Adds two sets of controls: steering sums (clamped), pedals take the stronger.</summary>
    public static DriveInput Combine(in DriveInput a, in DriveInput b) => new(
        Math.Clamp(a.Steer + b.Steer, -1f, 1f), MathF.Max(a.Throttle, b.Throttle), MathF.Max(a.Brake, b.Brake), a.Handbrake || b.Handbrake);
}

/// <summary>
/// The car controller on each vehicle. Reads the player's inputs (keyboard, gamepad, on-screen controls, tilt)
/// and drives the vehicle's body every physics step with the driving model, keeping it out of solid colliders
/// and on the ground. While its body is kinematic it leaves the vehicle where the mission code puts it.
/// </summary>
public sealed class VehicleController : Behaviour, IHitchState
{
    /// <summary>The driving figures; set by the template before the vehicle enters the scene.</summary>
    public VehicleProfile profile = VehicleProfile.Hauler420;
    /// <summary>Height above the wheels' ground the ground probe starts at: the highest step the vehicle climbs.</summary>
    public float stepHeight = 0.7f;
    /// <summary>The player's vehicle reads the driving actions (keys, pad, on-screen controls).</summary>
    public bool readActions = true;
    /// <summary>Engine sound pitch at idle and at the governed speed.</summary>
    public float idlePitch = 0.6f, maxPitch = 1.7f;

    VehicleDynamics? _dyn;
    TrailerJoint? _joint;
    SceneObject?[] _wheels = [];
    Quaternion[] _wheelBase = [];
    GroundHeightSampler? _sampler;
    float _probeBase;
    int _writtenVersion = -1;
    bool _wasFrozen = true;
    bool _inputEnabled = true;
    bool _semiAutomatic;
    DriveInput _last;

    /// <summary>Off: inputs are ignored and the vehicle rolls to a stop.</summary>
    public bool InputEnabled
    {
        get => _inputEnabled;
        set { _inputEnabled = value; if (_dyn != null) _dyn.InputEnabled = value; }
    }

    /// <summary>Direction is chosen by the gear button ("ChangingGear"); shifting within forward gears is automatic.</summary>
    public bool SemiAutomaticGear
    {
        get => _semiAutomatic;
        set { _semiAutomatic = value; if (_dyn != null) _dyn.SemiAutomaticGear = value; }
    }

    /// <summary>The driving model (after creation).</summary>
    public VehicleDynamics Dynamics => _dyn ??= CreateDynamics();
    /// <summary>−1 reverse, 0.. forward gears.</summary>
    public int Gear => _dyn?.Gear ?? 0;
    /// <summary>Signed speed along the vehicle's forward axis, m/s.</summary>
    public float ForwardSpeed => _dyn?.ForwardSpeed ?? 0f;
    public float SpeedKmh => MathF.Abs(ForwardSpeed) * 3.6f;
    public float EngineRpm => _dyn?.EngineRpm ?? profile.IdleRpm;
    /// <summary>Steer angle of the steered wheels, degrees, positive right.</summary>
    public float SteerAngle => (_dyn?.SteerAngle ?? 0f) * EMath.Rad2Deg;
    /// <summary>Ground velocity, m/s.</summary>
    public Vector3 Velocity => _dyn?.Velocity ?? Vector3.Zero;
    public Rigidbody? Body { get; private set; }
    /// <summary>The vehicle's own trailer (hidden while nothing is hitched), if the template has one.</summary>
    public TrailerJoint? OwnTrailer => _joint;
    /// <summary>A trailer is hitched: the vehicle's own trailer object is shown.</summary>
    public bool TrailerHitched => _joint != null && _joint.IsAttached && _joint.Object.ActiveInHierarchy;
    /// <summary>The engine sound (the AudioSource on the vehicle's root).</summary>
    public AudioSource? EngineSound { get; private set; }
    /// <summary>The controls used in the last physics step.</summary>
    public DriveInput LastInput => _last;
    /// <summary>The last step pushed the vehicle out of a wall.</summary>
    public bool Blocked { get; private set; }

    /// <summary>Extra inputs set by mission code or tests; added to keyboard and gamepad.</summary>
    public DriveInput External;


    VehicleDynamics CreateDynamics()
    {
        var d = new VehicleDynamics(profile) { InputEnabled = _inputEnabled, SemiAutomaticGear = _semiAutomatic };
        return d;
    }

    protected override void OnCreate()
    {
        Body = GetComponent<Rigidbody>();
        var d = Dynamics;
        _sampler = SampleGround;
        d.GroundHeight = _sampler;
        d.Teleport(Object.Position, YawRadians(Object.Rotation));
        _joint = Object.GetComponentInChildren<TrailerJoint>(includeHidden: true);
        EngineSound = GetComponent<AudioSource>();
        // A second rear axle (a 6x4's) turns with the first.
        string[] names = ["Wheel_FL", "Wheel_FR", "Wheel_RL", "Wheel_RR", "Wheel_RL2", "Wheel_RR2"];
        _wheels = new SceneObject?[names.Length];
        _wheelBase = new Quaternion[names.Length];
        for (var i = 0; i < names.Length; i++)
        {
            var w = FindOwn(Object, names[i]);
            _wheels[i] = w;
            _wheelBase[i] = w?.LocalRotation ?? Quaternion.Identity;
        }
        PlayerVehicles.Of(Host).RaiseSpawned(this);
    }

    /// <summary>Finds a node of this vehicle by name, not looking into its trailer.</summary>
    SceneObject? FindOwn(SceneObject o, string name)
    {
        if (o.Name == name) return o;
        for (var i = 0; i < o.ChildCount; i++)
        {
            var c = o.GetChild(i);
            if (_joint != null && c == _joint.Object) continue;
            if (c.GetComponent<TrailerJoint>() != null) continue;
            var r = FindOwn(c, name);
            if (r != null) return r;
        }
        return null;
    }

    protected override void Start()
    {
        if (EngineSound is { Clip: not null } s && !s.IsPlaying) { s.Loop = true; s.Play(); }
    }

    static float YawRadians(Quaternion q)
    {
        var f = Vector3.Transform(Vector3.UnitZ, q);
        return MathF.Atan2(f.X, f.Z);
    }

    protected override IEnumerator? CreateNamedRoutine(string name, object? argument)
        => name == "ChangingGear" && argument is int g ? ChangingGear(g) : null;

    /// <summary>Selects reverse (−1) or a forward gear (0 = first); ends when the gearbox has engaged it.</summary>
    IEnumerator ChangingGear(int gear)
    {
        Dynamics.ChangeGear(gear);
        while (Dynamics.IsChangingGear) yield return null;
    }

    /// <summary>Hitches the vehicle's own trailer in the driving model (the trailer object was shown).</summary>
    internal void Hitch(TrailerJoint joint)
    {
        _joint = joint;
        var d = Dynamics;
        if (!d.Profile.CanTowTrailer) return;
        // The tractor may have been placed by mission code since it last drove.
        if (Object.TransformVersion != _writtenVersion)
        {
            d.DetachTrailer();
            d.Teleport(Object.Position, YawRadians(Object.Rotation));
        }
        if (d.Trailer != null && d.Trailer != joint.Model) d.DetachTrailer();
        var t = joint.Model;
        t.GroundHeight = _sampler;
        // Straight behind when its placement is the template's; otherwise where it stands.
        t.Place(d.HitchPosition, YawRadians(joint.Object.Rotation), d.Heading);
        if (d.Trailer == null) d.AttachTrailer(t);
    }

    internal void Unhitch(TrailerJoint joint)
    {
        if (_dyn?.Trailer != null && _dyn.Trailer == joint.Model) _dyn.DetachTrailer();
    }

    protected override void PhysicsStep()
    {
        var d = Dynamics;
        var dt = Time.DeltaTime;
        if (Body != null && Body.IsKinematic)
        {
            // Frozen: mission code places the vehicle. Take up wherever it is left when released.
            d.Stop();
            _wasFrozen = true;
            _last = default;
            return;
        }
        if (_wasFrozen || Object.TransformVersion != _writtenVersion)
        {
            d.Teleport(Object.Position, YawRadians(Object.Rotation));
            _joint?.TakeUpPlacement();
            _wasFrozen = false;
        }

        var input = _inputEnabled ? ReadInput(IsPlayerVehicle()) : default;
        _last = input;
        d.InputEnabled = _inputEnabled;
        d.SemiAutomaticGear = _semiAutomatic;
        d.Input = new VehicleInput(input.Throttle, input.Brake, input.Steer, input.Handbrake);
        _probeBase = d.Position.Y;
        _joint?.BeforeTractorStep();
        var fromYaw = d.Heading;
        d.Step(dt);
        Move(d, fromYaw);
        _joint?.AfterTractorStep(dt);
        if (Body != null) Body.Velocity = d.Velocity;
        _writtenVersion = Object.TransformVersion;
    }

    /// <summary>
    /// Sweeps the body to where the driving model went, through the physics world's solid collisions, and
    /// gives the model back where the body actually got to and the speed that is left.
    /// </summary>
    void Move(VehicleDynamics d, float fromYaw)
    {
        Blocked = false;
        var want = d.Position;
        var yaw = Wrap(d.Heading - fromYaw);
        if (Body == null || !Body.IsAttached) { WritePose(d); return; }
        var delta = want - Object.Position;
        Host.Physics.MoveBody(Body, delta, yaw, out var info);
        if (info.Collided && (info.BlockedFraction > 0 || info.YawBlocked || Vector3.DistanceSquared(info.Moved, delta) > 1e-8f))
        {
            Blocked = true;
            var got = Object.Position;
            d.Position = new Vector3(got.X, want.Y, got.Z);
            d.Heading = fromYaw + info.MovedYawDelta;
            // Where it touched matters when it meets a wall at a slant: the corner swings the truck along it instead
            // of pinning it there. Pressed square on, it pushes straight.
            var n = info.Normal;
            var motion = new Vector3(delta.X, 0, delta.Z);
            var slant = motion.LengthSquared() > 1e-10f && -Vector3.Dot(Vector3.Normalize(motion), n) < GlancingCos;
            var at = info.Point;
            d.ApplyCollisionResponse(n, 0f, slant ? new Vector3(at.X, got.Y, at.Z) : null);
            d.Trailer?.Follow(d.HitchPosition, d.Heading, 0f);
        }
        WritePose(d);
    }

    /// <summary>Contacts met more than about 20° off square count as glancing.</summary>
    const float GlancingCos = 0.94f;

    static float Wrap(float a)
    {
        while (a > MathF.PI) a -= 2 * MathF.PI;
        while (a <= -MathF.PI) a += 2 * MathF.PI;
        return a;
    }

    void WritePose(VehicleDynamics d)
    {
        Object.Position = d.Position;
        Object.Rotation = d.Rotation;
    }

    /// <summary>Holds the rig back when its trailer ran into something.</summary>
    internal void HoldRig(Vector3 normal)
    {
        var d = Dynamics;
        d.ApplyCollisionResponse(normal, 0f);
        Blocked = true;
    }

    float SampleGround(float x, float z)
    {
        Host.Physics.GroundHeight(new Vector3(x, _probeBase, z), stepHeight, out var h, out _, Body);
        return h;
    }

    /// <summary>
    /// Whether the player drives this vehicle: the one followed by the camera on screen. With no follow camera
    /// on screen (a bare test yard) every vehicle whose input is on listens, as before.
    /// </summary>
    public bool IsPlayerVehicle()
    {
        var player = PlayerVehicles.Of(Host).Current(Host, Object.Scene);
        return player == null || player == Object || Object.IsChildOf(player);
    }

    /// <summary>The driver's inputs: <see cref="External"/> always; the driving actions only for the player's vehicle.</summary>
    DriveInput ReadInput(bool player)
    {
        var d = External;
        if (!player || !readActions) return d;
        // Keys, pad and on-screen controls all arrive as actions, written before the physics steps.
        var a = Actions;
        d.Throttle = EMath.Clamp01(MathF.Max(d.Throttle, a.Value(GameAction.Throttle)));
        d.Brake = EMath.Clamp01(MathF.Max(d.Brake, a.Value(GameAction.Brake)));
        d.Steer = Math.Clamp(d.Steer + a.Steer, -1f, 1f);
        d.Handbrake |= a.Held(GameAction.Handbrake);
        return d;
    }

    protected override void LateUpdate()
    {
        var d = _dyn;
        if (d == null) return;
        var steer = d.WheelSteerAngles;
        var spin = d.WheelSpinAngles;
        for (var i = 0; i < _wheels.Length; i++)
        {
            var w = _wheels[i];
            if (w == null) continue;
            var k = i < 4 ? i : i - 2;
            var q = Quaternion.Concatenate(_wheelBase[i], Quaternion.CreateFromAxisAngle(Vector3.UnitX, spin[k]));
            w.LocalRotation = Quaternion.Concatenate(q, Quaternion.CreateFromAxisAngle(Vector3.UnitY, steer[k]));
        }
        if (EngineSound != null)
        {
            var idle = profile.IdleRpm;
            var t = profile.MaxRpm > idle ? EMath.Clamp01((d.EngineRpm - idle) / (profile.MaxRpm - idle)) : 0f;
            EngineSound.Pitch = idlePitch + (maxPitch - idlePitch) * t;
            EngineSound.Volume = 0.45f + 0.4f * d.EngineLoad;
        }
    }
}
