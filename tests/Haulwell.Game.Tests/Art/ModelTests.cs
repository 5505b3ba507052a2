/*
 * Checks the node trees that Models builds: names, child order, positions, sizes and materials
 * that code using the models can depend on. One theory runs each entry of s_factories through
 * AssertSound, and the tests after it go by group: tractor units, trailers, forklift and boxes,
 * people, props. Trees are read with Get for a node by name, PositionOf and TransformOf for its
 * place within the tree, and Bounds for extents in the node's own frame. Left is +X, up is +Y and
 * front is +Z throughout, with the ground at Y = 0. Several tests join two models, such as a
 * driver in a truck or a box on a forklift, to prove that their separate measurements fit.
 */
using System.Numerics;
using Haulwell.Game.Content.Art;
using Xunit;
using static Haulwell.Game.Tests.Art.MeshChecks;

namespace Haulwell.Game.Tests.Art;

public class ModelTests
{
    /// <summary>
    /// Factories are stored rather than finished models, so each test gets nodes of its own and can
    /// move them freely. Other tests look models up by these keys, so renaming a key means changing
    /// their data too.
    /// </summary>
    static readonly Dictionary<string, Func<ModelNode>> s_factories = new()
    {
        ["Truck0"] = () => Models.Truck(0), ["Truck1"] = () => Models.Truck(1), ["Truck2"] = () => Models.Truck(2), ["Truck3"] = () => Models.Truck(3),
        ["BoxVan"] = Models.TrailerBoxVan, ["Flatbed"] = Models.TrailerFlatbed, ["Container"] = Models.TrailerContainer,
        ["TrailerStand"] = Models.TrailerStand, ["Forklift"] = Models.Forklift,
        ["CargoBox0"] = () => Models.CargoBox(0), ["CargoBox1"] = () => Models.CargoBox(1), ["CargoBox2"] = () => Models.CargoBox(2),
        ["FuelPump"] = Models.FuelPump, ["HoseEnd"] = Models.HoseEnd, ["HoseSegment"] = Models.HoseSegment, ["Canopy"] = () => Models.Canopy(),
        ["Attendant"] = Models.Attendant, ["Driver"] = Models.Driver, ["Bystander0"] = () => Models.Bystander(0), ["Bystander5"] = () => Models.Bystander(5),
        ["HandRefL"] = () => Models.HandReference(true), ["HandRefR"] = () => Models.HandReference(false),
        ["Gate"] = () => Models.Gate(), ["NavigationArrow"] = Models.NavigationArrow,
        ["MarkerRing"] = () => Models.MarkerRing(), ["MarkerRect"] = () => Models.MarkerRect(), ["DropPoint"] = () => Models.DropPointMarker(),
        ["TrafficCone"] = Models.TrafficCone, ["Pine"] = () => Models.Tree(TreeKind.Pine, 3), ["Broadleaf"] = () => Models.Tree(TreeKind.Broadleaf, 4),
        ["Poplar"] = () => Models.Tree(TreeKind.Poplar, 5), ["StreetLamp"] = Models.StreetLamp, ["Turntable"] = () => Models.Turntable(),
        ["Building"] = () => Models.Building(14, 10, 6, 2), ["BuildingBlock"] = () => Models.BuildingBlock(7), ["Warehouse"] = () => Models.Warehouse(),
        ["Rock"] = () => Models.RockChunk(3), ["Cliff"] = () => Models.Cliff(1), ["RackShelf"] = () => Models.RackShelf(), ["Crate"] = () => Models.Crate(),
        ["RoadSegment"] = () => Models.RoadSegment(), ["ParkingBay"] = () => Models.ParkingBay(), ["SkyDome"] = () => Models.SkyDome(),
    };

    /// <summary>
    /// Only the names travel as test data, which gives each model its own readable test case. An
    /// entry added to the table is picked up here without further work.
    /// </summary>
    public static TheoryData<string> Factories => new(s_factories.Keys);

    [Theory]
    [MemberData(nameof(Factories))]
    public void Every_model_builds_sound_meshes_with_known_materials(string name)
    {
        var root = s_factories[name]();
        bool anyMesh = false;
        foreach (var node in root.DepthFirst())
        {
            Assert.False(string.IsNullOrWhiteSpace(node.Name));
            // Adding the three parts checks them together, because a NaN or an infinity in any of
            // them leaves the sum non-finite.
            Assert.True(float.IsFinite(node.Position.X + node.Position.Y + node.Position.Z));
            AssertNear(1, node.Rotation.Length(), 1e-4f, $"{node.Name} rotation length");
            // Nodes without a mesh only carry a position or group other nodes, so the mesh and
            // material checks do not apply to them.
            if (node.Mesh is null) continue;
            anyMesh = true;
            AssertSound(node.Mesh);
            Assert.Contains(node.Material, MaterialKeys.All);
        }
        // hand references are pose carriers only
        Assert.True(anyMesh || name.StartsWith("HandRef"), $"{name} draws nothing");
    }

    [Fact]
    public void Building_the_same_model_twice_gives_separate_nodes_sharing_meshes()
    {
        var a = Models.Truck(1); var b = Models.Truck(1);
        Assert.NotSame(a.Get("Wheel_FL"), b.Get("Wheel_FL"));
        // Nodes are created for each call but the geometry is one instance, so changing a mesh
        // through one truck would change the other truck as well.
        Assert.Same(a.Get("Wheel_FL").Mesh, b.Get("Wheel_FL").Mesh);
        // Moves a wheel of one truck to the origin and looks at the other. The real hub is never
        // at the origin, since it sits one wheel radius above the ground.
        a.Get("Wheel_FL").Position = Vector3.Zero;
        Assert.NotEqual(Vector3.Zero, b.Get("Wheel_FL").Position);
    }

