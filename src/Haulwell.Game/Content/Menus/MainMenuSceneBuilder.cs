/*
 * Assembles the main menu scene in one pass: a showroom stage with the player's truck, then a
 * canvas that carries a MainMenu component with its buttons and dialogs. Build wires clicks to
 * MainMenu and fills its public fields, while private helpers add the logo, the settings screen
 * and the quit dialog and hand back what still needs connecting. The Esc chain comes last because
 * it names panels made earlier in the pass. Once the scene runs, SliderPercent keeps the volume
 * text in step with the slider.
 */
using System.Numerics;
using Haulwell.Engine;
using Haulwell.Game.Content.Art;
using Haulwell.Game.Content.Ui;
using Haulwell.Game.Menus;
using Haulwell.Game.State;

namespace Haulwell.Game.Content.Menus;

/// <summary>The main menu scene (build index 1): the menu over the showroom, settings, consent, rewards.</summary>
public static class MainMenuSceneBuilder
{
    public static void Build(Scene scene)
    {
        // The player's truck turns on the turntable behind the menu.
        var stage = ShowroomStage.Build(scene, distance: 18f, height: 3.6f, lookAt: new Vector3(4.6f, 1.7f, 0f));
        var roster = ShowroomRoster.Entries;
        // The saved index may not fit the roster, so it is clamped: with 5 entries, 9 becomes 4
        // and -2 becomes 0. The roster must not be empty, since Math.Clamp throws when the upper
        // bound (-1) is below the lower.
        var chosen = Math.Clamp(Prefs.Store.GetInt(PrefKeys.SelectedVehicle), 0, roster.Count - 1);
        var paint = ArtObjects.Make(MaterialKeys.Paint);
        // Styles are looked up by the entry's ArtIndex, not by its place in the roster, and
        // AddTruck below gets the same ArtIndex, so colour and model belong together.
        paint.Color = Models.TruckStyles[roster[chosen].ArtIndex].DefaultPaint;
        var truck = stage.AddTruck(roster[chosen].ArtIndex, paint, "MenuTruck", 205f);
        truck.AddComponent(new BusRotator());
        stage.Root.AddComponent(new TurntableDisc { disc = stage.Disc, vehicle = () => truck });

        var canvas = UiKit.Canvas(scene, "Canvas");
        var menu = canvas.AddComponent(new MainMenu());
        // Set before the pages below are built: they receive the sound as an argument, so a later
        // assignment to the field would not reach them. The lambdas in this method read the field
        // at click time instead.
        menu.buttonClick = MenuKit.ClickSound(scene);

        // A dark wash on the left, fading out to the right, keeps the menu readable over the showroom.
        var wash = new Color(0.03f, 0.05f, 0.08f, 0.85f);
        // Covers the left 36% of the canvas at full wash strength; the strips below carry on from
        // that edge. It is no raycast target, so it does not take the pointer from what lies
        // behind it.
        UiKit.Node(canvas, "Wash", new UiRect { AnchorMin = new(0, 0), AnchorMax = new(0.36f, 1) })
            .AddComponent(new UiImage { Color = wash, RaycastTarget = false });
        const int strips = 16;
        for (var i = 0; i < strips; i++)
        {
            // Sixteen strips share the next 20% of the width: the first runs from 0.36 to 0.3725,
            // the last from 0.5475 to 0.56. Each right edge uses the same formula as the next left
            // edge, so they meet.
            float x0 = 0.36f + 0.2f * i / strips, x1 = 0.36f + 0.2f * (i + 1) / strips;
            // OffsetMax widens each strip by one unit to cover hairline gaps between neighbours.
            // Alpha is taken at the strip's middle, falling from about 0.82 (0.85 * 15.5 / 16) to
            // about 0.03 (0.85 * 0.5 / 16).
            UiKit.Node(canvas, "WashFade", new UiRect { AnchorMin = new(x0, 0), AnchorMax = new(x1, 1), OffsetMax = new(1, 0) })
                .AddComponent(new UiImage { Color = wash.WithAlpha(wash.A * (1 - (i + 0.5f) / strips)), RaycastTarget = false });
        }

        Logo(canvas);

        var column = UiKit.Node(canvas, "MenuColumn", R.At(R.TopLeft, 64, 250, 380, 360));
        // Kept in a variable because the canvas selects this button when the menu is shown.
        var play = UiKit.Button(column, "PlayButton", R.At(R.TopLeft, 0, 0, 380, 80), "PLAY", menu.OnClickPlay, ButtonStyle.Primary, MenuArt.Play, 30);
        UiKit.Button(column, "SettingsButton", R.At(R.TopLeft, 0, 100, 380, 62), "SETTINGS", menu.onClickSettings, ButtonStyle.Secondary, MenuArt.Settings);
        var video = UiKit.Button(column, "RewardedVideoButton", R.At(R.TopLeft, 0, 180, 380, 62), "FREE COINS", menu.onClickRewardedVideo, ButtonStyle.Good, MenuArt.Video);
        // The 1600 only feeds this label; nothing in this builder grants coins.
        MenuKit.Pill(video.Object, "Amount", R.At(R.Right, -14, 0, 110, 34), "+" + MenuKit.N0(1600), new Color(0, 0, 0, 0.3f), Theme.Coin);
        UiKit.Button(column, "MoreGamesButton", R.At(R.TopLeft, 0, 260, 380, 62), "MORE GAMES", menu.OnClickMoreGames, ButtonStyle.Ghost, MenuArt.MoreGames);

        var social = UiKit.Node(canvas, "SocialRow", R.At(R.BottomLeft, 64, -40, 360, 64));
        UiKit.IconButton(social, "FacebookButton", R.At(R.Left, 0, 0, 64, 64), MenuArt.Facebook, menu.onClickFacebook, ButtonStyle.Secondary);
        UiKit.IconButton(social, "TwitterButton", R.At(R.Left, 80, 0, 64, 64), MenuArt.Twitter, menu.onClickTweeter, ButtonStyle.Secondary);
        // Has no click handler yet because the policy panels do not exist at this point; the
        // listener is added once they are built.
        var privacyButton = UiKit.IconButton(social, "PrivacyButton", R.At(R.Left, 160, 0, 64, 64), MenuArt.Shield, null, ButtonStyle.Ghost);
        UiKit.IconButton(social, "ExitButton", R.At(R.Left, 240, 0, 64, 64), MenuArt.Exit, menu.onClickExit, ButtonStyle.Bad);

        MenuKit.CoinDisplay(canvas);
        CrossPromotion.Build(canvas, menu.buttonClick, R.At(R.BottomRight, -32, -36, 300, 96));

        var settings = Settings(canvas, menu, out var settingsBack, out var settingsPrivacy, out var controlsButton, out var graphicsButton);
        // Declared ahead of the call because the close lambda captures this variable while the
        // same call fills it through out. The lambda must therefore not run before Build returns,
        // or it would meet null. The graphics page below follows the same pattern.
        SceneObject controlsRoot = null!;
        var controls = ControlsPage.Build(canvas, menu.buttonClick, () => { menu.buttonClick?.Play(); controlsRoot.SetActive(false); }, out controlsRoot);
        // Opens the page without hiding the settings screen, so closing the page reveals the
        // settings again.
        controlsButton.OnClick.AddListener(() => { menu.buttonClick?.Play(); controlsRoot.SetActive(true); });
        SceneObject graphicsRoot = null!;
        GraphicsPage.Build(canvas, menu.buttonClick, () => { menu.buttonClick?.Play(); graphicsRoot.SetActive(false); }, out graphicsRoot);
        graphicsButton.OnClick.AddListener(() => { menu.buttonClick?.Play(); graphicsRoot.SetActive(true); });
        var policy = PolicyPanels.Build(canvas);
        // Both privacy buttons, in the social row and in the settings, lead to the same review.
        privacyButton.OnClick.AddListener(policy.ReviewPolicy);
        settingsPrivacy.OnClick.AddListener(policy.ReviewPolicy);

        menu.reward = MenuKit.Notice(canvas, "Reward", menu.CloseReward, out _);
        menu.quitConfirm = QuitConfirm(canvas, menu);

        menu.screenFade = UiKit.FadeOverlay(canvas);
        // Gives the menu its starting selection. The dialogs have their own FocusOnShow, which
        // remembers the selection on opening and puts it back on closing.
        canvas.AddComponent(new FocusOnShow { button = play });

        // Entries run from the innermost layer to the outermost, because several can hold at once:
        // the settings stay shown under the controls or graphics page, and the controls page stays
        // shown while it is busy. A new panel that opens over another belongs above it in this
        // list. The policy entries depend on the order of the children under the policy object.
        canvas.AddComponent(new EscapeKey())
            .WhenShown(menu.quitConfirm, menu.OnClickQuitCancelled)
            .WhenShown(menu.reward, menu.CloseReward)
            .WhenShown(policy.Object.GetChild(1), policy.OnClickOk)
            .WhenShown(policy.Object.GetChild(0), policy.OnClickLater)
            .When(() => controls.Busy, static () => { })   // Esc while rebinding cancels the rebinding only
            .WhenShown(controlsRoot, () => { menu.buttonClick?.Play(); controlsRoot.SetActive(false); })
            .WhenShown(graphicsRoot, () => { menu.buttonClick?.Play(); graphicsRoot.SetActive(false); })
            .WhenShown(settings, menu.onClickBack);
        _ = settingsBack;
    }

