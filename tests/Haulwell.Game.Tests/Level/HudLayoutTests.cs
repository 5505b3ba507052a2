using System.Globalization;
using Haulwell.Engine;
using Haulwell.Game.Content.Data;
using Haulwell.Game.Content.Level;
using Haulwell.Game.Level;
using Haulwell.Game.Missions;
using Haulwell.Game.Tests.Level.Fixtures;
using Haulwell.Kits.Controls;
using Haulwell.Kits.Vehicles;
using Xunit;

namespace Haulwell.Game.Tests.Level;

/// <summary>
/// Lays out every level's briefing and the whole HUD (every panel that can show at once shown, with its longest
/// text) at the smallest window, a portrait one, the usual one and 4K, and fails on any two visible widgets that
/// overlap, any widget off the screen, and any text that leaves the panel it is written on. Text is measured at
/// the size it is really drawn at (with the font's widths), so a label that runs out of its box counts.
/// </summary>
[Collection(RunState.Name)]
public sealed class HudLayoutTests
{
    // The four asked for, the extremes of aspect at the smallest sizes, and the common desktop and phone shapes between.
    public static readonly (int W, int H)[] Sizes =
    [
        (320, 180), (480, 700), (1280, 720), (3840, 2160), (320, 700), (1600, 180),
        (320, 240), (360, 640), (640, 360), (800, 600), (1024, 768), (1366, 768), (2560, 1080), (1080, 1920), (1920, 1200),
    ];

    public static TheoryData<int> Levels()
    {
        var d = new TheoryData<int>();
        for (var i = 1; i <= LevelData.LevelCount; i++) d.Add(i);
        return d;
    }

    /// <summary>A drawn element: its rectangle (the ink, for text) and the objects it belongs to.</summary>
    sealed record Widget(UiRect Rect, Rect Box, bool IsText, string Name, float FrameWidth = 0);

    static string PathOf(SceneObject o)
    {
        var parts = new List<string>();
        for (var p = o; p != null; p = p.Parent) parts.Add(p.Name);
        parts.Reverse();
        return string.Join("/", parts);
    }

    /// <summary>Where the text of <paramref name="t"/> is drawn, as the renderer lays it out.</summary>
    internal static Rect Ink(UiText t, UiRect r)
    {
        var box = r.ScreenRect;
        var px = TextMetrics.DrawnSize(t.PixelSize(box, r.CanvasScale));
        var (w, h, _) = TextMetrics.Measure(t.Text, px, t.Bold, t.WordWrap ? box.Width : 0);
        var col = (int)t.Alignment % 3;
        var row = (int)t.Alignment / 3;
        var x = col == 0 ? box.X : col == 1 ? box.X + (box.Width - w) / 2 : box.Right - w;
        var y = row == 0 ? box.Y : row == 1 ? box.Y + (box.Height - h) / 2 : box.Bottom - h;
        return new Rect(x, y, w, h);
    }

    static List<Widget> Visible(Host host, Func<SceneObject, bool> include)
    {
        host.Ui.Layout();
        var list = new List<Widget>();
        foreach (var r in host.Ui.DrawOrder)
        {
            var o = r.Object;
            if (!o.ActiveInHierarchy || !include(o)) continue;
            var img = o.GetComponent<UiImage>();
            if (r.ScreenRect.Width < 1 || r.ScreenRect.Height < 1) continue;
            if (img is { Enabled: true } && (img.Color.A > 0.01f || (img.OutlineWidth > 0 && img.OutlineColor.A > 0.01f)) && o.GetComponent<UiCanvas>() == null)
                list.Add(new Widget(r, r.ScreenRect, false, PathOf(o), img.Color.A <= 0.01f ? img.OutlineWidth * r.CanvasScale : 0));
            var txt = o.GetComponent<UiText>();
            if (txt is { Enabled: true } && !string.IsNullOrEmpty(txt.Text) && txt.Color.A > 0.01f && r.ScreenRect.Width >= 1 && r.ScreenRect.Height >= 1)
                list.Add(new Widget(r, Ink(txt, r), true, PathOf(o) + " \"" + txt.Text.Split('\n')[0] + "\""));
        }
        return list;
    }

    static bool Overlap(Rect a, Rect b, float slack = 0.75f) =>
        a.X + slack < b.Right && b.X + slack < a.Right && a.Y + slack < b.Bottom && b.Y + slack < a.Bottom;

    static bool Inside(Rect inner, Rect outer, float slack = 0.75f) =>
        inner.X >= outer.X - slack && inner.Y >= outer.Y - slack && inner.Right <= outer.Right + slack && inner.Bottom <= outer.Bottom + slack;

