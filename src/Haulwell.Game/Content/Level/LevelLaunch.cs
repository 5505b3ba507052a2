using System.Globalization;
using Haulwell.Engine;
using Haulwell.Game.Content.Data;
using Haulwell.Game.State;

namespace Haulwell.Game.Content.Level;

/// <summary>The command line's <c>--level N</c>: play level N, starting in the level scene.</summary>
public static class LevelLaunch
{
    /// <summary>Sets the level to play. A level the game does not have is a bad argument.</summary>
    public static void Apply(LaunchOptions options)
    {
        if (options.Level is not { } n) return;
        if (n < 1 || n > LevelData.LevelCount)
            throw new ArgumentException($"--level {n.ToString(CultureInfo.InvariantCulture)}: the game has levels 1 to {LevelData.LevelCount.ToString(CultureInfo.InvariantCulture)}");
        GameConstantLocal.LevelId = n;
    }

    /// <summary>The scene to start in: the one asked for, else the level scene when a level was asked for.</summary>
    public static int? FirstScene(LaunchOptions options) => options.Scene ?? (options.Level != null ? SceneIndex.Level : null);
}
