using System.Numerics;
using Haulwell.Engine;
using Haulwell.Game.Level;
using Haulwell.Game.Tests.Level.Fixtures;
using Haulwell.Kits.Vehicles;
using Xunit;

namespace Haulwell.Game.Tests.Level;

/// <summary>Backing up in the chase view, the guidance arrow rides clear above the rig in the picture instead of on
/// top of the cab and the trailer's front.</summary>
[Collection(RunState.Name)]
public sealed class ReverseViewTests
{
    static Vector2 Project(SceneObject view, float fov, Vector3 point)
    {
        var d = Vector3.Transform(point - view.DrawPosition, Quaternion.Inverse(view.DrawRotation));
        var t = MathF.Tan(fov * MathUtil.Deg2Rad / 2);
        return new Vector2(-d.X / (d.Z * t * 16f / 9f), d.Y / (d.Z * t));
    }

    [Fact]
    public void Backing_up_the_arrow_rides_above_the_cab_and_the_trailer_front()
    {
        using var f = new LevelFixture(1);
        f.Ok();
        var vc = f.Gp.carControllers!;
        var chase = f.Scene.FindFirst<VehicleCamera>()!;
        var arrow = f.Scene.FindFirst<ArrowView>()!.Object;
        f.Run.Press(Key.E);
        f.Run.Seconds(1f);
        f.Run.Press(Key.G);
        Assert.True(f.Run.RunUntil(() => chase.ReverseShare >= 1f, 4f));
        f.Run.Hold(Key.W, true);
        f.Run.Seconds(2f);
        f.Run.Hold(Key.W, false);
        f.Run.Frame();
        Assert.True(vc.Gear < 0 && chase.cameraMode == CameraMode.TPS);
        var cam = Camera.FindActive(f.Scene)!;
        var front = vc.profile.FrontAxleZ + vc.profile.FrontOverhang;
        var arrowAt = Project(cam.Object, cam.FieldOfView, arrow.DrawPosition);
        // The cab's roof and the top of the trailer's front, a little behind the fifth wheel.
        var rigTop = MathF.Max(Project(cam.Object, cam.FieldOfView, vc.Object.DrawTransformPoint(new Vector3(0, vc.profile.BodyHeight, front - 1.2f))).Y,
            Project(cam.Object, cam.FieldOfView, vc.Object.DrawTransformPoint(new Vector3(0, 4f, vc.profile.FifthWheelZ - 1f))).Y);
        // The arrow is drawn about a quarter of the picture's half-height either side of its middle.
        Assert.True(arrowAt.Y - rigTop > 0.3f, $"arrow at {arrowAt.Y:0.00} of the picture, the rig's top at {rigTop:0.00}");
        Assert.InRange(arrowAt.Y, -0.9f, 0.85f);
    }
}
