/*
 * Checks where a station's trigger volumes lie by placing a truck at chosen offsets and reading
 * the truck's ContactLog. Yard sets up one station in a level 2 fixture; its Truck method moves
 * the vehicle and runs frames, after which Touching tells how many volumes are touched at that
 * moment and Starts how many contacts have begun since the log started. Sweeps call Truck in small
 * steps and note the first offset with two volumes touched. The remaining tests build templates
 * and inspect their child order, names and tags, since those are looked up by index or name.
 */
using System.Numerics;
using Haulwell.Engine;
using Haulwell.Game.Content.Level;
using Haulwell.Game.Level;
using Haulwell.Game.Tests.Level.Fixtures;
using Xunit;

namespace Haulwell.Game.Tests.Level;

/// <summary>A station's two volumes are both touched only when the vehicle really stands on its spot.</summary>
[Collection(RunState.Name)]
public class StationVolumeTests
{
    /// <summary>
    /// One station and one truck in a level of their own. The yard owns its fixture, so each test
    /// must dispose it; F is a field initialiser and is therefore ready before the constructor body
    /// uses it.
    /// </summary>
    sealed class Yard : IDisposable
    {
        public readonly LevelFixture F = new(2);
        public readonly SceneObject Station;
        public readonly ContactLog Log;

        public Yard(int template, Vector3 at, float yaw)
        {
            Station = F.Host.Instantiate(F.Gp.spawnableTruckPoints[template], at, MathUtil.FromYawDegrees(yaw));
            // Templates are stored inactive, so the copy has to be switched on before a truck can
            // touch it.
            Station.SetActive(true);
            Log = F.Vehicle.GetComponent<ContactLog>()!;
        }

        /// <summary>Puts the (frozen) truck at an offset in the station's frame and lets physics look.</summary>
        public void Truck(float along, float across = 0, float yaw = 0)
        {
            // along is the station's own Z and across its X. With the station at (-150, 0, 60)
            // turned 180 degrees, along = -12 puts the truck at (-150, 0, 72). Concatenate applies
            // the truck's yaw first and then the station's rotation, so yaw 10 there gives a
            // heading of 190.
            var rot = Station.Rotation;
            F.Vehicle.Position = Station.Position + Vector3.Transform(new Vector3(across, 0, along), rot);
            F.Vehicle.Rotation = Quaternion.Concatenate(MathUtil.FromYawDegrees(yaw), rot);
            // Two frames of 1/60 s outlast one 0.02 s physics step, so at least one step sees the
            // new position; a single frame can pass without any.
            F.Run.Frames(2);
        }

        public void Dispose() => F.Dispose();
    }

    [Theory]
    [InlineData(SpawnCodes.TruckParking, "ParkTruck")]
    [InlineData(SpawnCodes.DropOff, "DisconnectTrailer")]
    [InlineData(SpawnCodes.Refuelling, "FillGas")]
    public void A_truck_on_the_spot_touches_both_volumes_once_each(int template, string tag)
    {
        using var y = new Yard(template, new Vector3(200, 0, -40), 90);
        y.Truck(0);
        Assert.Equal(2, y.Log.Touching.GetValueOrDefault(tag));
        // Counting distinct volumes among the start events rules out one volume being entered
        // twice and passing for two.
        Assert.Equal(2, y.Log.Events.Where(e => e.Tag == tag && e.Start).Select(e => e.Volume).Distinct().Count());
    }

    [Theory]
    [InlineData(SpawnCodes.TruckParking, "ParkTruck", -2f, 0f, 0f)]
    [InlineData(SpawnCodes.TruckParking, "ParkTruck", 2f, 0f, 0f)]
    [InlineData(SpawnCodes.TruckParking, "ParkTruck", 0f, 2.5f, 0f)]
    [InlineData(SpawnCodes.TruckParking, "ParkTruck", 0f, 0f, 90f)]
    [InlineData(SpawnCodes.DropOff, "DisconnectTrailer", -1.5f, 0f, 0f)]
    [InlineData(SpawnCodes.Refuelling, "FillGas", 1.5f, 0f, 0f)]
    public void A_truck_short_of_beside_or_across_the_spot_touches_at_most_one(int template, string tag, float along, float across, float yaw)
    {
        using var y = new Yard(template, new Vector3(200, 0, -40), 0);
        y.Truck(along, across, yaw);
        // One volume may be touched or none; what must not happen is both at once away from the
        // spot.
        Assert.True(y.Log.Touching.GetValueOrDefault(tag) <= 1, $"{y.Log.Touching.GetValueOrDefault(tag)} volumes touched");
    }

