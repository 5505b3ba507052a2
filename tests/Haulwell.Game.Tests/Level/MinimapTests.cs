using System.Numerics;
using Haulwell.Engine;
using Haulwell.Game.Content.Level;
using Haulwell.Game.Level;
using Haulwell.Game.Missions;
using Haulwell.Game.State;
using Haulwell.Game.Tests.Level.Fixtures;
using Xunit;

namespace Haulwell.Game.Tests.Level;

/// <summary>The minimap in the real level scene: what it draws, which way is up, zoom, when it hides, where it sits.</summary>
[Collection(RunState.Name)]
public class MinimapTests
{
    static Minimap Map(LevelFixture f) => f.Scene.FindFirst<Minimap>()!;
    static SceneObject Panel(LevelFixture f) => f.Scene.FindIncludingHidden(RouteGuideBuilder.MapName)!;
    static Vector2 Xz(Vector3 v) => new(v.X, v.Z);

    static LevelFixture Playing(int level, Action<PrefStore>? prefs = null)
    {
        var f = new LevelFixture(level, prefs: prefs);
        f.Ok();
        f.Run.Frames(3);
        return f;
    }

    [Fact]
    public void It_draws_the_roads_the_way_the_next_station_the_later_ones_and_the_rig()
    {
        using var f = Playing(3);
        var map = Map(f);
        Assert.True(Panel(f).ActiveInHierarchy);
        // Every road of the map, once.
        var roads = map.ground!.Shapes.ToArray().Count(s => s.Kind == UiShapeKind.Polyline);
        Assert.Equal(map.world!.Roads.Count, roads);
        var live = map.live!;
        var shapes = live.Shapes.ToArray();
        var points = live.Points.ToArray();
        // The way: a line that ends at the station the satnav leads to.
        var guide = f.Scene.FindFirst<RouteGuide>()!;
        var way = shapes.Where(s => s.Kind == UiShapeKind.Polyline).ToList();
        Assert.NotEmpty(way);
        Assert.Equal(guide.Route.Points[^1], points[way[^1].Start + way[^1].Count - 1]);
        // Level 3: a hitch, then a drop-off. The later one is a dot at its place; the next has a ring round it.
        var later = Xz(f.Container.GetChild(1).Position);
        Assert.Contains(shapes, s => s.Kind == UiShapeKind.Disc && points[s.Start] == later);
        var next = Xz(f.Container.GetChild(0).Position);
        var local = live.ViewToLocal(next);
        var size = Panel(f).GetComponent<UiRect>()!.Size;
        if (MathF.Abs(local.X) < size.X / 2 - 10 && MathF.Abs(local.Y) < size.Y / 2 - 10)
            Assert.Contains(shapes, s => s.Kind == UiShapeKind.Ring && points[s.Start] == next);
        else
            Assert.Contains(shapes, s => s.Kind == UiShapeKind.Disc && !s.InView);
        // The cab's arrowhead points the way the truck faces.
        var cab = shapes.Where(s => s.Kind == UiShapeKind.Polygon).Last();
        var tip = points[cab.Start];
        var at = Xz(f.Vehicle.Position);
        var forward = Vector2.Normalize(Xz(f.Vehicle.Forward));
        Assert.True(Vector2.Dot(Vector2.Normalize(tip - at), forward) > 0.99f);
    }

    [Fact]
    public void Level_1_draws_the_hitched_trailer_behind_the_cab()
    {
        using var f = Playing(1);
        Assert.True(f.Trailer!.ActiveInHierarchy);
        var live = Map(f).live!;
        var points = live.Points.ToArray();
        var boxes = live.Shapes.ToArray().Where(s => s.Kind == UiShapeKind.Polygon && s.Count == 4).ToList();
        // Its rim, then the trailer itself.
        Assert.Equal(2, boxes.Count);
        var box = boxes[1];
        var centre = Vector2.Zero;
        for (var i = 0; i < 4; i++) centre += points[box.Start + i] / 4f;
        var back = Vector2.Dot(centre - Xz(f.Vehicle.Position), Vector2.Normalize(Xz(f.Vehicle.Forward)));
        Assert.InRange(back, -14f, -3f);
    }

