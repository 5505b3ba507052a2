using Haulwell.Engine;
using Haulwell.Engine.Testing;
using Haulwell.Game.Content;
using Haulwell.Game.Content.Data;
using Haulwell.Game.Content.Level;
using Haulwell.Game.Content.World;
using Haulwell.Game.Level;
using Haulwell.Game.State;
using Haulwell.Kits.Vehicles;
using Timer = Haulwell.Game.Level.Timer;

namespace Haulwell.Game.Tests.Level.Fixtures;

/// <summary>
/// A headless game with the real level scene: the shipped levels (or a given setup) and the box truck, the
/// other scenes as the bootstrap registers them.
/// </summary>
public sealed class LevelFixture : IDisposable
{
    static readonly Lazy<LevelData> s_data = new(LevelData.LoadEmbedded);

    public Host Host { get; }
    public HeadlessRunner Run { get; }
    public LevelSceneSetup Setup { get; }

    public LevelFixture(int level, LevelSceneSetup? setup = null, Action<PrefStore>? prefs = null, int seed = 11, bool load = true)
    {
        GameConstantLocal.ResetToProcessStart();
        PlayerData.ResetToProcessStart();
        Host = new Host(new HostOptions { Seed = seed });
        Run = new HeadlessRunner(Host);
        GameBootstrap.Register(Host);
        Setup = setup ?? Shipped();
        Host.Scenes.Register(SceneIndex.Level, SceneIndex.NameOf(SceneIndex.Level), s => LevelSceneBuilder.Build(s, Setup));
        prefs?.Invoke(Host.Prefs);
        GameConstantLocal.LevelId = level;
        if (load) Load();
    }

    /// <summary>The shipped levels without the world's geometry (fast), driven with the box truck.</summary>
    public static LevelSceneSetup Shipped(bool world = false, bool trailer = true) =>
        LevelSceneBuilder.FromLevelData(s_data.Value, world ? WorldLayout.Default : null) with
        {
            Vehicles = () => [BoxTruck.Template(trailer)],
        };

    /// <summary>Loads the level scene and runs its first frame (creation and start).</summary>
    public void Load()
    {
        Host.Scenes.LoadNow(SceneIndex.Level);
        Run.Frame();
    }

    public Scene Scene => Host.ActiveScene!;
    public GamePlay Gp => Scene.FindFirst<GamePlay>()!;
    public SceneObject Vehicle => Gp.Vehicle!;
    public Rigidbody Body => Vehicle.GetComponent<Rigidbody>()!;
    public SceneObject? Trailer => Vehicle.GetComponent<VehicleController>()!.OwnTrailer?.Object;
    public SceneObject Container => Gp.targetObjective!.GetChild(0);
    public TargetObjectives Objectives => Gp.targetObjective!.GetComponent<TargetObjectives>()!;
    public ArrowPointer Arrow => Gp.ArrowPointerScript!;
    public ArrowScript ArrowTurn => Scene.FindIncludingHidden("NavigationArrow")!.GetComponent<ArrowScript>()!;
    public Animator FuelAnimator => Gp.fuelBar!.Object.Parent!.GetComponent<Animator>()!;
    public Timer Timer => Scene.FindFirst<Timer>()!;

    /// <summary>Closes the briefing with its OK button, as a player would.</summary>
    public void Ok()
    {
        Run.Click("ObjectiveOk");
    }

    public void Dispose()
    {
        Host.Dispose();
        GameConstantLocal.ResetToProcessStart();
    }
}