    [Theory]
    // a two-way drop-off's low volume for a rig backed in lies under the truck 12 m back
    [InlineData(SpawnCodes.TruckParking, "ParkTruck", 2)]
    [InlineData(SpawnCodes.DropOff, "DisconnectTrailer", 3)]
    [InlineData(SpawnCodes.Refuelling, "FillGas", 2)]
    public void Driving_onto_the_spot_fires_only_as_the_truck_arrives(int template, string tag, int volumesTouched)
    {
        using var y = new Yard(template, new Vector3(-150, 0, 60), 180);
        // Roll in from 12 m back in 10 cm steps; the second volume must not be reached early.
        var firstTwo = float.NaN;
        // Adding 0.1 repeatedly leaves a small rounding error, so the limit is a little above 0 to
        // keep the final position on the spot in the sweep.
        for (var along = -12f; along <= 0.001f; along += 0.1f)
        {
            y.Truck(along);
            if (float.IsNaN(firstTwo) && y.Log.Touching.GetValueOrDefault(tag) >= 2) firstTwo = along;
        }
        // NaN sorts below every number in .NET, so a sweep that never touched two volumes fails
        // this range as well as one that touched them too early.
        Assert.InRange(firstTwo, -0.8f, 0.01f);
        // Each volume started touching once: one collider of the truck reaches it.
        Assert.Equal(volumesTouched, y.Log.Starts(tag));
    }

    [Theory]
    // straight in, and askew and off the middle as a newcomer arrives
    [InlineData(0f, 0f)]
    [InlineData(10f, 0.7f)]
    [InlineData(-10f, -0.7f)]
    public void A_drop_off_fires_for_a_truck_driven_in_only_at_its_far_end_and_for_one_backed_in_only_at_its_near_end(float yaw, float across)
    {
        using var y = new Yard(SpawnCodes.DropOff, new Vector3(-150, 0, 60), 180);
        // Distance from the truck's origin to its nose, needed below to place a truck by its nose
        // when it faces out.
        var front = y.F.Vehicle.GetComponent<Kits.Vehicles.VehicleController>()!.profile is var p ? p.FrontAxleZ + p.FrontOverhang : 0f;
        // Driven in from beyond where a backed-in cab ends: two volumes at once only on arrival.
        var firstTwo = float.NaN;
        for (var along = -32f; along <= 0.001f; along += 0.05f)
        {
            y.Truck(along, across, yaw);
            if (float.IsNaN(firstTwo) && y.Log.Touching.GetValueOrDefault("DisconnectTrailer") >= 2) firstTwo = along;
        }
        // (askew, the cab's corners reach the front pair a little earlier)
        Assert.InRange(firstTwo, -1.5f, 0.01f);

        // Backed in facing out, from well outside the bay: two at once once the cab reaches the near end.
        using var b = new Yard(SpawnCodes.DropOff, new Vector3(-150, 0, 60), 180);
        // The second yard has its own truck and log, so contacts from driving in cannot count
        // towards backing in.
        var backedFront = float.NaN;
        for (var nose = -32f; nose <= StationTemplates.BackedInFrontLatest + 0.001f; nose += 0.05f)
        {
            // The truck faces the station's negative Z, so its origin sits front metres further in
            // than its nose. If front were 4, nose = -32 would put the origin at -28. The extra
            // yaw makes this approximate for the askew cases.
            b.Truck(nose + front, across, 180f + yaw);
            if (float.IsNaN(backedFront) && b.Log.Touching.GetValueOrDefault("DisconnectTrailer") >= 2) backedFront = nose;
        }
        // The pair must be reached 1.5 to 3.5 m before the latest allowed nose position, which
        // leaves room for a driver who stops a little short of it.
        Assert.InRange(backedFront, StationTemplates.BackedInFrontLatest - 3.5f, StationTemplates.BackedInFrontLatest - 1.5f);
    }

    [Fact]
    public void The_refuelling_volumes_are_grandchildren_of_their_station()
    {
        using var y = new Yard(SpawnCodes.Refuelling, Vector3.Zero, 0);
        var volumes = new List<BoxCollider>();
        y.Station.GetComponentsInChildren(volumes, includeHidden: true);
        var fill = volumes.Where(v => v.Tag == "FillGas").ToList();
        // Assert.All passes on an empty list, so the count has to be checked before the parents.
        Assert.Equal(2, fill.Count);
        Assert.All(fill, v => Assert.Same(y.Station, v.Object.Parent!.Parent));
    }

