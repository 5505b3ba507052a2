using Haulwell.Engine;
using Haulwell.Game.Missions;
using Haulwell.Game.Presentation;

namespace Haulwell.Game.Content.Missions;

/// <summary>
/// The level's station camera: a child of the object that holds the level's main camera (itself under the level's
/// chase camera), tagged "StationCamera", its camera and glide switched off until a refuelling uses them. It glides
/// home onto the main camera's own pose, so the hand-back to the chase view is seamless.
/// </summary>
public static class StationCameraSetup
{
    public static SceneObject Add(SceneObject mainCameraObject)
    {
        var o = mainCameraObject.AddChild("StationCamera");
        o.Tag = TruckColliderController.StationCameraTag;
        var main = mainCameraObject.GetComponent<Camera>();
        o.AddComponent(new Camera { Enabled = false, Depth = main?.Depth ?? 0, FieldOfView = 55f });
        o.AddComponent(new StationCam { Enabled = false, MoveTo = mainCameraObject });
        return o;
    }
}
