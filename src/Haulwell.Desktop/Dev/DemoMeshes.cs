/*
 * Builds plain shapes and paints small textures in code, so test scenes need no asset files for
 * them. Each shape method fills a Builder with vertices and triangles and lets it produce the
 * Mesh; corners are repeated wherever a normal or texture coordinate has to differ. The texture
 * methods compute each pixel from its position, and Noise adds random numbers from a given seed,
 * so equal arguments give the same picture.
 */
using System.Numerics;
using Haulwell.Engine;

namespace Haulwell.Desktop.Dev;

/// <summary>
/// Simple shapes and textures for the backend's test scenes. Front faces wind counter-clockwise seen
/// from outside; texture row 0 is the top (v = 0).
/// </summary>
public static class DemoMeshes
{
    /// <summary>
    /// Collects a mesh in parallel lists: entry k of P, N, T and C together describes vertex k, so
    /// vertices must be added through V to keep the lists level.
    /// </summary>
    sealed class Builder
    {
        public readonly List<Vector3> P = new(), N = new();
        public readonly List<Vector2> T = new();
        public readonly List<Color> C = new();
        public readonly List<ushort> I = new();
        /// <summary>
        /// Returns the new vertex's index for use in Tri. Equal vertices are not merged.
        /// </summary>
        public int V(Vector3 p, Vector3 n, Vector2 t, Color c) { P.Add(p); N.Add(n); T.Add(t); C.Add(c); return P.Count - 1; }
        /// <summary>
        /// Indices are stored in 16 bits, so a shape must stay within 65536 vertices; index 65536
        /// would wrap to 0. The order of a, b and c decides which side is the front.
        /// </summary>
        public void Tri(int a, int b, int c) { I.Add((ushort)a); I.Add((ushort)b); I.Add((ushort)c); }
        public Mesh Build(string name)
        {
            var m = new Mesh(name);
            m.Set(P.ToArray(), N.ToArray(), T.ToArray(), C.ToArray(), I.ToArray());
            return m;
        }
    }

    /// <summary>A box of the given size centred on the origin; each face maps the whole texture, scaled by <paramref name="uvPerMetre"/> when set.</summary>
    public static Mesh Box(Vector3 size, float uvPerMetre = 0, Color? tint = null)
    {
        var b = new Builder();
        var c = tint ?? Color.White;
        var h = size / 2;
        Vector3[] normals = [Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ];
        foreach (var n in normals)
        {
            // v is the face's up direction in the texture. The top and bottom cannot use the Y
            // axis, which is their normal, so they take -Z and +Z.
            var v = n.Y == 0 ? Vector3.UnitY : n.Y > 0 ? -Vector3.UnitZ : Vector3.UnitZ;
            // This order makes u point right as seen from outside, so that u × v = n and the
            // winding below faces outwards.
            var u = Vector3.Cross(v, n);
            // Picks the half sizes along the face's own axes. For a 2 × 3 × 4 box the +X face gets
            // hu = 2, hv = 1.5 and hn = 1.
            var hu = MathF.Abs(Vector3.Dot(u, h)); var hv = MathF.Abs(Vector3.Dot(v, h)); var hn = MathF.Abs(Vector3.Dot(n, h));
            var center = n * hn;
            // With 0.5 per metre, a face 4 wide and 3 high gets 2 by 1.5 repeats; with zero it
            // gets the texture exactly once.
            var su = uvPerMetre > 0 ? hu * 2 * uvPerMetre : 1; var sv = uvPerMetre > 0 ? hv * 2 * uvPerMetre : 1;
            // The corners go counter-clockwise from the lower left. The lower ones get the larger
            // v coordinate because the texture's top row is v = 0.
            var i0 = b.V(center - u * hu - v * hv, n, new(0, sv), c);
            var i1 = b.V(center + u * hu - v * hv, n, new(su, sv), c);
            var i2 = b.V(center + u * hu + v * hv, n, new(su, 0), c);
            var i3 = b.V(center - u * hu + v * hv, n, new(0, 0), c);
            b.Tri(i0, i1, i2); b.Tri(i0, i2, i3);
        }
        return b.Build("box");
    }

