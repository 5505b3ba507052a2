using System.Collections;
using Haulwell.Engine;
using Haulwell.Game.State;

namespace Haulwell.Game.Menus;

/// <summary>
/// The splash: plays the intro clip, creates the advert manager, starts the menu music that plays through
/// every later scene, and opens the main menu.
/// </summary>
public sealed class VemoGameScript : Behaviour
{
    /// <summary>The intro clip's name; <see cref="IntroClip"/> holds it with its length.</summary>
    public const string IntroMovie = IntroClip.Name;

    /// <summary>The menu music, on the object named "MenuSound".</summary>
    public AudioSource? menuSound;
    /// <summary>The advert manager, copied once.</summary>
    public Template? AdsMan;

    protected override void Start()
    {
        Host.Movie.Play(IntroClip.Name, IntroClip.Length, Color.Black);
        StartRoutine(waiter(0.3f), nameof(waiter));
    }

    IEnumerator waiter(float firstWait)
    {
        // Full-screen playback holds the game until the clip is over, so a click that skips it lands here
        // and never on the main menu behind it.
        while (Host.Movie.IsPlaying) yield return null;
        yield return new WaitSeconds(firstWait);
        if (AdsMan != null) Host.Instantiate(AdsMan);
        yield return new WaitSeconds(0.5f);
        playMenuSound();
        Host.Scenes.Load(SceneIndex.MainMenu);
    }

    void playMenuSound()
    {
        if (menuSound == null) return;
        menuSound.Play();
        menuSound.Object.MarkSurvivesSceneLoad();
    }
}

/// <summary>The game's intro clip: its name and how long it runs. The desktop draws it stretched to that length.</summary>
public static class IntroClip
{
    public const string Name = "vemogames.mp4";
    public const float Length = 3.2f;
}
