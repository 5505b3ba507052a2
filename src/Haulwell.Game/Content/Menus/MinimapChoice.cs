using Haulwell.Engine;
using Haulwell.Game.Content.Ui;
using Haulwell.Game.State;

namespace Haulwell.Game.Content.Menus;

/// <summary>The settings' minimap row: north up or the truck's heading up, stored the moment it is chosen.</summary>
public sealed class MinimapChoice : Behaviour
{
    public UiImage? northUp, headingUp;
    public AudioSource? click;

    protected override void OnShown() => Refresh();

    public bool HeadingUp => Host.Prefs.GetInt(PrefKeys.MinimapHeadingUp) != 0;

    public void Choose(bool heading)
    {
        click?.Play();
        Host.Prefs.SetInt(PrefKeys.MinimapHeadingUp, heading ? 1 : 0);
        Refresh();
    }

    void Refresh()
    {
        var heading = HeadingUp;
        Mark(northUp, !heading);
        Mark(headingUp, heading);
    }

    static void Mark(UiImage? face, bool on)
    {
        if (face == null) return;
        face.OutlineColor = on ? Theme.Accent : Theme.PanelEdge;
        face.OutlineWidth = on ? 4 : 3;
    }

    /// <summary>A heading and two choices in a row at <paramref name="y"/> of the settings box.</summary>
    public static MinimapChoice Build(SceneObject box, AudioSource? click, float y)
    {
        UiKit.Label(box, "MinimapHeading", R.At(R.TopLeft, 48, y + 8, 200, 40), "MINIMAP", Theme.BodySize, TextAlign.Left, Theme.TextDim, bold: true);
        var choice = box.AddComponent(new MinimapChoice { click = click });
        var north = UiKit.Button(box, "MinimapNorthUp", R.At(R.TopLeft, 258, y, 184, 56), "NORTH UP", () => choice.Choose(false), ButtonStyle.Ghost, fontSize: Theme.SmallSize);
        var heading = UiKit.Button(box, "MinimapHeadingUp", R.At(R.TopLeft, 468, y, 184, 56), "HEADING UP", () => choice.Choose(true), ButtonStyle.Ghost, fontSize: Theme.SmallSize);
        choice.northUp = north.Object.GetComponent<UiImage>();
        choice.headingUp = heading.Object.GetComponent<UiImage>();
        return choice;
    }
}
