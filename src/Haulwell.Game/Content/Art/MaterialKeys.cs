using Haulwell.Engine;

namespace Haulwell.Game.Content.Art;

/// <summary>
/// Material keys that model nodes use. Every material multiplies texture × vertex colour × its own tint; colour detail lives
/// in the vertex colours, so one material per kind of surface is enough.
/// </summary>
public static class MaterialKeys
{
    /// <summary>Opaque, lit, vertex colours only (plastics, frames, chassis, props).</summary>
    public const string Body = "body";
    /// <summary>Vehicle paint: near-white vertex colours, the material tint is the chosen paint colour.</summary>
    public const string Paint = "paint";
    /// <summary>Trailer livery: textured with <see cref="Textures.TrailerLivery"/>; UVs follow <see cref="Textures.LiverySideRect"/> / <see cref="Textures.LiveryPlainRect"/>.</summary>
    public const string TrailerPaint = "trailerPaint";
    /// <summary>Windows: dark, glossy, drawn with alpha (vertex alpha about 0.55) after opaque parts.</summary>
    public const string Glass = "glass";
    /// <summary>Polished metal: lit with a strong highlight.</summary>
    public const string Chrome = "chrome";
    /// <summary>Rubber and rims (rim colours are in the vertex colours).</summary>
    public const string Tyre = "tyre";
    /// <summary>Lamp lenses: unlit, their vertex colour is their look.</summary>
    public const string Lamp = "lamp";
    /// <summary>Glows (lit lamps, markers, light columns): unlit, blended by vertex alpha, no depth write.</summary>
    public const string Glow = "glow";
    /// <summary>Exhaust smoke: unlit-ish grey, blended by vertex alpha.</summary>
    public const string Smoke = "smoke";
    /// <summary>People: lit, vertex colours.</summary>
    public const string Character = "character";
    /// <summary>Navigation arrow: unlit and bright so it reads in every look.</summary>
    public const string Arrow = "arrow";
    /// <summary>The five shared environment materials; their main texture is swapped per look (<see cref="Textures.ForLook"/>).</summary>
    public const string Clif = "clif", Ground = "ground", Road = "road", Block = "block", Tree1 = "tree1";
    /// <summary>Concrete yard surface (<see cref="Textures.Concrete"/>).</summary>
    public const string Yard = "yard";
    /// <summary>Corrugated sheet metal (<see cref="Textures.CorrugatedMetal"/>), warehouses.</summary>
    public const string Warehouse = "warehouse";
    /// <summary>Painted ground lines, white on transparent (<see cref="Textures.ParkingLine"/>).</summary>
    public const string ParkingLine = "parkingLine";
    /// <summary>Sky dome: unlit, textured with <see cref="Textures.Sky"/>, no fog, drawn first.</summary>
    public const string Sky = "sky";

    public static readonly IReadOnlyList<string> All =
    [
        Body, Paint, TrailerPaint, Glass, Chrome, Tyre, Lamp, Glow, Smoke, Character, Arrow,
        Clif, Ground, Road, Block, Tree1, Yard, Warehouse, ParkingLine, Sky,
    ];

    /// <summary>How a renderer is meant to draw a key.</summary>
    public static MaterialHint Hint(string key) => key switch
    {
        Paint => new(key, Color.FromHex(0xC62828), Unlit: false, Transparent: false, Shininess: 0.6f),
        Glass => new(key, Color.White, false, true, 0.9f),
        Chrome => new(key, Color.White, false, false, 1f),
        Tyre => new(key, Color.White, false, false, 0.1f),
        Lamp => new(key, Color.White, true, false, 0),
        Glow => new(key, Color.White, true, true, 0),
        Smoke => new(key, Color.White, true, true, 0),
        Arrow => new(key, Color.White, true, false, 0),
        ParkingLine => new(key, Color.White, false, true, 0),
        Sky => new(key, Color.White, true, false, 0),
        _ => new(key, Color.White, false, false, 0.2f),
    };
}

/// <summary>Drawing intent of a material key. Tint multiplies the vertex colours.</summary>
public readonly record struct MaterialHint(string Key, Color Tint, bool Unlit, bool Transparent, float Shininess);
