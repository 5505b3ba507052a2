using System.Numerics;
using Haulwell.Engine;
using Xunit;

namespace Haulwell.Engine.Tests.Physics;

/// <summary>Moving bodies are drawn between their last two physics steps; the game reads where they really are.</summary>
public class DrawPoseTests : PhysicsFixture
{
    /// <summary>Moves its body in the physics step, as the vehicles do, and can put it elsewhere in a chosen step.</summary>
    sealed class StepMover : Behaviour
    {
        public Vector3 Velocity;
        public float YawRate;
        public Vector3? JumpTo;
        public bool SnapOnJump;
        protected internal override void PhysicsStep()
        {
            var b = Object.GetComponent<Rigidbody>()!;
            if (JumpTo is { } to)
            {
                Object.Position = to;
                JumpTo = null;
                if (SnapOnJump) b.SnapDrawPose();
            }
            Host.Physics.MoveBody(b, Velocity * Time.DeltaTime, YawRate * Time.DeltaTime, out _);
        }
    }

    (Rigidbody body, StepMover mover) Mover(Vector3 at, Vector3 velocity, float yawRate = 0)
    {
        var body = Truck("mover", at);
        var m = body.Object.AddComponent(new StepMover { Velocity = velocity, YawRate = yawRate });
        Run.Frame();
        return (body, m);
    }

    [Fact]
    public void At_60_frames_a_second_and_50_steps_the_drawn_body_advances_evenly_while_the_simulated_one_stalls()
    {
        var (body, _) = Mover(Vector3.Zero, new Vector3(0, 0, 6.667f), yawRate: 0.3f);
        Run.Frames(30);
        var drawn = new List<float>();
        var simulated = new List<float>();
        var o = body.Object;
        Vector3 lastDrawn = o.DrawPosition, lastSim = o.Position;
        for (var i = 0; i < 120; i++)
        {
            Run.Frame();
            drawn.Add(Vector3.Distance(o.DrawPosition, lastDrawn));
            simulated.Add(Vector3.Distance(o.Position, lastSim));
            lastDrawn = o.DrawPosition;
            lastSim = o.Position;
        }
        var mean = drawn.Average();
        Assert.InRange(mean, 0.105f, 0.118f);
        for (var i = 0; i < drawn.Count; i++)
            Assert.True(MathF.Abs(drawn[i] - mean) <= 0.2f * mean, $"frame {i}: drawn advance {drawn[i]:0.0000} m against a mean of {mean:0.0000} m");
        // What the game reads moves by whole steps: one frame in six it stands still.
        Assert.InRange(simulated.Count(d => d < 1e-6f), 19, 21);
        // Never ahead of the simulation: drawn at most one step behind it, along the way it went.
        Assert.True(Vector3.Distance(o.DrawPosition, o.Position) <= 6.667f * 0.02f + 1e-3f);
    }

    [Fact]
    public void Children_of_a_moving_body_are_drawn_with_it_and_a_riding_body_between_its_own_steps()
    {
        var (body, _) = Mover(Vector3.Zero, new Vector3(0, 0, 10f), yawRate: 0.5f);
        var wheel = body.Object.AddChild("Wheel");
        wheel.LocalPosition = new Vector3(1.2f, 0.5f, 2f);
        // A trailer: a body riding on the mover, swung about its coupling by code each step.
        var trailer = Scene.CreateObject("trailer", body.Object);
        trailer.LocalPosition = new Vector3(0, 0, -4);
        var trailerBody = Body(trailer);
        var swing = trailer.AddComponent(new Swing());
        var axle = trailer.AddChild("Axle");
        axle.LocalPosition = new Vector3(0, 0.5f, -5);
        Run.Frames(20);
        for (var i = 0; i < 30; i++)
        {
            Run.Frame();
            var f = Host.Time.StepFraction;
            // Rigid parts keep their offset from the drawn body exactly.
            var expectWheel = Vector3.Transform(wheel.LocalPosition, body.Object.DrawMatrix);
            Assert.True(Vector3.Distance(expectWheel, wheel.DrawPosition) < 1e-4f, $"wheel off by {Vector3.Distance(expectWheel, wheel.DrawPosition)}");
            // The trailer's own swing is drawn part way too, in its parent's drawn frame.
            var swungLocal = Quaternion.Slerp(swing.Before, swing.After, f);
            var expectAxle = Vector3.Transform(Vector3.Transform(axle.LocalPosition, swungLocal) + trailer.LocalPosition, body.Object.DrawMatrix);
            Assert.True(Vector3.Distance(expectAxle, axle.DrawPosition) < 1e-3f, $"axle off by {Vector3.Distance(expectAxle, axle.DrawPosition)} at fraction {f}");
        }
        Assert.NotNull(trailerBody);
        // The simulated world placement is untouched by all this.
        Assert.Equal(Vector3.Transform(axle.LocalPosition, axle.Parent!.WorldMatrix), axle.Position);
    }

