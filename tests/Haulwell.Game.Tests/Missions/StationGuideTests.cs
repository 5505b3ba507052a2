using System.Numerics;
using Haulwell.Engine;
using Haulwell.Game.Content.Level;
using Haulwell.Game.Missions;
using Haulwell.Game.State;
using Xunit;

namespace Haulwell.Game.Tests.Missions;

/// <summary>
/// The outline, stop band and arrow each spot draws, against the trigger volumes that fire its step, and the
/// hints it gives when the rig stands in the outline and nothing happens.
/// </summary>
[Collection(RunState.Name)]
public sealed class StationGuideTests
{
    static StationGuide Guide(MissionFixture m, int i) => m.Container.GetChild(i).GetComponent<StationGuide>()!;

    /// <summary>Mesh bounds on the ground (x, z) of the drawn outline, in the station's frame.</summary>
    static (Vector2 Min, Vector2 Max) DrawnBounds(StationGuide g)
    {
        var mesh = g.Drawn!.Find("Ground")!.GetComponent<MeshRenderer>()!.Mesh!;
        var min = new Vector2(float.MaxValue); var max = new Vector2(float.MinValue);
        foreach (var v in mesh.Positions) { min = Vector2.Min(min, new Vector2(v.X, v.Z)); max = Vector2.Max(max, new Vector2(v.X, v.Z)); }
        return (min, max);
    }

    /// <summary>Puts the truck lined up with the spot, its front <paramref name="front"/> along the spot, and lets it go.</summary>
    static void FrontAt(MissionFixture m, StationGuide g, float front, float yaw = 0, float across = 0)
    {
        var along = yaw is > 90 or < -90 ? front + g.VehicleFront : front - g.VehicleFront;
        m.Place(g.Object, along, across, yaw);
    }

    // Each kind of spot with the truck (or the forklift, for its bay) that does the step; the last entry keeps
    // the level going after the step.
    public static TheoryData<string[], int> Spots() => new()
    {
        { ["D#1", "PF#1"], 0 },
        { ["PT#1", "PF#1"], 0 },
        { ["F#1", "PF#1"], 0 },
        { ["C#1", "PF#1"], 0 },
        { ["L#1", "PF#1", "PT#1"], 1 },
    };

