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
/// Level 6's forklift work as a new player does it on the real scene: nothing but the banner's words and the yard
/// arrow, read a quarter of a second late, the gas tapped, "back up" done with the gear key and straight back,
/// from a start a little off and turned. Both boxes have to go into the trailer and the forklift into its bay.
/// </summary>
[Collection(RunState.Name)]
public sealed class NewcomerForkliftTests(ITestOutputHelper output)
{
    sealed class Newcomer
    {
        readonly LevelFixture _f;
        readonly StationHintBanner _banner;
        readonly Queue<string?> _seen = new();
        public readonly List<string> Heard = new();
        public readonly List<string> Trace = new();
        public readonly StationHandeler Yard;
        public readonly ForkInputControl Fork;
        public readonly VehicleController Vc;
        bool _reverse;
        int _frame;

        public Newcomer(LevelFixture f)
        {
            _f = f;
            _banner = f.Scene.FindFirst<StationHintBanner>()!;
            var yards = new List<StationHandeler>();
            f.Scene.FindAll(yards);
            Yard = yards.First(s => s.load && s.Forklift != null);
            Fork = Yard.Forklift!.GetComponent<ForkInputControl>()!;
            Vc = Yard.Forklift.GetComponent<VehicleController>()!;
        }

        /// <summary>Where the arrow in the forklift's view points.</summary>
        Vector3? ArrowTarget()
        {
            var cam = Yard.vehicleCameraScript?.Object.GetComponentInChildren<Camera>(includeHidden: true);
            var arrow = cam is { Object.ChildCount: > 0 } ? cam.Object.GetChild(0) : null;
            if (arrow is not { ActiveInHierarchy: true }) return null;
            var script = arrow.GetComponent<ArrowScript>();
            var target = script?.tObjectives?.Objective() ?? script?.target;
            return target?.Position;
        }

        /// <summary>One frame of play: reads the banner as it was 15 frames ago and does what it says.</summary>
        public void Frame()
        {
            var run = _f.Run;
            _frame++;
            _seen.Enqueue(_banner.Shown);
            var hint = _seen.Count > 15 ? _seen.Dequeue() : null;
            if (hint != null && (Heard.Count == 0 || Heard[^1] != hint))
            {
                Heard.Add(hint);
                var at = Yard.Object.InverseTransformPoint(Vc.Object.Position);
                Trace.Add($"{_frame / 60f:0.0}s {hint} @({at.X:0.0},{at.Z:0.0}) {MathUtil.YawOf(Vc.Object.Forward) - MathUtil.YawOf(Yard.Object.Forward):0} forks {Fork.fork!.LocalPosition.Y:0.00}");
            }
            hint ??= "";
            var back = hint.Contains("back up", StringComparison.OrdinalIgnoreCase);
            if (back != _reverse)
            {
                run.Hold(Key.W, false);
                run.Hold(Key.A, false);
                run.Hold(Key.D, false);
                if (MathF.Abs(Vc.ForwardSpeed) < 0.6f) { run.Press(Key.G); _reverse = back; }
                else run.Frame();
                return;
            }
            var up = hint.StartsWith("Raise the forks", StringComparison.Ordinal) || hint.StartsWith(ForkGuide.RaiseUnderText, StringComparison.Ordinal);
            var down = hint.StartsWith("Lower the forks", StringComparison.Ordinal) || hint.StartsWith("Lower the box", StringComparison.Ordinal);
            // Lifting or setting down, a newcomer stops first.
            var hold = hint.StartsWith(ForkGuide.RaiseUnderText, StringComparison.Ordinal) || hint.StartsWith("Lower the box", StringComparison.Ordinal)
                || hint.StartsWith(ForkGuide.LowerUnderText, StringComparison.Ordinal);
            var left = hint.Contains("steer left", StringComparison.OrdinalIgnoreCase);
            var right = hint.Contains("steer right", StringComparison.OrdinalIgnoreCase);
            var straight = hint.StartsWith("Straight on", StringComparison.Ordinal) || hint.StartsWith("Drive in", StringComparison.Ordinal)
                || hint.StartsWith("Pull forward", StringComparison.Ordinal) || back;
            if (!left && !right && !straight && !hold && ArrowTarget() is { } aim)
            {
                // Nothing said about steering: head where the arrow points.
                var local = Vc.Object.InverseTransformPoint(aim);
                var bearing = MathF.Atan2(-local.X, local.Z) * MathUtil.Rad2Deg;
                right = bearing > 10f;
                left = bearing < -10f;
            }
            var gas = !hold && _frame % 30 < 20 && MathF.Abs(Vc.SpeedKmh) < 5f;
            run.Hold(Key.W, gas);
            run.Hold(Key.PageUp, up);
            run.Hold(Key.PageDown, down);
            run.Hold(Key.A, left && !_reverse);
            run.Hold(Key.D, right && !_reverse);
            run.Frame();
        }

