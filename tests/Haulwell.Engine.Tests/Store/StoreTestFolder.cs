namespace Haulwell.Engine.Tests.Store;

/// <summary>A fresh folder under the temp directory, removed again on dispose.</summary>
internal sealed class StoreTestFolder : IDisposable
{
    public StoreTestFolder()
    {
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "haulwell-store-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path);
    }

    public string Path { get; }

    public string PrefsFile => System.IO.Path.Combine(Path, PrefStore.FileName);

    public string[] CorruptCopies() => Directory.GetFiles(Path, PrefStore.FileName + ".corrupt-*");

    /// <summary>Opens the store with a log that collects its lines.</summary>
    public PrefStore Open(List<string> log) => new(Path, log.Add);

    public PrefStore Open() => new(Path);

    public void Dispose()
    {
        try
        {
            Directory.Delete(Path, recursive: true);
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
    }
}
