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

    static readonly Color HintBack = new(0.04f, 0.08f, 0.14f, 0.78f);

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
        var hint = UiKit.Label(panel.Object, "Turn", R.TopBand(6, 48, 10), "", Theme.SmallSize, TextAlign.Left, Theme.Text, bold: true);
        var distance = UiKit.Label(panel.Object, "Distance", R.TopBand(58, 24, 10), "", Theme.SmallSize - 3, TextAlign.Left, Theme.TextDim);
        panel.Object.SetActive(false);

        var layout = hud.AddComponent(new RouteHudLayout
        {
            canvas = hud.GetComponent<UiCanvas>(),
            hint = panel.Object.GetComponent<UiRect>(),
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
        return guide;
    }
}
