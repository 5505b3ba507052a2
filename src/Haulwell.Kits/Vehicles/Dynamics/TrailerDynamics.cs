using System.Collections.ObjectModel;
using System.Numerics;

namespace Haulwell.Kits.Vehicles.Dynamics;

/// <summary>
/// Kinematic semi-trailer. Its kingpin rides on the tractor's fifth wheel; its axle group can only roll
/// along the trailer's heading, so each step the trailer swings its nose towards where the hitch went
/// (a tractrix). Forwards that straightens the trailer and makes its axles cut inside the tractor's path;
/// backwards it is unstable, which is the real jackknife tendency. The angle to the tractor never passes
/// <see cref="TrailerProfile.ArticulationLimit"/>.
/// Local frame: origin on the ground under the centre of the axle group, +Z towards the kingpin.
/// </summary>
public sealed class TrailerDynamics
{
    private const float LimitTolerance = 1e-4f;

    private readonly float[] _spin;
    private float _cargoMass;

    public TrailerDynamics(TrailerProfile profile, float cargoMass = 0f)
    {
        ArgumentNullException.ThrowIfNull(profile);
        profile.Validate();
        Profile = profile;
        CargoMass = cargoMass;
        _spin = new float[profile.AxleCount * 2];
        WheelSpinAngles = new ReadOnlyCollection<float>(_spin);
        Place(new Vector3(0f, profile.KingpinHeight, 0f), 0f);
    }

    public TrailerProfile Profile { get; }

    /// <summary>Load on the trailer, kg; clamped to 0..<see cref="TrailerProfile.MaxCargoMass"/>.</summary>
    public float CargoMass
    {
        get => _cargoMass;
        set => _cargoMass = float.IsFinite(value) ? Math.Clamp(value, 0f, Profile.MaxCargoMass) : 0f;
    }

    public float Mass => Profile.EmptyMass + _cargoMass;

    /// <summary>Used for the axle height; when attached to a tractor without one of its own it takes the tractor's.</summary>
    public GroundHeightSampler? GroundHeight { get; set; }

    public Vector3 KingpinPosition { get; private set; }

    /// <summary>Ground point under the centre of the axle group.</summary>
    public Vector3 AxlePosition { get; private set; }

    /// <summary>Yaw about +Y; 0 faces +Z.</summary>
    public float Heading { get; private set; }

    /// <summary>Nose-up angle, from the kingpin height against the axle's ground height.</summary>
    public float Pitch { get; private set; }

    public Vector3 Forward => new(MathF.Sin(Heading), 0f, MathF.Cos(Heading));

    public Quaternion Rotation =>
        Quaternion.CreateFromAxisAngle(Vector3.UnitY, Heading) * Quaternion.CreateFromAxisAngle(Vector3.UnitX, -Pitch);

    /// <summary>Tractor heading minus trailer heading, (−π, π]: positive when the tractor points left of the trailer.</summary>
    public float ArticulationAngle { get; private set; }

    /// <summary>The trailer is folded as far as it goes (the last step had to stop it there).</summary>
    public bool AtArticulationLimit { get; private set; }

    /// <summary>Speed of the axle group along the trailer's heading, m/s; negative while being pushed back.</summary>
    public float Speed { get; private set; }

    public int WheelCount => _spin.Length;

    /// <summary>Roll angle of each wheel about its axle (local +X), [0, 2π); grows when rolling forward.
    /// Order: axle by axle from the front, left wheel then right.</summary>
    public IReadOnlyList<float> WheelSpinAngles { get; }

    public float CgHeight =>
        Profile.CgHeightEmpty + (Profile.CgHeightLaden - Profile.CgHeightEmpty) * (Profile.MaxCargoMass > 0f ? _cargoMass / Profile.MaxCargoMass : 0f);

    /// <summary>Sideways acceleration at which the trailer would start to lift its inside wheels.</summary>
    public float RolloverLateralAcceleration => VehicleDynamics.Gravity * Profile.Track / (2f * CgHeight) * 0.6f;

