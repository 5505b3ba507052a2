/*
 * Builds four hand-made scenes in code and offers them to the host through IGameBootstrap.
 * Register ties each scene number to a static builder, and FirstScene picks the one to open. A
 * builder receives a Scene and fills it with objects; nothing is kept between builds, since the
 * static fields hold just shared UI colours. World objects go through Draw, which pairs a mesh
 * with a material, while UI goes through Canvas, then Node, with Image, Text and Button layered on
 * top. Parents must exist before their children, because Node finds the scene through its parent.
 */
using System.Numerics;
using Haulwell.Engine;

namespace Haulwell.Desktop.Dev;

/// <summary>
/// Test scenes for the desktop backend, standing in for the game while the backend is developed:
/// 0 a lit container yard with sky, fog, glass, glow and a UI overlay; 1 a field of 2,500 separate boxes
/// for draw-call throughput; 2 a UI gallery (text sizes, alignment, wrapping, fills, outlines); 3 the intro.
/// </summary>
public sealed class DemoScenes : IGameBootstrap
{
    /// <summary>
    /// The "Next scene" buttons add one to the current index and wrap at SceneCount, so these
    /// values need to stay consecutive from 0.
    /// </summary>
    public const int Yard = 0, Stress = 1, Gallery = 2, Intro = 3;

    static readonly Color s_panel = Color.FromHex(0x16202E, 0.92f);
    static readonly Color s_edge = Color.FromHex(0x3A5270);
    static readonly Color s_accent = Color.FromHex(0xF5A623);
    static readonly Color s_text = Color.FromHex(0xF4F7FB);
    static readonly Color s_dim = Color.FromHex(0xA9B7C9);

    /// <summary>
    /// Registration just stores the builders under their numbers. A level on the command line
    /// changes nothing here beyond the log line.
    /// </summary>
    public void Register(Host host, LaunchOptions options)
    {
        host.Scenes.Register(Yard, "Demo yard", BuildYard);
        host.Scenes.Register(Stress, "Draw-call field", BuildStress);
        host.Scenes.Register(Gallery, "UI gallery", BuildGallery);
        host.Scenes.Register(Intro, "Intro", BuildIntro);
        if (options.Level != null) host.Log.Write("The demo scenes have no levels; --level is ignored");
    }

    /// <summary>
    /// A scene number from the options is passed on as it stands; null falls back to the yard.
    /// </summary>
    public int FirstScene(LaunchOptions options) => options.Scene ?? Yard;

    // ---- the yard --------------------------------------------------------------------------

