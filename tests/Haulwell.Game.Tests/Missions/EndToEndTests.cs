using System.Numerics;
using Haulwell.Engine;
using Haulwell.Game.Content.Level;
using Haulwell.Game.Missions;
using Haulwell.Game.State;
using Xunit;
using Xunit.Abstractions;

namespace Haulwell.Game.Tests.Missions;

/// <summary>
/// Levels played from the briefing to the results screen by the player's controls only: keys, the HUD's buttons,
/// the forks' Page Up and Page Down. Nothing is moved or called by hand.
/// </summary>
[Collection(RunState.Name)]
public sealed class EndToEndTests(ITestOutputHelper output)
{
    static readonly Vector3 North = Vector3.UnitZ;

    /// <summary>
    /// Every station kind on open ground: hitch a trailer, refuel with it, drop it off, park the truck, unload a
    /// trailer with a forklift and park it, load one and park it.
    /// </summary>
    static MissionFixture EveryKind() => new(
        ["C#1", "F#1", "D#2", "PT#2", "U#3", "PF#3", "L#4", "PF#4"],
        start: new LevelPose(new Vector3(2.5f, 0, 30f), 12f),
        placeGroups:
        [
            [new(new Vector3(0, 0, 60), 0), new(Vector3.Zero, 0), new(new Vector3(-60, 0, 0), 0), new(new Vector3(-90, 0, 0), 0)],
            [new(new Vector3(-120, 0, 0), 0), new(new Vector3(0, 0, 130), 0), new(new Vector3(-150, 0, 0), 0), new(new Vector3(0, 0, 200), 0)],
            [new(new Vector3(-180, 0, 0), 0), new(new Vector3(100, 0, 100), 0), new(new Vector3(124, 0, 70), 0), new(new Vector3(-210, 0, 0), 0)],
            [new(new Vector3(-240, 0, 0), 0), new(new Vector3(200, 0, 100), 0), new(new Vector3(224, 0, 70), 0), new(new Vector3(-270, 0, 0), 0)],
        ],
        prefs: p => p.SetInt(PrefKeys.CurrentCash, 3000));

    void Note(MissionFixture m, string what)
    {
        var objective = m.Host.Scenes.ActiveIndex == SceneIndex.Level ? m.Objectives.count.ToString(System.Globalization.CultureInfo.InvariantCulture) : "-";
        output.WriteLine($"{m.Host.Time.GameTime,7:0.0} s  objective {objective}  {what}");
    }

