using System.Globalization;
using Haulwell.Engine;
using Haulwell.Game.Ads;
using Haulwell.Game.State;

namespace Haulwell.Game.Menus;

/// <summary>
/// The results screen: says how the level ended; for a cleared level pays its coins, unlocks the next level,
/// shows the payout, offers to double it for a rewarded video and now and then asks for a rating.
/// </summary>
public sealed class GameOVer : ScreenController
{
    /// <summary>What clearing level <paramref name="level"/> pays before the truck's and the time's bonuses.</summary>
    public static int MissionPay(int level) => 3500 * level + 2000;

    /// <summary>The fewest coins a player can have on starting <paramref name="level"/> having cleared the ones before
    /// it: the first start's coins and each cleared level's mission pay, less <paramref name="spent"/> (a truck bought).</summary>
    public static int CoinsBefore(int level, int spent = 0)
    {
        var coins = State.FirstStart.StartingCoins - spent;
        for (var k = 1; k < level; k++) coins += MissionPay(k);
        return Math.Max(0, coins);
    }

    public SceneObject? timesUp;
    public UiText? timesUpText;
    public SceneObject? levelCleared;
    public SceneObject? AllLevelsCleared;
    public SceneObject? missionScreen;
    public UiText? missionColpletion;
    public UiText? coachBonus;
    /// <summary>The coach bonus line (label, coin and amount); hidden while the bonus is 0.</summary>
    public SceneObject? coachBonusRow;
    /// <summary>The payout lines under the coach bonus; they move up by <see cref="coachBonusRowHeight"/> when it is hidden.</summary>
    public UiRect? belowCoachBonus;
    public float coachBonusRowHeight;
    public UiText? timeBonus;
    public UiText? total;
    public UiText? currentCash;
    public SceneObject? rateUsScreen;
    public SceneObject? rewardedVideoButton;
    /// <summary>Child 0 holds the title (its child 0) and the message (its child 1).</summary>
    public SceneObject? reward;
    public AudioSource? buttonClick;

    int missionConpleteInt = 0;
    float coachBonusFloat = 0.0f;
    int coachBonusInt = 0;
    int timeBonusint = 0;
    int totalInt = 0;
    int rewardedCash = 0;
    string rewardedText = "";
    SceneObject? menuSound;

    static PrefStore Store => Prefs.Store;
    static string Plain(int v) => v.ToString(CultureInfo.InvariantCulture);


    protected override void Start()
    {
        StartUpFade();
        menuSound = FindMenuSound();
        menuSound?.GetComponent<AudioSource>()?.Play();

        if (GameConstantLocal.gameOver)
        {
            timesUp?.SetActive(true);
            if (timesUpText != null) timesUpText.Text = "Out Of Fuel";
        }
        else if (GameConstantLocal.timesup)
        {
            timesUp?.SetActive(true);
            if (timesUpText != null) timesUpText.Text = "Times Up";
        }
        else if (GameConstantLocal.LevelCleared)
        {
            if (GameConstantLocal.LevelId == 15) AllLevelsCleared?.SetActive(true);
            else levelCleared?.SetActive(true);
            CoachBonus();
            // The unlock, the payout and the rating state reach the file together or not at all.
            Store.Transaction(() =>
            {
                updateScores();
                rateUsPopUp();
            });
        }
    }

    /// <summary>How long the results must have been in plain sight before Esc acts on them.</summary>
    public const float EscapeSettleSeconds = 1.5f;
    float _inSight;

    /// <summary>
    /// The results have been in plain sight long enough for an Esc to be meant for them. Players press Esc to pause
    /// while the level fades out; those presses used to close the payout and leave for level selection unseen.
    /// </summary>
    public bool Settled => _inSight >= EscapeSettleSeconds;

    protected override void Update()
    {
        if (screenFade == null || screenFade.Color.A <= 0f) _inSight += Time.UnscaledDeltaTime;
        if (AdsManagerVG.rewardedVideoCallBackReturned)
        {
            RewardedVideoStatus(AdsManagerVG.rewardedVideoCompleted);
            // The returned flag stays for the main menu to clear; clearing the completed flag pays once.
            AdsManagerVG.rewardedVideoCompleted = false;
        }
    }

    void CoachBonus()
    {
        switch (Store.GetInt(PrefKeys.BusSelected))
        {
            case 0: coachBonusFloat = 0.0f; break;
            case 1: coachBonusFloat = 0.05f; break;
            case 2: coachBonusFloat = 0.07f; break;
            case 3: coachBonusFloat = 0.10f; break;
            case 4: coachBonusFloat = 0.15f; break;
        }
    }