    static void BuildYard(Scene scene)
    {
        Sky(scene, 0.0065f);
        var ground = Lit("ground", Color.FromHex(0x6E8B4E), DemoMeshes.Noise("grass", 128, Color.FromHex(0x8FA86A), Color.FromHex(0x5E7A44), 3));
        Draw(scene, "Ground", DemoMeshes.Plane(1600, 1600, 320), ground, Vector3.Zero);
        // Ground, concrete and paint lie at y 0, 0.02 and 0.04. The small steps stop the flat
        // surfaces from flickering through one another, so keep the order if you move one.
        var concrete = Lit("concrete", Color.White, DemoMeshes.Noise("concrete", 128, Color.FromHex(0xB9B6AE), Color.FromHex(0x8F8C86), 7));
        Draw(scene, "Yard", DemoMeshes.Plane(90, 60, 12), concrete, new Vector3(0, 0.02f, 0));
        var paint = Lit("paint", Color.FromHex(0xF2F2EA));
        var line = DemoMeshes.Box(new Vector3(0.25f, 0.02f, 10f));
        for (var i = -4; i <= 4; i++) Draw(scene, "Bay line", line, paint, new Vector3(i * 4.5f, 0.04f, 14));

        var ribs = DemoMeshes.Ribs("ribs");
        // Boxes are centred on their position, so a container 2.6 high rests on the ground at y =
        // 1.3, and the next one up sits at 3.9.
        var container = DemoMeshes.Box(new Vector3(6.1f, 2.6f, 2.44f), 0.8f);
        Color[] paints = [Color.FromHex(0xC0392B), Color.FromHex(0x2C6FB7), Color.FromHex(0xE67E22), Color.FromHex(0x2E8B57), Color.FromHex(0x8E44AD), Color.FromHex(0xD9C65B)];
        var mats = paints.Select((c, i) => Lit("container" + i, c, ribs)).ToArray();
        // The counter runs on across the stacks instead of restarting, so the six paints are dealt
        // out in turn and neighbours in a stack differ.
        var k = 0;
        // Stack height is 1 + (row + col) % 3, giving one to three levels: row 0, col 2 is three
        // high, row 1, col 2 is one high. The spacing of 6.6 by 2.8 leaves gaps of 0.5 and 0.36
        // between containers.
        for (var row = 0; row < 3; row++)
            for (var col = 0; col < 4; col++)
                for (var level = 0; level < 1 + (row + col) % 3; level++)
                    Draw(scene, "Container", container, mats[k++ % mats.Length], new Vector3(-22 + col * 6.6f, 1.3f + level * 2.6f, -14 - row * 2.8f));

        // A parked truck: trailer, cab, wheels.
        var truck = scene.CreateObject("Truck");
        // The parts below are children with positions in the truck's own space, +Z towards the
        // cab, so moving or turning this object carries the whole vehicle.
        truck.LocalPosition = new Vector3(8, 0, 2);
        truck.LocalRotation = MathUtil.FromYawDegrees(-70);
        DemoSounds.AddTo(truck);
        var white = Lit("truck white", Color.FromHex(0xEDEFF2));
        var red = Lit("truck red", Color.FromHex(0xC8322B));
        var tyre = Lit("tyre", Color.FromHex(0x1E1F22));
        var glass = new Material("windscreen") { Shader = Shaders.TransparentDiffuse, Color = new Color(0.45f, 0.65f, 0.8f, 0.45f) };
        Draw(scene, "Trailer", DemoMeshes.Box(new Vector3(2.5f, 2.8f, 12f)), white, new Vector3(0, 2.6f, -2), truck);
        // The stripe is 0.02 wider and longer than the trailer, so its faces stand 0.01 proud and
        // do not fight with the trailer's for the same depth.
        Draw(scene, "Trailer stripe", DemoMeshes.Box(new Vector3(2.52f, 0.3f, 12.02f)), red, new Vector3(0, 2.2f, -2), truck);
        Draw(scene, "Cab", DemoMeshes.Box(new Vector3(2.5f, 2.6f, 2.4f)), red, new Vector3(0, 2.1f, 5.6f), truck);
        // The cab's front face is at z = 5.6 + 1.2 = 6.8. The pane reaches from 6.795 to 6.845, so
        // its outer face lies just ahead of the red paint.
        Draw(scene, "Windscreen", DemoMeshes.Box(new Vector3(2.3f, 1.0f, 0.05f)), glass, new Vector3(0, 2.8f, 6.82f), truck);
        var wheel = DemoMeshes.Cylinder(0.55f, 0.4f);
        // Four axles with two sides give eight wheels. Once turned, a wheel extends 0.4 towards −X
        // from its position, so the right one starts at 1.7 and covers 1.3 to 1.7, while the left
        // starts at -1.3 and covers -1.7 to -1.3. Both stay outside the body's half width of 1.25,
        // and y = 0.55, the radius, puts the tyre on the ground.
        foreach (var z in new[] { 5.6f, 2.4f, -5.5f, -7f })
            foreach (var x in new[] { -1.3f, 1.3f })
            {
                // The cylinder stands on y = 0; a quarter turn about Z lays its axis along −X.
                var o = Draw(scene, "Wheel", wheel, tyre, new Vector3(x > 0 ? x + 0.4f : x, 0.55f, z), truck);
                // Draw sets a position but no rotation, so the turn is applied to the object it
                // returns.
                o.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2);
            }