        public void Release()
        {
            foreach (var k in new[] { Key.W, Key.A, Key.D, Key.PageUp, Key.PageDown }) _f.Run.Hold(k, false);
        }
    }

    [Theory]
    // the start place moved to the right (m) and turned right (degrees)
    [InlineData(0.3f, 5f)]
    [InlineData(-0.3f, -5f)]
    public void A_newcomer_loads_both_boxes_and_parks_the_forklift_by_the_banner_and_the_arrow(float offRight, float turnedRight)
    {
        using var f = new LevelFixture(6, LevelFixture.Shipped(world: true));
        f.Ok();
        f.Run.Frames(3);
        var n = new Newcomer(f);
        var start = n.Vc.Object;
        var yaw = MathUtil.YawOf(start.Forward) - turnedRight;
        TruckReset.PlaceRig(n.Vc, start.Position + start.Right * offRight, yaw * MathUtil.Deg2Rad);
        f.Run.Frames(2);
        f.Run.Press(Key.E);
        f.Run.Frames(2);
        var objectives = f.Objectives;
        var parked = false;
        var frames = 0;
        // Twelve minutes of play is about what player E took; the timer gives this step more than half an hour.
        for (; frames < 12 * 60 * 60 && !parked; frames++)
        {
            n.Frame();
            parked = n.Fork.parkFork;
        }
        n.Release();
        output.WriteLine($"{(parked ? "parked" : "not parked")} after {frames / 60f:0} s, {n.Heard.Count} hints:");
        foreach (var line in n.Trace) output.WriteLine(line);
        Assert.True(parked, $"boxes left {n.Yard.objectToBeLoadedParent!.ChildCount}, forklift at {n.Vc.Object.Position}; hints: {string.Join(" | ", n.Heard.TakeLast(30))}");

        // Back in the truck: the line on the road leads along the roads to the trailer's stand, not straight at it.
        Assert.True(f.Run.RunUntil(() => n.Yard.vehicleCameraScript?.Object.ActiveSelf == false, 5f));
        f.Run.Seconds(2f);
        var guide = f.Scene.FindFirst<RouteGuide>()!;
        var stations = new List<StationHandeler>();
        f.Scene.FindAll(stations);
        var stand = stations.Single(s => s.connect && s.Object.ActiveInHierarchy).Object.Position;
        var truck = f.Vehicle.Position;
        var route = guide.Route;
        Assert.True(guide.Showing && route.Found, "no route line for the truck after the forklift");
        Assert.True(Vector2.Distance(route.Points[^1], new Vector2(stand.X, stand.Z)) < 30f, $"the line ends at {route.Points[^1]}, the stand is at {stand}");
        Assert.True(route.Length > Vector2.Distance(new Vector2(truck.X, truck.Z), new Vector2(stand.X, stand.Z)) * 1.05f, "the line runs straight at the stand");
    }
}
