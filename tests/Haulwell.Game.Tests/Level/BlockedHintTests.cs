using System.Numerics;
using Haulwell.Engine;
using Haulwell.Game.Level;
using Haulwell.Game.Missions;
using Haulwell.Game.State;
using Haulwell.Game.Tests.Level.Fixtures;
using Haulwell.Kits.Vehicles;
using Xunit;

namespace Haulwell.Game.Tests.Level;

/// <summary>A truck pressed against something says so, with the player's keys, and stops saying it once it moves.</summary>
[Collection(RunState.Name)]
public sealed class BlockedHintTests
{
    static string? Banner(LevelFixture f) => f.Scene.FindFirst<StationHintBanner>()!.Shown;

    static void NotBlocked(LevelFixture f)
    {
        Assert.False(f.Scene.FindFirst<BlockedHint>()!.Showing, Banner(f));
        Assert.DoesNotContain("Blocked", Banner(f) ?? "");
    }

    /// <summary>Level 1 with a wall put straight across the road just ahead of the truck.</summary>
    static LevelFixture Walled(out VehicleController vc)
    {
        var f = new LevelFixture(1);
        f.Ok();
        f.Run.Frames(5);
        var truck = f.Vehicle;
        vc = truck.GetComponent<VehicleController>()!;
        var wall = f.Scene.CreateObject("Wall");
        wall.Position = truck.Position + truck.Forward * 7f + new Vector3(0, 1.5f, 0);
        wall.Rotation = truck.Rotation;
        wall.AddComponent(new BoxCollider { Size = new Vector3(12f, 3f, 1f) });
        f.Run.Press(Key.E);
        f.Run.Frames(2);
        return f;
    }

    [Theory]
    // the direction picked with the gear key (as once the level is under way), or following the pedals
    [InlineData(true, "Blocked: press G for reverse and back up with W, or press Backspace to reset the truck")]
    [InlineData(false, "Blocked: back up with S, or press Backspace to reset the truck")]
    public void Held_against_a_wall_the_truck_says_it_is_blocked_and_how_out_until_it_moves(bool gearKey, string hint)
    {
        using var f = Walled(out var vc);
        vc.SemiAutomaticGear = gearKey;
        f.Run.Hold(Key.W, true);
        // Into the wall, then standing against it with the pedal down.
        Assert.True(f.Run.RunUntil(() => vc.SpeedKmh > 3f, 5f));
        Assert.True(f.Run.RunUntil(() => vc.SpeedKmh < 0.5f, 8f), $"the truck still goes {vc.SpeedKmh} km/h");
        f.Run.Seconds(1f);
        Assert.Null(Banner(f));
        f.Run.Seconds(1.5f);
        Assert.Equal(hint, Banner(f));

        // Letting go does not take it away; doing what it says does, once the truck moves.
        f.Run.Hold(Key.W, false);
        f.Run.Seconds(0.5f);
        Assert.Equal(hint, Banner(f));
        if (gearKey) f.Run.Press(Key.G);
        var pedal = gearKey ? Key.W : Key.S;
        f.Run.Hold(pedal, true);
        Assert.True(f.Run.RunUntil(() => vc.SpeedKmh > 3f, 8f), "the truck did not back off");
        Assert.True(vc.ForwardSpeed < 0f);
        f.Run.Frame();
        Assert.Null(Banner(f));
        f.Run.Hold(pedal, false);
    }

    [Fact]
    public void Standing_with_the_pedal_up_or_the_engine_off_is_not_blocked()
    {
        using var f = Walled(out var vc);
        f.Run.Seconds(4f);
        Assert.Null(Banner(f));
        f.Run.Press(Key.E); // engine off: the pedal does nothing, and the engine is the thing to tell
        f.Run.Hold(Key.W, true);
        f.Run.Seconds(4f);
        Assert.Null(Banner(f));
        f.Run.Hold(Key.W, false);
    }

    /// <summary>Level 1 on the real map with the rig standing in the open middle of the Millbrook Foods yard,
    /// facing east, engine on.</summary>
    static LevelFixture InTheYard(out VehicleController vc)
    {
        var f = new LevelFixture(1, LevelFixture.Shipped(world: true));
        f.Ok();
        f.Run.Frames(5);
        vc = f.Vehicle.GetComponent<VehicleController>()!;
        TruckReset.PlaceRig(vc, new Vector3(-284f, 0f, 35f), MathF.PI / 2);
        f.Run.Frames(3);
        f.Run.Press(Key.E);
        f.Run.Frames(2);
        return f;
    }

    [Fact]
    public void A_rig_creeping_back_and_forth_across_the_open_yard_in_short_taps_is_never_called_blocked()
    {
        using var f = InTheYard(out var vc);
        var start = f.Vehicle.Position;
        var travelled = 0f;
        var last = start;
        // A careful newcomer: press for reverse, nudge the pedal until the truck just moves, let it stop, nudge
        // again; now and then change direction with the pedal already down while the gear engages.
        for (var tap = 0; tap < 30; tap++)
        {
            if (tap % 10 == 0)
            {
                f.Run.Hold(Key.W, false);
                f.Run.Press(Key.G);
            }
            f.Run.Hold(Key.W, true);
            for (var i = 0; i < 240 && vc.SpeedKmh < 1.4f; i++) { f.Run.Frame(); NotBlocked(f); }
            f.Run.Hold(Key.W, false);
            for (var i = 0; i < 240 && vc.SpeedKmh > 0.1f; i++) { f.Run.Frame(); NotBlocked(f); }
            Assert.True(vc.SpeedKmh < MathF.Max(BlockedHint.MovingKmh, 1.5f), $"tap {tap}: {vc.SpeedKmh} km/h");
            travelled += Vector3.Distance(last, f.Vehicle.Position);
            last = f.Vehicle.Position;
        }
        Assert.True(travelled > 3f, $"the rig crept only {travelled:0.00} m");
        Assert.True(Vector3.Distance(start, f.Vehicle.Position) < 15f, "the rig left the open part of the yard");
    }

    [Fact]
    public void A_rig_backed_until_its_trailer_folds_against_the_cab_is_told_to_pull_forward_and_the_hint_goes_when_it_does()
    {
        using var f = InTheYard(out var vc);
        f.Run.Press(Key.G);
        f.Run.Hold(Key.D, true);
        f.Run.Hold(Key.W, true);
        Assert.True(f.Run.RunUntil(() => vc.Dynamics.IsHeldByTrailer, 20f), $"the trailer folded only to {vc.OwnTrailer!.ArticulationDegrees:0}°");
        Assert.True(f.Run.RunUntil(() => Banner(f) != null, 5f), "nothing was said with the rig held by its own trailer");
        Assert.Equal("Trailer folded too far: press G for drive and pull forward with W to straighten it", Banner(f));
        f.Run.Hold(Key.W, false);
        f.Run.Hold(Key.D, false);
        f.Run.Press(Key.G);
        f.Run.Hold(Key.W, true);
        Assert.True(f.Run.RunUntil(() => vc.ForwardSpeed * 3.6f > BlockedHint.MovingKmh + 0.5f, 8f), "the rig did not pull away");
        f.Run.Frame();
        Assert.Null(Banner(f));
        f.Run.Hold(Key.W, false);
    }
}