    // ---------------------------------------------------------------- tractor units

    public static TheoryData<int> Trucks => new(Enumerable.Range(0, Models.TruckCount));

    [Theory]
    [MemberData(nameof(Trucks))]
    public void Truck_children_are_in_the_documented_order_with_the_engine_effect_sixth(int index)
    {
        var truck = Models.Truck(index);
        // The comparison includes order, because the effect node is also fetched by index 5 below.
        // A part inserted before it would shift that index.
        Assert.Equal(["Body", "Wheels", "Interior", "FifthWheel", "Anchors", "EngineEffect"], truck.Children.Select(c => c.Name));
        var effect = truck.Children[5];
        Assert.Contains(effect.DepthFirst(), n => n.Material == MaterialKeys.Smoke);
        Assert.Contains(effect.DepthFirst(), n => n.Material == MaterialKeys.Glow);
    }

    [Theory]
    [MemberData(nameof(Trucks))]
    public void Truck_wheels_are_separate_nodes_centred_on_their_hubs(int index)
    {
        var truck = Models.Truck(index);
        var layout = Models.TruckLayoutOf(index);
        var names = new List<string> { "Wheel_FL", "Wheel_FR", "Wheel_RL", "Wheel_RR" };
        // A tandem truck has a second rear axle, whose wheels are listed after the first four.
        if (layout.Tandem) names.AddRange(["Wheel_RL2", "Wheel_RR2"]);
        Assert.Equal(names, truck.Get("Wheels").Children.Select(c => c.Name));
        foreach (var n in names)
        {
            var w = truck.Get(n);
            var p = truck.PositionOf(n);
            Assert.Empty(w.Children);
            // The hub sits one radius up, so a wheel of that radius just reaches the ground at Y =
            // 0.
            AssertNear(layout.WheelRadius, p.Y, 1e-4f, $"{n} hub height");
            // left is +X, front is +Z
            Assert.Equal(n[7] == 'L', p.X > 0);
            // Characters 6 and 7 of a name such as Wheel_FL give the axle end and the side.
            // Wheel_RL2 follows the same pattern, as its digit comes after them.
            Assert.Equal(n[6] == 'F', p.Z > 0);
            var mesh = w.Mesh!;
            // Half the length of min + max is the distance from the node's origin to the middle of
            // the mesh. Within 2 cm, a wheel turned about its node spins without visible wobble.
            AssertNear(0, (mesh.BoundsMin + mesh.BoundsMax).Length() / 2, 0.02f, $"{n} mesh centre");
            AssertNear(layout.WheelRadius, mesh.BoundsMax.Y, 0.01f, $"{n} radius");
            Assert.True(p.Y - mesh.BoundsMax.Y > -0.02f, $"{n} tyre touches the ground");
        }
        // With two rear axles the wheelbase is measured to the point midway between them,
        // otherwise to the single one.
        float wheelbase = truck.PositionOf("Wheel_FL").Z - (layout.Tandem ? (truck.PositionOf("Wheel_RL").Z + truck.PositionOf("Wheel_RL2").Z) / 2 : truck.PositionOf("Wheel_RL").Z);
        Assert.InRange(wheelbase, 3.5f, 5.0f);
    }

    [Theory]
    [MemberData(nameof(Trucks))]
    public void Truck_proportions_match_real_tractor_units(int index)
    {
        var truck = Models.Truck(index);
        // The whole Body subtree includes the mirrors, while the paint mesh alone gives the width
        // of the shell, so the two widths have separate ranges.
        var (min, max) = truck.Get("Body").Bounds();
        var paint = truck.Get("Body_paint").Mesh!;
        Assert.InRange(paint.BoundsMax.X - paint.BoundsMin.X, 2.3f, 2.55f);           // body width without mirrors
        Assert.InRange(max.X - min.X, 2.5f, 3.2f);                                   // with mirrors
        Assert.InRange(max.Z - min.Z, 5.8f, 8.0f);                                   // a bonneted 6×4 is the longest
        Assert.InRange(paint.BoundsMax.Y, 3.0f, 4.0f);
        Assert.InRange(min.Y, 0.15f, 0.6f);                                          // ground clearance under the body
    }

    [Theory]
    [MemberData(nameof(Trucks))]
    public void Truck_vertex_budget_suits_software_rendering(int index)
    {
        var truck = Models.Truck(index);
        // Tandem trucks carry two more wheels and get a larger allowance. The lower bound of 1000
        // catches a truck that has lost most of its parts.
        int limit = Models.TruckLayoutOf(index).Tandem ? 4300 : 3300;
        Assert.InRange(truck.TotalVertexCount(), 1000, limit);
    }