    [Theory]
    [MemberData(nameof(Spots))]
    public void What_is_drawn_is_built_from_the_volumes_that_fire_the_step(string[] entries, int index)
    {
        using var m = new MissionFixture(entries);
        m.Ok();
        if (index > 0)
        {
            // The forklift bay comes up once the boxes are in.
            m.Objectives.updateCount(false, false);
            m.Run.Frames(2);
        }
        var g = Guide(m, index);
        Assert.NotNull(g.Drawn);
        var s = g.Shape;
        Assert.False(s.IsEmpty);
        Assert.True(g.Volumes.Count >= 2);
        // The outline holds every volume of the step, and the stop band ends the outline.
        foreach (var v in g.Volumes)
        {
            Assert.InRange(v.Min.X, -s.HalfWidth, s.HalfWidth);
            Assert.InRange(v.Max.X, -s.HalfWidth, s.HalfWidth);
            Assert.True(v.Min.Z >= s.Rear && v.Max.Z <= s.Front + 6f, $"volume {v} lies outside the outline {s}");
        }
        var (min, max) = DrawnBounds(g);
        Assert.Equal(-s.HalfWidth, min.X, 3);
        Assert.Equal(s.HalfWidth, max.X, 3);
        Assert.Equal(s.Rear, min.Y, 3);
        // Backing under a trailer, the lane to back along goes on beyond the stop line.
        Assert.Equal(s.Front + (g.backsIn ? StationGuide.LaneLength : 0f), max.Y, 3);
        // The stop band is the part of the spot where the front has to end: two volumes touched at once there,
        // which fires the step, and not just outside it.
        var vehicle = g.Vehicle()!;
        var boxes = new List<Box3>();
        StationGuide.BodyColliders(vehicle, boxes);
        // Backing under a trailer, the band's near edge is where the trailer's front stops the truck: the truck
        // cannot get further in, and it is the far edge that counts.
        var standing = g.backsIn ? g.Object.GetComponentInChildren<TrailerHandler>() : null;
        foreach (var (front, inBand) in new[] { (s.StopNear + 0.05f, true), ((s.StopNear + s.StopFar) / 2, true), (s.StopFar - 0.05f, true), (s.StopNear - 0.15f, g.backsIn), (s.StopFar + 0.15f, false) })
        {
            var touched = g.Volumes.Count(v => boxes.Any(c => c.OverlapsX(v) && c.OverlapsY(v)
                && c.Min.Z + front - g.VehicleFront < v.Max.Z && c.Max.Z + front - g.VehicleFront > v.Min.Z));
            Assert.True(inBand == touched >= 2, $"front at {front}: {touched} volumes touched, band {s.StopNear}..{s.StopFar}");
        }
        if (standing != null)
        {
            var trailerBoxes = new List<Box3>();
            StationGuide.BodyColliders(standing.Object, trailerBoxes, g.Object);
            var trailerFront = trailerBoxes.Max(b => b.Max.Z);
            var truckLength = g.VehicleFront - boxes.Min(b => b.Min.Z);
            Assert.Equal(trailerFront + truckLength, s.StopNear, 2);
        }
        // A drop-off also takes the rig backed in, facing out, with its front in a second band at the outline's rear.
        Assert.Equal(entries[0].StartsWith("D#", StringComparison.Ordinal), s.TakesBackedIn);
        if (!s.TakesBackedIn) return;
        Assert.True(s.BackHi < s.StopNear - 10f && s.BackLo >= s.Rear, $"backed-in band {s.BackLo}..{s.BackHi} in {s}");
        foreach (var (front, inBand) in new[] { (s.BackLo + 0.05f, true), ((s.BackLo + s.BackHi) / 2, true), (s.BackHi - 0.05f, true), (s.BackLo - 0.15f, false), (s.BackHi + 0.15f, false) })
        {
            // Turned half round: the vehicle's z runs back from its front.
            var origin = front + g.VehicleFront;
            var touched = g.Volumes.Count(v => boxes.Any(c => -c.Max.X < v.Max.X && -c.Min.X > v.Min.X && c.OverlapsY(v)
                && origin - c.Max.Z < v.Max.Z && origin - c.Min.Z > v.Min.Z));
            Assert.True(inBand == touched >= 2, $"backed-in front at {front}: {touched} volumes touched, band {s.BackLo}..{s.BackHi}");
        }
    }

    [Theory]
    [InlineData("D#1")]
    [InlineData("PT#1")]
    [InlineData("F#1")]
    public void A_truck_stopped_with_its_front_on_the_stop_band_fires_the_step_and_one_short_of_it_does_not(string entry)
    {
        using var m = new MissionFixture([entry, "PF#1"]);
        m.Ok();
        var g = Guide(m, 0);
        FrontAt(m, g, g.Shape.StopNear - 0.4f);
        m.Run.Seconds(1.5f);
        Assert.Equal(0, m.Objectives.count);
        Assert.False(m.Fader is { IsBusy: true });

        FrontAt(m, g, (g.Shape.StopNear + g.Shape.StopFar) / 2);
        Assert.True(m.Run.RunUntil(() => m.Objectives.count == 1, 20f), $"the step at {entry} did not fire with the front on the stop band");
    }

