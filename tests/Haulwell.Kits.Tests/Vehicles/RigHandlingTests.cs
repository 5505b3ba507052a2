using System.Numerics;
using Haulwell.Engine;
using Haulwell.Kits.Vehicles;
using Haulwell.Kits.Vehicles.Dynamics;
using Xunit;
using Xunit.Abstractions;

namespace Haulwell.Kits.Tests.Vehicles;

/// <summary>
/// How the articulated rig feels to drive, measured on the real controller and trailer joint as a driver would:
/// reversing is unstable but slow and correctable, pulling forward straightens the trailer, and the steering
/// turns enough at walking pace and not too much at town speed.
/// </summary>
[Collection("Vehicles")]
public sealed class RigHandlingTests : IDisposable
{
    const float WalkingPace = 1.3f;
    const float TownSpeed = 30f / 3.6f;

    readonly Yard _yard = new();
    readonly ITestOutputHelper _out;

    public RigHandlingTests(ITestOutputHelper output) { _out = output; }
    public void Dispose() => _yard.Dispose();

    public static TheoryData<string> Trucks()
    {
        var d = new TheoryData<string>();
        foreach (var t in VehicleProfile.Trucks) d.Add(t.Name);
        return d;
    }

    static VehicleProfile ProfileOf(string name) => VehicleProfile.Trucks.Single(t => t.Name == name);

    VehicleController Rig(string truck, TrailerProfile? trailer = null)
    {
        var vc = _yard.Truck(ProfileOf(truck), Vector3.Zero, 0, trailer ?? TrailerProfile.CurtainSider);
        vc.SemiAutomaticGear = true;
        return vc;
    }

    static float Yaw(SceneObject o) => MathUtil.YawOf(o.Forward);

    /// <summary>Folds the trailer to <paramref name="degrees"/> where the rig stands, as mission code places it.</summary>
    void Fold(VehicleController vc, float degrees)
    {
        vc.OwnTrailer!.Object.Rotation = MathUtil.FromYawDegrees(Yaw(vc.Object) - degrees);
        _yard.Run.Frames(3);
        Assert.InRange(vc.OwnTrailer.ArticulationDegrees, degrees - 0.2f, degrees + 0.2f);
    }

    void Gear(VehicleController vc, bool reverse)
    {
        vc.External = default;
        vc.StartRoutine("ChangingGear", reverse ? -1 : 0);
        _yard.DriveUntil(() => !vc.Dynamics.IsChangingGear && (vc.Gear < 0) == reverse, 3);
    }

    /// <summary>Drives at <paramref name="speed"/> with <paramref name="steer"/> until the tractor has covered
    /// <paramref name="metres"/> or <paramref name="stop"/> holds; calls <paramref name="each"/> with the distance so far.</summary>
    float DriveFor(VehicleController vc, float speed, float steer, float metres, Func<bool>? stop = null, Action<float>? each = null, float maxSeconds = 120)
    {
        var travelled = 0f;
        var last = vc.Object.Position;
        _yard.DriveUntil(() => travelled >= metres || stop?.Invoke() == true, maxSeconds, () =>
        {
            Yard.Cruise(vc, speed, steer);
            travelled += Vector3.Distance(last with { Y = 0 }, vc.Object.Position with { Y = 0 });
            last = vc.Object.Position;
            each?.Invoke(travelled);
        });
        return travelled;
    }

    [Theory]
    [MemberData(nameof(Trucks))]
    public void Backing_straight_from_a_2_degree_fold_for_20_metres_at_walking_pace_ends_under_20_degrees(string truck)
    {
        var vc = Rig(truck);
        foreach (var side in new[] { 1f, -1f })
        {
            Fold(vc, 2f * side);
            Gear(vc, reverse: true);
            var went = DriveFor(vc, WalkingPace, 0f, 20f);
            var fold = vc.OwnTrailer!.ArticulationDegrees;
            _out.WriteLine($"{truck}: {2 * side:+0;-0}° fold, {went:0.0} m straight back at {WalkingPace * 3.6f:0.0} km/h -> {fold:+0.0;-0.0}°");
            Assert.True(went >= 19.9f, $"backed only {went} m");
            // Still unstable: the fold grows the way it started ...
            Assert.True(fold * side > 6f, $"{fold}° from {2 * side}°: backing a trailer should take skill");
            // ... but slowly enough to catch.
            Assert.True(MathF.Abs(fold) < 20f, $"{fold}° after 20 m from {2 * side}°");
            Gear(vc, reverse: false);
            DriveFor(vc, 2f, 0f, 30f);
            _yard.Drive(1, () => Yard.Cruise(vc, 0f));
        }
    }

