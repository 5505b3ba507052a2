/*
 * Builds the truck and forklift templates in a headless host and checks the components, child
 * order and named nodes that other code looks up. The constructor loads an empty scene, so the
 * vehicles a test makes are the only ones in it, and most tests run a frame before reading state
 * that the behaviours set up. Other tests compare copies with each other, check which hosts
 * decorators run for, and check the roster. xUnit makes a new instance for each test, so each has
 * its own host, disposed afterwards.
 */
using System.Numerics;
using Haulwell.Engine;
using Haulwell.Engine.Testing;
using Haulwell.Game.Content.Vehicles;
using Haulwell.Kits.Vehicles;
using Xunit;

namespace Haulwell.Game.Tests.Vehicles;

/// <summary>The vehicle templates as the level and the missions expect them.</summary>
[Collection(RunState.Name)]
public sealed class VehicleTemplateTests : IDisposable
{
    readonly Host _host = new(new HostOptions { Seed = 5 });
    readonly HeadlessRunner _run;
    readonly Scene _scene;

    public VehicleTemplateTests()
    {
        _run = new HeadlessRunner(_host);
        _host.Scenes.Register(0, "Yard", _ => { });
        _host.Scenes.LoadNow(0);
        // Read after LoadNow, which is what makes the registered scene the active one.
        _scene = _host.ActiveScene!;
    }

    public void Dispose() => _host.Dispose();

    public static TheoryData<int> TruckIndices()
    {
        var d = new TheoryData<int>();
        for (var i = 0; i < VehicleTemplates.Trucks.Length; i++) d.Add(i);
        return d;
    }

    /// <summary>
    /// Checks a fresh copy with its trailer still hidden, then shows the trailer and expects it to
    /// be hitched.
    /// </summary>
    [Theory]
    [MemberData(nameof(TruckIndices))]
    public void A_truck_copy_has_what_the_level_and_the_missions_use(int index)
    {
        var truck = _host.Instantiate(VehicleTemplates.Trucks[index], new Vector3(index * 20, 0, 0), Quaternion.Identity);
        _run.Frame();
        Assert.Equal("Player", truck.Tag);
        Assert.NotNull(truck.GetComponent<Rigidbody>());
        var vc = truck.GetComponent<VehicleController>()!;
        Assert.Equal(VehicleTemplates.TruckEntries[index].Profile, vc.profile);
        Assert.NotNull(truck.GetComponent<VehicleCameraConfig>()!.hoodCamera);
        Assert.NotNull(truck.GetComponent<AudioSource>()!.Clip);
        // Looked up by position, so adding or moving a child ahead of it in the template breaks
        // this even though the name is unchanged.
        Assert.Equal("EngineEffect", truck.GetChild(5).Name);
        Assert.NotNull(truck.Find("CabCollider")!.GetComponent<BoxCollider>());

        var trailer = truck.Find("Trailer")!;
        Assert.False(trailer.ActiveSelf);
        Assert.False(vc.TrailerHitched);
        Assert.NotNull(trailer.GetComponent<Rigidbody>());
        // The trailer is inactive at this point, so the search has to include hidden objects.
        Assert.NotNull(trailer.GetComponentInChildren<BoxCollider>(includeHidden: true));
        Assert.NotNull(VehicleTemplates.TrailerMaterialOf(truck)!.MainTexture);

        // The seated driver's targets, and the hood camera away from the first child it hides.
        foreach (var n in new[] { "DriverSeat", "SteeringWheel", "GripL", "GripR", "Pedal_Gas", "Pedal_Brake", "LookTarget", "Wheel_FL", "Wheel_FR", "Wheel_RL", "Wheel_RR", "FifthWheel" })
            Assert.NotNull(truck.FindDeep(n));
        var hood = truck.GetComponent<VehicleCameraConfig>()!.hoodCamera!;
        Assert.NotSame(hood, hood.Parent!.GetChild(0));

        // Showing the trailer is all it takes: within one frame the controller reports it hitched,
        // with no separate call.
        trailer.SetActive(true);
        _run.Frame();
        Assert.True(vc.TrailerHitched);
        Assert.NotNull(vc.Dynamics.Trailer);
    }

