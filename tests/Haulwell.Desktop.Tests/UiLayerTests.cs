using System.Numerics;
using Haulwell.Desktop.Rendering;
using Haulwell.Desktop.Ui;
using Haulwell.Engine;
using Raylib_cs;
using Xunit;
using EColor = Haulwell.Engine.Color;

namespace Haulwell.Desktop.Tests;

/// <summary>
/// Runs of UI elements that stay the same are drawn from layers painted once: in a hidden GL window the picture must
/// be the one the elements draw directly, frame after frame, with one element changing every frame between still
/// ones, and a still element that changes must show its change on the very frame it changes.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed unsafe class UiLayerTests
{
    const int W = 480, H = 320;

    static UiText Label(SceneObject parent, string name, Vector2 at, Vector2 size, string text, EColor colour)
    {
        var o = parent.AddChild(name);
        o.AddComponent(UiRect.At(Vector2.Zero, Vector2.Zero, at, size));
        return o.AddComponent(new UiText { Text = text, FontSize = 18, Color = colour, Alignment = TextAlign.Left });
    }

    static UiImage Panel(SceneObject parent, string name, Vector2 at, Vector2 size, EColor colour, float radius)
    {
        var o = parent.AddChild(name);
        o.AddComponent(UiRect.At(Vector2.Zero, Vector2.Zero, at, size));
        return o.AddComponent(new UiImage { Color = colour, CornerRadius = radius, OutlineColor = new EColor(1, 1, 1, 0.6f), OutlineWidth = 2 });
    }

    static byte[] Draw(UiRenderer ui, Host host)
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(new Raylib_cs.Color(40, 90, 60, 255));
        ui.Draw(host, W, H);
        var image = Raylib.LoadImageFromScreen();
        Raylib.EndDrawing();
        var bytes = new ReadOnlySpan<byte>(image.Data, W * H * 4).ToArray();
        Raylib.UnloadImage(image);
        return bytes;
    }

    /// <summary>The largest difference of any channel of any pixel (blending through a layer may round by a level or two).</summary>
    static int MaxDifference(byte[] a, byte[] b)
    {
        var most = 0;
        for (var i = 0; i < a.Length; i++) if ((i & 3) != 3) most = Math.Max(most, Math.Abs(a[i] - b[i]));
        return most;
    }

    [NeedsDisplayFact]
    public void Still_runs_drawn_from_layers_look_as_drawn_directly_and_show_a_change_at_once()
    {
        Raylib.SetConfigFlags(ConfigFlags.HiddenWindow);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(W, H, "ui layers");
        Assert.True(Raylib.IsWindowReady(), "no GL window");
        try
        {
            using var host = new Host(new HostOptions { Seed = 2 });
            host.Scenes.Register(0, "ui", _ => { });
            var scene = host.Scenes.LoadNow(0);
            host.SetScreenSize(W, H);
            var canvas = scene.CreateObject("canvas");
            canvas.AddComponent(new UiCanvas { ReferenceWidth = W, ReferenceHeight = H });
            canvas.AddComponent(UiRect.Fill());
            // Two clusters far apart (two layers), translucent panels over each other, text with shadows, and a
            // counter between still elements that changes every frame.
            var a = Panel(canvas, "A", new(10, 10), new(200, 90), new EColor(0.1f, 0.15f, 0.2f, 0.8f), 12);
            var fuel = Label(canvas, "Fuel", new(20, 20), new(180, 24), "FUEL 87 %", new EColor(1f, 0.9f, 0.5f));
            var counter = Label(canvas, "Counter", new(20, 50), new(180, 24), "0", EColor.White);
            Panel(canvas, "A2", new(30, 75), new(150, 20), new EColor(0.9f, 0.3f, 0.2f, 0.5f), 6);
            Label(canvas, "Unit", new(120, 50), new(80, 24), "km/h", new EColor(0.8f, 0.8f, 0.8f));
            Panel(canvas, "B", new(260, 200), new(200, 100), new EColor(0.2f, 0.5f, 0.9f, 0.9f), 20);
            Label(canvas, "Gas", new(280, 220), new(160, 30), "GAS", EColor.White);
            Panel(canvas, "B2", new(300, 260), new(120, 30), new EColor(1f, 1f, 1f, 0.35f), 8);

            using var cache = new GpuCache();
            using var fonts = new FontCache(Path.Combine(AppContext.BaseDirectory, "Assets", "Fonts"), host.Log);
            var ui = new UiRenderer(cache, fonts);

            byte[] Frame(int n, bool cached)
            {
                counter.Text = n.ToString();
                ui.CacheStill = cached;
                return Draw(ui, host);
            }

            for (var n = 0; n < UiRenderer.StillFrames + 5; n++) Frame(n, true);
            Assert.True(ui.LayersDrawn >= 2, $"{ui.LayersDrawn} layers drawn");
            var paints = ui.LayerPaints;
            for (var n = 100; n < 110; n++)
            {
                var direct = Frame(n, false);
                var layered = Frame(n, true);
                Assert.True(MaxDifference(direct, layered) <= 3, $"frame {n}: differs by {MaxDifference(direct, layered)}");
            }
            Assert.Equal(paints, ui.LayerPaints);

            // A still label changes: the very next frame shows it, and it matches the direct drawing.
            fuel.Text = "FUEL 12 %";
            a.Color = new EColor(0.5f, 0.1f, 0.1f, 0.8f);
            var changedDirect = Frame(200, false);
            var changed = Frame(200, true);
            Assert.True(MaxDifference(changedDirect, changed) <= 3, $"after a change: differs by {MaxDifference(changedDirect, changed)}");
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }
}