    [Theory]
    [MemberData(nameof(Trucks))]
    public void Truck_hitch_sits_where_a_trailer_kingpin_expects_it_and_the_trailer_clears_the_cab(int index)
    {
        var truck = Models.Truck(index);
        var fifth = truck.PositionOf("FifthWheel");
        // Trailers are modelled with their kingpin at this same height, so coupling needs no
        // vertical adjustment.
        AssertNear(Models.TrailerLayout.KingpinHeight, fifth.Y, 1e-4f, "fifth wheel height");
        Assert.Equal(0, fifth.X);
        // the fifth wheel plate's top is the node origin
        AssertNear(0, truck.Get("FifthWheel").Mesh!.BoundsMax.Y, 0.005f, "plate top");
        // a trailer corner swings round the kingpin; at 90° it must miss the cab and the exhaust stacks
        float swing = MathF.Sqrt(Models.TrailerLayout.KingpinSetBack * Models.TrailerLayout.KingpinSetBack + Models.TrailerLayout.HalfWidth * Models.TrailerLayout.HalfWidth);
        // Taken from the mesh itself and compared with truck coordinates, which holds while the
        // Body_paint node sits unmoved at the truck's origin. The front is +Z, so the smallest Z
        // is the back of the cab.
        float cabBack = truck.Get("Body_paint").Mesh!.BoundsMin.Z;
        // The swing is the distance from the kingpin to a front corner of the trailer, set-back
        // and half width joined by Pythagoras. The gap behind the cab must exceed it for the
        // corner to pass at any angle.
        Assert.True(cabBack - fifth.Z > swing, $"cab back {cabBack} is within {swing} m of the kingpin at {fifth.Z}");
        // Stacks can stand off to one side, so the clearance is the horizontal distance in X and Z
        // rather than the gap along Z alone.
        foreach (var tip in truck.Get("Anchors").Children.Where(c => c.Name.StartsWith("ExhaustTip")))
        {
            var d = new Vector2(tip.Position.X, tip.Position.Z - fifth.Z).Length();
            Assert.True(d > swing, $"{tip.Name} is within the trailer's swing");
        }
        // nothing under the trailer's nose stands above the fifth wheel
        foreach (var part in new[] { "Body_trim", "Body_chrome", "Body_lamp", "Body_paint" })
            foreach (var p in truck.Get(part).Mesh!.Positions.Where(p => p.Z < fifth.Z + Models.TrailerLayout.KingpinSetBack && MathF.Abs(p.X) < Models.TrailerLayout.HalfWidth))
                Assert.True(p.Y <= fifth.Y + 0.01f, $"{part} reaches {p.Y} m under the trailer at {p}");
    }

    [Theory]
    [MemberData(nameof(Trucks))]
    public void Truck_cabin_carries_the_driver_targets(int index)
    {
        var truck = Models.Truck(index);
        var steer = truck.Get("SteeringWheel");
        // Order matters as well as presence: left grip first, then right. Both are children of the
        // steering wheel, so they turn with it.
        Assert.Equal(["GripL", "GripR"], steer.Children.Select(c => c.Name));
        Assert.True(truck.PositionOf("GripL").X > truck.PositionOf("GripR").X, "left grip on the left");
        // Single fails if a pedal has no child or more than one. The reach test relies on this
        // when it takes the pedal's first child as the foot target.
        foreach (var pedal in new[] { "Pedal_Gas", "Pedal_Brake" })
            Assert.Equal("FootTarget", truck.Get(pedal).Children.Single().Name);
        // Left is +X, so the pedal further to the right has the smaller X.
        Assert.True(truck.PositionOf("Pedal_Gas").X < truck.PositionOf("Pedal_Brake").X, "the accelerator is right of the brake");
        var seat = truck.PositionOf("DriverSeat");
        Assert.True(seat.X > 0, "left-hand drive");
        Assert.True(truck.PositionOf("SteeringWheel").Z > seat.Z && truck.PositionOf("Pedal_Gas").Z > seat.Z);
        var cap = truck.PositionOf("FuelCap");
        Assert.True(cap.X > 0 && cap.Y is > 0.8f and < 1.3f, $"filler cap at {cap}");
        var stand = truck.TransformOf("FuelStand");
        // The stand point is where a person's root goes, so it has to lie exactly on the ground.
        Assert.Equal(0, stand.Translation.Y);
        // the attendant standing there faces the cap
        var facing = Vector3.TransformNormal(Vector3.UnitZ, stand);
        // Above 0.5 means within 60°. The line to the cap also climbs, which lowers the score:
        // from 1 m away, a cap 1 m up gives only about 0.71 even when faced squarely.
        Assert.True(Vector3.Dot(facing, Vector3.Normalize(cap - stand.Translation)) > 0.5f);
    }

    [Theory]
    [MemberData(nameof(Trucks))]
    public void Seated_driver_can_reach_wheel_and_pedals_from_the_seat(int index)
    {
        var truck = Models.Truck(index);
        var driver = Models.Driver();
        driver.Position = truck.PositionOf("DriverSeat");
        // Once the driver is a child of the truck, his bones and the truck's grips and pedals can
        // be looked up in one tree and compared in the same coordinates.
        truck.Add(driver);
        // Upper plus lower limb lengths in metres: an arm reaches 0.54 and a leg 0.80.
        const float arm = 0.29f + 0.25f, leg = 0.42f + 0.38f;
        foreach (var (shoulder, grip) in new[] { ("LeftUpperArm", "GripL"), ("RightUpperArm", "GripR") })
        {
            float d = Vector3.Distance(truck.PositionOf(shoulder), truck.PositionOf(grip));
            // Beyond full length the hand cannot touch the grip, and below 45 % of it, about 0.24
            // m, the elbow would be folded too tightly.
            Assert.InRange(d, arm * 0.45f, arm);
        }
        foreach (var (hip, pedal) in new[] { ("LeftUpperLeg", "Pedal_Brake"), ("RightUpperLeg", "Pedal_Gas") })
        {
            var target = truck.TransformOf(pedal);
            // Both pedals have a child called FootTarget, so a lookup by name from the truck would
            // be ambiguous. The child's local position is carried through the transform of its own
            // pedal instead.
            var foot = Vector3.Transform(truck.Get(pedal).Children[0].Position, target);
            float d = Vector3.Distance(truck.PositionOf(hip), foot);
            Assert.InRange(d, leg * 0.5f, leg);
        }
        // the head is inside the cab below the roof
        var head = truck.PositionOf("Head");
        // The point 0.23 m above the Head node has to fall between the BeltY and WindTopY heights
        // of this truck's layout.
        Assert.InRange(head.Y + 0.23f, Models.TruckLayoutOf(index).BeltY, Models.TruckLayoutOf(index).WindTopY);
    }

