using System.Numerics;
using Haulwell.Engine;

namespace Haulwell.Game.Content.Art;

/// <summary>A texture-space rectangle: (U0, V0) top-left, (U1, V1) bottom-right; v grows downwards.</summary>
public readonly record struct UvRect(float U0, float V0, float U1, float V1)
{
    public static readonly UvRect Unit = new(0, 0, 1, 1);
    public Vector2 Map(float u, float v) => new(U0 + (U1 - U0) * u, V0 + (V1 - V0) * v);
}

/// <summary>Faces of a box, in the order used by per-face UV arrays.</summary>
public enum BoxFace { Front = 0, Back = 1, Left = 2, Right = 3, Top = 4, Bottom = 5 }

/// <summary>
/// Builds flat-shaded triangle meshes: every face gets its own vertices and the face normal.
/// Right-handed, Y up, forward +Z, right −X. Front faces wind counter-clockwise seen from outside.
/// Face UVs: (0,0) is the face's top-left seen from outside, v grows downwards.
/// Everything added goes through <see cref="Transform"/>; use <see cref="Push"/> for nested frames.
/// </summary>
public sealed class MeshBuilder
{
    public const int MaxVertices = ushort.MaxValue + 1;

    readonly List<Vector3> _pos = [];
    readonly List<Vector3> _nrm = [];
    readonly List<Vector2> _uv = [];
    readonly List<Color> _col = [];
    readonly List<int> _idx = [];

    public int VertexCount => _pos.Count;
    public int TriangleCount => _idx.Count / 3;

    /// <summary>Applied to every point added from now on (row-vector convention: p' = p * Transform).</summary>
    public Matrix4x4 Transform { get; set; } = Matrix4x4.Identity;

    /// <summary>Adds a local frame on top of the current transform until the scope is disposed.</summary>
    public TransformScope Push(Matrix4x4 local)
    {
        var saved = Transform;
        Transform = local * Transform;
        return new TransformScope(this, saved);
    }

    public TransformScope Push(Vector3 position, Quaternion rotation) =>
        Push(Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(position));

    public TransformScope Push(Vector3 position) => Push(Matrix4x4.CreateTranslation(position));

    public readonly struct TransformScope : IDisposable
    {
        readonly MeshBuilder _b; readonly Matrix4x4 _saved;
        internal TransformScope(MeshBuilder b, Matrix4x4 saved) { _b = b; _saved = saved; }
        public void Dispose() => _b.Transform = _saved;
    }

    // ---------------------------------------------------------------- core

    /// <summary>Adds one planar convex polygon (counter-clockwise seen from its front) with one colour.</summary>
    public MeshBuilder AddFace(ReadOnlySpan<Vector3> points, ReadOnlySpan<Vector2> uvs, Color colour, bool doubleSided = false)
    {
        Span<Color> cols = points.Length <= 64 ? stackalloc Color[points.Length] : new Color[points.Length];
        cols.Fill(colour);
        return AddFace(points, uvs, cols, doubleSided);
    }

    /// <summary>Adds one planar convex polygon with a colour per corner.</summary>
    public MeshBuilder AddFace(ReadOnlySpan<Vector3> points, ReadOnlySpan<Vector2> uvs, ReadOnlySpan<Color> colours, bool doubleSided = false)
    {
        int n = points.Length;
        if (n < 3) return this;
        Span<Vector3> p = n <= 64 ? stackalloc Vector3[n] : new Vector3[n];
        for (int i = 0; i < n; i++) p[i] = Vector3.Transform(points[i], Transform);
        bool mirrored = Transform.GetDeterminant() < 0;

        // Newell's normal copes with slightly non-planar quads.
        var normal = Vector3.Zero;
        for (int i = 0; i < n; i++)
        {
            var a = p[i]; var b = p[(i + 1) % n];
            normal.X += (a.Y - b.Y) * (a.Z + b.Z);
            normal.Y += (a.Z - b.Z) * (a.X + b.X);
            normal.Z += (a.X - b.X) * (a.Y + b.Y);
        }
        if (mirrored) normal = -normal;
        float len = normal.Length();
        if (len < 1e-10f || float.IsNaN(len)) return this; // degenerate face

        normal /= len;
        Emit(p, uvs, colours, normal, mirrored);
        if (doubleSided) Emit(p, uvs, colours, -normal, !mirrored);
        return this;
    }

