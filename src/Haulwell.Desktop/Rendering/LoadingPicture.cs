using Raylib_cs;

namespace Haulwell.Desktop.Rendering;

/// <summary>
/// The window's first picture, drawn before anything of the game is loaded: the game's name and a line saying it
/// loads, with raylib's built-in font (the game's fonts are not loaded yet).
/// </summary>
public static class LoadingPicture
{
    static readonly Color Back = new(12, 19, 32, 255);
    static readonly Color Title = new(245, 166, 35, 255);
    static readonly Color Line = new(232, 238, 244, 255);
    static readonly Color Road = new(46, 56, 68, 255);
    static readonly Color Dash = new(245, 166, 35, 200);

    public static void Draw(string caption)
    {
        // Twice, so both buffers hold it whichever one the compositor shows first.
        for (var i = 0; i < 2; i++)
        {
            Raylib.BeginDrawing();
            Paint(caption, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            Raylib.EndDrawing();
        }
    }

    static void Paint(string caption, int w, int h)
    {
        Raylib.ClearBackground(Back);
        var size = Math.Max(20, h / 8);
        var small = Math.Max(10, h / 28);
        const string name = "HAULWELL";
        var tw = Raylib.MeasureText(name, size);
        Raylib.DrawText(name, (w - tw) / 2, h / 2 - size, size, Title);
        var cw = Raylib.MeasureText(caption, small);
        Raylib.DrawText(caption, (w - cw) / 2, h / 2 + small, small, Line);
        // The road along the bottom, as on the menus.
        var roadTop = h - Math.Max(12, h / 14);
        Raylib.DrawRectangle(0, roadTop, w, h - roadTop, Road);
        var dashW = Math.Max(8, w / 24);
        for (var x = dashW / 2; x < w; x += dashW * 2)
            Raylib.DrawRectangle(x, roadTop + (h - roadTop) / 2 - 1, dashW, Math.Max(2, h / 180), Dash);
    }
}
