/*
 * Loads the registered yard scene headless and plays it through key presses alone: drive the
 * truck, switch to the forklift, drive that. The camera's playerCar tells the test which vehicle
 * is the chosen one.
 */
using System.Numerics;
using Haulwell.Engine;
using Haulwell.Engine.Testing;
using Haulwell.Game.Content;
using Haulwell.Game.Content.Scenes;
using Haulwell.Kits.Vehicles;
using Xunit;

namespace Haulwell.Game.Tests.Vehicles;

/// <summary>The vehicle yard, driven with the keys.</summary>
[Collection(RunState.Name)]
public sealed class YardSceneTests : IDisposable
{
    readonly Host _host = new(new HostOptions { Seed = 9 });
    readonly HeadlessRunner _run;

    public YardSceneTests()
    {
        _run = new HeadlessRunner(_host);
        GameBootstrap.Register(_host);
        _host.Scenes.LoadNow(YardScene.BuildIndex);
    }

    public void Dispose() => _host.Dispose();

    [Fact]
    public void The_keys_drive_the_chosen_vehicle_and_the_camera_follows_it()
    {
        _run.Frames(2);
        var scene = _host.ActiveScene!;
        var cam = scene.FindFirst<VehicleCamera>()!;
        var truck = cam.playerCar!;
        Assert.True(truck.GetComponent<VehicleController>()!.TrailerHitched);
        var start = truck.Position;
        _run.Hold(Key.W, true);
        _run.Seconds(4);
        Assert.True(Vector3.Distance(start, truck.Position) > 5);
        // Released before the switch, so that the forklift starts from rest and its own key press
        // moves it.
        _run.Hold(Key.W, false);

        _run.Press(Key.Digit5);
        var forklift = cam.playerCar!;
        Assert.Equal("Forklift", forklift.Name);
        var fStart = forklift.Position;
        _run.Hold(Key.W, true);
        _run.Seconds(3);
        // Only feeds the failure message, which names what the forklift ran into if it did not get
        // away.
        var lc = forklift.GetComponent<Rigidbody>()!.LastCollision;
        Assert.True(Vector3.Distance(fStart, forklift.Position) > 2, $"{fStart} -> {forklift.Position}, speed {forklift.GetComponent<VehicleController>()!.ForwardSpeed}, hit {(lc.Collided ? lc.GetContact(0).Other.Object.Name + " by " + lc.GetContact(0).Own.Object.Name : "-")} input {forklift.GetComponent<VehicleController>()!.InputEnabled}");
        // W was held for the forklift just now, so zero throttle here shows that the truck no
        // longer listens to the keys.
        Assert.Equal(0f, truck.GetComponent<VehicleController>()!.LastInput.Throttle);
        // Read at the end, so a behaviour that failed at any point of the run fails the test.
        Assert.Null(_host.FirstBehaviourFailure);
        Assert.False(_host.Log.Contains("failed and was disabled"));
    }
}
