using Haulwell.Engine;
using Haulwell.Game.State;

namespace Haulwell.Game.Content;

/// <summary>What the desktop program runs: the six scenes, and where the command line says to begin.</summary>
public sealed class HaulwellGame : IGameBootstrap
{
    public void Register(Host host, LaunchOptions options)
    {
        if (options.Level is { } level)
        {
            if (level < 1 || level > PlayableLevels)
                throw new ArgumentException($"--level must be between 1 and {PlayableLevels} (got {level})");
            GameConstantLocal.LevelId = level;
        }
        // The first level's textures, map and sounds are made on other cores while the splash and menus run.
        Level.LevelWarmUp.Start(drawn: !host.NothingDrawn);
        GameBootstrap.Register(host);
        // Recorded and replayed runs load like headless ones, in whole frames, wherever they run.
        if (!options.Headless && !options.Deterministic)
        {
            // The loading bar follows that work, and the level is built the moment it is done (at once, usually).
            // Headless runs keep whole frames to the load, however fast the machine: their frame counts repeat.
            host.Scenes.Preparation = static index => index == SceneIndex.Level ? Level.LevelWarmUp.Progress : 1f;
            host.Scenes.AsyncLoadFrames = 1;
        }
        EnsureAdsManager(host);
        // A start that skips the menus still gets a new profile's coins and settings, and the saved volume.
        if (FirstScene(options) is not (SceneIndex.Splash or SceneIndex.MainMenu))
        {
            FirstStart.Seed(host.Prefs, keepExisting: true);
            host.Audio.MasterVolume = host.Prefs.GetFloat(PrefKeys.MasterVolume);
        }
        if (options.Autoplay)
        {
            Autopilot = Haulwell.Game.Autopilot.Autopilot.Attach(host);
            // Nobody watches a headless run: keys cannot take over there.
            Autopilot.HandBackOnInput = !options.Headless;
        }
    }

    /// <summary>
    /// The splash makes the advert manager after its clip; a start that skips the splash (--scene, --level) makes
    /// it with the first scene, so rewarded videos are offered on every start path.
    /// </summary>
    public static void EnsureAdsManager(Host host)
    {
        void OnLoaded(Scene scene)
        {
            if (scene.BuildIndex == SceneIndex.Splash) return;
            host.Scenes.SceneLoaded -= OnLoaded;
            var managers = new List<Ads.AdsManagerVG>();
            scene.FindAll(managers, includeHidden: true);
            if (managers.Count == 0) host.Instantiate(Menus.SplashSceneBuilder.AdsManager);
        }
        host.Scenes.SceneLoaded += OnLoaded;
    }

    /// <summary>The autopilot playing the level, when the launch asked for one.</summary>
    public Haulwell.Game.Autopilot.Autopilot? Autopilot { get; private set; }

    /// <summary>The levels the game ships (level selection offers the same).</summary>
    public const int PlayableLevels = 19;

    /// <summary>--level goes straight into that level; --scene opens a scene; otherwise the splash.</summary>
    public int FirstScene(LaunchOptions options)
        => options.Level != null ? SceneIndex.Level : options.Scene ?? SceneIndex.Splash;

    public Texture2D? WindowIcon => Art.Icons.Logo.Texture;

    public (IReadOnlyList<Mesh> Meshes, IReadOnlyList<Texture2D> Textures) DrawnAhead => Level.LevelWarmUp.Drawables;
}
