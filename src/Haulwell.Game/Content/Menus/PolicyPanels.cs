/*
 * Builds the privacy windows and wires their buttons to one Policy component, which is returned to
 * the caller. Both windows come from MenuKit.Modal, which hides what it builds, so the consent
 * window is switched on here and the review window stays hidden. The component is added first
 * because the button callbacks are bound to it.
 */
using Haulwell.Engine;
using Haulwell.Game.Content.Ui;
using Haulwell.Game.Menus;

namespace Haulwell.Game.Content.Menus;

/// <summary>The consent panel (child 0) and the review panel (child 1) under one <see cref="Policy"/>.</summary>
public static class PolicyPanels
{
    public static Policy Build(SceneObject canvas)
    {
        var root = UiKit.Node(canvas, "Policy", UiRect.Fill());
        var policy = root.AddComponent(new Policy());

        // This Modal call must stay ahead of the review one: the order of creation makes consent
        // child 0 and review child 1.
        var (consent, consentBox) = MenuKit.Modal(root, "ConsentPanel", 700, 420, "YOUR PRIVACY");
        consent.SetActive(true);
        UiKit.Image(consentBox, "Shield", R.At(R.TopLeft, 40, 96, 72, 72), MenuArt.Shield, Theme.Accent);
        // Anchored to the top edge and stretched sideways: in the 700-wide box the text gets 700 -
        // 132 - 40 = 528 units, starting 20 to the right of the shield, which ends at 112.
        UiKit.Label(consentBox, "Text", new UiRect { AnchorMin = new(0, 0), AnchorMax = new(1, 0), OffsetMin = new(132, 92), OffsetMax = new(-40, 236) },
            "Haulwell stores your progress on this computer and uses advert networks for the optional reward videos. " +
            "Please read our privacy policy and accept it to go on.", Theme.BodySize, TextAlign.TopLeft);
        UiKit.Button(consentBox, "PrivacyPolicyLink", R.Centered(R.Top, 0, 272, 320, 44), "READ THE PRIVACY POLICY", policy.onPrivacyPolicy, ButtonStyle.Ghost, fontSize: Theme.SmallSize);
        // The two button centres lie 260 apart and each button is 220 wide, which leaves a gap of
        // 40.
        UiKit.Button(consentBox, "LaterButton", R.Centered(R.Bottom, -130, -52, 220, Theme.ButtonHeight), "LATER", policy.OnClickLater, ButtonStyle.Ghost);
        var accept = UiKit.Button(consentBox, "AcceptButton", R.Centered(R.Bottom, 130, -52, 220, Theme.ButtonHeight), "ACCEPT", policy.OnClickAccept, ButtonStyle.Good, MenuArt.Check);
        consentBox.AddComponent(new FocusOnShow { button = accept });

        var (review, reviewBox) = MenuKit.Modal(root, "ReviewPanel", 700, 400, "PRIVACY");
        UiKit.Image(reviewBox, "Shield", R.At(R.TopLeft, 40, 96, 72, 72), MenuArt.Shield, Theme.Good);
        UiKit.Label(reviewBox, "Text", new UiRect { AnchorMin = new(0, 0), AnchorMax = new(1, 0), OffsetMin = new(132, 92), OffsetMax = new(-40, 220) },
            "You have accepted our privacy policy. You can withdraw your consent here at any time.", Theme.BodySize, TextAlign.TopLeft);
        UiKit.Button(reviewBox, "ReviewPrivacyPolicyLink", R.Centered(R.Top, 0, 252, 320, 44), "READ THE PRIVACY POLICY", policy.onPrivacyPolicy, ButtonStyle.Ghost, fontSize: Theme.SmallSize);
        UiKit.Button(reviewBox, "OptOutButton", R.Centered(R.Bottom, -130, -52, 220, Theme.ButtonHeight), "OPT OUT", policy.OnClickOptout, ButtonStyle.Bad);
        var ok = UiKit.Button(reviewBox, "OkButton", R.Centered(R.Bottom, 130, -52, 220, Theme.ButtonHeight), "OK", policy.OnClickOk, ButtonStyle.Primary);
        reviewBox.AddComponent(new FocusOnShow { button = ok });
        // The review root needs no further setup, as Modal has already hidden it.
        _ = review;
        return policy;
    }
}
