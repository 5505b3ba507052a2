using System.Collections.ObjectModel;
using System.Globalization;

namespace Haulwell.Engine;

/// <summary>Why the store's changes are not on disk: a short reason for the player and the system's own words.</summary>
public sealed record PrefSaveProblem(string Reason, string Detail, string FilePath)
{
    /// <summary>Failed saves in a row for the same reason; 1 for the first.</summary>
    public int Attempts { get; init; } = 1;
    /// <summary>The store could not use its file at all this session; changes live in memory only.</summary>
    public bool MemoryOnly { get; init; }

    /// <summary>What the player is told, on screen.</summary>
    public string Notice => (MemoryOnly ? "Progress will not be saved: " : "Progress could not be saved: ") + Reason;

    /// <summary>The smaller line under the notice: what is lost, whether it retries, what to do.</summary>
    public string Advice => MemoryOnly
        ? "Your coins, trucks and settings are kept only until you quit. Fix the save folder and start the game again to save them."
        : "Your coins, trucks and settings are kept until you quit. "
          + (Reason == "disk full" ? "Free some space on the disk" : "Fix the save folder")
          + " and the game saves again with your next change.";

    /// <summary>The line for the terminal and the log.</summary>
    public string LogLine => MemoryOnly
        ? $"{Notice} ({Detail}); playing on from memory, nothing is written to {FilePath} this session."
        : $"{Notice} ({Detail}); the change is kept in memory and saved again with the next change and at quit.";
}

/// <summary>
/// The game's persisted key-value store: int, float and string values by key, kept in one JSON file.
/// Reads come from memory. Every change is written through at once (temp file, flush to disk, atomic
/// rename, folder synced), so a crash, kill or power cut after a setter returns loses nothing and never
/// leaves a torn file. Changes that belong together go through <see cref="Transaction(Action)"/> and reach
/// the file in one write.
/// </summary>
public sealed class PrefStore
{
    public const string FileName = "prefs.json";
    /// <summary>A save file is a few kilobytes; anything much larger is not ours and is not read.</summary>
    public const long MaxFileBytes = 16L * 1024 * 1024;
    /// <summary>How long a read may wait where the system cannot tell a pipe or device from a file beforehand.</summary>
    private static readonly TimeSpan s_readPatience = TimeSpan.FromSeconds(3);

    private readonly object _gate = new();
    private readonly Dictionary<string, PrefEntry> _entries = new(StringComparer.Ordinal);
    private readonly Action<string>? _log;
    private readonly string _tempPath;
    private readonly string _folder;
    private ReadOnlyCollection<string>? _keys;
    // Set after a failed save: the file is behind memory, so the next write must not be skipped.
    private bool _unsaved;
    private PrefSaveProblem? _problem;
    // Set when the file's path holds something that could not be read nor moved aside: nothing is written.
    private PrefSaveProblem? _memoryOnly;
    private int _groupDepth;
    private bool _groupChanged;
    private bool _folderSyncWarned;

    /// <summary>
    /// Opens the store in <paramref name="folder"/>, creating the folder and the file when missing.
    /// A file that cannot be read is moved aside (never deleted) and the store starts empty; a file with
    /// some unreadable entries keeps the rest, and a copy of the whole file is put aside first. Whatever
    /// else stands at the file's path (a folder, a pipe, a device, a huge file) is moved aside unread;
    /// when it cannot be moved the store runs from memory and <see cref="SaveProblem"/> says why.
    /// Throws only when the folder cannot be created.
    /// </summary>
    public PrefStore(string folder, Action<string>? log = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(folder);
        StoreNative.IgnoreFileSizeSignal();
        _log = log;
        _folder = Path.GetFullPath(folder);
        Directory.CreateDirectory(_folder);
        FilePath = Path.Combine(_folder, FileName);
        _tempPath = FilePath + ".tmp";
        RemoveLeftoverTemp();
        Load();
    }

    public string FilePath { get; }

    /// <summary>Changes are in memory that the file does not have yet.</summary>
    public bool HasUnsavedChanges { get { lock (_gate) return _unsaved; } }

    /// <summary>Why the last save failed (or why nothing is saved this session); null while all is on disk.</summary>
    public PrefSaveProblem? SaveProblem { get { lock (_gate) return _memoryOnly ?? _problem; } }

