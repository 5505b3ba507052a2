/*
 * Assembles the truck showroom and wires it to one VehicleSelection component, which every part
 * here shares. Build makes the stage, canvas and that component first, adds a truck per roster
 * entry, then lets InfoPanel, PaintPanel and Prompt create widgets and store references to them in
 * its fields. The small behaviours below the builder poll those fields each frame instead of being
 * notified. Roster order ties it together: menuVehicles, the dots and the blurbs are all indexed
 * by vehicleIndex.
 */
using System.Globalization;
using System.Numerics;
using Haulwell.Engine;
using Haulwell.Game.Content.Art;
using Haulwell.Game.Content.Ui;
using Haulwell.Game.Menus;

namespace Haulwell.Game.Content.Menus;

/// <summary>The vehicle selection scene (build index 3): the showroom turntable, stats, purchases, paint.</summary>
public static class VehicleSelectionSceneBuilder
{
    public static void Build(Scene scene)
    {
        var stage = ShowroomStage.Build(scene, distance: 19f, height: 4.6f, lookAt: new Vector3(0, 1.3f, 0));
        var canvas = UiKit.Canvas(scene, "Canvas");
        // The colour prices are cloned so that a write to this screen's array cannot alter the
        // roster's shared one. PaintPanel reads colorPrice, so it has to be set before that call.
        var screen = canvas.AddComponent(new VehicleSelection
        {
            // A showroom turntable turns gently; the default of 5 degrees a step is a blur.
            rotateSpeed = 0.45f,
            colorPrice = (int[])ShowroomRoster.ColourPrices.Clone(),
        });
        screen.buttonClick = MenuKit.ClickSound(scene);

        // List position matters: the entry at position i becomes menuVehicles[i], and RosterDots
        // and VehicleBlurb use the same index. ArtIndex is separate and only picks the model and
        // its paint style.
        foreach (var entry in ShowroomRoster.Entries)
        {
            var paint = ArtObjects.Make(MaterialKeys.Paint);
            // Set before VehiclePaint is created below, because factory copies paint.Color at that
            // moment. The model and VehiclePaint are given the same material.
            paint.Color = Models.TruckStyles[entry.ArtIndex].DefaultPaint;
            var model = stage.AddTruck(entry.ArtIndex, paint, "Vehicle_" + entry.ResourceName, 215f);
            model.AddComponent(new Vehicles.VehiclePaint { material = paint, factory = paint.Color });
            screen.menuVehicles.Add(new MenuVehicle
            {
                name = entry.Name, resourceName = entry.ResourceName, vehicle = model, price = entry.Price, unlocked = entry.Free,
                speed = entry.Speed, acceleration = entry.Acceleration, handling = entry.Handling, braking = entry.Braking, nitro = entry.Nitro,
            });
        }
        // The lambda looks the truck up when it is called, so it follows vehicleIndex as it
        // changes; an empty list gives null.
        stage.Root.AddComponent(new TurntableDisc { disc = stage.Disc, vehicle = () => screen.menuVehicles.Count > 0 ? screen.menuVehicles[screen.vehicleIndex].vehicle : null });

        MenuKit.TopBar(canvas, "SELECT TRUCK", screen.Back);
        screen.playerCurrency = UiKit.CoinCounter(canvas, "Coins", R.At(R.TopRight, -24, 22, 220, 52), MenuArt.Coin, "0");

        InfoPanel(canvas, screen);
        PaintPanel(canvas, screen);

        screen.locked = UiKit.Image(canvas, "Locked", R.Centered(R.Top, 0, 140, 64, 64), MenuArt.Lock, Theme.Text.WithAlpha(0.9f));
        UiKit.IconButton(canvas, "PrevVehicleButton", R.Centered(R.Center, -258, 10, 76, 76), MenuArt.ArrowLeft, screen.PreviousArrow, ButtonStyle.Secondary);
        UiKit.IconButton(canvas, "NextVehicleButton", R.Centered(R.Center, 258, 10, 76, 76), MenuArt.ArrowRight, screen.NextArrow, ButtonStyle.Secondary);

        // Each dot takes a 26-wide cell: 6 of margin, 14 of dot, 6 of margin. With five trucks the
        // row is 130 wide and the last dot spans 110 to 124, so the row stays centred for a roster
        // of another length.
        var dots = UiKit.Node(canvas, "RosterDots", R.Centered(R.Bottom, 0, -150, ShowroomRoster.Entries.Count * 26, 14));
        var dotImages = new List<UiImage>();
        for (var i = 0; i < ShowroomRoster.Entries.Count; i++)
            dotImages.Add(UiKit.Node(dots, "Dot", R.At(R.TopLeft, i * 26 + 6, 0, 14, 14)).AddComponent(new UiImage { CornerRadius = 7, RaycastTarget = false }));
        dots.AddComponent(new RosterDots { screen = screen, dots = dotImages });

        screen.itemPrice = UiKit.Label(canvas, "ItemPrice", R.Centered(R.Bottom, 0, -116, 400, 40), "", Theme.HeadingSize, color: Theme.Coin, bold: true);
        // Shares its rectangle with the BUY button below, so only one of the two can be active
        // without them overlapping.
        screen.selectVehicleButton = UiKit.Button(canvas, "SelectVehicleButton", R.Centered(R.Bottom, 0, -56, 300, 72), "DRIVE", screen.ChooseVehicle, ButtonStyle.Primary, MenuArt.Play, 30);
        screen.buyVehicleButton = UiKit.Button(canvas, "BuyVehicleButton", R.Centered(R.Bottom, 0, -56, 300, 72), "BUY", screen.Buy, ButtonStyle.Good, MenuArt.Coin, 30);

        // Has to run before the EscapeKey chain, which takes the value of screen.promptPanel when
        // it is wired.
        Prompt(canvas, screen);
        screen.loadingPanel = MenuKit.LoadingPanelWithBar(canvas, out var bar, "LoadingPanel");
        screen.loadingBar = bar;
        screen.screenFade = UiKit.FadeOverlay(canvas);

        canvas.AddComponent(new FocusOnShow { button = screen.selectVehicleButton });
        // While the loading panel is up the action is empty, so Escape cannot leave the scene in
        // mid-load. That panel is read through a lambda at key time, unlike the prompt panel.
        canvas.AddComponent(new EscapeKey()
            .When(() => screen.loadingPanel is { ActiveInHierarchy: true }, static () => { })
            .WhenShown(screen.promptPanel, screen.ClosePromptPanel)
            .Otherwise(screen.Back));
        canvas.AddComponent(new ShowroomKeys { screen = screen });
    }

