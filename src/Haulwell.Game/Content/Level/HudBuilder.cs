using System.Numerics;
using Haulwell.Engine;
using Haulwell.Game.Content.Ui;
using Haulwell.Game.Level;
using Timer = Haulwell.Game.Level.Timer;

namespace Haulwell.Game.Content.Level;

/// <summary>Icons and faces the level's HUD draws; any may be missing (the HUD then draws plain shapes).</summary>
public sealed class HudArt
{
    public Sprite? Fuel, Coin, Pause, EngineOff, EngineOn, GearForward, GearReverse, Touch, Tilt, Wheel, Clock;
}

/// <summary>
/// The level's heads-up display, in the game's UI style: fuel gauge, timer, coins, engine and gear buttons,
/// objective banner, wrong-side warning, coin pop-ups, the briefing, pause and refuel panels, the data-error
/// panel, the loading screen and the fade overlay. Binds every button to the level controller.
/// </summary>
public static class HudBuilder
{
    public const string CanvasName = "Hud";
    /// <summary>The briefing, pause, refuel and error panels, the loading screen and the fade: above the drive controls.</summary>
    public const string OverlayName = "HudOverlay";
    public const int OverlaySortOrder = 10;

    static readonly Color FuelGreen = Color.FromHex(0x3DDC84);
    static readonly Color TimeBlue = Color.FromHex(0x56CCF2);
    static readonly Color Chip = new(0, 0, 0, 0.5f);

    /// <summary>Builds the HUD on a new canvas and wires it to <paramref name="gp"/> and <paramref name="timer"/>.</summary>
    public static SceneObject Build(Scene scene, GamePlay gp, Timer timer, HudArt art, string briefing)
    {
        var canvas = UiKit.Canvas(scene, CanvasName);

        FuelGauge(canvas, gp, art);
        TimerBar(canvas, timer, art);
        TopRight(canvas, gp, art);
        DriveButtons(canvas, gp, art);
        Dashboard(canvas, gp);
        Banners(canvas, gp);

        var overlay = UiKit.Canvas(scene, OverlayName, OverlaySortOrder);
        gp.fuelRefilScreen = RefuelPanel(overlay, gp);
        gp.missionScreen = Briefing(overlay, gp, briefing);
        gp.pauseMenu = PausePanel(overlay, gp, art);
        ErrorPanel(overlay, gp);

        gp.loadingScreen = UiKit.LoadingPanel(overlay, out var bar);
        gp.loadingBar = bar;
        gp.screenFade = UiKit.FadeOverlay(overlay, 0f);
        gp.screenFade.RaycastTarget = false;
        return canvas;
    }

    // ---- fuel ---------------------------------------------------------------------------------------

    static void FuelGauge(SceneObject canvas, GamePlay gp, HudArt art)
    {
        var chip = UiKit.Panel(canvas, "FuelPanel", R.At(R.TopLeft, 16, 16, 320, 64), Chip, 18, outline: false);
        chip.RaycastTarget = false;
        UiKit.Image(chip.Object, "FuelIcon", UiRect.At(new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(12, 0), new Vector2(40, 40)),
            art.Fuel, art.Fuel == null ? Theme.Accent : Color.White);
        UiKit.Label(chip.Object, "FuelLabel", R.At(R.TopLeft, 62, 6, 120, 22), "FUEL", Theme.SmallSize, TextAlign.Left, Theme.TextDim, bold: true);

        // The gauge: the fill's parent carries the warning's animation controller.
        var fill = UiKit.Bar(chip.Object, "FuelGauge", R.At(R.TopLeft, 62, 30, 240, 24), FuelGreen);
        fill.Object.Name = "FuelBar";
        var gauge = fill.Object.Parent!;
        gauge.AddComponent(new Animator());
        gp.fuelBar = fill;

        var warning = UiKit.Node(canvas, "LowFuel", R.At(R.TopLeft, 16, 160, 320, 44));
        UiKit.Label(warning, "LowFuelLabel", R.At(R.TopLeft, 8, 0, 150, 44), "LOW FUEL", Theme.BodySize, TextAlign.Left, Theme.Bad, bold: true);
        var refuel = UiKit.Button(warning, "RefuelButton", R.At(R.TopLeft, 160, 0, 150, 44), "Refuel", gp.ActivateRefilFuelScreen, ButtonStyle.Bad, fontSize: Theme.SmallSize);
        _ = refuel;
        warning.SetActive(false);
        gauge.AddComponent(new LowFuelPulse { fill = fill, normalColor = FuelGreen, lowColor = Theme.Accent, warningColor = Theme.Bad, warningOnly = warning });
    }