    static bool Related(Widget a, Widget b) => a.Rect.Object == b.Rect.Object || a.Rect.Object.IsChildOf(b.Rect.Object) || b.Rect.Object.IsChildOf(a.Rect.Object)
        || (SliderOf(a.Rect.Object) is { } s && s == SliderOf(b.Rect.Object));

    /// <summary>Text laid on a panel beside it in the same group (drawn before it), and wholly inside it.</summary>
    static bool OnBackdrop(Widget text, Widget panel) =>
        text.IsText && !panel.IsText && text.Rect.Object.Parent == panel.Rect.Object.Parent && Inside(text.Box, panel.Box)
        && text.Rect.Object.Parent!.Children.ToList().IndexOf(panel.Rect.Object) < text.Rect.Object.Parent.Children.ToList().IndexOf(text.Rect.Object);

    /// <summary>A frame (an outline with nothing filled) only covers its border: what lies within it is clear of it.</summary>
    static bool InFrame(Widget inner, Widget frame)
    {
        if (frame.FrameWidth <= 0) return false;
        var f = frame.Box; var w = frame.FrameWidth;
        return Inside(inner.Box, new Rect(f.X + w, f.Y + w, f.Width - 2 * w, f.Height - 2 * w));
    }

    /// <summary>A slider's knob lies on its bar by design: its parts count as one widget.</summary>
    static SceneObject? SliderOf(SceneObject o)
    {
        for (var p = o; p != null; p = p.Parent) if (p.GetComponent<UiSlider>() != null) return p;
        return null;
    }

    /// <summary>Every problem with the widgets in a window of <paramref name="w"/> × <paramref name="h"/>.</summary>
    static IEnumerable<string> Problems(List<Widget> widgets, int w, int h, string where)
    {
        var screen = new Rect(0, 0, w, h);
        for (var i = 0; i < widgets.Count; i++)
        {
            var a = widgets[i];
            if (!Inside(a.Box, screen)) yield return $"{where}: {a.Name} at {a.Box} leaves the screen";
            // Text stays on the panel it is written on.
            if (a.IsText)
            {
                for (var p = a.Rect.Object.Parent; p != null; p = p.Parent)
                {
                    if (p.GetComponent<UiCanvas>() != null) break;
                    var pr = p.GetComponent<UiRect>();
                    var pg = p.GetComponent<UiImage>();
                    if (pr == null || pg is not { Enabled: true } || pg.Color.A <= 0.01f) continue;
                    if (pr.ScreenRect.Width >= w - 1 && pr.ScreenRect.Height >= h - 1) break; // a full-screen backdrop
                    // A label placed beside its panel (a caption over a button) is checked against its neighbours only.
                    if (!Inside(a.Rect.ScreenRect, pr.ScreenRect)) break;
                    if (!Inside(a.Box, pr.ScreenRect)) yield return $"{where}: {a.Name} at {a.Box} runs out of {PathOf(p)} at {pr.ScreenRect}";
                    break;
                }
            }
            for (var j = i + 1; j < widgets.Count; j++)
            {
                var b = widgets[j];
                if (Related(a, b) && !(a.IsText && b.IsText)) continue;
                if (OnBackdrop(a, b) || OnBackdrop(b, a)) continue;
                if (InFrame(a, b) || InFrame(b, a)) continue;
                if (a.Rect.Object == b.Rect.Object) continue;
                if (Overlap(a.Box, b.Box)) yield return $"{where}: {a.Name} at {a.Box} overlaps {b.Name} at {b.Box}";
            }
        }
    }

    static bool OnCanvas(SceneObject o, string canvas)
    {
        for (var p = o; p != null; p = p.Parent) if (p.GetComponent<UiCanvas>() != null) return p.Name == canvas;
        return false;
    }