    [Theory]
    [InlineData(8f)]
    [InlineData(25f)]
    [InlineData(-25f)]
    public void Backing_with_the_wheel_turned_towards_the_trailer_straightens_it_and_away_folds_it_further(float start)
    {
        const string truck = "Hauler 420";
        var vc = Rig(truck);
        // The tractor's rear has to follow the trailer: with a positive fold (the cab points left of the
        // trailer) the trailer's tail is off to the tractor's right, so the front wheels go left, backing up.
        var towards = -MathF.Sign(start);
        Fold(vc, start);
        Gear(vc, reverse: true);
        var went = DriveFor(vc, WalkingPace, towards, 25f, stop: () => vc.OwnTrailer!.ArticulationDegrees * MathF.Sign(start) < 1f);
        var fold = vc.OwnTrailer!.ArticulationDegrees;
        _out.WriteLine($"{truck}: {start:+0;-0}° fold, backing with the wheel towards the trailer: under 1° after {went:0.0} m");
        Assert.True(fold * MathF.Sign(start) < 1f, $"still {fold}° after {went} m");
        Assert.True(went < 18f, $"took {went} m to straighten");

        Gear(vc, reverse: false);
        DriveFor(vc, 2f, 0f, 30f);
        _yard.Drive(1, () => Yard.Cruise(vc, 0f));
        Fold(vc, start);
        Gear(vc, reverse: true);
        DriveFor(vc, WalkingPace, -towards, 4f);
        Assert.True(vc.OwnTrailer.ArticulationDegrees * MathF.Sign(start) > MathF.Abs(start) + 3f,
            $"steering away from the trailer left it at {vc.OwnTrailer.ArticulationDegrees}° from {start}°");
    }

    public static TheoryData<float> Folds() => new() { 5f, 30f, 60f, 87f, -45f, -87f };

    [Theory]
    [MemberData(nameof(Folds))]
    public void Pulling_forward_with_the_wheel_straight_always_straightens_and_from_the_limit_within_a_trailer_length(float start)
    {
        const string truck = "Hauler 420";
        var vc = Rig(truck);
        var limit = TrailerProfile.CurtainSider.ArticulationLimit * MathUtil.Rad2Deg;
        Fold(vc, Math.Clamp(start, -limit, limit));
        var previous = MathF.Abs(vc.OwnTrailer!.ArticulationDegrees);
        var afterLength = float.NaN;
        var length = TrailerProfile.CurtainSider.Length;
        var toFive = float.NaN;
        Gear(vc, reverse: false);
        var went = DriveFor(vc, WalkingPace, 0f, 2.5f * length, each: d =>
        {
            var now = MathF.Abs(vc.OwnTrailer.ArticulationDegrees);
            Assert.True(now <= previous + 0.05f, $"the fold grew from {previous}° to {now}° pulling forward, {d:0.0} m in");
            previous = now;
            if (float.IsNaN(afterLength) && d >= length) afterLength = now;
            if (float.IsNaN(toFive) && now < 5f) toFive = d;
        });
        _out.WriteLine($"{truck}: {start:+0;-0}° fold, forward with the wheel straight: {afterLength:0.0}° after one trailer length ({length} m), under 5° after {toFive:0.0} m");
        Assert.True(went >= 2.5f * length - 0.1f, $"the rig covered only {went:0.0} m: held at the fold?");
        Assert.True(afterLength < 20f, $"{afterLength}° after {length} m");
        Assert.True(MathF.Abs(vc.OwnTrailer.ArticulationDegrees) < 3f);
    }