        // Glass booth, lamps with glowing heads, and a pulsing ground marker.
        var booth = new Material("booth glass") { Shader = Shaders.TransparentDiffuse, Color = new Color(0.6f, 0.85f, 0.95f, 0.35f), DoubleSided = true };
        Draw(scene, "Booth", DemoMeshes.Box(new Vector3(3, 2.6f, 3)), booth, new Vector3(-6, 1.3f, 6));
        // The booth's top is at 1.3 + 1.3 = 2.6, and the roof, 0.2 thick and centred on 2.7, rests
        // exactly on it.
        Draw(scene, "Booth roof", DemoMeshes.Box(new Vector3(3.4f, 0.2f, 3.4f)), Lit("roof", Color.FromHex(0x3D4451)), new Vector3(-6, 2.7f, 6));
        var pole = DemoMeshes.Cylinder(0.12f, 7f, 12);
        var lampGlow = new Material("lamp glow") { Shader = Shaders.Glow, Color = new Color(1f, 0.85f, 0.5f, 0.9f) };
        var head = DemoMeshes.Sphere(0.45f);
        var steel = Lit("steel", Color.FromHex(0x7F8792));
        // Poles stand on y = 0 and are 7 high; the head's centre at 7.1 with radius 0.45 swallows
        // the pole's top end.
        foreach (var x in new[] { -30f, -10f, 10f, 30f })
        {
            Draw(scene, "Lamp pole", pole, steel, new Vector3(x, 0, 20));
            Draw(scene, "Lamp", head, lampGlow, new Vector3(x, 7.1f, 20));
        }
        var markerMat = new Material("marker") { Shader = Shaders.Glow, Color = new Color(0.2f, 1f, 0.45f, 0.8f) };
        var marker = Draw(scene, "Marker", DemoMeshes.Cylinder(2.4f, 0.08f, 40), markerMat, new Vector3(0, 0.05f, 8));
        // Pulse is handed the material itself along with its starting colour. The marker has a
        // material of its own, so changes to it cannot reach the lamps, which use the same shader.
        marker.AddComponent(new Pulse { Material = markerMat, Base = markerMat.Color });
        // The crate shares the marker's x and z. Its centre at 1.5 and half height of 0.7 leave it
        // floating 0.8 above the ground.
        var crate = Draw(scene, "Spinning crate", DemoMeshes.Box(new Vector3(1.4f, 1.4f, 1.4f), 0.7f), Lit("crate", Color.FromHex(0xB07A3C), ribs), new Vector3(0, 1.5f, 8));
        crate.AddComponent(new Spinner { DegreesPerSecond = 40 });
        var unlit = new Material("sign") { Shader = Shaders.Unlit, Color = s_accent };
        Draw(scene, "Sign", DemoMeshes.Box(new Vector3(8, 1.4f, 0.2f)), unlit, new Vector3(-8, 8.5f, -22));

        // Rows of crates running off into the fog.
        var far = DemoMeshes.Box(new Vector3(4, 4, 4));
        // One mesh and one material serve both rows, so the crates differ only in position and
        // what fog does to them is easy to compare.
        var farMat = Lit("far", Color.FromHex(0x9A6B4B));
        // Thirteen distances on two sides give 26 crates. The rows spread as they recede: x is
        // ±(40 + d / 10), so ±46 at d = 60 and ±100 at d = 600.
        for (var d = 60; d <= 600; d += 45)
            for (var s = -1; s <= 1; s += 2)
                Draw(scene, "Far crate", far, farMat, new Vector3(s * 40 + d * 0.1f * s, 2, -d));

        var cam = scene.CreateObject("Camera");
        // The far plane must lie beyond the last crates at z = -600 and the ground's corners, some
        // 1,130 from the centre.
        cam.AddComponent(new Camera { FieldOfView = 55, Far = 1500 });
        // At 6 degrees a second the camera needs a minute for a full circle.
        cam.AddComponent(new OrbitCamera { Target = new Vector3(-2, 2, 0), Radius = 34, Height = 11, DegreesPerSecond = 6 });