    [Fact]
    public void North_up_or_heading_up_is_a_stored_setting_a_click_on_the_map_switches()
    {
        using (var f = Playing(3))
        {
            var map = Map(f);
            Assert.False(map.headingUp);
            var live = map.live!;
            // North is up (screen y down).
            var n = live.ViewToLocal(live.ViewCentre + Vector2.UnitY * 10f) - live.ViewToLocal(live.ViewCentre);
            Assert.True(n.Y < -9.9f * live.ViewScale && MathF.Abs(n.X) < 0.01f);
            Assert.True(f.Run.Click(RouteGuideBuilder.MapName));
            f.Run.Frame();
            Assert.True(map.headingUp);
            Assert.Equal(1, f.Host.Prefs.GetInt(PrefKeys.MinimapHeadingUp));
        }
        // A new level keeps it: the truck's heading is up.
        using (var f = Playing(5, p => p.SetInt(PrefKeys.MinimapHeadingUp, 1)))
        {
            var map = Map(f);
            Assert.True(map.headingUp);
            var live = map.live!;
            var at = Xz(f.Vehicle.Position);
            var ahead = live.ViewToLocal(at + Vector2.Normalize(Xz(f.Vehicle.Forward)) * 10f) - live.ViewToLocal(at);
            Assert.True(ahead.Y < 0f && MathF.Abs(ahead.X) < 0.02f * MathF.Abs(ahead.Y), $"ahead is drawn at {ahead}");
        }
    }

    /// <summary>Where the cab's arrowhead is drawn on the map: its tip and the middle of its base, in world units.</summary>
    static (Vector2 tip, Vector2 baseMid) Arrow(Minimap map)
    {
        var live = map.live!;
        var shapes = live.Shapes.ToArray();
        var points = live.Points.ToArray();
        // The cab is drawn last: its dark rim, then its two halves.
        var rim = shapes.Where(x => x.Kind == UiShapeKind.Polygon && x.Count == 3).SkipLast(2).Last();
        return (points[rim.Start], (points[rim.Start + 1] + points[rim.Start + 2]) / 2f);
    }

    static float Degrees(Vector2 a, Vector2 b) => MathF.Acos(Math.Clamp(Vector2.Dot(Vector2.Normalize(a), Vector2.Normalize(b)), -1f, 1f)) * 180f / MathF.PI;

