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

    protected override bool LoadingFeedsBar => false;

    protected override void Start()
    {
        StartUpFade();
        // With every level cleared the newest page would lie past the last one; the last level is shown then.
        GameConstantLocal.LevelId = Math.Min(Prefs.Store.GetInt(PrefKeys.Levels) + 1, LastLevel);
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