    void Emit(ReadOnlySpan<Vector3> p, ReadOnlySpan<Vector2> uvs, ReadOnlySpan<Color> colours, Vector3 normal, bool reverse)
    {
        int n = p.Length;
        int start = _pos.Count;
        for (int i = 0; i < n; i++)
        {
            _pos.Add(p[i]);
            _nrm.Add(normal);
            _uv.Add(uvs.Length == n ? uvs[i] : Vector2.Zero);
            _col.Add(colours.Length == n ? colours[i] : Color.White);
        }
        for (int i = 1; i < n - 1; i++)
        {
            int a = start, b = start + i, c = start + i + 1;
            // skip slivers from collinear corners
            var area = Vector3.Cross(p[i] - p[0], p[i + 1] - p[0]).LengthSquared();
            if (area < 1e-14f) continue;
            if (reverse) (b, c) = (c, b);
            _idx.Add(a); _idx.Add(b); _idx.Add(c);
        }
    }

    /// <summary>Triangle a, b, c counter-clockwise seen from its front.</summary>
    public MeshBuilder AddTriangle(Vector3 a, Vector3 b, Vector3 c, Color colour, bool doubleSided = false)
    {
        ReadOnlySpan<Vector3> pts = [a, b, c];
        ReadOnlySpan<Vector2> uvs = [new(0, 1), new(1, 1), new(0.5f, 0)];
        return AddFace(pts, uvs, colour, doubleSided);
    }

    /// <summary>Quad with corners bottom-left, bottom-right, top-right, top-left seen from its front.</summary>
    public MeshBuilder AddQuad(Vector3 bl, Vector3 br, Vector3 tr, Vector3 tl, Color colour, UvRect? uv = null, bool doubleSided = false)
    {
        var r = uv ?? UvRect.Unit;
        ReadOnlySpan<Vector3> pts = [bl, br, tr, tl];
        ReadOnlySpan<Vector2> uvs = [r.Map(0, 1), r.Map(1, 1), r.Map(1, 0), r.Map(0, 0)];
        return AddFace(pts, uvs, colour, doubleSided);
    }

    /// <summary>Quad with a colour per corner (bottom-left, bottom-right, top-right, top-left).</summary>
    public MeshBuilder AddQuad(Vector3 bl, Vector3 br, Vector3 tr, Vector3 tl, Color cbl, Color cbr, Color ctr, Color ctl, UvRect? uv = null, bool doubleSided = false)
    {
        var r = uv ?? UvRect.Unit;
        ReadOnlySpan<Vector3> pts = [bl, br, tr, tl];
        ReadOnlySpan<Vector2> uvs = [r.Map(0, 1), r.Map(1, 1), r.Map(1, 0), r.Map(0, 0)];
        ReadOnlySpan<Color> cols = [cbl, cbr, ctr, ctl];
        return AddFace(pts, uvs, cols, doubleSided);
    }

    /// <summary>Flat rectangle centred at <paramref name="centre"/>, facing <paramref name="normal"/>, its "up" edge towards <paramref name="up"/>.</summary>
    public MeshBuilder AddRect(Vector3 centre, Vector3 normal, Vector3 up, Vector2 size, Color colour, UvRect? uv = null, bool doubleSided = false)
    {
        normal = Vector3.Normalize(normal);
        up = Vector3.Normalize(up - normal * Vector3.Dot(up, normal));
        var right = Vector3.Cross(up, normal);
        var hr = right * (size.X / 2); var hu = up * (size.Y / 2);
        return AddQuad(centre - hr - hu, centre + hr - hu, centre + hr + hu, centre - hr + hu, colour, uv, doubleSided);
    }

    // ---------------------------------------------------------------- boxes

    // Corner i of a hexahedron: x sign from bit 0, y from bit 1, z from bit 2 (set = +).
    static readonly int[][] s_faceCorners =
    [
        [4, 5, 7, 6], // front  +Z
        [1, 0, 2, 3], // back   −Z
        [5, 1, 3, 7], // left   +X
        [0, 4, 6, 2], // right  −X
        [3, 2, 6, 7], // top    +Y
        [0, 1, 5, 4], // bottom −Y
    ];

    /// <summary>
    /// Any six-faced solid from its eight corners (index bits: 1 = +x, 2 = +y, 4 = +z side).
    /// <paramref name="uvTile"/> &gt; 0 maps face size in metres to UVs (tiling); otherwise each face spans <paramref name="faceUv"/> or 0..1.
    /// </summary>
    public MeshBuilder AddHexahedron(ReadOnlySpan<Vector3> corners, Color colour, Vector2 uvTile = default, UvRect[]? faceUv = null, BoxFaces faces = BoxFaces.All)
    {
        if (corners.Length != 8) throw new ArgumentException("a hexahedron has 8 corners", nameof(corners));
        Span<Vector3> q = stackalloc Vector3[4];
        Span<Vector2> uv = stackalloc Vector2[4];
        for (int f = 0; f < 6; f++)
        {
            if ((faces & (BoxFaces)(1 << f)) == 0) continue;
            var ci = s_faceCorners[f];
            for (int k = 0; k < 4; k++) q[k] = corners[ci[k]];
            if (uvTile.X > 0 && uvTile.Y > 0)
            {
                float w = Vector3.Distance(q[0], q[1]) / uvTile.X;
                float h = Vector3.Distance(q[0], q[3]) / uvTile.Y;
                uv[0] = new(0, h); uv[1] = new(w, h); uv[2] = new(w, 0); uv[3] = new(0, 0);
            }
            else
            {
                var r = faceUv is { Length: 6 } ? faceUv[f] : UvRect.Unit;
                uv[0] = r.Map(0, 1); uv[1] = r.Map(1, 1); uv[2] = r.Map(1, 0); uv[3] = r.Map(0, 0);
            }
            AddFace(q, uv, colour);
        }
        return this;
    }

