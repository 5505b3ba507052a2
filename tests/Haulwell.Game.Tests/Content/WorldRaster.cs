/*
 * Turns the map into a grid of open and closed cells so that tests can ask what a vehicle can
 * reach. Drivable opens cells first and then closes those near obstacles, Fill spreads from a
 * start cell, and Reached looks up a point in the result. The grid and the fill result share one
 * index, z * Size + x. A separate helper samples points over a placed rectangle for overlap
 * checks.
 */
using System.Numerics;
using Haulwell.Game.Content.World;

namespace Haulwell.Game.Tests.Content;

/// <summary>The map on a 2 m grid, for "can a vehicle get from here to there" questions.</summary>
internal sealed class WorldRaster
{
    public const float Cell = 2f;
    public const float Origin = -WorldLayout.GroundHalfSize;
    public static readonly int Size = (int)(2f * WorldLayout.GroundHalfSize / Cell);

    private readonly bool[] _open;

    private WorldRaster(bool[] open) => _open = open;

    /// <summary>Cells a vehicle of the given half width can stand on: not within that distance of anything solid
    /// below <see cref="PlaceFootprints.Clearance"/>, and on pavement when asked.</summary>
    public static WorldRaster Drivable(WorldLayout world, float halfWidth, bool pavedOnly)
    {
        var open = new bool[Size * Size];
        for (var z = 0; z < Size; z++)
        for (var x = 0; x < Size; x++)
            open[z * Size + x] = !pavedOnly || world.IsOnPavement(CentreOf(x, z));

        foreach (var b in world.Boxes)
        {
            // Boxes almost flush with the ground, or high enough to pass beneath, do not stop a
            // vehicle.
            if (!b.Solid || b.Kind == WorldBoxKind.Ground || b.Top <= 0.05f || b.Bottom >= PlaceFootprints.Clearance) continue;
            var f = b.Footprint;
            // Half the diagonal covers the box at any yaw, and the half width adds the vehicle's
            // room.
            var reach = f.HalfExtents.Length() + halfWidth;
            Block(open, f.Centre, reach, p => f.SignedDistance(p) < halfWidth);
        }
        foreach (var t in world.Trees)
            Block(open, t.Position, t.TrunkRadius + halfWidth, p => Vector2.Distance(p, t.Position) < t.TrunkRadius + halfWidth);
        return new WorldRaster(open);
    }

    public static Vector2 CentreOf(int x, int z) => new(Origin + (x + 0.5f) * Cell, Origin + (z + 0.5f) * Cell);

    /// <summary>
    /// Floor matters below the origin: half a metre outside gives -0.25 and so cell -1, where a
    /// plain cast would give 0. The result is not limited to the grid.
    /// </summary>
    public static (int X, int Z) CellOf(Vector2 p) => ((int)MathF.Floor((p.X - Origin) / Cell), (int)MathF.Floor((p.Y - Origin) / Cell));

    /// <summary>
    /// Points off the grid count as closed.
    /// </summary>
    public bool IsOpen(Vector2 p)
    {
        var (x, z) = CellOf(p);
        return x >= 0 && z >= 0 && x < Size && z < Size && _open[z * Size + x];
    }

    /// <summary>Every open cell connected to the start through open cells (4-neighbours).</summary>
    public bool[] Fill(Vector2 start)
    {
        var reached = new bool[Size * Size];
        var (sx, sz) = CellOf(start);
        // The start must lie on the grid. A closed start throws, since an almost empty result
        // could make a test pass for nothing.
        if (!_open[sz * Size + sx]) throw new InvalidOperationException($"fill starts on a closed cell at {start}");
        var queue = new Queue<int>();
        queue.Enqueue(sz * Size + sx);
        reached[sz * Size + sx] = true;
        while (queue.TryDequeue(out var i))
        {
            var x = i % Size;
            var z = i / Size;
            Visit(x + 1, z);
            Visit(x - 1, z);
            Visit(x, z + 1);
            Visit(x, z - 1);
        }
        return reached;

        void Visit(int x, int z)
        {
            // Checked before indexing, because x = -1 would otherwise land on the last cell of the
            // row before.
            if (x < 0 || z < 0 || x >= Size || z >= Size) return;
            var j = z * Size + x;
            if (reached[j] || !_open[j]) return;
            // Marked when queued rather than when taken out, so no cell is queued twice.
            reached[j] = true;
            queue.Enqueue(j);
        }
    }

    /// <summary>
    /// Takes an array from Fill and a point on the grid; unlike IsOpen it does no range check.
    /// </summary>
    public static bool Reached(bool[] reached, Vector2 p)
    {
        var (x, z) = CellOf(p);
        return reached[z * Size + x];
    }

    /// <summary>
    /// Tests only cells in the square of the given reach, clipped to the grid, so reach must cover
    /// all that inside accepts. It only closes cells, so the order of obstacles does not matter.
    /// </summary>
    private static void Block(bool[] open, Vector2 centre, float reach, Func<Vector2, bool> inside)
    {
        var (x0, z0) = CellOf(centre - new Vector2(reach));
        var (x1, z1) = CellOf(centre + new Vector2(reach));
        for (var z = Math.Max(z0, 0); z <= Math.Min(z1, Size - 1); z++)
        for (var x = Math.Max(x0, 0); x <= Math.Min(x1, Size - 1); x++)
            if (inside(CentreOf(x, z))) open[z * Size + x] = false;
    }
}

internal static class FootprintSampling
{
    /// <summary>Points covering a local rectangle placed by a pose, edges included, at most <paramref name="step"/> apart.</summary>
    public static IEnumerable<Vector2> Points(GroundPose pose, LocalRect rect, float step = 1f)
    {
        // Rounding up keeps the spacing within the step along each side: 5 m at a step of 2 gives
        // three gaps of 1.67 m. At least one gap avoids dividing by zero for a side of no length.
        var nx = Math.Max(1, (int)MathF.Ceiling(rect.Size.X / step));
        var nz = Math.Max(1, (int)MathF.Ceiling(rect.Size.Y / step));
        for (var i = 0; i <= nx; i++)
        for (var k = 0; k <= nz; k++)
            yield return pose.ToWorld(new Vector2(rect.Min.X + rect.Size.X * i / nx, rect.Min.Y + rect.Size.Y * k / nz));
    }
}