    [Fact]
    public void Tractor_units_look_different()
    {
        var sizes = Enumerable.Range(0, Models.TruckCount).Select(i =>
        {
            var (mn, mx) = Models.Truck(i).Get("Body").Bounds();
            // The extents are compared exactly, so any difference in size makes two trucks
            // distinct. Position within the body's frame does not count, only the size.
            return (mx - mn, Models.TruckStyles[i].DefaultPaint);
        }).ToList();
        Assert.Equal(sizes.Count, sizes.Select(s => s.Item1).Distinct().Count());
        Assert.Equal(sizes.Count, sizes.Select(s => s.DefaultPaint).Distinct().Count());
        Assert.Equal(Models.TruckCount, Models.TruckStyles.Select(s => s.Name).Distinct().Count());
        Assert.True(Models.TruckCount >= 4);
    }

    // ---------------------------------------------------------------- trailers

    public static TheoryData<int> Trailers => new(Enumerable.Range(0, Models.TrailerCount));

    [Theory]
    [MemberData(nameof(Trailers))]
    public void Trailer_is_13_6_m_with_its_kingpin_1_2_m_behind_the_front(int index)
    {
        var t = Models.Trailer(index);
        // Open and closed doors are separate subtrees of the same model, so both exist in each
        // trailer. The list is compared in order.
        Assert.Equal(["Body", "Wheels", "LandingLegs", "Ramp", "DoorsClosed", "DoorsOpen", "Kingpin", "Markers"], t.Children.Select(c => c.Name));
        var (min, max) = t.Get("Body").Bounds();
        AssertNear(13.6f, max.Z - min.Z, 0.15f, "length");
        // The trailer's origin is on the ground directly below the kingpin, so the largest Z is
        // the overhang ahead of it, and the rest of the 13.6 m lies behind.
        AssertNear(1.2f, max.Z, 0.05f, "front ahead of the kingpin");
        Assert.InRange(max.X - min.X, 2.4f, 2.65f);
        var kingpin = t.PositionOf("Kingpin");
        AssertNear(Models.TrailerLayout.KingpinHeight, kingpin.Y, 1e-4f, "kingpin height");
        Assert.Equal(0, kingpin.X); Assert.Equal(0, kingpin.Z);
        // the kingpin plate's underside is flush with the kingpin node, so it rests on a fifth wheel
        AssertNear(Models.TrailerLayout.KingpinHeight, t.Get("Body_frame").Mesh!.Positions.Where(p => MathF.Abs(p.Z) < 1f && MathF.Abs(p.X) < 0.75f).Min(p => p.Y), 0.01f, "plate underside");
        Assert.Contains(t.DepthFirst(), n => n.Material == MaterialKeys.TrailerPaint);
    }

    [Theory]
    [MemberData(nameof(Trailers))]
    public void Trailer_bed_ramp_and_wheels_fit_the_loading_figures(int index)
    {
        var t = Models.Trailer(index);
        var bed = t.Get("CargoBed");
        Assert.NotNull(bed.Size);
        // CargoBed is a volume with its position at the centre, so the floor lies half its height
        // below that.
        AssertNear(Models.TrailerLayout.BedHeight, bed.Position.Y - bed.Size!.Value.Y / 2, 0.01f, "bed height");
        Assert.InRange(Models.TrailerLayout.BedHeight, 1.1f, 1.3f);
        var ramp = t.Get("Ramp");
        AssertNear(Models.TrailerLayout.BedHeight, ramp.Position.Y, 1e-4f, "ramp hinge");
        var (rmin, rmax) = ramp.Bounds();
        // Ramp bounds are relative to the hinge, so the hinge height is added back: the lowest
        // point must cancel it and land at zero.
        AssertNear(0, ramp.Position.Y + rmin.Y, 0.01f, "ramp foot on the ground");
        Assert.True(rmax.Z <= 0.01f, "the ramp lies behind the trailer");
        // Rise over run: the bed height against the distance the ramp reaches behind its hinge. A
        // 1.2 m bed with a ramp reaching 4 m back gives about 17°.
        float slope = MathF.Atan2(Models.TrailerLayout.BedHeight, -rmin.Z) * 180 / MathF.PI;
        Assert.InRange(slope, 10, 25);
        var wheels = t.Get("Wheels").Children;
        Assert.Equal(6, wheels.Count);
        // Distinct compares exact values, so the left and right wheels of an axle must have
        // identical Z or the count of three fails. Sorting descending puts the front axle first.
        var axles = wheels.Select(w => w.Position.Z).Distinct().OrderByDescending(z => z).ToList();
        Assert.Equal(3, axles.Count);
        AssertNear(1.3f, axles[0] - axles[1], 0.01f, "axle spacing");
        // Z is negative behind the kingpin. The average is the middle of the axle group, around
        // which a trailer effectively pivots when towed.
        Assert.InRange(-axles.Average(), 7.5f, 8f);
        foreach (var w in wheels) Assert.True(w.Position.Y + w.Mesh!.BoundsMax.Y < Models.TrailerLayout.KingpinHeight, "tyres stay under the floor");
    }