    [Theory]
    [MemberData(nameof(Trucks))]
    public void At_walking_pace_full_lock_comes_quickly_enough_for_a_town_junction_and_at_30_kmh_a_held_key_turns_well_under_90_degrees(string truck)
    {
        var vc = Rig(truck);
        var p = vc.profile;
        Gear(vc, reverse: false);
        DriveFor(vc, WalkingPace, 0f, 6f);
        var startYaw = Yaw(vc.Object);
        var from = vc.Object.Position;
        var t = 0f;
        var lockTime = float.NaN;
        var turned = _yard.DriveUntil(() => MathF.Abs(MathUtil.DeltaAngle(startYaw, Yaw(vc.Object))) >= 90f, 30, () =>
        {
            Yard.Cruise(vc, WalkingPace, 1f);
            t += _yard.Run.FrameTime;
            if (float.IsNaN(lockTime) && vc.Dynamics.SteerPosition >= 0.9f) lockTime = t;
        });
        var moved = vc.Object.Position - from;
        // Along the road the truck came on, and across it.
        var along = moved.Z;
        var across = MathF.Abs(moved.X);
        _out.WriteLine($"{truck}: walking pace, key held from straight: 90% lock after {lockTime:0.00} s, 90° turned after {turned:0.0} s, {along:0.0} m on and {across:0.0} m across");
        Assert.True(lockTime < 1.3f, $"{lockTime} s to near full lock");
        // From the near lane of a 7 m road into a side road: the turn is done within two lanes of the junction.
        Assert.True(along < 9f && across < 9f, $"{along} m on, {across} m across");

        // Town speed: a key held for 1.5 s, then let go.
        _yard.Drive(2, () => Yard.Cruise(vc, 0f));
        var straight = _yard.DriveUntil(() => MathF.Abs(vc.SteerAngle) < 0.5f, 5, () => Yard.Cruise(vc, 0f));
        Assert.False(float.IsNaN(straight));
        DriveFor(vc, TownSpeed, 0f, 200f, stop: () => MathF.Abs(vc.ForwardSpeed - TownSpeed) < 0.2f && Vector3.Distance(vc.Object.Position, from) > 40f);
        DriveFor(vc, TownSpeed, 0f, 40f);
        var before = Yaw(vc.Object);
        _yard.Drive(1.5f, () => Yard.Cruise(vc, TownSpeed, 1f));
        var held = MathF.Abs(MathUtil.DeltaAngle(before, Yaw(vc.Object)));
        _yard.DriveUntil(() => MathF.Abs(vc.SteerAngle) < 0.2f, 5, () => Yard.Cruise(vc, TownSpeed, 0f));
        _yard.Drive(0.5f, () => Yard.Cruise(vc, TownSpeed, 0f));
        var total = MathF.Abs(MathUtil.DeltaAngle(before, Yaw(vc.Object)));
        _out.WriteLine($"{truck}: {vc.SpeedKmh:0} km/h, key held 1.5 s: {held:0}° while held, {total:0}° by the time the wheel is straight");
        Assert.InRange(total, 15f, 50f);
    }

    [Theory]
    [MemberData(nameof(Trucks))]
    public void A_released_key_straightens_the_wheel_quickly_so_the_truck_stops_turning(string truck)
    {
        var vc = Rig(truck);
        Gear(vc, reverse: false);
        DriveFor(vc, WalkingPace, 0f, 6f);
        _yard.DriveUntil(() => vc.Dynamics.SteerPosition >= 0.99f, 5, () => Yard.Cruise(vc, WalkingPace, 1f));
        var released = Yaw(vc.Object);
        var centred = _yard.DriveUntil(() => MathF.Abs(vc.Dynamics.SteerPosition) < 0.02f, 5, () => Yard.Cruise(vc, WalkingPace, 0f));
        var after = MathF.Abs(MathUtil.DeltaAngle(released, Yaw(vc.Object)));
        _out.WriteLine($"{truck}: at walking pace from full lock the wheel is straight {centred:0.00} s after the key is let go; the truck turns {after:0.0}° more");
        // A let-go wheel unwinds well inside half a second, so the truck goes where it points.
        Assert.True(centred < 0.6f, $"{centred} s to straighten the wheel");
        Assert.True(after < 5f, $"{after}° turned after the key was let go");
    }

    /// <summary>Short corrections as a player taps them: (speed km/h, first key and how long, second key and how long).</summary>
    public static TheoryData<bool, float, float, float> Taps() => new()
    {
        // hitched, km/h, left seconds, right seconds
        { false, 30f, 0.5f, 0.4f },
        { true, 30f, 0.5f, 0.4f },
        { false, 15f, 0.3f, 0f },
        { true, 50f, 0.3f, 0.3f },
        { false, 8f, 0.6f, 0.6f },
    };

