using Haulwell.Engine;
using Haulwell.Game.State;

namespace Haulwell.Game.Level;

/// <summary>Shows the engine button's hint when the player tries to drive with the engine switched off.</summary>
public sealed class EngineHintTrigger : Behaviour
{
    public GamePlay? gamePlay;

    protected override void Update()
    {
        var gp = gamePlay;
        if (gp == null || gp.EngineOn || GameConstantLocal.isEnd || Time.TimeScale == 0f) return;
        if (Actions.Pressed(GameAction.Throttle)) gp.TurnOnEngine();
    }
}
