using System.Numerics;
using Haulwell.Engine;
using Haulwell.Game.Level;
using Haulwell.Game.Missions;
using Haulwell.Game.State;
using Haulwell.Game.Tests.Level.Fixtures;
using Haulwell.Kits.Vehicles;
using Xunit;
using Xunit.Abstractions;

namespace Haulwell.Game.Tests.Missions;

/// <summary>
/// Level 6's loading yard as built for play: a driver who only follows the banner's line-up hints, with a human's
/// delay, brings a box up the trailer's ramp from an approach that is off to one side and turned.
/// </summary>
[Collection(RunState.Name)]
public sealed class RampLineUpTests(ITestOutputHelper output)
{
    sealed class Level6 : IDisposable
    {
        public readonly LevelFixture F = new(6, LevelFixture.Shipped(world: true));
        public readonly StationHandeler Yard;
        public readonly ForkGuide Guide;
        public readonly ForkInputControl Fork;
        public readonly VehicleController Vc;
        public readonly SceneObject Box;

        public Level6(float lift = 0.9f)
        {
            F.Ok();
            F.Run.Frames(3);
            var yards = new List<StationHandeler>();
            F.Scene.FindAll(yards);
            Yard = yards.First(s => s.load && s.Forklift != null);
            Guide = Yard.GetComponent<ForkGuide>()!;
            Fork = Yard.Forklift!.GetComponent<ForkInputControl>()!;
            Vc = Yard.Forklift.GetComponent<VehicleController>()!;
            F.Run.Press(Key.E);
            F.Run.Frames(2);
            Assert.True(F.Gp.EngineOn);
            // A box on the forks (how it got there is the pickup tests' business).
            Box = Yard.objectToBeLoadedParent!.GetChild(0);
            var body = Vc.Object.GetComponent<Rigidbody>()!;
            body.IsKinematic = true;
            Vc.Object.Rotation = MathUtil.FromYawDegrees(MathUtil.YawOf(Box.Forward));
            var offset = Fork.fork!.GetChild(0).Position - Vc.Object.Position;
            Vc.Object.Position = new Vector3(Box.Position.X - offset.X, Box.Position.Y, Box.Position.Z - offset.Z);
            F.Run.Frames(3);
            F.Run.Hold(Key.PageUp, true);
            Assert.True(F.Run.RunUntil(() => Box.Parent == Fork.fork && Fork.fork.LocalPosition.Y > lift, 6f));
            F.Run.Hold(Key.PageUp, false);
            body.IsKinematic = false;
        }

        /// <summary>Puts the forklift's front axle <paramref name="back"/> m behind the ramp's foot, <paramref name="side"/> m to the
        /// right of the lane's middle, turned <paramref name="degrees"/> to the right of straight up the ramp.</summary>
        public void Approach(float back, float side, float degrees)
        {
            F.Run.Frames(2);
            var lane = Guide.Lane!.Value;
            var yaw = MathUtil.YawOf(lane.Direction);
            // Turning right lowers the yaw (the vehicle's right is its −X).
            var facing = MathUtil.FromYawDegrees(yaw - degrees);
            var axleZ = Vc.Dynamics.Profile.FrontAxleZ;
            var axle = lane.Foot - lane.Direction * back + lane.Right * side;
            var pos = axle - Vector3.Transform(SceneObject.ForwardAxis, facing) * axleZ;
            TruckReset.PlaceRig(Vc, pos with { Y = lane.Foot.Y }, MathUtil.YawOf(Vector3.Transform(SceneObject.ForwardAxis, facing)) * MathUtil.Deg2Rad);
            F.Run.Frames(2);
            var check = Vc.Object.TransformPoint(new Vector3(0, 0, axleZ)) - lane.Foot;
            Assert.Equal(side, Vector3.Dot(check, lane.Right), 1);
            Assert.Equal(-back, Vector3.Dot(check, lane.Direction), 1);
        }

        public void Dispose() => F.Dispose();
    }