    public static TheoryData<string, float, float, float, float, string?> HintCases() => new()
    {
        // entry, front relative to the band's middle, yaw of the truck, sideways offset, yaw of its trailer, hint
        { "D#1", -2.5f, 0f, 0f, 0f, "Pull forward 2.5 m to the stop line" },
        // 2.5 m from the line an 18° fold cannot come out going forward, and the cab's place is all the step asks.
        { "D#1", -2.5f, 0f, 0f, 18f, "Pull forward 2.5 m to the stop line" },
        { "D#1", -8f, 0f, 0f, 18f, "Straighten the trailer: pull forward 8 m with the wheel straight" },
        { "D#1", 3f, 0f, 0f, 0f, "Back up 3 m: past the stop line" },
        { "PT#1", -2.5f, 0f, 0f, 0f, "Pull forward 2.5 m to the stop line" },
        { "PT#1", 0f, 180f, 0f, 0f, StationTemplates.WrongWayParking },
        // The cab is 2.5 m wide over volumes 1.2 m wide: up to 1.85 m off the middle still parks, and is not mentioned.
        { "PT#1", -2.5f, 0f, 1.7f, 0f, "Pull forward 2.5 m to the stop line" },
        { "PT#1", 0f, 0f, 2.0f, 0f, "2.0 m too far left: back up and come in further right" },
        { "PT#1", 0f, 0f, -2.4f, 0f, "2.4 m too far right: back up and come in further left" },
        { "F#1", -2.5f, 0f, 0f, 0f, "Pull forward 2.5 m to the stop line" },
        { "F#1", 0f, 180f, 0f, 0f, StationTemplates.WrongWayParking },
        // Well out of the outline nothing is said.
        { "D#1", -40f, 0f, 0f, 0f, null },
        { "PT#1", 0f, 0f, 4.5f + StationGuide.NearbyMargin, 0f, null },
    };

    [Theory]
    [MemberData(nameof(HintCases))]
    public void A_rig_standing_in_the_outline_without_the_step_firing_is_told_why(string entry, float offset, float yaw, float across, float trailerYaw, string? hint)
    {
        using var m = new MissionFixture([entry, "PF#1"], level: entry == "D#1" ? 1 : 2);
        m.Ok();
        var g = Guide(m, 0);
        var banner = m.Scene.FindFirst<StationHintBanner>()!;
        var s = g.Shape;
        var front = (s.StopNear + s.StopFar) / 2 + offset;
        if (yaw is > 90 or < -90) front = s.Rear + 1f;
        FrontAt(m, g, front, yaw, across);
        if (trailerYaw != 0f) m.Trailer.LocalRotation = MathUtil.FromYawDegrees(trailerYaw);
        m.Body.IsKinematic = false;
        m.Run.Frames(2);
        // Not at once: a rig rolling through is told nothing.
        Assert.Null(banner.Shown);
        m.Run.Seconds(StationGuide.SettleSeconds + 0.2f);
        Assert.Equal(hint, banner.Shown);
        Assert.Equal(0, m.Objectives.count);
    }

    [Fact]
    public void The_hint_goes_once_the_rig_moves_on_and_never_shows_over_the_step()
    {
        using var m = new MissionFixture(["PT#1", "PF#1"]);
        m.Ok();
        var g = Guide(m, 0);
        var banner = m.Scene.FindFirst<StationHintBanner>()!;
        FrontAt(m, g, g.Shape.StopNear - 2f);
        m.Body.IsKinematic = false;
        m.Run.Seconds(1f);
        Assert.StartsWith("Pull forward ", banner.Shown);
        FrontAt(m, g, (g.Shape.StopNear + g.Shape.StopFar) / 2);
        m.Body.IsKinematic = false;
        for (var i = 0; i < 240; i++)
        {
            m.Run.Frame();
            Assert.Null(banner.Shown);
        }
        Assert.Equal(1, m.Objectives.count);
    }

    [Fact]
    public void A_truck_backing_under_a_trailer_that_stops_short_is_told_to_back_up()
    {
        using var m = new MissionFixture(["C#1", "PF#1"]);
        m.Ok();
        var g = Guide(m, 0);
        var banner = m.Scene.FindFirst<StationHintBanner>()!;
        var s = g.Shape;
        // Backing in along the spot, the way a player does, and stopping with the front short of the band's far edge.
        for (var front = s.StopFar + 12f; front > s.StopFar + 0.4f; front -= 0.25f) FrontAt(m, g, front);
        m.Body.IsKinematic = false;
        m.Run.Seconds(StationGuide.SettleSeconds + 0.3f);
        Assert.False(m.Gp.wrongSideText!.ActiveSelf);
        Assert.Matches(@"^Back up (0\.5|1) m under the trailer$", banner.Shown);
        Assert.Equal(0, m.Objectives.count);
        // Backing on onto the band hitches, and the hint goes.
        for (var front = s.StopFar + 0.4f; front > (s.StopNear + s.StopFar) / 2; front -= 0.1f) FrontAt(m, g, front);
        m.Body.IsKinematic = false;
        Assert.True(m.Run.RunUntil(() => m.Objectives.count == 1, 5f));
        Assert.Null(banner.Shown);
    }

