using Haulwell.Engine;
using Haulwell.Game.Content.Vehicles;
using Haulwell.Game.State;
using Haulwell.Game.Tests.Level.Fixtures;
using Haulwell.Game.Tests.Missions;
using Haulwell.Kits.Vehicles;
using Xunit;

namespace Haulwell.Game.Tests.State;

/// <summary>Two games side by side in one process keep their own settings, player vehicle and decorators.</summary>
[Collection(RunState.Name)]
public sealed class HostServicesTests
{
    [Fact]
    public void Two_hosts_keep_their_own_steering_settings_player_vehicle_and_truck_decorators()
    {
        using var a = new MissionFixture(["PT#1"], prefs: p => p.SetString(PrefKeys.MobileControlType, "Tilt"));
        var decorated = new List<SceneObject>();
        VehicleDecorators.Of(a.Host).Truck.Add(decorated.Add);
        using var b = new MissionFixture(["PT#1"], prefs: p => p.SetString(PrefKeys.MobileControlType, "SteerWheel"));

        var sa = VehicleSettings.Of(a.Host);
        var sb = VehicleSettings.Of(b.Host);
        Assert.NotSame(sa, sb);
        Assert.True(sa.accelerometerSteering);
        Assert.False(sa.steeringWheelSteering);
        Assert.True(sb.steeringWheelSteering);
        Assert.False(sb.accelerometerSteering);

        // Each level marked the vehicle it spawned, and only that host's keys reach it.
        Assert.Same(a.Truck, PlayerVehicles.Of(a.Host).Marked);
        Assert.Same(b.Truck, PlayerVehicles.Of(b.Host).Marked);
        Assert.True(a.Controller.IsPlayerVehicle());
        Assert.True(b.Controller.IsPlayerVehicle());

        // A decorator installed on one host dresses none of the other's trucks.
        Assert.Empty(decorated);
        a.Host.Instantiate(VehicleTemplates.Trucks[0], new System.Numerics.Vector3(0, 0, 200), System.Numerics.Quaternion.Identity);
        b.Host.Instantiate(VehicleTemplates.Trucks[0], new System.Numerics.Vector3(0, 0, 200), System.Numerics.Quaternion.Identity);
        Assert.Single(decorated);
        Assert.Same(a.Scene, decorated[0].Scene);

        // The fork hook answers per host too.
        VehicleSettings.Of(a.Host).ForkControls = static () => true;
        Assert.True(sa.ForkControlsOn);
        Assert.False(sb.ForkControlsOn);
    }

    [Fact]
    public void Without_a_follow_camera_on_screen_the_marked_vehicle_takes_the_keys_and_the_others_do_not()
    {
        using var m = new MissionFixture(["PT#1"]);
        var other = m.Host.Instantiate(VehicleTemplates.Trucks[0], new System.Numerics.Vector3(30, 0, 0), System.Numerics.Quaternion.Identity);
        m.Run.Frame();
        // The chase camera gone, the level's own mark decides.
        m.Gp.vehicleCameraScript!.Object.SetActive(false);
        m.Run.Frame();
        Assert.True(m.Controller.IsPlayerVehicle());
        Assert.False(other.GetComponent<VehicleController>()!.IsPlayerVehicle());
    }
}