    /// <summary>Axis-aligned box in the current frame.</summary>
    public MeshBuilder AddBox(Vector3 centre, Vector3 size, Color colour, Vector2 uvTile = default, UvRect[]? faceUv = null, BoxFaces faces = BoxFaces.All) =>
        AddBox(centre, size, Quaternion.Identity, colour, uvTile, faceUv, faces);

    /// <summary>Box of <paramref name="size"/> turned by <paramref name="rotation"/> about its centre.</summary>
    public MeshBuilder AddBox(Vector3 centre, Vector3 size, Quaternion rotation, Color colour, Vector2 uvTile = default, UvRect[]? faceUv = null, BoxFaces faces = BoxFaces.All)
    {
        Span<Vector3> c = stackalloc Vector3[8];
        var h = size / 2;
        for (int i = 0; i < 8; i++)
        {
            var local = new Vector3((i & 1) != 0 ? h.X : -h.X, (i & 2) != 0 ? h.Y : -h.Y, (i & 4) != 0 ? h.Z : -h.Z);
            c[i] = centre + Vector3.Transform(local, rotation);
        }
        return AddHexahedron(c, colour, uvTile, faceUv, faces);
    }

    /// <summary>Box between two corners, axis-aligned.</summary>
    public MeshBuilder AddBoxMinMax(Vector3 min, Vector3 max, Color colour, Vector2 uvTile = default, UvRect[]? faceUv = null, BoxFaces faces = BoxFaces.All) =>
        AddBox((min + max) / 2, Vector3.Abs(max - min), Quaternion.Identity, colour, uvTile, faceUv, faces);

    /// <summary>
    /// Truncated pyramid standing on its bottom face: bottom rectangle <paramref name="bottom"/> (x, z) at y = centre.Y − height/2,
    /// top rectangle <paramref name="top"/> shifted by <paramref name="topOffset"/> (x, z).
    /// </summary>
    public MeshBuilder AddTaperedBox(Vector3 centre, Vector2 bottom, Vector2 top, float height, Color colour, Vector2 topOffset = default, Quaternion? rotation = null, Vector2 uvTile = default)
    {
        var rot = rotation ?? Quaternion.Identity;
        Span<Vector3> c = stackalloc Vector3[8];
        for (int i = 0; i < 8; i++)
        {
            bool up = (i & 2) != 0;
            var s = up ? top / 2 : bottom / 2;
            var off = up ? topOffset : Vector2.Zero;
            var local = new Vector3(((i & 1) != 0 ? s.X : -s.X) + off.X, up ? height / 2 : -height / 2, ((i & 4) != 0 ? s.Y : -s.Y) + off.Y);
            c[i] = centre + Vector3.Transform(local, rot);
        }
        return AddHexahedron(c, colour, uvTile);
    }

    /// <summary>
    /// Right-angled wedge in a box of <paramref name="size"/>: full height at the back (−Z), sloping down to nothing at the front (+Z).
    /// </summary>
    public MeshBuilder AddWedge(Vector3 centre, Vector3 size, Quaternion rotation, Color colour)
    {
        var h = size / 2;
        ReadOnlySpan<Vector2> profile = [new(-h.Z, -h.Y), new(h.Z, -h.Y), new(-h.Z, h.Y)];
        return AddPrism(profile, size.X, centre, rotation, colour, colour);
    }

