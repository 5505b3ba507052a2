using Haulwell.Engine;

namespace Haulwell.Game.Content.Menus;

/// <summary>Sprites and sounds the menu screens use, in one place.</summary>
public static class MenuArt
{
    public static Sprite? Coin => null;
    public static Sprite? Back => null;
    public static Sprite? ArrowLeft => null;
    public static Sprite? ArrowRight => null;
    public static Sprite? Play => null;
    public static Sprite? Settings => null;
    public static Sprite? Video => null;
    public static Sprite? MoreGames => null;
    public static Sprite? Facebook => null;
    public static Sprite? Twitter => null;
    public static Sprite? Exit => null;
    public static Sprite? Lock => null;
    public static Sprite? Check => null;
    public static Sprite? Close => null;
    public static Sprite? Home => null;
    public static Sprite? Restart => null;
    public static Sprite? Clock => null;
    public static Sprite? Fuel => null;
    public static Sprite? Star => null;
    public static Sprite? Trophy => null;
    public static Sprite? Shield => null;
    public static Sprite? Volume => null;
    public static Sprite? SteerTouch => null;
    public static Sprite? SteerTilt => null;
    public static Sprite? SteerWheel => null;
    public static Sprite? Paint => null;
    public static Sprite? Logo => null;
    public static Sprite? TruckIcon => null;
    public static Sprite? Levels => null;
    public static Sprite? AppIcon(string kind) => null;
    public static AudioClip? ClickClip => null;
    public static AudioClip? MenuMusic => null;
}