    /// <summary>The file could not be used at all: this session's changes are kept in memory only.</summary>
    public bool RunsFromMemory { get { lock (_gate) return _memoryOnly != null; } }

    /// <summary>A save failed; raised for every failed attempt (see <see cref="PrefSaveProblem.Attempts"/>).</summary>
    public event Action<PrefSaveProblem>? SaveFailed;
    /// <summary>A save succeeded after failing: everything is on disk again.</summary>
    public event Action? SaveRecovered;

    /// <summary>Test hook: when it returns an exception, the next write throws it instead of touching the disk.</summary>
    internal Func<Exception?>? WriteFault { get; set; }

    /// <summary>All keys, in ordinal order. A snapshot: later changes do not show in it.</summary>
    public IReadOnlyCollection<string> Keys
    {
        get
        {
            lock (_gate)
            {
                if (_keys is null)
                {
                    var keys = _entries.Keys.ToArray();
                    Array.Sort(keys, StringComparer.Ordinal);
                    _keys = Array.AsReadOnly(keys);
                }
                return _keys;
            }
        }
    }

    public int GetInt(string key, int defaultValue = 0) =>
        TryGet(key, PrefType.Int, out var e) ? e.Int : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f) =>
        TryGet(key, PrefType.Float, out var e) ? e.Float : defaultValue;

    public string GetString(string key, string defaultValue = "") =>
        TryGet(key, PrefType.String, out var e) ? e.String! : defaultValue;

    public void SetInt(string key, int value) => Set(key, PrefEntry.OfInt(value));

    public void SetFloat(string key, float value) => Set(key, PrefEntry.OfFloat(value));

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        Set(key, PrefEntry.OfString(value));
    }

    public bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate) return _entries.ContainsKey(key);
    }

    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            bool removed = _entries.Remove(key);
            if (!removed && !_unsaved) return;
            if (removed) _keys = null;
            Save();
        }
    }

    public void DeleteAll()
    {
        lock (_gate)
        {
            if (_entries.Count == 0 && !_unsaved) return;
            _entries.Clear();
            _keys = null;
            Save();
        }
    }

    /// <summary>
    /// Runs <paramref name="change"/> as one group: every set and delete inside it (also through helpers
    /// that call the setters) is seen at once by reads, and all of them reach the file in a single write when
    /// it returns, so a kill at any moment leaves the file with all of the group or none of it. When
    /// <paramref name="change"/> throws, the store goes back to how it was before and nothing is written.
    /// A group started inside another joins the outer one.
    /// </summary>
    public void Transaction(Action change)
    {
        ArgumentNullException.ThrowIfNull(change);
        Transaction(() => { change(); return 0; });
    }

    /// <inheritdoc cref="Transaction(Action)"/>
    public T Transaction<T>(Func<T> change)
    {
        ArgumentNullException.ThrowIfNull(change);
        lock (_gate)
        {
            if (_groupDepth > 0) return change();
            var before = new Dictionary<string, PrefEntry>(_entries, StringComparer.Ordinal);
            _groupDepth = 1;
            _groupChanged = false;
            T result;
            try
            {
                result = change();
            }
            catch
            {
                _entries.Clear();
                foreach (var (key, value) in before) _entries.Add(key, value);
                _keys = null;
                _groupDepth = 0;
                _groupChanged = false;
                throw;
            }
            _groupDepth = 0;
            if (_groupChanged)
            {
                _groupChanged = false;
                Save();
            }
            return result;
        }
    }

    /// <summary>Every entry as the file would hold it now (a replay starts a scratch profile from it).</summary>
    public byte[] Snapshot()
    {
        lock (_gate) return PrefStoreFile.Serialize(_entries);
    }

    /// <summary>Saves what the file lacks, if anything (quit calls this). True when everything is on disk.</summary>
    public bool Flush()
    {
        lock (_gate)
        {
            if (!_unsaved) return true;
            return Save();
        }
    }

    private bool TryGet(string key, PrefType asked, out PrefEntry entry)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            if (!_entries.TryGetValue(key, out entry)) return false;
            if (entry.Type == asked) return true;
        }
        Log($"PrefStore: key {PrefStoreFile.Quote(key)} holds {WithArticle(entry.Type)} but was read as {WithArticle(asked)}; returning the default.");
        return false;
    }

    private void Set(string key, PrefEntry entry)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            if (_entries.TryGetValue(key, out var old))
            {
                if (old.SameAs(entry) && !_unsaved) return;
            }
            else
            {
                _keys = null;
            }
            _entries[key] = entry;
            Save();
        }
    }

    // ---- opening ------------------------------------------------------------------------------

    private void Load()
    {
        string? obstacle = LookAtPath(out bool missing);
        if (missing)
        {
            Save();
            return;
        }
        if (obstacle != null)
        {
            SetAside(obstacle, copyOnly: false, null);
            return;
        }

        byte[]? bytes;
        try
        {
            bytes = ReadBounded(out obstacle);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            Save();
            return;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            SetAside(e.Message, copyOnly: false, null);
            return;
        }
        if (bytes is null)
        {
            SetAside(obstacle!, copyOnly: false, null);
            return;
        }

        Dictionary<string, PrefEntry> read;
        List<(string Key, string Why)> bad;
        try
        {
            read = PrefStoreFile.Parse(bytes, out bad);
        }
        catch (FormatException e)
        {
            SetAside(e.Message, copyOnly: false, null);
            return;
        }
        foreach (var (key, value) in read) _entries.Add(key, value);
        if (bad.Count == 0) return;

        // Keep what can be read; the whole file, bad entries and all, goes aside first.
        foreach (var (key, why) in bad)
            Log($"PrefStore: set aside the entry {PrefStoreFile.Quote(key)} of {FilePath}: {why}.");
        if (SetAside($"{bad.Count} unreadable {(bad.Count == 1 ? "entry" : "entries")}", copyOnly: true, bytes))
            Save();
    }

    /// <summary>Null when a plain file (or a link to one) of a sane size is at the path; else what is there.</summary>
    private string? LookAtPath(out bool missing)
    {
        missing = false;
        string? link = null;
        try
        {
            link = new FileInfo(FilePath).LinkTarget;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }

        string looked = FilePath;
        string prefix = "";
        if (link != null)
        {
            FileSystemInfo? target = null;
            try
            {
                target = File.ResolveLinkTarget(FilePath, returnFinalTarget: true);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                return $"is a link to {link} that cannot be followed ({e.Message})";
            }
            if (target is null) return $"is a link to {link} that cannot be followed";
            looked = target.FullName;
            prefix = $"is a link to {link}, which ";
        }

        var kind = StoreNative.KindOf(looked, out long size);
        if (kind == PathKind.Unknown)
        {
            if (Directory.Exists(looked)) kind = PathKind.Folder;
            else if (File.Exists(looked))
            {
                kind = PathKind.File;
                try { size = new FileInfo(looked).Length; } catch (IOException) { size = 0; }
            }
            else kind = PathKind.Missing;
        }
        switch (kind)
        {
            case PathKind.Missing:
                if (link != null) return prefix + "does not exist";
                missing = true;
                return null;
            case PathKind.File:
                if (size > MaxFileBytes)
                    return prefix + $"{(link != null ? "is" : "is a file of")} {size / (1024.0 * 1024.0):0.#} MB, more than a save file can be ({MaxFileBytes / (1024 * 1024)} MB)";
                if (link != null) Log($"PrefStore: {FilePath} is a link to {link}; it is read through the link, and the next save puts a plain file in its place.");
                return null;
            case PathKind.Folder: return prefix + "is a folder, not a file";
            case PathKind.Fifo: return prefix + "is a named pipe, not a file";
            case PathKind.CharDevice: return prefix + "is a character device, not a file";
            case PathKind.BlockDevice: return prefix + "is a block device, not a file";
            case PathKind.Socket: return prefix + "is a socket, not a file";
            default: return prefix + "is not a regular file";
        }
    }

    /// <summary>
    /// Reads at most <see cref="MaxFileBytes"/>. Where the kind of the path could not be told beforehand, the
    /// read runs aside and is given up after a few seconds, so a pipe nobody writes to cannot hang the start.
    /// </summary>
    private byte[]? ReadBounded(out string? obstacle)
    {
        obstacle = null;
        if (OperatingSystem.IsLinux() && StoreNative.KindOf(FilePath, out _) != PathKind.Unknown) return ReadCapped(FilePath);

        var read = Task.Run(() => ReadCapped(FilePath));
        try
        {
            if (!read.Wait(s_readPatience))
            {
                obstacle = $"did not answer a read within {s_readPatience.TotalSeconds:0} s (a pipe or a device?)";
                return null;
            }
        }
        catch (AggregateException e) when (e.InnerException is { } inner)
        {
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(inner).Throw();
        }
        var bytes = read.Result;
        if (bytes is null) obstacle = $"holds more than {MaxFileBytes / (1024 * 1024)} MB, more than a save file can be";
        return bytes;
    }

    private static byte[]? ReadCapped(string path)
    {
        using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, bufferSize: 1);
        using var buffer = new MemoryStream();
        var chunk = new byte[64 * 1024];
        while (true)
        {
            int n = fs.Read(chunk, 0, chunk.Length);
            if (n == 0) return buffer.ToArray();
            if (buffer.Length + n > MaxFileBytes) return null;
            buffer.Write(chunk, 0, n);
        }
    }

    /// <summary>
    /// Moves what is at the path aside under a new name (or, with <paramref name="copyOnly"/>, writes a copy of
    /// <paramref name="original"/> there). When that fails the store runs from memory: writing over something
    /// that could not be kept would lose it. Returns whether it was put aside.
    /// </summary>
    private bool SetAside(string reason, bool copyOnly, byte[]? original)
    {
        string stamp = DateTime.Now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        string? error = null;
        for (int n = 0; n < 1000; n++)
        {
            string aside = $"{FilePath}.corrupt-{stamp}{(n == 0 ? "" : "-" + n.ToString(CultureInfo.InvariantCulture))}";
            if (Exists(aside)) continue;
            error = copyOnly ? WriteCopy(aside, original!) : StoreNative.Rename(FilePath, aside);
            if (error is null)
            {
                SyncFolder();
                Log(copyOnly
                    ? $"PrefStore: {FilePath} had {reason}; copied the whole file to {aside} and kept every readable entry."
                    : $"PrefStore: could not read {FilePath} ({reason}); moved it to {aside} and started with an empty store.");
                return true;
            }
            if (!Exists(aside)) break; // not a race for the name: it will not work under another one either
        }
        error ??= "found no free name";
        _entries.Clear();
        _keys = null;
        if (copyOnly)
        {
            // The readable entries are still good to play with; only writing is off.
            var read = PrefStoreFile.Parse(original!, out _);
            foreach (var (key, value) in read) _entries.Add(key, value);
        }
        _memoryOnly = new PrefSaveProblem(ShortReason(copyOnly ? reason : "the save file could not be read", error),
            $"{FilePath} {(copyOnly ? "has " + reason : reason)} and could not be {(copyOnly ? "copied" : "moved")} aside: {error}", FilePath)
        {
            MemoryOnly = true,
        };
        Log(_memoryOnly.LogLine);
        return false;
    }

    private static string ShortReason(string what, string error) =>
        error.Contains("No space", StringComparison.OrdinalIgnoreCase) ? "disk full"
        : error.Contains("Read-only", StringComparison.OrdinalIgnoreCase) || error.Contains("errno 30", StringComparison.Ordinal) ? "the save folder is read-only"
        : what;

    private static bool Exists(string path) =>
        File.Exists(path) || Directory.Exists(path) || new FileInfo(path).LinkTarget != null;

    private string? WriteCopy(string aside, byte[] bytes)
    {
        try
        {
            WriteDurably(aside, bytes);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentOutOfRangeException)
        {
            TryDelete(aside);
            return e.Message;
        }
    }

    // A temp file only outlives a save that was interrupted before its rename; that save never
    // returned to its caller, so nothing promised is in it.
    private void RemoveLeftoverTemp()
    {
        if (!File.Exists(_tempPath)) return;
        try
        {
            File.Delete(_tempPath);
            Log($"PrefStore: removed {_tempPath} left by an interrupted save.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Harmless: the next save clears it or says why it cannot.
        }
    }

    // ---- saving -------------------------------------------------------------------------------

    private bool Save()
    {
        if (_groupDepth > 0)
        {
            _groupChanged = true;
            return true;
        }
        if (_memoryOnly != null)
        {
            _unsaved = true;
            _memoryOnly = _memoryOnly with { Attempts = _memoryOnly.Attempts + 1 };
            SaveFailed?.Invoke(_memoryOnly);
            return false;
        }

        byte[] bytes = PrefStoreFile.Serialize(_entries);
        try
        {
            WriteDurably(_tempPath, bytes);
            File.Move(_tempPath, FilePath, overwrite: true);
        }
        // .NET reports a write past the file-size limit (EFBIG) as an out-of-range length.
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentOutOfRangeException)
        {
            TryDelete(_tempPath);
            Failed(e);
            return false;
        }
        SyncFolder();

        bool recovered = _unsaved && _problem != null;
        if (recovered) Log($"PrefStore: saved {FilePath} again after {_problem!.Attempts} failed {(_problem.Attempts == 1 ? "attempt" : "attempts")}; earlier unsaved changes are on disk now.");
        _unsaved = false;
        _problem = null;
        if (recovered) SaveRecovered?.Invoke();
        return true;
    }

    private void WriteDurably(string path, byte[] bytes)
    {
        if (WriteFault?.Invoke() is { } fault) throw fault;
        // Whatever is left at the name goes first (a pipe there would block an open for writing), and
        // CreateNew refuses anything that appears there in between.
        if (File.Exists(path)) File.Delete(path);
        using var fs = new FileStream(path, FileMode.CreateNew, FileAccess.Write, FileShare.None, bufferSize: 0);
        fs.Write(bytes);
        fs.Flush(flushToDisk: true);
    }

    private void SyncFolder()
    {
        // Without this a power cut soon after the rename can bring back the old file, or none.
        string? error = StoreNative.SyncFolder(_folder);
        if (error is null || _folderSyncWarned) return;
        _folderSyncWarned = true;
        Log($"PrefStore: could not sync the folder {_folder} after a save ({error}); a power cut right after a save may undo it.");
    }

    private void Failed(Exception e)
    {
        _unsaved = true;
        string reason = Reason(e);
        _problem = _problem is { } last && last.Reason == reason
            ? last with { Attempts = last.Attempts + 1, Detail = e.Message }
            : new PrefSaveProblem(reason, e.Message, FilePath);
        // One line per run of failures, not one per change.
        if (_problem.Attempts == 1) Log(_problem.LogLine);
        SaveFailed?.Invoke(_problem);
    }

    /// <summary>A few words a player understands for why a write failed.</summary>
    internal static string Reason(Exception e)
    {
        // On Unix .NET puts the errno in HResult; on Windows it is the Win32 error as an HRESULT.
        int code = e.HResult;
        int win32 = (code & unchecked((int)0xFFFF0000)) == unchecked((int)0x80070000) ? code & 0xFFFF : -1;
        string message = e.Message;
        if (code == 28 || win32 is 0x70 or 0x27 || message.Contains("No space left", StringComparison.OrdinalIgnoreCase))
            return "disk full";
        if (code == 122 || message.Contains("quota", StringComparison.OrdinalIgnoreCase))
            return "disk quota exceeded";
        if (code == 27 || e is ArgumentOutOfRangeException || message.Contains("File too large", StringComparison.OrdinalIgnoreCase))
            return "the file-size limit was reached";
        if (code == 30 || win32 == 0x13 || message.Contains("Read-only file system", StringComparison.OrdinalIgnoreCase))
            return "the save folder is read-only";
        if (e is UnauthorizedAccessException || code is 13 or 1 || win32 == 5)
            return "no permission to write the save folder";
        if (code is 21 or 17 || win32 is 0x50 or 0xB7 || message.Contains("Is a directory", StringComparison.OrdinalIgnoreCase))
            return "something else is in the way of the save file";
        if (code == 5 || message.Contains("Input/output error", StringComparison.OrdinalIgnoreCase))
            return "disk error";
        return "write error";
    }

    private static void TryDelete(string path)
    {
        try
        {
            if (File.Exists(path)) File.Delete(path);
        }
        catch (Exception cleanup) when (cleanup is IOException or UnauthorizedAccessException)
        {
            // Left for the next save or the next start to clear.
        }
    }

    private static string WithArticle(PrefType type) => (type == PrefType.Int ? "an " : "a ") + PrefEntry.TypeName(type);

    private void Log(string line) => _log?.Invoke(line);
}
