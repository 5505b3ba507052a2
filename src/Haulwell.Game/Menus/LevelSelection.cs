using System.Globalization;
using Haulwell.Engine;
using Haulwell.Game.State;

namespace Haulwell.Game.Menus;

/// <summary>
/// Level selection: one page per level, paging through the unlocked levels from the newest one. The page
/// shown is the level chosen (<see cref="GameConstantLocal.LevelId"/>).
/// </summary>
public sealed class LevelSelection : ScreenController
{
    /// <summary>The highest page that paging forward reaches.</summary>
    public const int LastLevel = 19;

    /// <summary>Child n − 1 is the page of level n.</summary>
    public SceneObject? levels;
    public SceneObject? nextButton;
    public SceneObject? prevButton;
    public UiText? levelNo;
    public AudioSource? buttonClick;
    /// <summary>Says how to unlock a locked level that was clicked; hidden after <see cref="LockedNoticeSeconds"/>.</summary>
    public SceneObject? lockedNotice;
    public UiText? lockedNoticeText;

    public const float LockedNoticeSeconds = 4f;
    float _noticeLeft;

    protected override bool LoadingFeedsBar => false;

    protected override void Start()
    {
        StartUpFade();
        // With every level cleared the newest page would lie past the last one; the last level is shown then.
        var newest = Math.Min(Prefs.Store.GetInt(PrefKeys.Levels) + 1, LastLevel);
        // Back from a level that was lost, its page comes up again: the player most likely wants another go.
        var lost = GameConstantLocal.gameOver || GameConstantLocal.timesup;
        var last = GameConstantLocal.LevelId;
        GameConstantLocal.LevelId = lost && last >= 1 && last <= newest ? last : newest;
        SetPage(GameConstantLocal.LevelId, true);
        NextPreviousActivation();
        SetLevelText();
    }

    void SetPage(int level, bool shown)
    {
        if (levels == null || level < 1 || level > levels.ChildCount) return;
        levels.GetChild(level - 1).SetActive(shown);
    }

    void NextPreviousActivation()
    {
        var id = GameConstantLocal.LevelId;
        if (id <= 1) prevButton?.SetActive(false);
        if (id == Prefs.Store.GetInt(PrefKeys.Levels) + 1 || id == LastLevel) nextButton?.SetActive(false);
    }

    void SetLevelText()
    {
        if (levelNo != null) levelNo.Text = "Level # " + GameConstantLocal.LevelId.ToString(CultureInfo.InvariantCulture);
    }

    public void OnClickNext()
    {
        buttonClick?.Play();
        SetPage(GameConstantLocal.LevelId, false);
        GameConstantLocal.LevelId++;
        SetPage(GameConstantLocal.LevelId, true);
        prevButton?.SetActive(true);
        SetLevelText();
        NextPreviousActivation();
    }

    public void OnClickPrevious()
    {
        buttonClick?.Play();
        SetPage(GameConstantLocal.LevelId, false);
        GameConstantLocal.LevelId--;
        SetPage(GameConstantLocal.LevelId, true);
        nextButton?.SetActive(true);
        SetLevelText();
        NextPreviousActivation();
    }

    public void OnClickSelect()
    {
        buttonClick?.Play();
        LoadNextScene();
    }

    public void onClickNext() => OnClickSelect();

    public void onClickLevel(int i)
    {
        buttonClick?.Play();
        GameConstantLocal.LevelId = i;
    }

    public void onClickLocked() => buttonClick?.Play();

    /// <summary>A locked level's tile: the click sound, and a note saying which levels to clear to open it.</summary>
    public void onClickLocked(int level)
    {
        onClickLocked();
        if (lockedNoticeText != null) lockedNoticeText.Text = UnlockText(level, Prefs.Store.GetInt(PrefKeys.Levels));
        lockedNotice?.SetActive(true);
        _noticeLeft = LockedNoticeSeconds;
    }

    /// <summary>How to open <paramref name="level"/> with <paramref name="cleared"/> levels cleared: levels open in order.</summary>
    public static string UnlockText(int level, int cleared)
    {
        var next = cleared + 1;
        string n(int v) => v.ToString(CultureInfo.InvariantCulture);
        if (level <= next) return "Level " + n(level) + " is open.";
        return level - 1 == next
            ? "Level " + n(level) + " is locked: clear level " + n(next) + " to unlock it."
            : "Level " + n(level) + " is locked: clear levels " + n(next) + " to " + n(level - 1) + " to unlock it. Each level you clear opens the next.";
    }

    protected override void Update()
    {
        if (_noticeLeft <= 0f) return;
        _noticeLeft -= Time.UnscaledDeltaTime;
        if (_noticeLeft <= 0f) lockedNotice?.SetActive(false);
    }

    public void OnClickBack()
    {
        buttonClick?.Play();
        LoadPreviousScene();
    }

    public override void LoadNextScene()
    {
        loadingScreen?.SetActive(true);
        StartLoading(ActiveIndex + 1);
    }
}