    /// <summary>Drives by the banner alone: the hint seen a quarter of a second ago decides the keys, the gas is
    /// tapped rather than held, and "back up" is done with the gear key. Returns whether the box got into the bed.</summary>
    bool DriveByTheHints(Level6 l, float seconds, List<string> said)
    {
        var run = l.F.Run;
        var banner = l.F.Scene.FindFirst<StationHintBanner>()!;
        var seen = new Queue<string?>();
        var reverse = false;
        var frame = 0;
        for (var i = 0; i < seconds * 60; i++, frame++)
        {
            if (l.Fork.loadInTruck && l.Box.Parent == l.Fork.fork) { Release(run); return true; }
            seen.Enqueue(banner.Shown);
            var hint = seen.Count > 15 ? seen.Dequeue() : null;
            if (hint != null && (said.Count == 0 || said[^1] != hint)) said.Add(hint);
            var backUp = hint is ForkGuide.TooFarLeftText or ForkGuide.TooFarRightText;
            if (backUp != reverse && MathF.Abs(l.Vc.ForwardSpeed) < 0.6f)
            {
                // Stop, then change direction.
                run.Hold(Key.W, false);
                run.Press(Key.G);
                reverse = backUp;
                continue;
            }
            // Taps: on two thirds of the time, walking pace at most.
            var gas = frame % 30 < 20 && MathF.Abs(l.Vc.SpeedKmh) < 5f;
            run.Hold(Key.W, gas && (backUp == reverse));
            run.Hold(Key.PageUp, hint != null && hint.StartsWith("Raise the forks", StringComparison.Ordinal));
            run.Hold(Key.PageDown, hint != null && hint.StartsWith("Lower the forks to", StringComparison.Ordinal));
            run.Hold(Key.A, !reverse && hint == ForkGuide.SteerLeftText);
            run.Hold(Key.D, !reverse && hint == ForkGuide.SteerRightText);
            run.Frame();
        }
        Release(run);
        return false;
    }

    static void Release(Engine.Testing.HeadlessRunner run)
    {
        foreach (var k in new[] { Key.W, Key.A, Key.D, Key.PageUp, Key.PageDown }) run.Hold(k, false);
    }

    [Theory]
    // behind the foot (m), to the right (m), turned right (degrees), forks raised to (m)
    [InlineData(7f, 0.5f, 8f, 0.9f)]      // off to the right and turning further out
    [InlineData(7f, -0.5f, -8f, 0.9f)]    // the same on the left
    [InlineData(7f, 0.5f, -8f, 0.9f)]     // off to the right, turned back across the middle
    [InlineData(9f, -1.2f, 15f, 0.9f)]    // well off, coming in at an angle
    [InlineData(2.5f, 0.9f, 0f, 0.9f)]    // too close to come round: back up first
    [InlineData(7f, -0.5f, 8f, 0.2f)]     // the box carried low: it would hit the ramp
    [InlineData(7f, 0.3f, 0f, 2.0f)]      // carried high: it would hit the roof
    public void Following_the_line_up_hints_brings_the_box_up_the_ramp(float back, float side, float degrees, float lift)
    {
        using var l = new Level6(lift);
        l.Approach(back, side, degrees);
        var said = new List<string>();
        var ok = DriveByTheHints(l, 60f, said);
        var lane = l.Guide.Lane;
        var at = lane is { } ln ? l.Vc.Object.Position - ln.Foot : Vector3.Zero;
        output.WriteLine($"{(ok ? "in the bed" : "not in")} after: {string.Join(" | ", said)}; at {at}, y {l.Vc.Object.Position.Y:0.00}");
        Assert.True(ok, $"hints: {string.Join(" | ", said)}; forklift {at} from the foot");
        if (back < 3f) Assert.Contains(side > 0 ? ForkGuide.TooFarRightText : ForkGuide.TooFarLeftText, said);
        // Carried too low or too high for the ramp, it was told the height to carry it at.
        if (lift < 0.5f) Assert.Contains("Raise the forks to 1.4 m to clear the ramp (Page Up)", said);
        if (lift > 1.9f) Assert.Contains("Lower the forks to 1.4 m to pass under the roof (Page Down)", said);
    }

    [Fact]
    public void Without_the_hints_the_same_driver_goes_past_the_ramp()
    {
        // The fixture's point: an approach 0.5 m off and 8 degrees out, driven straight on, misses.
        using var l = new Level6();
        l.Approach(7f, 0.5f, 8f);
        var run = l.F.Run;
        var ok = false;
        for (var i = 0; i < 30 * 60 && !ok; i++)
        {
            run.Hold(Key.W, i % 30 < 20 && l.Vc.SpeedKmh < 5f);
            run.Frame();
            ok = l.Fork.loadInTruck;
        }
        run.Hold(Key.W, false);
        Assert.False(ok);
    }

    // A ramp 2.3 m wide running up +Z from the origin, as level 6's trailer has; the driver's right is −X.
    static readonly RampLane Ramp = new(Vector3.Zero, Vector3.UnitZ, -Vector3.UnitX, 2.3f, 2.3f, 1.2f);
    const float Body = 1.15f;

    static string? Say(float behind, float right, float headingRight, float speed, ref ForkGuide.LineUp state)
    {
        var axle = -Vector3.UnitZ * behind - Vector3.UnitX * right;
        var h = headingRight * MathUtil.Deg2Rad;
        var forward = new Vector3(-MathF.Sin(h), 0, MathF.Cos(h));
        return ForkGuide.LineUpHint(Ramp, axle, forward, Body, speed, 0f, ref state);
    }

