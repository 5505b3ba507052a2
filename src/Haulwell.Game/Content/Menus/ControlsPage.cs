/*
 * Shows the bindings held by Host.Bindings as a grid of buttons and changes them from live input.
 * Build lays out the tabs and the rows of cells and wires each cell to Listen, which starts
 * waiting and turns keyboard navigation off. From the next frame on, Update hands the input to
 * Capture, which ends in Finish or Cancel; both go through StopListening, which puts navigation
 * back. Finish also stores the binding, and Refresh redraws the labels whenever
 * Host.Bindings.Version differs from the version last drawn.
 */
using Haulwell.Engine;
using Haulwell.Game.Content.Ui;
using Haulwell.Game.State;

namespace Haulwell.Game.Content.Menus;

/// <summary>
/// The controls page of the settings: every action with its two keys and its pad input. Pick a cell (click,
/// or select it and press Enter / A), then press the new key or pad button; Esc (or the pad's Start) cancels.
/// An input that another action used is swapped onto that action, and the note says so. Every change is stored
/// at once and acts at once.
/// </summary>
public sealed class ControlsPage : Behaviour
{
    /// <summary>
    /// One button of the grid. Slot is the index given to Bindings.Get and Rebind, and Label is the
    /// text that Refresh rewrites.
    /// </summary>
    public readonly record struct Cell(GameAction Action, int Slot, UiButton Button, UiText Label);

    /// <summary>
    /// Actions by tab, in row order. The longest groups have 13 rows, which is the room Build
    /// leaves above the note: a 14th would start at y 589 and run into the note at 592.
    /// </summary>
    public static readonly GameAction[][] Pages =
    [
        [GameAction.Throttle, GameAction.Brake, GameAction.SteerLeft, GameAction.SteerRight, GameAction.Handbrake, GameAction.Engine,
         GameAction.Gear, GameAction.Camera, GameAction.ForkUp, GameAction.ForkDown, GameAction.Restart, GameAction.Reset, GameAction.Pause],
        [GameAction.Confirm, GameAction.Back, GameAction.MenuUp, GameAction.MenuDown, GameAction.MenuLeft, GameAction.MenuRight,
         GameAction.MenuNext, GameAction.MenuPrevious, GameAction.PageNext, GameAction.PagePrevious, GameAction.Screenshot,
         GameAction.ScreenshotWithHud, GameAction.Fullscreen],
        [GameAction.ToggleMinimap, GameAction.ToggleRouteLine],
    ];
    /// <summary>
    /// Tab captions, matched to Pages by index, so both arrays must keep the same length and order.
    /// </summary>
    public static readonly string[] PageNames = ["DRIVING", "MENUS AND MORE", "MAP AND ROUTE"];

    /// <summary>
    /// Cells of all the tabs, hidden ones included, so turning a page needs no relabelling.
    /// </summary>
    public readonly List<Cell> cells = new();
    public SceneObject[] pages = [];
    public UiButton[] tabs = [];
    public UiText? note;
    public AudioSource? click;

    /// <summary>
    /// While this is set, _action and _slot name the cell being bound. They keep their values
    /// afterwards, because Cancel and Finish still read _action once StopListening has run.
    /// </summary>
    bool _listening;
    GameAction _action;
    int _slot;
    /// <summary>
    /// Capture waits for a frame after _startFrame. _finishedFrame keeps Busy true for the rest of
    /// the frame in which listening ended; -1 means it has not ended yet.
    /// </summary>
    long _startFrame, _finishedFrame = -1;
    /// <summary>
    /// A Shift key that went down while listening and may still become part of a combination; None
    /// if there is none.
    /// </summary>
    Key _pendingShift;
    bool _navigationBefore;
    /// <summary>
    /// The bindings version last drawn; -1 before the first draw.
    /// </summary>
    int _version = -1;
    int _page;

    /// <summary>Waiting for the new input.</summary>
    public bool Listening => _listening;
    /// <summary>Listening, or it ended this frame: Esc belongs to the page, not to the menu's back step.</summary>
    public bool Busy => _listening || _finishedFrame == Time.FrameCount;
    public int Page => _page;

    protected override void OnShown()
    {
        ShowPage(_page);
        Refresh(force: true);
        Say("Pick a control, then press its new key or pad button.");
    }

    /// <summary>
    /// Leaving in the middle of a capture must still restore keyboard navigation, or the other
    /// menus would be left without it.
    /// </summary>
    protected override void OnHidden()
    {
        if (_listening) StopListening();
    }

    public void ShowPage(int page)
    {
        // The index is clamped to the pages there are. The pages array must be filled before this
        // runs, since Math.Clamp throws when the upper bound is -1.
        _page = Math.Clamp(page, 0, pages.Length - 1);
        for (var i = 0; i < pages.Length; i++) pages[i].SetActive(i == _page);
        for (var i = 0; i < tabs.Length; i++)
            if (tabs[i].Object.GetComponent<UiImage>() is { } face) face.OutlineColor = i == _page ? Theme.Accent : Theme.PanelEdge;
    }

