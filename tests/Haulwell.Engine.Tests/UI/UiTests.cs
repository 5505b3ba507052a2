/*
 * Drives the UI through a headless host: layout, clicks, sliders, keyboard selection and touch
 * phases. The constructor loads an empty scene with one canvas filling the window, and tests hang
 * their elements on it. Input is either set on the host directly or sent through the runner's
 * helpers, and it takes effect when a frame runs, so tests run a frame after building elements and
 * before checking results.
 */
using System.Numerics;
using Haulwell.Engine.Testing;
using Xunit;

namespace Haulwell.Engine.Tests.UI;

public class UiTests : IDisposable
{
    readonly Host _host = new(new HostOptions { Seed = 1 });
    readonly HeadlessRunner _run;
    readonly SceneObject _canvas;

    public UiTests()
    {
        // The scene must be registered and loaded before the canvas can be created in it.
        _host.Scenes.Register(0, "ui", _ => { });
        var scene = _host.Scenes.LoadNow(0);
        _canvas = scene.CreateObject("canvas");
        _canvas.AddComponent(new UiCanvas());
        _canvas.AddComponent(UiRect.Fill());
        _run = new HeadlessRunner(_host);
    }

    public void Dispose() => _host.Dispose();

    (SceneObject obj, UiButton button) MakeButton(string name, UiRect rect, Action onClick, SceneObject? parent = null)
    {
        // Without a parent the button goes straight onto the canvas. Siblings made later are drawn
        // on top, which the click test relies on.
        var o = _host.ActiveScene!.CreateObject(name, parent ?? _canvas);
        o.AddComponent(rect);
        o.AddComponent(new UiImage());
        var b = o.AddComponent(new UiButton());
        b.OnClick.AddListener(onClick);
        return (o, b);
    }

    [Theory]
    [InlineData(1280, 720, 1f)]
    [InlineData(2560, 1440, 2f)]
    [InlineData(3840, 2160, 3f)]
    [InlineData(1280, 1440, 1.4142135f)] // tall window: halfway between matching width (1) and height (2)
    public void Layout_scales_reference_units_to_the_window(int w, int h, float scale)
    {
        var o = _host.ActiveScene!.CreateObject("box", _canvas);
        // The box hangs from the window's bottom right corner, 20 units in. At 2560 × 1440 the
        // scale is 2, so its right edge is 2560 - 40 = 2520 and its width 200 pixels.
        var r = o.AddComponent(UiRect.At(new Vector2(1, 1), new Vector2(1, 1), new Vector2(-20, -20), new Vector2(100, 50)));
        _host.SetScreenSize(w, h);
        _host.Ui.Layout();
        Assert.Equal(scale, _canvas.GetComponent<UiCanvas>()!.Scale, 3);
        Assert.Equal(w - 20 * scale, r.ScreenRect.Right, 2);
        Assert.Equal(h - 20 * scale, r.ScreenRect.Bottom, 2);
        Assert.Equal(100 * scale, r.ScreenRect.Width, 2);
    }

    /// <summary>
    /// The buttons span x 100–300, y 100–200 and x 150–350, y 120–220, so they share the area from
    /// (150, 120) to (300, 200).
    /// </summary>
    [Fact]
    public void Click_goes_to_the_topmost_element_and_a_drag_off_the_button_cancels_it()
    {
        var clicks = new List<string>();
        MakeButton("under", UiRect.At(Vector2.Zero, Vector2.Zero, new Vector2(100, 100), new Vector2(200, 100)), () => clicks.Add("under"));
        var (over, _) = MakeButton("over", UiRect.At(Vector2.Zero, Vector2.Zero, new Vector2(150, 120), new Vector2(200, 100)), () => clicks.Add("over"));
        _run.Frame();
        _run.ClickAt(new Vector2(160, 150)); // overlap: "over" is drawn later
        _run.ClickAt(new Vector2(110, 110)); // only "under"
        Assert.Equal(new[] { "over", "under" }, clicks);
        // The press lands on "over" but the release is far outside it, so the count stays at 2.
        _run.Drag(new Vector2(200, 150), new Vector2(900, 600), 5);
        Assert.Equal(2, clicks.Count);
        // An inactive element no longer takes the pointer, and the same point now reaches the
        // button below.
        over.SetActive(false);
        _run.ClickAt(new Vector2(160, 150));
        Assert.Equal("under", clicks[^1]);
    }

    [Fact]
    public void Click_listeners_can_be_removed_and_replaced()
    {
        var log = new List<int>();
        // A named function is needed so that adding and removing pass equal delegates.
        void First() => log.Add(1);
        var (_, b) = MakeButton("b", UiRect.Fill(), First);
        b.OnClick.RemoveListener(First);
        b.OnClick.AddListener(() => log.Add(2));
        b.Click();
        b.OnClick.RemoveAllListeners();
        b.Click();
        Assert.Equal(new[] { 2 }, log);
    }