    static void InfoPanel(SceneObject canvas, VehicleSelection screen)
    {
        var panel = UiKit.Panel(canvas, "InfoPanel", R.At(R.TopLeft, 24, 124, 300, 410)).Object;
        screen.vehicleName = UiKit.Label(panel, "VehicleName", R.TopBand(20, 48, 22), "", Theme.HeadingSize + 4, TextAlign.Left, bold: true);
        var blurb = UiKit.Label(panel, "VehicleBlurb", R.TopBand(68, 30, 22), "", Theme.SmallSize, TextAlign.Left, Theme.TextDim);
        panel.AddComponent(new VehicleBlurb { screen = screen, label = blurb });
        var y = 122f;
        // Rows start at y 122, 200 and 278, each with its bar 32 below the label. The loop leaves
        // y at 356, which puts the hint at 360 to 390 inside the 410-high panel.
        foreach (var (label, colour) in new[] { ("SPEED", Theme.Accent), ("HANDLING", Theme.Secondary), ("BRAKING", Theme.Good) })
        {
            UiKit.Label(panel, label + "Label", R.TopBand(y, 28, 22), label, Theme.SmallSize, TextAlign.Left, Theme.TextDim, bold: true);
            var fill = UiKit.Bar(panel, label + "Bar", new UiRect { AnchorMin = new(0, 0), AnchorMax = new(1, 0), OffsetMin = new(22, y + 32), OffsetMax = new(-22, y + 52) }, colour);
            fill.FillAmount = 0;
            // The final else takes any other label, so a fourth row without its own branch would
            // replace the braking bar's reference.
            if (label == "SPEED") screen.speed = fill;
            else if (label == "HANDLING") screen.handling = fill;
            else screen.braking = fill;
            y += 78;
        }
        UiKit.Label(panel, "DragHint", R.TopBand(y + 4, 30, 22), "Drag the truck to turn it", Theme.SmallSize, TextAlign.Left, Theme.TextDim);
    }