    [Theory]
    [MemberData(nameof(Trailers))]
    public void Trailer_doors_hinge_at_the_rear_edges_and_open_against_the_sides(int index)
    {
        var t = Models.Trailer(index);
        Assert.Equal(["DoorL", "DoorR"], t.Get("DoorsClosed").Children.Select(c => c.Name));
        Assert.Equal(["DoorL_Open", "DoorR_Open"], t.Get("DoorsOpen").Children.Select(c => c.Name));
        var (bmin, bmax) = t.Get("Body").Bounds();
        // The sign folds both sides into one rule: multiplied by it, the outward direction is
        // positive for either door.
        foreach (var (closed, open, sign) in new[] { ("DoorL", "DoorL_Open", 1f), ("DoorR", "DoorR_Open", -1f) })
        {
            var hinge = t.PositionOf(closed);
            Assert.True(sign * hinge.X > 1.2f, $"{closed} hinges at its outer edge");
            AssertNear(bmin.Z, hinge.Z, 0.15f, $"{closed} at the rear");
            var (dmin, dmax) = t.Get(closed).Bounds();
            // closed: the door spans from its hinge to the centre line
            AssertNear(0, hinge.X + (sign > 0 ? dmin.X : dmax.X), 0.02f, $"{closed} meets the other door");
            // open: swung round so it lies along the outside of its wall
            var m = t.TransformOf(open);
            var mesh = t.Get(open).Mesh!;
            // Transforms each vertex instead of the bounds, because the open door is rotated and
            // its local box says little about where it ends up. The 5 cm allowance covers hinge
            // and panel thickness.
            foreach (var p in mesh.Positions)
            {
                var w = Vector3.Transform(p, m);
                Assert.True(sign * w.X >= Models.TrailerLayout.HalfWidth - 0.05f, $"{open} cuts into the trailer at {w}");
            }
        }
    }

    [Fact]
    public void Trailer_stand_holds_a_trailer_at_kingpin_height()
    {
        var stand = Models.TrailerStand();
        // The stand's top has to match the kingpin height, so that a trailer parked on it stays
        // level and can be coupled without lifting.
        AssertNear(Models.TrailerLayout.KingpinHeight, stand.Bounds().max.Y, 0.005f, "stand top");
        AssertNear(0, stand.Bounds().min.Y, 0.005f, "stand foot");
    }

    // ---------------------------------------------------------------- forklift and boxes

    [Fact]
    public void Forklift_carriage_moves_on_the_mast_with_anchor_and_prongs_in_order()
    {
        var f = Models.Forklift();
        Assert.Equal(["Body", "Wheels", "Interior", "Mast", "Anchors"], f.Children.Select(c => c.Name));
        var mast = f.Get("Mast");
        var carriage = f.Get("ForkCarriage");
        // Being a child of the mast, the carriage is raised by changing its own position, and the
        // anchor and prongs below it follow.
        Assert.Contains(carriage, mast.Children);
        // CarryAnchor has to stay first, since the cargo box test fetches it by index 0. It has no
        // mesh because it only marks where a load goes.
        Assert.Equal(["CarryAnchor", "ProngL", "ProngR"], carriage.Children.Select(c => c.Name));
        Assert.Null(carriage.Children[0].Mesh);
        AssertNear(Models.ForkliftLayout.CarriageRestY, carriage.Position.Y, 1e-5f, "carriage at rest");
        // resting prongs touch the ground; raising the carriage lifts them by the same amount
        float prongBottom = f.Get("ProngL").Bounds().min.Y + f.PositionOf("ProngL").Y;
        // The prong's bounds are in its own frame, so its height within the forklift is added to
        // give the distance from the ground: at most 3 cm when resting.
        Assert.InRange(prongBottom, 0f, 0.03f);
        Assert.True(f.PositionOf("ProngL").X > 0 && f.PositionOf("ProngR").X < 0);
        Assert.Equal(["Wheel_FL", "Wheel_FR", "Wheel_RL", "Wheel_RR"], f.Get("Wheels").Children.Select(c => c.Name));
        AssertNear(1.6f, f.PositionOf("Wheel_FL").Z - f.PositionOf("Wheel_RL").Z, 0.01f, "wheelbase");
        var (min, max) = f.Get("Body").Bounds();
        Assert.InRange(max.X - min.X, 1.0f, 1.25f);
        // From the prong tips to the back of the body. The prong's local reach needs its position
        // added, while the body's bounds are used as they stand.
        Assert.InRange(f.PositionOf("ProngL").Z + f.Get("ProngL").Bounds().max.Z - min.Z, 3.2f, 4.0f); // length with forks
    }

