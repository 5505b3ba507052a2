/*
 * Assembles the results screen and fills in the fields of one GameOVer component, whose methods
 * serve as the button callbacks. Build makes three result cards, the doubling offer, the social
 * row, the payout and rating windows, the reward notice and the loading panel, with the cards and
 * windows starting hidden. Small behaviours then react to what is shown: ShowWithPanels ties the
 * doubling offer to the cleared cards, FailureIcon matches the picture to the failure text, and
 * EscapeKey picks what Back does. GameOVer has to exist before the rest, since the callbacks and
 * conditions refer to it.
 */
using System.Globalization;
using Haulwell.Engine;
using Haulwell.Game.Content.Ui;
using Haulwell.Game.Menus;
using Haulwell.Game.State;

namespace Haulwell.Game.Content.Menus;

/// <summary>The results scene (build index 5): cleared, all-levels-cleared and failure panels, payout, rating, doubling.</summary>
public static class ResultsSceneBuilder
{
    public static void Build(Scene scene)
    {
        scene.Render.ClearColor = MenuKit.BackTop;
        var canvas = UiKit.Canvas(scene, "Canvas");
        var screen = canvas.AddComponent(new GameOVer());
        screen.buttonClick = MenuKit.ClickSound(scene);
        MenuKit.Backdrop(canvas);

        screen.currentCash = UiKit.CoinCounter(canvas, "Coins", R.At(R.TopRight, -24, 22, 240, 52), MenuArt.Coin,
            "x " + Prefs.Store.GetInt(PrefKeys.CurrentCash).ToString(CultureInfo.InvariantCulture));

        // Read once while building, so the card texts and the NEXT button are fixed for the life
        // of the scene.
        var level = GameConstantLocal.LevelId;
        var levelText = "LEVEL " + level.ToString(CultureInfo.InvariantCulture);
        // Level selection ends at the last level, so there is no next one after it.
        var hasNext = level < LevelSelection.LastLevel;

        screen.levelCleared = ResultCard(canvas, "LevelCleared", "LEVEL CLEARED!", levelText + " COMPLETE", Theme.Good, MenuArt.Star, screen, success: true, hasNext);
        screen.AllLevelsCleared = ResultCard(canvas, "AllLevelsCleared", "ALL LEVELS CLEARED!", "You are a champion hauler. Bonus levels await!", Theme.Coin, MenuArt.Trophy, screen, success: true, hasNext);
        screen.timesUp = ResultCard(canvas, "TimesUp", "LEVEL FAILED", levelText, Theme.Bad, null, screen, success: false, hasNext: false);
        // Relies on ResultCard naming its panel "Card"; renaming it there breaks this lookup.
        var failCard = screen.timesUp.Find("Card")!;
        // Takes the place of the badges, which ResultCard leaves out for a failure without a
        // badge.
        var reasonIcon = UiKit.Image(failCard, "ReasonIcon", R.Centered(R.Top, 0, 200, 96, 96), MenuArt.Clock, Theme.Bad);
        // Starts empty; FailureIcon reads this label to choose the icon and hint.
        screen.timesUpText = UiKit.Label(failCard, "TimesUpText", R.TopBand(258, 64), "", 52, bold: true, color: Theme.Bad);
        var hint = UiKit.Label(failCard, "ReasonHint", R.TopBand(322, 34, 40), "", Theme.BodySize, color: Theme.TextDim);
        screen.timesUp.AddComponent(new FailureIcon { text = screen.timesUpText, icon = reasonIcon, hint = hint });

        // The doubling offer shows under whichever cleared panel is up.
        var doubleHolder = UiKit.Node(canvas, "DoubleHolder", R.Centered(R.Center, 0, 48, 420, 72));
        var doubling = UiKit.Button(doubleHolder, "RewardedVideoButton", UiRect.Fill(), "DOUBLE YOUR COINS", screen.onClickRewardedVideo, ButtonStyle.Good, MenuArt.Video, 26);
        // The button and its holder are separate objects: ShowWithPanels switches the holder,
        // while the screen keeps a handle to the button itself.
        screen.rewardedVideoButton = doubling.Object;
        // Placed on the canvas rather than on the holder, so it does not depend on the object it
        // hides being active.
        canvas.AddComponent(new ShowWithPanels { target = doubleHolder, panels = [screen.levelCleared, screen.AllLevelsCleared] });
        doubleHolder.SetActive(false);

        var social = UiKit.Node(canvas, "SocialRow", R.At(R.BottomLeft, 40, -22, 300, 64));
        UiKit.IconButton(social, "FacebookButton", R.At(R.Left, 0, 0, 60, 60), MenuArt.Facebook, screen.OnFaceBook, ButtonStyle.Secondary);
        UiKit.IconButton(social, "TwitterButton", R.At(R.Left, 74, 0, 60, 60), MenuArt.Twitter, screen.OnTweeter, ButtonStyle.Secondary);
        UiKit.IconButton(social, "MoreGamesButton", R.At(R.Left, 148, 0, 60, 60), MenuArt.MoreGames, screen.OnClickMoreGames, ButtonStyle.Ghost);
        CrossPromotion.Build(canvas, screen.buttonClick, R.At(R.BottomRight, -32, -18, 300, 96));

        MissionScreen(canvas, screen);
        RateUs(canvas, screen);
        screen.reward = MenuKit.Notice(canvas, "Reward", screen.CloseReward, out _);
        screen.loadingScreen = MenuKit.LoadingPanelWithBar(canvas, out var bar);
        screen.loadingBar = bar;
        screen.screenFade = UiKit.FadeOverlay(canvas);

        // The first condition that holds takes the key press, so order is priority. The two empty
        // actions swallow Back while the loading panel is up or the screen has not settled. After
        // that, with both the reward and the payout window open, Back goes to the reward first. A
        // new window's step must come before Otherwise, which matches unconditionally.
        canvas.AddComponent(new EscapeKey()
            .When(() => screen.loadingScreen is { ActiveInHierarchy: true }, static () => { })
            .When(() => !screen.Settled, static () => { })
            .WhenShown(screen.reward, screen.CloseReward)
            .WhenShown(screen.rateUsScreen, screen.onClickRateUsLater)
            .WhenShown(screen.missionScreen, screen.onClickMissionCross)
            .Otherwise(screen.OnClickSelectLevel));
    }

