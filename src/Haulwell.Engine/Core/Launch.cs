namespace Haulwell.Engine;

/// <summary>How the game was started, as the command line asked for it.</summary>
public sealed record LaunchOptions
{
    public const int DefaultWindowWidth = 1280;
    public const int DefaultWindowHeight = 720;

    /// <summary>Level to start, 1-based; null: the game's own start.</summary>
    public int? Level { get; init; }
    /// <summary>Build index of the scene to start in; null: the game's first scene.</summary>
    public int? Scene { get; init; }
    /// <summary>Folder of the saves and the log; null: the user's data folder.</summary>
    public string? ProfileFolder { get; init; }
    public int WindowWidth { get; init; } = DefaultWindowWidth;
    public int WindowHeight { get; init; } = DefaultWindowHeight;
    public bool Fullscreen { get; init; }
    /// <summary>--window was given: a window this run, whatever the saved graphics choice.</summary>
    public bool WindowGiven { get; init; }
    /// <summary>No window and no sound; frames run at a fixed 1/60 s as fast as they can.</summary>
    public bool Headless { get; init; }
    /// <summary>Quit after this many seconds (headless: of game frames, in a window: of real time).</summary>
    public double? ExitAfterSeconds { get; init; }
    /// <summary>PNG file for a picture of the last frame before quitting.</summary>
    public string? ScreenshotPath { get; init; }
    public int? Seed { get; init; }
    public bool Verbose { get; init; }
    /// <summary>The game plays itself (an autopilot presses the player's controls) until a key is pressed.</summary>
    public bool Autoplay { get; init; }
    /// <summary>Markdown file for the autopilot's report on every level (played headless); null: no report.</summary>
    public string? LevelReportPath { get; init; }
    /// <summary>A levels file whose arrow lists are remade from the road map and written back; null: none.</summary>
    public string? MakeArrowsPath { get; init; }
    /// <summary>File to record the run's input and state checks to; null: no recording.</summary>
    public string? RecordPath { get; init; }
    /// <summary>A recording to play back instead of the devices; null: none.</summary>
    public string? ReplayPath { get; init; }
    /// <summary>The run must repeat frame for frame from its input: nothing may wait on threads or the wall clock.</summary>
    public bool Deterministic => RecordPath != null || ReplayPath != null;
}

/// <summary>
/// What the desktop program needs from a game: its scenes on a fresh host, and where to start.
/// Either method may throw <see cref="ArgumentException"/> for a launch option it cannot honour
/// (a level that does not exist); the program then reports it as a bad argument.
/// </summary>
public interface IGameBootstrap
{
    void Register(Host host, LaunchOptions options);
    /// <summary>Build index of the first scene to show.</summary>
    int FirstScene(LaunchOptions options);
    /// <summary>The picture the desktop shows for the window (title bar, task bar); null keeps the system's.</summary>
    Texture2D? WindowIcon => null;
    /// <summary>
    /// Meshes and textures every level draws, once they are made (empty until then): a window uploads them while
    /// the menus show, so the first level frame does not wait for them.
    /// </summary>
    (IReadOnlyList<Mesh> Meshes, IReadOnlyList<Texture2D> Textures) DrawnAhead => ([], []);
}
