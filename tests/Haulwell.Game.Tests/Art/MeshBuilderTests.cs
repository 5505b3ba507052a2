/*
 * Exercises MeshBuilder by building small shapes and comparing the resulting meshes with figures
 * worked out by hand. Solid turns a name from Solids into a mesh, an interior point and an exact
 * volume, which the closed-solid theory passes to the checks in MeshChecks. The remaining tests
 * look at texture coordinates, concave outlines, mirrored merges, dropped faces and the vertex
 * limit. Shared_corners_draw_the_same_triangles builds one builder both ways, with Build and
 * BuildShared, and compares the two index by index. Each test makes its own builder, so the tests
 * share no mutable state.
 */
using System.Numerics;
using Haulwell.Engine;
using Haulwell.Game.Content.Art;
using Xunit;
using static Haulwell.Game.Tests.Art.MeshChecks;

namespace Haulwell.Game.Tests.Art;

public class MeshBuilderTests
{
    static readonly Color Grey = new(0.5f, 0.5f, 0.5f);

    public static TheoryData<string> Solids => new() { "box", "rotatedBox", "mirroredBox", "cylinder", "cone", "frustum", "sphere", "sphereJittered", "taperedBox", "wedge" };

    /// <summary>
    /// Returns the mesh with a point inside it and its exact volume, or NaN where no formula
    /// applies. A name without a case of its own falls to the default branch and gets the wedge, so
    /// a name added to Solids needs a case here as well.
    /// </summary>
    static (Mesh mesh, Vector3 centre, float volume) Solid(string kind)
    {
        var b = new MeshBuilder();
        var c = new Vector3(1, 2, 3);
        float vol;
        switch (kind)
        {
            case "box": b.AddBox(c, new Vector3(2, 3, 4), Grey); vol = 24; break;
            case "rotatedBox": b.AddBox(c, new Vector3(2, 3, 4), Quaternion.CreateFromYawPitchRoll(0.4f, 0.9f, -0.3f), Grey); vol = 24; break;
            case "mirroredBox":
                // a mirroring frame must not turn faces inside out
                using (b.Push(Matrix4x4.CreateScale(-1, 1, 1))) b.AddBox(new Vector3(-c.X, c.Y, c.Z), new Vector3(2, 3, 4), Grey);
                vol = 24; break;
            case "cylinder": b.AddCylinder(c, Vector3.Normalize(new Vector3(1, 1, 0)), 0.5f, 2, 32, Grey); vol = MathF.PI * 0.25f * 2; break;
            // Radius 1 and height 2 give π·1²·2/3. The reference point moves up a quarter of the
            // height because AssertOutward needs a point strictly inside: from the base plane, the
            // base triangles would score zero and fail.
            case "cone": b.AddCone(c, Vector3.UnitY, 1, 2, 48, Grey); c += new Vector3(0, 0.5f, 0); vol = MathF.PI * 2 / 3; break;
            // Frustum volume is πh/3·(R² + Rr + r²), here π/3·1.75, about 1.83.
            case "frustum": b.AddFrustum(c, Vector3.UnitZ, 1, 0.5f, 1, 48, Grey); c += new Vector3(0, 0, 0.5f); vol = MathF.PI / 3 * (1 + 0.5f + 0.25f); break;
            case "sphere": b.AddSphere(c, new Vector3(1), 3, Grey); vol = 4 / 3f * MathF.PI; break;
            // Jitter moves the surface, so there is no exact volume to compare with; NaN tells the
            // test to require only a positive one.
            case "sphereJittered": b.AddSphere(c, new Vector3(2, 1, 1), 1, Grey, 0.2f, 7); vol = float.NaN; break;
            // The same rule as for a frustum, h/3·(A + a + √(A·a)): base area 4, top area 1 and √4
            // = 2 give 7.
            case "taperedBox": b.AddTaperedBox(c, new Vector2(2, 2), new Vector2(1, 1), 3, Grey); vol = 3 / 3f * (4 + 1 + 2); break;
            // Half of a 2×2×2 box is 4. The centroid of the triangular section lies a third of a
            // unit from the box centre on both Y and Z, which keeps the reference point off the
            // sloping face.
            default: b.AddWedge(c, new Vector3(2, 2, 2), Quaternion.Identity, Grey); vol = 4; c += new Vector3(0, -1 / 3f, -1 / 3f); break;
        }
        return (b.Build(kind), c, vol);
    }

    [Theory]
    [MemberData(nameof(Solids))]
    public void Closed_solids_face_outwards_and_enclose_their_volume(string kind)
    {
        var (mesh, centre, volume) = Solid(kind);
        AssertSound(mesh);
        AssertOutward(mesh, centre);
        // The tolerance is relative because round shapes are made of flat facets and enclose
        // slightly less than the formula: a 32-sided cylinder loses about 0.6 %.
        if (!float.IsNaN(volume)) AssertNear(volume, Volume(mesh), volume * 0.03f, $"{kind} volume");
        else Assert.True(Volume(mesh) > 0);
    }