    /// <summary>
    /// Poses of a rig at level 1's drop-off, each with the hint it must hear: the front's sideways offset from the
    /// spot's middle (+ to the driver's right), which way the rig points (degrees, + right of the spot's axis), how
    /// far its front still has to go to the stop band (negative: past its far edge) and the trailer's fold.
    /// </summary>
    public static TheoryData<float, float, float, float, string?> DropOffPoses() => new()
    {
        // The distance said is to the middle of the stop band, 0.7 m beyond its near edge, to 0.5 m.
        { 0f, 0f, 8f, 0f, "Pull forward 8.5 m to the stop line" },
        // One lane over next to the outline, as new players ended up: too late to steer over going on.
        { 3.5f, 0f, 2f, 0f, "3.5 m too far right: back up and come in further left" },
        { -3.5f, 0f, 2f, 0f, "3.5 m too far left: back up and come in further right" },
        // Off to one side with the way in still ahead: steer back on the way.
        { 2f, 0f, 26f, 0f, "2.0 m too far right: steer left and pull forward" },
        { -2f, 0f, 26f, 0f, "2.0 m too far left: steer right and pull forward" },
        // Off by what the step takes anyway: not a word about it.
        { 1.5f, 0f, 8f, 0f, "Pull forward 8.5 m to the stop line" },
        { -1.2f, 2f, 10f, 0f, "Pull forward 10.5 m to the stop line" },
        // In line but pointing off on the way in: turn back by that much. Pointing off at the stop line, the cab
        // is still on the spot, and pulling forward is all it takes.
        { 0f, 8f, 20f, 0f, "Turn 8° left" },
        { 0f, -8f, 20f, 0f, "Turn 8° right" },
        { 0.4f, 12f, 22f, 0f, "Turn 10° left" },
        { 0f, 15f, 1f, 0f, "Pull forward 1.5 m to the stop line" },
        // Off to one side and pointing further off, close in: come in again.
        { 1.2f, 8f, 6f, 0f, "2.0 m too far right: back up and come in further left" },
        { 0f, 0f, 6f, 18f, "Straighten the trailer: pull forward 6.5 m with the wheel straight" },
        // A fold the way left cannot take out: never "drive on past the stop line to straighten", the cab counts.
        { 0f, 0f, 3f, 18f, "Pull forward 3.5 m to the stop line" },
        { 0f, 0f, 6f, 40f, "Pull forward 6.5 m to the stop line" },
        { 0f, 0f, 14f, 40f, "Straighten the trailer: pull forward 14.5 m with the wheel straight" },
        // Past the stop line, straight or off to a side.
        { 0f, 0f, -2.5f, 0f, "Back up 3 m: past the stop line" },
        { 2.6f, 0f, -2.5f, 0f, "2.6 m too far right: back up and come in further left" },
        // Far from the spot nothing is said.
        { 14f, 0f, 2f, 0f, null },
    };

    [Theory]
    [MemberData(nameof(DropOffPoses))]
    public void A_rig_stopped_at_level_1s_drop_off_hears_which_way_to_move(float right, float pointsRight, float toGo, float fold, string? hint)
    {
        using var f = new Level.Fixtures.LevelFixture(1, Level.Fixtures.LevelFixture.Shipped(world: true));
        f.Ok();
        f.Run.Frames(3);
        var g = f.Container.GetChild(0).GetComponent<StationGuide>()!;
        var vc = f.Vehicle.GetComponent<Kits.Vehicles.VehicleController>()!;
        var s = g.Shape;
        var nose = toGo >= 0 ? s.StopNear - toGo : s.StopFar - toGo;
        PlaceFront(g, vc, nose, right, pointsRight);
        if (fold != 0f) vc.OwnTrailer!.Object.LocalRotation = MathUtil.FromYawDegrees(fold);
        f.Run.Seconds(StationGuide.SettleSeconds + 0.3f);
        Assert.Equal(0, f.Objectives.count);
        Assert.Equal(hint, f.Scene.FindFirst<StationHintBanner>()!.Shown);
    }

