using Haulwell.Engine;

namespace Haulwell.Game.Level;

/// <summary>
/// Implemented by the component on a truck that holds the truck's own trailer object (hidden while nothing is
/// hitched). The level start shows it for level 1 and the briefing's OK releases its body.
/// </summary>
public interface IOwnTrailer
{
    SceneObject? OwnTrailer { get; }
}
