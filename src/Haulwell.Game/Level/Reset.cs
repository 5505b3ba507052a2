using Haulwell.Engine;

namespace Haulwell.Game.Level;

/// <summary>The reload key: R loads the active scene again at once, with no fade.</summary>
public sealed class Reset : Behaviour
{
    protected override void Update()
    {
        if (Input.GetKeyDown(Key.R)) Host.Scenes.Load(Host.Scenes.ActiveIndex);
    }
}
