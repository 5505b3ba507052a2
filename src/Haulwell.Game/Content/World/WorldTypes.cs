using System.Numerics;

namespace Haulwell.Game.Content.World;

/// <summary>Material keys of the world's static geometry. The first five are the shared level materials whose
/// textures the environment looks swap; the rest keep one look.</summary>
public static class MaterialKeys
{
    public const string Cliff = "clif";
    public const string Ground = "ground";
    public const string Road = "road";
    public const string Block = "block";
    public const string Tree = "tree1";
    public const string Kerb = "kerb";
    public const string Metal = "metal";
    public const string Fence = "fence";
    public const string Paint = "paint";
    public const string Glass = "glass";
}

/// <summary>A place on the ground: position (y = 0) and yaw in degrees about +Y; its local +Z is where it faces.</summary>
public readonly record struct GroundPose(Vector2 Position, float Yaw)
{
    public Vector3 Position3 => new(Position.X, 0f, Position.Y);

    public Vector2 Forward => WorldMath.Forward(Yaw);

    /// <summary>A point given in this pose's frame (x = local X, y = local Z), in world xz.</summary>
    public Vector2 ToWorld(Vector2 local) => WorldMath.LocalToWorld(Position, Yaw, local);

    public Vector2 ToLocal(Vector2 world) => WorldMath.WorldToLocal(Position, Yaw, world);

    /// <summary>A pose given in this pose's frame, in world terms.</summary>
    public GroundPose Compose(Vector2 localPosition, float localYaw) =>
        new(ToWorld(localPosition), WorldMath.NormaliseYaw(Yaw + localYaw));
}

/// <summary>An axis-aligned rectangle in some pose's local frame (x = local X, y = local Z).</summary>
public readonly record struct LocalRect(Vector2 Min, Vector2 Max)
{
    public LocalRect(float minX, float minZ, float maxX, float maxZ) : this(new Vector2(minX, minZ), new Vector2(maxX, maxZ)) { }

    public Vector2 Centre => (Min + Max) * 0.5f;

    public Vector2 Size => Max - Min;

    public bool Contains(Vector2 local) =>
        local.X >= Min.X && local.X <= Max.X && local.Y >= Min.Y && local.Y <= Max.Y;

    /// <summary>The rectangle placed by a pose, as an oriented footprint.</summary>
    public Footprint Place(GroundPose pose) => new(pose.ToWorld(Centre), Size * 0.5f, pose.Yaw);
}

/// <summary>An oriented rectangle on the ground: centre, half extents along its local X and Z, yaw.</summary>
public readonly record struct Footprint(Vector2 Centre, Vector2 HalfExtents, float Yaw)
{
    public bool Contains(Vector2 p, float margin = 0f)
    {
        var l = WorldMath.WorldToLocal(Centre, Yaw, p);
        return MathF.Abs(l.X) <= HalfExtents.X + margin && MathF.Abs(l.Y) <= HalfExtents.Y + margin;
    }

    /// <summary>Distance from the rectangle's edge; negative inside.</summary>
    public float SignedDistance(Vector2 p)
    {
        var l = WorldMath.WorldToLocal(Centre, Yaw, p);
        var dx = MathF.Abs(l.X) - HalfExtents.X;
        var dz = MathF.Abs(l.Y) - HalfExtents.Y;
        var outside = new Vector2(MathF.Max(dx, 0f), MathF.Max(dz, 0f)).Length();
        return outside + MathF.Min(MathF.Max(dx, dz), 0f);
    }

    public Vector2[] Corners()
    {
        var ax = WorldMath.LocalToWorld(Vector2.Zero, Yaw, new Vector2(HalfExtents.X, 0f));
        var az = WorldMath.LocalToWorld(Vector2.Zero, Yaw, new Vector2(0f, HalfExtents.Y));
        return [Centre - ax - az, Centre + ax - az, Centre + ax + az, Centre - ax + az];
    }

    /// <summary>Separating-axis test between two oriented rectangles.</summary>
    public bool Overlaps(Footprint other)
    {
        var a = Corners();
        var b = other.Corners();
        ReadOnlySpan<Vector2> axes =
        [
            WorldMath.LocalToWorld(Vector2.Zero, Yaw, Vector2.UnitX), WorldMath.LocalToWorld(Vector2.Zero, Yaw, Vector2.UnitY),
            WorldMath.LocalToWorld(Vector2.Zero, other.Yaw, Vector2.UnitX), WorldMath.LocalToWorld(Vector2.Zero, other.Yaw, Vector2.UnitY),
        ];
        foreach (var axis in axes)
        {
            Project(a, axis, out var aMin, out var aMax);
            Project(b, axis, out var bMin, out var bMax);
            if (aMax <= bMin || bMax <= aMin) return false;
        }
        return true;
    }

    public bool OverlapsCircle(Vector2 centre, float radius) => SignedDistance(centre) < radius;

    private static void Project(Vector2[] corners, Vector2 axis, out float min, out float max)
    {
        min = float.MaxValue;
        max = float.MinValue;
        foreach (var c in corners)
        {
            var d = Vector2.Dot(c, axis);
            min = MathF.Min(min, d);
            max = MathF.Max(max, d);
        }
    }
}