    [Fact]
    public void Cargo_box_top_is_first_and_its_pockets_take_the_prongs()
    {
        var box = Models.CargoBox();
        // The first place is checked separately from the full list, so a change of order is
        // reported as exactly that.
        Assert.Equal("BoxTop", box.Children[0].Name);
        Assert.Equal(["BoxTop", "Box", "Pallet", "PocketL", "PocketR"], box.Children.Select(c => c.Name));
        var (pmin, pmax) = box.Get("Pallet").Bounds();
        AssertNear(1.2f, pmax.Z - pmin.Z, 1e-3f, "pallet length"); AssertNear(0.8f, pmax.X - pmin.X, 1e-3f, "pallet width"); AssertNear(0.144f, pmax.Y - pmin.Y, 1e-3f, "pallet height");
        AssertNear(0, pmin.Y, 1e-4f, "pallet on the root");
        // the top sits highest of all
        Assert.True(box.Get("BoxTop").Bounds().max.Y >= box.Bounds().max.Y - 1e-4f);

        // put the box on the carry anchor of a resting forklift: both prong blades run through the pockets
        var f = Models.Forklift();
        var carriage = f.Get("ForkCarriage");
        // The anchor's local position can be copied unchanged because the box becomes a child of
        // the same carriage, so both are measured from the same origin.
        box.Position = carriage.Children[0].Position;
        carriage.Add(box);
        foreach (var (prong, pocket) in new[] { ("ProngL", "PocketL"), ("ProngR", "PocketR") })
        {
            var pm = f.TransformOf(prong);
            // Keeps the vertices more than 0.2 m along the prong, which leaves the blade and drops
            // the part near the carriage that never enters a pocket.
            var blade = f.Get(prong).Mesh!.Positions.Where(p => p.Z > 0.2f).Select(p => Vector3.Transform(p, pm)).ToList();
            var pk = f.Get(pocket);
            var pc = f.PositionOf(pocket);
            var half = pk.Size!.Value / 2;
            // The pocket's size is halved to measure from its centre. Sideways the blade must fit
            // exactly, while 3 cm of slack is allowed in height.
            Assert.All(blade, p => Assert.True(MathF.Abs(p.X - pc.X) <= half.X && MathF.Abs(p.Y - pc.Y) <= half.Y + 0.03f, $"{prong} at {p} misses {pocket}"));
        }
        Assert.True(f.Get("CargoBox").Bounds().min.Y + f.PositionOf("CargoBox").Y >= -0.005f, "a carried box never sinks into the ground");
    }

    // ---------------------------------------------------------------- people

    public static TheoryData<string> People => new() { "Attendant", "Driver", "Bystander0", "Bystander5" };

    [Theory]
    [MemberData(nameof(People))]
    public void People_have_every_bone_in_skeleton_order(string name)
    {
        var root = s_factories[name]();
        Assert.Equal("Hips", root.Children[0].Name);
        // Skips the root, which is not a bone. The rest must match HumanoidBones name for name in
        // depth-first order, so an extra or misplaced node under any bone fails.
        var bones = root.DepthFirst().Skip(1).Select(n => n.Name).ToList();
        Assert.Equal(Models.HumanoidBones, bones);
        foreach (var side in new[] { "Left", "Right" })
            foreach (var f in new[] { "Thumb", "Index", "Middle", "Ring", "Little" })
            {
                var seg1 = root.Get($"{side}{f}1");
                // Single also proves that a finger's first segment has exactly one child, so the
                // chain does not branch.
                Assert.Equal($"{side}{f}2", seg1.Children.Single().Name);
                Assert.Contains(seg1, root.Get(side + "Hand").Children);
            }
    }

    [Theory]
    [InlineData("Attendant")]
    [InlineData("Bystander0")]
    [InlineData("Bystander5")]
    public void Standing_people_are_human_sized_and_on_their_feet(string name)
    {
        var root = s_factories[name]();
        var (min, max) = root.Bounds();
        // Bounds and PositionOf leave out the root's own scale, so heights are multiplied by it
        // here to get real sizes for people of different builds.
        var s = root.Scale.Y;
        Assert.InRange(max.Y * s, 1.6f, 1.92f);
        AssertNear(0, min.Y * s, 0.01f, "soles on the ground");
        Assert.InRange((root.PositionOf("Head").Y + 0.12f) * s, 1.5f, 1.75f);
        Assert.True(root.PositionOf("LeftUpperArm").X > 0 && root.PositionOf("RightUpperArm").X < 0, "left is +X");
        Assert.True(root.Get("LeftFoot").Bounds().max.Z > 0.1f, "feet point forward");
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Reference_hands_mirror_the_skeleton_hands(bool left)
    {
        var side = left ? "Left" : "Right";
        var hand = Models.Driver().Get(side + "Hand");
        var reference = Models.HandReference(left);
        var handNames = hand.DepthFirst().Select(n => n.Name).ToList();
        var refNames = reference.DepthFirst().Select(n => n.Name).ToList();
        // A reference hand has the same tree as the real one with Ref added to each name, so its
        // joints can be matched by name or by position in the walk.
        Assert.Equal(handNames.Select(n => n + "Ref"), refNames);
        // The first node is skipped because the hand's own offset depends on the forearm it hangs
        // from, which the free-standing reference does not have. The finger offsets must be
        // identical for copied rotations to give the same pose.
        Assert.Equal(hand.DepthFirst().Skip(1).Select(n => n.Position), reference.DepthFirst().Skip(1).Select(n => n.Position));
        // the gripping reference curls its fingers towards the palm
        var open = Models.HandReference(left, HandPose.Open);
        // A point 3.5 cm along the last index segment stands for the fingertip, taken into the
        // reference hand's frame so that the open and gripping poses can be compared.
        var tipOpen = Vector3.Transform(new Vector3(0, -0.035f, 0), open.TransformOf($"{side}Index2Ref"));
        var gm = reference.TransformOf($"{side}Index2Ref");
        var tipGrip = Vector3.Transform(new Vector3(0, -0.035f, 0), gm);
        // The palm faces −X on the left hand and +X on the right. A left fingertip moving from 0
        // to −0.04 gives 0.04 after the sign, which passes the 3 cm threshold.
        float palmSide = left ? -1 : 1;
        Assert.True(palmSide * (tipGrip.X - tipOpen.X) > 0.03f, "fingers curl to the palm side");
    }

    [Fact]
    public void Attendant_holds_the_nozzle_by_a_hand_point_and_the_pump_holsters_it()
    {
        var attendant = Models.Attendant();
        Assert.NotNull(attendant.Find("RightHandHold"));
        // The hold point comes after the fingers, so it does not shift their places among the
        // hand's children.
        Assert.Equal("RightHandHold", attendant.Get("RightHand").Children.Last().Name);
        var pump = Models.FuelPump();
        Assert.Equal(["Cabinet", "HoseHolder", "HoseOrigin", "Display"], pump.Children.Select(c => c.Name));
        // The nozzle is the holder's first child and its hose attachment the nozzle's first child;
        // both are fetched by index here, so their order is part of the contract.
        Assert.Equal("HoseEnd", pump.Get("HoseHolder").Children[0].Name);
        Assert.Equal("HoseAttach", pump.Get("HoseEnd").Children[0].Name);
        var holder = pump.PositionOf("HoseHolder");
        Assert.InRange(holder.Y, 0.8f, 1.4f);
        Assert.True(holder.X > 0.45f, "the holster is on the +X side, outside the cabinet");
        // Measured in the nozzle's own frame, so the check on its spout is independent of where
        // the pump holsters it.
        var nozzleTip = pump.Get("HoseEnd").Bounds();
        Assert.True(nozzleTip.max.Z > 0.2f, "the spout points along +Z");
    }

    // ---------------------------------------------------------------- props

    [Fact]
    public void Gate_arm_pivots_on_its_post_and_rises_about_local_z()
    {
        var gate = Models.Gate(5);
        Assert.Equal(["Post", "Arm", "ArmRest"], gate.Children.Select(c => c.Name));
        var arm = gate.Get("Arm");
        var (min, max) = arm.Bounds();
        AssertNear(5, max.X, 0.05f, "arm reach");
        // Turns the far end of the arm by 80° about Z: a reach of 5 rises to 5·sin 80°, about
        // 4.92. With the opposite sign it would go below the pivot.
        var raised = Vector3.Transform(new Vector3(max.X, 0, 0), Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 80 * MathF.PI / 180));
        Assert.True(raised.Y > 4.8f, "a +80° turn about Z lifts the arm");
        Assert.InRange(gate.PositionOf("Arm").Y, 0.9f, 1.2f);
    }