    [Theory]
    // behind the foot (m), heading right (degrees): anywhere the forklift's body is inside the drawn lane
    [InlineData(4f, 0f)]
    [InlineData(1.5f, 0f)]
    [InlineData(0.5f, 0f)]
    [InlineData(-1f, 0f)]
    [InlineData(3f, 3f)]
    [InlineData(3f, -3f)]
    public void Inside_the_drawn_lane_and_heading_up_it_the_hint_never_says_back_up(float behind, float heading)
    {
        var room = (Ramp.Width - Body) / 2;
        for (var x = -room; x <= room + 1e-3f; x += 0.05f)
        {
            // Heading inwards or straight, never further out.
            var h = heading * -MathF.Sign(x);
            var state = default(ForkGuide.LineUp);
            var hint = Say(behind, x, h, 0.8f, ref state);
            Assert.NotNull(hint);
            Assert.DoesNotContain("back up", hint);
            // The middle part of the lane is straight on, however a finer aim would put it.
            if (MathF.Abs(x) <= room * 0.5f && heading == 0) Assert.Equal(ForkGuide.StraightText, hint);
        }
    }

    [Fact]
    public void Drifting_slowly_across_the_lane_and_back_the_hint_changes_only_at_its_edges()
    {
        var state = default(ForkGuide.LineUp);
        var said = new List<string>();
        // 6 m out, heading straight up the ramp, drifting to 0.5 m right and back, in 5 mm steps.
        for (var i = 0; i <= 400; i++)
        {
            var x = 0.5f * (i <= 200 ? i / 200f : (400 - i) / 200f);
            var hint = Say(6f, x, 0f, 0.8f, ref state)!;
            if (said.Count == 0 || said[^1] != hint) said.Add(hint);
        }
        // Straight on, steer back when well off, straight on again once back in the middle: no flicker between.
        Assert.Equal([ForkGuide.StraightText, ForkGuide.SteerLeftText, ForkGuide.StraightText], said);
    }

    [Theory]
    // off to the right (m, + right), at the foot: past the drawn edge by more than the slack it says back up
    [InlineData(0.5f, false)]
    [InlineData(0.65f, false)]
    [InlineData(0.8f, true)]
    [InlineData(-0.8f, true)]
    public void At_the_foot_only_a_forklift_past_the_drawn_edge_is_told_to_back_up(float right, bool backUp)
    {
        var state = default(ForkGuide.LineUp);
        var hint = Say(0.5f, right, 0f, 0f, ref state)!;
        Assert.Equal(backUp, hint.Contains("back up"));
        if (backUp) Assert.Equal(right > 0 ? ForkGuide.TooFarRightText : ForkGuide.TooFarLeftText, hint);
    }

    [Fact]
    public void The_lane_is_drawn_from_the_ramps_own_edges_and_runs_out_behind_its_foot()
    {
        using var l = new Level6();
        l.F.Run.Frames(2);
        var lane = l.Guide.Lane!.Value;
        var ramp = l.Yard.Trailer!.GetComponent<TrailerHandler>()!.slope!.FindDeep("RampSolid")!;
        var c = ramp.GetComponent<BoxCollider>()!;
        Assert.Equal(c.Size.X, lane.Width, 2);
        // The foot is where the ramp's plate meets the ground, in the middle of its width.
        var footLocal = ramp.InverseTransformPoint(lane.Foot);
        Assert.InRange(MathF.Abs(footLocal.X), 0f, 0.01f);
        Assert.InRange(footLocal.Z, -c.Size.Z / 2 - 0.3f, -c.Size.Z / 2 + 0.3f);
        // Up the ramp is towards the trailer's front.
        Assert.True(Vector3.Dot(lane.Direction, l.Yard.Trailer.Forward) > 0.99f);
        var mesh = l.Guide.PlaceMark!.GetComponent<MeshRenderer>()!.Mesh!;
        var along = mesh.Positions.Select(v => Vector3.Dot(l.Guide.PlaceMark.TransformPoint(v) - lane.Foot, lane.Direction)).ToList();
        Assert.True(along.Min() < -ForkGuide.LaneLength + 0.1f, $"the lane starts {along.Min()} m from the foot");
        var across = mesh.Positions.Select(v => l.Guide.PlaceMark.TransformPoint(v)).Where(p => Vector3.Dot(p - lane.Foot, lane.Direction) < -1f)
            .Select(p => Vector3.Dot(p - lane.Foot, lane.Right)).ToList();
        Assert.Equal(lane.Width / 2, across.Max(), 0.02f);
        Assert.Equal(-lane.Width / 2, across.Min(), 0.02f);
    }
}
