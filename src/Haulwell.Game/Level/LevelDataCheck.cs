using Haulwell.Game.Content.Data;

namespace Haulwell.Game.Level;

/// <summary>
/// What a level needs from its scene data, checked before anything is built. The entries are held to the same rule
/// the levels file is loaded with (<see cref="DescriptorEntry.Check"/>); the rest is what the scene must provide.
/// </summary>
public static class LevelDataCheck
{
    /// <summary>What is wrong with level <paramref name="level"/> of <paramref name="gp"/>'s scene data, or null.</summary>
    public static string? Find(GamePlay gp, int level)
    {
        if (gp.vehicleRosterScript == null || gp.vehicleRosterScript.vehicles.Length == 0) return "the vehicle roster is empty";
        if (level < 1 || level > gp.levelsToBeSpawned.Length)
            return $"level {level} does not exist (the game has {gp.levelsToBeSpawned.Length} levels)";
        if (gp.positionManager == null || level > gp.positionManager.ChildCount)
            return $"level {level} has no start place (there are {gp.positionManager?.ChildCount ?? 0})";
        if (gp.targetObjective == null || gp.targetObjective.ChildCount == 0) return "the objective container is missing";
        var groups = gp.levelsPositionsContainer;
        if (groups == null) return "the place groups are missing";

        var entries = gp.levelsToBeSpawned[level - 1].levelsPointsToBeSpawned;
        var stations = 0;
        for (var k = 0; k < entries.Length; k++)
        {
            var problem = DescriptorEntry.Check(entries[k] ?? "", groups.ChildCount, g => groups.GetChild(g - 1).ChildCount, out var station, out _);
            var where = $"level {level}, entry {k} \"{entries[k]}\"";
            if (problem != null) return $"{where}: {problem}";
            if (station == null) continue;
            var template = station.TemplateIndex;
            if (template >= gp.spawnableTruckPoints.Length || gp.spawnableTruckPoints[template] == null)
                return $"{where}: there is no mission template {template}";
            stations++;
        }
        if (stations == 0) return $"level {level} has no objectives";
        if (gp.ArrowPointerScript != null)
        {
            var arrows = gp.ArrowPointerScript.Object;
            if (level > arrows.ChildCount || arrows.GetChild(level - 1).ChildCount == 0)
                return $"level {level} has no arrow targets";
        }
        return null;
    }
}
