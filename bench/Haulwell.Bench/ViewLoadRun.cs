using System.Numerics;
using Haulwell.Engine;
using Haulwell.Game.Autopilot;
using Haulwell.Game.Content;
using Haulwell.Game.Content.Level;
using Haulwell.Game.State;

namespace Haulwell.Bench;

/// <summary>
/// What the view draws while the autopilot plays a level, without a window: every half second the level's camera is
/// taken and its meshes culled as the window's renderer culls them (bounding sphere against the view and the fog's
/// reach), and the vertices and triangles counted by what they are (the map's merged meshes by material and
/// detail, everything else by its object's name). Prints the mean per frame, largest first. Geometry is what
/// software GL pays for on the main thread, so this says where a level's frame goes whatever the machine's load.
///   dotnet run -c Release --project bench/Haulwell.Bench -- view-load [LEVEL ...] [--seconds S] [--width W --height H]
/// </summary>
public static class ViewLoadRun
{
    public static void Run(string[] args)
    {
        var levels = new List<int>();
        float seconds = 60, width = 1280, height = 720;
        for (var i = 0; i < args.Length; i++)
        {
            if (args[i] == "--seconds") seconds = float.Parse(args[++i], System.Globalization.CultureInfo.InvariantCulture);
            else if (args[i] == "--width") width = float.Parse(args[++i]);
            else if (args[i] == "--height") height = float.Parse(args[++i]);
            else levels.Add(int.Parse(args[i]));
        }
        if (levels.Count == 0) levels.AddRange(Enumerable.Range(1, HaulwellGame.PlayableLevels));
        LevelWarmUp.Start().Wait();
        foreach (var level in levels) One(level, seconds, width / height);
    }

    static void One(int level, float seconds, float aspect)
    {
        GameConstantLocal.ResetToProcessStart();
        using var host = new Host(new HostOptions { Seed = level, ProfileFolder = Path.Combine(Path.GetTempPath(), $"haulwell-view-load-{level}") });
        GameBootstrap.Register(host);
        FirstStart.Seed(host.Prefs, keepExisting: true);
        GameConstantLocal.LevelId = level;
        host.Scenes.LoadNow(SceneIndex.Level);
        var pilot = Autopilot.Attach(host);
        pilot.HandBackOnInput = false;
        var sums = new Dictionary<string, (double Vertices, double Triangles, double Draws)>();
        var calls = new Dictionary<string, double>();
        var samples = 0;
        var frames = (int)(seconds * 60);
        for (var f = 0; f < frames; f++)
        {
            host.Frame(1f / 60f);
            if (f % 30 != 29 || host.ActiveScene is not { } scene || Camera.FindActive(scene) is not { } cam) continue;
            samples++;
            Sample(scene, cam, aspect, sums, calls);
        }
        var total = sums.Values.Aggregate((0.0, 0.0, 0.0), (a, v) => (a.Item1 + v.Vertices, a.Item2 + v.Triangles, a.Item3 + v.Draws));
        Console.WriteLine($"level {level}: {samples} views over {seconds:0} s; per frame {total.Item1 / samples:0} vertices, {total.Item2 / samples:0} triangles, {total.Item3 / samples:0} meshes in {calls.Values.Sum() / samples:0} draws");
        Console.WriteLine($"  {"what",-40} {"vertices",9} {"triangles",9} {"meshes",7} {"draws",7}");
        foreach (var (what, v) in sums.OrderByDescending(kv => kv.Value.Vertices).Take(16))
            Console.WriteLine($"  {what,-40} {v.Vertices / samples,9:0} {v.Triangles / samples,9:0} {v.Draws / samples,7:0.0} {calls.GetValueOrDefault(what) / samples,7:0.0}");
    }

    static void Sample(Scene scene, Camera cam, float aspect, Dictionary<string, (double, double, double)> sums, Dictionary<string, double> calls)
    {
        // The renderer draws each mesh and material pair once, however many objects share it.
        var pairs = new HashSet<(Mesh, Material)>();
        var co = cam.Object;
        var eye = co.DrawPosition;
        var forward = Vector3.Transform(Vector3.UnitZ, co.DrawRotation);
        var up = Vector3.Transform(Vector3.UnitY, co.DrawRotation);
        var near = MathF.Max(0.01f, cam.Near);
        var far = MathF.Max(near + 0.1f, cam.Far);
        var view = Matrix4x4.CreateLookAt(eye, eye + forward, up);
        var proj = Matrix4x4.CreatePerspectiveFieldOfView(cam.FieldOfView * MathF.PI / 180f, aspect, near, far);
        var planes = Planes(view * proj);
        var rs = scene.Render;
        var cull = rs.FogDensity > 0 ? MathF.Min(far, 5.55f / rs.FogDensity) : far;
        void Visit(SceneObject o)
        {
            if (!o.ActiveSelf) return;
            foreach (var c in o.Components)
            {
                if (c is not MeshRenderer { Enabled: true, Mesh: { VertexCount: > 0 } m, Material: { } mat } r || mat.Shader == Shaders.Sky) continue;
                var world = o.DrawMatrix;
                var centre = Vector3.Transform((m.BoundsMin + m.BoundsMax) * 0.5f, world);
                var radius = ((m.BoundsMax - m.BoundsMin) * 0.5f).Length() * MathF.Max(new Vector3(world.M11, world.M12, world.M13).Length(),
                    MathF.Max(new Vector3(world.M21, world.M22, world.M23).Length(), new Vector3(world.M31, world.M32, world.M33).Length()));
                if (!r.NeverCull && (Vector3.Distance(centre, eye) - radius > cull || !Inside(planes, centre, radius))) continue;
                var key = Key(m, o);
                if (pairs.Add((m, mat))) calls[key] = calls.GetValueOrDefault(key) + 1;
                sums.TryGetValue(key, out var s);
                sums[key] = (s.Item1 + m.VertexCount, s.Item2 + m.Indices.Length / 3, s.Item3 + 1);
            }
            for (var i = 0; i < o.ChildCount; i++) Visit(o.GetChild(i));
        }
        foreach (var root in scene.Roots) Visit(root);
    }

    /// <summary>"world.{material}.{cell}.{detail}.{n}" → "map {material} {detail}"; otherwise the top object's name.</summary>
    static string Key(Mesh m, SceneObject o)
    {
        if (m.Name.StartsWith("world.", StringComparison.Ordinal))
        {
            var parts = m.Name.Split('.');
            return $"map {parts[1]} {parts[3]}";
        }
        var top = o;
        while (top.Parent != null) top = top.Parent;
        return top.Name;
    }

    static Vector4[] Planes(Matrix4x4 m)
    {
        var c0 = new Vector4(m.M11, m.M21, m.M31, m.M41); var c1 = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var c2 = new Vector4(m.M13, m.M23, m.M33, m.M43); var c3 = new Vector4(m.M14, m.M24, m.M34, m.M44);
        Vector4[] p = [c3 + c0, c3 - c0, c3 + c1, c3 - c1, c2, c3 - c2];
        for (var i = 0; i < p.Length; i++) p[i] /= new Vector3(p[i].X, p[i].Y, p[i].Z).Length();
        return p;
    }

    static bool Inside(Vector4[] planes, Vector3 c, float r)
    {
        foreach (var p in planes) if (p.X * c.X + p.Y * c.Y + p.Z * c.Z + p.W < -r) return false;
        return true;
    }
}
