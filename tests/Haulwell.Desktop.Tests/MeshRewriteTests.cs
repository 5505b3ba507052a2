using System.Numerics;
using Haulwell.Desktop.Rendering;
using Haulwell.Engine;
using Haulwell.Engine.Testing;
using Raylib_cs;
using Xunit;
using EColor = Haulwell.Engine.Color;
using Mesh = Haulwell.Engine.Mesh;
using Material = Haulwell.Engine.Material;

namespace Haulwell.Desktop.Tests;

/// <summary>
/// A mesh refilled at the same size (the route line, laid again as the truck goes) is written into the GPU buffers
/// it has instead of new ones: in a hidden GL window the picture shows the new shape and colours at once, a mesh
/// drawn beside it is untouched, and a refill of another size still uploads afresh.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed unsafe class MeshRewriteTests
{
    const int W = 320, H = 180;

    /// <summary>A square of <paramref name="half"/> metres at <paramref name="x"/>, facing the camera, in one colour;
    /// with <paramref name="spare"/> extra corners collapsed onto its first, as the route line keeps them.</summary>
    static void Square(Mesh m, float x, float half, EColor colour, int spare = 0)
    {
        var n = 4 + spare;
        var pos = new Vector3[n];
        pos[0] = new(x - half, -half, 0); pos[1] = new(x + half, -half, 0); pos[2] = new(x + half, half, 0); pos[3] = new(x - half, half, 0);
        for (var i = 4; i < n; i++) pos[i] = pos[0];
        var cols = new EColor[n];
        Array.Fill(cols, colour);
        m.Set(pos, [], new Vector2[n], cols, [0, 1, 2, 0, 2, 3]);
    }

    /// <summary>Pixels of one pure colour (channel 0 red, 1 green, 2 blue) and their mean column.</summary>
    static (int count, float x) Find(byte* px, int channel)
    {
        var n = 0; double sx = 0;
        for (var i = 0; i < W * H; i++)
        {
            var p = px + i * 4;
            if (p[channel] > 200 && p[(channel + 1) % 3] < 60 && p[(channel + 2) % 3] < 60) { n++; sx += i % W; }
        }
        return (n, n > 0 ? (float)(sx / n) : float.NaN);
    }

    [NeedsDisplayFact]
    public void A_mesh_refilled_at_its_size_is_rewritten_in_place_and_draws_its_new_shape_and_colour()
    {
        using var host = new Host(new HostOptions { Seed = 5 });
        host.Scenes.Register(0, "draw", _ => { });
        var scene = host.Scenes.LoadNow(0);
        scene.Render.ClearColor = EColor.Black;
        scene.Render.FogDensity = 0;
        var cam = scene.CreateObject("camera");
        cam.Position = new Vector3(0, 0, -10);
        cam.AddComponent(new Camera { FieldOfView = 50f });
        var unlit = new Material("paint") { Shader = Shaders.Unlit, Color = EColor.White, DoubleSided = true };
        var line = new Mesh("line");
        Square(line, -2f, 0.8f, new EColor(1, 0, 0), spare: 8);
        scene.CreateObject("line").AddComponent(new MeshRenderer { Mesh = line, Material = unlit, NeverCull = true });
        // Drawn after the rewritten one in the same frame: its vertex array must keep its own indices.
        var other = new Mesh("other");
        Square(other, 2.5f, 0.6f, new EColor(0, 0, 1));
        scene.CreateObject("other").AddComponent(new MeshRenderer { Mesh = other, Material = new Material("blue") { Shader = Shaders.Unlit, Color = EColor.White, DoubleSided = true } });
        new HeadlessRunner(host).Frames(1);

        Raylib.SetConfigFlags(ConfigFlags.HiddenWindow);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(W, H, "mesh rewrite");
        Assert.True(Raylib.IsWindowReady(), "no GL window");
        try
        {
            using var cache = new GpuCache();
            using var renderer = new Renderer3D(cache, host.Log);
            var target = Raylib.LoadRenderTexture(W, H);
            (int count, float x) red, green, blue;
            void Frame()
            {
                Raylib.BeginTextureMode(target);
                renderer.Draw(scene, W, H);
                Rlgl.DrawRenderBatchActive();
                Raylib.EndTextureMode();
                var image = Raylib.LoadImageFromTexture(target.Texture);
                var px = (byte*)image.Data;
                red = Find(px, 0); green = Find(px, 1); blue = Find(px, 2);
                Raylib.UnloadImage(image);
            }

            Frame();
            Assert.True(red.count > 100 && green.count == 0 && blue.count > 100, $"first frame: red {red.count}, green {green.count}, blue {blue.count}");
            var blueBefore = blue;
            var redBefore = red;
            var uploads = cache.MeshUploads;

            // Same number of corners and indices: moved across the view and turned green.
            Square(line, 0.5f, 0.8f, new EColor(0, 1, 0), spare: 8);
            Frame();
            Assert.Equal(uploads, cache.MeshUploads);
            Assert.Equal(1, cache.MeshRewrites);
            Assert.True(red.count == 0 && green.count > 100, $"after the rewrite: red {red.count}, green {green.count}");
            Assert.True(MathF.Abs(green.x - redBefore.x) > 30f, $"drawn at column {green.x}, it was at {redBefore.x}");
            Assert.InRange(blue.count, blueBefore.count - 5, blueBefore.count + 5);
            Assert.InRange(blue.x, blueBefore.x - 1f, blueBefore.x + 1f);

            // Another size: a fresh upload, drawn as well.
            Square(line, -1f, 1.2f, new EColor(1, 0, 0), spare: 2);
            Frame();
            Assert.Equal(uploads + 1, cache.MeshUploads);
            Assert.True(red.count > 200 && green.count == 0, $"after a new size: red {red.count}, green {green.count}");
            Raylib.UnloadRenderTexture(target);
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }
}