    /// <summary>Screen cross product (y down): negative when <paramref name="b"/> is turned anticlockwise from <paramref name="a"/> as seen.</summary>
    static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_cab_arrow_follows_the_drawn_heading_through_turns_and_reversing(bool headingUp)
    {
        using var f = new LevelFixture(1, LevelFixture.Shipped(world: true) with { Vehicles = () => Haulwell.Game.Content.Vehicles.VehicleTemplates.Trucks },
            p => p.SetInt(PrefKeys.MinimapHeadingUp, headingUp ? 1 : 0));
        f.Ok();
        f.Run.Frames(3);
        f.Gp.EngineButton();
        var vc = f.Vehicle.GetComponent<Haulwell.Kits.Vehicles.VehicleController>()!;
        var map = Map(f);
        var live = map.live!;
        Assert.Equal(headingUp, map.headingUp);
        // Forward and straight, a left turn, a right turn, a stop, then backing up with the wheel over.
        var legs = new (int frames, float steer, float throttle, float brake, bool reverse)[]
        {
            (90, 0f, 0.6f, 0f, false), (150, -1f, 0.5f, 0f, false), (150, 1f, 0.5f, 0f, false), (150, 0f, 0f, 1f, false),
            (240, 0.6f, 0.5f, 0f, true),
        };
        var turned = new float[legs.Length];
        var north = new float[legs.Length];
        Vector2? lastArrow = null, lastNorth = null;
        var checkedFrames = 0;
        for (var leg = 0; leg < legs.Length; leg++)
        {
            var (frames, steer, throttle, brake, reverse) = legs[leg];
            if (reverse) f.Gp.ChangeGear();
            for (var i = 0; i < frames; i++)
            {
                vc.External = new Haulwell.Kits.Vehicles.DriveInput(steer, throttle, brake);
                f.Run.Frame();
                var (tip, baseMid) = Arrow(map);
                var arrow = live.ViewToLocal(tip) - live.ViewToLocal(baseMid);
                // The truck as the 3D view draws it: its position, a point ahead and a point on its right (local −X).
                var p0 = Xz(f.Vehicle.DrawPosition);
                var ahead = live.ViewToLocal(p0 + Xz(f.Vehicle.DrawForward)) - live.ViewToLocal(p0);
                var right = live.ViewToLocal(p0 + Xz(Vector3.Transform(-Vector3.UnitX, f.Vehicle.DrawRotation))) - live.ViewToLocal(p0);
                Assert.True(Degrees(arrow, ahead) < 1f, $"leg {leg} frame {i}: the arrow points {Degrees(arrow, ahead):0.0}° off the truck's heading");
                // Not mirrored: what is on the truck's right is on the arrow's right as seen (screen y down).
                Assert.True(Vector2.Dot(Vector2.Normalize(right), Vector2.Normalize(new Vector2(-arrow.Y, arrow.X))) > 0.99f, $"leg {leg} frame {i}: the map is mirrored");
                // Drawn where the truck is, not ahead of it.
                Assert.True(Vector2.Distance((tip + baseMid) / 2f, p0) < 0.1f * Vector2.Distance(tip, baseMid) + 0.05f);
                if (headingUp) Assert.True(Degrees(arrow, -Vector2.UnitY) < 1f, $"leg {leg} frame {i}: heading up, yet the arrow points {arrow}");
                var n = live.ViewToLocal(live.ViewCentre + Vector2.UnitY) - live.ViewToLocal(live.ViewCentre);
                if (lastArrow is { } la) turned[leg] += MathF.Asin(Math.Clamp(Cross(Vector2.Normalize(la), Vector2.Normalize(arrow)), -1f, 1f)) * 180f / MathF.PI;
                if (lastNorth is { } ln) north[leg] += MathF.Asin(Math.Clamp(Cross(Vector2.Normalize(ln), Vector2.Normalize(n)), -1f, 1f)) * 180f / MathF.PI;
                lastArrow = arrow;
                lastNorth = n;
                checkedFrames++;
            }
        }
        Assert.True(vc.ForwardSpeed < -0.5f, "the last leg should be backing up");
        // Steering left turns the arrow anticlockwise on a north-up map, or the map clockwise under a heading-up arrow.
        if (headingUp)
        {
            Assert.True(north[1] > 20f && north[2] < -20f, $"north turned {north[1]:0}° steering left and {north[2]:0}° steering right");
        }
        else
        {
            Assert.True(turned[1] < -20f && turned[2] > 20f, $"the arrow turned {turned[1]:0}° steering left and {turned[2]:0}° steering right");
        }
        Assert.Equal(780, checkedFrames);
    }

    [Fact]
    public void The_wheel_over_the_map_zooms_it_and_elsewhere_does_not()
    {
        using var f = Playing(3);
        var map = Map(f);
        var span = map.span;
        var rect = Panel(f).GetComponent<UiRect>()!.ScreenRect;
        f.Host.Input.SetPointer(rect.Center);
        f.Host.Input.AddScroll(2f);
        f.Run.Frame();
        Assert.Equal(span * Minimap.ZoomStep * Minimap.ZoomStep, map.span, 0.01f);
        // Drawn at that zoom: the map's width is the span.
        Assert.Equal(Panel(f).GetComponent<UiRect>()!.Size.X / map.span, map.live!.ViewScale, 0.001f);
        f.Host.Input.SetPointer(new Vector2(10f, 700f));
        f.Host.Input.AddScroll(3f);
        f.Run.Frame();
        Assert.Equal(span * Minimap.ZoomStep * Minimap.ZoomStep, map.span, 0.01f);
        // Never past its limits.
        f.Host.Input.SetPointer(rect.Center);
        f.Host.Input.AddScroll(-100f);
        f.Run.Frame();
        Assert.Equal(Minimap.MaxSpan, map.span);
    }

