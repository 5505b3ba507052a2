using Haulwell.Engine;
using Haulwell.Game.Content.Level;
using Haulwell.Game.Content.Scenes;
using Haulwell.Game.State;
using Haulwell.Kits.Vehicles;
using Haulwell.Game.Presentation;

namespace Haulwell.Game.Content;

/// <summary>Registers the six scenes by build index and picks the first one to show.</summary>
public static class GameBootstrap
{
    public static void Register(Host host)
    {
        VehicleSettings.ForkControls = static () => GameConstantLocal.forkControls;
        DriverRig.Install();
        host.Scenes.Register(SceneIndex.Splash, SceneIndex.NameOf(SceneIndex.Splash), PlainScenes.Builder(SceneIndex.Splash));
        host.Scenes.Register(SceneIndex.MainMenu, SceneIndex.NameOf(SceneIndex.MainMenu), PlainScenes.Builder(SceneIndex.MainMenu));
        host.Scenes.Register(SceneIndex.LevelSelection, SceneIndex.NameOf(SceneIndex.LevelSelection), PlainScenes.Builder(SceneIndex.LevelSelection));
        host.Scenes.Register(SceneIndex.VehicleSelection, SceneIndex.NameOf(SceneIndex.VehicleSelection), PlainScenes.Builder(SceneIndex.VehicleSelection));
        host.Scenes.Register(SceneIndex.Level, SceneIndex.NameOf(SceneIndex.Level), LevelSceneBuilder.Build);
        host.Scenes.Register(SceneIndex.Results, SceneIndex.NameOf(SceneIndex.Results), PlainScenes.Builder(SceneIndex.Results));
        host.Scenes.Register(YardScene.BuildIndex, "Vehicle Yard", YardScene.Build);
    }
}