    static void PaintPanel(SceneObject canvas, VehicleSelection screen)
    {
        var panel = UiKit.Panel(canvas, "PaintPanel", R.At(R.TopRight, -24, 124, 250, 410)).Object;
        UiKit.Label(panel, "Heading", R.TopBand(18, 40, 20), "PAINT", Theme.HeadingSize, TextAlign.Left, bold: true);
        // Two columns on a pitch of 110 and rows on a pitch of 70 give room for eight colours; a
        // ninth would start at 280, below this node.
        var colors = UiKit.Node(panel, "Colors", R.At(R.TopLeft, 20, 72, 210, 280));
        screen.colorsMain = colors;
        // Colours are numbered from 1 for PaintColours and the click handlers, but from 0 for
        // prices and the grid. Colour 4 has i = 3, so it sits in column 1, row 1, at (110, 70),
        // priced by colorPrice[3]. colorPrice needs an element for every colour.
        for (var n = 1; n <= PaintColours.Count; n++)
        {
            var colour = PaintColours.Get(n);
            var i = n - 1;
            var entry = UiKit.Node(colors, "Color" + n.ToString(CultureInfo.InvariantCulture), R.At(R.TopLeft, (i % 2) * 110, (i / 2) * 70, 100, 60));
            // A for loop has one n for all its passes, so handlers capturing n itself would all
            // see Count + 1 after the loop.
            var number = n;
            // Child 0: the swatch, which paints the truck shown; child 1: the lock over a colour not owned yet.
            var swatch = UiKit.Node(entry, "Swatch", UiRect.Fill());
            swatch.AddComponent(new UiImage { Color = colour.Color, CornerRadius = 12, OutlineColor = new Color(1, 1, 1, 0.35f), OutlineWidth = 2 });
            var swatchButton = swatch.AddComponent(new UiButton());
            swatchButton.OnClick.AddListener(() =>
            {
                screen.OnClickColor(number);
                screen.ButtonSFX();
            });
            var lockNode = UiKit.Node(entry, "Lock", UiRect.Fill());
            lockNode.AddComponent(new UiImage { Color = new Color(0.02f, 0.03f, 0.05f, 0.72f), CornerRadius = 12, OutlineColor = Theme.PanelEdge, OutlineWidth = 2 });
            lockNode.AddComponent(new UiButton()).OnClick.AddListener(() => screen.OnClickColorLock(number));
            UiKit.Image(lockNode, "LockIcon", R.Centered(R.Center, 0, -9, 26, 26), MenuArt.Lock, Theme.Text);
            UiKit.Label(lockNode, "Price", R.TopBand(36, 22), MenuKit.N0(screen.colorPrice[i]), 15, color: Theme.Coin, bold: true);
        }
        UiKit.Label(panel, "PaintHint", R.TopBand(362, 30, 20), "Pick a colour for your truck", Theme.SmallSize, TextAlign.Left, Theme.TextDim);
    }

    static void Prompt(SceneObject canvas, VehicleSelection screen)
    {
        var (root, box) = MenuKit.Modal(canvas, "PromptPanel", 620, 330, null);
        screen.promptPanel = root;
        screen.promptTitle = UiKit.Label(box, "PromptTitle", R.TopBand(24, 52, 24), "", Theme.HeadingSize, bold: true, color: Theme.Accent);
        screen.promptText = UiKit.Label(box, "PromptText", R.TopBand(92, 120, 40), "", Theme.BodySize);
        // Neither button gets a click action here; handlers have to be attached through
        // screen.accept and screen.cancel. The offsets of 130 either side leave a gap of 40
        // between the 220-wide buttons, and PromptButtons.Arrange repeats the cancel button's
        // numbers, so change both together.
        screen.accept = UiKit.Button(box, "AcceptButton", R.Centered(R.Bottom, 130, -52, 220, Theme.ButtonHeight), "ACCEPT", null, ButtonStyle.Good);
        screen.cancel = UiKit.Button(box, "CancelButton", R.Centered(R.Bottom, -130, -52, 220, Theme.ButtonHeight), "CANCEL", null, ButtonStyle.Ghost);
        box.AddComponent(new PromptButtons { accept = screen.accept, cancel = screen.cancel });
    }
}

