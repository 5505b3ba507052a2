using Haulwell.Engine;
using Haulwell.Game.State;

namespace Haulwell.Game.Content;

/// <summary>What the desktop program runs: the six scenes, and where the command line says to begin.</summary>
public sealed class HaulwellGame : IGameBootstrap
{
    public void Register(Host host, LaunchOptions options)
    {
        GameBootstrap.Register(host);
        if (options.Level is { } level) GameConstantLocal.LevelId = level;
    }

    /// <summary>--level goes straight into that level; --scene opens a scene; otherwise the splash.</summary>
    public int FirstScene(LaunchOptions options)
        => options.Level != null ? SceneIndex.Level : options.Scene ?? SceneIndex.Splash;
}