    [Fact]
    public void It_hides_while_the_forklift_works_and_comes_back_once_the_forklift_is_parked()
    {
        // Level 6 begins with the forklift loading a trailer in its yard.
        using var f = Playing(6);
        Assert.True(GameConstantLocal.forkControls);
        Assert.False(Panel(f).ActiveSelf);
        // The yard's own parking routine: the lifter control goes, the run's lifter flag stays set.
        var fork = f.Scene.FindFirst<ForkInputControl>()!;
        var bay = f.Container.Children.Select(c => c.GetComponent<StationHandeler>()).First(h => h is { parkFork: true })!;
        fork.StartRoutine(fork.ParkFork(bay));
        Assert.True(f.Run.RunUntil(() => !f.Gp.ForkliftDriven, 5f));
        f.Run.Frames(2);
        Assert.True(GameConstantLocal.forkControls);
        Assert.True(Panel(f).ActiveSelf, "the truck's map stays hidden after the yard");
        // M switches what is really drawn, and says so.
        f.Run.Press(Key.M);
        f.Run.Frame();
        Assert.False(Panel(f).ActiveSelf);
        Assert.Equal("Minimap off (M shows it)", f.Host.Notices.Current);
        f.Run.Press(Key.M);
        f.Run.Frame();
        Assert.True(Panel(f).ActiveSelf);
        Assert.Equal("Minimap on (M hides it)", f.Host.Notices.Current);

        // Any other level's forklift hides it again while it works.
        f.Gp.lifterThrottle!.SetActive(true);
        f.Run.Frame();
        Assert.False(Panel(f).ActiveSelf);
    }

    [Fact]
    public void Switched_off_in_the_store_the_map_and_the_line_stay_off_and_their_keys_switch_them_for_later_levels()
    {
        using (var f = new LevelFixture(1, LevelFixture.Shipped(world: true), p => { p.SetInt(PrefKeys.MinimapOff, 1); p.SetInt(PrefKeys.RouteLineOff, 1); }))
        {
            f.Ok();
            f.Run.Frames(3);
            var guide = f.Scene.FindFirst<RouteGuide>()!;
            var ribbon = f.Scene.FindIncludingHidden(RouteGuideBuilder.RibbonName)!.GetComponent<MeshRenderer>()!;
            var hint = f.Scene.FindIncludingHidden(RouteGuideBuilder.HintName)!;
            // The way is still planned and its hint shown: only the drawing is off.
            Assert.True(guide.Showing);
            Assert.True(hint.ActiveInHierarchy);
            Assert.False(Panel(f).ActiveInHierarchy);
            Assert.False(ribbon.Enabled);
            f.Run.Press(Key.M);
            f.Run.Press(Key.L);
            f.Run.Frame();
            Assert.True(Panel(f).ActiveInHierarchy);
            Assert.True(ribbon.Enabled);
            Assert.Equal(0, f.Host.Prefs.GetInt(PrefKeys.MinimapOff));
            Assert.Equal(0, f.Host.Prefs.GetInt(PrefKeys.RouteLineOff));
            Assert.Equal("Route line on (L hides it)", f.Host.Notices.Current);
            f.Run.Press(Key.M);
            f.Run.Frame();
            Assert.False(Panel(f).ActiveInHierarchy);
            Assert.Equal("Minimap off (M shows it)", f.Host.Notices.Current);
            // Paused, the keys do nothing.
            f.Gp.onClickPause();
            f.Run.Press(Key.M);
            f.Run.Frame();
            Assert.False(Panel(f).ActiveSelf);
            f.Gp.onClickResume();
        }
        using var next = Playing(3, p => p.SetInt(PrefKeys.MinimapOff, 1));
        Assert.False(Panel(next).ActiveSelf);
        Assert.True(next.Scene.FindIncludingHidden(RouteGuideBuilder.RibbonName)!.GetComponent<MeshRenderer>()!.Enabled);
    }