/// <summary>A two-lane road: its centre line (straight pieces and sampled bends) and full width.
/// A loop repeats its first point at the end.</summary>
public sealed record RoadSegment(string Name, IReadOnlyList<Vector2> Points, float Width)
{
    public const int LaneCount = 2;

    public bool IsLoop => Points.Count > 2 && Points[0] == Points[^1];

    public float Length
    {
        get
        {
            var sum = 0f;
            for (var i = 1; i < Points.Count; i++) sum += Vector2.Distance(Points[i - 1], Points[i]);
            return sum;
        }
    }
}

/// <summary>A roundabout: the carriageway is the ring between the radii; traffic circulates with increasing yaw
/// (anticlockwise seen from above), keeping the island on the driver's left.</summary>
public sealed record Roundabout(string Name, Vector2 Centre, float InnerRadius, float OuterRadius)
{
    public float Width => OuterRadius - InnerRadius;
    public float MidRadius => (InnerRadius + OuterRadius) * 0.5f;
}

public enum WorldBoxKind
{
    Ground,
    Building,
    Warehouse,
    Office,
    Shop,
    Cliff,
    Wall,
    Fence,
    Canopy,
    Pillar,
    PumpIsland,
    Pump,
    Kerb,
    Rack,
    Pallets,
    Island,
    Monument,
    Dock,
}

/// <summary>A box of static geometry. Centre is the box's centre (so the bottom is Centre.Y − Size.Y / 2);
/// Size is along the box's local X, Y, Z; yaw in degrees about +Y.</summary>
public sealed record WorldBox(Vector3 Centre, Vector3 Size, float Yaw, WorldBoxKind Kind, string Material, bool Solid)
{
    public float Bottom => Centre.Y - Size.Y * 0.5f;
    public float Top => Centre.Y + Size.Y * 0.5f;
    public Footprint Footprint => new(new Vector2(Centre.X, Centre.Z), new Vector2(Size.X, Size.Z) * 0.5f, Yaw);
}

/// <summary>A tree standing on the ground. Its trunk is solid; the crown is scenery.</summary>
public sealed record TreeSpot(Vector2 Position, float Height, float CrownRadius, float TrunkRadius, int Variant)
{
    public const bool Solid = true;
    public const string Material = MaterialKeys.Tree;
    public Vector3 Base => new(Position.X, 0f, Position.Y);
}

public enum MarkingKind
{
    CentreDash,
    EdgeLine,
    GiveWay,
    BayLine,
    ForkliftBayLine,
    StationBox,
    /// <summary>A letter painted on a lot's aisle, read from its way in.</summary>
    Lettering,
}

/// <summary>A painted flat quad lying on the surface: Size.X across, Size.Y along its local +Z; yaw about +Y.</summary>
public sealed record Marking(Vector3 Centre, Vector2 Size, float Yaw, MarkingKind Kind, string Colour)
{
    /// <summary>Height of paint above the road so it never fights the surface.</summary>
    public const float Lift = 0.02f;
}

public enum PavedAreaKind
{
    DepotYard,
    LoadingYard,
    ParkingLot,
    FuelForecourt,
}

/// <summary>A paved rectangle off a road (yard, lot, forecourt); drivable like the road.</summary>
public sealed record PavedArea(string Name, PavedAreaKind Kind, Footprint Area)
{
    public const string Material = MaterialKeys.Road;
}

public enum ParkingBayKind
{
    Truck,
    Car,
    Forklift,
    DepotSlot,
}

/// <summary>A marked bay. The vehicle standing in it faces the bay's +Z; Width across, Length along.</summary>
public sealed record ParkingBay(string Lot, ParkingBayKind Kind, GroundPose Centre, float Width, float Length)
{
    public Footprint Area => new(Centre.Position, new Vector2(Width, Length) * 0.5f, Centre.Yaw);
}

/// <summary>A walled loading yard in front of a warehouse: a station spot (where the tractor stands, trailer behind),
/// the forklift work area behind the trailer, a forklift bay, and the gate on the road.</summary>
public sealed record YardSite(string Name, GroundPose Spot, GroundPose ForkliftBay, Vector2 Gate, Footprint Yard);

/// <summary>A fuel station: pump places (where the tractor stands while refuelling) and its gate on the road.</summary>
public sealed record FuelStation(string Name, IReadOnlyList<GroundPose> PumpPlaces, Vector2 Gate, Footprint Forecourt);

/// <summary>A truck lot: its marked bays as tractor places (the tractor near the bay's head) and its gate.</summary>
public sealed record TruckLot(string Name, IReadOnlyList<GroundPose> BayPlaces, Vector2 Gate, Footprint Lot);

/// <summary>A haulage depot: a yard with start slots (tractor places facing the gate) and its gate.</summary>
public sealed record Depot(string Name, IReadOnlyList<GroundPose> StartSlots, Vector2 Gate, Footprint Yard);

/// <summary>A named part of the map, for orientation.</summary>
public sealed record District(string Name, Vector2 Min, Vector2 Max, string Description);