    /// <summary>
    /// NotSame compares references: two copies of one template must own separate materials, or
    /// repainting one would repaint the other.
    /// </summary>
    [Fact]
    public void Copies_share_no_state_and_trucks_look_different()
    {
        var a = _host.Instantiate(VehicleTemplates.Trucks[0], Vector3.Zero, Quaternion.Identity);
        var b = _host.Instantiate(VehicleTemplates.Trucks[0], new Vector3(20, 0, 0), Quaternion.Identity);
        Assert.NotSame(VehicleTemplates.TrailerMaterialOf(a), VehicleTemplates.TrailerMaterialOf(b));
        Assert.NotSame(VehicleTemplates.PaintOf(a), VehicleTemplates.PaintOf(b));
        // Makes one copy of each truck, from X = 40 on, clear of the two at 0 and 20. Two trucks
        // of equal colour would make the distinct count fall short of the number of trucks.
        var paints = Enumerable.Range(0, VehicleTemplates.Trucks.Length)
            .Select(i => VehicleTemplates.PaintOf(_host.Instantiate(VehicleTemplates.Trucks[i], new Vector3(40 + 20 * i, 0, 0), Quaternion.Identity))!.Color)
            .Distinct().Count();
        Assert.Equal(VehicleTemplates.Trucks.Length, paints);
        Assert.Equal(4, VehicleTemplates.TruckEntries.Select(e => e.Profile).Distinct().Count());
    }

    [Fact]
    public void The_forklift_copy_has_its_lifting_gear_and_pickup_prongs()
    {
        var f = _host.Instantiate(VehicleTemplates.Forklift, Vector3.Zero, Quaternion.Identity);
        _run.Frame();
        var vc = f.GetComponent<VehicleController>()!;
        Assert.True(vc.profile.RearWheelSteering);
        var fc = f.GetComponent<ForkController>()!;
        Assert.Equal("ForkCarriage", fc.fork!.Name);
        // The anchor must be the carriage's first child, not merely one of its children.
        Assert.Equal("CarryAnchor", fc.fork.GetChild(0).Name);
        Assert.NotNull(fc.mast);
        Assert.True(fc.maxY.Y > fc.minY.Y);
        foreach (var p in new[] { "ProngL", "ProngR" })
            Assert.True(fc.fork.Find(p)!.GetComponent<BoxCollider>()!.IsTrigger);
        Assert.NotNull(f.GetComponent<VehicleCameraConfig>());
        // The inner mast rises with a raised carriage.
        var mastY = fc.mast.LocalPosition.Y;
        // Raises the carriage directly to its top height, without the controls, so what is tested
        // is the mast following it within one frame. LocalPosition is a struct value, so a changed
        // copy is written back whole.
        fc.fork.LocalPosition = fc.fork.LocalPosition with { Y = fc.maxY.Y };
        _run.Frame();
        Assert.True(fc.mast.LocalPosition.Y > mastY + 0.5f);
    }

    /// <summary>
    /// Instantiate and Build with the registering host each run the matching decorator once.
    /// Building for another host, or for none, must add nothing, so the list holds exactly two
    /// entries, in the order of the calls.
    /// </summary>
    [Fact]
    public void Decorators_run_on_every_fresh_copy_their_host_makes_and_on_no_other_hosts()
    {
        var seen = new List<string>();
        void Truck(SceneObject o) => seen.Add("truck:" + o.Name);
        void Fork(SceneObject o) => seen.Add("fork:" + o.Name);
        VehicleDecorators.Of(_host).Truck.Add(Truck);
        VehicleDecorators.Of(_host).Forklift.Add(Fork);
        _host.Instantiate(VehicleTemplates.Trucks[1], Vector3.Zero, Quaternion.Identity);
        VehicleTemplates.Forklift.Build(_host);
        using var other = new Host(new HostOptions { Seed = 6 });
        VehicleTemplates.Trucks[1].Build(other);
        VehicleTemplates.Trucks[1].Build();
        Assert.Equal(["truck:Continental", "fork:Forklift"], seen);
    }

    /// <summary>
    /// The roster must hold the very same forklift template, not a copy of it; for the trucks only
    /// a minimum of four is asked.
    /// </summary>
    [Fact]
    public void The_roster_lists_the_trucks_and_the_forklift()
    {
        var holder = _scene.CreateObject("Roster");
        var roster = VehicleTemplates.AddRoster(holder);
        Assert.True(roster.vehicles.Length >= 4);
        Assert.Same(VehicleTemplates.Forklift, roster.forklift);
    }
}