    /// <summary>
    /// Builds one full-screen result panel and returns its hidden root. The success flag decides
    /// the badges, the RestartButton's wording and style, and, together with hasNext, whether NEXT
    /// appears.
    /// </summary>
    static SceneObject ResultCard(SceneObject canvas, string name, string title, string subtitle, Color colour, Sprite? badge,
        GameOVer screen, bool success, bool hasNext)
    {
        var root = UiKit.Node(canvas, name, UiRect.Fill());
        var card = UiKit.Panel(root, "Card", R.Centered(R.Center, 0, -14, 820, 470)).Object;
        card.AddComponent(new PopIn());
        var ribbon = UiKit.Panel(card, "Ribbon", R.TopBand(0, 90), colour.WithAlpha(0.95f), Theme.Radius, outline: false);
        ribbon.GradientBottom = Color.Lerp(colour, Color.Black, 0.3f);
        ribbon.RaycastTarget = false;
        // Of the cards built here, the all-levels one passes Theme.Coin; its heading gets dark
        // text and a light shadow instead of the usual text colour.
        var darkText = success && colour == Theme.Coin;
        var heading = UiKit.Label(ribbon.Object, "Title", UiRect.Fill(), title, 50, bold: true, color: darkText ? Theme.TextDark : Theme.Text);
        if (darkText) heading.ShadowColor = new Color(1, 1, 1, 0.35f);
        UiKit.Label(card, "Subtitle", R.TopBand(102, 36), subtitle, Theme.BodySize + 2, color: Theme.TextDim, bold: true);
        if (badge != null || success)
        {
            var stars = UiKit.Node(card, "Badges", R.Centered(R.Top, 0, 190, 300, 80));
            // MenuArt.Trophy can be null, and a null badge would equal it, hence the second test.
            // A success card without trophy art falls through to the three stars, placed at -92, 0
            // and 92 with the middle one larger and 14 units higher.
            if (badge == MenuArt.Trophy && badge != null) UiKit.Image(stars, "Trophy", R.Centered(R.Center, 0, 0, 100, 100), badge, Theme.Coin);
            else
                for (var i = 0; i < 3; i++)
                    UiKit.Image(stars, "Star", R.Centered(R.Center, (i - 1) * 92, i == 1 ? -8 : 6, i == 1 ? 80 : 64, i == 1 ? 80 : 64), MenuArt.Star, Theme.Coin);
        }

        var row = UiKit.Node(card, "Buttons", R.Centered(R.Bottom, 0, -56, 780, 68));
        var profiles = new List<(string name, string label, Action act, ButtonStyle style, Sprite? icon)>
        {
            ("MainMenuButton", "MENU", screen.OnClickMainMenu, ButtonStyle.Ghost, MenuArt.Home),
            ("SelectLevelButton", "LEVELS", screen.OnClickSelectLevel, ButtonStyle.Ghost, MenuArt.Levels),
            ("SelectBusButton", "TRUCKS", screen.OnClickSelectBus, ButtonStyle.Ghost, MenuArt.TruckIcon),
            ("RestartButton", success ? "REPLAY" : "TRY AGAIN", screen.OnClickRestart, success ? ButtonStyle.Secondary : ButtonStyle.Primary, MenuArt.Restart),
        };
        if (success && hasNext) profiles.Add(("NextButton", "NEXT", screen.OnClickNext, ButtonStyle.Primary, MenuArt.ArrowRight));
        // Shares the row's 780 units among the buttons with gaps of 12: four buttons get (780 -
        // 36) / 4 = 186 each, five get (780 - 48) / 5 = 146.4. The row node's width and the 12 in
        // the loop below must match these numbers.
        var width = (780 - (profiles.Count - 1) * 12f) / profiles.Count;
        // Ends up as the Primary button: NEXT on a success with a next level, TRY AGAIN on a
        // failure. A success on the last level has no Primary button, so this stays null.
        UiButton? main = null;
        for (var i = 0; i < profiles.Count; i++)
        {
            var (n, label, act, style, icon) = profiles[i];
            var b = UiKit.Button(row, n, R.At(R.TopLeft, i * (width + 12), 0, width, 68), label, act, style, icon, Theme.BodySize);
            if (style == ButtonStyle.Primary) main = b;
        }
        root.AddComponent(new FocusOnShow { button = main });
        root.SetActive(false);
        return root;
    }

