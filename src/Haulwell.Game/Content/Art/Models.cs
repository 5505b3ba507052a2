using System.Collections.Concurrent;
using System.Numerics;
using Haulwell.Engine;

namespace Haulwell.Game.Content.Art;

/// <summary>
/// Factories for every model of the game. Each call returns a fresh node tree; the meshes inside are built once per
/// kind and shared. Units are metres; right-handed, Y up, forward +Z, right −X; roots stand on the ground (y = 0) unless
/// a factory says otherwise.
/// </summary>
public static partial class Models
{
    static readonly ConcurrentDictionary<string, Lazy<object>> s_cache = new();

    static T Cached<T>(string key, Func<T> make) where T : class =>
        (T)s_cache.GetOrAdd(key, _ => new Lazy<object>(() => make(), LazyThreadSafetyMode.ExecutionAndPublication)).Value;

    static Mesh CachedMesh(string key, Action<MeshBuilder> build) =>
        Cached(key, () => { var b = new MeshBuilder(); build(b); return b.Build(key); });

    static ModelNode Node(string name, Mesh? mesh = null, string? material = null) => new(name, mesh, material);

    static ModelNode Marker(string name, Vector3 position, Vector3 size) => new(name) { Position = position, Size = size };

    static Color Hex(uint rgb, float a = 1) => Color.FromHex(rgb, a);

    static Quaternion RotX(float deg) => Quaternion.CreateFromAxisAngle(Vector3.UnitX, deg * MathF.PI / 180);
    static Quaternion RotY(float deg) => Quaternion.CreateFromAxisAngle(Vector3.UnitY, deg * MathF.PI / 180);
    static Quaternion RotZ(float deg) => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, deg * MathF.PI / 180);

    static Vector3 V(float x, float y, float z) => new(x, y, z);

    // Shared palette
    internal static readonly Color PaintWhite = new(1, 1, 1);
    internal static readonly Color PaintShade = new(0.86f, 0.86f, 0.86f);
    internal static readonly Color Black = Hex(0x1A1B1E);
    internal static readonly Color Dark = Hex(0x2B2E33);
    internal static readonly Color ChassisGrey = Hex(0x303337);
    internal static readonly Color MidGrey = Hex(0x6E747B);
    internal static readonly Color Grey = Hex(0x9AA0A6);
    internal static readonly Color LightGrey = Hex(0xC9CED3);
    internal static readonly Color ChromeCol = Hex(0xDDE2E7);
    internal static readonly Color Rubber = Hex(0x1E1F21);
    internal static readonly Color Sidewall = Hex(0x2A2B2E);
    internal static readonly Color GlassCol = new(0.16f, 0.22f, 0.28f, 0.55f);
    internal static readonly Color InteriorCol = Hex(0x3A3D42);
    internal static readonly Color SeatCol = Hex(0x2C2F34);
    internal static readonly Color HeadLamp = Hex(0xEEF4FA);
    internal static readonly Color AmberLamp = Hex(0xFFA726);
    internal static readonly Color RedLamp = Hex(0xD32F2F);
    internal static readonly Color Wood = Hex(0xB58A57);
    internal static readonly Color WoodDark = Hex(0x8C6239);
    internal static readonly Color Cardboard = Hex(0xC49A6C);
    internal static readonly Color SafetyOrange = Hex(0xFF6F00);
    internal static readonly Color SafetyYellow = Hex(0xFFC400);

    // ---------------------------------------------------------------- wheels

    /// <summary>Tyre with rims on both faces, axis along X, centred on the origin; a corner at the bottom so it stands on the ground.</summary>
    static void BuildWheel(MeshBuilder b, float radius, float width, Color rim, int segments = 10, float xOffset = 0)
    {
        var c = V(xOffset, 0, 0);
        b.AddCylinder(c, Vector3.UnitX, radius, width, segments, Rubber, true, Sidewall, MathF.PI / 2);
        foreach (var side in new[] { 1f, -1f })
            Rim(b, c + V(side * (width / 2), 0, 0), side, radius, rim, segments);
    }

    /// <summary>Twin tyres side by side around the origin.</summary>
    static void BuildTwinWheel(MeshBuilder b, float radius, float tyreWidth, Color rim, int segments = 10)
    {
        float gap = 0.03f;
        float off = (tyreWidth + gap) / 2;
        b.AddCylinder(V(off, 0, 0), Vector3.UnitX, radius, tyreWidth, segments, Rubber, true, Sidewall, MathF.PI / 2);
        b.AddCylinder(V(-off, 0, 0), Vector3.UnitX, radius, tyreWidth, segments, Rubber, true, Sidewall, MathF.PI / 2);
        foreach (var side in new[] { 1f, -1f })
            Rim(b, V(side * (off + tyreWidth / 2), 0, 0), side, radius, rim, segments);
    }

    static void Rim(MeshBuilder b, Vector3 face, float side, float radius, Color rim, int segments)
    {
        var n = V(side, 0, 0);
        b.AddDisc(face + n * 0.004f, n, radius * 0.62f, segments, rim);
        b.AddDisc(face + n * 0.012f, n, radius * 0.24f, 6, Darker(rim, 0.75f));
    }

    static Color Darker(Color c, float k) => new(c.R * k, c.G * k, c.B * k, c.A);

    /// <summary>Lamp lens: a thin box; only the faces named are drawn (lenses sit proud of a surface, so their front is enough).</summary>
    static void Lamp(MeshBuilder b, Vector3 centre, Vector3 size, Color colour, BoxFaces faces = BoxFaces.All) =>
        b.AddBox(centre, size, Quaternion.Identity, colour, default, null, faces);
}