    // ---- timer --------------------------------------------------------------------------------------

    static void TimerBar(SceneObject canvas, Timer timer, HudArt art)
    {
        var chip = UiKit.Panel(canvas, "TimerPanel", R.Centered(R.Top, 0, 46, 300, 64), Chip, 18, outline: false);
        chip.RaycastTarget = false;
        UiKit.Image(chip.Object, "ClockIcon", UiRect.At(new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(12, 0), new Vector2(34, 34)),
            art.Clock, art.Clock == null ? TimeBlue : Color.White);
        timer.timeText = UiKit.Label(chip.Object, "TimeText", R.At(R.TopLeft, 56, 4, 230, 30), "0:00", Theme.BodySize + 2, TextAlign.Center, Theme.Text, bold: true);
        var fill = UiKit.Bar(chip.Object, "TimeBar", R.At(R.TopLeft, 56, 38, 230, 14), TimeBlue);
        fill.Object.Name = "TimeFilled";
        timer.timeFilled = fill;
    }

    // ---- coins, pause, pop-ups ----------------------------------------------------------------------------

    static void TopRight(SceneObject canvas, GamePlay gp, HudArt art)
    {
        gp.currentCash = UiKit.CoinCounter(canvas, "Coins", R.At(R.TopRight, -88, 20, 190, 52), art.Coin, "x 0");
        UiKit.IconButton(canvas, "PauseButton", R.At(R.TopRight, -16, 16, 60, 60), art.Pause, gp.onClickPause);
        if (art.Pause == null)
        {
            var b = canvas.Find("PauseButton")!;
            UiKit.Label(b, "Bars", UiRect.Fill(), "II", Theme.HeadingSize, bold: true);
        }

        var container = UiKit.Node(canvas, "DeductionAnimContainer", R.At(R.TopRight, -88, 78, 190, 60));
        gp.deductionAnimContainer = container;
        gp.deductionAnimTemplate = new Template("DeductionPopup", () =>
        {
            var root = new SceneObject("DeductionPopup");
            root.AddComponent(UiRect.Fill());
            var text = root.AddChild("Amount");
            text.AddComponent(UiRect.Fill());
            text.AddComponent(new UiText { Text = "-0", FontSize = Theme.HeadingSize, Bold = true, Color = Theme.Bad, Alignment = TextAlign.Center });
            root.AddComponent(new DeductionPopup());
            root.SetActive(false);
            return root;
        });
    }

    // ---- engine and gear ----------------------------------------------------------------------------------

    /// <summary>Engine and gear buttons, bottom centre-right, clear of the drive controls' pedals and steering.</summary>
    static void DriveButtons(SceneObject canvas, GamePlay gp, HudArt art)
    {
        // Engine: child 0 the label, child 1 the hint; faces 0 off, 1 on.
        var engine = UiKit.Node(canvas, "EngineButton", R.At(R.BottomRight, -296, -24, 116, 116));
        var face = engine.AddComponent(new UiImage
        {
            Sprite = art.EngineOff, Color = art.EngineOff == null ? Theme.Bad : Color.White, CornerRadius = 58,
            OutlineColor = art.EngineOff == null ? Theme.BadDark : Color.Clear, OutlineWidth = art.EngineOff == null ? 4 : 0,
        });
        engine.AddComponent(new UiButton()).OnClick.AddListener(gp.EngineButton);
        // The label rides above the round face, where it never covers the power mark.
        UiKit.Label(engine, "Label", R.At(R.Top, 0, -30, 110, 28), "Start", Theme.BodySize, TextAlign.Center, Theme.Text, bold: true);
        var hint = UiKit.Panel(engine, "Hint", R.Centered(R.Top, -60, -108, 300, 46), Theme.PanelLight, 14);
        hint.RaycastTarget = false;
        UiKit.Label(hint.Object, "Text", UiRect.Fill(6), "Press E to start the engine", Theme.SmallSize, TextAlign.Center, Theme.Accent, bold: true);
        hint.Object.SetActive(false);
        KeyCap(engine, "E");
        gp.engineButtonImage = face;
        gp.engineButtonSprits = [art.EngineOff, art.EngineOn];
        engine.AddComponent(new EngineFaceTint { face = face, gamePlay = gp });

        var off = UiKit.Panel(canvas, "EngineOffIndicator", R.At(R.BottomRight, -424, -142, 130, 30), Chip, 10, outline: false);
        off.RaycastTarget = false;
        UiKit.Label(off.Object, "Text", UiRect.Fill(4), "ENGINE OFF", Theme.SmallSize, TextAlign.Center, Theme.Bad, bold: true);
        gp.engineOnIndicator = off.Object;

        // Gear: child 0 forward face, child 1 reverse face.
        var gear = UiKit.Node(canvas, "GearButton", R.At(R.BottomRight, -428, -30, 104, 104));
        gear.AddComponent(new UiImage { Color = Theme.PanelLight, CornerRadius = 22, OutlineColor = Theme.PanelEdge, OutlineWidth = 3 });
        gear.AddComponent(new UiButton()).OnClick.AddListener(gp.ChangeGear);
        GearFace(gear, "Forward", "D", "Drive", Theme.Good, art.GearForward).SetActive(true);
        GearFace(gear, "Reverse", "R", "Reverse", Theme.Bad, art.GearReverse).SetActive(false);
        KeyCap(gear, "G");
        gp.gearButton = gear;
    }

