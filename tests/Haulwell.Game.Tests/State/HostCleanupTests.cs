using Haulwell.Engine;
using Haulwell.Engine.Testing;
using Haulwell.Game.Ads;
using Haulwell.Game.Content;
using Haulwell.Game.Menus;
using Haulwell.Game.State;
using Haulwell.Kits.Ads;
using Xunit;
using Xunit.Abstractions;

namespace Haulwell.Game.Tests.State;

/// <summary>
/// A tool or test that makes many hosts one after another must not keep their worlds: a disposed host
/// unloads its scene and drops every handler it registered, so nothing reaches it any more.
/// </summary>
[Collection(RunState.Name)]
public sealed class HostCleanupTests
{
    private readonly ITestOutputHelper _out;

    public HostCleanupTests(ITestOutputHelper output) { _out = output; }

    [Fact]
    public void Fifty_hosts_with_the_real_level_leave_the_managed_heap_flat()
    {
        string root = Path.Combine(Path.GetTempPath(), "haulwell-hosts-" + Guid.NewGuid().ToString("N"));
        // Kept on purpose, as a tool that makes many hosts may keep them: a disposed one must not hold its world.
        var disposed = new List<Host>();
        var scenes = new List<WeakReference>();
        long warm = 0;
        try
        {
            for (int i = 0; i < 50; i++)
            {
                var (host, scene) = PlayAndDispose(Path.Combine(root, i.ToString(System.Globalization.CultureInfo.InvariantCulture)));
                disposed.Add(host);
                scenes.Add(scene);
                // The first few fill the caches that live for the whole process (meshes, fonts, the map).
                if (i == 4) warm = SettledHeap();
            }
            long end = SettledHeap();
            _out.WriteLine($"managed heap after 5 hosts {warm / 1048576.0:0.0} MB, after 50 {end / 1048576.0:0.0} MB");
            int alive = scenes.Count(w => w.IsAlive);
            Assert.True(alive == 0, $"{alive} of 50 level scenes are still reachable after their hosts were disposed");
            // One level's world is several MB; 45 kept worlds would add well over 100 MB.
            Assert.True(end - warm < 16L * 1024 * 1024, $"the heap grew by {(end - warm) / 1048576.0:0.0} MB over 45 hosts");
            GC.KeepAlive(disposed);
        }
        finally
        {
            try { Directory.Delete(root, recursive: true); } catch (IOException) { }
        }
    }

    [Fact]
    public void A_disposed_host_has_torn_down_its_scene_and_its_objects_saw_it()
    {
        string folder = Path.Combine(Path.GetTempPath(), "haulwell-host-" + Guid.NewGuid().ToString("N"));
        var host = NewHost(folder);
        host.Scenes.LoadNow(SceneIndex.Level);
        new HeadlessRunner(host).Frames(30);
        var scene = host.ActiveScene!;
        var kept = scene.Roots.Where(r => r.SurvivesSceneLoad).ToList();
        Assert.NotEmpty(scene.Roots);
        host.Dispose();

        Assert.Null(host.ActiveScene);
        Assert.Equal(0, host.BehaviourCount);
        Assert.False(scene.IsLive);
        Assert.All(kept, o => Assert.True(o.IsDestroyed));
        Assert.Null(Host.Current);
        try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
    }

    private static (Host, WeakReference) PlayAndDispose(string folder)
    {
        var host = NewHost(folder);
        // The splash puts the advert manager (kept across loads) on the process-wide networks.
        host.Scenes.LoadNow(SceneIndex.Splash);
        new HeadlessRunner(host).Frames(5);
        GameConstantLocal.LevelId = 1;
        var scene = new WeakReference(host.Scenes.LoadNow(SceneIndex.Level));
        new HeadlessRunner(host).Frames(30);
        host.Dispose();
        return (host, scene);
    }

    private static Host NewHost(string folder)
    {
        GameConstantLocal.ResetToProcessStart();
        PlayerData.ResetToProcessStart();
        Policy.ResetToProcessStart();
        var host = new Host(new HostOptions { ProfileFolder = folder, Seed = 3 });
        GameBootstrap.Register(host);
        return host;
    }

    private static long SettledHeap()
    {
        for (int i = 0; i < 3; i++)
        {
            GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
            GC.WaitForPendingFinalizers();
        }
        return GC.GetTotalMemory(forceFullCollection: true);
    }
}