    /// <summary>"Quit Haulwell?" with Cancel and Quit; Quit is selected, so Enter or A confirms and Esc or B cancels.</summary>
    static SceneObject QuitConfirm(SceneObject canvas, MainMenu menu)
    {
        var (root, box) = MenuKit.Modal(canvas, "QuitConfirm", 560, 270, "QUIT HAULWELL?");
        UiKit.Label(box, "Message", R.TopBand(88, 60, 30), "Your progress is saved.", Theme.BodySize, color: Theme.TextDim);
        // The two buttons sit 130 either side of the middle and are 220 wide, which leaves 40
        // between them and 40 to each edge of the 560 box.
        UiKit.Button(box, "QuitCancelButton", R.Centered(R.Bottom, -130, -52, 220, Theme.ButtonHeight), "CANCEL", menu.OnClickQuitCancelled, ButtonStyle.Ghost);
        var quit = UiKit.Button(box, "QuitConfirmButton", R.Centered(R.Bottom, 130, -52, 220, Theme.ButtonHeight), "QUIT", menu.OnClickQuitConfirmed, ButtonStyle.Bad, MenuArt.Exit);
        // Attached to the dialog's box, so Quit is selected each time the dialog opens and the
        // earlier selection returns when it closes.
        box.AddComponent(new FocusOnShow { button = quit });
        return root;
    }

