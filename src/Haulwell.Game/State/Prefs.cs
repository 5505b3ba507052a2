using Haulwell.Engine;

namespace Haulwell.Game.State;

/// <summary>The running host's persisted store, for the game's static helpers.</summary>
public static class Prefs
{
    public static PrefStore Store => (Host.Current ?? throw new InvalidOperationException("no engine host")).Prefs;
    public static DevLog Log => (Host.Current ?? throw new InvalidOperationException("no engine host")).Log;
}
