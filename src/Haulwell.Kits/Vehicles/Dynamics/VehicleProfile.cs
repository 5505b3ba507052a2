using System.Collections.ObjectModel;

namespace Haulwell.Kits.Vehicles.Dynamics;

/// <summary>
/// Everything the driving model needs to know about one vehicle type. Lengths in metres, masses in kg,
/// angles in radians, speeds in m/s unless the name says km/h.
/// The vehicle's reference point is the ground point under its centre of mass; axle positions are
/// given along its local forward axis (+Z) from there.
/// </summary>
public sealed record VehicleProfile
{
    public const int MaxForwardGears = 12;

    public required string Name { get; init; }

    // Mass and layout.
    public required float Mass { get; init; }
    public required float Wheelbase { get; init; }
    /// <summary>Distance from the centre of mass forward to the front axle.</summary>
    public required float CgToFrontAxle { get; init; }
    /// <summary>Distance between the left and right wheel centres.</summary>
    public required float Track { get; init; }
    public required float CgHeight { get; init; }
    /// <summary>Radius of the driven wheels (the axle that does not steer).</summary>
    public required float WheelRadius { get; init; }
    public required float SteeredWheelRadius { get; init; }
    public required float TyreWidth { get; init; }

    // Steering.
    /// <summary>Full-lock angle of the inner wheel.</summary>
    public required float MaxSteerAngle { get; init; }
    /// <summary>How fast the inner wheel angle moves, rad/s.</summary>
    public required float SteerSpeed { get; init; }
    /// <summary>Below this speed the full lock is available.</summary>
    public required float SteerLimitStartSpeed { get; init; }
    /// <summary>From this speed on only <see cref="HighSpeedSteerFraction"/> of the lock is available.</summary>
    public required float SteerLimitFullSpeed { get; init; }
    public required float HighSpeedSteerFraction { get; init; }
    /// <summary>The rear axle steers and the front axle drives (counterbalance forklift).</summary>
    public bool RearWheelSteering { get; init; }
    /// <summary>
    /// Sideways acceleration a full turn of the controls asks for once the lock is speed-limited, m/s²; 0 leaves only
    /// the straight-line fall from full lock to <see cref="HighSpeedSteerFraction"/>. Keeps a held key at town
    /// speed to a firm corner instead of a swerve.
    /// </summary>
    public float SteerLateralAcceleration { get; init; }

    // Engine and driveline.
    public required TorqueCurve TorqueCurve { get; init; }
    public required float IdleRpm { get; init; }
    public required float MaxRpm { get; init; }
    /// <summary>Engine speed the clutch holds while pulling away at full throttle.</summary>
    public required float LaunchRpm { get; init; }
    /// <summary>Forward gearbox ratios, first gear first.</summary>
    public required IReadOnlyList<float> GearRatios { get; init; }
    public required float ReverseRatio { get; init; }
    public required float FinalDrive { get; init; }
    public required float DrivelineEfficiency { get; init; }
    /// <summary>Drag torque of the closed-throttle engine at <see cref="MaxRpm"/>, falling in proportion below it.</summary>
    public required float EngineBrakeTorque { get; init; }
    public required float ShiftUpRpm { get; init; }
    public required float ShiftDownRpm { get; init; }
    /// <summary>Drive is cut for this long while the gearbox changes gear.</summary>
    public required float ShiftTime { get; init; }
    /// <summary>Road speed limiter, both directions.</summary>
    public required float TopSpeedKmh { get; init; }
    /// <summary>The accelerator asks for a speed (its travel times the top speed) rather than a torque, and lifting
    /// it brakes regeneratively down to that speed: electric drive, for inching at walking pace.</summary>
    public bool PedalSetsSpeed { get; init; }
    /// <summary>With <see cref="PedalSetsSpeed"/>: how long a pedal pushed to the floor takes to ask for the top
    /// speed, s; 0 asks at once. A held key then inches first and gathers speed the longer it is held.</summary>
    public float PedalRiseSeconds { get; init; }
    /// <summary>Share of the pedal's travel a push reaches at once before <see cref="PedalRiseSeconds"/> applies.</summary>
    public float PedalInchShare { get; init; }
    /// <summary>A change of direction engages while still rolling the other way, the drive braking it to a stop
    /// first (an electric forklift's direction lever), instead of waiting for a standstill.</summary>
    public bool ReversesWhileRolling { get; init; }