    /// <summary>The keyboard key of a button, on a small cap at its top-left corner.</summary>
    static void KeyCap(SceneObject button, string key)
    {
        var cap = UiKit.Panel(button, "Key", R.At(R.TopLeft, -6, -6, 30, 30), Theme.Panel, 8);
        cap.RaycastTarget = false;
        UiKit.Label(cap.Object, "Text", UiRect.Fill(), key, Theme.SmallSize, TextAlign.Center, Theme.Text, bold: true);
    }

    static SceneObject GearFace(SceneObject gear, string name, string letter, string word, Color colour, Sprite? sprite)
    {
        var face = UiKit.Node(gear, name, UiRect.Fill(6));
        if (sprite != null) UiKit.Image(face, "Icon", R.At(R.Top, 0, 4, 60, 60), sprite, colour);
        else UiKit.Label(face, "Letter", R.At(R.Top, 0, 2, 80, 60), letter, Theme.TitleSize, TextAlign.Center, colour, bold: true);
        UiKit.Label(face, "Word", R.At(R.Bottom, 0, -4, 92, 24), word, Theme.SmallSize, TextAlign.Center, Theme.Text, bold: true);
        return face;
    }

    // ---- dashboard ----------------------------------------------------------------------------------------

    /// <summary>Speed, gear and engine state under the fuel gauge; the fork height below them in the forklift;
    /// the gearbox's "still rolling" notice above the drive buttons.</summary>
    static void Dashboard(SceneObject canvas, GamePlay gp)
    {
        var chip = UiKit.Panel(canvas, "Dashboard", R.At(R.TopLeft, 16, 88, 320, 64), Chip, 18, outline: false);
        chip.RaycastTarget = false;
        var o = chip.Object;
        var speed = UiKit.Label(o, "Speed", R.At(R.TopLeft, 10, 2, 96, 44), "0", Theme.TitleSize - 6, TextAlign.Right, Theme.Text, bold: true);
        UiKit.Label(o, "SpeedUnit", R.At(R.TopLeft, 110, 20, 60, 24), "km/h", Theme.SmallSize, TextAlign.Left, Theme.TextDim, bold: true);
        var gearBox = UiKit.Panel(o, "GearBox", R.At(R.TopLeft, 172, 8, 64, 48), Theme.PanelLight, 10);
        gearBox.RaycastTarget = false;
        var gear = UiKit.Label(gearBox.Object, "Gear", UiRect.Fill(2), "N", Theme.HeadingSize - 2, TextAlign.Center, Theme.Accent, bold: true);
        var engine = UiKit.Label(o, "Engine", R.At(R.TopLeft, 244, 8, 70, 48), "ENGINE OFF", Theme.SmallSize - 4, TextAlign.Center, Theme.Bad, bold: true);

        var forkRow = UiKit.Panel(canvas, "ForkHeight", R.At(R.TopLeft, 16, 212, 200, 40), Chip, 12, outline: false);
        forkRow.RaycastTarget = false;
        var fork = UiKit.Label(forkRow.Object, "Text", UiRect.Fill(6), "FORKS 0.0 m", Theme.SmallSize, TextAlign.Center, Theme.Accent, bold: true);
        forkRow.Object.SetActive(false);

        var notice = UiKit.Panel(canvas, "GearNotice", R.Centered(R.Bottom, 0, -200, 560, 48), Theme.Panel, 14);
        notice.RaycastTarget = false;
        var noticeText = UiKit.Label(notice.Object, "Text", UiRect.Fill(6), "", Theme.BodySize - 2, TextAlign.Center, Theme.Accent, bold: true);
        notice.Object.SetActive(false);

        o.AddComponent(new DriveReadout
        {
            gamePlay = gp, speedText = speed, gearText = gear, engineText = engine,
            forkRow = forkRow.Object, forkText = fork, notice = notice.Object, noticeText = noticeText,
        });
    }

