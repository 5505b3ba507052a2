using System.Collections.ObjectModel;
using System.Numerics;

namespace Haulwell.Kits.Vehicles.Dynamics;

/// <summary>
/// Driving model of one vehicle on the ground plane, stepped at the fixed physics step.
/// <para>
/// World: right-handed, Y up. The vehicle's local forward is +Z, its right −X. <see cref="Heading"/> is the yaw
/// about +Y (0 faces +Z; a positive yaw rate turns the nose towards +X, the vehicle's left). A positive steer
/// input steers right.
/// </para>
/// <para>
/// Motion is a bicycle model about the fixed (non-steering) axle: at walking pace the vehicle follows its
/// Ackermann geometry exactly; with speed the yaw rate lags the steering, understeers, and is held to what
/// the tyres and the roll stability allow. Sideways slip left over from a collision or a handbrake slide is
/// worn off by the tyres with limited grip.
/// </para>
/// <para>
/// Gears: <see cref="Gear"/> is −1 for reverse and 0 for first forward gear up to
/// <see cref="VehicleProfile.ForwardGearCount"/> − 1. The box always shifts by itself among the forward gears.
/// With <see cref="SemiAutomaticGear"/> the direction is whatever <see cref="ChangeGear"/> last chose and the
/// throttle drives that way. Without it the box behaves as a plain automatic: holding the brake at a standstill
/// engages reverse, after which the brake pedal drives backwards and the throttle brakes; holding the throttle
/// at a standstill engages forward again. A direction change waits until the vehicle has nearly stopped;
/// until then the driving pedal acts as a brake, so the gearbox is never slammed into reverse at speed.
/// </para>
/// </summary>
public sealed class VehicleDynamics
{
    /// <summary>The physics step the model is tuned for; longer steps are split into pieces this long.</summary>
    public const float FixedStep = 0.02f;
    public const float Gravity = 9.81f;
    public const float DefaultCollisionRestitution = 0.05f;

    private const float AirDensity = 1.225f;
    private const float RadPerSecPerRpm = 2f * MathF.PI / 60f;
    private const float EngageSpeed = 0.5f;
    private const float StandstillSpeed = 0.3f;
    private const float DirectionHoldTime = 0.25f;
    private const float ShiftHysteresisRpm = 100f;
    private const float LimiterBand = 0.5f;
    private const float SpeedControlBand = 0.6f;
    private const float PedalUpHoldSpeed = 0.6f;
    private const float RpmTimeConstant = 0.08f;
    private const float WallFriction = 0.3f;
    private const float ImpactYawTimeConstant = 0.3f;
    private const float MaxImpactYawRate = 1.5f;

    private readonly float[] _wheelSteer = new float[4];
    private readonly float[] _wheelSpin = new float[4];
    private readonly float _tanMaxBicycle;

    private Vector3 _position;
    private float _heading;
    private float _pitch;
    private float _roll;
    private float _u;          // forward speed, m/s
    private float _v;          // sideways speed of the reference point, m/s, positive to the right
    private float _turnRate;   // yaw rate towards the right from steering, rad/s
    private float _impactYawRate; // yaw rate about +Y left over from a knock, dying away
    private float _steerPosition; // fraction of full lock, positive right
    private float _steerAngle;
    private float _brakePressure;
    private float _rpm;
    private float _engineLoad;
    private float _accel;
    private int _gear;
    private int _shiftTarget;
    private float _shiftTimer;
    private int? _pendingGear;
    private float _pedal;      // travel of a speed-setting pedal, 0..1
    private float _directionHold;
    private TrailerDynamics? _trailer;

    public VehicleDynamics(VehicleProfile profile)
    {
        ArgumentNullException.ThrowIfNull(profile);
        profile.Validate();
        Profile = profile;
        float tanInner = MathF.Tan(profile.MaxSteerAngle);
        _tanMaxBicycle = profile.Wheelbase * tanInner / (profile.Wheelbase + 0.5f * profile.Track * tanInner);
        _rpm = profile.IdleRpm;
        WheelSteerAngles = new ReadOnlyCollection<float>(_wheelSteer);
        WheelSpinAngles = new ReadOnlyCollection<float>(_wheelSpin);
    }

    public VehicleProfile Profile { get; }

    // ---- Inputs ----

    /// <summary>Controls for the coming steps; ignored while <see cref="InputEnabled"/> is off.</summary>
    public VehicleInput Input { get; set; }

    /// <summary>Off: the controls are ignored, the steering centres and the vehicle rolls to a stop.</summary>
    public bool InputEnabled { get; set; } = true;

    /// <summary>Direction chosen by <see cref="ChangeGear"/> only; see the class notes.</summary>
    public bool SemiAutomaticGear { get; set; }

    /// <summary>When set, the vehicle sits on this ground and tilts with it; otherwise its height is left as set.</summary>
    public GroundHeightSampler? GroundHeight { get; set; }

    // ---- Pose and motion ----