    // Brakes and resistance.
    /// <summary>Deceleration the service brakes give this vehicle's own mass at full pedal, m/s².</summary>
    public required float BrakeDeceleration { get; init; }
    /// <summary>Time constant of the brake pressure build-up.</summary>
    public required float BrakeResponseTime { get; init; }
    public required float HandbrakeDeceleration { get; init; }
    public required float RollingResistance { get; init; }
    /// <summary>Drag coefficient times frontal area, m².</summary>
    public required float DragArea { get; init; }

    // Handling.
    /// <summary>Tyre friction coefficient on a dry road.</summary>
    public required float TyreGrip { get; init; }
    /// <summary>Share of the rigid-body tipping threshold g·track/(2·CG height) the vehicle can use in a turn.</summary>
    public required float RollStabilityFactor { get; init; }
    /// <summary>Understeer gradient: the steady yaw rate is divided by 1 + Understeer·v², s²/m².</summary>
    public required float Understeer { get; init; }
    /// <summary>Lag of the yaw rate behind the steering at 10 m/s and above; at walking pace the response is immediate.</summary>
    public required float YawResponseTime { get; init; }

    // Coupling.
    public bool CanTowTrailer { get; init; }
    /// <summary>Fifth-wheel coupling ahead of the rear axle (negative: behind it).</summary>
    public float FifthWheelOffset { get; init; }
    public float FifthWheelHeight { get; init; }

    // Body box, for colliders and drawing.
    public required float BodyLength { get; init; }
    public required float BodyWidth { get; init; }
    public required float BodyHeight { get; init; }
    /// <summary>From the front axle to the front of the body.</summary>
    public required float FrontOverhang { get; init; }

    public int ForwardGearCount => GearRatios.Count;
    public float FrontAxleZ => CgToFrontAxle;
    public float RearAxleZ => CgToFrontAxle - Wheelbase;
    /// <summary>Local Z of the axle that does not steer; the vehicle pivots about it at low speed.</summary>
    public float FixedAxleZ => RearWheelSteering ? FrontAxleZ : RearAxleZ;
    public float SteeredAxleZ => RearWheelSteering ? RearAxleZ : FrontAxleZ;
    public float FifthWheelZ => RearAxleZ + FifthWheelOffset;
    public float TopSpeed => TopSpeedKmh / 3.6f;
    public float PeakPowerKw => TorqueCurve.PeakPower / 1000f;

    /// <summary>Ratios stepping evenly (in proportion) from <paramref name="first"/> to <paramref name="top"/>.</summary>
    public static IReadOnlyList<float> GeometricGears(float first, float top, int count)
    {
        if (count < 1 || count > MaxForwardGears || !(first >= top) || !(top > 0f))
        {
            throw new ArgumentException($"Cannot spread {count} gears from {first} to {top}.");
        }

        var ratios = new float[count];
        float step = count == 1 ? 1f : MathF.Pow(top / first, 1f / (count - 1));
        for (int i = 0; i < count; i++)
        {
            ratios[i] = i == count - 1 ? top : first * MathF.Pow(step, i);
        }

        return Array.AsReadOnly(ratios);
    }

