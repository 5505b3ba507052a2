using System.Globalization;
using System.Text;

namespace Haulwell.Engine;

public enum GraphicsQuality { Low, Medium, High }

/// <summary>A fullscreen resolution the monitor offers.</summary>
public readonly record struct DisplayMode(int Width, int Height, int RefreshRate = 0)
{
    public string Name => RefreshRate > 0
        ? string.Create(CultureInfo.InvariantCulture, $"{Width} x {Height}, {RefreshRate} Hz")
        : string.Create(CultureInfo.InvariantCulture, $"{Width} x {Height}");
}

/// <summary>
/// The player's graphics choices. The game stores them; the desktop applies every change at once (it watches
/// <see cref="Version"/>) and lists the monitor's modes in <see cref="Modes"/>.
/// </summary>
public sealed class GraphicsSettings
{
    public static readonly int[] FrameCaps = [30, 60, 120, 0];

    bool _fullscreen, _vsync = true, _msaa;
    int _width, _height, _frameCap = 60;
    GraphicsQuality _quality = GraphicsQuality.High;

    public int Version { get; private set; }
    /// <summary>Raised by every change the player or the desktop makes (not by <see cref="Load"/>).</summary>
    public event Action? Changed;
    void Bump() { Version++; Changed?.Invoke(); }

    public bool Fullscreen { get => _fullscreen; set { if (_fullscreen != value) { _fullscreen = value; Bump(); } } }
    /// <summary>The fullscreen resolution; 0 × 0 is the desktop's own.</summary>
    public int FullscreenWidth => _width;
    public int FullscreenHeight => _height;
    public void SetResolution(int width, int height)
    {
        if (width < 0 || height < 0) throw new ArgumentOutOfRangeException(nameof(width));
        if (_width == width && _height == height) return;
        _width = width; _height = height; Bump();
    }
    public bool VSync { get => _vsync; set { if (_vsync != value) { _vsync = value; Bump(); } } }
    /// <summary>Frames per second at most; 0 is no cap.</summary>
    public int FrameCap
    {
        get => _frameCap;
        set
        {
            if (Array.IndexOf(FrameCaps, value) < 0) throw new ArgumentOutOfRangeException(nameof(value), value, "30, 60, 120 or 0");
            if (_frameCap != value) { _frameCap = value; Bump(); }
        }
    }
    /// <summary>4× multisampling of the 3D view.</summary>
    public bool Msaa { get => _msaa; set { if (_msaa != value) { _msaa = value; Bump(); } } }
    public GraphicsQuality Quality { get => _quality; set { if (_quality != value) { _quality = value; Bump(); } } }

    /// <summary>How far the level's cameras draw, metres.</summary>
    public float DrawDistance => _quality switch { GraphicsQuality.Low => 600f, GraphicsQuality.Medium => 1000f, _ => 1500f };
    /// <summary>Map cells within this distance draw their detailed trees and props, metres.</summary>
    public float DetailDistance => _quality switch { GraphicsQuality.Low => 110f, GraphicsQuality.Medium => 160f, _ => 210f };

    /// <summary>The monitor's fullscreen modes, largest first (the desktop fills it; empty with no window).</summary>
    public List<DisplayMode> Modes { get; } = new();

    /// <summary>"fullscreen=0;width=0;height=0;vsync=1;cap=60;msaa=0;quality=High".</summary>
    public string Save() => string.Create(CultureInfo.InvariantCulture,
        $"fullscreen={(_fullscreen ? 1 : 0)};width={_width};height={_height};vsync={(_vsync ? 1 : 0)};cap={_frameCap};msaa={(_msaa ? 1 : 0)};quality={_quality}");

    /// <summary>Reads what <see cref="Save"/> wrote; anything missing or unreadable keeps its default. Returns the entries skipped.</summary>
    public int Load(string? text)
    {
        _fullscreen = false; _vsync = true; _msaa = false; _width = _height = 0; _frameCap = 60; _quality = GraphicsQuality.High;
        var skipped = 0;
        foreach (var part in (text ?? "").Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            var eq = part.IndexOf('=');
            var key = eq < 0 ? part : part[..eq];
            var value = eq < 0 ? "" : part[(eq + 1)..];
            var ok = int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n);
            switch (key)
            {
                case "fullscreen" when ok && n is 0 or 1: _fullscreen = n == 1; break;
                case "width" when ok && n is >= 0 and <= 16384: _width = n; break;
                case "height" when ok && n is >= 0 and <= 16384: _height = n; break;
                case "vsync" when ok && n is 0 or 1: _vsync = n == 1; break;
                case "cap" when ok && Array.IndexOf(FrameCaps, n) >= 0: _frameCap = n; break;
                case "msaa" when ok && n is 0 or 1: _msaa = n == 1; break;
                case "quality" when Enum.TryParse<GraphicsQuality>(value, out var q) && Enum.IsDefined(q): _quality = q; break;
                default: skipped++; break;
            }
        }
        if (_width == 0 || _height == 0) _width = _height = 0;
        Version++;
        return skipped;
    }
}
