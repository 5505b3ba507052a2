using Haulwell.Engine;
using Raylib_cs;

namespace Haulwell.Desktop.Ui;

/// <summary>A font rasterized at one pixel size.</summary>
public sealed unsafe class FontFace
{
    readonly float[] _advance = new float[0x2800];
    readonly Dictionary<int, float> _advanceHigh = new();
    readonly float _fallbackAdvance;

    public Font Font { get; }
    public int BaseSize { get; }
    public bool IsBuiltIn { get; }
    internal long LastUsedFrame;

    internal FontFace(Font font, bool builtIn)
    {
        Font = font; BaseSize = Math.Max(1, font.BaseSize); IsBuiltIn = builtIn;
        for (var i = 0; i < font.GlyphCount; i++)
        {
            var g = font.Glyphs[i];
            var adv = g.AdvanceX != 0 ? g.AdvanceX : font.Recs[i].Width;
            if (g.Value >= 0 && g.Value < _advance.Length) _advance[g.Value] = adv;
            else _advanceHigh[g.Value] = adv;
        }
        _fallbackAdvance = _advance['?'] > 0 ? _advance['?'] : BaseSize * 0.5f;
    }

    /// <summary>Advance in the font's own pixels (multiply by size / <see cref="BaseSize"/>).</summary>
    public float Advance(int codepoint)
    {
        if (codepoint >= 0 && codepoint < _advance.Length)
        {
            var a = _advance[codepoint];
            return a > 0 || codepoint == 0 ? a : _fallbackAdvance;
        }
        return _advanceHigh.TryGetValue(codepoint, out var h) ? h : _fallbackAdvance;
    }
}

/// <summary>Advance widths of a face drawn at a given size.</summary>
public readonly struct ScaledMetrics : IGlyphMetrics
{
    readonly FontFace _face;
    readonly float _scale;
    public ScaledMetrics(FontFace face, float size) { _face = face; _scale = size / face.BaseSize; }
    public float Advance(int codepoint) => _face.Advance(codepoint) * _scale;
}

/// <summary>
/// DejaVu Sans and Sans Bold rasterized per pixel size, so text is sharp at every window size. Small sizes
/// get their own exact raster; above 40 px sizes share rasters a few per cent apart, drawn down to the exact
/// size. A missing font file is logged once and the built-in font stands in.
/// </summary>
public sealed class FontCache : IDisposable
{
    public const string RegularFile = "DejaVuSans.ttf";
    public const string BoldFile = "DejaVuSans-Bold.ttf";
    const int MaxFaces = 40;

    static readonly int[] s_codepoints = BuildCodepoints();

    readonly DevLog _log;
    readonly byte[]? _regular, _bold;
    readonly Dictionary<int, FontFace> _faces = new();
    readonly List<int> _evict = new();
    FontFace? _builtIn;
    long _frame;

    public FontCache(string folder, DevLog log)
    {
        _log = log;
        _regular = Read(Path.Combine(folder, RegularFile));
        _bold = Read(Path.Combine(folder, BoldFile)) ?? _regular;
    }

    byte[]? Read(string path)
    {
        try { return File.ReadAllBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Write($"Font file missing or unreadable: {path} ({e.Message}); text uses the built-in font");
            return null;
        }
    }

    public bool HasTrueType => _regular != null;

    /// <summary>The raster size used for text drawn at <paramref name="pixelSize"/>.</summary>
    public static int RasterSize(float pixelSize)
    {
        if (pixelSize <= 40f) return Math.Max(6, (int)MathF.Round(pixelSize));
        // Steps of 6 %: 40, 43, 45, 48 ... so text is never drawn more than one step down from its raster.
        var k = (int)MathF.Floor(MathF.Log(pixelSize / 40f) / MathF.Log(1.06f));
        while (40f * MathF.Pow(1.06f, k) < pixelSize) k++;
        return (int)MathF.Ceiling(40f * MathF.Pow(1.06f, k) - 1e-3f);
    }

    public void BeginFrame(long frame)
    {
        _frame = frame;
        if (_faces.Count <= MaxFaces) return;
        _evict.Clear();
        foreach (var (key, f) in _faces) if (f.LastUsedFrame < frame - 2) _evict.Add(key);
        _evict.Sort((a, b) => _faces[a].LastUsedFrame.CompareTo(_faces[b].LastUsedFrame));
        for (var i = 0; i < _evict.Count && _faces.Count > MaxFaces; i++)
        {
            var f = _faces[_evict[i]];
            if (!f.IsBuiltIn) Raylib.UnloadFont(f.Font);
            _faces.Remove(_evict[i]);
        }
    }

    public FontFace Get(bool bold, float pixelSize)
    {
        var data = bold ? _bold : _regular;
        if (data == null) return BuiltIn();
        var size = Math.Min(RasterSize(pixelSize), 512);
        var key = size * 2 + (bold ? 1 : 0);
        if (!_faces.TryGetValue(key, out var face))
        {
            var font = Raylib.LoadFontFromMemory(".ttf", data, size, s_codepoints, s_codepoints.Length);
            if (font.GlyphCount == 0 || font.Texture.Id == 0)
            {
                _log.Write($"Font could not be rasterized at {size} px; text at that size uses the built-in font");
                face = BuiltIn();
            }
            else
            {
                Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
                face = new FontFace(font, false);
            }
            _faces[key] = face;
        }
        face.LastUsedFrame = _frame;
        return face;
    }

    FontFace BuiltIn() => _builtIn ??= new FontFace(Raylib.GetFontDefault(), true);

    static int[] BuildCodepoints()
    {
        var list = new List<int>();
        for (var c = 32; c < 127; c++) list.Add(c);
        for (var c = 160; c < 256; c++) list.Add(c);
        list.AddRange([0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2122,
            0x2190, 0x2191, 0x2192, 0x2193, 0x25B6, 0x25C0, 0x2605, 0x2713, 0x2715, 0x2212]);
        return list.ToArray();
    }

    public void Dispose()
    {
        foreach (var f in _faces.Values) if (!f.IsBuiltIn) Raylib.UnloadFont(f.Font);
        _faces.Clear();
    }
}
