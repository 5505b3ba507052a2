using Haulwell.Engine;
using Haulwell.Game.Content.Ui;

namespace Haulwell.Game.Level;

/// <summary>Without face sprites, the engine button shows its state by colour: red while off, green while on.</summary>
public sealed class EngineFaceTint : Behaviour
{
    public UiImage? face;
    public GamePlay? gamePlay;
    bool _shownOn;

    protected override void Start() => Apply(force: true);
    protected override void Update() => Apply(force: false);

    void Apply(bool force)
    {
        if (face == null || gamePlay == null || face.Sprite != null) return;
        var on = gamePlay.EngineOn;
        if (!force && on == _shownOn) return;
        _shownOn = on;
        face.Color = on ? Theme.Good : Theme.Bad;
        face.OutlineColor = on ? Theme.GoodDark : Theme.BadDark;
    }
}
