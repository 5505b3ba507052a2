using Haulwell.Engine;
using Haulwell.Engine.Testing;
using Haulwell.Game.Ads;
using Haulwell.Game.Content;
using Haulwell.Game.Menus;
using Haulwell.Game.State;
using Haulwell.Kits.Ads;

namespace Haulwell.Game.Tests.Menus;

/// <summary>
/// A headless game with the real scenes and a store in a temporary folder, advert networks that behave as the
/// test says, and a fresh process's static state.
/// </summary>
public sealed class MenuFixture : IDisposable
{
    public string Folder { get; }
    public Host Host { get; private set; }
    public HeadlessRunner Run { get; private set; }
    public AdNetworkSettings AdColony { get; set; } = AdNetworkSettings.NeverFills();
    public AdNetworkSettings EngineAds { get; set; } = AdNetworkSettings.NeverFills();
    public FixedNetworkReachability Reachability { get; } = new();

    public MenuFixture(string? folder = null)
    {
        Folder = folder ?? Path.Combine(Path.GetTempPath(), "haulwell-menus-" + Guid.NewGuid().ToString("N"));
        (Host, Run) = Start();
    }

    /// <summary>Ends this "process" and starts the game again on the same store, as a new launch does.</summary>
    public void Relaunch()
    {
        Host.Dispose();
        (Host, Run) = Start();
    }

    (Host, HeadlessRunner) Start()
    {
        GameConstantLocal.ResetToProcessStart();
        PlayerData.ResetToProcessStart();
        AdsManagerVG.ResetToProcessStart();
        Policy.ResetToProcessStart();
        var host = new Host(new HostOptions { ProfileFolder = Folder, Seed = 11 });
        GameBootstrap.Register(host);
        return (host, new HeadlessRunner(host));
    }

    /// <summary>Puts advert networks built from <see cref="AdColony"/> and <see cref="EngineAds"/> in place.</summary>
    public void InstallAds()
    {
        AdServices.Install(
            new AdColonyNetwork(AdColony, Reachability),
            new EngineAdService(EngineAds, Reachability, AdsManagerVG.id_RewardedVideoZone_EngineAd),
            Reachability);
    }

    public PrefStore Store => Host.Prefs;
    public Scene Scene => Host.ActiveScene!;
    public int SceneIndexNow => Host.Scenes.ActiveIndex;
    public IReadOnlyList<string> Opened => ((HeadlessPlatform)Host.Platform).Opened;

    /// <summary>The player accepted the privacy policy earlier, so the consent panel stays away.</summary>
    public void ConsentGiven() => Store.SetInt(PrefKeys.PolicyStatus, 1);

    /// <summary>Loads a scene the way the game does and runs its first frames.</summary>
    public Scene Load(int index, int frames = 2)
    {
        Host.Scenes.LoadNow(index);
        Run.Frames(frames);
        return Scene;
    }

    /// <summary>Loads a screen and waits until its start-up fade has cleared, so clicks reach its buttons.</summary>
    public Scene Open(int index)
    {
        Load(index);
        var screen = Scene.FindFirst<ScreenController>();
        if (screen?.screenFade != null && !Run.RunUntil(() => screen.screenFade.Color.A <= 0, 6))
            throw new InvalidOperationException("the start-up fade did not clear");
        return Scene;
    }

    public T Screen<T>() where T : class => Scene.FindFirst<T>() ?? throw new InvalidOperationException($"no {typeof(T).Name} in the scene");

    public void Click(string name)
    {
        if (!Run.Click(name)) throw new InvalidOperationException($"no shown button named {name}");
    }

    /// <summary>Runs until a scene index is active, failing after <paramref name="seconds"/>.</summary>
    public bool WaitForScene(int index, float seconds = 6) => Run.RunUntil(() => Host.Scenes.ActiveIndex == index, seconds);

    public SceneObject Shown(string name) => Scene.Find(name) ?? throw new InvalidOperationException($"{name} is not shown");
    public bool IsShown(string name) => Scene.Find(name) != null;

    /// <summary>Title and message of a reward notice (child 0 holds them as children 0 and 1).</summary>
    public static (string title, string message) NoticeTexts(SceneObject notice)
    {
        var box = notice.GetChild(0);
        return (box.GetChild(0).GetComponent<UiText>()!.Text, box.GetChild(1).GetComponent<UiText>()!.Text);
    }

    public void Dispose()
    {
        Host.Dispose();
        try { Directory.Delete(Folder, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
