namespace Haulwell.Engine;

/// <summary>RGBA8 texture generated in code. Pixels are row-major from the top row.</summary>
public sealed class Texture2D
{
    static int s_nextId;

    public int Id { get; } = Interlocked.Increment(ref s_nextId);
    public string Name { get; }
    public int Width { get; }
    public int Height { get; }
    /// <summary>Packed RGBA, R in the low byte.</summary>
    public uint[] Pixels { get; }
    public bool Repeat { get; set; } = true;
    public bool Filter { get; set; } = true;
    public int Version { get; private set; }

    public Texture2D(string name, int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width));
        Name = name; Width = width; Height = height; Pixels = new uint[width * height];
    }

    public void SetPixel(int x, int y, Color c) => Pixels[y * Width + x] = c.ToRgba32();
    public Color GetPixel(int x, int y)
    {
        var p = Pixels[y * Width + x];
        return Color.FromBytes((byte)p, (byte)(p >> 8), (byte)(p >> 16), (byte)(p >> 24));
    }
    /// <summary>Call after changing pixels so the backend uploads them again.</summary>
    public void Apply() => Version++;
}

/// <summary>A rectangle of a texture used by UI images. A null texture draws as a plain colour.</summary>
public sealed class Sprite
{
    public string Name { get; }
    public Texture2D? Texture { get; }
    public Sprite(string name, Texture2D? texture) { Name = name; Texture = texture; }
}