    public void Listen(GameAction action, int slot)
    {
        click?.Play();
        // Picking a second cell ends the first wait, which restores navigation. Without this,
        // _navigationBefore would record the false set by the first pick and navigation would stay
        // off for good.
        if (_listening) StopListening();
        _listening = true;
        _action = action;
        _slot = slot;
        _startFrame = Time.FrameCount;
        _pendingShift = Key.None;
        // The arrows and Enter are inputs to bind now, not moves between buttons.
        _navigationBefore = Host.Ui.KeyboardNavigation;
        Host.Ui.KeyboardNavigation = false;
        Refresh(force: true);
        Say($"Press a key or pad button for {ActionInfo.Name(action)}. Esc cancels.");
    }

    public void Cancel()
    {
        if (!_listening) return;
        StopListening();
        Say($"Kept {ActionInfo.Name(_action)} as it was.");
    }

    /// <summary>
    /// The shared way out of listening, for a bound, cancelled, replaced or hidden capture. It
    /// leaves the bindings alone.
    /// </summary>
    void StopListening()
    {
        _listening = false;
        _finishedFrame = Time.FrameCount;
        Host.Ui.KeyboardNavigation = _navigationBefore;
        Refresh(force: true);
    }

    /// <summary>Binds what was pressed. Pad inputs go to the pad slot and keys to a key slot, whichever cell was picked.</summary>
    public void Finish(Binding b)
    {
        if (!_listening) return;
        // A pad input goes to PadSlot from any cell. A key picked for the pad cell falls back to
        // slot 0, and one picked for slot 1 stays in slot 1.
        var slot = b.IsPad ? ActionInfo.PadSlot : _slot == ActionInfo.PadSlot ? 0 : _slot;
        StopListening();
        var swap = Host.Bindings.Rebind(_action, slot, b);
        ControlBindings.Save(Host);
        // StopListening has already redrawn the grid with the old binding; this pass shows the new
        // one, and the cell of an action that was swapped.
        Refresh(force: true);
        Say(swap != null ? $"{ActionInfo.Name(_action)}: {b.Name}. {swap}." : $"{ActionInfo.Name(_action)}: {b.Name}.");
    }

    public void ResetToDefaults()
    {
        click?.Play();
        if (_listening) StopListening();
        Host.Bindings.ResetToDefaults();
        ControlBindings.Save(Host);
        Refresh(force: true);
        Say("Every control is back to its default.");
    }

    void Say(string text)
    {
        if (note != null) note.Text = text;
    }

    void Refresh(bool force)
    {
        if (!force && _version == Host.Bindings.Version) return;
        _version = Host.Bindings.Version;
        foreach (var c in cells)
        {
            // Action and slot must both match, so only the picked cell reads "press..." and not
            // its whole row.
            var waiting = _listening && c.Action == _action && c.Slot == _slot;
            var b = Host.Bindings.Get(c.Action, c.Slot);
            c.Label.Text = waiting ? "press..." : b.IsNone ? "-" : b.Name;
            c.Label.Color = waiting ? Theme.Accent : b.IsNone ? Theme.TextDim : Theme.Text;
        }
    }

    protected override void Update()
    {
        Refresh(force: false);
        // The page actions are read only while nothing is being bound, so their own keys can be
        // picked as new inputs without turning the page.
        if (!_listening)
        {
            if (Actions.Pressed(GameAction.PageNext) || Actions.Pressed(GameAction.PagePrevious)) ShowPage(1 - _page);
            return;
        }
        if (Time.FrameCount <= _startFrame) return;   // the press that picked the cell is not the new input
        Capture(Input);
    }

    /// <summary>
    /// Tries cancel, keys, a lone Shift, mouse buttons, pad buttons and pad axes in that order and
    /// returns at the first find, so one call binds at most one input. Escape and Start are tested
    /// first and therefore cannot be bound here.
    /// </summary>
    void Capture(InputState input)
    {
        if (input.GetKeyDown(Key.Escape) || input.GetPadButtonDown(PadButton.Start)) { Cancel(); return; }
        var shift = input.GetKey(Key.LeftShift) || input.GetKey(Key.RightShift);
        for (var k = Key.None + 1; k < Key.Count; k++)
        {
            if (!input.GetKeyDown(k)) continue;
            // A Shift going down is only noted. Left Shift followed by G binds G with shift; Left
            // Shift pressed and let go binds Left Shift itself. A Shift held since before the wait
            // was never noted, so letting it go binds nothing.
            if (k is Key.LeftShift or Key.RightShift) { _pendingShift = k; continue; }
            Finish(Binding.Of(k, shift));
            return;
        }
        // Shift on its own is bound when it is let go with no other key.
        if (_pendingShift != Key.None && !input.GetKey(_pendingShift)) { Finish(Binding.Of(_pendingShift)); return; }
        // The left button is the pointer; the other two can be bound.
        if (input.GetMouseButtonDown(MouseButton.Right)) { Finish(Binding.Of(MouseButton.Right)); return; }
        if (input.GetMouseButtonDown(MouseButton.Middle)) { Finish(Binding.Of(MouseButton.Middle)); return; }
        for (var p = (PadButton)0; p < PadButton.Count; p++)
            if (input.GetPadButtonDown(p)) { Finish(Binding.Of(p)); return; }
        // Axes are read by value, not by a press: beyond 0.6 either way counts as an input, so the
        // small drift of a resting stick is ignored.
        for (var a = (PadAxis)0; a < PadAxis.Count; a++)
        {
            var v = input.GetPadAxis(a);
            if (v > 0.6f) { Finish(Binding.Plus(a)); return; }
            if (v < -0.6f) { Finish(Binding.Minus(a)); return; }
        }
    }

