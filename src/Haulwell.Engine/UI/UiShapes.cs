using System.Numerics;

namespace Haulwell.Engine;

public enum UiShapeKind : byte
{
    /// <summary>Connected segments of <see cref="UiShape.Width"/>, with round joints.</summary>
    Polyline,
    /// <summary>A filled convex polygon.</summary>
    Polygon,
    /// <summary>A filled disc: its first point is the centre, <see cref="UiShape.Width"/> the radius.</summary>
    Disc,
    /// <summary>A circle's outline: centre, radius in <see cref="UiShape.Width"/>, line width in <see cref="UiShape.Extra"/>.</summary>
    Ring,
}

/// <summary>One shape of a <see cref="UiShapes"/>: a run of its points.</summary>
public readonly record struct UiShape(UiShapeKind Kind, int Start, int Count, Color Color, float Width, float Extra, bool InView);

/// <summary>
/// Vector drawing in a UI rectangle, clipped to it: lines, polygons and discs, either in the rectangle's own
/// reference units (from its centre, y down) or in a 2D view that is panned, turned and zoomed (a map). The owner
/// refills the shapes when they change; the storage is kept, so refilling allocates nothing once it is big enough.
/// </summary>
public sealed class UiShapes : UiGraphic
{
    Vector2[] _points;
    UiShape[] _shapes;

    public UiShapes(int pointCapacity = 256, int shapeCapacity = 64)
    {
        RaycastTarget = false;
        _points = new Vector2[pointCapacity];
        _shapes = new UiShape[shapeCapacity];
    }

    /// <summary>The view's point drawn at the rectangle's centre.</summary>
    public Vector2 ViewCentre { get; set; }
    /// <summary>Reference units per view unit.</summary>
    public float ViewScale { get; set; } = 1f;
    /// <summary>Turn of the view, radians, applied after the axes below.</summary>
    public float ViewRotation { get; set; }
    /// <summary>Where the view's +x and +y point on the screen before the turn (screen y is down).</summary>
    public Vector2 ViewAxisX { get; set; } = Vector2.UnitX;
    public Vector2 ViewAxisY { get; set; } = Vector2.UnitY;

    /// <summary>
    /// The shapes change seldom while the view pans, turns and zooms over them (a map's ground): the drawer may paint
    /// the view's shapes once into an image and move and turn that, painting it again only when the shapes, the zoom
    /// or the size change or the view leaves what it holds. Shapes not in the view are drawn each time, on top.
    /// </summary>
    public bool Still { get; set; }

    public int PointCount { get; private set; }
    public int ShapeCount { get; private set; }
    public ReadOnlySpan<Vector2> Points => _points.AsSpan(0, PointCount);
    public ReadOnlySpan<UiShape> Shapes => _shapes.AsSpan(0, ShapeCount);
    /// <summary>Bumped by every change, so a drawer may cache what it made of the shapes.</summary>
    public int Version { get; private set; }

    public void Clear()
    {
        PointCount = 0;
        ShapeCount = 0;
        Version++;
    }

    public void AddPolyline(ReadOnlySpan<Vector2> points, Color color, float width, bool inView = true) =>
        Add(UiShapeKind.Polyline, points, color, width, 0f, inView);

    public void AddPolygon(ReadOnlySpan<Vector2> points, Color color, bool inView = true) =>
        Add(UiShapeKind.Polygon, points, color, 0f, 0f, inView);

    public void AddDisc(Vector2 centre, float radius, Color color, bool inView = true) =>
        Add(UiShapeKind.Disc, new ReadOnlySpan<Vector2>(in centre), color, radius, 0f, inView);

    public void AddRing(Vector2 centre, float radius, float lineWidth, Color color, bool inView = true) =>
        Add(UiShapeKind.Ring, new ReadOnlySpan<Vector2>(in centre), color, radius, lineWidth, inView);

    void Add(UiShapeKind kind, ReadOnlySpan<Vector2> points, Color color, float width, float extra, bool inView)
    {
        if (points.Length == 0) return;
        if (PointCount + points.Length > _points.Length) Array.Resize(ref _points, Math.Max(_points.Length * 2, PointCount + points.Length));
        if (ShapeCount == _shapes.Length) Array.Resize(ref _shapes, _shapes.Length * 2);
        points.CopyTo(_points.AsSpan(PointCount));
        _shapes[ShapeCount++] = new UiShape(kind, PointCount, points.Length, color, width, extra, inView);
        PointCount += points.Length;
        Version++;
    }

    /// <summary>Where a view point lands, in reference units from the rectangle's centre.</summary>
    public Vector2 ViewToLocal(Vector2 p)
    {
        var d = (p - ViewCentre) * ViewScale;
        var s = ViewAxisX * d.X + ViewAxisY * d.Y;
        var (sin, cos) = MathF.SinCos(ViewRotation);
        return new Vector2(s.X * cos - s.Y * sin, s.X * sin + s.Y * cos);
    }

    /// <summary>The view point under a point given in reference units from the rectangle's centre.</summary>
    public Vector2 LocalToView(Vector2 local)
    {
        var (sin, cos) = MathF.SinCos(-ViewRotation);
        var s = new Vector2(local.X * cos - local.Y * sin, local.X * sin + local.Y * cos);
        // Invert the 2×2 of the axes.
        var det = ViewAxisX.X * ViewAxisY.Y - ViewAxisY.X * ViewAxisX.Y;
        if (MathF.Abs(det) < 1e-9f || ViewScale == 0f) return ViewCentre;
        var dx = (s.X * ViewAxisY.Y - ViewAxisY.X * s.Y) / det;
        var dy = (ViewAxisX.X * s.Y - s.X * ViewAxisX.Y) / det;
        return ViewCentre + new Vector2(dx, dy) / ViewScale;
    }
}