    /// <summary>Throws <see cref="ArgumentException"/> naming the first figure that cannot work.</summary>
    public void Validate()
    {
        Positive(Mass, nameof(Mass));
        Positive(Wheelbase, nameof(Wheelbase));
        Positive(Track, nameof(Track));
        Positive(CgHeight, nameof(CgHeight));
        Positive(WheelRadius, nameof(WheelRadius));
        Positive(SteeredWheelRadius, nameof(SteeredWheelRadius));
        Positive(TyreWidth, nameof(TyreWidth));
        if (!(CgToFrontAxle > 0f && CgToFrontAxle < Wheelbase))
        {
            Fail($"{nameof(CgToFrontAxle)} ({CgToFrontAxle}) must lie between the axles (0 to {Wheelbase})");
        }

        if (!(MaxSteerAngle > 0f && MaxSteerAngle < 89f * MathF.PI / 180f))
        {
            Fail($"{nameof(MaxSteerAngle)} ({MaxSteerAngle} rad) must be above 0 and below 89°");
        }

        Positive(SteerSpeed, nameof(SteerSpeed));
        if (!(SteerLimitStartSpeed >= 0f && SteerLimitFullSpeed > SteerLimitStartSpeed))
        {
            Fail($"{nameof(SteerLimitFullSpeed)} must be above {nameof(SteerLimitStartSpeed)}, which must not be negative");
        }

        if (!(HighSpeedSteerFraction > 0f && HighSpeedSteerFraction <= 1f))
        {
            Fail($"{nameof(HighSpeedSteerFraction)} ({HighSpeedSteerFraction}) must be above 0 and at most 1");
        }

        if (TorqueCurve is null)
        {
            Fail($"{nameof(TorqueCurve)} is missing");
        }

        if (!(IdleRpm >= 0f && MaxRpm > IdleRpm))
        {
            Fail($"{nameof(MaxRpm)} ({MaxRpm}) must be above {nameof(IdleRpm)} ({IdleRpm}), which must not be negative");
        }

        if (!(LaunchRpm >= IdleRpm && LaunchRpm < MaxRpm))
        {
            Fail($"{nameof(LaunchRpm)} ({LaunchRpm}) must lie from idle up to below the maximum engine speed");
        }

        if (GearRatios is null || GearRatios.Count < 1 || GearRatios.Count > MaxForwardGears)
        {
            Fail($"{nameof(GearRatios)} must hold 1 to {MaxForwardGears} forward gears");
        }

        for (int i = 0; i < GearRatios!.Count; i++)
        {
            Positive(GearRatios[i], $"{nameof(GearRatios)}[{i}]");
            if (i > 0 && !(GearRatios[i] < GearRatios[i - 1]))
            {
                Fail($"{nameof(GearRatios)} must fall from gear to gear (gear {i + 1}: {GearRatios[i]})");
            }
        }

        Positive(ReverseRatio, nameof(ReverseRatio));
        Positive(FinalDrive, nameof(FinalDrive));
        if (!(DrivelineEfficiency > 0f && DrivelineEfficiency <= 1f))
        {
            Fail($"{nameof(DrivelineEfficiency)} ({DrivelineEfficiency}) must be above 0 and at most 1");
        }

        NotNegative(EngineBrakeTorque, nameof(EngineBrakeTorque));
        if (GearRatios.Count > 1 && !(ShiftDownRpm > IdleRpm && ShiftUpRpm > ShiftDownRpm && ShiftUpRpm <= MaxRpm))
        {
            Fail($"Shift speeds must keep idle < {nameof(ShiftDownRpm)} ({ShiftDownRpm}) < {nameof(ShiftUpRpm)} ({ShiftUpRpm}) <= {nameof(MaxRpm)}");
        }

        NotNegative(ShiftTime, nameof(ShiftTime));
        Positive(TopSpeedKmh, nameof(TopSpeedKmh));
        Positive(BrakeDeceleration, nameof(BrakeDeceleration));
        NotNegative(BrakeResponseTime, nameof(BrakeResponseTime));
        NotNegative(HandbrakeDeceleration, nameof(HandbrakeDeceleration));
        NotNegative(RollingResistance, nameof(RollingResistance));
        NotNegative(DragArea, nameof(DragArea));
        Positive(TyreGrip, nameof(TyreGrip));
        Positive(RollStabilityFactor, nameof(RollStabilityFactor));
        NotNegative(Understeer, nameof(Understeer));
        NotNegative(SteerLateralAcceleration, nameof(SteerLateralAcceleration));
        NotNegative(YawResponseTime, nameof(YawResponseTime));
        if (!float.IsFinite(FifthWheelOffset) || !float.IsFinite(FifthWheelHeight))
        {
            Fail("The fifth-wheel position must be finite");
        }

        Positive(BodyLength, nameof(BodyLength));
        Positive(BodyWidth, nameof(BodyWidth));
        Positive(BodyHeight, nameof(BodyHeight));
        NotNegative(FrontOverhang, nameof(FrontOverhang));
    }

    private void Positive(float value, string name)
    {
        if (FigureChecks.Positive(value, name) is { } problem) Fail(problem);
    }