    /// <summary>
    /// Extrudes a simple polygon given in the local (z, y) plane — counter-clockwise with z to the right and y up,
    /// i.e. as seen from the −X side — across x from −width/2 to +width/2. Concave outlines are fine.
    /// </summary>
    public MeshBuilder AddPrism(ReadOnlySpan<Vector2> profile, float width, Vector3 centre, Quaternion rotation, Color capColour, Color sideColour, Vector2 uvTile = default)
    {
        int n = profile.Length;
        if (n < 3) return this;
        float hw = width / 2;
        Vector3 P(float x, Vector2 zy) => centre + Vector3.Transform(new Vector3(x, zy.Y, zy.X), rotation);

        // sides
        Span<Vector3> q = stackalloc Vector3[4];
        Span<Vector2> uv = stackalloc Vector2[4];
        float run = 0;
        for (int i = 0; i < n; i++)
        {
            var a = profile[i]; var b = profile[(i + 1) % n];
            float el = Vector2.Distance(a, b);
            if (el < 1e-6f) continue;
            q[0] = P(hw, a); q[1] = P(hw, b); q[2] = P(-hw, b); q[3] = P(-hw, a);
            if (uvTile.X > 0)
            {
                float u0 = run / uvTile.X, u1 = (run + el) / uvTile.X, v = width / uvTile.Y;
                uv[0] = new(u0, v); uv[1] = new(u1, v); uv[2] = new(u1, 0); uv[3] = new(u0, 0);
            }
            else { uv[0] = new(0, 1); uv[1] = new(1, 1); uv[2] = new(1, 0); uv[3] = new(0, 0); }
            AddFace(q, uv, sideColour);
            run += el;
        }

        // caps
        var tris = Triangulate(profile);
        Span<Vector3> t = stackalloc Vector3[3];
        Span<Vector2> tuv = stackalloc Vector2[3];
        var min = profile[0]; var max = profile[0];
        foreach (var p in profile) { min = Vector2.Min(min, p); max = Vector2.Max(max, p); }
        var ext = Vector2.Max(max - min, new Vector2(1e-6f));
        Vector2 CapUv(Vector2 p, bool flip)
        {
            if (uvTile.X > 0) return new((flip ? max.X - p.X : p.X - min.X) / uvTile.X, (max.Y - p.Y) / uvTile.Y);
            return new((flip ? max.X - p.X : p.X - min.X) / ext.X, (max.Y - p.Y) / ext.Y);
        }
        for (int k = 0; k < tris.Count; k += 3)
        {
            var a = profile[tris[k]]; var b = profile[tris[k + 1]]; var c = profile[tris[k + 2]];
            // −X cap: profile order is counter-clockwise seen from −X
            t[0] = P(-hw, a); t[1] = P(-hw, b); t[2] = P(-hw, c);
            tuv[0] = CapUv(a, false); tuv[1] = CapUv(b, false); tuv[2] = CapUv(c, false);
            AddFace(t, tuv, capColour);
            t[0] = P(hw, a); t[1] = P(hw, c); t[2] = P(hw, b);
            tuv[0] = CapUv(a, true); tuv[1] = CapUv(c, true); tuv[2] = CapUv(b, true);
            AddFace(t, tuv, capColour);
        }
        return this;
    }

    /// <summary>Ear-clipping triangulation of a simple polygon; returns index triples, counter-clockwise.</summary>
    public static List<int> Triangulate(ReadOnlySpan<Vector2> poly)
    {
        int n = poly.Length;
        var result = new List<int>((n - 2) * 3);
        if (n < 3) return result;
        float area = 0;
        for (int i = 0; i < n; i++) { var a = poly[i]; var b = poly[(i + 1) % n]; area += a.X * b.Y - b.X * a.Y; }
        var idx = new List<int>(n);
        for (int i = 0; i < n; i++) idx.Add(area >= 0 ? i : n - 1 - i);

        static float Cross(Vector2 a, Vector2 b, Vector2 c) => (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);
        int guard = 0;
        while (idx.Count > 3 && guard++ < 10000)
        {
            bool clipped = false;
            for (int i = 0; i < idx.Count; i++)
            {
                int ia = idx[(i + idx.Count - 1) % idx.Count], ib = idx[i], ic = idx[(i + 1) % idx.Count];
                var a = poly[ia]; var b = poly[ib]; var c = poly[ic];
                if (Cross(a, b, c) <= 1e-9f) continue; // reflex or flat
                bool inside = false;
                foreach (var j in idx)
                {
                    if (j == ia || j == ib || j == ic) continue;
                    var p = poly[j];
                    if (Cross(a, b, p) >= 0 && Cross(b, c, p) >= 0 && Cross(c, a, p) >= 0) { inside = true; break; }
                }
                if (inside) continue;
                result.Add(ia); result.Add(ib); result.Add(ic);
                idx.RemoveAt(i);
                clipped = true;
                break;
            }
            if (!clipped) break;
        }
        if (idx.Count == 3) { result.Add(idx[0]); result.Add(idx[1]); result.Add(idx[2]); }
        return result;
    }

    // ---------------------------------------------------------------- round shapes

