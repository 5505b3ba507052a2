/*
 * Runs the main menu from button handlers, a per-frame check for a finished rewarded video, and
 * values kept in the shared preference store. Start seeds the store, then sets the steering marks,
 * slider and audio volume from it; later changes are written back as they are made, so closing the
 * settings panel has nothing left to save. A rewarded video spans two steps: the button starts it,
 * and Update pays when the flags in AdsManagerVG report its return. Scene objects are optional,
 * and handlers skip those that aren't set.
 */
using System.Globalization;
using Haulwell.Engine;
using Haulwell.Game.Ads;
using Haulwell.Game.State;

namespace Haulwell.Game.Menus;

/// <summary>
/// The main menu: seeds the starting coins and settings on the app's first run, holds the volume and
/// steering settings, pays coins for a watched rewarded video, opens the maker's pages and starts play.
/// </summary>
public sealed class MainMenu : ScreenController
{
    /// <summary>
    /// These strings are what gets stored and what Start compares against, so changing one leaves
    /// players' saved choices matching no mark.
    /// </summary>
    public const string Touch = "Touch", Tilt = "Tilt", SteerWheel = "SteerWheel";

    public SceneObject? settingScreen;

    /// <summary>"Quit Haulwell?": shown by the exit button; may be absent (then the exit button quits at once).</summary>

    public SceneObject? quitConfirm;
    /// <summary>Its value is the master volume (0 silent, 1 full).</summary>
    public UiSlider? masterVolume;
    public UiImage? mobileTouchSteer;
    public UiImage? mobileTiltSteer;
    public UiImage? mobileSteerWheel;
    /// <summary>Child 0 holds the title (its child 0) and the message (its child 1).</summary>
    public SceneObject? reward;
    public AudioSource? buttonClick;

    /// <summary>
    /// Set in Start together with rewardedText, and used when a completed video is paid.
    /// </summary>
    int rewardedCash;
    string rewardedText = "";

    static PrefStore Store => Prefs.Store;

    protected override void Start()
    {
        StartUpFade();
        // Must come before the reads below, so that a first run shows the seeded values.
        FirstStart.Seed(Store);
        var type = Store.GetString(PrefKeys.MobileControlType);
        // The three comparisons are exact and case-sensitive; a stored value that equals none of
        // the constants leaves all three marks off.
        if (mobileTouchSteer != null) mobileTouchSteer.Enabled = string.Equals(type, Touch, StringComparison.Ordinal);
        if (mobileTiltSteer != null) mobileTiltSteer.Enabled = string.Equals(type, Tilt, StringComparison.Ordinal);
        if (mobileSteerWheel != null) mobileSteerWheel.Enabled = string.Equals(type, SteerWheel, StringComparison.Ordinal);
        if (masterVolume != null) masterVolume.Value = Store.HasKey(PrefKeys.MasterVolume) ? Store.GetFloat(PrefKeys.MasterVolume) : 1.0f;
        Host.Audio.MasterVolume = Store.GetFloat(PrefKeys.MasterVolume);
        // The message is built from this number, so the amount shown and the amount paid stay
        // equal.
        rewardedCash = 1600;
        rewardedText = "You Have Successfully Earned: " + rewardedCash.ToString(CultureInfo.InvariantCulture) + " Coins.";
    }

    protected override void Update()
    {
        // The flag stays set until this block clears it, so a video that ended on the results
        // screen is also seen here. That screen has already cleared the completed flag, so this
        // pass pays nothing and just resets the returned flag.
        if (AdsManagerVG.rewardedVideoCallBackReturned)
        {
            Log.Write("Main Menu: Rewarded Video Call Back Returned True");
            RewardedVideoStatus(AdsManagerVG.rewardedVideoCompleted);
            // Both flags are cleared after the payout; otherwise the next frame would pay the same
            // video again.
            AdsManagerVG.rewardedVideoCompleted = false;
            AdsManagerVG.rewardedVideoCallBackReturned = false;
        }
    }

    public void OnClickPlay()
    {
        buttonClick?.Play();
        LoadNextScene();
    }

    public void onClickSettings()
    {
        buttonClick?.Play();
        settingScreen?.SetActive(true);
    }

