using System.Numerics;
using Haulwell.Engine;
using Haulwell.Game.Level;
using Haulwell.Game.Tests.Level.Fixtures;
using Haulwell.Kits.Vehicles;
using Xunit;

namespace Haulwell.Game.Tests.Level;

/// <summary>
/// Level 1 with its hitched trailer at a steady 24 km/h, 60 frames a second over 0.02 s physics steps: what is drawn
/// (the truck, its trailer and wheels, and the view from every camera) moves on every frame by the same amount.
/// </summary>
[Collection(RunState.Name)]
public sealed class SmoothMotionTests
{
    const float Speed = 24f / 3.6f;

    static void Cruise(VehicleController vc)
    {
        var error = Speed - vc.ForwardSpeed;
        vc.External = new DriveInput(0f, Math.Clamp(error * 1.5f, 0f, 1f), Math.Clamp(-error * 1.5f, 0f, 1f));
    }

    static LevelFixture Driving(CameraMode mode)
    {
        var f = new LevelFixture(1);
        f.Ok();
        f.Run.Frames(2);
        f.Gp.EngineButton();
        f.Gp.vehicleCameraScript!.SetMode(mode);
        var vc = f.Vehicle.GetComponent<VehicleController>()!;
        for (var i = 0; i < 60 * 6; i++) { Cruise(vc); f.Run.Frame(); }
        Assert.True(MathF.Abs(vc.ForwardSpeed - Speed) < 0.4f, $"cruising at {vc.ForwardSpeed * 3.6f:0.0} km/h, input {vc.InputEnabled}, engine {f.Gp.EngineOn}");
        return f;
    }

    static void Even(List<float> advance, string what)
    {
        var mean = advance.Average();
        Assert.True(mean > 0.08f, $"{what} hardly moves: {mean:0.000} m a frame");
        for (var i = 0; i < advance.Count; i++)
            Assert.True(MathF.Abs(advance[i] - mean) <= 0.2f * mean,
                $"{what}, frame {i}: moved {advance[i]:0.0000} m against a mean of {mean:0.0000} m");
    }

    [Theory]
    [InlineData(CameraMode.TPS)]
    [InlineData(CameraMode.Hood)]
    [InlineData(CameraMode.Orbit)]
    public void Every_frame_draws_the_rig_and_the_view_a_little_further_on(CameraMode mode)
    {
        using var f = Driving(mode);
        var truck = f.Vehicle;
        var vc = truck.GetComponent<VehicleController>()!;
        var trailer = f.Trailer!;
        Assert.True(trailer.ActiveInHierarchy, "level 1 starts hitched");
        var wheel = trailer.FindDeep("Wheel") ?? trailer.GetChild(0);
        var view = Camera.FindActive(f.Scene)!.Object;
        var parts = new[] { ("truck", truck), ("trailer", trailer), ("trailer part " + wheel.Name, wheel), ("view", view) };
        var advance = parts.Select(_ => new List<float>()).ToArray();
        var last = parts.Select(p => p.Item2.DrawPosition).ToArray();
        var stalls = 0;
        var simulated = truck.Position;
        for (var i = 0; i < 120; i++)
        {
            Cruise(vc);
            f.Run.Frame();
            for (var k = 0; k < parts.Length; k++)
            {
                var p = parts[k].Item2.DrawPosition;
                advance[k].Add(Vector3.Distance(p, last[k]));
                last[k] = p;
            }
            if (truck.Position == simulated) stalls++;
            simulated = truck.Position;
            // Parts ride on the drawn truck: the trailer's part keeps its place in the drawn trailer.
            var expect = Vector3.Transform(wheel.LocalPosition, wheel.Parent!.DrawMatrix);
            Assert.True(Vector3.Distance(expect, wheel.DrawPosition) < 1e-3f, $"frame {i}: {wheel.Name} drawn off its trailer");
        }
        for (var k = 0; k < parts.Length; k++) Even(advance[k], parts[k].Item1);
        // The simulation itself still moves in whole steps: one frame in six nothing moves for the game.
        Assert.InRange(stalls, 19, 21);
    }

    /// <summary>
    /// Driving along, the rig is put somewhere new three ways a player meets: the reset, the pump (mission code parks
    /// it on the spot) and a level restart. No frame draws it anywhere between: what is drawn is always within one
    /// physics step of where the rig is.
    /// </summary>
    [Fact]
    public void A_rig_put_somewhere_new_is_never_drawn_sliding_there()
    {
        using var f = new LevelFixture(1, LevelFixture.Shipped(world: true));
        f.Ok();
        f.Run.Frames(2);
        f.Gp.EngineButton();
        var worst = 0f;
        var where = "";
        void Watch(string what, int frames, bool cruise = true)
        {
            for (var i = 0; i < frames; i++)
            {
                var vc = f.Vehicle.GetComponent<VehicleController>()!;
                if (cruise) Cruise(vc);
                f.Run.Frame();
                var rig = new[] { f.Vehicle, f.Trailer! };
                foreach (var o in rig)
                {
                    var off = Vector3.Distance(o.DrawPosition, o.Position);
                    if (off > worst) { worst = off; where = $"{what}, frame {i}, {o.Name}"; }
                }
            }
        }
        Watch("driving", 60 * 4);
        // The reset: back onto the road, from wherever it had got to.
        f.Vehicle.Position += new Vector3(30, 0, 0);
        f.Run.Frame();
        Assert.True(f.Gp.Object.GetComponent<TruckReset>()!.TryReset(), "the reset was refused");
        Watch("after the reset", 60 * 2);
        // Mission code parks the truck 40 m on in the middle of a step (a contact handler would).
        var body = f.Vehicle.GetComponent<Rigidbody>()!;
        var mover = f.Vehicle.AddComponent(new Park { To = f.Vehicle.Position + new Vector3(0, 0, 40) });
        Watch("parked by mission code", 60);
        Assert.True(mover.Done);
        // A restart builds the level again: the new rig is drawn where it starts.
        f.Gp.onClickRestart();
        Assert.True(f.Run.Click("RestartConfirmButton"));
        Watch("after the restart", 60 * 3, cruise: false);
        Assert.True(worst <= Speed * 0.02f + 0.02f, $"drawn {worst:0.00} m off the rig ({where})");
        Assert.NotNull(body);
    }

    /// <summary>Puts its object somewhere new in the next physics step, as mission code in a contact handler does.</summary>
    sealed class Park : Behaviour
    {
        public Vector3 To;
        public bool Done;
        protected override void PhysicsStep()
        {
            if (Done) return;
            Object.Position = To;
            Done = true;
        }
    }
}