    [Theory]
    [InlineData(SpawnCodes.Hitching, "Station_C", 0)]
    [InlineData(SpawnCodes.DropOff, "Station_D", 4)]
    [InlineData(SpawnCodes.Refuelling, "Station_F", 2)]
    [InlineData(SpawnCodes.Loading, "Station_L", 0)]
    [InlineData(SpawnCodes.ForkliftParking, "Station_PF", 2)]
    [InlineData(SpawnCodes.TruckParking, "Station_PT", 2)]
    [InlineData(SpawnCodes.Unloading, "Station_U", 0)]
    public void Templates_are_stored_hidden_with_their_marker_under_particalsParent(int template, string name, int volumesOfItsTag)
    {
        using var f = new LevelFixture(2);
        var t = f.Gp.spawnableTruckPoints[template].Build();
        Assert.Equal(name, t.Name);
        Assert.False(t.ActiveSelf);
        Assert.Equal(StationTemplates.ParticalsParent, t.GetChild(0).Name);
        // Yards carry their marker; the spots a vehicle fills draw their outline under it once they come up.
        var yard = template is SpawnCodes.Loading or SpawnCodes.Unloading;
        // A station has either a ready-made marker or a StationGuide, not both: yards the first,
        // the other four kinds the second.
        Assert.Equal(yard, t.GetChild(0).ChildCount > 0);
        Assert.Equal(!yard, t.GetComponent<Haulwell.Game.Missions.StationGuide>() != null);
        var tags = new List<BoxCollider>();
        t.GetComponentsInChildren(tags, includeHidden: true);
        // Only triggers with the station's own tag are counted. The drop-off has four, a pair for
        // each way of arriving; kinds without a tag here search for "none" and expect 0.
        var tag = template switch { SpawnCodes.DropOff => "DisconnectTrailer", SpawnCodes.Refuelling => "FillGas", SpawnCodes.ForkliftParking => "ParkFork", SpawnCodes.TruckParking => "ParkTruck", _ => "none" };
        Assert.Equal(volumesOfItsTag, tags.Count(c => c.Tag == tag && c.IsTrigger));
    }

    [Fact]
    public void Forklift_yards_have_their_forklift_start_as_second_child()
    {
        using var f = new LevelFixture(2);
        foreach (var i in new[] { SpawnCodes.Loading, SpawnCodes.Unloading })
        {
            var t = f.Gp.spawnableTruckPoints[i].Build();
            // Child 0 is the marker's parent, so the forklift start is fixed at index 1; inserting
            // a child before it would break this order.
            Assert.Equal("ForkliftStart", t.GetChild(1).Name);
            Assert.Equal(StationTemplates.BoxSlots, t.Find("ObjectToBeLoadedPositions")!.ChildCount);
        }
        var u = f.Gp.spawnableTruckPoints[SpawnCodes.Unloading].Build();
        var drops = u.Find("DropPoints")!;
        Assert.Equal(StationTemplates.DropPointCount, drops.ChildCount);
        Assert.All(drops.Children, d => Assert.False(d.ActiveSelf));
    }

    [Fact]
    public void A_truck_passing_a_waypoint_steps_the_arrow_once()
    {
        using var f = new LevelFixture(2);
        var log = f.Vehicle.GetComponent<ContactLog>()!;
        // The waypoint is held from before the drive, so the truck keeps to this one from 12 m
        // before to 12 m past it even once the arrow has moved on.
        var wp = f.Arrow.Objective()!;
        Assert.Equal("ArrowPointer", wp.Tag);
        var fwd = wp.Forward;
        for (var s = -12f; s <= 12f; s += 0.25f)
        {
            f.Vehicle.Position = wp.Position + fwd * s;
            f.Vehicle.Rotation = wp.Rotation;
            f.Run.Frames(1);
        }
        Assert.Equal(1, log.Starts("ArrowPointer"));
    }
}

/// <summary>
/// Compares two ways of getting a yard's marker, the one already inside the station template and
/// the one built alone by StationTemplates.Marker, which must agree in name and local position. No
/// level is loaded; both come from the same set of materials.
/// </summary>
[Collection(RunState.Name)]
public class StationMarkerTests
{
    // The spots a vehicle has to fill draw their outline from their volumes instead (see the guide tests).
    [Theory]
    [InlineData(SpawnCodes.Loading)]
    [InlineData(SpawnCodes.Unloading)]
    public void The_marker_template_matches_the_marker_placed_in_each_yard(int template)
    {
        var materials = LevelMaterials.Create();
        var station = StationTemplates.All(materials)[template].Build();
        var placed = station.Find(StationTemplates.ParticalsParent)!.GetChild(0);
        var marker = StationTemplates.Marker(template, materials).Build();
        Assert.Equal(placed.Name, marker.Name);
        Assert.Equal(placed.LocalPosition, marker.LocalPosition);
        Assert.NotNull(marker.GetComponent<MarkerBob>());
    }
}
