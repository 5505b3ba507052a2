/*
 * Checks the camera matrices, the frustum test and the conversion to Raylib's layout using numbers
 * alone, with no window. Ndc takes a world point through view and projection as a vertex would go,
 * and the camera tests read its direction and depth from the result. The expectations fix the
 * conventions that drawing code has to share: forward is +Z for an unrotated camera, and depth
 * runs from -1 to 1.
 */
using System.Numerics;
using Haulwell.Desktop.Rendering;
using Haulwell.Engine;
using Xunit;

namespace Haulwell.Desktop.Tests;

public class ViewMathTests
{
    static Vector3 Ndc(Vector3 world, Vector3 camPos, Quaternion camRot, out float w)
    {
        // System.Numerics multiplies row vectors from the left, so the view comes first and the
        // projection second; swapping them would project before moving into camera space.
        var vp = ViewMath.View(camPos, camRot) * ViewMath.Perspective(60, 16f / 9f, 0.3f, 1000f);
        var clip = Vector4.Transform(new Vector4(world, 1), vp);
        // W is handed out before the divide because dividing hides its sign: a point behind the
        // camera also lands at ordinary looking coordinates.
        w = clip.W;
        return new Vector3(clip.X, clip.Y, clip.Z) / clip.W;
    }

    public static TheoryData<float> Yaws => new() { 0f, 90f, 200f, -45f };

    [Theory]
    [MemberData(nameof(Yaws))]
    public void The_camera_sees_along_its_forward_with_its_right_to_the_right_and_up_up(float yaw)
    {
        var pos = new Vector3(3, 2, -5);
        var cam = new SceneObject("cam") { LocalPosition = pos, LocalRotation = MathUtil.FromYawDegrees(yaw) };

        var ahead = Ndc(pos + cam.Forward * 10, pos, cam.Rotation, out var w);
        Assert.True(w > 0);
        Assert.Equal(0, ahead.X, 4); Assert.Equal(0, ahead.Y, 4);
        Assert.InRange(ahead.Z, -1f, 1f);

        var right = Ndc(pos + cam.Forward * 10 + cam.Right * 2, pos, cam.Rotation, out _);
        // A mirrored axis would give a negative value, and the margin of 0.1 keeps rounding near
        // zero from passing.
        Assert.True(right.X > 0.1f, $"a point to the camera's right lands at x {right.X}");
        var up = Ndc(pos + cam.Forward * 10 + cam.Up * 2, pos, cam.Rotation, out _);
        Assert.True(up.Y > 0.1f, $"a point above lands at y {up.Y}");

        Ndc(pos - cam.Forward * 10, pos, cam.Rotation, out var behindW);
        Assert.True(behindW < 0);
    }

    [Fact]
    public void Depth_runs_from_minus_one_at_the_near_plane_to_one_at_the_far_plane()
    {
        var near = Ndc(new Vector3(0, 0, 0.3f), Vector3.Zero, Quaternion.Identity, out _);
        var far = Ndc(new Vector3(0, 0, 1000f), Vector3.Zero, Quaternion.Identity, out _);
        Assert.Equal(-1f, near.Z, 3);
        Assert.Equal(1f, far.Z, 3);
    }

    [Theory]
    [InlineData(0f, 0f, 50f, 1f, true)]      // straight ahead
    [InlineData(0f, 0f, -50f, 1f, false)]    // behind
    [InlineData(0f, 0f, -0.5f, 1f, true)]    // behind but overlapping the near plane
    [InlineData(200f, 0f, 50f, 1f, false)]   // far off to the side
    [InlineData(0f, 0f, 1100f, 50f, false)]  // beyond the far plane
    [InlineData(0f, 0f, 1040f, 50f, true)]   // reaching back inside it
    public void Frustum_keeps_spheres_that_touch_the_view(float x, float y, float z, float radius, bool visible)
    {
        // The far plane is at 1000: a sphere at 1040 with radius 50 reaches back to 990 and is
        // kept, while one at 1100 stops at 1050 and is dropped. At -0.5 with radius 1 the sphere
        // reaches 0.5, past the near plane at 0.3.
        var vp = ViewMath.View(Vector3.Zero, Quaternion.Identity) * ViewMath.Perspective(60, 16f / 9f, 0.3f, 1000f);
        Assert.Equal(visible, Frustum.FromViewProjection(vp).Intersects(new Vector3(x, y, z), radius));
    }

    [Fact]
    public void Raylib_matrices_are_the_transpose()
    {
        var m = Matrix4x4.CreateTranslation(1, 2, 3);
        var r = ViewMath.ToRaylib(m);
        // Raylib keeps the translation in the last column (its m12, m13, m14).
        Assert.Equal((1f, 2f, 3f), (r.M14, r.M24, r.M34));
    }

    [Fact]
    public void Max_scale_is_the_longest_axis()
    {
        // Rotation keeps lengths and translation must not count, so the answer stays 5 although no
        // single matrix element need equal it.
        var m = Matrix4x4.CreateScale(2, 5, 3) * Matrix4x4.CreateFromYawPitchRoll(0.4f, 0.2f, 0.1f) * Matrix4x4.CreateTranslation(9, 9, 9);
        Assert.Equal(5f, ViewMath.MaxScale(m), 4);
    }
}