    private void NotNegative(float value, string name)
    {
        if (FigureChecks.NotNegative(value, name) is { } problem) Fail(problem);
    }

    private void Fail(string what) => throw new ArgumentException($"Vehicle \"{Name}\": {what}.");

    private static float Deg(float degrees) => degrees * MathF.PI / 180f;

    /// <summary>Balanced all-rounder: 309 kW, direct-drive top gear.</summary>
    public static VehicleProfile Hauler420 { get; } = new()
    {
        Name = "Hauler 420",
        Mass = 7700f,
        Wheelbase = 3.8f,
        CgToFrontAxle = 1.35f,
        Track = 2.05f,
        CgHeight = 1.1f,
        WheelRadius = 0.51f,
        SteeredWheelRadius = 0.51f,
        TyreWidth = 0.315f,
        MaxSteerAngle = Deg(48f),
        SteerSpeed = 0.8f,
        SteerLimitStartSpeed = 4f,
        SteerLimitFullSpeed = 25f,
        HighSpeedSteerFraction = 0.18f,
        SteerLateralAcceleration = 3.5f,
        TorqueCurve = new TorqueCurve((600f, 1500f), (1000f, 2100f), (1400f, 2100f), (1800f, 1630f), (1900f, 1500f), (2000f, 1150f)),
        IdleRpm = 600f,
        MaxRpm = 2000f,
        LaunchRpm = 1050f,
        GearRatios = GeometricGears(14.0f, 1.0f, 12),
        ReverseRatio = 13.0f,
        FinalDrive = 2.85f,
        DrivelineEfficiency = 0.92f,
        EngineBrakeTorque = 420f,
        ShiftUpRpm = 1750f,
        ShiftDownRpm = 1050f,
        ShiftTime = 0.6f,
        TopSpeedKmh = 89f,
        BrakeDeceleration = 6.5f,
        BrakeResponseTime = 0.3f,
        HandbrakeDeceleration = 3f,
        RollingResistance = 0.0065f,
        DragArea = 5.9f,
        TyreGrip = 0.8f,
        RollStabilityFactor = 0.6f,
        Understeer = 0.0008f,
        YawResponseTime = 0.22f,
        CanTowTrailer = true,
        FifthWheelOffset = 0.35f,
        FifthWheelHeight = 1.15f,
        BodyLength = 6.0f,
        BodyWidth = 2.5f,
        BodyHeight = 3.9f,
        FrontOverhang = 1.45f,
    };

    /// <summary>Long-haul cruiser: 338 kW, overdrive top gear for low revs on the motorway, long wheelbase.</summary>
    public static VehicleProfile Atlas460 { get; } = Hauler420 with
    {
        Name = "Atlas 460",
        Mass = 7900f,
        Wheelbase = 3.9f,
        CgToFrontAxle = 1.4f,
        MaxSteerAngle = Deg(46f),
        SteerSpeed = 0.7f,
        HighSpeedSteerFraction = 0.16f,
        TorqueCurve = new TorqueCurve((600f, 1600f), (1000f, 2300f), (1400f, 2300f), (1800f, 1790f), (1900f, 1650f), (2000f, 1300f)),
        GearRatios = GeometricGears(11.7f, 0.8f, 12),
        ReverseRatio = 10.9f,
        FinalDrive = 2.64f,
        ShiftUpRpm = 1650f,
        ShiftDownRpm = 1000f,
        TopSpeedKmh = 90f,
        DragArea = 5.6f,
        YawResponseTime = 0.25f,
        BodyLength = 6.1f,
        FrontOverhang = 1.5f,
    };

    /// <summary>Nimble yard and city truck: 305 kW, short wheelbase, big lock, short gearing.</summary>
    public static VehicleProfile Ranger410 { get; } = Hauler420 with
    {
        Name = "Ranger 410",
        Mass = 7500f,
        Wheelbase = 3.6f,
        CgToFrontAxle = 1.25f,
        Track = 2.04f,
        MaxSteerAngle = Deg(50f),
        SteerSpeed = 0.95f,
        HighSpeedSteerFraction = 0.2f,
        TorqueCurve = new TorqueCurve((600f, 1450f), (1000f, 2080f), (1400f, 2080f), (1800f, 1610f), (1900f, 1480f), (2000f, 1150f)),
        GearRatios = GeometricGears(14.0f, 1.0f, 12),
        ReverseRatio = 13.0f,
        FinalDrive = 3.08f,
        TopSpeedKmh = 85f,
        YawResponseTime = 0.18f,
        BodyLength = 5.9f,
        FrontOverhang = 1.4f,
    };