    [Fact]
    public void Box_has_one_normal_per_face_and_face_uvs_from_top_left()
    {
        var mesh = new MeshBuilder().AddBox(Vector3.Zero, new Vector3(2, 2, 2), Grey).Build("box");
        // Corners are not shared between faces, since each face needs its own normal and texture
        // coordinates: 6 faces of 4 corners make 24.
        Assert.Equal(24, mesh.VertexCount);
        Assert.Equal(12, mesh.TriangleCount);
        Assert.Equal(6, mesh.Normals.Distinct().Count());
        // seen from in front (+Z, looking back), +X is on the right, so the top-left corner is (−1, 1)
        int front = Enumerable.Range(0, 24).Where(i => mesh.Normals[i] == Vector3.UnitZ).First(i => mesh.UVs[i] == Vector2.Zero);
        Assert.Equal(new Vector3(-1, 1, 1), mesh.Positions[front]);
    }

    [Fact]
    public void World_tiled_uvs_follow_face_size()
    {
        // The last argument is the size of one texture tile. The front face is 6 wide and 3.2
        // high, so tiles of 3 × 3.2 repeat twice across and once up.
        var mesh = new MeshBuilder().AddBoxMinMax(Vector3.Zero, new Vector3(6, 3.2f, 4), Grey, new Vector2(3, 3.2f)).Build("tiled");
        var frontUvs = Enumerable.Range(0, mesh.VertexCount).Where(i => mesh.Normals[i] == Vector3.UnitZ).Select(i => mesh.UVs[i]).ToList();
        AssertNear(2, frontUvs.Max(u => u.X), 1e-4f, "front face width in tiles");
        AssertNear(1, frontUvs.Max(u => u.Y), 1e-4f, "front face height in tiles");
    }