    /// <summary>
    /// Tapped corrections at driving speeds: once both keys are up the wheel is straight within half a second, the
    /// truck then stops turning at once (no drift into the verge after the correction), and a correction undone by
    /// an opposite tap of about the same length leaves the truck near its old heading.
    /// </summary>
    [Theory]
    [MemberData(nameof(Taps))]
    public void Tapped_corrections_leave_the_wheel_straight_and_the_truck_going_where_it_points(bool hitched, float kmh, float left, float right)
    {
        var vc = hitched ? Rig("Hauler 420") : _yard.Truck(VehicleProfile.Hauler420, Vector3.Zero);
        vc.SemiAutomaticGear = true;
        Gear(vc, reverse: false);
        var speed = kmh / 3.6f;
        DriveFor(vc, speed, 0f, 400f, stop: () => MathF.Abs(vc.ForwardSpeed - speed) < 0.15f);
        DriveFor(vc, speed, 0f, 30f);
        var before = Yaw(vc.Object);
        _yard.Drive(left, () => Yard.Cruise(vc, speed, -1f));
        _yard.Drive(right, () => Yard.Cruise(vc, speed, 1f));
        var centred = _yard.DriveUntil(() => MathF.Abs(vc.Dynamics.SteerPosition) < 0.01f, 3, () => Yard.Cruise(vc, speed, 0f));
        var atCentre = Yaw(vc.Object);
        _yard.Drive(3f, () => Yard.Cruise(vc, speed, 0f));
        var drift = MathUtil.DeltaAngle(atCentre, Yaw(vc.Object));
        var net = MathUtil.DeltaAngle(before, Yaw(vc.Object));
        _out.WriteLine($"{(hitched ? "rig" : "solo")} {kmh} km/h, A {left} s then D {right} s: wheel straight {centred:0.00} s after the keys are up, then {drift:+0.0;-0.0}° more in 3 s, {net:+0.0;-0.0}° from the old heading");
        Assert.True(centred < 0.5f, $"{centred} s to straighten the wheel");
        Assert.InRange(drift, -1f, 1f);
        if (right >= left * 0.75f) Assert.InRange(net, -6f, 6f);
    }

    /// <summary>Pulling away: (truck, trailer load in kg or −1 for none).</summary>
    public static TheoryData<string, float> PullAways()
    {
        var d = new TheoryData<string, float>();
        foreach (var t in VehicleProfile.Trucks) { d.Add(t.Name, -1f); d.Add(t.Name, 0f); d.Add(t.Name, 25000f); }
        return d;
    }

    /// <summary>
    /// From a standstill in drive, the gas held for 1.5 s moves the truck a few metres, solo, with an empty trailer
    /// and fully laden, as a player expects; laden, 10 s of it stays inside the 0–50 km/h figure at 40 t.
    /// </summary>
    [Theory]
    [MemberData(nameof(PullAways))]
    public void Pulling_away_the_gas_held_for_a_second_and_a_half_moves_the_rig_a_few_metres(string truck, float cargo)
    {
        var vc = cargo < 0 ? _yard.Truck(ProfileOf(truck), Vector3.Zero) : Rig(truck);
        vc.SemiAutomaticGear = true;
        if (cargo >= 0) vc.OwnTrailer!.CargoMass = cargo;
        Gear(vc, reverse: false);
        _yard.Drive(1, () => vc.External = new DriveInput(0, 0, 1));
        var from = vc.Object.Position;
        _yard.Drive(1.5f, () => vc.External = new DriveInput(0, 1, 0));
        var metres = Vector3.Distance(from, vc.Object.Position);
        var kmh = vc.SpeedKmh;
        _yard.Drive(8.5f, () => vc.External = new DriveInput(0, 1, 0));
        _out.WriteLine($"{truck}, {(cargo < 0 ? "solo" : $"{cargo / 1000:0} t load")}: {metres:0.00} m and {kmh:0.0} km/h after 1.5 s of gas, {vc.SpeedKmh:0} km/h after 10 s");
        Assert.InRange(metres, 2f, 12f);
        if (cargo > 20000f) Assert.True(vc.SpeedKmh < 50f, $"{vc.SpeedKmh:0} km/h after 10 s");
    }

    /// <summary>Backing a trailer as a player does: (km/h, start fold°, a tap's length in s, steer of the tap).</summary>
    public static TheoryData<float, float, float, float> Backings() => new()
    {
        { 4.7f, 2f, 0f, 0f },     // straight back at walking pace
        { 6.2f, 2f, 0f, 0f },     // as fast as the box backs a trailer
        { 4.7f, 0f, 0.5f, 1f },   // a short correction while backing straight
        { 4.7f, 0f, 0.5f, -1f },
        { 6.2f, 0f, 0.3f, 1f },
    };

