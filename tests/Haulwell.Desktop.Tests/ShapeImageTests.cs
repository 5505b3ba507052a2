using System.Numerics;
using Haulwell.Desktop.Ui;
using Haulwell.Desktop.Rendering;
using Haulwell.Engine;
using Raylib_cs;
using Xunit;
using EColor = Haulwell.Engine.Color;

namespace Haulwell.Desktop.Tests;

/// <summary>
/// A still shape set (the minimap's roads) is painted once into an image and moved and turned as a picture: in a
/// hidden GL window the picture must match the shapes drawn directly, however the view pans, turns and zooms, and
/// the image is painted again exactly when it no longer holds the view.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed unsafe class ShapeImageTests
{
    const int W = 480, H = 360;
    static readonly EColor Back = new(0f, 0f, 0f, 1f);

    sealed class Rig
    {
        public required Host Host;
        public required UiShapes Shapes;
        public required UiRect Map;
    }

    static Rig Build()
    {
        var host = new Host(new HostOptions { Seed = 1 });
        host.Scenes.Register(0, "ui", _ => { });
        var scene = host.Scenes.LoadNow(0);
        host.SetScreenSize(W, H);
        var canvas = scene.CreateObject("canvas");
        canvas.AddComponent(new UiCanvas { ReferenceWidth = W, ReferenceHeight = H });
        canvas.AddComponent(UiRect.Fill());
        var map = canvas.AddChild("map");
        // Not square, so a turn needs more than the rectangle's own size.
        var rect = map.AddComponent(UiRect.At(new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(300, 220)));
        var shapes = map.AddComponent(new UiShapes());
        Fill(shapes, 0f);
        return new Rig { Host = host, Shapes = shapes, Map = rect };
    }

    /// <summary>A lopsided map, so a mirrored, turned the wrong way or shifted picture shows: a bent road, a block,
    /// a ring and discs in the view, one disc in the rectangle's own units.</summary>
    static void Fill(UiShapes s, float shift)
    {
        s.Clear();
        Span<Vector2> road = [new(-150 + shift, -40), new(-20 + shift, -40), new(10 + shift, 30), new(140 + shift, 60), new(150 + shift, 200)];
        s.AddPolyline(road, new EColor(0.6f, 0.65f, 0.7f), 14f);
        // A long road, so a view panned far from where the image was painted still has something to show.
        Span<Vector2> highway = [new(-900, -160), new(-300, -150), new(300, 150), new(900, 160)];
        s.AddPolyline(highway, new EColor(0.8f, 0.8f, 0.5f), 24f);
        Span<Vector2> block = [new(30, -120), new(110, -120), new(110, -70), new(30, -70)];
        s.AddPolygon(block, new EColor(0.2f, 0.4f, 0.9f));
        s.AddRing(new Vector2(-90, 80), 40f, 8f, new EColor(0.9f, 0.6f, 0.1f));
        s.AddDisc(new Vector2(-60, -110), 18f, new EColor(0.9f, 0.2f, 0.2f));
        s.AddDisc(new Vector2(0, 0), 10f, new EColor(0.2f, 0.9f, 0.3f), inView: false);
    }

    static void View(UiShapes s, Vector2 centre, float scale, float turn)
    {
        s.ViewCentre = centre;
        s.ViewScale = scale;
        s.ViewRotation = turn;
        // As the minimap has it: +x to the left, +y up.
        s.ViewAxisX = new Vector2(-1f, 0f);
        s.ViewAxisY = new Vector2(0f, -1f);
    }

    static byte[] Draw(UiRenderer ui, Rig rig)
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Colors.ToRaylib(Back));
        ui.Draw(rig.Host, W, H);
        var image = Raylib.LoadImageFromScreen();
        Raylib.EndDrawing();
        var bytes = new ReadOnlySpan<byte>(image.Data, W * H * 4).ToArray();
        Raylib.UnloadImage(image);
        return bytes;
    }

    /// <summary>Share of the map's pixels with no like pixel in the other picture within one pixel (edges may
    /// fall a pixel either way by the image's filtering; a picture shifted, turned or mirrored wrongly does not),
    /// and the share that is drawn at all.</summary>
    static (float differ, float drawn) Compare(byte[] a, byte[] b, Rect map)
    {
        a = Soften(a);
        b = Soften(b);
        int differ = 0, drawn = 0, total = 0;
        bool Like(byte[] p, int i, byte[] q, int x, int y)
        {
            for (var dy = -1; dy <= 1; dy++)
                for (var dx = -1; dx <= 1; dx++)
                {
                    var j = ((y + dy) * W + x + dx) * 4;
                    if (Math.Abs(p[i] - q[j]) + Math.Abs(p[i + 1] - q[j + 1]) + Math.Abs(p[i + 2] - q[j + 2]) <= 60) return true;
                }
            return false;
        }
        for (var y = (int)map.Y + 2; y < (int)map.Bottom - 2; y++)
            for (var x = (int)map.X + 2; x < (int)map.Right - 2; x++)
            {
                var i = (y * W + x) * 4;
                if (!Like(a, i, b, x, y) || !Like(b, i, a, x, y)) differ++;
                if (a[i] + a[i + 1] + a[i + 2] > 60) drawn++;
                total++;
            }
        return (differ / (float)total, drawn / (float)total);
    }

    /// <summary>Each pixel the mean of its 3×3 block, so a hard edge and a filtered one look alike.</summary>
    static byte[] Soften(byte[] p)
    {
        var o = (byte[])p.Clone();
        for (var y = 1; y < H - 1; y++)
            for (var x = 1; x < W - 1; x++)
                for (var c = 0; c < 3; c++)
                {
                    var sum = 0;
                    for (var dy = -1; dy <= 1; dy++)
                        for (var dx = -1; dx <= 1; dx++) sum += p[((y + dy) * W + x + dx) * 4 + c];
                    o[(y * W + x) * 4 + c] = (byte)(sum / 9);
                }
        return o;
    }

    public static TheoryData<float, float, float, float> Views => new()
    {
        // view centre x, y, reference units per view unit, turn (radians)
        { 0f, 0f, 1f, 0f },
        { 0f, 0f, 1f, 0.6f },
        { 25f, -30f, 1f, -2.2f },
        { -40f, 20f, 1.6f, 3.0f },
        { 10f, 10f, 0.55f, 1.2f },
    };

    [NeedsDisplayFact]
    public void A_still_shape_set_is_drawn_as_its_shapes_drawn_directly_whatever_the_view_and_painted_again_only_when_it_must()
    {
        Raylib.SetConfigFlags(ConfigFlags.HiddenWindow);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(W, H, "shape image");
        Assert.True(Raylib.IsWindowReady(), "no GL window");
        try
        {
            var rig = Build();
            using var host = rig.Host;
            using var cache = new GpuCache();
            using var fonts = new FontCache(Path.Combine(AppContext.BaseDirectory, "Assets", "Fonts"), rig.Host.Log);
            var ui = new UiRenderer(cache, fonts);
            var map = rig.Map;

            (float differ, float drawn) Both(Vector2 centre, float scale, float turn)
            {
                View(rig.Shapes, centre, scale, turn);
                rig.Shapes.Still = false;
                var direct = Draw(ui, rig);
                rig.Shapes.Still = true;
                var still = Draw(ui, rig);
                return Compare(direct, still, map.ScreenRect);
            }

            foreach (var v in Views)
            {
                var (x, y, scale, turn) = ((float)v[0], (float)v[1], (float)v[2], (float)v[3]);
                var (differ, drawn) = Both(new Vector2(x, y), scale, turn);
                Assert.True(drawn > 0.08f, $"view {v[0]},{v[1]} ×{v[2]} turned {v[3]}: only {drawn:P1} of the map drawn");
                Assert.True(differ < 0.005f, $"view {v[0]},{v[1]} ×{v[2]} turned {v[3]}: {differ:P1} of the map differs from the shapes drawn directly");
            }

            // Panned so far that a turned corner would leave the image, though its centre is still inside it.
            View(rig.Shapes, Vector2.Zero, 1f, 0f);
            Draw(ui, rig);
            var (far, farDrawn) = Both(new Vector2(300f, 150f), 1f, 0.7f);
            Assert.True(farDrawn > 0.05f && far < 0.005f, $"panned far: {far:P1} differs ({farDrawn:P1} drawn)");

            // Turning and a small pan keep the image; a pan past what it holds, a zoom or new shapes paint it again.
            View(rig.Shapes, Vector2.Zero, 1f, 0f);
            Draw(ui, rig);
            var paints = ui.ShapeImagePaints;
            for (var i = 0; i < 8; i++)
            {
                View(rig.Shapes, new Vector2(i * 4f, -i * 3f), 1f, i * 0.7f);
                Draw(ui, rig);
            }
            Assert.Equal(paints, ui.ShapeImagePaints);
            View(rig.Shapes, new Vector2(400f, 0f), 1f, 0f);
            Draw(ui, rig);
            Assert.Equal(paints + 1, ui.ShapeImagePaints);
            View(rig.Shapes, new Vector2(400f, 0f), 1.3f, 0f);
            Draw(ui, rig);
            Assert.Equal(paints + 2, ui.ShapeImagePaints);

            // New shapes show at once.
            Fill(rig.Shapes, 40f);
            var (afterChange, _) = Both(new Vector2(30f, 0f), 1f, 0.4f);
            Assert.True(afterChange < 0.005f, $"{afterChange:P1} differs after the shapes changed");
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }
}
