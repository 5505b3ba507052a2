using System.Collections;
using Haulwell.Engine;

namespace Haulwell.Game.State;

/// <summary>
/// The fade and loading family every screen controller carries: the start-up fade-out, the fade-in that
/// loads the next scene, and the asynchronous load that feeds a progress bar.
/// </summary>
public abstract class ScreenController : Behaviour
{
    /// <summary>Full-screen fade overlay; only the alpha of its colour is animated. May be absent.</summary>
    public UiImage? screenFade;
    /// <summary>Base fade speed in alpha units per second.</summary>
    public float fadeSpeed = 1f;
    /// <summary>Panel shown before an asynchronous load.</summary>
    public SceneObject? loadingScreen;
    /// <summary>Load progress bar; may be absent.</summary>
    public UiImage? loadingBar;
    /// <summary>The load started by the loading routine.</summary>
    protected SceneLoad? async;

    /// <summary>Whether the asynchronous load feeds <see cref="loadingBar"/>.</summary>
    protected virtual bool LoadingFeedsBar => true;
    /// <summary>Whether a fade-in ends by loading even when asked to quit.</summary>
    protected virtual bool FadeInAlwaysLoads => false;

    /// <summary>The build index of the active scene.</summary>
    protected int ActiveIndex => Host.Scenes.ActiveIndex;

    /// <summary>Fades the overlay from opaque to clear; leaves an overlay that is already partly clear alone.</summary>
    public IEnumerator ScreenFadeOut(float speed)
    {
        if (screenFade == null) yield break;
        var c = screenFade.Color;
        if (c.A > 0) yield break;
        c.A = 1;
        screenFade.Color = c;
        while (c.A > 0)
        {
            c.A -= Time.DeltaTime * speed;
            screenFade.Color = c;
            yield return null;
        }
    }

    /// <summary>Fades the overlay from clear to opaque, then loads <paramref name="scene"/> or quits.</summary>
    public IEnumerator ScreenFadeIn(float speed, bool loadScene, int scene)
    {
        if (screenFade == null) yield break;
        var c = screenFade.Color;
        c.A = 0;
        screenFade.Color = c;
        while (c.A < 1)
        {
            c.A += Time.DeltaTime * speed;
            screenFade.Color = c;
            yield return null;
        }
        if (loadScene || FadeInAlwaysLoads) Host.Scenes.Load(scene);
        else Host.Quit();
    }

    /// <summary>Loads <paramref name="scene"/> asynchronously and shows its progress.</summary>
    public IEnumerator LoadingScene(int scene)
    {
        async = Host.Scenes.LoadAsync(scene);
        while (true)
        {
            if (async.IsDone) yield break;
            if (LoadingFeedsBar && loadingBar != null) loadingBar.FillAmount = async.Progress;
            yield return null;
        }
    }

    /// <summary>The start-up fade-out at <see cref="fadeSpeed"/>, when there is an overlay.</summary>
    protected void StartUpFade()
    {
        if (screenFade != null) StartRoutine(ScreenFadeOut(fadeSpeed), nameof(ScreenFadeOut));
    }

    /// <summary>A fade-in at twice <see cref="fadeSpeed"/> that loads <paramref name="scene"/>; nothing without an overlay.</summary>
    protected void FadeInTo(int scene)
    {
        if (screenFade != null) StartRoutine(ScreenFadeIn(fadeSpeed * 2, true, scene), nameof(ScreenFadeIn));
    }

    protected void StartLoading(int scene) => StartRoutine(LoadingScene(scene), nameof(LoadingScene));

    public virtual void LoadNextScene() => FadeInTo(ActiveIndex + 1);
    public virtual void LoadPreviousScene() => FadeInTo(ActiveIndex - 1);

    /// <summary>The object named "MenuSound" that the splash keeps alive, if any.</summary>
    protected SceneObject? FindMenuSound() => Object.Scene?.Find("MenuSound");
}
