/*
 * Builds the restart dialog as a tree of UI nodes under the overlay and ties it to a `Reset`. That
 * object supplies both button handlers and gets back the title, the key hint and the button texts.
 * The tree is returned inactive, so the dialog stays unseen until its root is activated.
 */
using Haulwell.Engine;
using Haulwell.Game.Content.Ui;
using Haulwell.Game.Level;

namespace Haulwell.Game.Content.Level;

/// <summary>"Restart the level?" over the drive, with its buttons and the keys that answer it.</summary>
public static class RestartConfirm
{
    public static SceneObject Build(SceneObject overlay, Reset restart)
    {
        var root = UiKit.Node(overlay, "RestartConfirm", UiRect.Fill());
        root.AddComponent(new UiImage { Color = Theme.Scrim });
        var box = UiKit.Panel(root, "Box", R.Centered(R.Center, 0, 0, 560, 280));
        restart.title = UiKit.Label(box.Object, "Title", R.TopBand(22, 50, 20), "RESTART THE LEVEL?", Theme.HeadingSize, bold: true, color: Theme.Accent);
        // Starts empty because the `KeyHintLabel` below holds the wording and the two actions to
        // name.
        var keys = UiKit.Label(box.Object, "Message", R.TopBand(86, 70, 30), "", Theme.BodySize, color: Theme.TextDim);
        restart.hint = keys.Object.AddComponent(new KeyHintLabel
        {
            label = keys, prefix = "This run's progress is lost.\n",
            items = [new("restart", GameAction.Confirm), new("keep driving", GameAction.Back)],
        });
        // Centres at -130 and 130 with widths of 220 leave a gap of 40 between the buttons.
        var no = UiKit.Button(box.Object, "RestartCancel", R.Centered(R.Bottom, -130, -50, 220, Theme.ButtonHeight), "KEEP DRIVING", restart.Cancel, ButtonStyle.Ghost, fontSize: Theme.SmallSize);
        var yes = UiKit.Button(box.Object, "RestartConfirmButton", R.Centered(R.Bottom, 130, -50, 220, Theme.ButtonHeight), "RESTART", restart.Restart, ButtonStyle.Bad);
        // Relies on each button's text being its first child.
        restart.noText = no.Object.GetChild(0).GetComponent<UiText>();
        restart.yesText = yes.Object.GetChild(0).GetComponent<UiText>();
        // Focus starts on the answer Enter gives; Tab or the arrows reach the other one.
        root.AddComponent(new Menus.FocusOnShow { button = yes, navigate = true });
        root.SetActive(false);
        return root;
    }
}