    /// <summary>
    /// Backing up with a trailer, straight or after a short tap of a steering key: for the first three seconds the
    /// fold never grows faster than a player can catch with a key (under 6° a second), and never past 15°; a
    /// counter-tap as long as the tap, a second later, brings it back under 10°.
    /// </summary>
    [Theory]
    [MemberData(nameof(Backings))]
    public void Backing_a_trailer_the_fold_grows_slowly_enough_to_catch_with_a_key(float kmh, float start, float tap, float steer)
    {
        var vc = Rig("Hauler 420");
        if (start != 0) Fold(vc, start);
        Gear(vc, reverse: true);
        var speed = kmh / 3.6f;
        // Up to pace first, the wheel straight.
        _yard.DriveUntil(() => MathF.Abs(vc.ForwardSpeed) > speed - 0.1f, 10, () => Yard.Cruise(vc, speed));
        var t = 0f;
        var folds = new List<float>();
        var dt = _yard.Run.FrameTime;
        _yard.Drive(3f, () =>
        {
            Yard.Cruise(vc, speed, t < tap ? steer : 0f);
            t += dt;
            folds.Add(vc.OwnTrailer!.ArticulationDegrees);
        });
        // Over any half second, as a player watching it would judge the rate.
        var half = (int)(0.5f / dt);
        var fastest = 0f;
        for (var i = half; i < folds.Count; i++) fastest = MathF.Max(fastest, MathF.Abs(folds[i] - folds[i - half]) / 0.5f);
        var widest = folds.Max(MathF.Abs);
        var after = vc.OwnTrailer!.ArticulationDegrees;
        if (tap > 0) _yard.Drive(tap, () => Yard.Cruise(vc, speed, -steer));
        _yard.Drive(2f, () => Yard.Cruise(vc, speed));
        var caught = vc.OwnTrailer.ArticulationDegrees;
        _out.WriteLine($"{kmh} km/h from {start}°, tap {tap} s: fold {after:+0.0;-0.0}° after 3 s (fastest {fastest:0.0}°/s, widest {widest:0.0}°), {caught:+0.0;-0.0}° after the counter-tap");
        Assert.True(fastest < 6f, $"the fold grew at {fastest:0.0}°/s");
        Assert.True(widest < 15f, $"folded to {widest:0.0}°");
        if (tap > 0) Assert.True(MathF.Abs(caught) < 10f, $"{caught:0.0}° after the counter-tap");
    }

    /// <summary>
    /// A solo truck at walking pace, forward and back: a short tap of a key turns it a few degrees, not tens.
    /// </summary>
    [Theory]
    [InlineData(false, 0.3f, 0.3f, 3f)]
    [InlineData(false, 0.5f, 1f, 6f)]
    [InlineData(true, 0.3f, 0.3f, 3f)]
    [InlineData(true, 0.5f, 1f, 6f)]
    public void Solo_at_walking_pace_a_short_tap_turns_the_truck_a_few_degrees(bool reverse, float tap, float leastDegrees, float mostDegrees)
    {
        var vc = _yard.Truck(VehicleProfile.Hauler420, Vector3.Zero);
        vc.SemiAutomaticGear = true;
        Gear(vc, reverse);
        _yard.DriveUntil(() => MathF.Abs(vc.ForwardSpeed) > WalkingPace - 0.1f, 10, () => Yard.Cruise(vc, WalkingPace));
        var before = Yaw(vc.Object);
        _yard.Drive(tap, () => Yard.Cruise(vc, WalkingPace, 1f));
        _yard.Drive(2f, () => Yard.Cruise(vc, WalkingPace));
        var turned = MathF.Abs(MathUtil.DeltaAngle(before, Yaw(vc.Object)));
        _out.WriteLine($"solo, {(reverse ? "backing" : "forward")} at walking pace, tap {tap} s: {turned:0.0}°");
        Assert.InRange(turned, leastDegrees, mostDegrees);
    }

