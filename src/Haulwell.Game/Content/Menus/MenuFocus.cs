using Haulwell.Engine;

namespace Haulwell.Game.Content.Menus;

/// <summary>
/// Gives keyboard and gamepad players a place to start: when its object is shown, the given button becomes
/// the selected control (so Enter presses it), and the one selected before comes back when it hides.
/// </summary>
public sealed class FocusOnShow : Behaviour
{
    public UiButton? button;
    /// <summary>Arrows, Tab and Enter walk this panel while it shows, even where they otherwise drive.</summary>
    public bool navigate;
    ISelectable? _before;
    bool _navigationBefore;

    protected override void OnShown()
    {
        if (button == null) return;
        _before = Host.Ui.Selected;
        Host.Ui.Selected = button;
        if (navigate) { _navigationBefore = Host.Ui.KeyboardNavigation; Host.Ui.KeyboardNavigation = true; }
        // Opened from the keyboard or the pad: show where Enter will go at once, not after the first arrow.
        var input = Host.Input;
        if (!input.GetMouseButton(MouseButton.Left) && !input.GetMouseButtonUp(MouseButton.Left) && !input.GetMouseTapEnded(MouseButton.Left))
            Host.Ui.ShowSelection = true;
    }

    protected override void OnHidden()
    {
        if (button == null) return;
        if (navigate) Host.Ui.KeyboardNavigation = _navigationBefore;
        // Whatever was picked inside the panel goes with it: focus returns to what opened it.
        var sel = Host.Ui.Selected;
        if (sel == null || sel == button || sel.Object.IsDestroyed || sel.Object == Object || sel.Object.IsChildOf(Object)) Host.Ui.Selected = _before;
        _before = null;
    }
}
