using Haulwell.Engine;
using Haulwell.Game.Missions;
using Haulwell.Kits.Vehicles;

namespace Haulwell.Game.Level;

/// <summary>
/// Says so when the truck is pressed against something: the drive pedal held with the engine on and the truck
/// standing for <see cref="Seconds"/>, outside a mission step. The hint names the keys the player really has and
/// goes once the truck moves.
/// </summary>
public sealed class BlockedHint : Behaviour
{
    public GamePlay? gamePlay;
    public TruckReset? reset;

    /// <summary>How long the pedal is held at a standstill before the hint shows, s.</summary>
    public const float Seconds = 2f;
    /// <summary>Below this the truck counts as standing, km/h.</summary>
    public const float StandingKmh = 0.8f;
    /// <summary>Above this the truck has got going again and the hint goes, km/h.</summary>
    public const float MovingKmh = 2f;

    float _held;
    bool _showing;
    StationHintBanner? _banner;
    int _version = -1;
    InputDevice _device;
    int _case = -1;
    string _text = "";

    /// <summary>Whether the hint is up this frame.</summary>
    public bool Showing => _showing;
    public string Text => _text;

    protected override void Update()
    {
        var vc = gamePlay?.carControllers;
        if (gamePlay == null || vc == null || gamePlay.IsPaused || Time.TimeScale == 0f || !gamePlay.EngineOn
            || (reset != null && reset.HeldByMission(vc)))
        {
            _held = 0f;
            _showing = false;
            return;
        }
        var kmh = vc.SpeedKmh;
        if (kmh > MovingKmh) { _held = 0f; _showing = false; return; }
        if (kmh < StandingKmh && Actions.Value(GameAction.Throttle) > 0.3f) _held += Time.DeltaTime;
        if (_held >= Seconds) _showing = true;
        if (!_showing) return;
        (_banner ??= Object.Scene?.FindFirst<StationHintBanner>())?.Offer(TextFor(vc));
    }

    string TextFor(VehicleController vc)
    {
        var which = !vc.SemiAutomaticGear ? 0 : vc.Gear < 0 ? 2 : 1;
        var a = Actions;
        if (which == _case && _version == a.Bindings.Version && _device == a.LastDevice) return _text;
        _case = which;
        _version = a.Bindings.Version;
        _device = a.LastDevice;
        _text = Format(a.Bindings, _device, which);
        return _text;
    }

    /// <summary>The hint for a truck whose direction follows the pedals (0), or that is in drive (1) or reverse (2)
    /// picked with the gear key, with that device's keys.</summary>
    public static string Format(BindingTable table, InputDevice device, int which)
    {
        string Key(GameAction action) => KeyHints.Primary(table, action, device) is { IsNone: false } b ? b.Name : "?";
        var resetKey = Key(GameAction.Reset);
        return which switch
        {
            0 => $"Blocked: back up with {Key(GameAction.Brake)}, or press {resetKey} to reset the truck",
            1 => $"Blocked: press {Key(GameAction.Gear)} for reverse and back up with {Key(GameAction.Throttle)}, or press {resetKey} to reset the truck",
            _ => $"Blocked: press {Key(GameAction.Gear)} for drive and pull away with {Key(GameAction.Throttle)}, or press {resetKey} to reset the truck",
        };
    }
}
