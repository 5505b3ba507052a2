using System.Numerics;
using Haulwell.Engine;
using Haulwell.Kits.Vehicles;
using Haulwell.Kits.Vehicles.Dynamics;
using Xunit;

namespace Haulwell.Kits.Tests.Vehicles;

[Collection("Vehicles")]
public class PlayerVehicleTests
{
    [Fact]
    public void Only_the_vehicle_the_camera_on_screen_follows_takes_the_keys()
    {
        using var yard = new Yard();
        var truck = yard.Truck(VehicleProfile.Hauler420, new Vector3(0, 0, 0));
        var fork = yard.Forklift(new Vector3(20, 0, 0));
        truck.SemiAutomaticGear = fork.SemiAutomaticGear = true;

        // The level's chase camera follows the truck; a yard camera, on screen above it, the forklift.
        var chase = yard.Scene.CreateObject("Chase");
        chase.AddComponent(new VehicleCamera { playerCar = truck.Object });
        yard.Scene.CreateObject("Main", chase).AddComponent(new Camera());
        var yardRig = yard.Scene.CreateObject("YardCamera");
        var yardCam = yardRig.AddComponent(new VehicleCamera { playerCar = fork.Object });
        var yardView = yard.Scene.CreateObject("YardView", yardRig).AddComponent(new Camera { Depth = 1 });
        yard.Run.Frame();
        truck.StartRoutine("ChangingGear", 0);
        fork.StartRoutine("ChangingGear", 0);
        yard.Run.Seconds(0.5f);

        yard.Hold(Key.W, true);
        yard.Drive(3);
        Assert.True(fork.SpeedKmh > 3, $"forklift at {fork.SpeedKmh:0.0} km/h");
        Assert.True(truck.SpeedKmh < 0.5f, $"truck at {truck.SpeedKmh:0.0} km/h");

        // The forklift parked: its view goes, the level's camera is on screen again and the truck drives.
        yardView.Object.SetActive(false);
        yard.Drive(3);
        Assert.True(truck.SpeedKmh > 3, $"truck at {truck.SpeedKmh:0.0} km/h");
        yard.Hold(Key.W, false);
        _ = yardCam;
    }
}
