using Haulwell.Engine;

namespace Haulwell.Kits.Ads;

/// <summary>What a video promotes and how it looks: the game supplies its own name, icon and colours.</summary>
public sealed class AdCreative
{
    public string Title { get; set; } = "Sponsored";
    public string Tagline { get; set; } = "";
    /// <summary>The promoted app's icon; without one a plain badge is shown.</summary>
    public Sprite? Icon { get; set; }
    public Color Accent { get; set; } = Color.FromHex(0xF5A623);
    public Color AccentDark { get; set; } = Color.FromHex(0xB8740C);
    public Color BackdropTop { get; set; } = Color.FromHex(0x0E1624);
    public Color BackdropBottom { get; set; } = Color.FromHex(0x24405F);
    public Color Text { get; set; } = Color.FromHex(0xF4F7FB);
    public Color TextDim { get; set; } = Color.FromHex(0xA9B7C9);
    public Color Panel { get; set; } = Color.FromHex(0x16202E, 0.96f);
}
