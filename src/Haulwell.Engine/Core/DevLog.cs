namespace Haulwell.Engine;

/// <summary>The developer log: a file in the profile folder, stderr when verbose, and recent lines in memory.</summary>
public sealed class DevLog : IDisposable
{
    readonly object _gate = new();
    readonly Queue<string> _recent = new();
    StreamWriter? _writer;
    public const int RecentCapacity = 2000;

    public string FilePath { get; }
    public bool Verbose { get; set; }
    /// <summary>Every line written since the start, oldest first (bounded).</summary>
    public IReadOnlyCollection<string> Recent => _recent;
    public long LineCount { get; private set; }

    public DevLog(string filePath, bool verbose)
    {
        FilePath = filePath;
        Verbose = verbose;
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
            Console.Error.WriteLine($"haulwell: cannot write the log file {filePath}: {e.Message}");
            _writer = null;
        }
    }

    string? _lastLine;
    int _repeats;

    public void Write(string line)
    {
        lock (_gate)
        {
            LineCount++;
            _recent.Enqueue(line);
            if (_recent.Count > RecentCapacity) _recent.Dequeue();
            // A line written every frame is kept in memory each time but reaches the file once, with a count.
            if (ReferenceEquals(line, _lastLine) || line == _lastLine) { _repeats++; return; }
            FlushRepeats();
            _lastLine = line;
            try { _writer?.WriteLine($"{DateTime.Now:HH:mm:ss.fff} {line}"); } catch (IOException) { _writer = null; }
            if (Verbose) Console.Error.WriteLine(line);
        }
    }

    void FlushRepeats()
    {
        if (_repeats == 0) return;
        try { _writer?.WriteLine($"{DateTime.Now:HH:mm:ss.fff} (last line repeated {_repeats} more times)"); } catch (IOException) { _writer = null; }
        if (Verbose) Console.Error.WriteLine($"(last line repeated {_repeats} more times)");
        _repeats = 0;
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
        lock (_gate) { FlushRepeats(); _writer?.Dispose(); _writer = null; }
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