    [Fact]
    public void A_level_with_every_kind_of_station_is_played_from_the_briefing_to_the_results()
    {
        using var m = EveryKind();
        var truck = new TestDriver(m.Run, () => m.Truck);
        Assert.True(m.Gp.missionScreen!.ActiveSelf);
        Assert.True(m.Run.Click("ObjectiveOk"));
        Assert.True(m.Run.Click("EngineButton"));
        Assert.True(m.Gp.EngineOn);

        // Hitch: back the tractor onto the trailer's kingpin.
        var hitch = m.Station(0).Object;
        Assert.True(truck.Drive(hitch.Position + new Vector3(0, 0, 2.4f), -North, reverse: true, maxSpeed: 4f, until: () => m.Fader is { IsBusy: true }));
        Assert.True(truck.Wait(() => m.Objectives.count == 1, 3f));
        Assert.True(m.Trailer.ActiveSelf);
        Note(m, "hitched");

        // Refuel at the pump with the trailer on.
        var pump = m.Station(1);
        var coins = m.Host.Prefs.GetInt(PrefKeys.CurrentCash);
        Assert.True(truck.Drive(pump.Object.Position, North, maxSpeed: 7f, until: () => GameConstantLocal.pauseFuel));
        // The gauge stands still from here until the charge is taken.
        var fuelBefore = m.Gp.fuelFillAmount;
        var attendant = pump.fuelPerson!.GetChild(0).GetComponent<PassengersAi>()!;
        Assert.True(truck.Wait(() => attendant.fuelcount == 2 && attendant.anim!.State == "Fuel", 8f));
        Assert.Same(attendant.handIndex, attendant.tempropeEndPoint!.Parent);
        Assert.True(m.StationCamera!.GetComponent<Camera>()!.Enabled);
        Assert.True(truck.Wait(() => m.Objectives.count == 2, 20f));
        Assert.True(truck.Wait(() => m.MainCamera.Enabled, 7f));
        Assert.Equal(coins - TruckColliderController.PumpCharge(fuelBefore), m.Host.Prefs.GetInt(PrefKeys.CurrentCash));
        Note(m, $"refuelled from {fuelBefore:0.00}");

        // Drop the trailer at its bay.
        var drop = m.Station(2).Object;
        Assert.True(truck.Drive(drop.Position, North, until: () => m.Fader is { IsBusy: true }));
        Assert.True(truck.Wait(() => m.Objectives.count == 3, 3f));
        Assert.False(m.Trailer.ActiveSelf);
        Note(m, "trailer dropped");

        // Park the truck on its spot, past the lifting barrier.
        var bay = m.Station(3).Object;
        var gate = bay.GetComponentInChildren<DoorHandler>()!.door!;
        var gateRose = false;
        Assert.True(truck.Drive(bay.Position, North, until: () => (gateRose |= gate.GetBool("Up")) && m.Fader is { IsBusy: true }));
        Assert.True(gateRose);
        Assert.True(truck.Wait(() => m.Objectives.count == 4, 3f));
        Assert.False(m.Controller.InputEnabled);
        Note(m, "truck parked");

        // Unload the trailer at the next yard and park the forklift.
        var unload = m.Station(4);
        Unload(m, unload);
        Assert.Equal(5, m.Objectives.count);
        Note(m, "unloaded");
        ParkForklift(m, unload, m.Station(5));
        Assert.Equal(6, m.Objectives.count);
        Note(m, "forklift parked");

        // Load the trailer at the last yard and park that forklift: the level is done.
        var load = m.Station(6);
        Load(m, load);
        Assert.Equal(7, m.Objectives.count);
        Note(m, "loaded");
        ParkForklift(m, load, m.Station(7));
        Assert.True(GameConstantLocal.LevelCleared);
        Assert.True(m.Run.RunUntil(() => m.Host.Scenes.ActiveIndex == SceneIndex.Results, 10f));
        Note(m, "results");
        Assert.False(m.Host.Log.Contains("failed"), "a behaviour failed; see the log");
    }

    // ---- forklift play ---------------------------------------------------------------------------------

    sealed class Forks(MissionFixture m, StationHandeler yard, Action<string>? trace = null)
    {
        public readonly SceneObject Forklift = yard.Forklift!;
        public ForkInputControl Control => Forklift.GetComponent<ForkInputControl>()!;
        public readonly TestDriver Driver = new(m.Run, () => yard.Forklift!) { Lookahead = 2.5f, LookaheadPerSpeed = 0.5f, Braking = 1.2f, Trace = trace };

        /// <summary>How far ahead of the forklift's origin a carried box sits.</summary>
        public float Reach => Vector3.Dot(Control.fork!.GetChild(0).Position - Forklift.Position, Forklift.Forward);

        public float Height => Control.fork!.LocalPosition.Y;

        /// <summary>Drives the forks under a box standing at <paramref name="box"/>, facing north.</summary>
        public bool Under(Vector3 box) => Driver.Drive(box - North * Reach, North, maxSpeed: 2.5f, tolerance: 0.05f, until: () => Control.checkObject == 2);

        public void Raise(float seconds) => Driver.Hold(Key.PageUp, seconds);

        /// <summary>Holds Page Down until the carriage is at the bottom.</summary>
        public void Lower()
        {
            Driver.Hold(Key.PageDown, 3f);
            m.Run.Frames(20);
        }

        /// <summary>Backs straight out to <paramref name="z"/>.</summary>
        public bool BackTo(float z, float x) => Driver.Drive(new Vector3(x, 0, z), -North, reverse: true, maxSpeed: 2.5f, tolerance: 0.3f);
    }