    public static TheoryData<int, int> Sizes => new() { { 320, 180 }, { 480, 700 }, { 1280, 720 }, { 3840, 2160 }, { 320, 700 }, { 1600, 180 }, { 1920, 800 } };

    /// <summary>The hint and the map against everything else the HUD can show with them (all but the forklift's
    /// lifter, which hides them): no overlap, on the screen, and the map there whenever the window has room.</summary>
    [Theory]
    [MemberData(nameof(Sizes))]
    public void The_hint_and_the_map_keep_clear_of_every_other_hud_panel(int w, int h)
    {
        using var f = Playing(19);
        f.Host.SetScreenSize(w, h);
        f.Run.Frame();
        f.Gp.objectiveStatemenScreen!.SetActive(true);
        f.Scene.FindIncludingHidden("LowFuel")!.SetActive(true);
        f.Gp.engineOnIndicator!.SetActive(true);
        f.Gp.TurnOnEngine();
        f.Gp.wrongSideText!.SetActive(true);
        if (f.Gp.deductionAnimContainer!.ChildCount == 0) f.Host.Instantiate(f.Gp.deductionAnimTemplate!, f.Gp.deductionAnimContainer);
        f.Gp.deductionAnimContainer.GetChild(0).SetActive(true);
        f.Run.Frame();
        f.Host.Ui.Layout();
        var mine = new[] { f.Scene.FindIncludingHidden(RouteGuideBuilder.HintName)!, Panel(f) };
        Assert.True(mine[0].ActiveInHierarchy, "the hint should show");
        var screen = new Rect(0, 0, w, h);
        var problems = new List<string>();
        foreach (var m in mine.Where(m => m.ActiveInHierarchy))
        {
            var a = m.GetComponent<UiRect>()!.ScreenRect;
            if (a.X < -0.5f || a.Y < -0.5f || a.Right > w + 0.5f || a.Bottom > h + 0.5f) problems.Add($"{m.Name} at {a} leaves the {screen}");
            foreach (var r in f.Host.Ui.DrawOrder)
            {
                var o = r.Object;
                if (!o.ActiveInHierarchy || o == m || o.IsChildOf(m) || mine.Any(x => x == o || o.IsChildOf(x))) continue;
                if (r.ScreenRect.Width >= w - 1 && r.ScreenRect.Height >= h - 1) continue;
                var drawn = o.GetComponent<UiImage>() is { Enabled: true } img && (img.Color.A > 0.01f || img.OutlineWidth > 0)
                            || o.GetComponent<UiText>() is { Enabled: true } t && t.Text.Length > 0;
                if (!drawn || OnOverlay(o)) continue;
                var b = r.ScreenRect;
                if (a.X + 0.75f < b.Right && b.X + 0.75f < a.Right && a.Y + 0.75f < b.Bottom && b.Y + 0.75f < a.Bottom)
                    problems.Add($"{m.Name} at {a} overlaps {o.Name} at {b}");
            }
        }
        Assert.True(problems.Count == 0, $"{w}x{h}:\n" + string.Join("\n", problems));
        // At the usual sizes there is room for a map that reads: a quarter of the window across.
        if (h >= 360 && w >= 480) Assert.True(Panel(f).ActiveInHierarchy && Panel(f).GetComponent<UiRect>()!.ScreenRect.Height >= MathF.Min(w, h) / 4f, $"no map at {w}x{h}");
    }

    static bool OnOverlay(SceneObject o)
    {
        for (var p = o; p != null; p = p.Parent)
            if (p.GetComponent<UiCanvas>() != null) return p.Name != HudBuilder.CanvasName && p.Name != "DriveControls";
        return false;
    }
}
