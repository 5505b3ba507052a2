using Haulwell.Engine;

namespace Haulwell.Game.Menus;

/// <summary>The reward notice's texts: child 0 holds the title (its child 0) and the message (its child 1).</summary>
internal static class RewardNotice
{
    public static void Show(SceneObject? reward, string title, string message)
    {
        if (reward == null) return;
        var box = reward.GetChild(0);
        if (box.GetChild(0).GetComponent<UiText>() is { } t) t.Text = title;
        if (box.GetChild(1).GetComponent<UiText>() is { } m) m.Text = message;
        reward.SetActive(true);
    }
}