    // ---- banners ------------------------------------------------------------------------------------------

    static void Banners(SceneObject canvas, GamePlay gp)
    {
        var objective = UiKit.Panel(canvas, "ObjectivePanel", R.Centered(R.Top, 0, 120, 660, 60), Theme.Panel, 16);
        objective.RaycastTarget = false;
        gp.objectiveStatemenText = UiKit.Label(objective.Object, "ObjectiveText", UiRect.Fill(10), "", Theme.BodySize + 2, TextAlign.Center, Theme.Accent, bold: true);
        objective.Object.SetActive(false);
        gp.objectiveStatemenScreen = objective.Object;

        var wrong = UiKit.Panel(canvas, "WrongSide", R.Centered(R.Center, 0, -120, 620, 70), Theme.Bad.WithAlpha(0.9f), 16);
        wrong.RaycastTarget = false;
        UiKit.Label(wrong.Object, "Text", UiRect.Fill(8), "Wrong side! Back up and line up with the trailer's front.", Theme.BodySize, TextAlign.Center, Theme.Text, bold: true);
        wrong.Object.SetActive(false);
        gp.wrongSideText = wrong.Object;

        // A station's hint sits where the wrong-side warning does; a station says nothing while that is up.
        var hintHolder = UiKit.Node(canvas, "StationHintBanner", UiRect.Fill());
        var hint = UiKit.Panel(hintHolder, "StationHint", R.Centered(R.Center, 0, -120, 620, 64), Theme.Panel, 16);
        hint.OutlineColor = Theme.Accent;
        hint.RaycastTarget = false;
        var hintText = UiKit.Label(hint.Object, "Text", UiRect.Fill(8), "", Theme.BodySize + 2, TextAlign.Center, Theme.Accent, bold: true);
        hint.Object.SetActive(false);
        hintHolder.AddComponent(new Haulwell.Game.Missions.StationHintBanner { panel = hint.Object, text = hintText });
    }

    // ---- panels -------------------------------------------------------------------------------------------

    static SceneObject RefuelPanel(SceneObject canvas, GamePlay gp)
    {
        var root = UiKit.Node(canvas, "FuelRefilScreen", UiRect.Fill());
        root.AddComponent(new UiImage { Color = Theme.Scrim });
        var box = UiKit.Panel(root, "Box", R.Centered(R.Center, 0, 0, 520, 260));
        UiKit.Label(box.Object, "Title", R.TopBand(22, 48, 20), "Refuel", Theme.HeadingSize, bold: true, color: Theme.Accent);
        gp.fuelRefilText = UiKit.Label(box.Object, "FuelRefilText", R.TopBand(86, 60, 24), "Fuel Refil Charges 0", Theme.BodySize);
        gp.fuelRefilNotice = UiKit.Label(box.Object, "FuelRefilNotice", R.TopBand(140, 36, 24), "", Theme.SmallSize, color: Theme.Bad);
        gp.fuelRefilNotice.Object.SetActive(false);
        UiKit.Button(box.Object, "FuelRefilCancel", R.Centered(R.Bottom, -110, -50, 200, Theme.ButtonHeight), "CANCEL", gp.OnClickFuelRefilCancel, ButtonStyle.Ghost);
        UiKit.Button(box.Object, "FuelRefilOk", R.Centered(R.Bottom, 110, -50, 200, Theme.ButtonHeight), "OK", gp.OnClickFuelRefilOk);
        root.SetActive(false);
        return root;
    }

    static SceneObject Briefing(SceneObject canvas, GamePlay gp, string briefing)
    {
        var root = UiKit.Node(canvas, "MissionScreen", UiRect.Fill());
        root.AddComponent(new UiImage { Color = Theme.Scrim });
        var box = UiKit.Panel(root, "Box", R.Centered(R.Center, 0, 0, 680, 470));
        UiKit.Label(box.Object, "Title", R.TopBand(22, 36, 20), "MISSION", Theme.BodySize, bold: true, color: Theme.TextDim);
        gp.levelNo = UiKit.Label(box.Object, "LevelNo", R.TopBand(56, 56, 20), "Level 1", Theme.TitleSize, bold: true, color: Theme.Accent);
        UiKit.Label(box.Object, "Objectives", R.TopBand(124, 196, 44), briefing, Theme.BodySize, TextAlign.TopLeft);
        var keys = UiKit.Label(box.Object, "Controls", R.TopBand(326, 40, 30), "", Theme.SmallSize, TextAlign.Center, Theme.TextDim);
        keys.Object.AddComponent(new KeyHintLabel { label = keys, items = KeyHints.Driving });
        UiKit.Button(box.Object, "ObjectiveOk", R.Centered(R.Bottom, 0, -48, 240, Theme.ButtonHeight), "OK", gp.onClickObjectiveok);
        root.SetActive(false);
        return root;
    }