    /// <summary>Ground point under the centre of mass.</summary>
    public Vector3 Position
    {
        get => _position;
        set
        {
            if (float.IsFinite(value.X) && float.IsFinite(value.Y) && float.IsFinite(value.Z))
            {
                _position = value;
            }
        }
    }

    public float Heading
    {
        get => _heading;
        set
        {
            if (float.IsFinite(value))
            {
                _heading = MathUtil.WrapAngle(value);
            }
        }
    }

    /// <summary>Nose-up angle from the ground under the axles.</summary>
    public float Pitch => _pitch;

    /// <summary>Left-side-up angle from the ground under the wheels.</summary>
    public float Roll => _roll;

    public Vector3 Forward => new(MathF.Sin(_heading), 0f, MathF.Cos(_heading));

    public Vector3 Right => new(-MathF.Cos(_heading), 0f, MathF.Sin(_heading));

    public Quaternion Rotation =>
        Quaternion.CreateFromAxisAngle(Vector3.UnitY, _heading)
        * Quaternion.CreateFromAxisAngle(Vector3.UnitX, -_pitch)
        * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, _roll);

    /// <summary>Signed speed along the heading, m/s.</summary>
    public float ForwardSpeed
    {
        get => _u;
        set => _u = float.IsFinite(value) ? value : 0f;
    }

    /// <summary>Sideways speed of the reference point, m/s, positive to the vehicle's right.</summary>
    public float LateralSpeed
    {
        get => _v;
        set => _v = float.IsFinite(value) ? value : 0f;
    }

    /// <summary>Yaw rate about +Y, rad/s; positive turns left.</summary>
    public float YawRate
    {
        get => _impactYawRate - _turnRate;
        set
        {
            _turnRate = float.IsFinite(value) ? -value : 0f;
            _impactYawRate = 0f;
        }
    }

    /// <summary>Ground velocity of the reference point (Y is ignored when set).</summary>
    public Vector3 Velocity
    {
        get => Forward * _u + Right * _v;
        set
        {
            if (!float.IsFinite(value.X) || !float.IsFinite(value.Z))
            {
                return;
            }

            var forward = Forward;
            var right = Right;
            _u = value.X * forward.X + value.Z * forward.Z;
            _v = value.X * right.X + value.Z * right.Z;
        }
    }

    /// <summary>Road speed for a speedometer, km/h, never negative.</summary>
    public float SpeedKmh => MathF.Abs(_u) * 3.6f;

    /// <summary>Road speed along the heading, km/h; negative while reversing.</summary>
    public float SignedSpeedKmh => _u * 3.6f;

    // ---- Steering and wheels ----

    /// <summary>Equivalent single-wheel steer angle, radians, positive steering right.</summary>
    public float SteerAngle => _steerAngle;

    /// <summary>Steering position as a fraction of full lock, −1..1, positive right.</summary>
    public float SteerPosition => _steerPosition;

    /// <summary>Per <see cref="WheelPosition"/>: the wheel's turn about the vehicle's up axis (+Y, right-handed),
    /// ready to apply to a wheel model. Steering right gives negative angles on front-steered wheels and positive
    /// ones on rear-steered wheels; the inner wheel turns further (Ackermann).</summary>
    public IReadOnlyList<float> WheelSteerAngles { get; }

    /// <summary>Per <see cref="WheelPosition"/>: roll about the wheel's axle (local +X), [0, 2π); grows when rolling forward.</summary>
    public IReadOnlyList<float> WheelSpinAngles { get; }

    public int WheelCount => 4;

    // ---- Engine and gearbox ----

    public float EngineRpm => _rpm;

    /// <summary>Share of the available torque the engine is giving, 0..1, for engine sound.</summary>
    public float EngineLoad => _engineLoad;

    /// <summary>−1 reverse, 0 first forward gear, up to <see cref="VehicleProfile.ForwardGearCount"/> − 1.</summary>
    public int Gear => _gear;

    /// <summary>Gear the box is heading for: the gear being changed into, a direction change waiting for the vehicle to stop, or the current gear.</summary>
    public int TargetGear => _pendingGear ?? (_shiftTimer > 0f ? _shiftTarget : _gear);

    /// <summary>A gear change (drive cut) is running or a direction change is waiting to engage.</summary>
    public bool IsChangingGear => _shiftTimer > 0f || _pendingGear.HasValue;

    public string GearLabel => _gear < 0 ? "R" : (_gear + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);

    // ---- Trailer ----

    public TrailerDynamics? Trailer => _trailer;

    /// <summary>The hitched trailer is folded as far as it goes.</summary>
    public bool AtArticulationLimit => _trailer?.AtArticulationLimit ?? false;

    /// <summary>Reversing further would fold the trailer past its limit, so the last step held the tractor where it was.</summary>
    public bool IsHeldByTrailer { get; private set; }

    /// <summary>This vehicle plus its trailer, kg.</summary>
    public float TotalMass => Profile.Mass + (_trailer?.Mass ?? 0f);

    /// <summary>World position of the fifth-wheel coupling.</summary>
    public Vector3 HitchPosition => LocalToWorld(new Vector3(0f, Profile.FifthWheelHeight, Profile.FifthWheelZ));

    // ---- Geometry ----

    public Vector3 LocalToWorld(Vector3 local) => _position + Vector3.Transform(local, Rotation);

    /// <summary>Wheel centre in the vehicle's local frame.</summary>
    public Vector3 GetWheelLocalPosition(WheelPosition wheel) => GetWheelLocalPosition((int)wheel);

    public Vector3 GetWheelLocalPosition(int wheel)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(wheel);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(wheel, 3);
        bool front = wheel < 2;
        float x = wheel % 2 == 0 ? 0.5f * Profile.Track : -0.5f * Profile.Track;
        return new Vector3(x, WheelRadiusOf(wheel), front ? Profile.FrontAxleZ : Profile.RearAxleZ);
    }

    public float WheelRadiusOf(int wheel) => (wheel < 2) == Profile.RearWheelSteering ? Profile.WheelRadius : Profile.SteeredWheelRadius;

    // ---- Commands ----

    /// <summary>
    /// Selects a gear: −1 reverse, 0 first forward (higher numbers a higher forward gear). A forward request never
    /// picks a gear that would over-rev the engine at the present speed. Changing direction waits until the
    /// vehicle has nearly stopped.
    /// </summary>
    public void ChangeGear(int gear)
    {
        gear = Math.Clamp(gear, -1, Profile.ForwardGearCount - 1);
        int direction = gear < 0 ? -1 : 1;
        if (_u * direction < -EngageSpeed && !Profile.ReversesWhileRolling)
        {
            _pendingGear = gear;
            return;
        }

        _pendingGear = null;
        BeginShift(ProtectedGear(gear));
    }

    /// <summary>
    /// Pushes the vehicle out of an obstacle and takes away its speed into it. Given the contact point, a knock
    /// off the centre line also turns the vehicle, so a truck glancing off a wall swings round along it.
    /// </summary>
    /// <param name="normal">Contact normal pointing out of the obstacle towards the vehicle; only its ground-plane part is used.</param>
    /// <param name="penetration">How deep the vehicle is in the obstacle along the normal, m.</param>
    /// <param name="contactPoint">World position of the contact, or null to push the vehicle straight out.</param>
    /// <param name="restitution">Share of the closing speed given back, 0..1; low, because a truck crumples rather than bounces.</param>
    public void ApplyCollisionResponse(Vector3 normal, float penetration, Vector3? contactPoint = null, float restitution = DefaultCollisionRestitution)
    {
        float nx = normal.X, nz = normal.Z;
        float length = MathF.Sqrt(nx * nx + nz * nz);
        if (!(length > 1e-6f) || !float.IsFinite(length))
        {
            return;
        }

        nx /= length;
        nz /= length;

        // Lever arm of the contact about the centre of mass, and how much of a push at it goes into turning.
        float rx = 0f, rz = 0f;
        if (contactPoint is { } point && float.IsFinite(point.X) && float.IsFinite(point.Z))
        {
            rx = point.X - _position.X;
            rz = point.Z - _position.Z;
        }

        float mass = Profile.Mass;
        float inertia = mass * (Profile.BodyLength * Profile.BodyLength + Profile.BodyWidth * Profile.BodyWidth) / 12f;
        float arm = rz * nx - rx * nz; // (r × n) about +Y
        float weight = 1f / mass + arm * arm / inertia;

        if (float.IsFinite(penetration) && penetration > 0f)
        {
            float push = penetration / weight;
            _position.X += nx * push / mass;
            _position.Z += nz * push / mass;
            _heading = MathUtil.WrapAngle(_heading + arm * push / inertia);
        }

        // Closing speed of the contact point itself, turning included.
        var velocity = Velocity;
        float yawRate = YawRate;
        float closing = (velocity.X + yawRate * rz) * nx + (velocity.Z - yawRate * rx) * nz;
        if (closing >= 0f)
        {
            return;
        }

        restitution = Math.Clamp(float.IsFinite(restitution) ? restitution : 0f, 0f, 1f);
        float impulse = -(1f + restitution) * closing / weight;
        float vx = velocity.X + nx * impulse / mass;
        float vz = velocity.Z + nz * impulse / mass;

        // Several contacts in one step each push in turn; never let them add up to a bounce of the whole vehicle.
        float normalBefore = velocity.X * nx + velocity.Z * nz;
        float normalSpeed = MathF.Min(vx * nx + vz * nz, restitution * MathF.Max(0f, -normalBefore));

        // Scraping along the obstacle costs speed in proportion to how hard it was hit.
        float tx = vx - normalSpeed * nx;
        float tz = vz - normalSpeed * nz;
        float tangential = MathF.Sqrt(tx * tx + tz * tz);
        float scrape = tangential > 1e-6f ? MathF.Max(0f, tangential - WallFriction * impulse / mass) / tangential : 0f;
        Velocity = new Vector3(tx * scrape + nx * normalSpeed, 0f, tz * scrape + nz * normalSpeed);
        _impactYawRate = Math.Clamp(_impactYawRate + arm * impulse / inertia, -MaxImpactYawRate, MaxImpactYawRate);
        _accel = 0f;
    }

    /// <summary>Moves the vehicle (and a hitched trailer, straight behind it) and stops all motion.</summary>
    public void Teleport(Vector3 position, float heading)
    {
        Position = position;
        Heading = heading;
        Stop();
        UpdateGround();
        _trailer?.Place(HitchPosition, _heading);
    }

    /// <summary>Stops all motion at once, for example while the wrapper holds the body frozen.</summary>
    public void Stop()
    {
        _u = 0f;
        _v = 0f;
        _turnRate = 0f;
        _impactYawRate = 0f;
        _accel = 0f;
        IsHeldByTrailer = false;
    }

    /// <summary>Couples <paramref name="trailer"/>: its kingpin moves onto the fifth wheel and it keeps its heading,
    /// folded no further than its limit.</summary>
    public void AttachTrailer(TrailerDynamics trailer)
    {
        ArgumentNullException.ThrowIfNull(trailer);
        if (!Profile.CanTowTrailer)
        {
            throw new InvalidOperationException($"\"{Profile.Name}\" has no fifth wheel.");
        }

        if (_trailer is not null && !ReferenceEquals(_trailer, trailer))
        {
            throw new InvalidOperationException("A trailer is already hitched; detach it first.");
        }

        trailer.GroundHeight ??= GroundHeight;
        float articulation = MathUtil.WrapAngle(_heading - trailer.Heading);
        float limit = trailer.Profile.ArticulationLimit;
        trailer.Place(HitchPosition, _heading - Math.Clamp(articulation, -limit, limit), _heading);
        _trailer = trailer;
    }

    /// <summary>Uncouples the trailer, which stays where it is. Returns it, or null when none was hitched.</summary>
    public TrailerDynamics? DetachTrailer()
    {
        var trailer = _trailer;
        _trailer = null;
        IsHeldByTrailer = false;
        return trailer;
    }

    // ---- Simulation ----

    /// <summary>Advances the model by <paramref name="dt"/> seconds (split into steps of at most <see cref="FixedStep"/>).</summary>
    public void Step(float dt)
    {
        if (!(dt > 0f) || !float.IsFinite(dt))
        {
            return;
        }

        int steps = Math.Max(1, (int)MathF.Ceiling(dt / FixedStep - 1e-3f));
        float h = dt / steps;
        for (int i = 0; i < steps; i++)
        {
            Substep(h);
        }
    }

    private void Substep(float h)
    {
        var input = InputEnabled ? Input.Sanitized() : VehicleInput.None;

        UpdateAutomaticDirection(input, h);
        EngagePendingDirection();

        int selectedDirection = TargetGear < 0 ? -1 : 1;
        bool pedalsSwapped = !SemiAutomaticGear && selectedDirection < 0;
        float drive = pedalsSwapped ? input.Brake : input.Throttle;
        float brakeDemand = pedalsSwapped ? input.Throttle : input.Brake;
        if (_u * selectedDirection < -EngageSpeed)
        {
            // Still rolling the other way: the pedal that would drive brakes first.
            brakeDemand = MathF.Max(brakeDemand, drive);
            drive = 0f;
        }

        UpdateSteering(input.Steer, h);

        bool shifting = _shiftTimer > 0f;
        if (shifting)
        {
            _shiftTimer -= h;
            if (_shiftTimer <= 1e-6f)
            {
                _shiftTimer = 0f;
                _gear = _shiftTarget;
            }
        }

        float torqueDemand = drive;
        bool motorHold = false;
        if (Profile.PedalSetsSpeed)
        {
            // A pushed pedal inches at once and then gathers travel; it comes up at once.
            if (Profile.PedalRiseSeconds <= 0f || drive <= _pedal) _pedal = drive;
            else _pedal = MathF.Min(drive, MathF.Max(_pedal + h / Profile.PedalRiseSeconds, MathF.Min(drive, Profile.PedalInchShare)));
            if (drive > 0f) torqueDemand = MathUtil.Clamp01((_pedal * Profile.TopSpeed - MathF.Abs(_u)) / SpeedControlBand);
            // Pedal up at a crawl, the drive holds it where it is: a forklift let go of on a ramp stays put.
            else if (MathF.Abs(_u) < PedalUpHoldSpeed) motorHold = true;
        }

        float mass = Profile.Mass;
        float trailerMass = _trailer?.Mass ?? 0f;
        float totalMass = mass + trailerMass;

        // Engine and driveline.
        float ratio = OverallRatio(_gear);
        int gearDirection = _gear < 0 ? -1 : 1;
        float linkedRpm = RpmAt(_gear, _u);
        float rpmTarget;
        float engineTorque = 0f;
        if (shifting)
        {
            rpmTarget = MathF.Max(Profile.IdleRpm, RpmAt(_shiftTarget, _u));
        }
        else
        {
            // Pulling away, the clutch slips and holds the engine at a speed with good torque.
            float clutchRpm = Profile.IdleRpm + torqueDemand * (Profile.LaunchRpm - Profile.IdleRpm);
            rpmTarget = MathF.Max(linkedRpm, torqueDemand > 0f ? clutchRpm : Profile.IdleRpm);
            if (torqueDemand > 0f && linkedRpm < Profile.MaxRpm)
            {
                engineTorque = Profile.TorqueCurve.Evaluate(rpmTarget) * torqueDemand;
            }
        }

        if (engineTorque > 0f && _u * gearDirection > 0f)
        {
            // Backing a trailer the box holds a crawl: at the reverse gear's full speed the fold runs away from a
            // driver on the keys within a second or two.
            float limit = gearDirection < 0 && _trailer is not null ? MathF.Min(Profile.TopSpeed, TrailerReverseSpeed) : Profile.TopSpeed;
            engineTorque *= MathUtil.Clamp01((limit - MathF.Abs(_u)) / LimiterBand);
        }

        float available = Profile.TorqueCurve.Evaluate(rpmTarget);
        _engineLoad = available > 0f ? MathUtil.Clamp01(engineTorque / available) : 0f;

        float driveAxleLoad = DriveAxleLoad(mass, trailerMass);
        float traction = Profile.TyreGrip * driveAxleLoad;
        float driveForce = Math.Clamp(engineTorque * ratio * Profile.DrivelineEfficiency / Profile.WheelRadius, 0f, traction) * gearDirection;

        float engineBrake = 0f;
        if (!shifting && torqueDemand <= 0f && linkedRpm > Profile.IdleRpm)
        {
            engineBrake = MathF.Min(Profile.EngineBrakeTorque * MathF.Min(linkedRpm / Profile.MaxRpm, 1f) * ratio / Profile.WheelRadius, traction);
            // With both pedals up a truck's box rolls on with light drag: full engine drag in the low gears a crawl
            // needs stopped it from town speed within seconds of the foot coming off. The electric drive keeps its own.
            if (!Profile.PedalSetsSpeed && brakeDemand <= 0f) engineBrake *= CoastDragShare;
        }

        // Brakes and resistance, all opposing motion.
        // The brakes come off quicker than they go on once the driver asks for drive: the truck pulls away when the
        // gas goes down, not after the brakes have dragged it for half a second.
        var releasing = brakeDemand < _brakePressure && drive > 0f;
        _brakePressure = MathUtil.Approach(_brakePressure, brakeDemand, Profile.BrakeResponseTime * (releasing ? BrakeReleaseShare : 1f), h);
        // The electric drive's hold is the motor itself: on and off at once, with no brake lines to fill.
        if (motorHold) _brakePressure = 1f;
        else if (Profile.PedalSetsSpeed && drive > 0f && brakeDemand <= 0f) _brakePressure = 0f;
        float brakeForce = _brakePressure * (mass * Profile.BrakeDeceleration + trailerMass * (_trailer?.Profile.BrakeDeceleration ?? 0f));
        brakeForce = MathF.Min(brakeForce, Profile.TyreGrip * totalMass * Gravity);
        float handbrake = input.Handbrake ? MathF.Min(mass * Profile.HandbrakeDeceleration, traction) : 0f;
        float cosPitch = MathF.Cos(_pitch);
        float rolling = (Profile.RollingResistance * mass + (_trailer?.Profile.RollingResistance ?? 0f) * trailerMass) * Gravity * cosPitch;
        float dragArea = Profile.DragArea + (_trailer?.Profile.DragArea ?? 0f);
        float aero = 0.5f * AirDensity * dragArea * _u * _u;
        float grade = -totalMass * Gravity * MathF.Sin(_pitch);

        float resist = brakeForce + handbrake + rolling + aero + engineBrake;
        float active = driveForce + grade;
        float previousU = _u;
        _u = IntegrateSpeed(_u, active, resist, totalMass, h);
        _accel = (_u - previousU) / h;

        UpdateYawAndSlip(input.Handbrake, totalMass, h);

        // Move.
        var previousPosition = _position;
        float previousHeading = _heading;
        _heading = MathUtil.WrapAngle(_heading + (_impactYawRate - _turnRate) * h);
        var forward = Forward;
        var right = Right;
        _position.X += (forward.X * _u + right.X * _v) * h;
        _position.Z += (forward.Z * _u + right.Z * _v) * h;
        UpdateGround();

        IsHeldByTrailer = false;
        if (_trailer is not null)
        {
            FollowTrailer(previousPosition, previousHeading, h);
        }

        SpinWheels(input.Handbrake, h);
        _rpm = MathUtil.Approach(_rpm, rpmTarget, RpmTimeConstant, h);
        ShiftAutomatically(torqueDemand);
    }

    private void UpdateAutomaticDirection(VehicleInput input, float h)
    {
        if (SemiAutomaticGear || _pendingGear.HasValue || _shiftTimer > 0f || MathF.Abs(_u) >= StandstillSpeed)
        {
            _directionHold = 0f;
            return;
        }

        bool wantsReverse = _gear >= 0 && input.Brake > 0.1f && input.Throttle < 0.05f;
        bool wantsForward = _gear < 0 && input.Throttle > 0.1f && input.Brake < 0.05f;
        if (!wantsReverse && !wantsForward)
        {
            _directionHold = 0f;
            return;
        }

        _directionHold += h;
        if (_directionHold >= DirectionHoldTime)
        {
            _directionHold = 0f;
            BeginShift(wantsReverse ? -1 : 0);
        }
    }

    private void EngagePendingDirection()
    {
        if (_pendingGear is not int gear)
        {
            return;
        }

        int direction = gear < 0 ? -1 : 1;
        if (_u * direction >= -EngageSpeed)
        {
            _pendingGear = null;
            BeginShift(ProtectedGear(gear));
        }
    }

    private void BeginShift(int target)
    {
        if (_shiftTimer > 0f ? target == _shiftTarget : target == _gear)
        {
            return;
        }

        if (Profile.ShiftTime <= 0f)
        {
            _gear = target;
            _shiftTimer = 0f;
            return;
        }

        _shiftTarget = target;
        // The first few upshifts of a pull-away are quick ones: the box is light on load there, and a long cut in
        // drive at walking pace stalls the start.
        _shiftTimer = Profile.ShiftTime * (target > _gear && _gear >= 0 && target <= QuickShiftsUpTo ? QuickShiftShare : 1f);
    }

    /// <summary>The requested forward gear, or the lowest above it that keeps the engine below its shift-up speed.</summary>
    private int ProtectedGear(int gear)
    {
        if (gear < 0)
        {
            return -1;
        }

        int top = Profile.ForwardGearCount - 1;
        float ceiling = Profile.ForwardGearCount > 1 ? Profile.ShiftUpRpm : Profile.MaxRpm;
        while (gear < top && RpmAt(gear, _u) > ceiling)
        {
            gear++;
        }

        return gear;
    }

    private void ShiftAutomatically(float drive)
    {
        int count = Profile.ForwardGearCount;
        float upAt = Profile.ShiftDownRpm + (Profile.ShiftUpRpm - Profile.ShiftDownRpm) * (0.35f + 0.65f * drive);
        if (count >= 2 && _gear >= 0 && _shiftTimer > 0f && _shiftTarget >= 0 && _shiftTarget < _gear && !_pendingGear.HasValue)
        {
            // Braking hard the speed falls faster than one gear a shift: the change under way goes on down to the
            // gear for the speed now, so the truck is not left in a high gear at a crawl.
            _shiftTarget = DownshiftFor(_shiftTarget, upAt);
            return;
        }

        if (count < 2 || _gear < 0 || _shiftTimer > 0f || _pendingGear.HasValue)
        {
            return;
        }

        float rpm = RpmAt(_gear, _u);
        if (rpm < Profile.IdleRpm)
        {
            // Clutch open: pick the gear for this speed straight away, nothing to interrupt.
            float middle = 0.5f * (Profile.ShiftDownRpm + Profile.ShiftUpRpm);
            int gear = 0;
            while (gear < count - 1 && RpmAt(gear, _u) > middle)
            {
                gear++;
            }

            _gear = gear;
            return;
        }

        if (rpm > upAt && _gear < count - 1 && RpmAt(_gear + 1, _u) > Profile.ShiftDownRpm + ShiftHysteresisRpm)
        {
            BeginShift(_gear + 1);
        }
        else if (rpm < Profile.ShiftDownRpm && _gear > 0 && RpmAt(_gear - 1, _u) < upAt - ShiftHysteresisRpm)
        {
            BeginShift(DownshiftFor(_gear - 1, upAt));
        }
    }

    /// <summary><paramref name="gear"/>, or a lower one while <paramref name="gear"/> would still leave the engine
    /// under its shift-down speed and the next one down would not have it shift up again: the box skips gears.</summary>
    private int DownshiftFor(int gear, float upAt)
    {
        while (gear > 0 && RpmAt(gear, _u) < Profile.ShiftDownRpm && RpmAt(gear - 1, _u) < upAt - ShiftHysteresisRpm)
        {
            gear--;
        }

        return gear;
    }

    /// <summary>Share of the engine's drag left while a truck coasts with both pedals up.</summary>
    public const float CoastDragShare = 0.25f;

    /// <summary>Fastest the box backs a hitched trailer, m/s (a brisk walk).</summary>
    public const float TrailerReverseSpeed = 1.8f;

    /// <summary>Upshifts into gears up to this one (0 = first) take <see cref="QuickShiftShare"/> of the shift time.</summary>
    public const int QuickShiftsUpTo = 1;
    public const float QuickShiftShare = 0.5f;

    /// <summary>Share of the brakes' response time they take to come off while the driver asks for drive.</summary>
    public const float BrakeReleaseShare = 0.25f;

    /// <summary>Share of the yaw lag left while the turn is easing off (the wheel coming back).</summary>
    public const float YawSettleShare = 0.3f;

    /// <summary>How much faster the steering unwinds towards centre (or across it) than it winds on.</summary>
    public const float SteerReturnFactor = 2.5f;

    private void UpdateSteering(float steer, float h)
    {
        float speed = MathF.Abs(_u);
        float t = MathUtil.Clamp01((speed - Profile.SteerLimitStartSpeed) / (Profile.SteerLimitFullSpeed - Profile.SteerLimitStartSpeed));
        float limit = 1f + (Profile.HighSpeedSteerFraction - 1f) * t;
        if (Profile.SteerLateralAcceleration > 0f && speed > Profile.SteerLimitStartSpeed)
        {
            // No more lock than a firm corner at this speed takes; never less than the motorway share.
            float firm = MathF.Atan(Profile.SteerLateralAcceleration * Profile.Wheelbase / (speed * speed)) / Profile.MaxSteerAngle;
            limit = MathF.Max(MathF.Min(limit, firm), Profile.HighSpeedSteerFraction);
        }

        // The wheel comes back to centre faster than it winds on, as a let-go wheel does with its caster:
        // a released key must not keep the truck turning into the verge.
        float target = steer * limit;
        bool unwinding = MathF.Abs(target) < MathF.Abs(_steerPosition) || target * _steerPosition < 0f;
        float rate = Profile.SteerSpeed / Profile.MaxSteerAngle * (unwinding ? SteerReturnFactor : 1f);
        _steerPosition = MathUtil.MoveTowards(_steerPosition, target, rate * h);

        float inner = MathF.Abs(_steerPosition) * Profile.MaxSteerAngle;
        float tanInner = MathF.Tan(inner);
        float wheelbase = Profile.Wheelbase;
        float halfTrack = 0.5f * Profile.Track;
        float tanBicycle = wheelbase * tanInner / (wheelbase + halfTrack * tanInner);
        float sign = _steerPosition < 0f ? -1f : 1f;
        _steerAngle = sign * MathF.Atan(tanBicycle);
        float outer = MathF.Atan2(wheelbase * tanBicycle, wheelbase + halfTrack * tanBicycle);

        // Wheel angles about +Y: a right turn turns front-steered wheels negative, rear-steered positive.
        float yawSign = Profile.RearWheelSteering ? sign : -sign;
        bool turningRight = _steerPosition > 0f;
        float leftAngle = yawSign * (turningRight ? outer : inner);
        float rightAngle = yawSign * (turningRight ? inner : outer);
        int first = Profile.RearWheelSteering ? 2 : 0;
        int fixedFirst = Profile.RearWheelSteering ? 0 : 2;
        _wheelSteer[first] = leftAngle;
        _wheelSteer[first + 1] = rightAngle;
        _wheelSteer[fixedFirst] = 0f;
        _wheelSteer[fixedFirst + 1] = 0f;
    }

    private void UpdateYawAndSlip(bool handbrake, float totalMass, float h)
    {
        float speed = MathF.Abs(_u);
        float grip = Profile.TyreGrip * Gravity;
        float rollover = Gravity * Profile.Track / (2f * Profile.CgHeight) * Profile.RollStabilityFactor;
        if (_trailer is not null)
        {
            rollover = MathF.Min(rollover, _trailer.RolloverLateralAcceleration);
        }

        float lateralLimit = MathF.Min(grip, rollover);
        float kinematic = _u * MathF.Tan(_steerAngle) / Profile.Wheelbase;
        float cap = lateralLimit / MathF.Max(speed, 0.5f);
        float target = Math.Clamp(kinematic / (1f + Profile.Understeer * _u * _u), -cap, cap);
        float lag = Profile.YawResponseTime * MathF.Sqrt(totalMass / Profile.Mass) * MathUtil.Clamp01(speed / 10f);
        // Straightening, the tyres stop the turn much sooner than they build it: once the wheel is back the truck
        // goes where it points instead of drifting on into the verge.
        if (MathF.Abs(target) < MathF.Abs(_turnRate) || target * _turnRate < 0f) lag *= YawSettleShare;
        _turnRate = Math.Clamp(MathUtil.Approach(_turnRate, target, lag, h), -cap, cap);
        _impactYawRate = MathUtil.Approach(_impactYawRate, 0f, ImpactYawTimeConstant, h);

        // The fixed axle does not slide sideways; the tyres pull any other sideways motion back to that, within their grip.
        float kinematicSlip = -_turnRate * Profile.FixedAxleZ;
        float centripetal = _u * _turnRate;
        float needed = (kinematicSlip - _v) / h + centripetal;
        float sideGrip = grip * (handbrake && speed > 1f ? 0.5f : 1f);
        float lateral = Math.Clamp(needed, -sideGrip, sideGrip);
        _v += (lateral - centripetal) * h;
    }

    private void FollowTrailer(Vector3 previousPosition, float previousHeading, float h)
    {
        var trailer = _trailer!;
        var hitch = HitchPosition;
        float predicted = trailer.ArticulationFor(hitch, _heading);
        float limit = trailer.Profile.ArticulationLimit;
        bool hold = false;
        if (_u < 0f && MathF.Abs(predicted) > limit && MathF.Abs(predicted) >= MathF.Abs(trailer.ArticulationAngle))
        {
            // Backing further would fold the trailer into the cab: the coupling stops the tractor here.
            _position = previousPosition;
            _heading = previousHeading;
            UpdateGround();
            _u = 0f;
            _v = 0f;
            _turnRate = 0f;
            _impactYawRate = 0f;
            _accel = 0f;
            hitch = HitchPosition;
            hold = true;
            IsHeldByTrailer = true;
        }

        trailer.Follow(hitch, _heading, h, hold);
    }

    private void SpinWheels(bool handbrake, float h)
    {
        bool moving = MathF.Abs(_u) > 0.05f;
        for (int i = 0; i < 4; i++)
        {
            bool onFixedAxle = (i < 2) == Profile.RearWheelSteering;
            if (handbrake && onFixedAxle && moving)
            {
                continue; // locked, skidding
            }

            var local = GetWheelLocalPosition(i);
            float right = -local.X;
            float along = _u - _turnRate * right;
            float across = _v + _turnRate * local.Z;
            float steer = -_wheelSteer[i]; // towards the right
            float rolling = along * MathF.Cos(steer) + across * MathF.Sin(steer);
            _wheelSpin[i] = MathUtil.WrapTurn(_wheelSpin[i] + rolling * h / WheelRadiusOf(i));
        }
    }

    private void UpdateGround()
    {
        if (GroundHeight is not { } ground)
        {
            return;
        }

        var forward = Forward;
        var right = Right;
        float x = _position.X, z = _position.Z;
        float centre = ground(x, z);
        float front = ground(x + forward.X * Profile.FrontAxleZ, z + forward.Z * Profile.FrontAxleZ);
        float rear = ground(x + forward.X * Profile.RearAxleZ, z + forward.Z * Profile.RearAxleZ);
        float halfTrack = 0.5f * Profile.Track;
        float left = ground(x - right.X * halfTrack, z - right.Z * halfTrack);
        float rightSide = ground(x + right.X * halfTrack, z + right.Z * halfTrack);
        if (!float.IsFinite(centre) || !float.IsFinite(front) || !float.IsFinite(rear) || !float.IsFinite(left) || !float.IsFinite(rightSide))
        {
            return;
        }

        _position.Y = centre;
        _pitch = MathF.Atan2(front - rear, Profile.Wheelbase);
        _roll = MathF.Atan2(left - rightSide, Profile.Track);
    }

    private static float IntegrateSpeed(float u, float active, float resist, float mass, float h)
    {
        if (MathF.Abs(u) < 1e-3f)
        {
            // Standing: the brakes and resistance hold the vehicle unless the push beats them.
            if (MathF.Abs(active) <= resist)
            {
                return 0f;
            }

            return (active - MathF.CopySign(resist, active)) / mass * h;
        }

        float direction = MathF.Sign(u);
        float next = u + (active - direction * resist) / mass * h;
        if (MathF.Sign(next) != direction && !(active * direction < 0f && MathF.Abs(active) > resist))
        {
            return 0f; // resistance stops the vehicle; it never pushes it backwards
        }

        return next;
    }

    private float DriveAxleLoad(float mass, float trailerMass)
    {
        float share = MathF.Abs(Profile.SteeredAxleZ) / Profile.Wheelbase;
        float load = mass * Gravity * share;
        if (_trailer is not null)
        {
            load += trailerMass * Gravity * _trailer.Profile.KingpinLoadShare;
        }

        // Accelerating loads the rear axle, braking the front.
        float transfer = mass * _accel * Profile.CgHeight / Profile.Wheelbase;
        load += Profile.RearWheelSteering ? -transfer : transfer;
        return MathF.Max(load, 0.1f * mass * Gravity);
    }

    private float OverallRatio(int gear) => (gear < 0 ? Profile.ReverseRatio : Profile.GearRatios[gear]) * Profile.FinalDrive;

    private float RpmAt(int gear, float speed) => MathF.Abs(speed) / Profile.WheelRadius * OverallRatio(gear) / RadPerSecPerRpm;
}