    static void Logo(SceneObject canvas)
    {
        var logo = UiKit.Node(canvas, "Logo", R.At(R.TopLeft, 56, 48, 560, 150));
        // White leaves the emblem's own colours untouched; without a sprite the image falls back
        // to the accent colour.
        UiKit.Image(logo, "Emblem", R.At(R.Left, 0, 0, 128, 128), MenuArt.Logo, MenuArt.Logo == null ? Theme.Accent : Color.White);
        UiKit.Label(logo, "Name", R.At(R.TopLeft, 146, 22, 420, 72), "HAULWELL", 64, TextAlign.Left, bold: true);
        UiKit.Label(logo, "Tagline", R.At(R.TopLeft, 150, 92, 420, 34), "CARGO TRUCK DRIVER", Theme.BodySize, TextAlign.Left, Theme.Accent, bold: true);
    }

    /// <summary>
    /// Builds the settings screen and stores its root, volume slider and steering indicators in
    /// MainMenu. Only the Done button gets its action here; the other three buttons go out without
    /// one, because the pages and panels they open are built later by the caller.
    /// </summary>
    static SceneObject Settings(SceneObject canvas, MainMenu menu, out UiButton back, out UiButton privacy, out UiButton controls, out UiButton graphics)
    {
        var (root, box) = MenuKit.Modal(canvas, "SettingsScreen", 700, 670, "SETTINGS");
        menu.settingScreen = root;

        UiKit.Label(box, "VolumeHeading", R.At(R.TopLeft, 48, 90, 300, 32), "VOLUME", Theme.BodySize, TextAlign.Left, Theme.TextDim, bold: true);
        UiKit.Image(box, "VolumeIcon", R.At(R.TopLeft, 48, 132, 40, 40), MenuArt.Volume, Theme.Text);
        menu.masterVolume = UiKit.Slider(box, "VolumeSlider", R.At(R.TopLeft, 108, 140, 440, 26), 0, 1, 1);
        // The new value is dropped because the handler takes no argument; masterVolume is already
        // assigned when the first change can arrive.
        menu.masterVolume.OnValueChanged.AddListener(_ => menu.SetMasterVolFromSlider());
        var percent = UiKit.Label(box, "VolumePercent", R.At(R.TopLeft, 566, 130, 90, 44), "100%", Theme.BodySize, TextAlign.Right, bold: true);
        box.AddComponent(new SliderPercent { slider = menu.masterVolume, label = percent });

        UiKit.Label(box, "SteeringHeading", R.At(R.TopLeft, 48, 188, 300, 32), "STEERING", Theme.BodySize, TextAlign.Left, Theme.TextDim, bold: true);
        // Cards are 184 wide and start 210 apart, so gaps are 26; the last ends at 652, leaving
        // the same 48 margin in the 700 box as on the left.
        menu.mobileTouchSteer = SteeringChoice(box, "TouchControl", 48, "BUTTONS", MenuArt.SteerTouch, menu.ToggleTouchControl);
        menu.mobileTiltSteer = SteeringChoice(box, "TiltControl", 258, "TILT", MenuArt.SteerTilt, menu.ToggleTiltControl);
        menu.mobileSteerWheel = SteeringChoice(box, "SteerWheelControl", 468, "WHEEL", MenuArt.SteerWheel, menu.ToggleSteerControl);

        MinimapChoice.Build(box, menu.buttonClick, 360);

        controls = UiKit.Button(box, "ControlsButton", R.Centered(R.Top, -130, 528, 220, Theme.ButtonHeight), "CONTROLS", null, ButtonStyle.Secondary);
        graphics = UiKit.Button(box, "GraphicsButton", R.Centered(R.Top, 130, 528, 220, Theme.ButtonHeight), "GRAPHICS", null, ButtonStyle.Secondary);
        privacy = UiKit.Button(box, "SettingsPrivacyButton", R.Centered(R.Bottom, -130, -52, 220, Theme.ButtonHeight), "PRIVACY", null, ButtonStyle.Ghost, MenuArt.Shield);
        back = UiKit.Button(box, "SettingsBackButton", R.Centered(R.Bottom, 130, -52, 220, Theme.ButtonHeight), "DONE", menu.onClickBack, ButtonStyle.Primary, MenuArt.Check);
        // The bottom pair keeps to itself and steps up to the pair above, past the map and route rows beside them.
        var (c, g, p, d) = (controls, graphics, privacy, back);
        // Sideways is tested before up, and other directions give null. From Done, left goes to
        // Privacy and up to Graphics; from Privacy, right goes to Done and up to Controls. The
        // lambdas use local copies because C# does not let a lambda capture out parameters.
        d.NavigateTo = (x, y) => x < 0 ? p : y < 0 ? g : null;
        p.NavigateTo = (x, y) => x > 0 ? d : y < 0 ? c : null;
        box.AddComponent(new FocusOnShow { button = back });
        return root;
    }

