using System.Numerics;
using Haulwell.Desktop.Rendering;
using Haulwell.Engine;
using Raylib_cs;
using EColor = Haulwell.Engine.Color;

namespace Haulwell.Desktop.Ui;

/// <summary>
/// Sends UI shapes to rlgl's 2D batch: colour from a vertical gradient over the shape's box, alpha times
/// coverage, and texture coordinates spanning the box.
/// </summary>
public sealed class UiPainter : ITriangleSink
{
    readonly UiGeometry _geometry = new();
    Rect _box;
    EColor _top, _bottom;
    bool _gradient, _textured;
    // What rlgl holds as its current colour and texture coordinate, as far as this painter knows.
    uint _sentColor;
    bool _colorSent, _sentCentreUv;

    public UiGeometry Geometry => _geometry;
    /// <summary>Triangles sent since the count was last reset (the verbose log reports them).</summary>
    public long Triangles { get; set; }

    /// <summary>A rounded box in one colour, or a vertical gradient from <paramref name="top"/> to <paramref name="bottom"/>.</summary>
    public void FillBox(Rect r, float radius, EColor top, EColor? bottom = null, in FillRegion fill = default, uint texture = 0, bool antialias = true)
    {
        if (r.Width <= 0 || r.Height <= 0) return;
        Begin(r, top, bottom, texture);
        _geometry.Fill(r, radius, antialias, fill, this);
        End();
    }

    /// <summary>A hard-edged box showing only the part of <paramref name="fillBounds"/> that the fill shows.</summary>
    public void FillClipped(Rect r, Rect fillBounds, EColor color, in FillRegion fill)
    {
        if (r.Width <= 0 || r.Height <= 0) return;
        Begin(fillBounds, color, null, 0);
        _geometry.Fill(r, 0, false, fill, fillBounds, this);
        End();
    }

    public void OutlineBox(Rect r, float radius, float width, EColor color, in FillRegion fill = default)
    {
        if (r.Width <= 0 || r.Height <= 0 || width <= 0) return;
        Begin(r, color, null, 0);
        _geometry.Outline(r, radius, width, fill, this);
        End();
    }

    void Begin(Rect box, EColor top, EColor? bottom, uint texture)
    {
        _box = box;
        _top = top;
        _gradient = bottom.HasValue;
        _bottom = bottom ?? top;
        _textured = texture != 0;
        // Triangles go in as triangles (as quads with a repeated corner they cost twice the vertex work, which
        // software GL does on one thread). rlgl's Begin with a new mode resets the entry's texture to the
        // default, and a texture change opens an entry in the default quads mode, so the texture is set on
        // both sides of Begin: whatever the previous entry was, the shape lands in a triangles entry with
        // its texture, and runs of shapes with one texture share an entry.
        // Text and other drawing in between change rlgl's current colour and coordinate: send them afresh.
        _colorSent = false;
        _sentCentreUv = false;
        var id = texture != 0 ? texture : Rlgl.GetTextureIdDefault();
        Rlgl.SetTexture(id);
        Rlgl.Begin(DrawMode.Triangles);
        Rlgl.SetTexture(id);
    }

    static void End()
    {
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    public void Triangle(in ShapeVertex a, in ShapeVertex b, in ShapeVertex c)
    {
        // Keep the batch from splitting a triangle; when full, rlgl flushes and carries on in the same mode.
        Rlgl.CheckRenderBatchLimit(3);
        Triangles++;
        Vertex(a); Vertex(b); Vertex(c);
    }

    void Vertex(in ShapeVertex v)
    {
        // rlgl keeps the colour and texture coordinate as state for the next vertex: send them only on a
        // change (most vertices of a shape share both), as each call into the native side costs.
        var col = _top;
        if (_gradient && _box.Height > 0)
            col = EColor.Lerp(_top, _bottom, (v.P.Y - _box.Y) / _box.Height);
        var packed = (uint)Colors.ToByte(col.R) | (uint)Colors.ToByte(col.G) << 8 | (uint)Colors.ToByte(col.B) << 16
                     | (uint)Colors.ToByte(col.A * v.Coverage) << 24;
        if (!_colorSent || packed != _sentColor)
        {
            _colorSent = true;
            Rlgl.Color4ub((byte)packed, (byte)(packed >> 8), (byte)(packed >> 16), (byte)(packed >> 24));
            _sentColor = packed;
        }
        if (_textured)
        {
            var u = Math.Clamp((v.P.X - _box.X) / MathF.Max(_box.Width, 1e-3f), 0f, 1f);
            var t = Math.Clamp((v.P.Y - _box.Y) / MathF.Max(_box.Height, 1e-3f), 0f, 1f);
            Rlgl.TexCoord2f(u, t);
        }
        else if (!_sentCentreUv)
        {
            Rlgl.TexCoord2f(0.5f, 0.5f);
            _sentCentreUv = true;
        }
        Rlgl.Vertex2f(v.P.X, v.P.Y);
    }

    /// <summary>Snaps a box's edges to whole pixels (hard-edged boxes look crisp that way).</summary>
    public static Rect Snap(Rect r)
    {
        var x0 = MathF.Round(r.X); var y0 = MathF.Round(r.Y);
        var x1 = MathF.Round(r.Right); var y1 = MathF.Round(r.Bottom);
        return new Rect(x0, y0, MathF.Max(0, x1 - x0), MathF.Max(0, y1 - y0));
    }
}