    static SceneObject? UnderOf(SceneObject o)
    {
        for (var p = o; p != null; p = p.Parent) if (p.Name == "MissionScreen") return p;
        return null;
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void Every_briefing_fits_its_panel_at_every_window_size(int level)
    {
        using var f = new LevelFixture(level);
        Assert.True(f.Gp.missionScreen!.ActiveSelf);
        var problems = new List<string>();
        var box = f.Gp.missionScreen.Find("Box")!.GetComponent<UiRect>()!;
        foreach (var (w, h) in Sizes)
        {
            f.Host.SetScreenSize(w, h);
            f.Run.Frame();
            var widgets = Visible(f.Host, o => UnderOf(o) != null && o != f.Gp.missionScreen);
            var where = $"level {level} briefing at {w}x{h}";
            problems.AddRange(Problems(widgets, w, h, where));
            foreach (var x in widgets)
                if (x.Rect != box && !Inside(x.Box, box.ScreenRect)) problems.Add($"{where}: {x.Name} at {x.Box} leaves the briefing at {box.ScreenRect}");
            // Every step of the level is on it.
            var steps = string.Join("\n", widgets.Where(x => x.IsText).Select(x => x.Rect.Object.GetComponent<UiText>()!.Text));
            Assert.Contains($"{f.Container.ChildCount.ToString(CultureInfo.InvariantCulture)}. ", steps);
        }
        Assert.True(problems.Count == 0, string.Join("\n", problems.Distinct()));
    }

    /// <summary>Shows everything the HUD can show at once, each with its longest text.</summary>
    static void ShowEverything(LevelFixture f, bool forklift)
    {
        var gp = f.Gp;
        var s = f.Scene;
        gp.objectiveStatemenText!.Text = "Follow the arrow and refill the Fuel.";
        gp.objectiveStatemenScreen!.SetActive(true);
        s.FindFirst<StationHintBanner>()!.panel!.SetActive(true);
        // The longest text the banner takes: a blocked truck's way out.
        s.FindFirst<StationHintBanner>()!.text!.Text = new[] { 0, 1, 2, 3, 4 }.Select(i => BlockedHint.Format(f.Host.Bindings, InputDevice.Keyboard, i))
            .Append(StationTemplates.WrongWayHitching)
            .Append(StationHintTexts.Text(new HintCall(StationHint.SwingTrailer, Side.Right, 25), ""))
            .Append(StationHintTexts.Text(new HintCall(StationHint.ComeInAgain, Side.Right, 25, Backing: true), ""))
            .Append(StationHintTexts.Text(new HintCall(StationHint.Straighten, Distance: 125), ""))
            .Append(StationHintTexts.LineUpLaneText).MaxBy(t => t.Length)!;
        var dash = s.FindFirst<DriveReadout>()!;
        dash.notice!.SetActive(true);
        dash.noticeText!.Text = "Still rolling: reverse engages once you stop";
        dash.forkRow!.SetActive(forklift);
        dash.speedText!.Text = "188";
        dash.gearText!.Text = "D12";
        s.FindIncludingHidden("LowFuel")!.SetActive(true);
        gp.engineOnIndicator!.SetActive(true);
        gp.TurnOnEngine();
        // The satnav's hint and map make way for the lifter, so the forklift and the truck are laid out apart.
        gp.lifterThrottle!.SetActive(forklift);
        if (!forklift && s.FindIncludingHidden(RouteGuideBuilder.HintName) is { } hint)
        {
            hint.SetActive(true);
            foreach (var t in hint.Children) if (t.GetComponent<UiText>() is { } label) label.Text = t.Name == "Distance" ? "1,250 m to the drop-off" : "Slow down, roundabout in 150 m: 2nd exit";
        }
        gp.currentCash!.Text = "x 1,234,567";
        if (gp.deductionAnimContainer!.ChildCount == 0) f.Host.Instantiate(gp.deductionAnimTemplate!, gp.deductionAnimContainer);
        var popup = gp.deductionAnimContainer.GetChild(0);
        popup.GetChild(0).GetComponent<UiText>()!.Text = "-700";
        popup.SetActive(true);
        // Held where it has moved furthest while still fully drawn (it fades out after that): it must keep off the
        // coin counter all the way.
        var anim = popup.GetComponent<DeductionPopup>()!;
        anim.Enabled = false;
        anim.Pose(anim.duration * 0.75f);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(6)]
    [InlineData(19)]
    public void The_hud_panels_never_overlap_at_any_window_size_in_any_steering_mode(int level)
    {
        using var f = new LevelFixture(level);
        f.Ok();
        f.Run.Frames(2);
        var problems = new List<string>();
        foreach (var forklift in new[] { false, true })
        foreach (var mode in new[] { SteeringMode.Touch, SteeringMode.SteerWheel, SteeringMode.Tilt })
        {
            VehicleSettings.Of(f.Host).steeringWheelSteering = mode == SteeringMode.SteerWheel;
            VehicleSettings.Of(f.Host).accelerometerSteering = mode == SteeringMode.Tilt;
            foreach (var (w, h) in Sizes)
            {
                f.Host.SetScreenSize(w, h);
                f.Run.Frame();
                ShowEverything(f, forklift);
                f.Run.Frame();
                Assert.Equal(mode == SteeringMode.Touch, f.Scene.FindFirst<DriveControls>()!.touchSet!.ActiveSelf);
                var widgets = Visible(f.Host, o => !OnCanvas(o, HudBuilder.OverlayName) && !OnCanvas(o, Kits.Fader.ScreenFader.DefaultName));
                if (!forklift && w >= 1280 && h >= 720)
                {
                    Assert.Contains(widgets, x => x.Name.Contains(RouteGuideBuilder.MapName));
                    Assert.Contains(widgets, x => x.Name.Contains(RouteGuideBuilder.HintName));
                }
                problems.AddRange(Problems(widgets, w, h, $"level {level} HUD ({mode}{(forklift ? ", forklift" : "")}) at {w}x{h}"));
            }
        }
        Assert.True(problems.Count == 0, string.Join("\n", problems.Distinct()));
    }

    /// <summary>Where the meshes under <paramref name="root"/> are drawn on a <paramref name="w"/> × <paramref name="h"/>
    /// screen seen from <paramref name="camera"/> (their boxes' corners in front of it), or null when none is.</summary>
    internal static Rect? Drawn(SceneObject root, Camera camera, int w, int h)
    {
        var renderers = new List<MeshRenderer>();
        root.GetComponentsInChildren(renderers);
        var view = camera.Object;
        var t = MathF.Tan(camera.FieldOfView * MathF.PI / 360f);
        var aspect = (float)w / h;
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        foreach (var r in renderers)
        {
            if (r.Mesh is not { } mesh || !r.Enabled) continue;
            for (var c = 0; c < 8; c++)
            {
                var local = new System.Numerics.Vector3((c & 1) == 0 ? mesh.BoundsMin.X : mesh.BoundsMax.X,
                    (c & 2) == 0 ? mesh.BoundsMin.Y : mesh.BoundsMax.Y, (c & 4) == 0 ? mesh.BoundsMin.Z : mesh.BoundsMax.Z);
                var world = System.Numerics.Vector3.Transform(local, r.Object.DrawMatrix);
                var d = System.Numerics.Vector3.Transform(world - view.DrawPosition, System.Numerics.Quaternion.Inverse(view.DrawRotation));
                if (d.Z < camera.Near) continue;
                // The camera looks along +Z with up +Y and right −X.
                var sx = (1f - d.X / (d.Z * t * aspect)) / 2f * w;
                var sy = (1f - d.Y / (d.Z * t)) / 2f * h;
                x0 = MathF.Min(x0, sx); x1 = MathF.Max(x1, sx); y0 = MathF.Min(y0, sy); y1 = MathF.Max(y1, sy);
            }
        }
        return x0 > x1 ? null : new Rect(x0, y0, x1 - x0, y1 - y0);
    }

    /// <summary>
    /// The middle messages share one slot and show one at a time, the most urgent first; whichever shows sits clear of
    /// the 3D arrow and of every other panel at every window size. (They were stacked, and the hint and the
    /// "Blocked" banner sat on the arrow and on what lay ahead of the truck and the forks.)
    /// </summary>
    [Fact]
    public void One_middle_message_shows_at_a_time_clear_of_the_3d_arrow_at_every_window_size()
    {
        using var f = new LevelFixture(1);
        f.Ok();
        f.Run.Frames(5);
        var slot = f.Scene.FindFirst<HudLayout>()!;
        var reset = f.Gp.Object.GetComponent<TruckReset>()!;
        var messages = new[] { reset.noticePanel!, f.Scene.FindFirst<DriveReadout>()!.notice!, f.Gp.wrongSideText!,
            f.Scene.FindFirst<StationHintBanner>()!.panel!, f.Gp.objectiveStatemenScreen! };
        Assert.Equal(messages, slot.priority);
        var arrow = f.Scene.FindIncludingHidden("NavigationArrow")!;
        var camera = arrow.Parent!.GetComponent<Camera>()!;
        var problems = new List<string>();
        foreach (var (w, h) in Sizes)
        {
            f.Host.SetScreenSize(w, h);
            f.Run.Frame();
            ShowEverything(f, forklift: false);
            reset.notice!.Text = "Truck back on the road";
            var ahead = Drawn(arrow, camera, w, h);
            Assert.NotNull(ahead);
            for (var k = 0; k < messages.Length; k++)
            {
                for (var i = 0; i < messages.Length; i++) messages[i].SetActive(i >= k);
                slot.Choose();
                // The reset's answer is on the overlay (it shows over the pause panel too); the rest of it is not up.
                var widgets = Visible(f.Host, o => (!OnCanvas(o, HudBuilder.OverlayName) || o == messages[0] || o.IsChildOf(messages[0]))
                    && !OnCanvas(o, Kits.Fader.ScreenFader.DefaultName));
                var where = $"{messages[k].Name} up with {messages.Length - k - 1} under it at {w}x{h}";
                var drawn = messages.Where(m => widgets.Any(x => x.Rect.Object == m || x.Rect.Object.IsChildOf(m))).ToList();
                if (drawn.Count != 1 || drawn[0] != messages[k]) problems.Add($"{where}: drawn {string.Join(", ", drawn.Select(m => m.Name))}");
                problems.AddRange(Problems(widgets, w, h, where));
                var box = messages[k].GetComponent<UiRect>()!.ScreenRect;
                if (Overlap(box, ahead!.Value)) problems.Add($"{where}: {messages[k].Name} at {box} covers the 3D arrow at {ahead}");
            }
            foreach (var m in messages) m.SetActive(false);
            slot.Choose();
        }
        Assert.True(problems.Count == 0, string.Join("\n", problems.Distinct()));
    }

    /// <summary>Most a key cap standing out over its button's edge may lie over the button, each way, in 960 × 540
    /// reference units: a corner.</summary>
    const float CapCorner = 20f;

    [Theory]
    [InlineData(1)]
    [InlineData(6)]
    public void Every_key_cap_sits_inside_its_button_or_over_a_corner_and_never_on_its_label(int level)
    {
        using var f = new LevelFixture(level);
        f.Ok();
        f.Run.Frames(2);
        var problems = new List<string>();
        var caps = new List<KeyCapLabel>();
        f.Scene.FindAll(caps, includeHidden: true);
        Assert.Contains(caps, c => c.action == GameAction.Handbrake);
        foreach (var (w, h) in Sizes)
        {
            f.Host.SetScreenSize(w, h);
            f.Run.Frame();
            ShowEverything(f, forklift: level == 6);
            f.Run.Frame();
            f.Host.Ui.Layout();
            foreach (var k in caps)
            {
                if (k.cap is not { ActiveInHierarchy: true } cap) continue;
                var button = k.Object.GetComponent<UiRect>()!;
                var c = cap.GetComponent<UiRect>()!.ScreenRect;
                var b = button.ScreenRect;
                var where = $"level {level} at {w}x{h}: {PathOf(cap)}";
                // What of the button the cap hides: at most a corner.
                var ox = MathF.Min(c.Right, b.Right) - MathF.Max(c.X, b.X);
                var oy = MathF.Min(c.Bottom, b.Bottom) - MathF.Max(c.Y, b.Y);
                var corner = CapCorner * button.CanvasScale + 0.75f;
                var inside = Inside(c, b);
                if (!inside && (ox > corner || oy > corner)) problems.Add($"{where} at {c} covers {ox:0}x{oy:0} px of its button at {b}");
                // And never the button's own words.
                var texts = new List<UiText>();
                k.Object.GetComponentsInChildren(texts);
                foreach (var t in texts)
                {
                    if (t.Object.IsChildOf(cap) || t.Object == cap || string.IsNullOrEmpty(t.Text) || !t.Object.ActiveInHierarchy) continue;
                    var ink = Ink(t, t.Object.GetComponent<UiRect>()!);
                    if (Overlap(c, ink)) problems.Add($"{where} at {c} covers the label \"{t.Text}\" at {ink}");
                }
            }
        }
        Assert.True(problems.Count == 0, string.Join("\n", problems.Distinct()));
    }

    [Theory]
    [InlineData("PauseMenu")]
    [InlineData("FuelRefilScreen")]
    public void The_pause_and_refuel_panels_fit_at_every_window_size(string panel)
    {
        using var f = new LevelFixture(4);
        f.Ok();
        var root = f.Scene.FindIncludingHidden(panel)!;
        root.SetActive(true);
        if (panel == "FuelRefilScreen") { f.Gp.fuelRefilNotice!.Text = "You need 700 coins, you have 12."; f.Gp.fuelRefilNotice.Object.SetActive(true); }
        var problems = new List<string>();
        foreach (var (w, h) in Sizes)
        {
            f.Host.SetScreenSize(w, h);
            f.Run.Frame();
            var widgets = Visible(f.Host, o => o.IsChildOf(root));
            problems.AddRange(Problems(widgets, w, h, $"{panel} at {w}x{h}"));
        }
        Assert.True(problems.Count == 0, string.Join("\n", problems.Distinct()));
    }
}
