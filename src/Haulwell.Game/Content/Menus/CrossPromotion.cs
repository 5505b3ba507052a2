/*
 * Builds a clickable card from the app list in the current GameSettings. The card starts with no
 * icon and no name; the OtherGames component placed on it receives the list as GamesData, and a
 * click on the card calls its otherGames method.
 */
using Haulwell.Engine;
using Haulwell.Game.Content.Ui;
using Haulwell.Game.Menus;

namespace Haulwell.Game.Content.Menus;

/// <summary>The cross-promotion card: the icon of one of the maker's apps, its name and a caption.</summary>
public static class CrossPromotion
{
    public static OtherGames? Build(SceneObject canvas, AudioSource? click, UiRect rect)
    {
        var apps = GameSettings.Current.CrossPromotion;
        var card = UiKit.Node(canvas, "OtherGamesIcon", rect);
        card.AddComponent(new UiImage { Color = Theme.Panel, CornerRadius = Theme.Radius, OutlineColor = Theme.PanelEdge, OutlineWidth = 2 });
        var button = card.AddComponent(new UiButton());
        // Child 0 holds the app's icon, child 1 its name.
        UiKit.Image(card, "AppIcon", R.At(R.Left, 12, 0, 72, 72), null, Color.White).CornerRadius = 16;
        UiKit.Label(card, "AppName", R.At(R.TopLeft, 98, 44, 190, 40), "", Theme.BodySize, TextAlign.Left, bold: true);
        // The caption is added after the icon and the name, so those two keep child positions 0
        // and 1.
        MenuKit.Pill(card, "Caption", R.At(R.TopLeft, 98, 14, 150, 26), "MORE FROM US", Theme.Accent, Theme.TextDark, 14);
        // The list is turned into an array once, here; later changes to the settings do not reach
        // the card.
        var games = card.AddComponent(new OtherGames
        {
            buttonClick = click,
            otherGamesData = apps.Select(a => new GamesData { name = a.Name, link = a.PackageId, icon = MenuArt.AppIcon(a.Icon) }).ToArray(),
        });
        button.OnClick.AddListener(games.otherGames);
        return games;
    }
}
