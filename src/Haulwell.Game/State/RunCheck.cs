using System.Globalization;
using System.Reflection;
using Haulwell.Engine;
using Haulwell.Game.Level;

namespace Haulwell.Game.State;

/// <summary>
/// The game's side of a recording: the settings a run starts from, and the check of its state (every body's pose
/// and the run state: fuel, timer, coins, objective) that a replay must meet frame for frame.
/// </summary>
public static class RunCheck
{
    /// <summary>Bodies named in a check's figures; the hash covers all of them.</summary>
    const int MaxNamedBodies = 8;

    /// <summary>The state after <paramref name="frame"/> frames: a hash of it and the figures a person can compare.</summary>
    public static StateCheck Take(Host host, long frame)
    {
        var h = new StateHasher();
        h.AddBodies(host.Physics);
        var scene = host.Scenes.ActiveIndex;
        var gp = scene == SceneIndex.Level ? host.ActiveScene?.FindFirst<GamePlay>() : null;
        var objectives = gp?.targetObjective?.GetComponent<TargetObjectives>();
        var coins = host.Prefs.GetInt(PrefKeys.CurrentCash, 0);
        h.Add(scene);
        h.Add(GameConstantLocal.LevelId);
        h.Add(GameConstantLocal.timer);
        h.Add(GameConstantLocal.isEnd); h.Add(GameConstantLocal.LevelCleared); h.Add(GameConstantLocal.gameOver);
        h.Add(GameConstantLocal.timesup); h.Add(GameConstantLocal.pauseFuel);
        h.Add(coins);
        h.Add(gp?.fuelFillAmount ?? -1f);
        h.Add(gp?.EngineOn ?? false);
        h.Add(gp?.GearDirection ?? 0);
        h.Add(objectives?.count ?? -1);

        var inv = CultureInfo.InvariantCulture;
        var facts = new List<KeyValuePair<string, string>>
        {
            new("scene", SceneIndex.NameOf(scene)),
            new("level", GameConstantLocal.LevelId.ToString(inv)),
        };
        if (gp != null)
        {
            facts.Add(new("fuel", (gp.fuelFillAmount * 100).ToString("0.00", inv) + " %"));
            facts.Add(new("timer", GameConstantLocal.timer.ToString("0.00", inv) + " s"));
            facts.Add(new("objective", objectives == null ? "none" : $"{objectives.count + 1} of {objectives.ChildrenCount}"));
            if (gp.Vehicle is { } truck)
                facts.Add(new("truck at", string.Create(inv, $"({truck.Position.X:0.00}, {truck.Position.Y:0.00}, {truck.Position.Z:0.00})")));
        }
        facts.Add(new("coins", coins.ToString(inv)));
        facts.Add(new("bodies", host.Physics.Bodies.Count.ToString(inv)));
        var outcome = GameConstantLocal.LevelCleared ? "cleared" : GameConstantLocal.gameOver ? "out of fuel"
            : GameConstantLocal.timesup ? "time up" : GameConstantLocal.isEnd ? "halted" : "playing";
        facts.Add(new("run", outcome));
        // Each body by name, so a replay that parts says which one moved differently (the forklift, a box).
        var named = new Dictionary<string, int>(StringComparer.Ordinal);
        var listed = 0;
        foreach (var b in host.Physics.Bodies)
        {
            if (!b.IsAttached || listed++ >= MaxNamedBodies) continue;
            var name = b.Object.Name;
            var n = named.TryGetValue(name, out var k) ? k + 1 : 1;
            named[name] = n;
            var p = b.Object.Position;
            facts.Add(new((n == 1 ? name : $"{name} #{n}") + " at", string.Create(inv, $"({p.X:0.00}, {p.Y:0.00}, {p.Z:0.00})")));
        }
        return new StateCheck(frame, h.Value, facts);
    }

    /// <summary>What a recording notes of how the run was started, beside the saved settings it keeps whole.</summary>
    public static List<KeyValuePair<string, string>> Settings(Host host, LaunchOptions options, int firstScene)
    {
        var inv = CultureInfo.InvariantCulture;
        var list = new List<KeyValuePair<string, string>> { new("scene", firstScene.ToString(inv)) };
        if (options.Level is { } level) list.Add(new("level", level.ToString(inv)));
        list.Add(new("truck", host.Prefs.GetInt(PrefKeys.SelectedVehicle, 0).ToString(inv)));
        list.Add(new("steering", host.Prefs.GetString(PrefKeys.MobileControlType, "default")));
        list.Add(new("mode", options.Headless ? "headless" : "window"));
        list.Add(new("autopilot", options.Autoplay ? "yes" : "no"));
        return list;
    }

    /// <summary>
    /// Which build this is: the commit it was built from and a fingerprint of the game's code and data (the
    /// compiler's module ids change with any change to the code or the embedded level files).
    /// </summary>
    public static string BuildIdentity(Assembly program)
    {
        var commit = program.GetCustomAttributes<AssemblyMetadataAttribute>().FirstOrDefault(a => a.Key == "SourceCommit")?.Value;
        var h = new StateHasher();
        foreach (var a in new[] { program, typeof(RunCheck).Assembly, typeof(Kits.Vehicles.VehicleController).Assembly, typeof(Host).Assembly })
            h.Add(a.ManifestModule.ModuleVersionId.ToString("N"));
        return $"{(string.IsNullOrEmpty(commit) ? "of unknown commit" : commit)} code {h.Value >> 32:x8}";
    }
}
