/*
 * Assertions and measurements on a finished Mesh, used by the builder and model tests. AssertSound
 * covers what any mesh must satisfy, while AssertOutward and Volume make sense only for closed
 * solids. They all walk the index list three at a time and take the cross product of two edges or
 * corners, so counter-clockwise winding seen from outside counts as positive throughout.
 */
using System.Numerics;
using Haulwell.Engine;
using Haulwell.Game.Content.Art;
using Xunit;

namespace Haulwell.Game.Tests.Art;

/// <summary>Checks every generated mesh has to pass before a renderer can trust it.</summary>
static class MeshChecks
{
    /// <summary>Finite data, indices in range, no zero-area triangles, and vertex normals that agree with the winding.</summary>
    public static void AssertSound(Mesh mesh)
    {
        Assert.True(mesh.VertexCount <= MeshBuilder.MaxVertices, $"{mesh.Name}: {mesh.VertexCount} vertices");
        Assert.Equal(0, mesh.Indices.Length % 3);
        for (int i = 0; i < mesh.VertexCount; i++)
        {
            var p = mesh.Positions[i]; var n = mesh.Normals[i]; var uv = mesh.UVs[i]; var c = mesh.Colors[i];
            Assert.True(float.IsFinite(p.X) && float.IsFinite(p.Y) && float.IsFinite(p.Z), $"{mesh.Name}: position {i} is {p}");
            // Written as a less-than test so that a NaN normal fails too, because comparisons with
            // NaN are false.
            Assert.True(MathF.Abs(n.Length() - 1) < 1e-3f, $"{mesh.Name}: normal {i} is {n}");
            Assert.True(float.IsFinite(uv.X) && float.IsFinite(uv.Y), $"{mesh.Name}: uv {i} is {uv}");
            Assert.True(c.R is >= 0 and <= 1 && c.G is >= 0 and <= 1 && c.B is >= 0 and <= 1 && c.A is >= 0 and <= 1, $"{mesh.Name}: colour {i} is {c}");
        }
        for (int t = 0; t < mesh.Indices.Length; t += 3)
        {
            int a = mesh.Indices[t], b = mesh.Indices[t + 1], c = mesh.Indices[t + 2];
            // Comes before the positions are read, so a bad index is reported with its mesh and
            // triangle instead of as an array exception.
            Assert.True(a < mesh.VertexCount && b < mesh.VertexCount && c < mesh.VertexCount, $"{mesh.Name}: triangle {t / 3} indexes past the vertices");
            // The length of this vector is twice the triangle's area and its direction follows the
            // winding. The length check has to precede the division below.
            var cross = Vector3.Cross(mesh.Positions[b] - mesh.Positions[a], mesh.Positions[c] - mesh.Positions[a]);
            float len = cross.Length();
            Assert.True(len > 1e-9f, $"{mesh.Name}: triangle {t / 3} has no area");
            var face = cross / len;
            // A dot product of 0.3 allows about 72° between face and vertex normal, which leaves
            // room for smooth shading on coarse round shapes but rejects reversed triangles.
            foreach (var v in new[] { a, b, c })
                Assert.True(Vector3.Dot(face, mesh.Normals[v]) > 0.3f, $"{mesh.Name}: triangle {t / 3} winds against its normals");
        }
    }

    /// <summary>For a convex closed solid: every face looks away from <paramref name="centre"/>.</summary>
    public static void AssertOutward(Mesh mesh, Vector3 centre)
    {
        for (int t = 0; t < mesh.Indices.Length; t += 3)
        {
            var a = mesh.Positions[mesh.Indices[t]]; var b = mesh.Positions[mesh.Indices[t + 1]]; var c = mesh.Positions[mesh.Indices[t + 2]];
            var n = Vector3.Cross(b - a, c - a);
            var mid = (a + b + c) / 3;
            // Only the sign matters, so the normal is not scaled to unit length. A centre lying in
            // a face's plane gives zero and fails.
            Assert.True(Vector3.Dot(n, mid - centre) > 0, $"{mesh.Name}: triangle {t / 3} faces inwards");
        }
    }

    /// <summary>Total surface area.</summary>
    public static float Area(Mesh mesh)
    {
        float s = 0;
        for (int t = 0; t < mesh.Indices.Length; t += 3)
        {
            var a = mesh.Positions[mesh.Indices[t]]; var b = mesh.Positions[mesh.Indices[t + 1]]; var c = mesh.Positions[mesh.Indices[t + 2]];
            s += Vector3.Cross(b - a, c - a).Length() / 2;
        }
        return s;
    }

    /// <summary>Signed volume enclosed by a closed mesh (positive when its faces look outwards).</summary>
    public static float Volume(Mesh mesh)
    {
        float v = 0;
        for (int t = 0; t < mesh.Indices.Length; t += 3)
        {
            var a = mesh.Positions[mesh.Indices[t]]; var b = mesh.Positions[mesh.Indices[t + 1]]; var c = mesh.Positions[mesh.Indices[t + 2]];
            // Signed volume of the tetrahedron from the origin to the triangle: corners on the
            // three axes at distance 1 give 1/6. Over a closed mesh the parts outside cancel, so
            // the position of the origin does not matter, but a hole makes the sum meaningless.
            v += Vector3.Dot(a, Vector3.Cross(b, c)) / 6;
        }
        return v;
    }

    /// <summary>
    /// The tolerance is absolute and inclusive; callers wanting a relative one scale it themselves.
    /// A NaN value fails.
    /// </summary>
    public static void AssertNear(float expected, float actual, float tolerance, string what) =>
        Assert.True(MathF.Abs(expected - actual) <= tolerance, $"{what}: expected {expected} ± {tolerance}, got {actual}");
}
