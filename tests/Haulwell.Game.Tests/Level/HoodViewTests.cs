/*
 * Checks by ray casting that the navigation arrow can be seen from each truck's cab. Trucks
 * supplies one test case per entry in the truck list. The test starts a mission with that truck,
 * switches the chase camera to the hood view and gathers sample points on the arrow's meshes. Each
 * point must lie within the camera's vertical view, and Crosses then tries the line from the eye
 * to it against the truck's opaque triangles.
 */
using System.Numerics;
using Haulwell.Engine;
using Haulwell.Game.Content.Vehicles;
using Haulwell.Game.Tests.Missions;
using Haulwell.Kits.Vehicles;
using Xunit;

namespace Haulwell.Game.Tests.Level;

/// <summary>From the cab of every truck the navigation arrow is in view, and nothing of the truck is in front of it.</summary>
[Collection(RunState.Name)]
public sealed class HoodViewTests
{
    public static TheoryData<int> Trucks()
    {
        var d = new TheoryData<int>();
        // The index itself is the test argument, so a truck added to the list gets its own case.
        for (var i = 0; i < VehicleTemplates.TruckEntries.Count; i++) d.Add(i);
        return d;
    }

    /// <summary>Where a segment first meets a triangle (Möller–Trumbore), as a share of its length.</summary>
    static bool Crosses(Vector3 from, Vector3 to, Vector3 a, Vector3 b, Vector3 c)
    {
        var d = to - from;
        Vector3 e1 = b - a, e2 = c - a;
        var p = Vector3.Cross(d, e2);
        var det = Vector3.Dot(e1, p);
        // A determinant near zero means the segment runs parallel to the triangle. Its sign is not
        // tested, so triangles block from either side.
        if (MathF.Abs(det) < 1e-9f) return false;
        var inv = 1f / det;
        var s = from - a;
        var u = Vector3.Dot(s, p) * inv;
        if (u < 0 || u > 1) return false;
        var q = Vector3.Cross(s, e1);
        var v = Vector3.Dot(d, q) * inv;
        if (v < 0 || u + v > 1) return false;
        var t = Vector3.Dot(e2, q) * inv;
        // The direction is not normalised, so t is a share of the segment: 0.5 is halfway, and 1
        // or more lies at or beyond the arrow point.
        return t > 1e-4f && t < 1f;
    }

    [Theory]
    [MemberData(nameof(Trucks))]
    public void From_the_cab_the_arrow_shows_through_the_windscreen(int truck)
    {
        using var m = new MissionFixture(["PT#1"], truck: truck);
        m.Ok();
        var chase = m.Gp.vehicleCameraScript!;
        chase.SetMode(CameraMode.Hood);
        m.Run.Frames(30);
        Assert.True(chase.InCab, "the view rides in the cab");

        var camera = m.MainCamera;
        var eye = camera.Object.Position;
        var arrow = m.Scene.FindIncludingHidden("NavigationArrow")!;
        var shapes = new List<MeshRenderer>();
        arrow.GetComponentsInChildren(shapes);
        Assert.NotEmpty(shapes);
        // The arrow's centre and the ends of its box, as drawn.
        var points = new List<Vector3>();
        foreach (var r in shapes)
        {
            var w = r.Object.WorldMatrix;
            var (lo, hi) = (r.Mesh!.BoundsMin, r.Mesh.BoundsMax);
            var mid = (lo + hi) / 2;
            points.Add(Vector3.Transform(mid, w));
            // These are midpoints of the box's top, left, right and bottom edges at mid depth, in
            // mesh space.
            foreach (var corner in new[] { new Vector3(mid.X, hi.Y, mid.Z), new Vector3(lo.X, mid.Y, mid.Z), new Vector3(hi.X, mid.Y, mid.Z), new Vector3(mid.X, lo.Y, mid.Z) })
                points.Add(Vector3.Transform(corner, w));
        }

        var halfFov = camera.FieldOfView / 2 * MathUtil.Deg2Rad;
        var fwd = camera.Object.Forward;
        var up = camera.Object.Up;
        var parts = new List<MeshRenderer>();
        m.Truck.GetComponentsInChildren(parts);
        foreach (var p in points)
        {
            var to = Vector3.Normalize(p - eye);
            // Clamping keeps rounding just past 1 from turning the arcsine into NaN, which would
            // fail the check below. With a 60° field of view, that check allows under 27° up or
            // down.
            var above = MathF.Asin(Math.Clamp(Vector3.Dot(to, up), -1f, 1f));
            Assert.True(Vector3.Dot(to, fwd) > 0 && MathF.Abs(above) < halfFov * 0.9f, $"truck {truck}: arrow point {p} out of view ({above * MathUtil.Rad2Deg:0}° up)");
            foreach (var r in parts)
            {
                // Glass is seen through; the camera rig (with the arrow) rides in the cab too.
                if (!r.Enabled || r.Mesh == null || r.Material is { IsTransparent: true } || r.Object.IsChildOf(chase.Object)) continue;
                // Eye and arrow point are in world space, so the vertices must be too.
                var w = r.Object.WorldMatrix;
                var pos = r.Mesh.Positions;
                var idx = r.Mesh.Indices;
                for (var i = 0; i + 2 < idx.Length; i += 3)
                    if (Crosses(eye, p, Vector3.Transform(pos[idx[i]], w), Vector3.Transform(pos[idx[i + 1]], w), Vector3.Transform(pos[idx[i + 2]], w)))
                        Assert.Fail($"truck {truck}: '{r.Object.Name}' hides the arrow point {p} from the cab");
            }
        }
    }
}