    static SceneObject PausePanel(SceneObject canvas, GamePlay gp, HudArt art)
    {
        var root = UiKit.Node(canvas, "PauseMenu", UiRect.Fill());
        root.AddComponent(new UiImage { Color = Theme.Scrim });
        var box = UiKit.Panel(root, "Box", R.Centered(R.Center, 0, 0, 560, 540));
        UiKit.Label(box.Object, "Title", R.TopBand(22, 56, 20), "PAUSED", Theme.TitleSize, bold: true, color: Theme.Accent);
        UiKit.Button(box.Object, "Resume", R.Centered(R.Top, 0, 126, 320, Theme.ButtonHeight), "Resume", gp.onClickResume, ButtonStyle.Good);
        UiKit.Button(box.Object, "Restart", R.Centered(R.Top, 0, 196, 320, Theme.ButtonHeight), "Restart", gp.onClickRestart, ButtonStyle.Secondary);
        UiKit.Button(box.Object, "MainMenu", R.Centered(R.Top, 0, 266, 320, Theme.ButtonHeight), "Main Menu", gp.onClickMainMenu, ButtonStyle.Ghost);

        UiKit.Label(box.Object, "SteeringTitle", R.TopBand(318, 30, 20), "On-screen steering", Theme.SmallSize, TextAlign.Center, Theme.TextDim, bold: true);
        gp.mobileTouchSteer = SteeringButton(box.Object, "TouchSteer", -150, "Buttons", art.Touch, gp.ToggleTouchControl);
        gp.mobileTiltSteer = SteeringButton(box.Object, "TiltSteer", 0, "Tilt", art.Tilt, gp.ToggleTiltControl);
        gp.mobileSteerWheel = SteeringButton(box.Object, "SteerWheel", 150, "Wheel", art.Wheel, gp.ToggleSteerControl);
        var keys = UiKit.Label(box.Object, "Keys", R.TopBand(496, 30, 20), "", Theme.SmallSize, TextAlign.Center, Theme.TextDim);
        keys.Object.AddComponent(new KeyHintLabel { label = keys, items = KeyHints.Paused });
        root.SetActive(false);
        return root;
    }

    /// <summary>A steering mode button; returns its indicator image (drawn only while the mode is chosen).</summary>
    static UiImage SteeringButton(SceneObject box, string name, float x, string label, Sprite? icon, Action onClick)
    {
        var b = UiKit.Button(box, name, R.Centered(R.Top, x, 400, 132, 84), null, onClick, ButtonStyle.Ghost, icon);
        var o = b.Object;
        var indicator = UiKit.Node(o, "Indicator", UiRect.Fill(-4)).AddComponent(new UiImage
        {
            Color = Color.Clear, CornerRadius = Theme.Radius + 4, OutlineColor = Theme.Accent, OutlineWidth = 4, RaycastTarget = false,
        });
        if (icon != null) o.Find("Icon")!.GetComponent<UiRect>()!.OffsetMax = new Vector2(-8, -30);
        UiKit.Label(o, "Label", R.At(R.Bottom, 0, -6, 128, 26), label, Theme.SmallSize, TextAlign.Center, Theme.Text, bold: true);
        return indicator;
    }

    static void ErrorPanel(SceneObject canvas, GamePlay gp)
    {
        var root = UiKit.Node(canvas, "DataErrorPanel", UiRect.Fill());
        root.AddComponent(new UiImage { Color = Color.FromHex(0x0C1320, 0.97f) });
        var box = UiKit.Panel(root, "Box", R.Centered(R.Center, 0, 0, 760, 400));
        UiKit.Label(box.Object, "Title", R.TopBand(24, 56, 20), "Level data error", Theme.HeadingSize, bold: true, color: Theme.Bad);
        gp.dataErrorText = UiKit.Label(box.Object, "Message", R.TopBand(96, 200, 36), "", Theme.BodySize, TextAlign.Top);
        UiKit.Button(box.Object, "ErrorMainMenu", R.Centered(R.Bottom, 0, -50, 260, Theme.ButtonHeight), "Main Menu", gp.onClickMainMenu);
        root.SetActive(false);
        gp.dataErrorPanel = root;
    }
}

