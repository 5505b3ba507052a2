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
    public const string IntroMovie = "vemogames.mp4";

    /// <summary>The menu music, on the object named "MenuSound".</summary>
    public AudioSource? menuSound;
    /// <summary>The advert manager, copied once.</summary>
    public Template? AdsMan;

    protected override void Start()
    {
        Host.Movie.Play(IntroMovie, Color.Black);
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
