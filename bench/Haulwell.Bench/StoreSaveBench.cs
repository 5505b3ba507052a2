using BenchmarkDotNet.Attributes;
using Haulwell.Engine;

namespace Haulwell.Bench;

/// <summary>
/// What a durable save costs on this disk: the first start's four values as one group against four separate
/// saves (each one a temp file, a flush to disk, a rename and a folder sync), and opening a typical store.
/// </summary>
[MemoryDiagnoser]
public class StoreSaveBench
{
    string _folder = null!;
    PrefStore _store = null!;
    int _n;

    [GlobalSetup]
    public void Setup()
    {
        _folder = Path.Combine(Path.GetTempPath(), "haulwell-bench-store-" + Guid.NewGuid().ToString("N"));
        _store = new PrefStore(_folder);
        // A played-through profile: coins, levels, a few trucks and colours, the settings.
        _store.Transaction(() =>
        {
            _store.SetInt("CurrentCash", 123456);
            _store.SetInt("Levels", 12);
            for (var i = 1; i <= 8; i++) _store.SetInt("Color" + i, 1);
            foreach (var t in new[] { "Atlas 460", "Cityliner", "Titan", "Roadrunner" }) _store.SetInt(t, 1);
            _store.SetFloat("MasterVolume", 0.8f);
            _store.SetString("MobileControlType", "Touch");
        });
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { }
    }

    [Benchmark(Baseline = true)]
    public void FourValuesAsOneGroup()
    {
        var n = ++_n;
        _store.Transaction(() =>
        {
            _store.SetInt("StartingReward", n);
            _store.SetInt("CurrentCash", 50000 + n);
            _store.SetFloat("MasterVolume", n % 2);
            _store.SetString("MobileControlType", n % 2 == 0 ? "Touch" : "Tilt");
        });
    }

    [Benchmark]
    public void FourValuesSavedOneByOne()
    {
        var n = ++_n;
        _store.SetInt("StartingReward", n);
        _store.SetInt("CurrentCash", 50000 + n);
        _store.SetFloat("MasterVolume", n % 2);
        _store.SetString("MobileControlType", n % 2 == 0 ? "Touch" : "Tilt");
    }

    [Benchmark]
    public int OpenAPlayedStore() => new PrefStore(_folder).Keys.Count;
}