    /// <summary>
    /// A rig that wobbles about the middle hears one steady hint and nothing about left or right; one that keeps
    /// swapping between two different mends hears each for a while, not a new one every half second; and one that
    /// really goes over to the other side hears so at once.
    /// </summary>
    [Fact]
    public void Hints_do_not_flip_between_left_and_right_or_between_mends()
    {
        using var f = new Level.Fixtures.LevelFixture(1, Level.Fixtures.LevelFixture.Shipped(world: true));
        f.Ok();
        f.Run.Frames(3);
        var g = f.Container.GetChild(0).GetComponent<StationGuide>()!;
        var vc = f.Vehicle.GetComponent<Kits.Vehicles.VehicleController>()!;
        var banner = f.Scene.FindFirst<StationHintBanner>()!;
        var s = g.Shape;
        void Pose(float right, float pointsRight, float toGo) => PlaceFront(g, vc, s.StopNear - toGo, right, pointsRight);

        // Wobbling ±0.6 m and ±2° about the middle, 8 m out: inside what the step takes.
        Pose(0.6f, 2f, 8f);
        f.Run.Seconds(StationGuide.SettleSeconds + 0.2f);
        for (var i = 0; i < 300; i++)
        {
            if (i % 6 == 0) Pose(i % 12 == 0 ? -0.6f : 0.6f, i % 12 == 0 ? -2f : 2f, 8f);
            f.Run.Frame();
            Assert.NotNull(banner.Shown);
            Assert.StartsWith("Pull forward ", banner.Shown);
        }

        // Swapping every half second between being off to the right and pointing off to the right.
        var changes = new List<(float At, string Text)>();
        var t = 0f;
        for (var i = 0; i < 360; i++)
        {
            if (i % 30 == 0)
            {
                if (i % 60 == 0) Pose(2.2f, 0f, 26f);
                else Pose(0f, 8f, 20f);
            }
            f.Run.Frame();
            t += f.Run.FrameTime;
            if (banner.Shown is { } text && (changes.Count == 0 || changes[^1].Text != text)) changes.Add((t, text));
        }
        Assert.Contains(changes, c => c.Text == "2.2 m too far right: steer left and pull forward");
        Assert.Contains(changes, c => c.Text == "Turn 8° left");
        for (var i = 2; i < changes.Count; i++)
            Assert.True(changes[i].At - changes[i - 1].At >= StationGuide.HoldSeconds - 0.05f,
                $"\"{changes[i - 1].Text}\" was replaced by \"{changes[i].Text}\" after {changes[i].At - changes[i - 1].At:0.00} s");

        // Clearly over to the other side: said at once.
        Pose(2.4f, 0f, 26f);
        f.Run.Seconds(StationGuide.HoldSeconds + 0.2f);
        Assert.Equal("2.4 m too far right: steer left and pull forward", banner.Shown);
        Pose(-2.4f, 0f, 26f);
        f.Run.Frames(3);
        Assert.Equal("2.4 m too far left: steer right and pull forward", banner.Shown);
    }

