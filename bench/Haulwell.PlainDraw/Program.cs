/*
 * Loads one level through the game's own host, freezes what its camera sees, then draws that
 * picture with Raylib until the time is up and prints the frame rate. Collect walks the scene once
 * and fills a list of mesh, material and world matrix, and the unsafe block uploads each distinct
 * mesh, material and texture and runs the draw loop over that list. The host is not stepped again
 * after the list is filled, so camera and objects stand still while drawing is timed. The window
 * must be open before the shader or any mesh is loaded, because those calls need its graphics
 * context.
 */
using System.Diagnostics;
using System.Numerics;
using System.Runtime.InteropServices;
using Haulwell.Engine;
using Haulwell.Game.Content;
using Haulwell.Game.Content.Level;
using Haulwell.Game.State;
using Raylib_cs;
using EMesh = Haulwell.Engine.Mesh;
using ETexture = Haulwell.Engine.Texture2D;

// The yardstick for the game's renderer: a plain Raylib-cs program that draws a level's meshes (the same vertex
// and index data, the same objects from the same camera, culled the same way) with one lit, fogged shader and
// nothing else: no instancing, no sorting, no UI. Run by bench/compare-fps.sh, not by CI.
//   dotnet run -c Release --project bench/Haulwell.PlainDraw -- --level 19 --seconds 10 --window 1280x720
int level = 19, width = 1280, height = 720;
double seconds = 10;
// Arguments are read in pairs, so a last option without a value is skipped, and an unknown name is
// passed over together with its value. If an option is repeated, the later one wins.
for (var i = 0; i + 1 < args.Length; i += 2)
{
    switch (args[i])
    {
        case "--level": level = int.Parse(args[i + 1]); break;
        case "--seconds": seconds = double.Parse(args[i + 1], System.Globalization.CultureInfo.InvariantCulture); break;
        case "--window": var wh = args[i + 1].Split('x'); width = int.Parse(wh[0]); height = int.Parse(wh[1]); break;
    }
}

// The level as the game builds it, run for two seconds so the chase camera has settled behind the truck.
_ = LevelWarmUp.Start();
GameConstantLocal.ResetToProcessStart();
// The seed comes from the level number, so runs of one level start from the same seed, and the
// profile goes into a folder of its own under the temp path.
using var host = new Host(new HostOptions { Seed = level, ProfileFolder = Path.Combine(Path.GetTempPath(), "haulwell-plaindraw") });
GameBootstrap.Register(host);
// LoadNow is given only the scene index, so the level number has to be in place before that call.
GameConstantLocal.LevelId = level;
var scene = host.Scenes.LoadNow(SceneIndex.Level);
for (var f = 0; f < 120; f++) host.Frame(1f / 60f);
// The draw loop cannot do without a camera: if the scene had no active one, the null would surface
// where its object is read below.
var cam = Haulwell.Engine.Camera.FindActive(scene)!;
var rs = scene.Render;
var items = new List<(EMesh Mesh, Haulwell.Engine.Material Material, Matrix4x4 World)>();
// Visits an object and then its children. An inactive object ends the walk there, so its whole
// subtree is left out, even children that are active themselves. The world matrix is a struct
// copied into the list, so later movement would not show.
void Collect(SceneObject o)
{
    if (!o.ActiveSelf) return;
    foreach (var c in o.Components)
        if (c is MeshRenderer { Enabled: true, Mesh: { VertexCount: > 0 } m, Material: { } mat } && mat.Shader != Shaders.Sky)
            items.Add((m, mat, o.WorldMatrix));
    for (var i = 0; i < o.ChildCount; i++) Collect(o.GetChild(i));
}
foreach (var r in scene.Roots) Collect(r);

Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
Raylib.InitWindow(width, height, "plain draw");
// Zero removes Raylib's frame limit; with a limit the program would measure the limit and not the
// drawing.
Raylib.SetTargetFPS(0);
// No normals are uploaded: the fragment shader takes the face normal from the screen derivatives
// of the position and flips it towards the camera, which gives flat shading. Positions are
// relative to the camera, so length(rel) is the fog distance.
var shader = Raylib.LoadShaderFromMemory(
    """
    #version 330
    in vec3 vertexPosition; in vec2 vertexTexCoord; in vec4 vertexColor;
    uniform mat4 mvp; uniform mat4 matModel; uniform vec3 camPos;
    out vec3 rel; out vec2 uv; out vec4 col;
    void main() { vec4 w = matModel * vec4(vertexPosition, 1.0); rel = w.xyz - camPos; uv = vertexTexCoord; col = vertexColor; gl_Position = mvp * vec4(vertexPosition, 1.0); }
    """,
    """
    #version 330
    in vec3 rel; in vec2 uv; in vec4 col;
    uniform sampler2D texture0; uniform vec4 colDiffuse; uniform vec3 sunDir; uniform vec3 fogColor; uniform float fogDensity;
    out vec4 finalColor;
    void main()
    {
        vec3 n = normalize(cross(dFdx(rel), dFdy(rel)));
        if (dot(n, rel) > 0.0) n = -n;
        vec4 base = texture(texture0, uv) * col * colDiffuse;
        vec3 lit = base.rgb * (0.45 + 0.8 * max(dot(n, -sunDir), 0.0));
        finalColor = vec4(mix(lit, fogColor, 1.0 - exp(-fogDensity * length(rel))), base.a);
    }
    """);