    public Vector3 GetWheelLocalPosition(int wheel)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(wheel);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(wheel, _spin.Length);
        int axle = wheel / 2;
        float z = (0.5f * (Profile.AxleCount - 1) - axle) * Profile.AxleSpacing;
        float x = wheel % 2 == 0 ? 0.5f * Profile.Track : -0.5f * Profile.Track;
        return new Vector3(x, Profile.WheelRadius, z);
    }

    public Vector3 LocalToWorld(Vector3 local) => AxlePosition + Vector3.Transform(local, Rotation);

    /// <summary>Puts the trailer down with its kingpin at <paramref name="kingpin"/>, facing <paramref name="heading"/>;
    /// with <paramref name="tractorHeading"/> it keeps the fold that leaves against that tractor, else it counts as straight.</summary>
    public void Place(Vector3 kingpin, float heading, float? tractorHeading = null)
    {
        Heading = MathUtil.WrapAngle(float.IsFinite(heading) ? heading : 0f);
        Speed = 0f;
        ArticulationAngle = tractorHeading is { } t && float.IsFinite(t) ? MathUtil.WrapAngle(t - Heading) : 0f;
        AtArticulationLimit = MathF.Abs(ArticulationAngle) >= Profile.ArticulationLimit - LimitTolerance;
        MoveTo(kingpin);
    }

    /// <summary>The articulation angle the trailer would end up at if the hitch moved to <paramref name="hitch"/>, before any limit.</summary>
    public float ArticulationFor(Vector3 hitch, float tractorHeading) =>
        MathUtil.WrapAngle(tractorHeading - SwungHeading(hitch));

    /// <summary>Follows the tractor's fifth wheel to <paramref name="hitch"/> over <paramref name="dt"/> seconds.</summary>
    public void Follow(Vector3 hitch, float tractorHeading, float dt) => Follow(hitch, tractorHeading, dt, holdAtLimit: false);

    internal void Follow(Vector3 hitch, float tractorHeading, float dt, bool holdAtLimit)
    {
        var previousAxle = AxlePosition;
        float previousHeading = Heading;
        float heading = SwungHeading(hitch);
        float articulation = MathUtil.WrapAngle(tractorHeading - heading);
        float limit = Profile.ArticulationLimit;
        bool clamped = false;
        if (MathF.Abs(articulation) > limit || holdAtLimit)
        {
            // The trailer front is against the cab: it turns with the tractor.
            articulation = MathF.CopySign(limit, articulation);
            heading = MathUtil.WrapAngle(tractorHeading - articulation);
            clamped = true;
        }

        Heading = heading;
        ArticulationAngle = articulation;
        AtArticulationLimit = clamped || MathF.Abs(articulation) >= limit - LimitTolerance;
        MoveTo(hitch);

        var forward = Forward;
        float travelled = (AxlePosition.X - previousAxle.X) * forward.X + (AxlePosition.Z - previousAxle.Z) * forward.Z;
        float turned = MathUtil.WrapAngle(Heading - previousHeading);
        Speed = dt > 0f ? travelled / dt : 0f;
        for (int i = 0; i < _spin.Length; i++)
        {
            // Outer wheels roll further in a turn: offset to the right is −local X.
            float right = -GetWheelLocalPosition(i).X;
            _spin[i] = MathUtil.WrapTurn(_spin[i] + (travelled + turned * right) / Profile.WheelRadius);
        }
    }

    /// <summary>The heading the trailer takes when its kingpin goes to <paramref name="hitch"/>.</summary>
    private float SwungHeading(Vector3 hitch)
    {
        float heading = HeadingTowards(hitch);
        if ((hitch.X - KingpinPosition.X) * Forward.X + (hitch.Z - KingpinPosition.Z) * Forward.Z < 0f)
        {
            // Pushed back: the axle group's scrub holds back part of the swing.
            heading = MathUtil.WrapAngle(Heading + Profile.ReverseSwing * MathUtil.WrapAngle(heading - Heading));
        }

        return heading;
    }

    private float HeadingTowards(Vector3 hitch)
    {
        float dx = hitch.X - AxlePosition.X;
        float dz = hitch.Z - AxlePosition.Z;
        return dx * dx + dz * dz > 1e-10f ? MathF.Atan2(dx, dz) : Heading;
    }

    private void MoveTo(Vector3 kingpin)
    {
        KingpinPosition = kingpin;
        var forward = Forward;
        float x = kingpin.X - forward.X * Profile.KingpinToAxle;
        float z = kingpin.Z - forward.Z * Profile.KingpinToAxle;
        float y = GroundHeight is { } ground ? ground(x, z) : kingpin.Y - Profile.KingpinHeight;
        if (!float.IsFinite(y))
        {
            y = kingpin.Y - Profile.KingpinHeight;
        }

        AxlePosition = new Vector3(x, y, z);
        Pitch = MathF.Atan2(kingpin.Y - (y + Profile.KingpinHeight), Profile.KingpinToAxle);
    }
}