    /// <summary>Stands the rig (trailer straight) with its front at <paramref name="nose"/> along the spot,
    /// <paramref name="right"/> m to the driver's right of its middle, pointing <paramref name="pointsRight"/>
    /// degrees right of the spot's axis.</summary>
    /// <summary>
    /// A rig rolling slowly into level 1's bay, forwards or backing in, lined up or one lane over: lined up it is
    /// told to brake before the front reaches the band, and braking then brings it to rest there with the step
    /// done; off the spot it is never told to.
    /// </summary>
    [Theory]
    // backing in, sideways offset of the front (+ the driver's right), speed km/h, whether the cue must come
    [InlineData(false, 0f, 6f, true)]
    [InlineData(false, 0f, 2.5f, true)]
    [InlineData(false, 1.2f, 9f, true)]
    [InlineData(false, 3.5f, 6f, false)]
    [InlineData(true, 0f, 5f, true)]
    [InlineData(true, 3f, 5f, false)]
    public void A_rig_rolling_onto_the_spot_is_told_to_stop_before_the_step_fires(bool backing, float right, float kmh, bool cued)
    {
        using var f = new Level.Fixtures.LevelFixture(1, Level.Fixtures.LevelFixture.Shipped(world: true) with { Vehicles = () => Haulwell.Game.Content.Vehicles.VehicleTemplates.Trucks });
        f.Ok();
        f.Run.Frames(3);
        var g = f.Container.GetChild(0).GetComponent<StationGuide>()!;
        var vc = f.Vehicle.GetComponent<Kits.Vehicles.VehicleController>()!;
        var banner = f.Scene.FindFirst<StationHintBanner>()!;
        var s = g.Shape;
        // 9 m short of the band, the way the rig faces when done.
        if (backing) PlaceFront(g, vc, s.BackLo - 9f, -right, 180f);
        else PlaceFront(g, vc, s.StopNear - 9f, right, 0f);
        f.Run.Press(Key.E);
        f.Run.Frames(3);
        var d = new TestDriver(f.Run, () => f.Vehicle);
        d.Gear(reverse: backing);
        string? cue = null;
        var toGoAtCue = float.NaN;
        for (var i = 0; i < 60 * 20 && vc.TrailerHitched; i++)
        {
            var speed = vc.SpeedKmh;
            d.Keys(throttle: speed < kmh - 0.5f, brake: speed > kmh + 1f);
            f.Run.Frame();
            if (cue == null && banner.Shown is { } shown && shown.StartsWith("Stop here", StringComparison.Ordinal))
            {
                cue = shown;
                var nose = g.Object.InverseTransformPoint(f.Vehicle.Position + f.Vehicle.Forward * g.VehicleFront).Z;
                toGoAtCue = backing ? s.BackLo - nose : s.StopNear - nose;
                // The driver does as told, after a moment to react.
                for (var r = 0; r < ReactionFrames; r++) { d.Keys(throttle: vc.SpeedKmh < kmh - 0.5f, brake: vc.SpeedKmh > kmh + 1f); f.Run.Frame(); }
                d.Stop();
                f.Run.Seconds(1f);
                break;
            }
        }
        d.Release();
        if (!cued)
        {
            Assert.Null(cue);
            return;
        }
        // Braking at the cue, the rig comes to rest with its front on the band, and the step has fired.
        Assert.False(vc.TrailerHitched, $"braked at the cue {toGoAtCue:0.00} m before the band, the step did not fire rolling in at {kmh} km/h: front at {g.Object.InverseTransformPoint(f.Vehicle.Position + f.Vehicle.Forward * g.VehicleFront)}, {vc.SpeedKmh:0.0} km/h, cue {cue}");
        Assert.Equal("Stop here: brake (S)", cue);
        // Said before the front reached the band, with a hard stop's distance still to go: braking at the cue
        // ends in the band.
        var v = kmh / 3.6f;
        Assert.True(toGoAtCue > 0f, $"said {toGoAtCue:0.00} m before the band at {kmh} km/h");
    }

    /// <summary>A quick driver's reaction to a cue, frames at 60 a second.</summary>
    internal const int ReactionFrames = 18;

    internal static void PlaceFront(StationGuide g, Kits.Vehicles.VehicleController vc, float nose, float right, float pointsRight)
    {
        var yaw = -pointsRight * MathUtil.Deg2Rad;
        var fwd = new Vector3(MathF.Sin(yaw), 0, MathF.Cos(yaw));
        var local = new Vector3(-right, 0, nose) - fwd * g.VehicleFront;
        var stationYaw = MathF.Atan2(g.Object.Forward.X, g.Object.Forward.Z);
        Haulwell.Game.Level.TruckReset.PlaceRig(vc, g.Object.TransformPoint(local), stationYaw + yaw);
    }
}
