/*
 * Checks how CommandLine.Parse turns an argument list into options, an error or a help request,
 * and how WindowRunner.StartsFullscreen weighs those options against saved graphics settings. Most
 * tests are theories whose rows hold a whole command line as one string, which is cut at spaces,
 * parsed and compared with the expected outcome. Accepted lines leave Error null and fill Options,
 * refused ones leave Options null and explain themselves in Error, and help sets ShowHelp without
 * an error. Error texts are matched as fragments, so a row pins only the wording it quotes.
 */
using Haulwell.Engine;
using Xunit;

namespace Haulwell.Desktop.Tests;

public class CommandLineTests
{
    /// <summary>
    /// Cuts at spaces and drops empty pieces, so an empty line gives no arguments at all. There is
    /// no quoting: a value written in a row must not contain a space.
    /// </summary>
    static string[] Split(string line) => line.Split(' ', StringSplitOptions.RemoveEmptyEntries);

    /// <summary>
    /// Each row pairs a line with the complete options it must give, so whatever the line doesn't
    /// mention has to keep its default. Paths are expected in full form, resolved against the
    /// current directory. The body runs when the property is read, after the static fields are set;
    /// as a field initialised here it would see ExistingFile as null.
    /// </summary>
    public static TheoryData<string, LaunchOptions> GoodCases => new()
    {
        { "", new LaunchOptions() },
        { "--level 3", new LaunchOptions { Level = 3 } },
        { "--level=12 --scene=4", new LaunchOptions { Level = 12, Scene = 4 } },
        { "--scene 0", new LaunchOptions { Scene = 0 } },
        { "--window 1600x900", new LaunchOptions { WindowWidth = 1600, WindowHeight = 900, WindowGiven = true } },
        { "--window 320X180", new LaunchOptions { WindowWidth = 320, WindowHeight = 180, WindowGiven = true } },
        { "--fullscreen --verbose", new LaunchOptions { Fullscreen = true, Verbose = true } },
        { "--headless --exit-after 30", new LaunchOptions { Headless = true, ExitAfterSeconds = 30 } },
        { "--exit-after 0.5", new LaunchOptions { ExitAfterSeconds = 0.5 } },
        { "--seed -7", new LaunchOptions { Seed = -7 } },
        { "--seed 2147483647", new LaunchOptions { Seed = int.MaxValue } },
        { "--profile some/dir", new LaunchOptions { ProfileFolder = Path.GetFullPath("some/dir") } },
        { "--screenshot out/Shot.PNG --exit-after 4", new LaunchOptions { ScreenshotPath = Path.GetFullPath("out/Shot.PNG"), ExitAfterSeconds = 4 } },
        { "--autoplay --level 6 --headless", new LaunchOptions { Autoplay = true, Level = 6, Headless = true } },
        { "--level-report docs/report.md", new LaunchOptions { LevelReportPath = Path.GetFullPath("docs/report.md") } },
        { "--level 3 --autoplay --headless --record runs/a.hwr --exit-after 9",
            new LaunchOptions { Level = 3, Autoplay = true, Headless = true, RecordPath = Path.GetFullPath("runs/a.hwr"), ExitAfterSeconds = 9 } },
        { "--replay " + ExistingFile + " --headless --verbose", new LaunchOptions { ReplayPath = ExistingFile, Headless = true, Verbose = true } },
    };

    /// <summary>A file that is there: --replay refuses a missing one at once.</summary>
    static readonly string ExistingFile = typeof(CommandLineTests).Assembly.Location;

    /// <summary>
    /// Attribute arguments must be constants, so {file} stands in the rows for a path known only at
    /// run time. The row with both --autoplay and --level breaks the rule twice and therefore
    /// quotes just the shared end of the message, leaving open which option is named.
    /// </summary>
    [Theory]
    [InlineData("--record a.hwr --replay {file}", "--record and --replay cannot be used together")]
    [InlineData("--replay {file} --level 3", "--level cannot be used with --replay")]
    [InlineData("--replay {file} --seed 3", "--seed cannot be used with --replay")]
    [InlineData("--replay {file} --autoplay --level 3", "cannot be used with --replay")]
    [InlineData("--replay {file} --exit-after 5", "--exit-after cannot be used with --replay")]
    [InlineData("--replay {file} --profile p", "--profile cannot be used with --replay")]
    [InlineData("--replay no/such/run.hwr", "--replay: there is no file 'no/such/run.hwr'")]
    [InlineData("--replay", "--replay needs a value")]
    [InlineData("--record . --level 2", "--record: '.' is a folder")]
    [InlineData("--record a.hwr --level-report r.md", "--record cannot be used with --level-report")]
    public void Record_and_replay_refuse_what_a_replay_cannot_honour(string line, string expected)
    {
        // The path goes in before the split, so it arrives as the value following --replay.
        var r = CommandLine.Parse(Split(line.Replace("{file}", ExistingFile, StringComparison.Ordinal)));
        Assert.NotNull(r.Error);
        Assert.Contains(expected, r.Error, StringComparison.Ordinal);
    }

    /// <summary>
    /// A row passes only if parsing reports no error, asks for no help and yields options equal to
    /// the expected ones as a whole.
    /// </summary>
    [Theory]
    [MemberData(nameof(GoodCases))]
    public void Good_arguments_give_the_options(string line, LaunchOptions expected)
    {
        var r = CommandLine.Parse(Split(line));
        Assert.Null(r.Error);
        Assert.False(r.ShowHelp);
        // Two separate instances are compared, so this relies on LaunchOptions having value
        // equality; a new option takes part only if that equality covers it.
        Assert.Equal(expected, r.Options);
    }