    /// <summary>Heavy-haul tractor: 369 kW, low gearing, heavy and slow to steer.</summary>
    public static VehicleProfile Titan500 { get; } = Hauler420 with
    {
        Name = "Titan 500",
        Mass = 8000f,
        Wheelbase = 3.9f,
        CgToFrontAxle = 1.45f,
        CgHeight = 1.15f,
        MaxSteerAngle = Deg(45f),
        SteerSpeed = 0.65f,
        HighSpeedSteerFraction = 0.15f,
        TorqueCurve = new TorqueCurve((600f, 1700f), (1000f, 2520f), (1400f, 2520f), (1800f, 1960f), (1900f, 1850f), (2000f, 1450f)),
        GearRatios = GeometricGears(14.9f, 1.0f, 12),
        ReverseRatio = 13.8f,
        FinalDrive = 3.36f,
        EngineBrakeTorque = 520f,
        ShiftUpRpm = 1800f,
        TopSpeedKmh = 85f,
        BrakeDeceleration = 6.2f,
        DragArea = 6.2f,
        YawResponseTime = 0.28f,
        BodyLength = 6.2f,
        BodyHeight = 4.0f,
        FrontOverhang = 1.5f,
    };

    /// <summary>Counterbalance forklift, 2.5 t class: electric drive on the front axle, rear-wheel steering.</summary>
    public static VehicleProfile Forklift25 { get; } = new()
    {
        Name = "Forklift 2.5 t",
        Mass = 3900f,
        Wheelbase = 1.6f,
        CgToFrontAxle = 0.9f,
        Track = 0.97f,
        CgHeight = 0.65f,
        WheelRadius = 0.33f,
        SteeredWheelRadius = 0.25f,
        TyreWidth = 0.2f,
        MaxSteerAngle = Deg(80f),
        // Slow enough that a key tap is a small correction; a held key still reaches full lock in about 1.2 s.
        SteerSpeed = 1.15f,
        SteerLimitStartSpeed = 1.4f,
        SteerLimitFullSpeed = 5.3f,
        HighSpeedSteerFraction = 0.1f,
        SteerLateralAcceleration = 1.5f,
        RearWheelSteering = true,
        // Traction motor: full torque from standstill, constant power above 2,600 rpm.
        TorqueCurve = new TorqueCurve((0f, 75f), (2600f, 75f), (3500f, 56f), (4000f, 40f)),
        IdleRpm = 0f,
        MaxRpm = 4000f,
        LaunchRpm = 0f,
        GearRatios = Array.AsReadOnly(new[] { 1f }),
        ReverseRatio = 1f,
        FinalDrive = 18f,
        DrivelineEfficiency = 0.9f,
        // Regenerative braking as soon as the pedal comes up, for inching.
        EngineBrakeTorque = 90f,
        ShiftUpRpm = 3500f,
        ShiftDownRpm = 1000f,
        ShiftTime = 0.25f,
        TopSpeedKmh = 19f,
        PedalSetsSpeed = true,
        PedalRiseSeconds = 6f,
        PedalInchShare = 0.22f,
        ReversesWhileRolling = true,
        BrakeDeceleration = 3.5f,
        BrakeResponseTime = 0.15f,
        HandbrakeDeceleration = 2f,
        RollingResistance = 0.015f,
        DragArea = 1.5f,
        TyreGrip = 0.7f,
        RollStabilityFactor = 0.35f,
        Understeer = 0f,
        YawResponseTime = 0.1f,
        CanTowTrailer = false,
        BodyLength = 2.5f,
        BodyWidth = 1.15f,
        BodyHeight = 2.2f,
        FrontOverhang = 0.45f,
    };

    /// <summary>The tractor units the player can drive.</summary>
    public static IReadOnlyList<VehicleProfile> Trucks { get; } = new ReadOnlyCollection<VehicleProfile>([Hauler420, Atlas460, Ranger410, Titan500]);
}
