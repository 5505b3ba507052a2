/*
 * Sets up a host in two steps: vehicle, driver, control and graphics setup, then a builder
 * delegate for each scene index. HaulwellGame.Register calls it after storing any level given at
 * launch, and HaulwellGame.FirstScene returns one of these indexes.
 */
using Haulwell.Engine;
using Haulwell.Game.Content.Level;
using Haulwell.Game.Content.Menus;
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
        // The lambda reads forkControls on each call, so a later change to it needs no new
        // registration.
        VehicleSettings.Of(host).ForkControls = static () => GameConstantLocal.forkControls;
        DriverRig.Install(host);
        ControlBindings.Load(host);
        GraphicsPrefs.Install(host);
        // Builders are passed as delegates, so registering builds no scene here.
        host.Scenes.Register(SceneIndex.Splash, SceneIndex.NameOf(SceneIndex.Splash), SplashSceneBuilder.Build);
        host.Scenes.Register(SceneIndex.MainMenu, SceneIndex.NameOf(SceneIndex.MainMenu), MainMenuSceneBuilder.Build);
        host.Scenes.Register(SceneIndex.LevelSelection, SceneIndex.NameOf(SceneIndex.LevelSelection), LevelSelectionSceneBuilder.Build);
        host.Scenes.Register(SceneIndex.VehicleSelection, SceneIndex.NameOf(SceneIndex.VehicleSelection), VehicleSelectionSceneBuilder.Build);
        host.Scenes.Register(SceneIndex.Level, SceneIndex.NameOf(SceneIndex.Level), LevelSceneBuilder.Build);
        host.Scenes.Register(SceneIndex.Results, SceneIndex.NameOf(SceneIndex.Results), ResultsSceneBuilder.Build);
        // This index comes from outside SceneIndex, so renumbering there must leave it free.
        host.Scenes.Register(YardScene.BuildIndex, "Vehicle Yard", YardScene.Build);
    }
}