    static (Vector3 t, Vector3 b) Basis(Vector3 axis)
    {
        var helper = MathF.Abs(axis.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX;
        var t = Vector3.Normalize(Vector3.Cross(helper, axis));
        var b = Vector3.Cross(axis, t);
        return (t, b);
    }

    /// <summary>Cylinder centred at <paramref name="centre"/> along <paramref name="axis"/>.</summary>
    public MeshBuilder AddCylinder(Vector3 centre, Vector3 axis, float radius, float length, int segments, Color colour, bool caps = true, Color? capColour = null, float angleOffset = 0) =>
        AddFrustum(centre - Vector3.Normalize(axis) * (length / 2), axis, radius, radius, length, segments, colour, caps, caps, capColour, angleOffset);

    /// <summary>Cone standing on its base centre, tip along <paramref name="axis"/>.</summary>
    public MeshBuilder AddCone(Vector3 baseCentre, Vector3 axis, float radius, float height, int segments, Color colour, bool cap = true, float angleOffset = 0) =>
        AddFrustum(baseCentre, axis, radius, 0, height, segments, colour, cap, false, null, angleOffset);

    /// <summary>Truncated cone from <paramref name="baseCentre"/> (radius <paramref name="r0"/>) along <paramref name="axis"/> to radius <paramref name="r1"/>.</summary>
    public MeshBuilder AddFrustum(Vector3 baseCentre, Vector3 axis, float r0, float r1, float length, int segments, Color colour,
        bool baseCap = true, bool topCap = true, Color? capColour = null, float angleOffset = 0, float uvTileU = 0, float uvTileV = 0)
    {
        segments = Math.Max(3, segments);
        axis = Vector3.Normalize(axis);
        var (t, b) = Basis(axis);
        var top = baseCentre + axis * length;
        var capC = capColour ?? colour;
        Vector3 Ring(Vector3 c, float r, int i)
        {
            float a = angleOffset + i * MathF.Tau / segments;
            return c + (t * MathF.Cos(a) + b * MathF.Sin(a)) * r;
        }
        float circ = MathF.Tau * MathF.Max(r0, r1);
        Span<Vector3> q = stackalloc Vector3[4];
        Span<Vector2> uv = stackalloc Vector2[4];
        for (int i = 0; i < segments; i++)
        {
            float u0 = uvTileU > 0 ? circ * i / segments / uvTileU : (float)i / segments;
            float u1 = uvTileU > 0 ? circ * (i + 1) / segments / uvTileU : (float)(i + 1) / segments;
            float v1 = uvTileV > 0 ? length / uvTileV : 1;
            if (r1 <= 0)
            {
                ReadOnlySpan<Vector3> tri = [Ring(baseCentre, r0, i), Ring(baseCentre, r0, i + 1), top];
                ReadOnlySpan<Vector2> tuv = [new(u0, v1), new(u1, v1), new((u0 + u1) / 2, 0)];
                AddFace(tri, tuv, colour);
            }
            else
            {
                q[0] = Ring(baseCentre, r0, i); q[1] = Ring(baseCentre, r0, i + 1); q[2] = Ring(top, r1, i + 1); q[3] = Ring(top, r1, i);
                uv[0] = new(u0, v1); uv[1] = new(u1, v1); uv[2] = new(u1, 0); uv[3] = new(u0, 0);
                AddFace(q, uv, colour);
            }
        }
        Span<Vector3> ring = segments <= 64 ? stackalloc Vector3[segments] : new Vector3[segments];
        Span<Vector2> ruv = segments <= 64 ? stackalloc Vector2[segments] : new Vector2[segments];
        if (topCap && r1 > 0)
        {
            for (int i = 0; i < segments; i++)
            {
                ring[i] = Ring(top, r1, i);
                float a = angleOffset + i * MathF.Tau / segments;
                ruv[i] = new(0.5f + 0.5f * MathF.Cos(a), 0.5f - 0.5f * MathF.Sin(a));
            }
            AddFace(ring, ruv, capC);
        }
        if (baseCap && r0 > 0)
        {
            for (int i = 0; i < segments; i++)
            {
                int k = segments - 1 - i;
                ring[i] = Ring(baseCentre, r0, k);
                float a = angleOffset + k * MathF.Tau / segments;
                ruv[i] = new(0.5f + 0.5f * MathF.Cos(a), 0.5f - 0.5f * MathF.Sin(a));
            }
            AddFace(ring, ruv, capC);
        }
        return this;
    }

    /// <summary>Flat disc facing <paramref name="normal"/>.</summary>
    public MeshBuilder AddDisc(Vector3 centre, Vector3 normal, float radius, int segments, Color colour, bool doubleSided = false)
    {
        normal = Vector3.Normalize(normal);
        var (t, b) = Basis(normal);
        var ring = new Vector3[segments];
        var uv = new Vector2[segments];
        for (int i = 0; i < segments; i++)
        {
            float a = i * MathF.Tau / segments;
            ring[i] = centre + (t * MathF.Cos(a) + b * MathF.Sin(a)) * radius;
            uv[i] = new(0.5f + 0.5f * MathF.Cos(a), 0.5f - 0.5f * MathF.Sin(a));
        }
        return AddFace(ring, uv, colour, doubleSided);
    }

    /// <summary>Flat ring facing <paramref name="normal"/> with separate inner and outer colours (for glows).</summary>
    public MeshBuilder AddAnnulus(Vector3 centre, Vector3 normal, float innerRadius, float outerRadius, int segments, Color inner, Color outer, bool doubleSided = false)
    {
        normal = Vector3.Normalize(normal);
        var (t, b) = Basis(normal);
        for (int i = 0; i < segments; i++)
        {
            float a0 = i * MathF.Tau / segments, a1 = (i + 1) * MathF.Tau / segments;
            var d0 = t * MathF.Cos(a0) + b * MathF.Sin(a0);
            var d1 = t * MathF.Cos(a1) + b * MathF.Sin(a1);
            // counter-clockwise about the normal: outer a0 → outer a1 → inner a1 → inner a0
            AddQuad(centre + d0 * outerRadius, centre + d1 * outerRadius, centre + d1 * innerRadius, centre + d0 * innerRadius,
                outer, outer, inner, inner, new UvRect((float)i / segments, 0, (float)(i + 1) / segments, 1), doubleSided);
        }
        return this;
    }

    /// <summary>Open tube wall (no caps) with a colour at each end; used for light columns.</summary>
    public MeshBuilder AddTubeWall(Vector3 baseCentre, Vector3 axis, float radius, float height, int segments, Color bottom, Color top, bool doubleSided = true)
    {
        axis = Vector3.Normalize(axis);
        var (t, b) = Basis(axis);
        for (int i = 0; i < segments; i++)
        {
            float a0 = i * MathF.Tau / segments, a1 = (i + 1) * MathF.Tau / segments;
            var d0 = (t * MathF.Cos(a0) + b * MathF.Sin(a0)) * radius;
            var d1 = (t * MathF.Cos(a1) + b * MathF.Sin(a1)) * radius;
            AddQuad(baseCentre + d0, baseCentre + d1, baseCentre + d1 + axis * height, baseCentre + d0 + axis * height,
                bottom, bottom, top, top, new UvRect((float)i / segments, 0, (float)(i + 1) / segments, 1), doubleSided);
        }
        return this;
    }

    /// <summary>Torus around <paramref name="axis"/> (for steering wheels and tyre beads).</summary>
    public MeshBuilder AddTorus(Vector3 centre, Vector3 axis, float majorRadius, float minorRadius, int majorSegments, int minorSegments, Color colour)
    {
        axis = Vector3.Normalize(axis);
        var (t, b) = Basis(axis);
        Vector3 P(int i, int j)
        {
            float u = i * MathF.Tau / majorSegments, v = j * MathF.Tau / minorSegments;
            var radial = t * MathF.Cos(u) + b * MathF.Sin(u);
            return centre + radial * (majorRadius + minorRadius * MathF.Cos(v)) + axis * (minorRadius * MathF.Sin(v));
        }
        for (int i = 0; i < majorSegments; i++)
            for (int j = 0; j < minorSegments; j++)
                AddQuad(P(i, j), P(i + 1, j), P(i + 1, j + 1), P(i, j + 1), colour);
        return this;
    }

    /// <summary>
    /// Faceted ellipsoid from a subdivided icosahedron. <paramref name="jitter"/> &gt; 0 pushes corners in and out by up to that
    /// fraction (seeded), for rocks and foliage. <paramref name="flattenBelow"/> clamps corners below that local height (rock bases).
    /// </summary>
    public MeshBuilder AddSphere(Vector3 centre, Vector3 radii, int subdivisions, Color colour, float jitter = 0, int seed = 0,
        float uvTile = 0, Func<Vector3, Color>? colourAt = null, float flattenBelow = float.NegativeInfinity)
    {
        var (verts, faces) = Icosphere.Get(Math.Clamp(subdivisions, 0, 3));
        var p = new Vector3[verts.Length];
        var rng = new Rng((uint)(seed * 7919 + 17));
        for (int i = 0; i < verts.Length; i++)
        {
            float k = jitter > 0 ? 1 + jitter * (rng.NextFloat() * 2 - 1) : 1;
            var v = verts[i] * k;
            v = new Vector3(v.X * radii.X, MathF.Max(v.Y * radii.Y, flattenBelow), v.Z * radii.Z);
            p[i] = centre + v;
        }
        Span<Vector3> tri = stackalloc Vector3[3];
        Span<Vector2> uv = stackalloc Vector2[3];
        Span<Color> col = stackalloc Color[3];
        for (int f = 0; f < faces.Length; f += 3)
        {
            tri[0] = p[faces[f]]; tri[1] = p[faces[f + 1]]; tri[2] = p[faces[f + 2]];
            var n = Vector3.Cross(tri[1] - tri[0], tri[2] - tri[0]);
            var an = Vector3.Abs(n);
            for (int k = 0; k < 3; k++)
            {
                var w = tri[k];
                float tile = uvTile > 0 ? uvTile : MathF.Max(radii.X, MathF.Max(radii.Y, radii.Z)) * 2;
                uv[k] = an.Y >= an.X && an.Y >= an.Z ? new(w.X / tile, w.Z / tile)
                      : an.X >= an.Z ? new(w.Z / tile, -w.Y / tile) : new(w.X / tile, -w.Y / tile);
            }
            var c = colourAt?.Invoke((tri[0] + tri[1] + tri[2]) / 3 - centre) ?? colour;
            col.Fill(c);
            AddFace(tri, uv, col);
        }
        return this;
    }

    // ---------------------------------------------------------------- merging

    /// <summary>Copies a mesh in through <paramref name="transform"/> (then the builder's own transform), optionally tinted.</summary>
    public MeshBuilder AddMesh(Mesh mesh, Matrix4x4 transform, Color? tint = null)
    {
        var m = transform * Transform;
        bool mirrored = m.GetDeterminant() < 0;
        Matrix4x4.Invert(m, out var inv);
        var nm = Matrix4x4.Transpose(inv);
        int start = _pos.Count;
        for (int i = 0; i < mesh.VertexCount; i++)
        {
            _pos.Add(Vector3.Transform(mesh.Positions[i], m));
            // A mesh without normals (shared corners) is shaded from its faces anyway.
            var n = mesh.Normals.Length > 0 ? Vector3.TransformNormal(mesh.Normals[i], nm) : Vector3.UnitY;
            float l = n.Length();
            _nrm.Add(l > 1e-12f ? n / l : Vector3.UnitY);
            _uv.Add(mesh.UVs[i]);
            _col.Add(tint is { } t ? mesh.Colors[i] * t : mesh.Colors[i]);
        }
        var idx = mesh.Indices;
        for (int i = 0; i < idx.Length; i += 3)
        {
            _idx.Add(start + idx[i]);
            if (mirrored) { _idx.Add(start + idx[i + 2]); _idx.Add(start + idx[i + 1]); }
            else { _idx.Add(start + idx[i + 1]); _idx.Add(start + idx[i + 2]); }
        }
        return this;
    }

    /// <summary>Copies everything another builder holds (already in its own space) through <paramref name="transform"/>.</summary>
    public MeshBuilder Append(MeshBuilder other, Matrix4x4 transform) => AddMesh(other.Build("append"), transform);

    /// <summary>Multiplies the colour of every vertex added since <paramref name="firstVertex"/>.</summary>
    public void TintFrom(int firstVertex, Color tint)
    {
        for (int i = firstVertex; i < _col.Count; i++) _col[i] *= tint;
    }

    public Mesh Build(string name)
    {
        if (_pos.Count > MaxVertices)
            throw new InvalidOperationException($"mesh '{name}' has {_pos.Count} vertices; 16-bit indices allow {MaxVertices}");
        var mesh = new Mesh(name);
        var idx = new ushort[_idx.Count];
        for (int i = 0; i < idx.Length; i++) idx[i] = (ushort)_idx[i];
        mesh.Set([.. _pos], [.. _nrm], [.. _uv], [.. _col], idx);
        return mesh;
    }

    /// <summary>
    /// Like <see cref="Build(string)"/>, but corners at one point with one colour (and one texture coordinate,
    /// unless <paramref name="keepUv"/> is false: for untextured materials) become one vertex. The renderer shades
    /// each triangle from its own plane, so sharing a corner between faces changes nothing on screen while the
    /// vertex work (which software GL does on one thread) shrinks by half or more. The mesh carries no normals:
    /// a shared corner has none of its own, and the surface shader takes each face's from its plane.
    /// </summary>
    public Mesh BuildShared(string name, bool keepUv = true)
    {
        var n = _pos.Count;
        if (n > MaxVertices)
            throw new InvalidOperationException($"mesh '{name}' has {n} vertices; 16-bit indices allow {MaxVertices}");
        // The look-up table is kept per thread: a map is merged into dozens of these, and a fresh table for each
        // was most of the garbage the map's build left.
        var map = s_corners ??= new Dictionary<Corner, ushort>(MaxVertices);
        var remap = s_remap ??= new ushort[MaxVertices];
        map.Clear();
        for (int i = 0; i < n; i++)
        {
            var key = new Corner(_pos[i], keepUv ? _uv[i] : Vector2.Zero, _col[i].ToRgba32());
            if (!map.TryGetValue(key, out var at))
            {
                at = (ushort)map.Count;
                map.Add(key, at);
            }
            remap[i] = at;
        }
        var count = map.Count;
        map.Clear();
        var pos = new Vector3[count]; var uv = new Vector2[count]; var col = new Color[count];
        for (int i = n - 1; i >= 0; i--)
        {
            // Back to front, so the first corner of each shared vertex is the one that stays.
            int at = remap[i];
            pos[at] = _pos[i]; uv[at] = _uv[i]; col[at] = _col[i];
        }
        var mesh = new Mesh(name);
        var idx = new ushort[_idx.Count];
        for (int i = 0; i < idx.Length; i++) idx[i] = remap[_idx[i]];
        // A corner shared by faces that meet has no one normal: these meshes are shaded from each face's plane.
        mesh.Set(pos, [], uv, col, idx);
        return mesh;
    }

    [ThreadStatic] static Dictionary<Corner, ushort>? s_corners;
    [ThreadStatic] static ushort[]? s_remap;

    readonly record struct Corner(Vector3 P, Vector2 Uv, uint Rgba)
    {
        public bool Equals(Corner o) => P == o.P && Uv == o.Uv && Rgba == o.Rgba;
        public override int GetHashCode() => HashCode.Combine(P.X, P.Y, P.Z, Uv.X, Uv.Y, Rgba);
    }

    /// <summary>Makes room for <paramref name="vertices"/> more corners and <paramref name="indices"/> more indices.</summary>
    public void Reserve(int vertices, int indices)
    {
        _pos.EnsureCapacity(_pos.Count + vertices); _nrm.EnsureCapacity(_pos.Count + vertices);
        _uv.EnsureCapacity(_pos.Count + vertices); _col.EnsureCapacity(_pos.Count + vertices);
        _idx.EnsureCapacity(_idx.Count + indices);
    }

    public bool IsEmpty => _idx.Count == 0;
}

/// <summary>Which faces of a box to emit.</summary>
[Flags]
public enum BoxFaces
{
    None = 0,
    Front = 1, Back = 2, Left = 4, Right = 8, Top = 16, Bottom = 32,
    All = Front | Back | Left | Right | Top | Bottom,
    NoBottom = All & ~Bottom,
}

/// <summary>Unit icosphere cache.</summary>
static class Icosphere
{
    static readonly (Vector3[] v, int[] f)[] s_cache = new (Vector3[], int[])[4];
    static readonly object s_lock = new();

