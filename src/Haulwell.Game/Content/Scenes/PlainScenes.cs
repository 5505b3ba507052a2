/*
 * Builds a minimal screen for a scene index: a backdrop, the scene's name and a column of buttons
 * leading to other scenes. Builder wraps the index in a delegate that runs Build once given a
 * scene. Build takes the buttons from Targets and hands the fade overlay to a PlainScreen, whose
 * Go changes the scene on a click.
 */
using Haulwell.Engine;
using Haulwell.Game.Content.Ui;
using Haulwell.Game.State;

namespace Haulwell.Game.Content.Scenes;

/// <summary>
/// Temporary stand-in screens: the scene's name and its transition buttons, until each screen is built.
/// </summary>
public static class PlainScenes
{
    public static Action<Scene> Builder(int index) => scene => Build(scene, index);

    static void Build(Scene scene, int index)
    {
        scene.Render.ClearColor = Color.FromHex(0x0E1624);
        var canvas = UiKit.Canvas(scene, "Canvas");
        UiKit.Node(canvas, "Backdrop", UiRect.Fill()).AddComponent(new UiImage { Color = Color.FromHex(0x101A2A), GradientBottom = Color.FromHex(0x22344D), RaycastTarget = false });
        UiKit.Label(canvas, "Title", R.TopBand(80, 80), SceneIndex.NameOf(index), Theme.TitleSize, bold: true);
        var controller = canvas.AddComponent(new PlainScreen());
        var y = 220f;
        foreach (var (label, target) in Targets(index))
        {
            var t = target;
            UiKit.Button(canvas, "Go" + target, R.Centered(R.Top, 0, y, 360, Theme.ButtonHeight), label, () => controller.Go(t));
            // Rows are 76 apart and 56 high, which leaves a gap of 20: the first button spans 192
            // to 248, the second 268 to 324.
            y += 76;
        }
        controller.screenFade = UiKit.FadeOverlay(canvas, 0);
    }

    /// <summary>
    /// An index without an arm of its own, such as Results, gets the last pair.
    /// </summary>
    static IEnumerable<(string, int)> Targets(int index) => index switch
    {
        SceneIndex.Splash => [("Main Menu", SceneIndex.MainMenu)],
        SceneIndex.MainMenu => [("Play", SceneIndex.LevelSelection)],
        SceneIndex.LevelSelection => [("Choose Vehicle", SceneIndex.VehicleSelection), ("Back", SceneIndex.MainMenu)],
        SceneIndex.VehicleSelection => [("Drive", SceneIndex.Level), ("Back", SceneIndex.LevelSelection)],
        SceneIndex.Level => [("Results", SceneIndex.Results), ("Main Menu", SceneIndex.MainMenu)],
        _ => [("Next Level", SceneIndex.Level), ("Main Menu", SceneIndex.MainMenu)],
    };

    sealed class PlainScreen : ScreenController
    {
        protected override void Start() => StartUpFade();
        /// <summary>
        /// Without an overlay there is nothing to fade, so the scene loads at once.
        /// </summary>
        public void Go(int scene) { if (screenFade != null) FadeInTo(scene); else Host.Scenes.Load(scene); }
    }
}