    // ---- building ---------------------------------------------------------------------------------------

    /// <summary>Builds the page as a hidden modal on <paramref name="canvas"/>; <paramref name="back"/> closes it.</summary>
    public static ControlsPage Build(SceneObject canvas, AudioSource? click, Action back, out SceneObject root)
    {
        var (r, box) = MenuKit.Modal(canvas, "ControlsScreen", 1120, 700, "CONTROLS");
        root = r;
        var page = box.AddComponent(new ControlsPage { click = click });
        var tabs = new UiButton[Pages.Length];
        for (var i = 0; i < Pages.Length; i++)
        {
            // The lambda needs its own copy, because the loop variable is shared and would equal
            // Pages.Length by the time of a click.
            var n = i;
            // The offsets are centred on the box: three tabs sit at -300, 0 and 300.
            tabs[i] = UiKit.Button(box, "ControlsTab" + i, R.Centered(R.Top, 300 * (i - (Pages.Length - 1) / 2f), 96, 280, 44), PageNames[i],
                () => { click?.Play(); page.ShowPage(n); }, ButtonStyle.Ghost, fontSize: Theme.SmallSize);
        }
        page.tabs = tabs;

        const float nameX = 56, keyX = 470, altX = 670, padX = 870, cellW = 190, top = 160, rowH = 33;
        UiKit.Label(box, "HeadAction", R.At(R.TopLeft, nameX, 124, 380, 30), "ACTION", Theme.SmallSize, TextAlign.Left, Theme.TextDim, bold: true);
        UiKit.Label(box, "HeadKey", R.At(R.TopLeft, keyX, 124, cellW, 30), "KEY", Theme.SmallSize, TextAlign.Center, Theme.TextDim, bold: true);
        UiKit.Label(box, "HeadAlt", R.At(R.TopLeft, altX, 124, cellW, 30), "OTHER KEY", Theme.SmallSize, TextAlign.Center, Theme.TextDim, bold: true);
        UiKit.Label(box, "HeadPad", R.At(R.TopLeft, padX, 124, cellW, 30), "GAMEPAD", Theme.SmallSize, TextAlign.Center, Theme.TextDim, bold: true);

        page.pages = new SceneObject[Pages.Length];
        for (var p = 0; p < Pages.Length; p++)
        {
            var set = UiKit.Node(box, "ControlsPage" + p, UiRect.Fill());
            page.pages[p] = set;
            for (var i = 0; i < Pages[p].Length; i++)
            {
                var action = Pages[p][i];
                var y = top + i * rowH;
                UiKit.Label(set, "Name_" + action, R.At(R.TopLeft, nameX, y, 400, rowH - 3), ActionInfo.Name(action), Theme.SmallSize, TextAlign.Left);
                // One column per slot, in slot order, so ActionInfo.Slots may not exceed the three
                // positions here.
                float[] xs = [keyX, altX, padX];
                for (var s = 0; s < ActionInfo.Slots; s++)
                {
                    var slot = s;
                    var b = UiKit.Button(set, $"Bind_{action}_{s}", R.At(R.TopLeft, xs[s], y, cellW, rowH - 3), "",
                        () => page.Listen(action, slot), ButtonStyle.Ghost, fontSize: Theme.SmallSize);
                    page.cells.Add(new Cell(action, s, b, b.Object.Find("Label")!.GetComponent<UiText>()!));
                }
            }
        }

        page.note = UiKit.Label(box, "ControlsNote", R.TopBand(top + 13 * rowH + 3, 30, 40), "", Theme.SmallSize, TextAlign.Center, Theme.Accent);
        UiKit.Button(box, "ControlsResetButton", R.Centered(R.Bottom, -150, -46, 280, Theme.ButtonHeight), "RESET TO DEFAULTS", page.ResetToDefaults, ButtonStyle.Ghost, fontSize: Theme.SmallSize);
        var done = UiKit.Button(box, "ControlsBackButton", R.Centered(R.Bottom, 150, -46, 240, Theme.ButtonHeight), "DONE", back, ButtonStyle.Primary, MenuArt.Check);
        box.AddComponent(new FocusOnShow { button = done });
        return page;
    }
}