    [Fact]
    public void Navigation_arrow_points_along_positive_z()
    {
        var mesh = Models.NavigationArrow().Mesh!;
        // The foremost vertex is the tip, and being centred in X means that the arrow does not
        // lean to one side.
        var tip = mesh.Positions.MaxBy(p => p.Z);
        AssertNear(0, tip.X, 1e-4f, "tip on the centre line");
        Assert.True(mesh.BoundsMax.Z - mesh.BoundsMin.Z > mesh.BoundsMax.X - mesh.BoundsMin.X);
        // the head (front) is wider than the tail
        float WidthAt(float z) => mesh.Positions.Where(p => MathF.Abs(p.Z - z) < 0.12f).Max(p => MathF.Abs(p.X));
        // WidthAt returns the largest distance from the centre line among vertices within 0.12 of
        // the given Z. Max throws on an empty selection, so a reshaped arrow needs vertices near
        // both 0.15 and −0.8.
        Assert.True(WidthAt(0.15f) > WidthAt(-0.8f) * 1.8f);
        Assert.Equal(MaterialKeys.Arrow, Models.NavigationArrow().Material);
    }

    [Theory]
    [InlineData("MarkerRing")]
    [InlineData("MarkerRect")]
    [InlineData("DropPoint")]
    public void Markers_glow_on_the_ground_with_chevrons(string name)
    {
        var m = s_factories[name]();
        Assert.Equal(["Ground", "Beam", "Chevrons"], m.Children.Select(c => c.Name));
        // Group nodes have no mesh and are left out; the parts that draw must all use the glowing
        // material.
        Assert.All(m.DepthFirst().Where(n => n.Mesh != null), n => Assert.Equal(MaterialKeys.Glow, n.Material));
        Assert.NotEmpty(m.Get("Chevrons").Children);
        var ground = m.Get("Ground").Mesh!;
        // Slightly above zero, because a marker in the same plane as the ground would flicker
        // against it, and low enough still to look painted on.
        Assert.InRange(ground.BoundsMax.Y, 0.005f, 0.1f);
        // the light column fades out upwards
        var beam = m.Get("Beam").Mesh!;
        var top = Enumerable.Range(0, beam.VertexCount).MaxBy(i => beam.Positions[i].Y);
        // Alpha is zero at the highest vertex, so the beam ends without a hard upper edge.
        Assert.Equal(0, beam.Colors[top].A);
    }

    [Fact]
    public void Building_walls_map_whole_window_bays_and_floors()
    {
        var b = Models.Building(13, 10, 5, 3);
        var walls = b.Get("Walls").Mesh!;
        Assert.Equal(MaterialKeys.Block, b.Get("Walls").Material);
        // The third argument of Building counts floors, not metres, so the wall height is five
        // times FloorHeight.
        AssertNear(5 * Models.FloorHeight, walls.BoundsMax.Y, 1e-3f, "height in floors");
        // the facade texture holds 4 × 4 bays, so every wall corner lands on a quarter of the texture
        foreach (var uv in walls.UVs)
        {
            // Four times a coordinate must be a whole number: u = 0.75 gives 3 and passes, while
            // 0.8 gives 3.2 and would cut through a window.
            AssertNear(MathF.Round(uv.X * 4), uv.X * 4, 1e-3f, "u on a bay edge");
            AssertNear(MathF.Round(uv.Y * 4), uv.Y * 4, 1e-3f, "v on a floor edge");
        }
    }