    /// <summary>A flat square on y = 0 facing up, with the texture repeated <paramref name="repeat"/> times across.</summary>
    public static Mesh Plane(float width, float depth, float repeat = 1)
    {
        // The same repeat count is used along width and depth, so the texture is stretched on a
        // plane that is not square.
        var b = new Builder();
        var n = Vector3.UnitY;
        var i0 = b.V(new(-width / 2, 0, depth / 2), n, new(0, repeat), Color.White);
        var i1 = b.V(new(width / 2, 0, depth / 2), n, new(repeat, repeat), Color.White);
        var i2 = b.V(new(width / 2, 0, -depth / 2), n, new(repeat, 0), Color.White);
        var i3 = b.V(new(-width / 2, 0, -depth / 2), n, new(0, 0), Color.White);
        b.Tri(i0, i1, i2); b.Tri(i0, i2, i3);
        return b.Build("plane");
    }

    /// <summary>An upright cylinder standing on y = 0.</summary>
    public static Mesh Cylinder(float radius, float height, int segments = 24)
    {
        var b = new Builder();
        // Each segment adds ten vertices of its own, four for the side and three for each cap, so
        // the default 24 segments make 240 vertices and 96 triangles.
        for (var i = 0; i < segments; i++)
        {
            // The last segment ends at a full turn with u = 1 instead of going back to u = 0,
            // which would squeeze the whole texture backwards into that strip.
            float a0 = MathF.Tau * i / segments, a1 = MathF.Tau * (i + 1) / segments;
            Vector3 d0 = new(MathF.Cos(a0), 0, MathF.Sin(a0)), d1 = new(MathF.Cos(a1), 0, MathF.Sin(a1));
            var b0 = b.V(d0 * radius, d0, new(i / (float)segments, 1), Color.White);
            var b1 = b.V(d1 * radius, d1, new((i + 1) / (float)segments, 1), Color.White);
            var t0 = b.V(d0 * radius + Vector3.UnitY * height, d0, new(i / (float)segments, 0), Color.White);
            var t1 = b.V(d1 * radius + Vector3.UnitY * height, d1, new((i + 1) / (float)segments, 0), Color.White);
            b.Tri(b0, t0, t1); b.Tri(b0, t1, b1);
            // The caps need vertices of their own: the side's normals point outwards, and sharing
            // them would shade the rim as if it were rounded.
            var ct = b.V(Vector3.UnitY * height, Vector3.UnitY, new(0.5f, 0.5f), Color.White);
            var p0 = b.V(d0 * radius + Vector3.UnitY * height, Vector3.UnitY, new(0.5f + d0.X / 2, 0.5f + d0.Z / 2), Color.White);
            var p1 = b.V(d1 * radius + Vector3.UnitY * height, Vector3.UnitY, new(0.5f + d1.X / 2, 0.5f + d1.Z / 2), Color.White);
            // Runs p1 before p0, the reverse of the bottom cap's order, because the two caps are
            // seen from opposite sides.
            b.Tri(ct, p1, p0);
            var cb = b.V(Vector3.Zero, -Vector3.UnitY, new(0.5f, 0.5f), Color.White);
            var q0 = b.V(d0 * radius, -Vector3.UnitY, new(0.5f + d0.X / 2, 0.5f + d0.Z / 2), Color.White);
            var q1 = b.V(d1 * radius, -Vector3.UnitY, new(0.5f + d1.X / 2, 0.5f + d1.Z / 2), Color.White);
            b.Tri(cb, q0, q1);
        }
        return b.Build("cylinder");
    }

