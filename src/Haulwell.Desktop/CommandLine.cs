/*
 * Turns the argument list into LaunchOptions, or into one message about the first thing found
 * wrong. Parse looks for a help request, then walks the arguments, sets plain switches itself and
 * hands options with a value to ReadValue, which checks the value and stores it. Rules between
 * options are tested after the walk, so the order on the command line does not matter for them.
 * Problems travel as strings, with null meaning success, and Fail wraps the string in a result.
 * LaunchOptions is replaced by a changed copy at each step, not edited in place.
 */
using System.Globalization;
using Haulwell.Engine;

namespace Haulwell.Desktop;

/// <summary>The outcome of reading the command line: options to run with, a request for help, or what is wrong.</summary>
public sealed record CommandLineResult(LaunchOptions? Options, bool ShowHelp, string? Error)
{
    /// <summary>
    /// False for a help request too, where Options is also null, so a caller has to look at
    /// ShowHelp as well before using Options.
    /// </summary>
    public bool IsError => Error != null;
}

/// <summary>Reads <c>haulwell [options]</c>. Values may follow their option as the next argument or after '='.</summary>
public static class CommandLine
{
    /// <summary>
    /// All limits are inclusive: 320x180 and 16384x16384 both pass. The maximum holds for width and
    /// height alike.
    /// </summary>
    public const int MinWindowWidth = 320, MinWindowHeight = 180, MaxWindowSide = 16384;
    /// <summary>About eleven days; longer runs are almost certainly a typo.</summary>
    public const double MaxExitAfterSeconds = 1_000_000;

    /// <summary>
    /// Plain text that the parser does not read. A new option needs a line here, a case in Parse,
    /// its name in IsKnown and, if it takes a value, a case in ReadValue.
    /// </summary>
    public const string Usage =
        """
        Usage: haulwell [options]

        Options:
          --level N              start level N (1 to 19)
          --scene I              start in the scene with build index I (0 or higher)
          --profile DIR          keep saves and the log in DIR instead of the user's data folder
          --window WxH           window size in pixels, for example 1600x900 (default 1280x720)
          --fullscreen           start fullscreen (F11 switches at any time)
          --headless             run without a window or sound, at a fixed 1/60 s per frame
          --exit-after SECONDS   quit after SECONDS (headless: SECONDS x 60 frames; window: real time)
          --screenshot FILE.png  save a picture of the last frame before quitting (needs a window)
          --seed N               seed the game's random numbers with N
          --verbose              also print the developer log to the terminal
          --autoplay             the autopilot plays the level (with --level N); any key takes over
          --level-report FILE.md the autopilot plays every level headless and writes a table of how it went
          --make-arrows FILE     remake the arrow lists of the levels file FILE from the road map (with --level N,
                                 only that level's) and write them back into FILE
          --record FILE          record the run's input to FILE (with a check of the game's state every second)
          --replay FILE          play a recorded run back (headless or in a window) and check it ends the same
          --help, -h             show this help and quit
        """;

