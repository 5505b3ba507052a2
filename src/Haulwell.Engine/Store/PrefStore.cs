using System.Collections.ObjectModel;
using System.Globalization;

namespace Haulwell.Engine;

/// <summary>
/// The game's persisted key-value store: int, float and string values by key, kept in one JSON file.
/// Reads come from memory. Every change is written through at once (temp file, flush to disk, atomic
/// rename), so a crash or kill after a setter returns loses nothing and never leaves a torn file.
/// </summary>
public sealed class PrefStore
{
    public const string FileName = "prefs.json";

    private readonly object _gate = new();
    private readonly Dictionary<string, PrefEntry> _entries = new(StringComparer.Ordinal);
    private readonly Action<string>? _log;
    private readonly string _tempPath;
    private ReadOnlyCollection<string>? _keys;
    // Set after a failed save: the file is behind memory, so the next write must not be skipped.
    private bool _unsaved;

    /// <summary>
    /// Opens the store in <paramref name="folder"/>, creating the folder and the file when missing.
    /// A file that cannot be read is moved aside (never deleted) and the store starts empty.
    /// Throws when the folder cannot be created, or when an unreadable file cannot be moved aside
    /// (starting empty then would overwrite it).
    /// </summary>
    public PrefStore(string folder, Action<string>? log = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(folder);
        _log = log;
        string full = Path.GetFullPath(folder);
        Directory.CreateDirectory(full);
        FilePath = Path.Combine(full, FileName);
        _tempPath = FilePath + ".tmp";
        RemoveLeftoverTemp();
        Load();
    }

    public string FilePath { get; }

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

    private void Load()
    {
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(FilePath);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            Save();
            return;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            MoveAside(e.Message);
            Save();
            return;
        }

        Dictionary<string, PrefEntry> read;
        try
        {
            read = PrefStoreFile.Parse(bytes);
        }
        catch (FormatException e)
        {
            MoveAside(e.Message);
            Save();
            return;
        }
        foreach (var (key, value) in read) _entries.Add(key, value);
    }

    private void MoveAside(string reason)
    {
        string stamp = DateTime.Now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        for (int n = 0; n < 1000; n++)
        {
            string aside = $"{FilePath}.corrupt-{stamp}{(n == 0 ? "" : "-" + n.ToString(CultureInfo.InvariantCulture))}";
            if (File.Exists(aside) || Directory.Exists(aside)) continue;
            try
            {
                File.Move(FilePath, aside, overwrite: false);
            }
            catch (IOException) when (File.Exists(aside))
            {
                continue; // someone took the name between the check and the move
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                throw new IOException($"PrefStore: cannot read {FilePath} ({reason}) and cannot move it aside: {e.Message}", e);
            }
            Log($"PrefStore: could not read {FilePath} ({reason}); moved it to {aside} and started with an empty store.");
            return;
        }
        throw new IOException($"PrefStore: cannot read {FilePath} ({reason}) and found no free name to move it aside.");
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
            // Harmless: the next save truncates it.
        }
    }

    private void Save()
    {
        byte[] bytes = PrefStoreFile.Serialize(_entries);
        try
        {
            using (var fs = new FileStream(_tempPath, FileMode.Create, FileAccess.Write, FileShare.None, bufferSize: 0))
            {
                fs.Write(bytes);
                fs.Flush(flushToDisk: true);
            }
            File.Move(_tempPath, FilePath, overwrite: true);
            if (_unsaved) Log($"PrefStore: saved {FilePath} again; earlier unsaved changes are on disk now.");
            _unsaved = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _unsaved = true;
            Log($"PrefStore: could not save {FilePath} ({e.Message}); the change is kept in memory and saved with the next one.");
            try
            {
                if (File.Exists(_tempPath)) File.Delete(_tempPath);
            }
            catch (Exception cleanup) when (cleanup is IOException or UnauthorizedAccessException)
            {
                // Left for the next save or the next start to clear.
            }
        }
    }

    private static string WithArticle(PrefType type) => (type == PrefType.Int ? "an " : "a ") + PrefEntry.TypeName(type);

    private void Log(string line) => _log?.Invoke(line);
}
