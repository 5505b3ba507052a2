/*
 * Turns clicks on the satnav buttons into stored preferences and outlines the buttons that match
 * them. Build lays out the two rows and hands their button faces and key labels to one
 * MinimapChoice. Its Choose methods play the click, write through GuidanceSettings or Host.Prefs,
 * then call Refresh. Refresh reads the preferences back instead of keeping a copy, so the outlines
 * follow what is stored.
 */
using Haulwell.Engine;
using Haulwell.Game.Content.Ui;
using Haulwell.Game.Level;
using Haulwell.Game.State;

namespace Haulwell.Game.Content.Menus;

/// <summary>The settings' satnav rows: the minimap off, north up or the truck's heading up, and the route line on
/// the road on or off; each stored the moment it is chosen, with the key that switches it while driving.</summary>
public sealed class MinimapChoice : Behaviour
{
    public UiImage? off, northUp, headingUp, lineOn, lineOff;
    public UiText? mapKey, lineKey;
    public AudioSource? click;

    /// <summary>
    /// The same settings can be switched by key while driving, so the marks and key names are read
    /// afresh when the panel is shown.
    /// </summary>
    protected override void OnShown() => Refresh();

    public bool HeadingUp => Host.Prefs.GetInt(PrefKeys.MinimapHeadingUp) != 0;

    /// <summary>The map shown, north up (false) or heading up (true).</summary>
    public void Choose(bool heading)
    {
        click?.Play();
        // Picking a direction also turns the map on, so one click on NORTH UP is enough when the
        // map was off.
        GuidanceSettings.SetMinimap(Host.Prefs, true);
        Host.Prefs.SetInt(PrefKeys.MinimapHeadingUp, heading ? 1 : 0);
        Refresh();
    }

    /// <summary>
    /// Writes no direction here; Refresh ignores HeadingUp while the map is off.
    /// </summary>
    public void ChooseOff()
    {
        click?.Play();
        GuidanceSettings.SetMinimap(Host.Prefs, false);
        Refresh();
    }

    public void ChooseLine(bool on)
    {
        click?.Play();
        GuidanceSettings.SetRouteLine(Host.Prefs, on);
        Refresh();
    }

    /// <summary>
    /// The three map faces exclude one another: with the map shown and heading stored as 1, HEADING
    /// UP is marked; with the map off, OFF is marked whatever the heading value.
    /// </summary>
    void Refresh()
    {
        var map = GuidanceSettings.MinimapShown(Host.Prefs);
        var heading = HeadingUp;
        Mark(off, !map);
        Mark(northUp, map && !heading);
        Mark(headingUp, map && heading);
        var line = GuidanceSettings.RouteLineShown(Host.Prefs);
        Mark(lineOn, line);
        Mark(lineOff, !line);
        if (mapKey != null) mapKey.Text = KeyText(GameAction.ToggleMinimap);
        if (lineKey != null) lineKey.Text = KeyText(GameAction.ToggleRouteLine);
    }

    string KeyText(GameAction a)
    {
        // Looks the binding up for the device used last; an action with no binding there gives an
        // empty label.
        var key = KeyHints.Primary(Host.Bindings, a, Actions.LastDevice);
        return key.IsNone ? "" : "Key " + key.Name + " while driving";
    }

    static void Mark(UiImage? face, bool on)
    {
        if (face == null) return;
        face.OutlineColor = on ? Theme.Accent : Theme.PanelEdge;
        face.OutlineWidth = on ? 4 : 3;
    }

    /// <summary>
    /// Columns start at 218 + column * 150, so at 218, 368 and 518, and the third button ends at
    /// 656.
    /// </summary>
    const float ChoiceX = 218, Cell = 138, Gap = 12, RowHeight = 50;

    static UiImage Choice(SceneObject box, string name, int column, float y, string text, Action choose) =>
        UiKit.Button(box, name, R.At(R.TopLeft, ChoiceX + column * (Cell + Gap), y, Cell, RowHeight), text, choose, ButtonStyle.Ghost, fontSize: Theme.SmallSize)
            .Object.GetComponent<UiImage>()!;

    /// <summary>The minimap row at <paramref name="y"/> of the settings box and the route line row below it (110 units in all).</summary>
    public static MinimapChoice Build(SceneObject box, AudioSource? click, float y)
    {
        // Created before the buttons, because their callbacks are bound to this instance.
        var choice = box.AddComponent(new MinimapChoice { click = click });
        UiKit.Label(box, "MinimapHeading", R.At(R.TopLeft, 48, y, 170, 28), "MINIMAP", Theme.BodySize, TextAlign.Left, Theme.TextDim, bold: true);
        choice.mapKey = UiKit.Label(box, "MinimapKey", R.At(R.TopLeft, 48, y + 28, 170, 20), "", Theme.SmallSize - 6, TextAlign.Left, Theme.TextDim);
        choice.mapKey.MinFontSize = Theme.SmallSize - 9;
        choice.off = Choice(box, "MinimapOff", 0, y, "OFF", choice.ChooseOff);
        choice.northUp = Choice(box, "MinimapNorthUp", 1, y, "NORTH UP", () => choice.Choose(false));
        choice.headingUp = Choice(box, "MinimapHeadingUp", 2, y, "HEADING UP", () => choice.Choose(true));

        var line = y + RowHeight + 10;
        UiKit.Label(box, "RouteLineHeading", R.At(R.TopLeft, 48, line, 170, 28), "ROUTE LINE", Theme.BodySize, TextAlign.Left, Theme.TextDim, bold: true);
        choice.lineKey = UiKit.Label(box, "RouteLineKey", R.At(R.TopLeft, 48, line + 28, 170, 20), "", Theme.SmallSize - 6, TextAlign.Left, Theme.TextDim);
        choice.lineKey.MinFontSize = Theme.SmallSize - 9;
        choice.lineOn = Choice(box, "RouteLineOn", 0, line, "ON", () => choice.ChooseLine(true));
        choice.lineOff = Choice(box, "RouteLineOff", 1, line, "OFF", () => choice.ChooseLine(false));
        return choice;
    }
}
