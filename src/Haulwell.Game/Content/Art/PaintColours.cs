using Haulwell.Engine;

namespace Haulwell.Game.Content.Art;

/// <summary>One of the vehicle paint colours offered in the showroom, numbered 1..8.</summary>
public sealed record PaintColour(int Number, string Name, Color Color);

/// <summary>The eight vehicle paint colours. Colours 1–3 are the ones every player owns.</summary>
public static class PaintColours
{
    public const int Count = 8;

    public static readonly IReadOnlyList<PaintColour> All =
    [
        new(1, "Signal Red", Color.FromHex(0xC62828)),
        new(2, "Arctic White", Color.FromHex(0xEEF1F4)),
        new(3, "Ocean Blue", Color.FromHex(0x1E5AA8)),
        new(4, "Sun Yellow", Color.FromHex(0xF2B705)),
        new(5, "Forest Green", Color.FromHex(0x2E7D32)),
        new(6, "Tangerine", Color.FromHex(0xEF6C00)),
        new(7, "Graphite", Color.FromHex(0x2F3439)),
        new(8, "Royal Purple", Color.FromHex(0x6A1B9A)),
    ];

    /// <summary>Colour number 1..8.</summary>
    public static PaintColour Get(int number)
    {
        if (number < 1 || number > Count) throw new ArgumentOutOfRangeException(nameof(number), number, "paint colours are numbered 1 to 8");
        return All[number - 1];
    }
}
