using Haulwell.Engine;
using Haulwell.Game.Content;
using Haulwell.Game.State;

namespace Haulwell.Desktop;

/// <summary>
/// The real game behind the desktop's seam: its six scenes, starting at the splash, or at the scene or level
/// the command line names (a level starts in the level scene with that level chosen).
/// </summary>
public sealed class GameEntry : IGameBootstrap
{
    public void Register(Host host, LaunchOptions options)
    {
        GameBootstrap.Register(host);
        if (options.Level is { } level) GameConstantLocal.LevelId = level;
    }

    public int FirstScene(LaunchOptions options) =>
        options.Scene ?? (options.Level != null ? SceneIndex.Level : SceneIndex.Splash);
}