    /// <summary>
    /// The gas held in reverse: a solo truck backs at the reverse gear's pace, a rig no faster than a brisk walk, so
    /// a fold grows no faster than a player on the keys can catch.
    /// </summary>
    [Theory]
    [InlineData(false, 8f, 12f)]
    [InlineData(true, 5.5f, 6.8f)]
    public void Held_gas_in_reverse_backs_a_rig_at_a_crawl(bool hitched, float leastKmh, float mostKmh)
    {
        var vc = hitched ? Rig("Hauler 420") : _yard.Truck(VehicleProfile.Hauler420, Vector3.Zero);
        vc.SemiAutomaticGear = true;
        Gear(vc, reverse: true);
        _yard.Drive(6, () => vc.External = new DriveInput(0, 1, 0));
        _out.WriteLine($"{(hitched ? "rig" : "solo")}: gas held in reverse, {vc.SpeedKmh:0.0} km/h");
        Assert.InRange(vc.SpeedKmh, leastKmh, mostKmh);
    }

    public static TheoryData<string, bool> TrucksSoloAndHitched()
    {
        var d = new TheoryData<string, bool>();
        foreach (var t in VehicleProfile.Trucks) { d.Add(t.Name, false); d.Add(t.Name, true); }
        return d;
    }

    static float RpmOf(VehicleProfile p, int gear, float speed) =>
        MathF.Abs(speed) / p.WheelRadius * p.GearRatios[gear] * p.FinalDrive * 60f / (2f * MathF.PI);

    /// <summary>
    /// Braked hard from 55 km/h to a crawl, the box is already in (or changing into) a gear that suits the crawl, not
    /// one of the high gears it was cruising in, and the gas then pulls the rig away briskly; with both pedals up
    /// from 19 km/h the truck rolls on for a good while instead of stopping within a few seconds.
    /// </summary>
    [Theory]
    [MemberData(nameof(TrucksSoloAndHitched))]
    public void Braked_to_a_crawl_the_box_is_in_a_low_gear_and_a_lifted_foot_coasts(string truck, bool hitched)
    {
        var vc = hitched ? Rig(truck) : _yard.Truck(ProfileOf(truck), Vector3.Zero);
        vc.SemiAutomaticGear = true;
        var p = vc.profile;
        Gear(vc, reverse: false);
        Assert.False(float.IsNaN(_yard.DriveUntil(() => vc.SpeedKmh > 55f, 60, () => vc.External = new DriveInput(0, 1, 0))));
        var cruising = vc.Gear;
        _yard.DriveUntil(() => vc.SpeedKmh < 7f, 20, () => vc.External = new DriveInput(0, 0, 1));
        var heading = vc.Dynamics.TargetGear;
        var rpm = RpmOf(p, heading, vc.ForwardSpeed);
        _out.WriteLine($"{truck} {(hitched ? "rig" : "solo")}: braked from gear {cruising + 1} to {vc.SpeedKmh:0.0} km/h, in gear {vc.Gear + 1} going to {heading + 1} ({rpm:0} rpm there)");
        // The engine in that gear turns at least at idle: a higher one lugs (or needs the clutch slipped) at a crawl.
        Assert.True(rpm >= p.IdleRpm, $"gear {heading + 1} at {vc.SpeedKmh:0.0} km/h: {rpm:0} rpm");
        var from = vc.Object.Position;
        _yard.Drive(3f, () => vc.External = new DriveInput(0, 1, 0));
        var gone = Vector3.Distance(from, vc.Object.Position);
        _out.WriteLine($"  then 3 s of gas: {vc.SpeedKmh:0.0} km/h, {gone:0.0} m");
        Assert.True(vc.SpeedKmh > 12f, $"{vc.SpeedKmh} km/h after 3 s of gas");

        _yard.DriveUntil(() => vc.SpeedKmh > 22f, 30, () => vc.External = new DriveInput(0, 1, 0));
        _yard.DriveUntil(() => vc.SpeedKmh < 19.5f, 30, () => vc.External = new DriveInput(0, 0, 0.3f));
        _yard.Drive(0.5f, () => vc.External = default);
        var coastFrom = vc.SpeedKmh;
        _yard.Drive(8f, () => vc.External = default);
        _out.WriteLine($"  coasting 8 s from {coastFrom:0.0} km/h: {vc.SpeedKmh:0.0} km/h");
        // It still slows (a lifted foot is no cruise control), but a real truck rolls on, it does not brake itself.
        Assert.InRange(vc.SpeedKmh, 8f, coastFrom - 3f);
    }
}