/// <summary>The dots under the turntable: which truck of the roster is shown.</summary>
public sealed class RosterDots : Behaviour
{
    public VehicleSelection? screen;
    public List<UiImage> dots = new();

    protected override void Update()
    {
        if (screen == null) return;
        // With vehicleIndex 2 the third dot gets the accent colour and the others a faint white.
        for (var i = 0; i < dots.Count; i++)
            dots[i].Color = i == screen.vehicleIndex ? Theme.Accent : new Color(1, 1, 1, 0.3f);
    }
}

/// <summary>A line under the truck's name saying what it is good at.</summary>
public sealed class VehicleBlurb : Behaviour
{
    public VehicleSelection? screen;
    public UiText? label;

    protected override void Update()
    {
        // An index past the end of the roster leaves the previous text standing.
        if (screen == null || label == null || screen.vehicleIndex >= ShowroomRoster.Entries.Count) return;
        label.Text = ShowroomRoster.Entries[screen.vehicleIndex].Blurb;
    }
}

/// <summary>
/// Lays out the prompt's buttons: side by side when both are offered, the cancel button alone in the middle;
/// and selects the accept button when it is offered, else the cancel button.
/// </summary>
public sealed class PromptButtons : Behaviour
{
    public UiButton? accept, cancel;

    /// <summary>
    /// Focus is chosen only here, so the accept button's active flag must be set before the prompt
    /// is shown; a later change moves the cancel button but not the selection.
    /// </summary>
    protected override void OnShown()
    {
        Arrange();
        if (accept is { Object.ActiveSelf: true }) Host.Ui.Selected = accept;
        else if (cancel != null) Host.Ui.Selected = cancel;
    }

    /// <summary>
    /// Runs after the frame's Update calls, so an accept button toggled in one of them is laid out
    /// in the same frame.
    /// </summary>
    protected override void LateUpdate() => Arrange();

    void Arrange()
    {
        if (cancel?.Object.GetComponent<UiRect>() is not { } rect) return;
        // A missing accept button counts as not offered. ActiveSelf is the button's own flag, so a
        // hidden parent does not affect the result.
        var alone = accept is not { Object.ActiveSelf: true };
        var x = alone ? 0f : -130f;
        var want = R.Centered(R.Bottom, x, -52, 220, Theme.ButtonHeight);
        // Comparing OffsetMin is enough because the size is fixed and both offsets shift together.
        // The check avoids rewriting an unchanged layout every frame.
        if (rect.OffsetMin != want.OffsetMin) { rect.OffsetMin = want.OffsetMin; rect.OffsetMax = want.OffsetMax; }
    }
}

/// <summary>A / D and the gamepad's bumpers turn to the previous or next truck.</summary>
public sealed class ShowroomKeys : Behaviour
{
    public VehicleSelection? screen;

    protected override void Update()
    {
        if (screen == null || Ads.AdsManagerVG.VideoBlocksInput) return;
        // These keys bypass the on-screen arrows, so the panels that cover the showroom must be
        // checked here, or the truck could change behind an open prompt.
        if (screen.promptPanel is { ActiveInHierarchy: true } || screen.loadingPanel is { ActiveInHierarchy: true }) return;
        // If both are pressed in one frame, next wins and previous is ignored.
        if (Actions.Pressed(GameAction.PageNext)) screen.NextArrow();
        else if (Actions.Pressed(GameAction.PagePrevious)) screen.PreviousArrow();
    }
}
