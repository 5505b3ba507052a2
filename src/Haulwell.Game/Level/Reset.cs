using Haulwell.Engine;

namespace Haulwell.Game.Level;

/// <summary>The restart action (R): loads the active scene again at once, with no fade.</summary>
public sealed class Reset : Behaviour
{
    protected override void Update()
    {
        if (Actions.Pressed(GameAction.Restart)) Host.Scenes.Load(Host.Scenes.ActiveIndex);
    }
}
