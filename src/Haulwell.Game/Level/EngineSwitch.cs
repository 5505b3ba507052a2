using Haulwell.Engine;

namespace Haulwell.Game.Level;

/// <summary>What shows the engine's state: the button (child 0 its label, child 1 a hint), its two faces, the
/// indicator shown once the player switched the engine off, and the vehicle's running effect (smoke, lamp glow).</summary>
public readonly record struct EngineLook(UiImage? Button, Sprite?[] Faces, SceneObject? OffIndicator, SceneObject? Effect)
{
    public SceneObject? Hint => Button?.Object is { ChildCount: > 1 } o ? o.GetChild(1) : null;

    public void SetFace(int face, string? label)
    {
        if (Button != null && face < Faces.Length) Button.Sprite = Faces[face];
        if (label != null) SetLabel(label);
    }

    public void SetLabel(string label)
    {
        if (Button?.Object is { ChildCount: > 0 } o && o.GetChild(0).GetComponent<UiText>() is { } text) text.Text = label;
    }
}

/// <summary>
/// The engine switch. It decides only whether fuel drains and what the button and the running effect show; the
/// vehicle drives either way.
/// </summary>
public sealed class EngineSwitch
{
    public bool IsOn { get; private set; }

    public void Toggle(in EngineLook look)
    {
        if (IsOn)
        {
            look.SetFace(0, "Start");
            look.OffIndicator?.SetActive(true);
            IsOn = false;
            look.Effect?.SetActive(false);
        }
        else
        {
            look.SetFace(1, null);
            look.OffIndicator?.SetActive(false);
            look.SetLabel("Stop");
            look.Hint?.SetActive(false);
            IsOn = true;
            look.Effect?.SetActive(true);
        }
    }

    /// <summary>Off, as every level starts.</summary>
    public void Reset() => IsOn = false;

    /// <summary>Puts the button and the effect in the off look (face, "Start", no hint) without switching anything.</summary>
    public static void ShowOff(in EngineLook look)
    {
        look.SetFace(0, "Start");
        look.Hint?.SetActive(false);
        look.Effect?.SetActive(false);
    }

    /// <summary>After a pause the effect shows again only for a running engine.</summary>
    public void ShowAfterPause(in EngineLook look) => look.Effect?.SetActive(IsOn);
}