    /// <summary>
    /// Lays out the payout window from the top down. The rows share the running y, so the order of
    /// the Row calls is the order on screen: completion at 100, coach bonus at 154, time bonus at
    /// 208, divider at 266 and total at 286.
    /// </summary>
    static void MissionScreen(SceneObject canvas, GameOVer screen)
    {
        var (root, box) = MenuKit.Modal(canvas, "MissionScreen", 560, 470, "MISSION COMPLETE", Theme.Good);
        screen.missionScreen = root;
        UiKit.IconButton(box, "MissionCrossButton", R.At(R.TopRight, -16, 16, 52, 52), MenuArt.Close, screen.onClickMissionCross);
        var y = 100f;
        const float rowHeight = 54f;
        UiText Row(SceneObject parent, string label, string name, Color colour, bool bold = false)
        {
            UiKit.Label(parent, name + "Label", R.At(R.TopLeft, 48, y, 300, 40), label, Theme.BodySize + (bold ? 4 : 0), TextAlign.Left, bold ? Theme.Text : Theme.TextDim, bold);
            // Coin art is drawn untinted in white; without art the plain image is coloured as a
            // coin instead.
            UiKit.Image(parent, name + "Coin", R.At(R.TopRight, -212, y + 6, 28, 28), MenuArt.Coin, MenuArt.Coin == null ? Theme.Coin : Color.White);
            var value = UiKit.Label(parent, name, R.At(R.TopRight, -48, y, 160, 40), "0", Theme.BodySize + (bold ? 6 : 2), TextAlign.Right, colour, bold: true);
            // The bold row is the last one, so it leaves y where it is.
            y += bold ? 0 : rowHeight;
            return value;
        }
        screen.missionColpletion = Row(box, "Mission Completion", "MissionCompletion", Theme.Text);
        // The coach bonus has its own row, shown only when there is a bonus; the rows under it close up otherwise.
        var coachRow = UiKit.Node(box, "CoachBonusRow", UiRect.Fill());
        // The row's parent fills the box, so y means the same height here as for rows placed
        // directly in the box.
        screen.coachBonus = Row(coachRow, "Coach Bonus", "CoachBonus", Theme.Text);
        var below = UiKit.Node(box, "PayoutBelowCoachBonus", UiRect.Fill());
        screen.coachBonusRow = coachRow;
        screen.belowCoachBonus = below.GetComponent<UiRect>();
        // The distance the rows below must move up when the coach row is hidden: time bonus then
        // sits at 208 - 54 = 154. It has to equal the step Row uses.
        screen.coachBonusRowHeight = rowHeight;
        screen.timeBonus = Row(below, "Time Bonus", "TimeBonus", Theme.Text);
        UiKit.Node(below, "Divider", R.TopBand(y + 4, 2, 40)).AddComponent(new UiImage { Color = Theme.PanelEdge, RaycastTarget = false });
        y += 24;
        screen.total = Row(below, "Total", "Total", Theme.Coin, bold: true);
        // COLLECT, the cross and Back share one handler, so a change to it affects all three ways
        // out of the window.
        var collect = UiKit.Button(box, "CollectButton", R.Centered(R.Bottom, 0, -52, 260, Theme.ButtonHeight), "COLLECT", screen.onClickMissionCross, ButtonStyle.Primary, MenuArt.Check);
        box.AddComponent(new FocusOnShow { button = collect });
    }