    /// <summary>
    /// Several rows mark borders between cases. In "--level --headless" the next option is not
    /// swallowed as a value, yet "--scene -1" does read -1 as one and fails on range. 99999999999
    /// is beyond the int maximum of 2147483647 and is reported like any text that is no whole
    /// number. "--profile" lacks a value, while "--profile=" has an empty one and gets another
    /// message. For "--frob=1" the error names only the part before the equals sign.
    /// </summary>
    [Theory]
    [InlineData("--autoplay", "--autoplay needs --level N")]
    [InlineData("--autoplay=yes --level 2", "--autoplay takes no value")]
    [InlineData("--level-report", "--level-report needs a value")]
    [InlineData("--level", "--level needs a value")]
    [InlineData("--level --headless", "--level needs a value")]
    [InlineData("--level abc", "--level: 'abc' is not a whole number")]
    [InlineData("--level 0", "--level must be 1 or higher")]
    [InlineData("--level 99999999999", "is not a whole number")]
    [InlineData("--scene -1", "--scene must be 0 or higher")]
    [InlineData("--seed 1.5", "--seed: '1.5' is not a whole number")]
    [InlineData("--window 800", "--window: '800' is not WIDTHxHEIGHT")]
    [InlineData("--window 800x600x2", "is not WIDTHxHEIGHT")]
    [InlineData("--window 100x100", "--window: 100x100 is too small")]
    [InlineData("--window 20000x1000", "--window: 20000x1000 is too large")]
    [InlineData("--exit-after 0", "--exit-after must be more than 0 seconds")]
    [InlineData("--exit-after -3", "--exit-after must be more than 0 seconds")]
    [InlineData("--exit-after soon", "--exit-after: 'soon' is not a number of seconds")]
    [InlineData("--exit-after 1e3", "is not a number of seconds")]
    [InlineData("--exit-after 99999999", "is too long")]
    [InlineData("--screenshot shot.jpg", "--screenshot: 'shot.jpg' must end in .png")]
    [InlineData("--headless --screenshot a.png", "cannot be used with --headless")]
    [InlineData("--headless --fullscreen", "--fullscreen needs a window")]
    [InlineData("--frobnicate", "unknown option '--frobnicate'")]
    [InlineData("--frob=1", "unknown option '--frob'")]
    [InlineData("-x", "unknown option '-x'")]
    [InlineData("level 3", "unexpected argument 'level'")]
    [InlineData("--level 2 --level 3", "--level is given more than once")]
    [InlineData("--headless --headless", "--headless is given more than once")]
    [InlineData("--fullscreen=yes", "--fullscreen takes no value")]
    [InlineData("--profile", "--profile needs a value")]
    [InlineData("--profile=", "--profile needs a folder")]
    public void Bad_arguments_say_what_is_wrong(string line, string message)
    {
        var r = CommandLine.Parse(Split(line));
        // A refused line must give no options, so a caller can't start with half of them applied.
        Assert.Null(r.Options);
        Assert.False(r.ShowHelp);
        Assert.NotNull(r.Error);
        Assert.Contains(message, r.Error);
    }

    [Fact]
    public void A_profile_that_is_a_file_is_refused()
    {
        // The file has to exist for this refusal, hence a real one in a temporary folder that is
        // disposed when the test ends.
        using var tmp = new TempFolder();
        var file = tmp["not-a-folder"];
        File.WriteAllText(file, "x");
        // The arguments are passed as a ready array, not through Split, so a temporary path
        // containing spaces stays in one piece.
        var r = CommandLine.Parse(["--profile", file]);
        Assert.Contains("is a file, not a folder", r.Error);
    }

    /// <summary>
    /// The last row puts an invalid value first: "--level 0" alone is an error, but with --help
    /// after it the result is help and no error.
    /// </summary>
    [Theory]
    [InlineData("--help")]
    [InlineData("-h")]
    [InlineData("--level 0 --help")]
    public void Help_wins_over_everything_else(string line)
    {
        var r = CommandLine.Parse(Split(line));
        Assert.True(r.ShowHelp);
        Assert.Null(r.Error);
    }

    /// <summary>
    /// The list is kept by hand, so an option added to the parser is checked here only once its
    /// name is added too.
    /// </summary>
    [Fact]
    public void Usage_names_every_option()
    {
        foreach (var o in new[] { "--level", "--scene", "--profile", "--window", "--fullscreen", "--headless", "--exit-after", "--screenshot", "--seed", "--verbose", "--autoplay", "--level-report", "--record", "--replay", "--make-arrows", "--help" })
            Assert.Contains(o, CommandLine.Usage);
    }
}

public class GraphicsStartTests
{
    /// <summary>
    /// With no arguments the saved mode stands. --fullscreen overrides a saved window, --window
    /// overrides a saved full screen, and when both are given --fullscreen wins, the size alone not
    /// forcing a window.
    /// </summary>
    [Theory]
    [InlineData("", false, false)]
    [InlineData("", true, true)]
    [InlineData("--fullscreen", false, true)]
    [InlineData("--window 800x600", true, false)]
    [InlineData("--window 800x600 --fullscreen", false, true)]
    public void The_command_line_wins_over_the_saved_window_mode_for_the_run(string args, bool savedFullscreen, bool fullscreen)
    {
        var r = CommandLine.Parse(args.Split(' ', StringSplitOptions.RemoveEmptyEntries));
        // Options may be null after an error, so this check comes before they are used below.
        Assert.Null(r.Error);
        var saved = new Haulwell.Engine.GraphicsSettings { Fullscreen = savedFullscreen };
        Assert.Equal(fullscreen, WindowRunner.StartsFullscreen(r.Options!, saved));
        // The saved settings must come through unchanged: the command line decides for this run
        // and must not leak into what is stored.
        Assert.Equal(savedFullscreen, saved.Fullscreen);
    }
}
