// Test classes run in parallel, one host each. Those that touch the game's process-wide state (the run state, the
// cached coin balance, the advert manager's flags, the privacy choice, the game settings) share one collection and
// run one at a time.
namespace Haulwell.Game.Tests;

[Xunit.CollectionDefinition(Name)]
public sealed class RunState
{
    public const string Name = "Game run state";
}
