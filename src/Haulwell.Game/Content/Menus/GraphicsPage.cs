/*
 * Edits Host.Graphics through rows of option buttons and a resolution stepper. Build pairs each
 * option button with a setter and a test of whether it is chosen; a click runs the setter through
 * Choose, or StepResolution for the two arrows. Neither repaints anything: Update compares
 * G.Version with the version last drawn, and Refresh then reads the settings back into outlines
 * and texts. The view therefore also follows changes made elsewhere, as long as they raise the
 * version.
 */
using System.Globalization;
using Haulwell.Engine;
using Haulwell.Game.Content.Ui;

namespace Haulwell.Game.Content.Menus;

/// <summary>
/// The graphics page of the settings: window or fullscreen, the fullscreen resolution from the monitor's modes,
/// vsync, the frame cap, 4× multisampling and the quality level. Each choice is stored and applied the moment it
/// is made.
/// </summary>
public sealed class GraphicsPage : Behaviour
{
    /// <summary>
    /// IsChosen asks the settings afresh at each redraw, so no button keeps a state of its own that
    /// could drift from them.
    /// </summary>
    public readonly record struct Choice(UiButton Button, Func<GraphicsSettings, bool> IsChosen);

    public readonly List<Choice> choices = new();
    public UiText? resolution, qualityNote, msaaNote;
    public AudioSource? click;
    /// <summary>
    /// The settings version last drawn; -1 before the first draw.
    /// </summary>
    int _version = -1;

    GraphicsSettings G => Host.Graphics;

    protected override void OnShown() => Refresh(force: true);
    protected override void Update() => Refresh(force: false);

    /// <summary>The resolutions offered: the desktop's own size, then the monitor's modes.</summary>
    public IReadOnlyList<DisplayMode> Resolutions()
    {
        // The 0 x 0 entry stands for the desktop size and matches the FullscreenWidth of 0 that
        // Refresh tests. Being first, it also keeps the list from ever being empty, which
        // StepResolution needs for its modulo.
        var list = new List<DisplayMode> { new(0, 0) };
        foreach (var m in G.Modes)
        {
            // Rebuilt from width and height alone, so that modes of the same size make one entry.
            var size = new DisplayMode(m.Width, m.Height);
            if (!list.Contains(size)) list.Add(size);
        }
        return list;
    }

    /// <summary>Steps the fullscreen resolution through <see cref="Resolutions"/>.</summary>
    public void StepResolution(int by)
    {
        click?.Play();
        var list = Resolutions();
        // A stored size that the monitor does not offer leaves this at 0, so stepping starts from
        // the desktop entry.
        var at = 0;
        for (var i = 0; i < list.Count; i++)
            if (list[i].Width == G.FullscreenWidth && list[i].Height == G.FullscreenHeight) at = i;
        // The remainder of a negative number is negative in C#, hence the added Count. With 5
        // entries, stepping -1 from 0 gives -1, then 4, the last entry; stepping 1 from 4 gives 0.
        var next = list[((at + by) % list.Count + list.Count) % list.Count];
        G.SetResolution(next.Width, next.Height);
    }

    /// <summary>
    /// The common path of the option buttons: click sound, then the setter. The outlines follow at
    /// the next Update.
    /// </summary>
    public void Choose(Action<GraphicsSettings> set)
    {
        click?.Play();
        set(G);
    }

    void Refresh(bool force)
    {
        if (!force && _version == G.Version) return;
        _version = G.Version;
        // Each button is judged on its own, which moves the accent from the old choice to the new
        // one without knowing the groups.
        foreach (var c in choices)
            if (c.Button.Object.GetComponent<UiImage>() is { } face)
            {
                var on = c.IsChosen(G);
                face.OutlineColor = on ? Theme.Accent : Theme.PanelEdge;
                face.OutlineWidth = on ? 4 : 3;
            }
        if (resolution != null)
            resolution.Text = G.FullscreenWidth == 0
                ? "Desktop size"
                : string.Create(CultureInfo.InvariantCulture, $"{G.FullscreenWidth} x {G.FullscreenHeight}");
        if (qualityNote != null)
            qualityNote.Text = string.Create(CultureInfo.InvariantCulture,
                $"Draws {G.DrawDistance:0} m far; detailed trees within {G.DetailDistance:0} m");
        if (msaaNote != null) msaaNote.Text = "Smoother 3D edges; costs more";
    }

    // ---- building ---------------------------------------------------------------------------------------

