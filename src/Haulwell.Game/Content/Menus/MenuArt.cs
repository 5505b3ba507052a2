using Haulwell.Engine;

namespace Haulwell.Game.Content.Menus;

/// <summary>Sprites and sounds the menu screens use, in one place.</summary>
public static class MenuArt
{
    public static Sprite? TruckIcon => null;
}