unsafe
{
    var camLoc = Raylib.GetShaderLocation(shader, "camPos");
    // Normalizing a zero vector would give NaN and spoil the lighting, so a scene with no sun
    // direction gets light from straight above.
    var sun = Vector3.Normalize(rs.SunDirection.LengthSquared() > 0 ? rs.SunDirection : -Vector3.UnitY);
    Raylib.SetShaderValue(shader, Raylib.GetShaderLocation(shader, "sunDir"), sun, ShaderUniformDataType.Vec3);
    Raylib.SetShaderValue(shader, Raylib.GetShaderLocation(shader, "fogColor"), new Vector3(rs.FogColor.R, rs.FogColor.G, rs.FogColor.B), ShaderUniformDataType.Vec3);
    Raylib.SetShaderValue(shader, Raylib.GetShaderLocation(shader, "fogDensity"), rs.FogDensity, ShaderUniformDataType.Float);

    // The same data the game uploads: positions, texture coordinates, colours and 16-bit indices.
    var meshes = new Dictionary<EMesh, Raylib_cs.Mesh>();
    // Keyed by the engine's objects, so a mesh, material or texture used by many items is uploaded
    // once and looked up in the draw loop.
    var materials = new Dictionary<Haulwell.Engine.Material, Raylib_cs.Material>();
    var textures = new Dictionary<ETexture, Raylib_cs.Texture2D>();
    foreach (var (m, mat, _) in items)
    {
        if (!meshes.ContainsKey(m))
        {
            var n = m.VertexCount;
            var rm = new Raylib_cs.Mesh { VertexCount = n, TriangleCount = m.Indices.Length / 3 };
            // Sizes are in bytes per vertex: three floats are 12, two floats 8, four colour bytes
            // 4; each index takes 2.
            rm.Vertices = (float*)NativeMemory.Alloc((nuint)(n * 12));
            rm.TexCoords = (float*)NativeMemory.Alloc((nuint)(n * 8));
            rm.Colors = (byte*)NativeMemory.Alloc((nuint)(n * 4));
            rm.Indices = (ushort*)NativeMemory.Alloc((nuint)(m.Indices.Length * 2));
            for (var i = 0; i < n; i++)
            {
                rm.Vertices[i * 3] = m.Positions[i].X; rm.Vertices[i * 3 + 1] = m.Positions[i].Y; rm.Vertices[i * 3 + 2] = m.Positions[i].Z;
                rm.TexCoords[i * 2] = m.UVs[i].X; rm.TexCoords[i * 2 + 1] = m.UVs[i].Y;
                var c = m.Colors[i];
                rm.Colors[i * 4] = B(c.R); rm.Colors[i * 4 + 1] = B(c.G); rm.Colors[i * 4 + 2] = B(c.B); rm.Colors[i * 4 + 3] = B(c.A);
            }
            m.Indices.AsSpan().CopyTo(new Span<ushort>(rm.Indices, m.Indices.Length));
            // The upload writes the buffer ids into rm, and rm is a struct, so it may be stored in
            // the dictionary only afterwards.
            Raylib.UploadMesh(ref rm, false);
            meshes[m] = rm;
        }
        if (!materials.ContainsKey(mat))
        {
            // The default material brings a plain white texture, so a material without a main
            // texture shows just its colour times the vertex colours.
            var rmat = Raylib.LoadMaterialDefault();
            rmat.Shader = shader;
            rmat.Maps[(int)MaterialMapIndex.Albedo].Color = new Raylib_cs.Color(B(mat.Color.R), B(mat.Color.G), B(mat.Color.B), B(mat.Color.A));
            if (mat.MainTexture is { } t)
            {
                if (!textures.TryGetValue(t, out var tex))
                {
                    // The image only borrows the managed pixel array, which must stay pinned until
                    // the upload returns.
                    fixed (uint* p = t.Pixels)
                    {
                        var img = new Image { Data = p, Width = t.Width, Height = t.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                        tex = Raylib.LoadTextureFromImage(img);
                    }
                    // Mipmaps come first: the call updates the mipmap count in tex, and the
                    // trilinear filter needs more than one level.
                    Raylib.GenTextureMipmaps(ref tex);
                    Raylib.SetTextureFilter(tex, TextureFilter.Trilinear);
                    Raylib.SetTextureWrap(tex, TextureWrap.Repeat);
                    textures[t] = tex;
                }
                rmat.Maps[(int)MaterialMapIndex.Albedo].Texture = tex;
            }
            materials[mat] = rmat;
        }
    }

    var co = cam.Object;
    var eye = co.Position;
    var forward = Vector3.Transform(Vector3.UnitZ, co.Rotation);
    var camera = new Camera3D(eye, eye + forward, Vector3.Transform(Vector3.UnitY, co.Rotation), cam.FieldOfView, CameraProjection.Perspective);
    // Gives Raylib's projection the same near and far distances as the matrix used for culling
    // below, so both agree on what is visible.
    Rlgl.SetClipPlanes(cam.Near, cam.Far);
    Raylib.SetShaderValue(shader, camLoc, eye, ShaderUniformDataType.Vec3);
    // At 5.55 / density the shader's fog leaves exp(-5.55), about 0.0039, of an object's own
    // colour, just under one step of an 8-bit channel. With a density of 0.02 that is 277.5 units,
    // unless the far plane is nearer.
    var cull = rs.FogDensity > 0 ? MathF.Min(cam.Far, 5.55f / rs.FogDensity) : cam.Far;

    // Both clocks start after loading, so uploads do not count: one covers the whole run, the
    // other the current five-second report.
    var clock = Stopwatch.StartNew();
    var report = Stopwatch.StartNew();
    int frames = 0, reportFrames = 0, drawn = 0, vertices = 0, triangles = 0;
    while (!Raylib.WindowShouldClose() && clock.Elapsed.TotalSeconds < seconds)
    {
        // The window can be resized, so the size, and with it the aspect ratio and the culling
        // planes, is read anew for each frame.
        var w = Raylib.GetScreenWidth(); var h = Raylib.GetScreenHeight();
        var view = Matrix4x4.CreateLookAt(eye, eye + forward, camera.Up);
        var proj = Matrix4x4.CreatePerspectiveFieldOfView(cam.FieldOfView * MathF.PI / 180f, w / (float)h, cam.Near, cam.Far);
        var planes = Planes(view * proj);
        Raylib.BeginDrawing();
        Raylib.ClearBackground(new Raylib_cs.Color(B(rs.FogColor.R), B(rs.FogColor.G), B(rs.FogColor.B), (byte)255));
        Raylib.BeginMode3D(camera);
        // Cleared each frame, so the printed counts describe the latest frame and are not sums.
        drawn = vertices = triangles = 0;
        foreach (var (m, mat, world) in items)
        {
            var centre = Vector3.Transform((m.BoundsMin + m.BoundsMax) * 0.5f, world);
            var radius = ((m.BoundsMax - m.BoundsMin) * 0.5f).Length() * MathF.Max(world.M11, MathF.Max(world.M22, world.M33));
            // The distance test uses the near side of the bounding sphere: with a limit of 277.5,
            // a centre 300 away with radius 30 counts as 270 and stays.
            if (Vector3.Distance(centre, eye) - radius > cull || !Inside(planes, centre, radius)) continue;
            // System.Numerics keeps the translation in the fourth row, while Raylib expects it in
            // the fourth column, hence the transpose.
            Raylib.DrawMesh(meshes[m], materials[mat], Matrix4x4.Transpose(world));
            drawn++; vertices += m.VertexCount; triangles += m.Indices.Length / 3;
        }
        Raylib.EndMode3D();
        Raylib.EndDrawing();
        frames++; reportFrames++;
        if (report.Elapsed.TotalSeconds >= 5)
        {
            Console.WriteLine($"plain: {reportFrames / report.Elapsed.TotalSeconds:0.0} fps; {drawn} drawn, {vertices} vertices, {triangles} triangles");
            report.Restart(); reportFrames = 0;
        }
    }
    var secs = clock.Elapsed.TotalSeconds;
    Console.WriteLine($"plain: ran {frames} frames in {secs:0.00} s ({frames / secs:0.0} fps); {drawn} drawn, {vertices} vertices, {triangles} triangles; {Environment.WorkingSet >> 20} MB resident");
    Raylib.CloseWindow();
}

static byte B(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

static Vector4[] Planes(Matrix4x4 m)
{
    // Row-vector clip = v × M: the planes are sums and differences of M's columns.
    var c0 = new Vector4(m.M11, m.M21, m.M31, m.M41); var c1 = new Vector4(m.M12, m.M22, m.M32, m.M42);
    var c2 = new Vector4(m.M13, m.M23, m.M33, m.M43); var c3 = new Vector4(m.M14, m.M24, m.M34, m.M44);
    // In order: left, right, bottom, top, near, far. A point is inside when its product with each
    // plane is not negative; c3 + c0, for example, says x >= -w. Near is c2 alone because
    // System.Numerics projects depth to 0..w, not -w..w.
    Vector4[] p = [c3 + c0, c3 - c0, c3 + c1, c3 - c1, c2, c3 - c2];
    // Dividing by the normal's length makes the plane product a distance in world units, which
    // Inside can compare with a radius.
    for (var i = 0; i < p.Length; i++) p[i] /= new Vector3(p[i].X, p[i].Y, p[i].Z).Length();
    return p;
}

// Rejects a sphere only when it lies wholly behind one plane: with radius 5, a centre 3 behind
// stays and one 6 behind goes. A sphere near a corner of the view may pass though it is not
// visible, which costs a draw but loses nothing.
static bool Inside(Vector4[] planes, Vector3 c, float r)
{
    foreach (var p in planes) if (p.X * c.X + p.Y * c.Y + p.Z * c.Z + p.W < -r) return false;
    return true;
}
