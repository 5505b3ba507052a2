using Haulwell.Engine;

namespace Haulwell.Game.Content.Menus;

/// <summary>
/// Gives keyboard and gamepad players a place to start: when its object is shown, the given button becomes
/// the selected control (so Enter presses it), and the one selected before comes back when it hides.
/// </summary>
public sealed class FocusOnShow : Behaviour
{
    public UiButton? button;
    ISelectable? _before;

    protected override void OnShown()
    {
        if (button == null) return;
        _before = Host.Ui.Selected;
        Host.Ui.Selected = button;
    }

    protected override void OnHidden()
    {
        if (Host.Ui.Selected == button) Host.Ui.Selected = _before;
        _before = null;
    }
}
