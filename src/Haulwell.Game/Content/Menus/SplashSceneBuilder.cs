using Haulwell.Engine;
using Haulwell.Game.Ads;
using Haulwell.Game.Content.Ui;
using Haulwell.Game.Menus;

namespace Haulwell.Game.Content.Menus;

/// <summary>The splash scene (build index 0): a black backdrop for the intro clip, the menu music and the advert manager.</summary>
public static class SplashSceneBuilder
{
    /// <summary>The advert manager; its copy lives for the rest of the process so rewarded videos work in every scene.</summary>
    public static readonly Template AdsManager = new("AdsManager", () =>
    {
        var o = new SceneObject("AdsManager");
        o.AddComponent(new KeepAcrossScenes());
        o.AddComponent(new AdsManagerVG());
        return o;
    });

    public static void Build(Scene scene)
    {
        scene.Render.ClearColor = Color.Black;
        var canvas = UiKit.Canvas(scene, "Canvas");
        UiKit.Node(canvas, "Backdrop", UiRect.Fill()).AddComponent(new UiImage { Color = Color.Black, RaycastTarget = false });

        var music = scene.CreateObject("MenuSound");
        var source = music.AddComponent(new AudioSource { Clip = MenuArt.MenuMusic, Loop = true, Volume = 0.55f, IgnorePause = true });
        scene.CreateObject("Splash").AddComponent(new VemoGameScript { menuSound = source, AdsMan = AdsManager });
    }
}

/// <summary>Carries its object over every scene load from the moment it is created.</summary>
public sealed class KeepAcrossScenes : Behaviour
{
    protected override void OnCreate() => Object.MarkSurvivesSceneLoad();
}
