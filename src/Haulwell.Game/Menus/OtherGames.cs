using Haulwell.Engine;
using Haulwell.Game.State;

namespace Haulwell.Game.Menus;

/// <summary>One of the maker's other apps.</summary>
public sealed class GamesData
{
    /// <summary>Name of the promoted app (shown beside the icon, not used by the logic).</summary>
    public string name = "";
    /// <summary>The promoted app's store package id.</summary>
    public string link = "";
    public Sprite? icon;
}

/// <summary>
/// The cross-promotion icon: shows one of the maker's apps, opens its store page when tapped, then moves
/// on to the next app, so each tap promotes the next one. The index is shared by every icon and kept.
/// </summary>
public sealed class OtherGames : Behaviour
{
    public GamesData[] otherGamesData = [];
    public AudioSource? buttonClick;

    protected override void OnCreate() => IconActivation();

    /// <summary>The entry being promoted. An index the list no longer has (a shorter list) starts over at the first.</summary>
    int CurrentIndex
    {
        get
        {
            var i = Prefs.Store.GetInt(PrefKeys.OtherGames);
            return i >= 0 && i < otherGamesData.Length ? i : 0;
        }
    }

    public void otherGames()
    {
        if (otherGamesData.Length == 0) return;
        buttonClick?.Play();
        Host.OpenLink(GameSettings.StorePage(otherGamesData[CurrentIndex].link));
        advancePromotedIndex();
    }

    void IconActivation()
    {
        // With nothing to promote the icon has nothing to show.
        if (otherGamesData.Length == 0) { Object.SetActive(false); return; }
        var entry = otherGamesData[CurrentIndex];
        if (Object.ChildCount > 0 && Object.GetChild(0).GetComponent<UiImage>() is { } image) image.Sprite = entry.icon;
        if (Object.ChildCount > 1 && Object.GetChild(1).GetComponent<UiText>() is { } label) label.Text = entry.name;
    }

    void advancePromotedIndex()
    {
        var index = CurrentIndex;
        Prefs.Store.SetInt(PrefKeys.OtherGames, index == otherGamesData.Length - 1 ? 0 : index + 1);
        IconActivation();
    }
}