    /// <summary>
    /// Lays a grid over a sphere centred on the origin, from the top pole down. The defaults give
    /// 15 rows of 25 vertices, 375 in all; the first and last column share their positions but
    /// carry u = 0 and u = 1 for the seam.
    /// </summary>
    public static Mesh Sphere(float radius, int rings = 14, int segments = 24)
    {
        var b = new Builder();
        for (var i = 0; i <= rings; i++)
            for (var j = 0; j <= segments; j++)
            {
                float th = MathF.PI * i / rings, ph = MathF.Tau * j / segments;
                // n has length 1, so it serves as the normal and, times the radius, as the
                // position.
                var n = new Vector3(MathF.Sin(th) * MathF.Cos(ph), MathF.Cos(th), MathF.Sin(th) * MathF.Sin(ph));
                b.V(n * radius, n, new(j / (float)segments, i / (float)rings), Color.White);
            }
        for (var i = 0; i < rings; i++)
            for (var j = 0; j < segments; j++)
            {
                // A row holds segments + 1 vertices. With 24 segments, i = 1 and j = 2 give t0 =
                // 27, t1 = 28 and, one row down, b0 = 52 and b1 = 53.
                int t0 = i * (segments + 1) + j, t1 = t0 + 1, b0 = t0 + segments + 1, b1 = b0 + 1;
                // At each pole one row shrinks to a point, so one triangle of the pair there has
                // no area and shows nothing.
                b.Tri(b0, t0, t1); b.Tri(b0, t1, b1);
            }
        return b.Build("sphere");
    }

    /// <summary>Noise over a base colour, for ground and concrete.</summary>
    public static Texture2D Noise(string name, int size, Color a, Color b, int seed)
    {
        var t = new Texture2D(name, size, size);
        var r = new Random(seed);
        // The random numbers are used up row by row, so changing the loop order would change the
        // picture for a given seed. The blend factor stays within 0 to 1: up to 0.6 from chance,
        // ±0.2 from the waves, plus 0.2.
        for (var y = 0; y < size; y++)
            for (var x = 0; x < size; x++)
                t.SetPixel(x, y, Color.Lerp(a, b, (float)(r.NextDouble() * 0.6 + 0.2 * Math.Sin(x * 0.3) * Math.Sin(y * 0.27) + 0.2)));
        return t;
    }

    /// <summary>Vertical ribs, as on a shipping container's side.</summary>
    public static Texture2D Ribs(string name)
    {
        var t = new Texture2D(name, 64, 64);
        for (var y = 0; y < 64; y++)
            for (var x = 0; x < 64; x++)
            {
                // Eight ribs of 8 pixels each, from 1.0 at the crest (x = 0) to 0.56 in the groove
                // (x = 4). Whole ribs fit the width, so the texture tiles sideways.
                var rib = 0.78f + 0.22f * MathF.Cos(x / 64f * MathF.Tau * 8);
                // Darkens the top and bottom three rows, 0 to 2 and 61 to 63.
                var edge = y < 3 || y > 60 ? 0.7f : 1f;
                var v = rib * edge;
                t.SetPixel(x, y, new Color(v, v, v));
            }
        return t;
    }

    /// <summary>A round coin with a rim and a highlight, on a transparent square.</summary>
    public static Texture2D Coin(int size = 128)
    {
        var t = new Texture2D("coin", size, size) { Repeat = false };
        // The centre lies between pixels when size is even, 63.5 for 128. Size must be above 1,
        // since the distance below is divided by c.
        var c = (size - 1) / 2f;
        for (var y = 0; y < size; y++)
            for (var x = 0; x < size; x++)
            {
                var d = MathF.Sqrt((x - c) * (x - c) + (y - c) * (y - c)) / c;
                // (1 - d) * c is the distance to the edge in pixels, so the alpha falls from 1 to
                // 0 over the outermost pixel and gives a smooth edge; the corners, where d is
                // above 1, are clear.
                var alpha = Math.Clamp((1f - d) * c, 0f, 1f);
                var light = 1f - 0.35f * ((x + y) / (2f * size));
                // A dark band outside 0.78 of the radius and a thin bright one from 0.72 to 0.78
                // make the raised rim.
                var rim = d > 0.78f ? 0.75f : d > 0.72f ? 1.1f : 1f;
                // A soft spot up and left of the centre, near pixel (38, 35) at size 128, adding
                // at most 0.35.
                var glint = MathF.Exp(-((x - c * 0.6f) * (x - c * 0.6f) + (y - c * 0.55f) * (y - c * 0.55f)) / (size * 2f)) * 0.35f;
                // The glint is added equally to all three channels, so it pulls the gold towards
                // white. The sums can pass 1, hence the limit.
                t.SetPixel(x, y, new Color(MathF.Min(1, (1f * light + glint) * rim), MathF.Min(1, (0.80f * light + glint) * rim), MathF.Min(1, (0.25f * light + glint) * rim), alpha));
            }
        return t;
    }
}