    public static CommandLineResult Parse(IReadOnlyList<string> args)
    {
        // Help wins wherever it stands, even after a mistake or in the place of a value:
        // "--profile -h" shows the help.
        foreach (var a in args)
            if (a is "--help" or "-h") return new CommandLineResult(null, true, null);

        var o = new LaunchOptions();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            // A bare "--" is refused as an unknown option, as is a single-dash word such as "-x";
            // a word without a dash is called an unexpected argument.
            if (!arg.StartsWith("--", StringComparison.Ordinal) || arg.Length == 2)
                return Fail(arg.StartsWith('-') ? $"unknown option '{arg}'" : $"unexpected argument '{arg}'");

            string name = arg, inlineValue = "";
            var hasInline = false;
            // Only the first '=' splits, so a value may contain more of them: "--profile=a=b"
            // gives "a=b". "--profile=" gives an empty value that still counts as given, and
            // ReadValue then complains about it.
            var eq = arg.IndexOf('=');
            if (eq > 0) { name = arg[..eq]; inlineValue = arg[(eq + 1)..]; hasInline = true; }
            // The name is compared without its inline value, so "--level 3 --level=4" is caught as
            // a repeat.
            if (!seen.Add(name) && IsKnown(name)) return Fail($"{name} is given more than once");

            string? error = null;
            switch (name)
            {
                // Set runs only if NoValue found nothing wrong, and it returns null itself, so
                // error stays null on success. The other switches below work the same way.
                case "--fullscreen": error = NoValue(name, hasInline) ?? Set(() => o = o with { Fullscreen = true }); break;
                case "--headless": error = NoValue(name, hasInline) ?? Set(() => o = o with { Headless = true }); break;
                case "--verbose": error = NoValue(name, hasInline) ?? Set(() => o = o with { Verbose = true }); break;
                case "--autoplay": error = NoValue(name, hasInline) ?? Set(() => o = o with { Autoplay = true }); break;
                case "--level":
                case "--scene":
                case "--profile":
                case "--window":
                case "--exit-after":
                case "--screenshot":
                case "--seed":
                case "--level-report":
                case "--make-arrows":
                case "--record":
                case "--replay":
                {
                    string value;
                    // An inline value leaves the next argument alone. Otherwise the next argument
                    // is consumed, unless it starts with "--": "--seed -5" works, but a value that
                    // itself starts with two dashes has to be written after '='.
                    if (hasInline) value = inlineValue;
                    else if (i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal)) value = args[++i];
                    else return Fail($"{name} needs a value");
                    error = ReadValue(name, value, ref o);
                    break;
                }
                default:
                    return Fail($"unknown option '{name}'");
            }
            if (error != null) return Fail(error);
        }

        if (o.Headless && o.ScreenshotPath != null)
            return Fail("--screenshot needs a window to take a picture of; it cannot be used with --headless");
        // Only --level satisfies this; choosing a level's scene with --scene does not.
        if (o.Autoplay && o.Level == null)
            return Fail("--autoplay needs --level N: the autopilot plays one level");
        if (o.Headless && o.Fullscreen)
            return Fail("--fullscreen needs a window; it cannot be used with --headless");
        if (o.RecordPath != null && o.ReplayPath != null)
            return Fail("--record and --replay cannot be used together");
        // Record and replay together were refused just above, so at most one path is set here and
        // the message names the right option.
        if ((o.RecordPath ?? o.ReplayPath) != null && o.LevelReportPath != null)
            return Fail($"{(o.RecordPath != null ? "--record" : "--replay")} cannot be used with --level-report");
        // The options in this list are refused because they would change the run itself. Others,
        // such as --window, --headless and --verbose, are not in it and may go with a replay. If
        // several are given, the first in the array's order is named.
        if (o.ReplayPath != null)
        {
            // A replay starts exactly as its recording did: the file says how.
            foreach (var (given, name) in new[] { (o.Level != null, "--level"), (o.Scene != null, "--scene"), (o.Seed != null, "--seed"),
                         (o.Autoplay, "--autoplay"), (o.ExitAfterSeconds != null, "--exit-after"), (o.ProfileFolder != null, "--profile") })
                if (given) return Fail($"{name} cannot be used with --replay: the recording says how the run starts, and a replay plays it to its end with a scratch copy of its saves");
        }
        return new CommandLineResult(o, false, null);
    }

    /// <summary>
    /// Has to list the same names as the switch in Parse. The repeat check ignores names missing
    /// here, so such an option could be given twice and the later value would win without a word.
    /// </summary>
    static bool IsKnown(string name) => name is "--fullscreen" or "--headless" or "--verbose" or "--autoplay" or "--level-report" or "--level" or "--scene"
        or "--profile" or "--window" or "--exit-after" or "--screenshot" or "--seed" or "--record" or "--replay" or "--make-arrows";

    /// <summary>
    /// Goes by the presence of '=', not by the text after it, so "--verbose=" is refused as well.
    /// </summary>
    static string? NoValue(string name, bool hasInline) => hasInline ? $"{name} takes no value" : null;

    /// <summary>
    /// Makes an assignment usable as the right side of ??, by running it and returning the null
    /// that means no error.
    /// </summary>
    static string? Set(Action a) { a(); return null; }

    /// <summary>
    /// Checks one value and, if it is good, replaces o with a copy that holds it and returns null.
    /// On an error o keeps its old content. Messages quote the value as typed, while paths are
    /// stored in full.
    /// </summary>
    static string? ReadValue(string name, string value, ref LaunchOptions o)
    {
        switch (name)
        {
            case "--level":
            {
                if (!TryInt(value, out var n)) return $"--level: '{value}' is not a whole number";
                // The sign is allowed by TryInt, so "--level -3" ends here with a message about
                // the range and not with "not a whole number".
                if (n < 1) return $"--level must be 1 or higher (got {n})";
                o = o with { Level = n };
                return null;
            }
            case "--scene":
            {
                if (!TryInt(value, out var n)) return $"--scene: '{value}' is not a whole number";
                if (n < 0) return $"--scene must be 0 or higher (got {n})";
                o = o with { Scene = n };
                return null;
            }
            case "--seed":
            {
                if (!TryInt(value, out var n)) return $"--seed: '{value}' is not a whole number";
                o = o with { Seed = n };
                return null;
            }
            case "--profile":
            {
                if (string.IsNullOrWhiteSpace(value)) return "--profile needs a folder";
                string full;
                // Made absolute now, against the current folder, so a later change of that folder
                // cannot move the profile. The listed exceptions are for malformed paths and
                // become a message; the other path options do the same.
                try { full = Path.GetFullPath(value); }
                catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
                { return $"--profile: '{value}' is not a usable folder path"; }
                // Only an existing file is refused; a folder that does not exist yet is accepted.
                if (File.Exists(full)) return $"--profile: '{value}' is a file, not a folder";
                o = o with { ProfileFolder = full };
                return null;
            }
            case "--window":
            {
                // Either case of the x works. "1280" gives one part and "1280x720x2" three, and
                // both are refused.
                var parts = value.Split('x', 'X');
                if (parts.Length != 2 || !TryInt(parts[0], out var w) || !TryInt(parts[1], out var h))
                    return $"--window: '{value}' is not WIDTHxHEIGHT (for example 1280x720)";
                // Negative sizes also end here, since TryInt reads them as numbers.
                if (w < MinWindowWidth || h < MinWindowHeight)
                    return $"--window: {w}x{h} is too small (at least {MinWindowWidth}x{MinWindowHeight})";
                if (w > MaxWindowSide || h > MaxWindowSide)
                    return $"--window: {w}x{h} is too large (at most {MaxWindowSide} on a side)";
                // WindowGiven records that a size was asked for, which the numbers alone cannot
                // show when they equal the default.
                o = o with { WindowWidth = w, WindowHeight = h, WindowGiven = true };
                return null;
            }
            case "--exit-after":
            {
                // Exponents and thousands separators are not allowed, so "1e3" and "1,5" fail
                // while "0.5" passes in any locale. NaN needs its own test because both range
                // checks below would be false for it; infinity is stopped by those checks.
                if (!double.TryParse(value, NumberStyles.AllowLeadingSign | NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out var s) || double.IsNaN(s))
                    return $"--exit-after: '{value}' is not a number of seconds";
                if (s <= 0) return $"--exit-after must be more than 0 seconds (got {value})";
                if (s > MaxExitAfterSeconds) return $"--exit-after: {value} seconds is too long (at most {MaxExitAfterSeconds:0})";
                o = o with { ExitAfterSeconds = s };
                return null;
            }
            case "--level-report":
            {
                if (string.IsNullOrWhiteSpace(value)) return "--level-report needs a file name";
                string full;
                try { full = Path.GetFullPath(value); }
                catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
                { return $"--level-report: '{value}' is not a usable file path"; }
                if (Directory.Exists(full)) return $"--level-report: '{value}' is a folder";
                o = o with { LevelReportPath = full };
                return null;
            }
            case "--make-arrows":
            {
                if (string.IsNullOrWhiteSpace(value)) return "--make-arrows needs the levels file";
                string full;
                try { full = Path.GetFullPath(value); }
                catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
                { return $"--make-arrows: '{value}' is not a usable file path"; }
                // The arrows are written back into this file, so unlike a report or recording it
                // must already exist.
                if (!File.Exists(full)) return $"--make-arrows: there is no file '{value}'";
                o = o with { MakeArrowsPath = full };
                return null;
            }
            case "--record":
            case "--replay":
            {
                if (string.IsNullOrWhiteSpace(value)) return $"{name} needs a file name";
                string full;
                try { full = Path.GetFullPath(value); }
                catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
                { return $"{name}: '{value}' is not a usable file path"; }
                if (Directory.Exists(full)) return $"{name}: '{value}' is a folder";
                // The checks above are shared. Only a replay has to find its file; a recording may
                // name a new one or one that exists.
                if (name == "--replay")
                {
                    if (!File.Exists(full)) return $"--replay: there is no file '{value}'";
                    o = o with { ReplayPath = full };
                }
                else o = o with { RecordPath = full };
                return null;
            }
            case "--screenshot":
            {
                if (string.IsNullOrWhiteSpace(value)) return "--screenshot needs a file name";
                // The case of the ending is ignored, so "SHOT.PNG" passes.
                if (!value.EndsWith(".png", StringComparison.OrdinalIgnoreCase)) return $"--screenshot: '{value}' must end in .png";
                string full;
                try { full = Path.GetFullPath(value); }
                catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
                { return $"--screenshot: '{value}' is not a usable file path"; }
                if (Directory.Exists(full)) return $"--screenshot: '{value}' is a folder";
                o = o with { ScreenshotPath = full };
                return null;
            }
        }
        // Reached only if Parse hands over a name that has no case above.
        return $"unknown option '{name}'";
    }

    /// <summary>
    /// Takes an optional sign and digits, with no spaces or separators, independent of locale. A
    /// number outside the int range fails as well, so 3000000000 is reported as not a whole number.
    /// </summary>
    static bool TryInt(string s, out int n) =>
        int.TryParse(s, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out n);

    static CommandLineResult Fail(string message) => new(null, false, message);
}