    public void onClickBack()
    {
        buttonClick?.Play();
        settingScreen?.SetActive(false);
    }

    /// <summary>
    /// Saves the slider's value and then sets the audio from the stored one, so what is heard is
    /// what the next start will load.
    /// </summary>
    public void SetMasterVolFromSlider()
    {
        if (masterVolume == null) return;
        Store.SetFloat(PrefKeys.MasterVolume, masterVolume.Value);
        Host.Audio.MasterVolume = Store.GetFloat(PrefKeys.MasterVolume);
    }

    public void ToggleTouchControl()
    {
        buttonClick?.Play();
        SetIndicators(true, false, false);
        Store.SetString(PrefKeys.MobileControlType, Touch);
    }

    public void ToggleTiltControl()
    {
        buttonClick?.Play();
        SetIndicators(false, true, false);
        Store.SetString(PrefKeys.MobileControlType, Tilt);
    }

    public void ToggleSteerControl()
    {
        buttonClick?.Play();
        SetIndicators(false, false, true);
        Store.SetString(PrefKeys.MobileControlType, SteerWheel);
    }

    /// <summary>
    /// Sets all three marks each time, so the previous choice is switched off along with the new
    /// one being switched on.
    /// </summary>
    void SetIndicators(bool touch, bool tilt, bool wheel)
    {
        if (mobileTouchSteer != null) mobileTouchSteer.Enabled = touch;
        if (mobileTiltSteer != null) mobileTiltSteer.Enabled = tilt;
        if (mobileSteerWheel != null) mobileSteerWheel.Enabled = wheel;
    }

    public void onClickRewardedVideo()
    {
        Log.Write("Main Menu: Rewarded Video Button Clicked");
        // Refreshes rewardedVideoAvailability, which is read just below, so the call has to come
        // first.
        AdsManagerVG.CheckRewardedVideoInterstitialAvailablity();
        Time.TimeScale = 1;
        if (AdsManagerVG.rewardedVideoAvailability)
        {
            Log.Write("Main Menu: Rewarded Video Availability Yes");
            // Only starts the video; no coins are added until Update sees its callback.
            AdsManagerVG.ShowRewardedVideoInterstitial();
        }
        else
        {
            Log.Write("Main Menu: Rewarded Video Availability No");
            RewardNotice.Show(reward, "Sorry!", "No Offers Currently Available");
        }
    }

    /// <summary>
    /// Does nothing for a video that wasn't completed. Otherwise it adds to the balance as stored
    /// at that moment, so 500 coins become 2100, and shows the notice after the transaction.
    /// </summary>
    public void RewardedVideoStatus(bool completed)
    {
        if (!completed) return;
        Store.Transaction(() => Store.SetInt(PrefKeys.CurrentCash, Store.GetInt(PrefKeys.CurrentCash) + rewardedCash));
        RewardNotice.Show(reward, "Congrats!", rewardedText);
    }

    /// <summary>
    /// Hides the notice only; the coins were stored before it appeared.
    /// </summary>
    public void CloseReward() => reward?.SetActive(false);

    public void OnClickMoreGames()
    {
        buttonClick?.Play();
        // Current may load and check the settings on this click, if nothing has read them earlier.
        Host.OpenLink(GameSettings.Current.PublisherSearch);
    }

    public void onClickFacebook()
    {
        buttonClick?.Play();
        Host.OpenLink(GameSettings.Current.Social.Facebook);
    }

    public void onClickTweeter()
    {
        buttonClick?.Play();
        Host.OpenLink(GameSettings.Current.Social.Twitter);
    }

    /// <summary>Asks before quitting where the scene has the question; without it, quits at once.</summary>
    public void onClickExit()
    {
        buttonClick?.Play();
        // The return keeps the game running while the question is open; OnClickQuitConfirmed then
        // does the quitting.
        if (quitConfirm != null) { quitConfirm.SetActive(true); return; }
        Host.Quit();
    }

    /// <summary>"Quit" in the question: quits at once (no fade).</summary>
    public void OnClickQuitConfirmed()
    {
        buttonClick?.Play();
        Host.Quit();
    }

    public void OnClickQuitCancelled()
    {
        buttonClick?.Play();
        quitConfirm?.SetActive(false);
    }
}
