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
    public static SceneObject Build(Scene scene, GamePlay gp, Timer timer, HudArt art, string briefing) =>
        Build(scene, gp, timer, art, new LevelBrief(0, briefing.Length == 0 ? [] : briefing.Split('\n'), []));

    /// <summary>Builds the HUD on a new canvas and wires it to <paramref name="gp"/> and <paramref name="timer"/>.</summary>
    public static SceneObject Build(Scene scene, GamePlay gp, Timer timer, HudArt art, LevelBrief briefing)
    {
        var canvas = UiKit.Canvas(scene, CanvasName);
        FitCanvas(canvas);

        FuelGauge(canvas, gp, art);
        TimerBar(canvas, timer, art);
        TopRight(canvas, gp, art);
        DriveButtons(canvas, gp, art);
        Banners(canvas, gp, Dashboard(canvas, gp));

        var overlay = UiKit.Canvas(scene, OverlayName, OverlaySortOrder);
        FitCanvas(overlay);
        gp.fuelRefilScreen = RefuelPanel(overlay, gp);
        gp.missionScreen = Briefing(overlay, gp, briefing);
        gp.pauseMenu = PausePanel(overlay, gp, art);
        ResetNotice(overlay, gp);
        // The reset's answer takes the message slot too: a "Blocked" hint left under it contradicted it.
        if (canvas.GetComponent<HudLayout>() is { } slot && gp.Object.GetComponent<TruckReset>()?.noticePanel is { } resetChip)
        {
            slot.priority = [resetChip, .. slot.priority];
            slot.stack = [.. slot.stack, resetChip.GetComponent<UiRect>()!];
        }
        ErrorPanel(overlay, gp);

        gp.loadingScreen = UiKit.LoadingPanel(overlay, out var bar);
        gp.loadingBar = bar;
        gp.screenFade = UiKit.FadeOverlay(overlay, 0f);
        gp.screenFade.RaycastTarget = false;
        return canvas;
    }

    /// <summary>The HUD is laid out for at least <see cref="MinWidth"/> × <see cref="MinHeight"/> reference units: a
    /// narrow or flat window shrinks it rather than crowd it, and it never shrinks below a third (the smallest window,
    /// 320×180, shows it whole with its 18-unit text at 6 pixels).</summary>
    public const float MinWidth = 960, MinHeight = 540, MinScale = 1f / 3f;

    public static void FitCanvas(SceneObject canvas)
    {
        var c = canvas.GetComponent<UiCanvas>()!;
        c.MinReferenceWidth = MinWidth;
        c.MinReferenceHeight = MinHeight;
        c.MinScale = MinScale;
    }

    // ---- fuel ---------------------------------------------------------------------------------------

    static void FuelGauge(SceneObject canvas, GamePlay gp, HudArt art)
    {
        var chip = UiKit.Panel(canvas, "FuelPanel", R.At(R.TopLeft, 16, 16, ColumnWidth, 64), Chip, 18, outline: false);
        chip.RaycastTarget = false;
        UiKit.Image(chip.Object, "FuelIcon", UiRect.At(new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(12, 0), new Vector2(40, 40)),
            art.Fuel, art.Fuel == null ? Theme.Accent : Color.White);
        UiKit.Label(chip.Object, "FuelLabel", R.At(R.TopLeft, 62, 6, 120, 22), "FUEL", Theme.SmallSize, TextAlign.Left, Theme.TextDim, bold: true);

        // The gauge: the fill's parent carries the warning's animation controller.
        var fill = UiKit.Bar(chip.Object, "FuelGauge", R.At(R.TopLeft, 62, 30, ColumnWidth - 80, 24), FuelGreen);
        fill.Object.Name = "FuelBar";
        var gauge = fill.Object.Parent!;
        gauge.AddComponent(new Animator());
        gp.fuelBar = fill;

        var warning = UiKit.Node(canvas, "LowFuel", R.At(R.TopLeft, 16, 160, ColumnWidth, 44));
        UiKit.Label(warning, "LowFuelLabel", R.At(R.TopLeft, 8, 0, 136, 44), "LOW FUEL", Theme.BodySize, TextAlign.Left, Theme.Bad, bold: true);
        var refuel = UiKit.Button(warning, "RefuelButton", R.At(R.TopLeft, 150, 0, 150, 44), "Refuel", gp.ActivateRefilFuelScreen, ButtonStyle.Bad, fontSize: Theme.SmallSize);
        _ = refuel;
        warning.SetActive(false);
        gauge.AddComponent(new LowFuelPulse { fill = fill, normalColor = FuelGreen, lowColor = Theme.Accent, warningColor = Theme.Bad, warningOnly = warning });
    }

    // ---- timer --------------------------------------------------------------------------------------

    static void TimerBar(SceneObject canvas, Timer timer, HudArt art)
    {
        var chip = UiKit.Panel(canvas, "TimerPanel", R.Centered(R.Top, 0, 48, 280, 64), Chip, 18, outline: false);
        chip.RaycastTarget = false;
        UiKit.Image(chip.Object, "ClockIcon", UiRect.At(new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(12, 0), new Vector2(34, 34)),
            art.Clock, art.Clock == null ? TimeBlue : Color.White);
        timer.timeText = UiKit.Label(chip.Object, "TimeText", R.At(R.TopLeft, 56, 4, 210, 30), "0:00", Theme.BodySize + 2, TextAlign.Center, Theme.Text, bold: true);
        var fill = UiKit.Bar(chip.Object, "TimeBar", R.At(R.TopLeft, 56, 38, 210, 14), TimeBlue);
        fill.Object.Name = "TimeFilled";
        timer.timeFilled = fill;
    }

    // ---- coins, pause, pop-ups ----------------------------------------------------------------------------

    static void TopRight(SceneObject canvas, GamePlay gp, HudArt art)
    {
        gp.currentCash = UiKit.CoinCounter(canvas, "Coins", R.At(R.TopRight, -88, 20, 190, 52), art.Coin, "x 0");
        // A large balance draws smaller rather than wrap out of the counter.
        gp.currentCash.WordWrap = false;
        gp.currentCash.MinFontSize = Theme.SmallSize - 6;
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
        var hintText = UiKit.Label(hint.Object, "Text", UiRect.Fill(6), "Press E to start the engine", Theme.SmallSize, TextAlign.Center, Theme.Accent, bold: true);
        hint.Object.AddComponent(new KeyCapLabel { label = hintText, action = GameAction.Engine, format = "Press {0} to start the engine" });
        hint.Object.SetActive(false);
        KeyCap(engine, GameAction.Engine);
        gp.engineButtonImage = face;
        gp.engineButtonSprits = [art.EngineOff, art.EngineOn];
        engine.AddComponent(new EngineFaceTint { face = face, gamePlay = gp });

        var off = UiKit.Panel(canvas, "EngineOffIndicator", R.At(R.BottomRight, -424, -146, 140, 32), Chip, 10, outline: false);
        off.RaycastTarget = false;
        UiKit.Label(off.Object, "Text", UiRect.Fill(4), "ENGINE OFF", Theme.SmallSize, TextAlign.Center, Theme.Bad, bold: true);
        gp.engineOnIndicator = off.Object;

        // Gear: child 0 forward face, child 1 reverse face.
        var gear = UiKit.Node(canvas, "GearButton", R.At(R.BottomRight, -428, -30, 104, 104));
        gear.AddComponent(new UiImage { Color = Theme.PanelLight, CornerRadius = 22, OutlineColor = Theme.PanelEdge, OutlineWidth = 3 });
        gear.AddComponent(new UiButton()).OnClick.AddListener(gp.ChangeGear);
        GearFace(gear, "Forward", "D", "Drive", Theme.Good, art.GearForward).SetActive(true);
        GearFace(gear, "Reverse", "R", "Reverse", Theme.Bad, art.GearReverse).SetActive(false);
        KeyCap(gear, GameAction.Gear);
        gp.gearButton = gear;
    }

    /// <summary>The key that works the button, named from the bindings (a rebind or the pad renames it).</summary>
    /// <summary>
    /// The key that works <paramref name="button"/>, on a cap at its top-left corner: over the corner as a badge, or
    /// <paramref name="inside"/> its edge where buttons stand close together and a badge would cross into the next one.
    /// </summary>
    internal static void KeyCap(SceneObject button, GameAction action, float width = 28, bool inside = false)
    {
        var at = inside ? KeyCapInset : -10f;
        var cap = UiKit.Panel(button, "Key", R.At(R.TopLeft, at, at, width, 28), Theme.Panel, 8);
        cap.RaycastTarget = false;
        var text = UiKit.Label(cap.Object, "Text", UiRect.Fill(), "", Theme.SmallSize, TextAlign.Center, Theme.Text, bold: true);
        text.MinFontSize = 8;   // "Page Up" and pad names shrink to the cap
        var names = button.AddComponent<KeyCapLabel>();
        names.label = text;
        names.cap = cap.Object;
        names.action = action;
    }

    /// <summary>How far a cap inside its button stands from the button's top and left edges.</summary>
    public const float KeyCapInset = 6f;

    static SceneObject GearFace(SceneObject gear, string name, string letter, string word, Color colour, Sprite? sprite)
    {
        var face = UiKit.Node(gear, name, UiRect.Fill(6));
        if (sprite != null) UiKit.Image(face, "Icon", R.At(R.Top, 0, 4, 60, 60), sprite, colour);
        else UiKit.Label(face, "Letter", R.At(R.Top, 0, 2, 80, 60), letter, Theme.TitleSize, TextAlign.Center, colour, bold: true);
        UiKit.Label(face, "Word", R.At(R.Bottom, 0, -4, 92, 24), word, Theme.SmallSize, TextAlign.Center, Theme.Text, bold: true);
        return face;
    }

    // ---- dashboard ----------------------------------------------------------------------------------------

    /// <summary>Width of the left column (fuel, dashboard, low-fuel warning, fork height).</summary>
    public const float ColumnWidth = 300;

    /// <summary>Speed, gear and engine state under the fuel gauge; the fork height below them in the forklift.</summary>
    static DriveReadout Dashboard(SceneObject canvas, GamePlay gp)
    {
        var chip = UiKit.Panel(canvas, "Dashboard", R.At(R.TopLeft, 16, 88, ColumnWidth, 64), Chip, 18, outline: false);
        chip.RaycastTarget = false;
        var o = chip.Object;
        var speed = Fitted(UiKit.Label(o, "Speed", R.At(R.TopLeft, 6, 6, 86, 44), "0", Theme.TitleSize - 8, TextAlign.Right, Theme.Text, bold: true));
        UiKit.Label(o, "SpeedUnit", R.At(R.TopLeft, 96, 24, 46, 24), "km/h", Theme.SmallSize, TextAlign.Left, Theme.TextDim);
        var gearBox = UiKit.Panel(o, "GearBox", R.At(R.TopLeft, 146, 8, 62, 48), Theme.PanelLight, 10);
        gearBox.RaycastTarget = false;
        var gear = Fitted(UiKit.Label(gearBox.Object, "Gear", UiRect.Fill(2), "N", Theme.HeadingSize - 2, TextAlign.Center, Theme.Accent, bold: true));
        UiKit.Label(o, "EngineLabel", R.At(R.TopLeft, 212, 8, 84, 24), "ENGINE", Theme.SmallSize, TextAlign.Center, Theme.TextDim, bold: true);
        var engine = UiKit.Label(o, "Engine", R.At(R.TopLeft, 212, 32, 84, 26), "OFF", Theme.SmallSize + 2, TextAlign.Center, Theme.Bad, bold: true);

        // Beside the top of the lifter slider, where the eye is while lifting, rather than over the yard in front.
        var forkRow = UiKit.Panel(canvas, "ForkHeight", R.At(R.BottomRight, -96, -352, 84, 56), Chip, 12, outline: false);
        forkRow.RaycastTarget = false;
        var fork = UiKit.Label(forkRow.Object, "Text", UiRect.Fill(4), "FORKS\n0.0 m", Theme.SmallSize, TextAlign.Center, Theme.Accent, bold: true);
        forkRow.Object.SetActive(false);

        return o.AddComponent(new DriveReadout
        {
            gamePlay = gp, speedText = speed, gearText = gear, engineText = engine, forkRow = forkRow.Object, forkText = fork,
        });
    }

    // ---- banners ------------------------------------------------------------------------------------------

    /// <summary>
    /// The messages in the middle, between the left column and the coins: the objective, the wrong-side warning, a
    /// station's hint and the gearbox's notice share one slot under the timer and show one at a time (see
    /// <see cref="HudLayout"/>); text too long for it is drawn smaller.
    /// </summary>
    static void Banners(SceneObject canvas, GamePlay gp, DriveReadout readout)
    {
        var objective = UiKit.Panel(canvas, "ObjectivePanel", R.Centered(R.Top, 0, 116, 560, 56), Theme.Panel, 16);
        objective.RaycastTarget = false;
        gp.objectiveStatemenText = Fitted(UiKit.Label(objective.Object, "ObjectiveText", UiRect.Fill(8), "", Theme.BodySize, TextAlign.Center, Theme.Accent, bold: true));
        objective.Object.SetActive(false);
        gp.objectiveStatemenScreen = objective.Object;

        var wrong = UiKit.Panel(canvas, "WrongSide", R.Centered(R.Top, 0, 186, 560, 64), Theme.Bad.WithAlpha(0.9f), 16);
        wrong.RaycastTarget = false;
        Fitted(UiKit.Label(wrong.Object, "Text", UiRect.Fill(8), "Wrong side: back up to the trailer's front", Theme.BodySize, TextAlign.Center, Theme.Text, bold: true));
        wrong.Object.SetActive(false);
        gp.wrongSideText = wrong.Object;

        // A station's hint sits where the wrong-side warning does; a station says nothing while that is up.
        var hintHolder = UiKit.Node(canvas, "StationHintBanner", UiRect.Fill());
        var hint = UiKit.Panel(hintHolder, "StationHint", R.Centered(R.Top, 0, 186, 560, 64), Theme.Panel, 16);
        hint.OutlineColor = Theme.Accent;
        hint.RaycastTarget = false;
        var hintText = Fitted(UiKit.Label(hint.Object, "Text", UiRect.Fill(8), "", Theme.BodySize, TextAlign.Center, Theme.Accent, bold: true));
        hint.Object.SetActive(false);
        hintHolder.AddComponent(new Haulwell.Game.Missions.StationHintBanner { panel = hint.Object, text = hintText });

        var notice = UiKit.Panel(canvas, "GearNotice", R.Centered(R.Top, 0, 246, 560, 44), Theme.Panel, 14);
        notice.RaycastTarget = false;
        readout.noticeText = Fitted(UiKit.Label(notice.Object, "Text", UiRect.Fill(6), "", Theme.SmallSize, TextAlign.Center, Theme.Accent, bold: true));
        notice.Object.SetActive(false);
        readout.notice = notice.Object;

        canvas.AddComponent(new HudLayout
        {
            canvas = canvas.GetComponent<UiCanvas>(),
            stack = [objective.Object.GetComponent<UiRect>()!, wrong.Object.GetComponent<UiRect>()!, hint.Object.GetComponent<UiRect>()!, notice.Object.GetComponent<UiRect>()!],
            // What answers the player's last key first, then what is wrong now, then what to do next.
            priority = [notice.Object, wrong.Object, hint.Object, objective.Object],
        });
    }

    /// <summary>Text that shrinks to its box when it would not fit (down to the smallest HUD size).</summary>
    static UiText Fitted(UiText t)
    {
        t.MinFontSize = Theme.SmallSize - 4;
        return t;
    }

    // ---- panels -------------------------------------------------------------------------------------------

    static SceneObject RefuelPanel(SceneObject canvas, GamePlay gp)
    {
        var root = UiKit.Node(canvas, "FuelRefilScreen", UiRect.Fill());
        root.AddComponent(new UiImage { Color = Theme.Scrim });
        var box = UiKit.Panel(root, "Box", R.Centered(R.Center, 0, 0, 520, 300));
        UiKit.Label(box.Object, "Title", R.TopBand(22, 48, 20), "Refuel", Theme.HeadingSize, bold: true, color: Theme.Accent);
        gp.fuelRefilText = UiKit.Label(box.Object, "FuelRefilText", R.TopBand(78, 44, 24), "Fuel Refil Charges 0", Theme.BodySize);
        // The design's line gives a bare number: this one says it is coins, and that the level waits.
        gp.fuelRefilDetail = UiKit.Label(box.Object, "FuelRefilDetail", R.TopBand(122, 56, 24), "", Theme.SmallSize, color: Theme.TextDim);
        gp.fuelRefilDetail.MinFontSize = Theme.SmallSize - 6;
        gp.fuelRefilNotice = UiKit.Label(box.Object, "FuelRefilNotice", R.TopBand(180, 28, 24), "", Theme.SmallSize, color: Theme.Bad);
        gp.fuelRefilNotice.Object.SetActive(false);
        UiKit.Button(box.Object, "FuelRefilCancel", R.Centered(R.Bottom, -110, -50, 200, Theme.ButtonHeight), "CANCEL", gp.OnClickFuelRefilCancel, ButtonStyle.Ghost);
        UiKit.Button(box.Object, "FuelRefilOk", R.Centered(R.Bottom, 110, -50, 200, Theme.ButtonHeight), "OK", gp.OnClickFuelRefilOk);
        root.SetActive(false);
        return root;
    }

    public const float BriefingWidth = 760, BriefingHeight = 520;

    /// <summary>
    /// The mission briefing: the level's steps (in two columns when there are more than seven), the advice for
    /// its stations, the keys, and OK. Heights are measured from the texts so nothing overlaps; a box still too
    /// small for its text draws the text smaller.
    /// </summary>
    static SceneObject Briefing(SceneObject canvas, GamePlay gp, LevelBrief brief)
    {
        const float side = 28, gap = 10, top = 102, bottom = BriefingHeight - 80;
        var inner = BriefingWidth - 2 * side;
        var steps = brief.Objectives;
        var columns = steps.Count > 7 ? 2 : 1;
        var perColumn = (steps.Count + columns - 1) / Math.Max(1, columns);
        var columnWidth = (inner - (columns - 1) * 20) / columns;
        var columnTexts = new string[columns];
        for (var c = 0; c < columns; c++)
        {
            var sb = new System.Text.StringBuilder();
            for (var i = c * perColumn; i < Math.Min(steps.Count, (c + 1) * perColumn); i++)
            {
                if (sb.Length > 0) sb.Append('\n');
                sb.Append((i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture)).Append(". ").Append(steps[i]);
            }
            columnTexts[c] = sb.ToString();
        }
        var stepsHeight = 0f;
        foreach (var t in columnTexts) stepsHeight = MathF.Max(stepsHeight, TextMetrics.Measure(t, Theme.BodySize, false, columnWidth).Height + 2);
        // Sized for the default keys; other bindings read as long or shorter, and the label shrinks if not.
        var tipsText = BriefingTips.Text(new BindingTable(), InputDevice.Keyboard, brief.Tips);
        var tipsHeight = brief.Tips.Length == 0 ? 0 : TextMetrics.Measure(tipsText, Theme.SmallSize + 1, false, inner).Height + 2;
        var keysHeight = 2 * Theme.SmallSize * TextMetrics.LineSpacing + 2;
        var need = stepsHeight + tipsHeight + keysHeight + gap * (tipsHeight > 0 ? 2 : 1);
        var room = bottom - top;
        var squeeze = need > room ? room / need : 1f;
        // A short briefing gets a shorter box.
        var height = MathF.Min(BriefingHeight, top + need * squeeze + (BriefingHeight - bottom));

        var root = UiKit.Node(canvas, "MissionScreen", UiRect.Fill());
        root.AddComponent(new UiImage { Color = Theme.Scrim });
        var box = UiKit.Panel(root, "Box", R.Centered(R.Center, 0, 0, BriefingWidth, height));
        UiKit.Label(box.Object, "Title", R.TopBand(16, 26, 20), "MISSION", Theme.SmallSize, bold: true, color: Theme.TextDim);
        gp.levelNo = UiKit.Label(box.Object, "LevelNo", R.TopBand(42, 52, 20), "Level 1", Theme.TitleSize, bold: true, color: Theme.Accent);

        var y = top;
        for (var c = 0; c < columns; c++)
        {
            var x = side + c * (columnWidth + 20);
            var label = UiKit.Label(box.Object, columns == 1 ? "Objectives" : "Objectives" + (c + 1).ToString(System.Globalization.CultureInfo.InvariantCulture),
                R.At(R.TopLeft, x, y, columnWidth, stepsHeight * squeeze), columnTexts[c], Theme.BodySize, TextAlign.TopLeft);
            label.MinFontSize = Theme.SmallSize - 4;
        }
        y += stepsHeight * squeeze + gap;
        if (tipsHeight > 0)
        {
            var tips = UiKit.Label(box.Object, "Tips", R.At(R.TopLeft, side, y, inner, tipsHeight * squeeze), tipsText, Theme.SmallSize + 1, TextAlign.TopLeft, Theme.Accent);
            tips.MinFontSize = Theme.SmallSize - 4;
            tips.Object.AddComponent(new BriefingTips { label = tips, tips = brief.Tips });
            y += tipsHeight * squeeze + gap;
        }
        var keys = UiKit.Label(box.Object, "Controls", R.At(R.TopLeft, side, y, inner, keysHeight * squeeze), "", Theme.SmallSize, TextAlign.Center, Theme.TextDim);
        keys.MinFontSize = Theme.SmallSize - 4;
        keys.Object.AddComponent(new KeyHintLabel { label = keys, items = KeyHints.Driving });
        UiKit.Button(box.Object, "ObjectiveOk", R.Centered(R.Bottom, 0, -44, 240, Theme.ButtonHeight), "OK", gp.onClickObjectiveok);
        root.SetActive(false);
        return root;
    }

    /// <summary>The line that says a truck reset was done or why not; over the pause panel, under the top bar.</summary>
    static void ResetNotice(SceneObject canvas, GamePlay gp)
    {
        if (gp.Object.GetComponent<TruckReset>() is not { } reset) return;
        var chip = UiKit.Panel(canvas, "ResetNotice", R.Centered(R.Top, 0, 96, 520, 44), Chip, 14, outline: false);
        chip.RaycastTarget = false;
        reset.notice = UiKit.Label(chip.Object, "Text", UiRect.Fill(), "", Theme.SmallSize, TextAlign.Center, Theme.Text, bold: true);
        reset.noticePanel = chip.Object;
        chip.Object.SetActive(false);
    }

    static SceneObject PausePanel(SceneObject canvas, GamePlay gp, HudArt art)
    {
        var root = UiKit.Node(canvas, "PauseMenu", UiRect.Fill());
        root.AddComponent(new UiImage { Color = Theme.Scrim });
        var box = UiKit.Panel(root, "Box", R.Centered(R.Center, 0, 0, 560, 540));
        UiKit.Label(box.Object, "Title", R.TopBand(22, 56, 20), "PAUSED", Theme.TitleSize, bold: true, color: Theme.Accent);
        var resume = UiKit.Button(box.Object, "Resume", R.Centered(R.Top, 0, 126, 320, Theme.ButtonHeight), "Resume", gp.onClickResume, ButtonStyle.Good);
        root.AddComponent(new Menus.FocusOnShow { button = resume, navigate = true });
        UiKit.Button(box.Object, "ResetTruck", R.Centered(R.Top, -128, 196, 240, Theme.ButtonHeight), "Reset Truck",
            () => gp.Object.GetComponent<TruckReset>()?.FromPausePanel(), ButtonStyle.Secondary);
        UiKit.Button(box.Object, "Restart", R.Centered(R.Top, 128, 196, 240, Theme.ButtonHeight), "Restart", gp.onClickRestart, ButtonStyle.Secondary);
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