    public static GraphicsPage Build(SceneObject canvas, AudioSource? click, Action back, out SceneObject root)
    {
        var (r, box) = MenuKit.Modal(canvas, "GraphicsScreen", 940, 640, "GRAPHICS");
        root = r;
        var page = box.AddComponent(new GraphicsPage { click = click });
        const float labelX = 56, firstX = 330, rowH = 70, top = 104, cell = 136, gap = 12;
        var row = 0;

        // Places the caption at the current row but does not move on; Options does that, and the
        // resolution row, built by hand, has its own increment.
        UiText Row(string name, string label)
        {
            return UiKit.Label(box, name + "Label", R.At(R.TopLeft, labelX, top + row * rowH + 8, 260, 40), label, Theme.BodySize, TextAlign.Left, Theme.TextDim, bold: true);
        }
        void Options(string name, string label, params (string Text, Action<GraphicsSettings> Set, Func<GraphicsSettings, bool> Chosen)[] options)
        {
            Row(name, label);
            // Cells are 136 wide with a gap of 12, so they start at 330, 478, 626 and 774. The
            // fourth ends at 910 in a modal 940 wide; a fifth would pass its edge.
            for (var i = 0; i < options.Length; i++)
            {
                var o = options[i];
                var b = UiKit.Button(box, $"{name}_{o.Text}", R.At(R.TopLeft, firstX + i * (cell + gap), top + row * rowH, cell, 54), o.Text,
                    () => page.Choose(o.Set), ButtonStyle.Ghost, fontSize: Theme.SmallSize);
                page.choices.Add(new Choice(b, o.Chosen));
            }
            row++;
        }

        Options("Display", "DISPLAY",
            ("WINDOW", g => g.Fullscreen = false, g => !g.Fullscreen),
            ("FULLSCREEN", g => g.Fullscreen = true, g => g.Fullscreen));

        Row("Resolution", "RESOLUTION");
        UiKit.Button(box, "ResolutionPrevious", R.At(R.TopLeft, firstX, top + row * rowH, 54, 54), "<", () => page.StepResolution(-1), ButtonStyle.Ghost);
        page.resolution = UiKit.Label(box, "ResolutionValue", R.At(R.TopLeft, firstX + 60, top + row * rowH, 300, 54), "", Theme.BodySize, bold: true);
        UiKit.Button(box, "ResolutionNext", R.At(R.TopLeft, firstX + 366, top + row * rowH, 54, 54), ">", () => page.StepResolution(1), ButtonStyle.Ghost);
        row++;

        Options("VSync", "VSYNC",
            ("ON", g => g.VSync = true, g => g.VSync),
            ("OFF", g => g.VSync = false, g => !g.VSync));

        var caps = new List<(string, Action<GraphicsSettings>, Func<GraphicsSettings, bool>)>();
        foreach (var cap in GraphicsSettings.FrameCaps)
        {
            var c = cap;
            // A cap of 0 is captioned OFF; other values show their number.
            caps.Add((c == 0 ? "OFF" : c.ToString(CultureInfo.InvariantCulture), g => g.FrameCap = c, g => g.FrameCap == c));
        }
        Options("FrameCap", "FRAME CAP", [.. caps]);

        Options("MSAA", "SMOOTH EDGES",
            ("4x ON", g => g.Msaa = true, g => g.Msaa),
            ("OFF", g => g.Msaa = false, g => !g.Msaa));
        // Options has already moved to the next row, so row - 1 puts the note back beside the two
        // buttons, at x 626.
        page.msaaNote = UiKit.Label(box, "MsaaNote", R.At(R.TopLeft, firstX + 2 * (cell + gap), top + (row - 1) * rowH + 8, 300, 40), "", Theme.SmallSize, TextAlign.Left, Theme.TextDim);

        Options("Quality", "QUALITY",
            ("LOW", g => g.Quality = GraphicsQuality.Low, g => g.Quality == GraphicsQuality.Low),
            ("MEDIUM", g => g.Quality = GraphicsQuality.Medium, g => g.Quality == GraphicsQuality.Medium),
            ("HIGH", g => g.Quality = GraphicsQuality.High, g => g.Quality == GraphicsQuality.High));
        // Here row is already past the quality buttons, so the note lies just below them.
        page.qualityNote = UiKit.Label(box, "QualityNote", R.At(R.TopLeft, firstX, top + row * rowH - 12, 560, 30), "", Theme.SmallSize, TextAlign.Left, Theme.TextDim);

        var done = UiKit.Button(box, "GraphicsBackButton", R.Centered(R.Bottom, 0, -46, 240, Theme.ButtonHeight), "DONE", back, ButtonStyle.Primary, MenuArt.Check);
        box.AddComponent(new FocusOnShow { button = done });
        return page;
    }
}