    void Unload(MissionFixture m, StationHandeler yard)
    {
        Assert.True(m.Run.RunUntil(() => yard.Forklift != null, 1f));
        var f = new Forks(m, yard);
        var x = yard.Object.Position.X;
        var backZ = yard.Object.Position.Z - 36f;
        var boxes = yard.objectToBeLoadedParent!.ChildCount;
        for (var k = 0; k < boxes; k++)
        {
            // The box nearest the doors is the last one made.
            var box = yard.objectToBeLoadedParent.GetChild(yard.objectToBeLoadedParent.ChildCount - 1);
            Assert.True(f.Under(box.Position with { Y = 0 }), $"forks not under box {k}");
            f.Raise(0.6f);
            Assert.True(m.Run.RunUntil(() => box.Parent == f.Control.fork, 3f), $"box {k} not lifted");
            Assert.True(f.BackTo(backZ, x));
            var marker = yard.objectsDropPoints!.GetChild(k);
            Assert.True(marker.ActiveSelf);
            Assert.True(f.Driver.Drive(marker.Position - North * f.Reach, North, maxSpeed: 3f, tolerance: 0.1f));
            Assert.True(f.Control.unloadFromTruck, $"not at drop point {k}");
            f.Lower();
            Assert.Same(yard.objectsDroppedParent, box.Parent);
            Assert.Equal("Untagged", box.Tag);
            Assert.True(m.Host.Log.Contains(k < boxes - 1 ? "Goods unloaded" : "All Goods unloaded"));
            Note(m, $"box {k} unloaded");
            Assert.True(f.BackTo(backZ, marker.Position.X));
        }
    }

    void Load(MissionFixture m, StationHandeler yard)
    {
        Assert.True(m.Run.RunUntil(() => yard.Forklift != null, 1f));
        var f = new Forks(m, yard);
        var x = yard.Object.Position.X;
        var backZ = yard.Object.Position.Z - 38f;
        var bed = yard.Trailer!.GetComponent<TrailerHandler>()!.loadTrigger!;
        var boxes = yard.objectToBeLoadedParent!.ChildCount;
        Assert.True(f.BackTo(backZ, x));
        for (var k = 0; k < boxes; k++)
        {
            var box = yard.objectToBeLoadedParent.GetChild(0);
            var at = box.Position;
            Assert.True(f.Driver.Drive(new Vector3(at.X, 0, backZ + 4f), North, maxSpeed: 3f, tolerance: 0.5f));
            Assert.True(f.Under(at), $"forks not under box {k}");
            // High enough for the box to clear the ramp while the forklift is still on the flat.
            f.Raise(1.3f);
            Assert.True(m.Run.RunUntil(() => box.Parent == f.Control.fork, 3f), $"box {k} not lifted");
            Assert.True(f.BackTo(backZ, at.X));
            // Up the ramp, into the trailer, the first box right to the front.
            var setDown = bed.Position.Z + 4.5f - 1.6f * k;
            Assert.True(f.Driver.Drive(new Vector3(x, 0, setDown - f.Reach), North, maxSpeed: 3f, tolerance: 0.1f, maxSeconds: 40f), $"not up the ramp with box {k}");
            Assert.True(f.Control.loadInTruck, $"not in the trailer with box {k}");
            f.Lower();
            Assert.Same(yard.Object, box.Parent);
            Assert.False(box.GetChild(0).ActiveSelf);
            // The log keeps recent lines only: look at once.
            Assert.True(m.Host.Log.Contains(k < boxes - 1 ? "Goods Loaded" : "All Goods Loaded"));
            Note(m, $"box {k} loaded");
            Assert.True(f.BackTo(backZ, x));
        }
    }

    void ParkForklift(MissionFixture m, StationHandeler yard, StationHandeler bay)
    {
        var f = new Forks(m, yard);
        var spot = bay.Object.Position;
        Assert.True(f.Driver.DriveStraightTo(spot - North * 10f, maxSpeed: 4f, tolerance: 1f));
        Assert.True(f.Driver.Drive(spot, North, maxSpeed: 3f, until: () => f.Control.parkFork));
        Assert.True(f.Driver.Wait(() => !yard.vehicleCameraScript!.Object.ActiveSelf, 3f));
        Assert.True(m.MainCamera.Enabled);
    }
}
