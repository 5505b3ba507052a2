namespace Haulwell.Game.Level;

/// <summary>One level's descriptor: its mission objects as "CODE#GROUP" entries, in objective order.</summary>
public sealed class LevelsToBeSpawned
{
    /// <summary>A label for people reading the data; the game never reads it.</summary>
    public string LevelNoToBeSpawned = "";
    public string[] levelsPointsToBeSpawned = [];
}