    public static (Vector3[] verts, int[] faces) Get(int sub)
    {
        lock (s_lock)
        {
            if (s_cache[sub].v is null) s_cache[sub] = Make(sub);
            return s_cache[sub];
        }
    }

    static (Vector3[], int[]) Make(int sub)
    {
        float t = (1 + MathF.Sqrt(5)) / 2;
        var v = new List<Vector3>
        {
            new(-1, t, 0), new(1, t, 0), new(-1, -t, 0), new(1, -t, 0),
            new(0, -1, t), new(0, 1, t), new(0, -1, -t), new(0, 1, -t),
            new(t, 0, -1), new(t, 0, 1), new(-t, 0, -1), new(-t, 0, 1),
        };
        for (int i = 0; i < v.Count; i++) v[i] = Vector3.Normalize(v[i]);
        var f = new List<int>
        {
            0, 11, 5, 0, 5, 1, 0, 1, 7, 0, 7, 10, 0, 10, 11,
            1, 5, 9, 5, 11, 4, 11, 10, 2, 10, 7, 6, 7, 1, 8,
            3, 9, 4, 3, 4, 2, 3, 2, 6, 3, 6, 8, 3, 8, 9,
            4, 9, 5, 2, 4, 11, 6, 2, 10, 8, 6, 7, 9, 8, 1,
        };
        for (int s = 0; s < sub; s++)
        {
            var mid = new Dictionary<long, int>();
            int Mid(int a, int b)
            {
                long key = a < b ? ((long)a << 32) | (uint)b : ((long)b << 32) | (uint)a;
                if (mid.TryGetValue(key, out var m)) return m;
                v.Add(Vector3.Normalize((v[a] + v[b]) / 2));
                mid[key] = v.Count - 1;
                return v.Count - 1;
            }
            var nf = new List<int>(f.Count * 4);
            for (int i = 0; i < f.Count; i += 3)
            {
                int a = f[i], b = f[i + 1], c = f[i + 2];
                int ab = Mid(a, b), bc = Mid(b, c), ca = Mid(c, a);
                nf.AddRange([a, ab, ca, b, bc, ab, c, ca, bc, ab, bc, ca]);
            }
            f = nf;
        }
        return ([.. v], [.. f]);
    }
}