    [Fact]
    public void Building_block_fills_its_footprint_without_overlaps()
    {
        for (int seed = 0; seed < 6; seed++)
        {
            var block = Models.BuildingBlock(seed, 30, 18);
            // Each building's bounds are moved to its place in the block and trimmed by 0.06 at
            // both ends, so small overhangs such as trim do not count as overlap. Sorting by the
            // left edge means that only neighbours need comparing.
            var spans = block.Children.Select(c => { var (mn, mx) = c.Bounds(); return (mn.X + c.Position.X + 0.06f, mx.X + c.Position.X - 0.06f); }).OrderBy(s => s.Item1).ToList();
            Assert.InRange(block.Children.Count, 2, 4);
            for (int i = 1; i < spans.Count; i++) Assert.True(spans[i].Item1 >= spans[i - 1].Item2 - 1e-3f, $"seed {seed}: buildings overlap");
            // Half of the 30 m width is 15, with 0.1 allowed on each side. After the overlap
            // check, the last span also holds the rightmost edge.
            Assert.True(spans[^1].Item2 <= 15.1f && spans[0].Item1 >= -15.1f, $"seed {seed}: spills out of the block");
        }
    }

    [Fact]
    public void Warehouse_doors_open_upwards_from_dock_height()
    {
        var w = Models.Warehouse(24, 16, 8, 3);
        Assert.Equal(["Walls", "Roof", "Dock", "Trim", "Doors"], w.Children.Select(c => c.Name));
        Assert.Equal(["RollUpDoor0", "RollUpDoor1", "RollUpDoor2"], w.Get("Doors").Children.Select(c => c.Name));
        foreach (var d in w.Get("Doors").Children)
        {
            // The door node sits at its sill, level with the dock, so the mesh extends upwards
            // from zero and its largest Y is the door's height.
            AssertNear(1.2f, d.Position.Y, 1e-4f, "door sill at dock height");
            AssertNear(Models.RollUpDoorHeight, d.Mesh!.BoundsMax.Y, 0.02f, "door height");
        }
        AssertNear(1.2f, w.Get("Dock").Mesh!.BoundsMax.Y, 1e-4f, "dock height");
    }

    [Fact]
    public void Trees_keep_trunk_and_foliage_apart_for_their_materials()
    {
        // Loops over the enum itself, so a new kind of tree is tested as soon as it is declared.
        foreach (TreeKind kind in Enum.GetValues<TreeKind>())
        {
            var t = Models.Tree(kind, 1);
            Assert.Equal(MaterialKeys.Body, t.Get("Trunk").Material);
            Assert.Equal(MaterialKeys.Tree1, t.Get("Foliage").Material);
            Assert.InRange(t.Bounds().max.Y, 4f, 10f);
            Assert.True(t.Get("Foliage").Mesh!.BoundsMin.Y > 0.5f, "foliage clears the ground");
        }
        // Different seeds must give different foliage meshes; a mesh cache that ignored the seed
        // would fail here.
        Assert.NotSame(Models.Tree(TreeKind.Pine, 1).Get("Foliage").Mesh, Models.Tree(TreeKind.Pine, 2).Get("Foliage").Mesh);
    }

    [Fact]
    public void Turntable_disc_is_a_separate_turning_part_a_vehicle_stands_on()
    {
        var t = Models.Turntable();
        Assert.Equal(["Base", "Disc"], t.Children.Select(c => c.Name));
        var disc = t.Get("Disc");
        // The top surface is at the disc's own origin, so a vehicle placed at that node stands on
        // it without an offset and turns with it.
        AssertNear(0, disc.Mesh!.BoundsMax.Y, 0.01f, "vehicles stand on the disc origin");
        Assert.InRange(disc.Mesh.BoundsMax.X * 2, 7f, 9f);
    }

    [Fact]
    public void Sky_dome_faces_its_centre()
    {
        var mesh = Models.SkyDome(100).Mesh!;
        for (int t = 0; t < mesh.Indices.Length; t += 3)
        {
            var a = mesh.Positions[mesh.Indices[t]]; var b = mesh.Positions[mesh.Indices[t + 1]]; var c = mesh.Positions[mesh.Indices[t + 2]];
            // The reverse of AssertOutward, with the origin as centre: normals point inwards, so a
            // viewer inside the dome sees the front of its triangles.
            Assert.True(Vector3.Dot(Vector3.Cross(b - a, c - a), (a + b + c) / 3) < 0);
        }
        Assert.InRange(mesh.UVs.Min(u => u.Y), 0f, 0.01f);
        // Together with the check above, this shows that the V coordinate runs over the full
        // height of the sky texture.
        Assert.InRange(mesh.UVs.Max(u => u.Y), 0.99f, 1f);
    }

    [Fact]
    public void Static_scenery_merges_into_one_mesh_per_material()
    {
        var w = Models.Warehouse();
        var merged = w.MergeByMaterial("yard");
        // One merged mesh for each material in use, and none for a material that no node draws
        // with. Both sides are sorted because their order is not part of the promise.
        Assert.Equal(w.DepthFirst().Where(n => n.Mesh != null).Select(n => n.Material).Distinct().OrderBy(k => k), merged.Keys.OrderBy(k => k));
        // Equal totals show that merging neither drops nor joins vertices.
        Assert.Equal(w.TotalVertexCount(), merged.Values.Sum(m => m.VertexCount));
        var doorMin = w.TransformOf("RollUpDoor1").Translation;
        // Looks for a lower corner of the middle door in warehouse coordinates, half a door width
        // to the side. It is found only if the node transforms were applied to the vertices;
        // otherwise the door would still lie around its own origin.
        Assert.Contains(merged[MaterialKeys.Warehouse].Positions, p => Vector3.Distance(p, doorMin + new Vector3(-Models.RollUpDoorWidth / 2, 0.01f, 0)) < 0.02f);
        // Merging can push a material past the vertex limit or upset its winding, so the results
        // go through the full check again.
        foreach (var m in merged.Values) AssertSound(m);
    }
}
