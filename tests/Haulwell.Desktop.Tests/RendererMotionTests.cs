/*
 * Checks in the picture itself that moving objects are drawn at their drawing pose. A
 * HeadlessRunner advances the engine one frame, Renderer3D draws the scene into an off-screen
 * texture, and the pixels are read back. Centroid finds where the red body and the green part
 * landed, and Project works out from DrawPosition where they belong. The distance the body moves
 * between frames is collected as well, so a jerky motion fails even when each single picture is
 * right.
 */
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
/// The real renderer in a (hidden) GL window draws a moving body, and a part riding on it, where the engine says
/// they are drawn this frame: measured in the picture, frame by frame, at 60 frames a second over 0.02 s steps.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed unsafe class RendererMotionTests
{
    const int W = 480, H = 270;

    /// <summary>Moves its body across the view in the physics step, as vehicles move.</summary>
    sealed class Slide : Behaviour
    {
        /// <summary>
        /// In units a second. The object needs a Rigidbody beside this behaviour, as PhysicsStep
        /// fetches it without a null check.
        /// </summary>
        public Vector3 Velocity;
        protected override void PhysicsStep() =>
            Host.Physics.MoveBody(Object.GetComponent<Rigidbody>()!, Velocity * Time.DeltaTime, 0.4f * Time.DeltaTime, out _);
    }

    /// <summary>
    /// A square of side 2 × half about its own origin, in two triangles that share the corner 0 to
    /// 2 diagonal. Its normals point to -Z, where the camera stands.
    /// </summary>
    static Mesh Quad(float half)
    {
        var m = new Mesh("quad");
        m.Set(
            [new(-half, -half, 0), new(half, -half, 0), new(half, half, 0), new(-half, half, 0)],
            [-Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ],
            [Vector2.Zero, Vector2.UnitX, Vector2.One, Vector2.UnitY],
            [EColor.White, EColor.White, EColor.White, EColor.White],
            [0, 1, 2, 0, 2, 3]);
        return m;
    }

    /// <summary>
    /// Unlit keeps the colour on screen as pure as Centroid's thresholds (over 200 in one channel,
    /// under 60 in the others) need it.
    /// </summary>
    static MeshRenderer Painted(SceneObject o, Mesh mesh, EColor colour) =>
        o.AddComponent(new MeshRenderer { Mesh = mesh, Material = new Material("paint") { Shader = Shaders.Unlit, Color = colour, DoubleSided = true } });

    /// <summary>Centre of the pixels of one pure colour (channel 0 red, 1 green, 2 blue), or NaN.</summary>
    static Vector2 Centroid(byte* px, int channel)
    {
        double sx = 0, sy = 0; var n = 0;
        for (var y = 0; y < H; y++)
            for (var x = 0; x < W; x++)
            {
                var p = px + (y * W + x) * 4;
                if (p[channel] > 200 && p[(channel + 1) % 3] < 60 && p[(channel + 2) % 3] < 60) { sx += x; sy += y; n++; }
            }
        // A NaN centre makes the caller's distance test false, so an object missing from the
        // picture, or showing 20 pixels or fewer, fails the test.
        return n > 20 ? new Vector2((float)(sx / n), (float)(sy / n)) : new Vector2(float.NaN);
    }

    static Vector2 Project(Vector3 world, Matrix4x4 viewProj)
    {
        var c = Vector4.Transform(new Vector4(world, 1), viewProj);
        // Read-back rows run bottom up, as GL's window space does.
        return new Vector2((c.X / c.W * 0.5f + 0.5f) * W, (c.Y / c.W * 0.5f + 0.5f) * H);
    }

    [NeedsDisplayFact]
    public void A_moving_body_and_its_part_are_drawn_at_their_drawing_pose_each_frame_and_advance_evenly()
    {
        using var host = new Host(new HostOptions { Seed = 3 });
        host.Scenes.Register(0, "draw", _ => { });
        var scene = host.Scenes.LoadNow(0);
        scene.Render.ClearColor = EColor.Black;
        // Fog would mix its colour into the quads and could push them past Centroid's limits.
        scene.Render.FogDensity = 0;
        var run = new HeadlessRunner(host);

        var cam = scene.CreateObject("camera");
        cam.Position = new Vector3(0, 1, -8);
        cam.AddComponent(new Camera { FieldOfView = 50f });

        var body = scene.CreateObject("body");
        body.Position = new Vector3(-4f, 1, 0);
        body.AddComponent(new Rigidbody());
        body.AddComponent(new Slide { Velocity = new Vector3(6f, 0, 0) });
        Painted(body, Quad(0.45f), new EColor(1, 0, 0));
        var part = body.AddChild("part");
        // At 1.3 up, the part's lower edge (1.05) stays clear of the body's upper edge (0.45), so
        // neither quad hides pixels of the other.
        part.LocalPosition = new Vector3(0, 1.3f, 0);
        Painted(part, Quad(0.25f), new EColor(0, 1, 0));

        Raylib.SetConfigFlags(ConfigFlags.HiddenWindow);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(W, H, "renderer motion");
        Assert.True(Raylib.IsWindowReady(), "no GL window");
        try
        {
            using var cache = new GpuCache();
            using var renderer = new Renderer3D(cache, host.Log);
            var target = Raylib.LoadRenderTexture(W, H);
            // The angle must equal the camera's FieldOfView, or the expected points spread away
            // from the drawn ones. The near and far distances change only depth, not the projected
            // x and y.
            var proj = ViewMath.Perspective(50f, W / (float)H, 0.3f, 1500f);
            run.Frames(10);
            var advance = new List<float>();
            Vector2? last = null;
            for (var frame = 0; frame < 60; frame++)
            {
                run.Frame();
                Raylib.BeginTextureMode(target);
                renderer.Draw(scene, W, H);
                Rlgl.DrawRenderBatchActive();
                Raylib.EndTextureMode();
                var image = Raylib.LoadImageFromTexture(target.Texture);
                // Points into the image's own memory, so both centres are taken before
                // UnloadImage.
                var px = (byte*)image.Data;
                var red = Centroid(px, 0);
                var green = Centroid(px, 1);
                Raylib.UnloadImage(image);

                var viewProj = ViewMath.View(cam.DrawPosition, cam.DrawRotation) * proj;
                var wantRed = Project(body.DrawPosition, viewProj);
                var wantGreen = Project(part.DrawPosition, viewProj);
                Assert.True(Vector2.Distance(red, wantRed) < 1.5f, $"frame {frame}: body drawn at {red}, its drawing pose is at {wantRed}");
                Assert.True(Vector2.Distance(green, wantGreen) < 1.5f, $"frame {frame}: part drawn at {green}, it rides at {wantGreen}");
                if (last is { } l) advance.Add(Vector2.Distance(red, l));
                last = red;
            }
            Raylib.UnloadRenderTexture(target);
            var mean = advance.Average();
            // Six units a second is 0.1 a frame, about 3.6 px at distance 8. Without this floor a
            // body that stood still would pass the evenness check below.
            Assert.True(mean > 3f, $"moves {mean:0.00} px a frame");
            // A body drawn at its stepped pose would fail here: five 0.02 s steps fall in six
            // frames, so one frame in six would show no movement.
            for (var i = 0; i < advance.Count; i++)
                Assert.True(MathF.Abs(advance[i] - mean) <= 0.2f * mean, $"frame {i}: moved {advance[i]:0.00} px against a mean of {mean:0.00} px");
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }
}
