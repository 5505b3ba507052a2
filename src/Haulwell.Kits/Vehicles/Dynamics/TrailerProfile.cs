namespace Haulwell.Kits.Vehicles.Dynamics;

/// <summary>
/// A semi-trailer: a body that hangs on the tractor's fifth wheel by its kingpin and rolls on one axle group.
/// Lengths in metres, masses in kg, angles in radians.
/// </summary>
public sealed record TrailerProfile
{
    public required string Name { get; init; }
    public required float Length { get; init; }
    public required float Width { get; init; }
    public required float Height { get; init; }
    /// <summary>From the front of the trailer back to the kingpin.</summary>
    public required float KingpinSetback { get; init; }
    /// <summary>From the kingpin back to the centre of the axle group: the trailer's wheelbase.</summary>
    public required float KingpinToAxle { get; init; }
    public required int AxleCount { get; init; }
    public required float AxleSpacing { get; init; }
    public required float WheelRadius { get; init; }
    public required float Track { get; init; }
    public required float KingpinHeight { get; init; }
    public required float BedHeight { get; init; }
    public required float EmptyMass { get; init; }
    public required float MaxCargoMass { get; init; }
    /// <summary>Share of the trailer's weight that rests on the kingpin (and so on the tractor's drive axle).</summary>
    public required float KingpinLoadShare { get; init; }
    /// <summary>Largest angle between tractor and trailer before the trailer front meets the cab.</summary>
    public required float ArticulationLimit { get; init; }
    /// <summary>Deceleration the trailer's own brakes give its mass at full pedal, m/s².</summary>
    public required float BrakeDeceleration { get; init; }
    public required float RollingResistance { get; init; }
    /// <summary>Drag area the trailer adds to the tractor's, m².</summary>
    public required float DragArea { get; init; }
    public required float CgHeightEmpty { get; init; }
    public required float CgHeightLaden { get; init; }
    /// <summary>
    /// Share of its free swing the trailer makes while it is pushed backwards, 0..1: the tyres of the axle group
    /// scrub against turning, so a fold grows more slowly than the bare geometry says and stays catchable.
    /// </summary>
    public float ReverseSwing { get; init; } = 0.75f;

    /// <summary>Distance from the kingpin back to the rear of the trailer.</summary>
    public float KingpinToRear => Length - KingpinSetback;

    public void Validate()
    {
        Positive(Length, nameof(Length));
        Positive(Width, nameof(Width));
        Positive(Height, nameof(Height));
        NotNegative(KingpinSetback, nameof(KingpinSetback));
        Positive(KingpinToAxle, nameof(KingpinToAxle));
        if (!(KingpinSetback + KingpinToAxle < Length))
        {
            Fail($"the axle group ({KingpinSetback + KingpinToAxle} m from the front) must lie under the trailer ({Length} m)");
        }

        if (AxleCount < 1)
        {
            Fail($"{nameof(AxleCount)} ({AxleCount}) must be at least 1");
        }

        NotNegative(AxleSpacing, nameof(AxleSpacing));
        Positive(WheelRadius, nameof(WheelRadius));
        Positive(Track, nameof(Track));
        Positive(KingpinHeight, nameof(KingpinHeight));
        Positive(BedHeight, nameof(BedHeight));
        Positive(EmptyMass, nameof(EmptyMass));
        NotNegative(MaxCargoMass, nameof(MaxCargoMass));
        if (!(KingpinLoadShare >= 0f && KingpinLoadShare < 1f))
        {
            Fail($"{nameof(KingpinLoadShare)} ({KingpinLoadShare}) must lie from 0 to below 1");
        }

        if (!(ArticulationLimit > 0f && ArticulationLimit < MathF.PI * 0.6f))
        {
            Fail($"{nameof(ArticulationLimit)} ({ArticulationLimit} rad) must be above 0 and well short of folding back");
        }

        Positive(BrakeDeceleration, nameof(BrakeDeceleration));
        NotNegative(RollingResistance, nameof(RollingResistance));
        NotNegative(DragArea, nameof(DragArea));
        Positive(CgHeightEmpty, nameof(CgHeightEmpty));
        Positive(CgHeightLaden, nameof(CgHeightLaden));
        if (!(ReverseSwing > 0f && ReverseSwing <= 1f))
        {
            Fail($"{nameof(ReverseSwing)} ({ReverseSwing}) must be above 0 and at most 1");
        }
    }

    private void Positive(float value, string name)
    {
        if (FigureChecks.Positive(value, name) is { } problem) Fail(problem);
    }

    private void NotNegative(float value, string name)
    {
        if (FigureChecks.NotNegative(value, name) is { } problem) Fail(problem);
    }

    private void Fail(string what) => throw new ArgumentException($"Trailer \"{Name}\": {what}.");

    /// <summary>13.6 m box or curtain-side tri-axle semi-trailer.</summary>
    public static TrailerProfile CurtainSider { get; } = new()
    {
        Name = "Curtain-sider 13.6 m",
        Length = 13.6f,
        Width = 2.55f,
        Height = 4.0f,
        KingpinSetback = 1.2f,
        KingpinToAxle = 7.7f,
        AxleCount = 3,
        AxleSpacing = 1.31f,
        WheelRadius = 0.5f,
        Track = 2.04f,
        KingpinHeight = 1.15f,
        BedHeight = 1.2f,
        EmptyMass = 6800f,
        MaxCargoMass = 25000f,
        KingpinLoadShare = 0.3f,
        ArticulationLimit = 87f * MathF.PI / 180f,
        BrakeDeceleration = 5f,
        RollingResistance = 0.006f,
        DragArea = 0.8f,
        CgHeightEmpty = 1.1f,
        CgHeightLaden = 2.0f,
    };

    /// <summary>40 ft container chassis: shorter and lighter, bed a little higher.</summary>
    public static TrailerProfile ContainerChassis { get; } = CurtainSider with
    {
        Name = "Container chassis 40 ft",
        Length = 12.4f,
        Height = 1.5f,
        KingpinToAxle = 7.5f,
        BedHeight = 1.25f,
        EmptyMass = 4800f,
        MaxCargoMass = 27000f,
        DragArea = 1.2f,
        CgHeightEmpty = 0.9f,
        CgHeightLaden = 2.1f,
    };
}
