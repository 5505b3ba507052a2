/*
 * Forwards each picture or sound a menu asks for to the class that supplies it: Icons, MenuIcons
 * or Sounds. Members are computed on each read and nothing is stored here, so caching is left to
 * those classes. Screens name the purpose and not the source, which lets a picture be swapped here
 * without touching them. The return types are nullable, so callers should be ready for null, as
 * the menu's logo is.
 */
using Haulwell.Engine;
using Haulwell.Game.Content.Art;

namespace Haulwell.Game.Content.Menus;

/// <summary>Sprites and sounds the menu screens use, in one place.</summary>
public static class MenuArt
{
    public static Sprite? Coin => Icons.Coin;
    /// <summary>
    /// Shares its picture with ArrowLeft but has its own name, so the back button can change alone.
    /// </summary>
    public static Sprite? Back => Icons.ArrowLeft;
    public static Sprite? ArrowLeft => Icons.ArrowLeft;
    public static Sprite? ArrowRight => Icons.ArrowRight;
    public static Sprite? Play => Icons.Play;
    public static Sprite? Settings => Icons.Settings;
    public static Sprite? Video => Icons.Video;
    public static Sprite? MoreGames => MenuIcons.MoreGames;
    public static Sprite? Facebook => MenuIcons.Facebook;
    public static Sprite? Twitter => MenuIcons.Twitter;
    public static Sprite? Exit => MenuIcons.Exit;
    public static Sprite? Lock => Icons.Lock;
    public static Sprite? Check => Icons.Check;
    public static Sprite? Close => Icons.Close;
    public static Sprite? Home => Icons.Home;
    public static Sprite? Restart => Icons.Restart;
    public static Sprite? Clock => Icons.Clock;
    public static Sprite? Fuel => Icons.FuelPump;
    public static Sprite? Star => Icons.Star;
    public static Sprite? Trophy => MenuIcons.Trophy;
    public static Sprite? Shield => MenuIcons.Shield;
    public static Sprite? Volume => Icons.Volume;
    public static Sprite? SteerTouch => Icons.SteerTouch;
    public static Sprite? SteerTilt => Icons.SteerTilt;
    public static Sprite? SteerWheel => Icons.SteerWheel;
    public static Sprite? Paint => MenuIcons.Paint;
    /// <summary>The game's emblem (coloured).</summary>
    public static Sprite? Logo => Icons.Logo;
    public static Sprite? TruckIcon => MenuIcons.Truck;
    public static Sprite? Levels => MenuIcons.Levels;
    /// <summary>
    /// Passes the kind on unchanged; an unknown one still yields a plain tile.
    /// </summary>
    public static Sprite? AppIcon(string kind) => MenuIcons.App(kind);
    public static AudioClip? ClickClip => Sounds.ButtonClick;
    public static AudioClip? MenuMusic => Sounds.MenuMusic;
}