    /// <summary>A steering card; returns its indicator (an accent ring drawn while the choice is made).</summary>
    static UiImage SteeringChoice(SceneObject box, string name, float x, string label, Sprite? icon, Action choose)
    {
        var card = UiKit.Button(box, name, R.At(R.TopLeft, x, 226, 184, 118), null, choose, ButtonStyle.Ghost);
        UiKit.Image(card.Object, "Icon", R.Centered(R.Center, 0, -16, 64, 64), icon, Theme.Text);
        UiKit.Label(card.Object, "Label", R.TopBand(84, 30), label, Theme.BodySize, bold: true);
        // The ring reaches 4 beyond the card on each side, so its corner radius grows by the same
        // 4 to stay parallel to the card's corners. It is no raycast target, so clicks still reach
        // the card under it.
        var indicator = UiKit.Node(card.Object, "Indicator", UiRect.Fill(-4)).AddComponent(new UiImage
        {
            Color = Theme.Accent.WithAlpha(0.16f), CornerRadius = Theme.Radius + 4, OutlineColor = Theme.Accent, OutlineWidth = 4, RaycastTarget = false,
        });
        return indicator;
    }
}

/// <summary>Shows a 0..1 slider as a percentage.</summary>
public sealed class SliderPercent : Behaviour
{
    /// <summary>
    /// Update does nothing until both the slider and the label are set.
    /// </summary>
    public UiSlider? slider;
    public UiText? label;
    /// <summary>
    /// Starts outside the 0..1 range so that the first Update always writes the label.
    /// </summary>
    float _shown = -1;

    protected override void Update()
    {
        // Text is rebuilt only when the value has changed, not on each frame.
        if (slider == null || label == null || slider.Value == _shown) return;
        _shown = slider.Value;
        // Rounds to the nearest whole percent, with exact halves going to the even number: 0.125
        // gives 12% and 0.375 gives 38%.
        label.Text = ((int)MathF.Round(_shown * 100)).ToString(System.Globalization.CultureInfo.InvariantCulture) + "%";
    }
}
