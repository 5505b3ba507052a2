namespace Haulwell.Engine;

/// <summary>The developer log: a file in the profile folder, stderr when verbose, and recent lines in memory.</summary>
public sealed class DevLog : IDisposable
{
    readonly object _gate = new();
    readonly Queue<string> _recent = new();
    readonly TextWriter? _terminal;
    readonly Func<double> _clock;
    StreamWriter? _writer;
    public const int RecentCapacity = 2000;
    /// <summary>A line seen again within this many seconds is counted instead of written.</summary>
    public const double FoldWithinSeconds = 1.0;
    /// <summary>How often the count of a folded line is written.</summary>
    public const double FoldReportSeconds = 5.0;

    public string FilePath { get; }
    public bool Verbose { get; set; }
    /// <summary>Every line written since the start, oldest first (bounded).</summary>
    public IReadOnlyCollection<string> Recent => _recent;
    public long LineCount { get; private set; }

    /// <param name="terminal">Where verbose lines go; stderr when null.</param>
    /// <param name="clock">Seconds for folding repeats; a monotonic clock when null.</param>
    public DevLog(string filePath, bool verbose, TextWriter? terminal = null, Func<double>? clock = null)
    {
        FilePath = filePath;
        Verbose = verbose;
        _terminal = terminal;
        if (clock == null)
        {
            var watch = System.Diagnostics.Stopwatch.StartNew();
            clock = () => watch.Elapsed.TotalSeconds;
        }
        _clock = clock;
        try
        {
            var dir = Path.GetDirectoryName(filePath);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            // Keep the previous run's log beside the new one.
            if (File.Exists(filePath)) File.Copy(filePath, Path.ChangeExtension(filePath, ".prev.log"), true);
            _writer = new StreamWriter(new FileStream(filePath, FileMode.Create, FileAccess.Write, FileShare.Read)) { AutoFlush = true };
        }
        catch (Exception e)
        {
            Terminal.Say($"haulwell: cannot write the log file {filePath}: {e.Message}");
            _writer = null;
        }
    }

    sealed class Seen
    {
        public double LastSeen;
        public double ReportedAt;
        public int Folded;
    }

    // Lines written lately, so a line written every frame reaches the file and the terminal once with a count
    // every few seconds, also when other lines come between its repeats.
    readonly Dictionary<string, Seen> _seen = new(StringComparer.Ordinal);
    double _nextReport;

    public void Write(string line)
    {
        lock (_gate)
        {
            LineCount++;
            _recent.Enqueue(line);
            if (_recent.Count > RecentCapacity) _recent.Dequeue();
            var now = _clock();
            if (_seen.TryGetValue(line, out var seen) && now - seen.LastSeen <= FoldWithinSeconds)
            {
                seen.LastSeen = now;
                seen.Folded++;
            }
            else
            {
                if (seen != null) Report(line, seen);
                else _seen[line] = seen = new Seen();
                seen.LastSeen = seen.ReportedAt = now;
                Emit(line);
            }
            if (now >= _nextReport) ReportDue(now);
        }
    }

    void Emit(string line)
    {
        try { _writer?.WriteLine($"{DateTime.Now:HH:mm:ss.fff} {line}"); } catch (IOException) { _writer = null; }
        if (!Verbose) return;
        try { (_terminal ?? Console.Error).WriteLine(line); } catch (IOException) { }
    }

    void Report(string line, Seen seen)
    {
        if (seen.Folded == 0) return;
        Emit($"(repeated {seen.Folded} more {(seen.Folded == 1 ? "time" : "times")}: {line})");
        seen.Folded = 0;
    }

    void ReportDue(double now)
    {
        _nextReport = now + 0.5;
        List<string>? stale = null;
        foreach (var (line, seen) in _seen)
        {
            if (now - seen.ReportedAt >= FoldReportSeconds)
            {
                Report(line, seen);
                seen.ReportedAt = now;
            }
            if (seen.Folded == 0 && now - seen.LastSeen > FoldWithinSeconds) (stale ??= new()).Add(line);
        }
        if (stale != null) foreach (var l in stale) _seen.Remove(l);
    }

    void ReportAll()
    {
        foreach (var (line, seen) in _seen) Report(line, seen);
    }

    public bool Contains(string text)
    {
        lock (_gate) { foreach (var l in _recent) if (l.Contains(text, StringComparison.Ordinal)) return true; }
        return false;
    }

    public int Count(string exactLine)
    {
        var n = 0;
        lock (_gate) { foreach (var l in _recent) if (l == exactLine) n++; }
        return n;
    }

    public void Dispose()
    {
        lock (_gate) { ReportAll(); _writer?.Dispose(); _writer = null; }
    }
}

/// <summary>Seedable random source.</summary>
public sealed class Rng
{
    Random _r;
    public int Seed { get; private set; }
    public Rng(int seed) { Seed = seed; _r = new Random(seed); }
    public void Reseed(int seed) { Seed = seed; _r = new Random(seed); }
    /// <summary>Integer in [min, max).</summary>
    public int Range(int minInclusive, int maxExclusive) => maxExclusive <= minInclusive ? minInclusive : _r.Next(minInclusive, maxExclusive);
    /// <summary>Float in [min, max].</summary>
    public float Range(float min, float max) => min + (float)_r.NextDouble() * (max - min);
    public float Value => (float)_r.NextDouble();
}