    sealed class Swing : Behaviour
    {
        public Quaternion Before = Quaternion.Identity, After = Quaternion.Identity;
        float _angle;
        protected internal override void PhysicsStep()
        {
            Before = Object.LocalRotation;
            _angle += 0.03f;
            Object.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Sin(_angle) * 0.6f);
            After = Object.LocalRotation;
        }
    }

    public enum Placement { InUpdate, InStepSnapped, InStepFar, Reparented }

    sealed class PlaceInUpdate : Behaviour
    {
        public Vector3? To;
        protected internal override void Update()
        {
            if (To is not { } to) return;
            Object.Position = to;
            To = null;
        }
    }

    [Theory]
    [InlineData(Placement.InUpdate)]      // mission code between steps
    [InlineData(Placement.InStepSnapped)] // a reset inside a step, told
    [InlineData(Placement.InStepFar)]     // a placement inside a step, not told: too far to be driving
    [InlineData(Placement.Reparented)]    // hitched onto another body
    public void A_body_put_somewhere_new_is_drawn_there_at_once_not_slid(Placement how)
    {
        var (body, mover) = Mover(Vector3.Zero, new Vector3(0, 0, 8f));
        Run.Frames(20);
        var o = body.Object;
        var target = new Vector3(40, 0, 300);
        SceneObject? carrier = null;
        switch (how)
        {
            case Placement.InUpdate: o.AddComponent(new PlaceInUpdate()).To = target; break;
            case Placement.InStepSnapped: mover.JumpTo = target; mover.SnapOnJump = true; break;
            case Placement.InStepFar: mover.JumpTo = target; break;
            case Placement.Reparented:
                carrier = Truck("carrier", target + new Vector3(0, 0, 10)).Object;
                Run.Frame();
                break;
        }
        if (carrier != null)
        {
            o.SetParent(carrier, keepWorldPlacement: false);
            o.LocalPosition = new Vector3(0, 0, -10);
        }
        var steps = Host.Time.PhysicsStepCount;
        // From the first frame that shows the new place on, every frame is drawn near it, none on the way.
        for (var i = 0; i < 12; i++)
        {
            Run.Frame();
            if (how is Placement.InStepSnapped or Placement.InStepFar && Host.Time.PhysicsStepCount == steps) continue;
            Assert.True(Vector3.Distance(o.DrawPosition, o.Position) < 0.5f,
                $"{how}: frame {i} drawn at {o.DrawPosition}, the body is at {o.Position}");
        }
        Assert.True(Vector3.Distance(o.Position, target) < 3f, $"{o.Position}");
    }

    [Fact]
    public void With_interpolation_off_or_a_kinematic_body_moved_by_code_it_is_drawn_where_it_is()
    {
        var (body, _) = Mover(Vector3.Zero, new Vector3(0, 0, 8f));
        body.Interpolate = false;
        var frozen = Truck("frozen", new Vector3(20, 0, 0));
        frozen.IsKinematic = true;
        for (var i = 0; i < 12; i++)
        {
            frozen.Object.Position += new Vector3(0, 0, 0.1f);
            Run.Frame();
            Assert.Equal(body.Object.Position, body.Object.DrawPosition);
            Assert.True(frozen.Object.Position == frozen.Object.DrawPosition, $"frame {i}: {frozen.Object.Position} drawn {frozen.Object.DrawPosition} f={Host.Time.StepFraction}");
            Assert.Equal(body.Object.WorldMatrix, body.Object.DrawMatrix);
        }
    }
}