    /// <summary>
    /// The track starts at x 100 and is 400 wide, so ending the drag at x 200 gives (200 - 100) /
    /// 400 = 0.25.
    /// </summary>
    [Fact]
    public void Slider_follows_the_pointer_and_reports_changes()
    {
        var o = _host.ActiveScene!.CreateObject("slider", _canvas);
        o.AddComponent(UiRect.At(Vector2.Zero, Vector2.Zero, new Vector2(100, 100), new Vector2(400, 40)));
        o.AddComponent(new UiImage());
        var s = o.AddComponent(new UiSlider { MinValue = 0, MaxValue = 1 });
        var seen = new List<float>();
        s.OnValueChanged.AddListener(seen.Add);
        _run.Frame();
        _run.Drag(new Vector2(100, 120), new Vector2(200, 120), 4);
        Assert.Equal(0.25f, s.Value, 3);
        Assert.True(seen.Count >= 2);
        s.SetValueWithoutNotify(0.9f);
        Assert.Equal(0.9f, s.Value, 3);
        // The last reported value is still 0.25, although the slider now stands at 0.9.
        Assert.Equal(0.25f, seen[^1], 3);
    }

    [Fact]
    public void Keyboard_navigation_skips_covered_buttons_and_enter_presses_the_selection()
    {
        var clicks = new List<string>();
        MakeButton("left", UiRect.At(Vector2.Zero, Vector2.Zero, new Vector2(100, 300), new Vector2(200, 60)), () => clicks.Add("left"));
        MakeButton("right", UiRect.At(Vector2.Zero, Vector2.Zero, new Vector2(500, 300), new Vector2(200, 60)), () => clicks.Add("right"));
        _run.Frame();
        // Tab starts the selection, Right moves it to the neighbour, and Enter clicks whatever is
        // selected.
        _run.Press(Key.Tab);
        _run.Press(Key.Right);
        _run.Press(Key.Enter);
        Assert.Equal(new[] { "right" }, clicks);

        // A modal panel over everything: only its own button can be reached.
        var modal = _host.ActiveScene!.CreateObject("modal", _canvas);
        modal.AddComponent(UiRect.Fill());
        modal.AddComponent(new UiImage { Color = new Color(0, 0, 0, 0.5f) });
        MakeButton("ok", UiRect.At(Vector2.Zero, Vector2.Zero, new Vector2(500, 500), new Vector2(200, 60)), () => clicks.Add("ok"), modal);
        _run.Frame();
        var reachable = new List<ISelectable>();
        _host.Ui.CollectSelectables(reachable);
        // The left and right buttons are still active but lie under the panel's image, which is
        // enough to drop them from the list.
        Assert.Single(reachable);
        _run.Press(Key.Tab);
        _run.Press(Key.Enter);
        Assert.Equal("ok", clicks[^1]);
    }

    /// <summary>
    /// Every step sets the input and then runs one frame, since a phase lasts until the next frame.
    /// Ended is visible for exactly one frame before the touch disappears.
    /// </summary>
    [Fact]
    public void Mouse_acts_as_the_first_touch_with_phases()
    {
        var input = _host.Input;
        input.SetPointer(new Vector2(10, 10));
        _run.Frame();
        Assert.Equal(0, input.TouchCount);
        input.SetMouseButton(MouseButton.Left, true);
        _run.Frame();
        Assert.Equal(TouchPhase.Began, input.Touches[0].Phase);
        input.SetPointer(new Vector2(30, 10));
        _run.Frame();
        Assert.Equal(TouchPhase.Moved, input.Touches[0].Phase);
        Assert.Equal(new Vector2(20, 0), input.Touches[0].DeltaPosition);
        _run.Frame();
        Assert.Equal(TouchPhase.Stationary, input.Touches[0].Phase);
        input.SetMouseButton(MouseButton.Left, false);
        _run.Frame();
        Assert.Equal(TouchPhase.Ended, input.Touches[0].Phase);
        _run.Frame();
        Assert.Equal(0, input.TouchCount);
    }

    /// <summary>
    /// Counts the frames in which E reads as newly pressed and as held.
    /// </summary>
    sealed class KeyWatcher : Behaviour
    {
        public int Downs, Helds;
        protected internal override void Update()
        {
            if (Input.GetKeyDown(Key.E)) Downs++;
            if (Input.GetKey(Key.E)) Helds++;
        }
    }

    [Fact]
    public void A_key_tapped_between_two_frames_still_counts_once()
    {
        var w = _host.ActiveScene!.CreateObject("watcher").AddComponent(new KeyWatcher());
        _run.Frame();
        // Both changes arrive before any frame runs. The tap must still show as pressed and held
        // in one frame, and in none of the two after it.
        _host.Input.SetKey(Key.E, true);
        _host.Input.SetKey(Key.E, false);
        _run.Frames(3);
        Assert.Equal(1, w.Downs);
        Assert.Equal(1, w.Helds);
    }

    [Fact]
    public void A_click_pressed_and_released_between_two_frames_presses_the_button_once()
    {
        var clicks = 0;
        MakeButton("b", UiRect.At(Vector2.Zero, Vector2.Zero, new Vector2(100, 100), new Vector2(200, 100)), () => clicks++);
        _run.Frame();
        _host.Input.SetPointer(new Vector2(150, 150));
        // This frame brings the pointer onto the button before the press, so that only the
        // button's press and release fall between two frames.
        _run.Frame();
        _host.Input.SetMouseButton(MouseButton.Left, true);
        _host.Input.SetMouseButton(MouseButton.Left, false);
        _run.Frames(3);
        Assert.Equal(1, clicks);
    }
}