        YardUi(scene);
    }

    static void YardUi(Scene scene)
    {
        var canvas = Canvas(scene);
        // Both leading pairs name the same corner, here the top left, and the offset moves inwards
        // from it. On the right or bottom edges the offsets are therefore negative. UI y grows
        // downwards.
        var panel = Image(canvas, "Info", UiRect.At(Vector2.Zero, Vector2.Zero, new(24, 24), new(380, 118)), s_panel, 16, s_edge, 2);
        panel.GradientBottom = Color.FromHex(0x0C131D, 0.92f);
        Text(panel.Object, "Title", Inset(18, 12, 18, 60), "HAULWELL", 40, TextAlign.TopLeft, bold: true);
        Text(panel.Object, "Subtitle", Inset(18, 64, 18, 12), "Desktop backend test yard: sky, fog, sun, glass and glow", 18, TextAlign.TopLeft, color: s_dim);

        // The text starts empty; the FpsLabel component added next gets the reference it needs to
        // fill it in.
        var fps = Text(canvas, "Fps", UiRect.At(new(1, 0), new(1, 0), new(-24, 24), new(160, 36)), "", 24, TextAlign.Right, bold: true);
        canvas.AddComponent(new FpsLabel { Label = fps });

        // Fuel-style radial gauge.
        var gauge = Node(canvas, "Gauge", UiRect.At(new(0, 1), new(0, 1), new(24, -24), new(150, 150)));
        Image(gauge, "Back", UiRect.Fill(), Color.FromHex(0x0C131D, 0.85f), 75);
        // Three concentric discs make the gauge: 150, 138 and 106 across, each with a corner
        // radius of half its size. The hole is created after the ring to cover its middle, leaving
        // a band 16 wide; created earlier, it would be hidden beneath.
        var ring = Image(gauge, "Ring", UiRect.Fill(6), s_accent, 69);
        ring.FillMethod = FillMethod.Radial360;
        ring.GradientBottom = Color.FromHex(0xE5484D);
        Image(gauge, "Hole", UiRect.Fill(22), Color.FromHex(0x16202E), 53);
        var pct = Text(gauge, "Percent", UiRect.Fill(), "", 30, TextAlign.Center, bold: true);
        Text(gauge, "Caption", Inset(0, 98, 0, 26), "FUEL", 14, TextAlign.Center, color: s_dim);
        // Ring and percentage text go to the same sweep, so the number and the arc are driven
        // together.
        gauge.AddComponent(new FillSweep { Image = ring, Label = pct, Period = 7 });

        // Horizontal and vertical bars.
        var bars = Image(canvas, "Bars", UiRect.At(new(0, 1), new(0, 1), new(194, -24), new(330, 150)), s_panel, 14, s_edge, 2);
        Text(bars.Object, "Label", Inset(16, 10, 16, 112), "Load", 20, TextAlign.Left, bold: true);
        // Track and bar use the same rectangle, so the track shows wherever the bar is not filled.
        // The right inset of 60 keeps clear of the vertical bar, which takes up 46 from that edge.
        Image(bars.Object, "Track", Inset(16, 44, 60, 78), Color.FromHex(0x0C131D), 10);
        var hbar = Image(bars.Object, "Bar", Inset(16, 44, 60, 78), Color.FromHex(0x6FCF97), 10);
        hbar.FillMethod = FillMethod.Horizontal;
        hbar.GradientBottom = Color.FromHex(0x1C7F45);
        // The sweeps sit on the panel rather than on the bars, each pointing at its own image.
        // Differing periods and phases keep the bars out of step, and these have no label to
        // update.
        bars.Object.AddComponent(new FillSweep { Image = hbar, Period = 5, Phase = 0.3f });
        var hRight = Image(bars.Object, "BarRight", Inset(16, 86, 60, 40), Color.FromHex(0x56CCF2), 0);
        // A different origin from the green bar's default, so filling from both ends can be
        // compared.
        hRight.FillMethod = FillMethod.Horizontal; hRight.FillOrigin = 1;
        bars.Object.AddComponent(new FillSweep { Image = hRight, Period = 4, Phase = 0.6f });
        Image(bars.Object, "VTrack", UiRect.At(new(1, 0), new(1, 0), new(-16, 14), new(30, 122)), Color.FromHex(0x0C131D), 8);
        var vbar = Image(bars.Object, "VBar", UiRect.At(new(1, 0), new(1, 0), new(-16, 14), new(30, 122)), s_accent, 8);
        vbar.FillMethod = FillMethod.Vertical;
        bars.Object.AddComponent(new FillSweep { Image = vbar, Period = 3 });
        var coin = Image(bars.Object, "Coin", Inset(16, 116, 230, 6), Color.White, 0);
        coin.Sprite = new Sprite("coin", DemoMeshes.Coin());
        Text(bars.Object, "Coins", Inset(64, 112, 60, 6), "12,480", 22, TextAlign.Left, bold: true, color: Color.FromHex(0xFFD24A));

        // Buttons.
        var next = Button(canvas, "NextButton", UiRect.At(new(1, 1), new(1, 1), new(-24, -24), new(220, 56)), "Next scene", s_accent, Color.FromHex(0xB8740C));
        // The remainder wraps the last scene round to the first: with four scenes, 2 leads to 3
        // and 3 back to 0.
        next.OnClick.AddListener(() => scene.Host.Scenes.Load((scene.BuildIndex + 1) % scene.Host.Scenes.SceneCount));
        var quit = Button(canvas, "QuitButton", UiRect.At(new(1, 1), new(1, 1), new(-24, -92), new(220, 56)), "Quit", Color.FromHex(0xE5484D), Color.FromHex(0xA8282D));
        quit.OnClick.AddListener(() => scene.Host.Quit());
        var off = Button(canvas, "DisabledButton", UiRect.At(new(1, 1), new(1, 1), new(-24, -160), new(220, 56)), "Disabled", Color.FromHex(0x2F80ED), Color.FromHex(0x1B5BB5));
        // No click listener is attached; the button is there to show the disabled look.
        off.Interactable = false;
    }

    // ---- draw-call throughput --------------------------------------------------------------

    static void BuildStress(Scene scene)
    {
        Sky(scene, 0.004f);
        Draw(scene, "Ground", DemoMeshes.Plane(1600, 1600, 320), Lit("ground", Color.FromHex(0x7C8F62)), Vector3.Zero);
        // All the cubes share this mesh and six materials, yet each gets its own object and
        // renderer from Draw, which is what the test counts.
        var cube = DemoMeshes.Box(Vector3.One);
        Color[] palette = [Color.FromHex(0xC0392B), Color.FromHex(0x2C6FB7), Color.FromHex(0xE67E22), Color.FromHex(0x2E8B57), Color.FromHex(0xD9C65B), Color.FromHex(0xBDC3C7)];
        var mats = palette.Select((c, i) => Lit("cube" + i, c)).ToArray();
        // The field spans x from -39.2 to 39.2 and z from -6 to -84.4. As 7 % 6 is 1, colour moves
        // on one step along x, and along z it alternates between two colours; x = 2, z = 1 gives
        // 17 % 6 = 5. Heights cycle through four steps, the lowest resting on the ground.
        for (var x = 0; x < 50; x++)
            for (var z = 0; z < 50; z++)
                Draw(scene, "Cube", cube, mats[(x * 7 + z * 3) % mats.Length], new Vector3((x - 24.5f) * 1.6f, 0.5f + ((x + z) % 4) * 0.25f, -z * 1.6f - 6));
        var cam = scene.CreateObject("Camera");
        cam.AddComponent(new Camera { FieldOfView = 60 });
        // Position comes first, because the look direction on the next line is the target minus
        // this position. The target lies close to the middle of the field.
        cam.Position = new Vector3(0, 26, 16);
        cam.Rotation = MathUtil.LookRotation(new Vector3(0, 0, -42) - cam.Position);
        var canvas = Canvas(scene);
        var fps = Text(canvas, "Fps", UiRect.At(new(1, 0), new(1, 0), new(-24, 24), new(240, 40)), "", 30, TextAlign.Right, bold: true);
        canvas.AddComponent(new FpsLabel { Label = fps });
        // The count is plain text, so change it together with the 50 by 50 loops.
        Text(canvas, "Caption", UiRect.At(Vector2.Zero, Vector2.Zero, new(24, 24), new(700, 40)), "2,500 boxes, one draw call each", 24, TextAlign.Left, bold: true);
    }

    // ---- UI gallery ------------------------------------------------------------------------

    static void BuildGallery(Scene scene)
    {
        scene.Render.ClearColor = Color.FromHex(0x0E1624);
        var canvas = Canvas(scene);
        var back = Image(canvas, "Backdrop", UiRect.Fill(), Color.FromHex(0x101A2A), 0);
        back.GradientBottom = Color.FromHex(0x22344D);
        // The backdrop covers the whole canvas, so it is taken out of pointer hit tests and leaves
        // them to the controls.
        back.RaycastTarget = false;

        // Running top edge for the samples. Each advances it by 1.3 times its size plus 4, so it
        // grows from 16 to about 331 and then places the paragraph panel.
        var y = 16f;
        foreach (var size in new[] { 10f, 12f, 14f, 18f, 24f, 32f, 44f, 64f })
        {
            // Sizes from 44 up use a short bold sample, as the long sentence would not fit a width
            // of 620 at that size.
            var t = Text(canvas, "Size", UiRect.At(Vector2.Zero, Vector2.Zero, new(24, y), new(620, size * 1.25f)),
                size >= 44 ? $"{size:0} Haulwell Öl €" : $"{size:0} Haulwell cargo — Ärger über Ölfässer? 0123456789 €", size, TextAlign.Left, bold: size >= 44);
            // Each box has room for one line, so a wrapped sample would run into the next.
            t.WordWrap = false;
            y += size * 1.3f + 4;
        }
        // The height takes up what the samples left of a 720-high layout: with y at 331.4 the
        // panel starts at 339.4, is 356.6 high and ends at 696, a margin of 24.
        var para = Image(canvas, "Paragraph", UiRect.At(Vector2.Zero, Vector2.Zero, new(24, y + 8), new(600, 720 - y - 32)), s_panel, 12, s_edge, 2);
        Text(para.Object, "Text", Inset(16, 12, 16, 12),
            "Word wrap: deliver the trailer to the drop-off bay before the fuel runs out. Follow the arrow, park on the marked spot, and mind the forklift. An unbreakablelongwordthatmustsplitsomewhere keeps going.\nA new line starts here.",
            20, TextAlign.TopLeft);

        // Nine alignments.
        var grid = Image(canvas, "Alignments", UiRect.At(new(1, 0), new(1, 0), new(-24, 16), new(600, 240)), s_panel, 12, s_edge, 2);
        // Casts 0 to 8 straight to TextAlign, so it depends on that enum's numbering. The labels
        // share one rectangle and are kept apart by their alignment alone.
        for (var a = 0; a < 9; a++)
            Text(grid.Object, "Align", Inset(10, 10, 10, 10), ((TextAlign)a).ToString(), 20, (TextAlign)a, bold: a == 4);

        // Fills: radial in every origin and both directions, and outlines.
        var fills = Image(canvas, "Fills", UiRect.At(new(1, 0), new(1, 0), new(-24, 272), new(600, 200)), s_panel, 12, s_edge, 2);
        // Each pair of cells shares an origin, i / 2, with the even cell clockwise and the odd one
        // not: cell 5 has origin 2, anticlockwise, in blue. A fill of 0.65 leaves a gap that shows
        // where the arc starts and which way it runs.
        for (var i = 0; i < 8; i++)
        {
            var cell = Node(fills.Object, "Cell", UiRect.At(Vector2.Zero, Vector2.Zero, new(14 + i * 72, 16), new(64, 64)));
            Image(cell, "Back", UiRect.Fill(), Color.FromHex(0x0C131D), 32);
            var f = Image(cell, "Fill", UiRect.Fill(4), i % 2 == 0 ? s_accent : Color.FromHex(0x56CCF2), 28);
            f.FillMethod = FillMethod.Radial360; f.FillOrigin = i / 2; f.FillClockwise = i % 2 == 0; f.FillAmount = 0.65f;
        }
        // Radius, outline width and opacity rise together: box 2 has radius 24, width 4 and alpha
        // 0.5, while box 0 has square corners and a fully clear fill.
        for (var i = 0; i < 4; i++)
        {
            var box = Image(fills.Object, "Outline", UiRect.At(Vector2.Zero, Vector2.Zero, new(14 + i * 144, 100), new(130, 84)),
                new Color(0.18f, 0.5f, 0.93f, 0.25f * i), i * 12, Color.FromHex(0xF4F7FB), 1 + i * 1.5f);
            Text(box.Object, "Label", UiRect.Fill(), $"r {i * 12}, w {1 + i * 1.5f:0.#}", 16, TextAlign.Center);
        }

        var sel = Button(canvas, "Back", UiRect.At(new(1, 1), new(1, 1), new(-24, -24), new(220, 56)), "Next scene", s_accent, Color.FromHex(0xB8740C));
        sel.OnClick.AddListener(() => scene.Host.Scenes.Load((scene.BuildIndex + 1) % scene.Host.Scenes.SceneCount));
        // Starts the scene with its one button already selected.
        scene.Host.Ui.Selected = sel;
    }

    /// <summary>
    /// Makes no camera or canvas itself; beyond the clear colour, the scene is left to the
    /// IntroLoop component.
    /// </summary>
    static void BuildIntro(Scene scene)
    {
        scene.Render.ClearColor = Color.FromHex(0x0B1220);
        scene.CreateObject("Intro").AddComponent(new IntroLoop());
    }

    // ---- helpers ---------------------------------------------------------------------------

    static void Sky(Scene scene, float fog)
    {
        // Shared by the yard and the draw-call field, which differ only in fog density. The fog
        // colour is close to the sky's second colour, so distant objects fade into the backdrop
        // instead of standing out; change the two together.
        var rs = scene.Render;
        rs.Sky = new Material("sky") { Shader = Shaders.Sky, Color = Color.FromHex(0x2F6DB5), SecondColor = Color.FromHex(0xC4DAEC) };
        rs.FogColor = Color.FromHex(0xC9DAE8);
        rs.FogDensity = fog;
        rs.SunDirection = Vector3.Normalize(new Vector3(-0.5f, -0.75f, -0.45f));
        rs.SunColor = new Color(1f, 0.95f, 0.85f);
        rs.Ambient = new Color(0.40f, 0.44f, 0.50f);
    }

    /// <summary>
    /// Sets no shader, so the material keeps its default one; without a texture the surface is a
    /// plain colour.
    /// </summary>
    static Material Lit(string name, Color c, Texture2D? tex = null) => new(name) { Color = c, MainTexture = tex };

    /// <summary>
    /// The position is relative to the parent, or to the world when there is none. Returns the
    /// object so callers can rotate it or add components.
    /// </summary>
    static SceneObject Draw(Scene scene, string name, Mesh mesh, Material mat, Vector3 pos, SceneObject? parent = null)
    {
        var o = scene.CreateObject(name, parent);
        o.LocalPosition = pos;
        o.AddComponent(new MeshRenderer { Mesh = mesh, Material = mat });
        return o;
    }

    /// <summary>
    /// The root for a scene's UI. Its own rectangle fills the screen, giving the children's anchors
    /// something to resolve against.
    /// </summary>
    static SceneObject Canvas(Scene scene)
    {
        var c = scene.CreateObject("Canvas");
        c.AddComponent(new UiCanvas());
        c.AddComponent(UiRect.Fill());
        return c;
    }

    /// <summary>
    /// The parent must already belong to a scene, as the null check is overridden. The rectangle
    /// becomes a component of the new node, and callers build a fresh one each time.
    /// </summary>
    static SceneObject Node(SceneObject parent, string name, UiRect rect)
    {
        var o = parent.Scene!.CreateObject(name, parent);
        o.AddComponent(rect);
        return o;
    }

    /// <summary>
    /// Arguments are distances inwards from each edge; right and bottom are negated because offsets
    /// count from the far corner. Inset(16, 44, 60, 78) in a 330 by 150 panel gives 254 by 28.
    /// </summary>
    static UiRect Inset(float left, float top, float right, float bottom) =>
        new() { AnchorMin = Vector2.Zero, AnchorMax = Vector2.One, OffsetMin = new(left, top), OffsetMax = new(-right, -bottom) };

    /// <summary>
    /// Returns the component rather than its node, so callers nest children through Object. Without
    /// an outline the colour is clear and the width 0.
    /// </summary>
    static UiImage Image(SceneObject parent, string name, UiRect rect, Color color, float radius, Color? outline = null, float outlineWidth = 0)
    {
        var o = Node(parent, name, rect);
        return o.AddComponent(new UiImage { Color = color, CornerRadius = radius, OutlineColor = outline ?? Color.Clear, OutlineWidth = outlineWidth });
    }

    /// <summary>
    /// A default argument must be a constant, so a null colour stands for the normal text colour.
    /// </summary>
    static UiText Text(SceneObject parent, string name, UiRect rect, string text, float size, TextAlign align, bool bold = false, Color? color = null)
    {
        var o = Node(parent, name, rect);
        return o.AddComponent(new UiText { Text = text, FontSize = size, Alignment = align, Bold = bold, Color = color ?? s_text });
    }

    /// <summary>
    /// The image and the UiButton share a node, with the label as a child filling it, so moving or
    /// resizing the node takes the label along.
    /// </summary>
    static UiButton Button(SceneObject parent, string name, UiRect rect, string label, Color top, Color bottom)
    {
        var img = Image(parent, name, rect, top, 14);
        img.GradientBottom = bottom;
        Text(img.Object, "Label", UiRect.Fill(), label, 22, TextAlign.Center, bold: true);
        return img.Object.AddComponent(new UiButton());
    }
}
