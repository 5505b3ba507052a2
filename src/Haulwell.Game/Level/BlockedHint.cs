using Haulwell.Engine;
using Haulwell.Game.Missions;
using Haulwell.Kits.Vehicles;

namespace Haulwell.Game.Level;

/// <summary>
/// Says so when the truck is held where it stands: the drive pedal held with the engine on, the truck standing and
/// really stopped by something for <see cref="Seconds"/>, outside a mission step. Something is a wall or prop the
/// truck or its trailer pushes against, or a trailer folded so far that backing on would fold it into the cab.
/// A rig that only pauses (a gear still engaging, a careful creep in short taps) is not held, so it is told nothing.
/// The hint names the keys the player really has and goes once the truck moves.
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
        var cause = HeldBy(vc);
        // Only an unbroken stretch of pushing against a real stop counts; pauses between taps do not add up.
        if (kmh < StandingKmh && Actions.Value(GameAction.Throttle) > 0.3f && cause != Hold.None)
        {
            _held += Time.DeltaTime;
            _cause = cause;
        }
        else if (!_showing) _held = 0f;
        if (_held >= Seconds) _showing = true;
        if (!_showing) return;
        (_banner ??= Object.Scene?.FindFirst<StationHintBanner>())?.Offer(TextFor(vc));
    }

    enum Hold { None, Solid, Folded }
    Hold _cause;

    /// <summary>What stopped the truck in the last physics step, if anything did.</summary>
    static Hold HeldBy(VehicleController vc)
    {
        if (vc.TrailerHitched && vc.Dynamics.IsHeldByTrailer) return Hold.Folded;
        if (vc.Blocked || (vc.TrailerHitched && vc.OwnTrailer is { Blocked: true })) return Hold.Solid;
        return Hold.None;
    }

    string TextFor(VehicleController vc)
    {
        var which = !vc.SemiAutomaticGear ? 0 : vc.Gear < 0 ? 2 : 1;
        if (_cause == Hold.Folded) which = vc.SemiAutomaticGear ? 4 : 3;
        var a = Actions;
        if (which == _case && _version == a.Bindings.Version && _device == a.LastDevice) return _text;
        _case = which;
        _version = a.Bindings.Version;
        _device = a.LastDevice;
        _text = Format(a.Bindings, _device, which);
        return _text;
    }

    /// <summary>The hint for a truck whose direction follows the pedals (0), or that is in drive (1) or reverse (2)
    /// picked with the gear key, or whose trailer is folded too far to back on, with the pedals (3) or the gear key
    /// (4), with that device's keys.</summary>
    public static string Format(BindingTable table, InputDevice device, int which)
    {
        string Key(GameAction action) => KeyHints.Primary(table, action, device) is { IsNone: false } b ? b.Name : "?";
        var resetKey = Key(GameAction.Reset);
        return which switch
        {
            0 => $"Blocked: back up with {Key(GameAction.Brake)}, or press {resetKey} to reset the truck",
            1 => $"Blocked: press {Key(GameAction.Gear)} for reverse and back up with {Key(GameAction.Throttle)}, or press {resetKey} to reset the truck",
            3 => $"Trailer folded too far: pull forward with {Key(GameAction.Throttle)} to straighten it",
            4 => $"Trailer folded too far: press {Key(GameAction.Gear)} for drive and pull forward with {Key(GameAction.Throttle)} to straighten it",
            _ => $"Blocked: press {Key(GameAction.Gear)} for drive and pull away with {Key(GameAction.Throttle)}, or press {resetKey} to reset the truck",
        };
    }
}