    /// <summary>
    /// Builds the hidden rating window. Its five stars are plain images without an action; rating
    /// goes through RATE NOW, and Back does the same as LATER.
    /// </summary>
    static void RateUs(SceneObject canvas, GameOVer screen)
    {
        var (root, box) = MenuKit.Modal(canvas, "RateUsScreen", 600, 380, "ENJOYING HAULWELL?");
        screen.rateUsScreen = root;
        var stars = UiKit.Node(box, "Stars", R.Centered(R.Top, 0, 128, 340, 56));
        for (var i = 0; i < 5; i++) UiKit.Image(stars, "Star", R.At(R.TopLeft, i * 68 + 4, 0, 56, 56), MenuArt.Star, Theme.Coin);
        UiKit.Label(box, "Text", R.TopBand(190, 70, 40), "Tell other drivers what you think: rate Haulwell in the store.", Theme.BodySize);
        UiKit.Button(box, "RateLaterButton", R.Centered(R.Bottom, -130, -52, 220, Theme.ButtonHeight), "LATER", screen.onClickRateUsLater, ButtonStyle.Ghost);
        var yes = UiKit.Button(box, "RateYesButton", R.Centered(R.Bottom, 130, -52, 220, Theme.ButtonHeight), "RATE NOW", screen.onClickRateUsYes, ButtonStyle.Primary, MenuArt.Star);
        box.AddComponent(new FocusOnShow { button = yes });
    }
}

/// <summary>Shows <see cref="target"/> while any of the panels is shown.</summary>
public sealed class ShowWithPanels : Behaviour
{
    public SceneObject? target;
    /// <summary>
    /// Null entries are allowed and count as not shown.
    /// </summary>
    public SceneObject?[] panels = [];

    protected override void LateUpdate()
    {
        if (target == null) return;
        var any = false;
        // Tests ActiveInHierarchy, so a panel under a hidden parent does not count as shown.
        foreach (var p in panels) any |= p is { ActiveInHierarchy: true };
        // Calls SetActive just when the state differs, not on every frame.
        if (target.ActiveSelf != any) target.SetActive(any);
    }
}

/// <summary>The failure panel's picture follows its reason: a fuel pump when out of fuel, a clock when time is up.</summary>
public sealed class FailureIcon : Behaviour
{
    public UiText? text;
    public UiImage? icon;
    public UiText? hint;

    protected override void Update()
    {
        if (text == null || icon == null) return;
        // An exact, case-sensitive match with the text put in the failure label. Any other text,
        // the initial empty one included, gives the clock and the time hint, so a change of that
        // wording must be made here too.
        var fuel = text.Text == "Out Of Fuel";
        icon.Sprite = fuel ? MenuArt.Fuel : MenuArt.Clock;
        if (hint != null) hint.Text = fuel ? "Your tank ran dry. Stop at a pump before the gauge hits empty." : "The clock ran out before the last stop.";
    }
}
