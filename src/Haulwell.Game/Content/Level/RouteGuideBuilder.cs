using Haulwell.Engine;
using Haulwell.Game.Content.Ui;
using Haulwell.Game.Content.World;
using Haulwell.Game.Level;

namespace Haulwell.Game.Content.Level;

/// <summary>The satnav of the level scene: the ribbon on the road, the hint chip and its place on the HUD.</summary>
public static class RouteGuideBuilder
{
    public const string HintName = "RouteHint";
    public const string RibbonName = "RouteRibbon";
    public const string MapName = "Minimap";

    static readonly Color HintBack = new(0.04f, 0.08f, 0.14f, 0.78f);
    static readonly Color MapGround = Color.FromHex(0x1D2B24, 0.88f);

    public static RouteGuide Build(Scene scene, GamePlay gp, SceneObject hud, WorldLayout world)
    {
        var ribbonObject = scene.CreateObject(RibbonName);
        // Unlit and bright, so it reads in every look and in the shade of buildings.
        var material = new Material("routeRibbon") { Shader = Shaders.Unlit, Color = Color.White, DoubleSided = true };
        // Hundreds of metres long: culled by its own bounds it could vanish while its near end is in view.
        var ribbon = ribbonObject.AddComponent(new MeshRenderer { Material = material, NeverCull = true });

        var panel = UiKit.Panel(hud, HintName, R.At(R.TopRight, -16, 146, 248, RouteHudLayout.HintHeight), HintBack, 14, outline: false);
        panel.RaycastTarget = false;
        // Two lines of the turn, one of the distance.
        var hint = UiKit.Label(panel.Object, "Turn", R.TopBand(5, 40, 10), "", Theme.SmallSize - 2, TextAlign.Left, Theme.Text, bold: true);
        hint.MinFontSize = Theme.SmallSize - 6;
        var distance = UiKit.Label(panel.Object, "Distance", R.TopBand(46, 22, 10), "", Theme.SmallSize - 3, TextAlign.Left, Theme.TextDim);
        distance.MinFontSize = Theme.SmallSize - 7;
        panel.Object.SetActive(false);

        var map = UiKit.Panel(hud, MapName, R.At(R.TopRight, -16, 226, 248, 248), MapGround, 6, outline: false);
        // The roads stay put while the map pans and turns over them: painted once, moved as a picture.
        var ground = UiKit.Node(map.Object, "Ground", UiRect.Fill()).AddComponent(new UiShapes(512, 96) { Still = true });
        var live = UiKit.Node(map.Object, "Live", UiRect.Fill()).AddComponent(new UiShapes(512, 64));
        UiKit.Node(map.Object, "Frame", UiRect.Fill()).AddComponent(new UiImage
        {
            Color = Color.Clear, CornerRadius = 6, OutlineColor = Theme.PanelEdge, OutlineWidth = 2, RaycastTarget = false,
        });
        var northChip = UiKit.Panel(map.Object, "North", R.Centered(R.Center, 0, -100, 22, 22), HintBack, 11, outline: false);
        northChip.RaycastTarget = false;
        UiKit.Label(northChip.Object, "Letter", UiRect.Fill(), "N", Theme.SmallSize - 4, TextAlign.Center, Theme.Text, bold: true);

        var layout = hud.AddComponent(new RouteHudLayout
        {
            canvas = hud.GetComponent<UiCanvas>(),
            hint = panel.Object.GetComponent<UiRect>(),
            map = map.Object.GetComponent<UiRect>(),
        });
        var guide = scene.CreateObject("RouteGuide").AddComponent(new RouteGuide
        {
            gamePlay = gp,
            world = world,
            ribbon = ribbon,
            hintPanel = panel.Object,
            hintText = hint,
            distanceText = distance,
            layout = layout,
        });
        // On the guide's object, which stays shown while the map hides.
        var minimap = guide.Object.AddComponent(new Minimap
        {
            gamePlay = gp,
            guide = guide,
            world = world,
            layout = layout,
            panel = map.Object,
            ground = ground,
            live = live,
            north = northChip.Object.GetComponent<UiRect>(),
        });
        // A click on the map turns it between north up and heading up.
        map.Object.AddComponent(new UiButton()).OnClick.AddListener(minimap.ToggleHeading);
        return guide;
    }
}