    void updateScores()
    {
        var level = GameConstantLocal.LevelId;
        var cleared = Store.GetInt(PrefKeys.Levels);
        if (level == cleared + 1) Store.SetInt(PrefKeys.Levels, cleared + 1);

        missionConpleteInt = MissionPay(level);
        if (missionColpletion != null) missionColpletion.Text = Plain(missionConpleteInt);
        coachBonusInt = (int)MathF.Floor(level * coachBonusFloat);
        if (coachBonus != null) coachBonus.Text = Plain(coachBonusInt);
        ShowCoachBonusRow(coachBonusInt != 0);
        timeBonusint = 2 * (int)MathF.Floor(GameConstantLocal.timer);
        if (timeBonus != null) timeBonus.Text = Plain(timeBonusint);
        totalInt = missionConpleteInt + coachBonusInt + timeBonusint;
        if (total != null) total.Text = Plain(totalInt);

        // Paid and saved now; the counter shows the new balance when the player collects it (it went up behind the
        // payout before COLLECT was pressed).
        var before = Store.GetInt(PrefKeys.CurrentCash);
        Store.SetInt(PrefKeys.CurrentCash, before + totalInt);
        if (currentCash != null) currentCash.Text = "x " + Plain(before);

        rewardedCash = totalInt;
        rewardedText = "You have successfully Doubled your Coins.";
        missionScreen?.SetActive(true);
    }

    /// <summary>
    /// Nothing sells coach tiers, so the bonus is 0 in play: a line that can only ever read 0 would look like a payout
    /// the player missed. It shows when a stored tier does pay something.
    /// </summary>
    void ShowCoachBonusRow(bool shown)
    {
        if (coachBonusRow == null) return;
        coachBonusRow.SetActive(shown);
        if (belowCoachBonus == null) return;
        var shift = shown ? 0f : -coachBonusRowHeight;
        belowCoachBonus.OffsetMin = new System.Numerics.Vector2(belowCoachBonus.OffsetMin.X, shift);
        belowCoachBonus.OffsetMax = new System.Numerics.Vector2(belowCoachBonus.OffsetMax.X, shift);
    }

    void rateUsPopUp()
    {
        var r = Store.GetInt(PrefKeys.RateUs);
        if (r > 3) return;
        if (r == 0) Store.SetInt(PrefKeys.RateUs, 1);
        // Asked once the payout is collected, not stacked over it.
        else if (r == 1) _askRating = true;
        else Store.SetInt(PrefKeys.RateUs, r - 1);
    }

    public void OnClickNext()
    {
        buttonClick?.Play();
        GameConstantLocal.LevelId++;
        loadingScreen?.SetActive(true);
        LoadPreviousScene();
    }

    public void OnClickRestart()
    {
        buttonClick?.Play();
        loadingScreen?.SetActive(true);
        LoadPreviousScene();
    }

    public void OnClickSelectBus()
    {
        buttonClick?.Play();
        FadeInTo(SceneIndex.VehicleSelection);
    }

    public void OnClickSelectLevel()
    {
        buttonClick?.Play();
        FadeInTo(SceneIndex.LevelSelection);
    }

    public void OnClickMainMenu()
    {
        buttonClick?.Play();
        FadeInTo(SceneIndex.MainMenu);
    }

    bool _askRating;

    /// <summary>The rating prompt waits for the payout to be collected.</summary>
    public bool RatingWaiting => _askRating;

    public void onClickMissionCross()
    {
        buttonClick?.Play();
        missionScreen?.SetActive(false);
        if (currentCash != null) currentCash.Text = "x " + Plain(Store.GetInt(PrefKeys.CurrentCash));
        if (!_askRating) return;
        _askRating = false;
        rateUsScreen?.SetActive(true);
    }

    public void onClickRateUsYes()
    {
        buttonClick?.Play();
        rateUsScreen?.SetActive(false);
        Store.SetInt(PrefKeys.RateUs, 4);
        Host.OpenLink(GameSettings.Current.OwnStorePage);
    }

    public void onClickRateUsLater()
    {
        buttonClick?.Play();
        Store.SetInt(PrefKeys.RateUs, 3);
        rateUsScreen?.SetActive(false);
    }

    public void onClickRewardedVideo()
    {
        AdsManagerVG.CheckRewardedVideoInterstitialAvailablity();
        Time.TimeScale = 1;
        if (AdsManagerVG.rewardedVideoAvailability)
        {
            AdsManagerVG.ShowRewardedVideoInterstitial();
            return;
        }
        RewardNotice.Show(reward, "Oopsss!", "No Offers Currently Available");
    }

    public void RewardedVideoStatus(bool completed)
    {
        if (!completed) return;
        Store.Transaction(() => Store.SetInt(PrefKeys.CurrentCash, Store.GetInt(PrefKeys.CurrentCash) + rewardedCash));
        RewardNotice.Show(reward, "Congrats!", rewardedText);
    }

    public void CloseReward()
    {
        reward?.SetActive(false);
        rewardedVideoButton?.SetActive(false);
    }

    public void OnClickMoreGames()
    {
        buttonClick?.Play();
        Host.OpenLink(GameSettings.Current.PublisherSearch);
    }

    public void OnFaceBook()
    {
        buttonClick?.Play();
        Host.OpenLink(GameSettings.Current.Social.Facebook);
    }

    public void OnTweeter()
    {
        buttonClick?.Play();
        Host.OpenLink(GameSettings.Current.Social.Twitter);
    }

    /// <summary>Back to the level scene, loading with a progress bar and no fade.</summary>
    public override void LoadPreviousScene() => StartLoading(ActiveIndex - 1);
}
