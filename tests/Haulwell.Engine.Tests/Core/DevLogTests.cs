/*
 * Drives a DevLog with a hand-set clock and checks what reaches the terminal, the log file and the
 * in-memory record. A test makes its log through Make, moves time by assigning _now, writes lines,
 * then disposes the log before it reads the results. The terminal is a StringWriter, so both
 * outputs can be compared line by line.
 */
using Xunit;

namespace Haulwell.Engine.Tests.Core;

public sealed class DevLogTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class per test, so the fresh Guid gives every test its
    /// own folder.
    /// </summary>
    readonly string _folder = Path.Combine(Path.GetTempPath(), "haulwell-log-" + Guid.NewGuid().ToString("N"));
    readonly StringWriter _terminal = new();
    double _now;

    /// <summary>
    /// The clock lambda reads _now when it is called, so a later assignment to the field moves the
    /// log's time.
    /// </summary>
    DevLog Make(bool verbose = true) => new(Path.Combine(_folder, "haulwell.log"), verbose, _terminal, () => _now);

    string[] TerminalLines => _terminal.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => l.TrimEnd('\r')).ToArray();

    /// <summary>
    /// Matches line endings, so whatever the log puts before the text does not matter.
    /// </summary>
    static int CountOf(IEnumerable<string> lines, string text) => lines.Count(l => l.EndsWith(text, StringComparison.Ordinal));

    [Fact]
    public void A_line_written_every_frame_between_other_lines_is_folded_in_the_terminal_and_the_file_alike()
    {
        var log = Make();
        // Ten seconds at 60 frames: the per-frame line, a second per-frame line, and a one-off line now and then.
        for (var frame = 0; frame < 600; frame++)
        {
            _now = frame / 60.0;
            log.Write("animator ik check........................");
            log.Write("wheel contact");
            // True at frames 0, 100, 200, 300, 400 and 500, which gives the six lines expected
            // below.
            if (frame % 100 == 0) log.Write("Mesh uploaded " + frame);
        }
        // Repeats still being counted must be written before the totals are compared, so the log
        // is closed first.
        log.Dispose();
        var terminal = TerminalLines;
        var file = File.ReadAllLines(log.FilePath);
        foreach (var lines in new[] { terminal, file })
        {
            Assert.Equal(1, CountOf(lines, "animator ik check........................"));
            Assert.Equal(1, CountOf(lines, "wheel contact"));
            Assert.Equal(6, lines.Count(l => l.Contains("Mesh uploaded ", StringComparison.Ordinal)));
            // Every repeat is accounted for in the counts.
            var folded = lines.Where(l => l.Contains("more times: animator ik check", StringComparison.Ordinal))
                .Select(l => int.Parse(l[(l.IndexOf("(repeated ", StringComparison.Ordinal) + 10)..].Split(' ')[0], System.Globalization.CultureInfo.InvariantCulture))
                .Sum();
            // 600 writes less the one line printed in full leave 599, summed over all the
            // "(repeated N more times" lines.
            Assert.Equal(599, folded);
        }
        // The count is written every few seconds, not only at the end.
        Assert.True(terminal.Count(l => l.Contains("animator ik check", StringComparison.Ordinal)) >= 3);
        // Memory still holds each line as written, for the game's own checks.
        Assert.Equal(600, log.Count("animator ik check........................"));
    }

    [Fact]
    public void A_line_that_comes_back_after_a_pause_is_written_again()
    {
        var log = Make();
        log.Write("Goods Loaded");
        // Eight seconds without the line end the folding, so the second write appears in full and
        // no repeat count is due.
        _now = 8;
        log.Write("Goods Loaded");
        log.Dispose();
        Assert.Equal(2, CountOf(TerminalLines, "Goods Loaded"));
        Assert.DoesNotContain(TerminalLines, l => l.Contains("repeated", StringComparison.Ordinal));
    }

    [Fact]
    public void Without_verbose_nothing_reaches_the_terminal()
    {
        var log = Make(verbose: false);
        log.Write("hello");
        log.Dispose();
        Assert.Empty(TerminalLines);
        Assert.Single(File.ReadAllLines(log.FilePath), l => l.EndsWith("hello", StringComparison.Ordinal));
    }

    public void Dispose()
    {
        // DirectoryNotFoundException is an IOException, so a folder that was never made does not
        // fail the test either.
        try { Directory.Delete(_folder, true); } catch (IOException) { }
    }
}