    [Fact]
    public void Concave_prism_caps_cover_the_outline_exactly()
    {
        // an L-shaped outline: area 3
        ReadOnlySpan<Vector2> l = [new(0, 0), new(2, 0), new(2, 1), new(1, 1), new(1, 2), new(0, 2)];
        var mesh = new MeshBuilder().AddPrism(l, 0.5f, Vector3.Zero, Quaternion.Identity, Grey, Grey).Build("L");
        AssertSound(mesh);
        AssertNear(3 * 0.5f, Volume(mesh), 1e-3f, "L prism volume");
        // Two caps of area 3 plus a wall of perimeter 8 and depth 0.5 make 10. Area adds unsigned
        // triangles, so a cap spilling into the notch would push it above that.
        AssertNear(2 * 3 + 0.5f * 8, Area(mesh), 1e-3f, "L prism area");
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Triangulation_handles_both_windings(bool clockwise)
    {
        // Ten points 36° apart, alternating between radius 2 and 0.8. The inner points are reflex
        // corners, so cutting ears without testing for concavity would give wrong triangles.
        Vector2[] star = Enumerable.Range(0, 10).Select(i =>
        {
            float a = i * MathF.PI / 5, r = i % 2 == 0 ? 2 : 0.8f;
            return new Vector2(MathF.Cos(a) * r, MathF.Sin(a) * r);
        }).ToArray();
        if (clockwise) Array.Reverse(star);
        var tris = MeshBuilder.Triangulate(star);
        // A simple polygon of n points splits into n − 2 triangles: 10 points give 8 triangles and
        // 24 indices.
        Assert.Equal((star.Length - 2) * 3, tris.Count);
        float polyArea = 0;
        // The shoelace sum, with the modulo closing the outline from last point to first. It comes
        // out negative for the reversed star, hence the Abs in the final comparison.
        for (int i = 0; i < star.Length; i++) { var a = star[i]; var b = star[(i + 1) % star.Length]; polyArea += (a.X * b.Y - b.X * a.Y) / 2; }
        float sum = 0;
        for (int k = 0; k < tris.Count; k += 3)
        {
            var a = star[tris[k]]; var b = star[tris[k + 1]]; var c = star[tris[k + 2]];
            // Half the 2D cross product of two edges, positive only when a, b, c run
            // counter-clockwise, whichever way the outline itself was wound.
            float t = ((b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X)) / 2;
            Assert.True(t > 0, "every ear is counter-clockwise");
            sum += t;
        }
        AssertNear(MathF.Abs(polyArea), sum, 1e-4f, "triangulated area");
    }

    [Fact]
    public void Merging_through_a_mirroring_transform_keeps_faces_outward()
    {
        var box = new MeshBuilder().AddBox(Vector3.Zero, Vector3.One, Grey).Build("unit");
        var b = new MeshBuilder();
        // With row vectors the left matrix applies first, so the unit box is stretched and
        // mirrored about the origin, then moved to x = 5. Its volume becomes 2, and the negative
        // scale would reverse the winding if AddMesh did not compensate.
        b.AddMesh(box, Matrix4x4.CreateScale(-2, 1, 1) * Matrix4x4.CreateTranslation(5, 0, 0), new Color(1, 0, 0));
        var merged = b.Build("merged");
        AssertSound(merged);
        AssertOutward(merged, new Vector3(5, 0, 0));
        AssertNear(2, Volume(merged), 1e-4f, "merged volume");
        Assert.All(merged.Colors, c => Assert.Equal(0, c.G));
    }

    [Fact]
    public void Double_sided_faces_come_in_opposite_pairs()
    {
        var mesh = new MeshBuilder().AddQuad(Vector3.Zero, Vector3.UnitX, new Vector3(1, 1, 0), Vector3.UnitY, Grey, null, true).Build("glass");
        AssertSound(mesh);
        Assert.Contains(Vector3.UnitZ, mesh.Normals);
        Assert.Contains(-Vector3.UnitZ, mesh.Normals);
    }

    [Fact]
    public void Degenerate_faces_are_dropped()
    {
        // The triangle's three points lie on one line, and the box has no height, so its four
        // sides have no area. Two faces of two triangles remain.
        var mesh = new MeshBuilder().AddTriangle(Vector3.Zero, Vector3.UnitX, 2 * Vector3.UnitX, Grey).AddBox(Vector3.Zero, new Vector3(1, 0, 1), Grey).Build("flat");
        Assert.Equal(4, mesh.TriangleCount); // a flat box keeps only its top and bottom
    }

    /// <summary>
    /// Columns are the shape, whether texture coordinates must be kept, and the vertex count
    /// expected after sharing.
    /// </summary>
    public static TheoryData<string, bool, int> SharedCases => new()
    {
        // One colour: a box's 24 corners are its 8 points; with texture coordinates only the corners where two
        // faces' coordinates happen to agree are shared.
        { "box", false, 8 },
        { "box", true, 20 },
        // Two colours meeting on a face: the seam keeps both colours' corners.
        { "twoColours", false, 16 },
        // The back of a double-sided quad is the same four corners wound the other way.
        { "doubleSided", true, 4 },
        { "rotatedTiled", true, 23 },
    };

    [Theory]
    [MemberData(nameof(SharedCases))]
    public void Shared_corners_draw_the_same_triangles(string kind, bool keepUv, int vertices)
    {
        var b = new MeshBuilder();
        switch (kind)
        {
            case "box": b.AddBox(new Vector3(1, 2, 3), new Vector3(2, 3, 4), Grey); break;
            case "twoColours":
                b.AddBox(Vector3.Zero, Vector3.One, Grey);
                b.AddBox(new Vector3(1, 0, 0), Vector3.One, new Color(1, 0, 0));
                break;
            case "doubleSided": b.AddQuad(Vector3.Zero, Vector3.UnitX, new Vector3(1, 1, 0), Vector3.UnitY, Grey, null, true); break;
            default: b.AddBox(new Vector3(5, 1, -2), new Vector3(6, 3.2f, 4), Quaternion.CreateFromYawPitchRoll(0.7f, 0, 0), Grey, new Vector2(3, 3.2f)); break;
        }
        var plain = b.Build(kind);
        // Built from the same builder as the plain mesh, so Build must leave the collected
        // geometry in place.
        var shared = b.BuildShared(kind, keepUv);
        Assert.Equal(vertices, shared.VertexCount);
        Assert.Equal(plain.Indices.Length, shared.Indices.Length);
        // Sharing may renumber vertices but must keep triangle order, so both index lists are
        // walked in step. Normals are left out: one shared corner can serve faces that point
        // different ways.
        for (int i = 0; i < plain.Indices.Length; i++)
        {
            int p = plain.Indices[i], s = shared.Indices[i];
            Assert.Equal(plain.Positions[p], shared.Positions[s]);
            Assert.Equal(plain.Colors[p], shared.Colors[s]);
            if (keepUv) Assert.Equal(plain.UVs[p], shared.UVs[s]);
        }
        Assert.Equal(plain.BoundsMin, shared.BoundsMin);
        Assert.Equal(plain.BoundsMax, shared.BoundsMax);
    }

    [Fact]
    public void Meshes_past_sixteen_bit_indices_are_refused()
    {
        var b = new MeshBuilder();
        while (b.VertexCount <= MeshBuilder.MaxVertices) b.AddBox(Vector3.Zero, Vector3.One, Grey);
        Assert.Throws<InvalidOperationException>(() => b.Build("huge"));
        // The limit applies here too, although the boxes all coincide and sharing could fold their
        // corners together.
        Assert.Throws<InvalidOperationException>(() => b.BuildShared("huge"));
    }
}
