using Haulwell.Engine;

namespace Haulwell.Game.Missions;

/// <summary>
/// Turns the physics world's contacts of a vehicle's several colliders into contacts of the vehicle as a
/// whole: a volume is entered when the first of the vehicle's colliders touches it and left when the last one
/// stops. A volume is left under the tag it was entered with, so a volume retagged meanwhile (an unloaded box)
/// is still counted out. A volume that is hidden or switched off is forgotten silently, as the physics world
/// does, so it never counts as left; shown again where the vehicle stands, it is entered afresh.
/// </summary>
public sealed class VolumeContacts
{
    readonly Dictionary<Collider, (int Touches, string Tag)> _touching = new(ReferenceEqualityComparer.Instance);
    readonly List<Collider> _stale = new();

    public int Count => _touching.Count;

    public bool IsTouching(Collider volume) => _touching.ContainsKey(volume);

    /// <summary>One of the vehicle's colliders started touching; true when the vehicle just entered the volume.</summary>
    public bool Start(Collider volume)
    {
        Forget();
        if (_touching.TryGetValue(volume, out var e))
        {
            _touching[volume] = (e.Touches + 1, e.Tag);
            return false;
        }
        _touching[volume] = (1, volume.Tag);
        return true;
    }

    /// <summary>
    /// One of the vehicle's colliders stopped touching; true when the vehicle just left the volume, with the tag the
    /// volume had when it was entered.
    /// </summary>
    public bool End(Collider volume, out string enteredTag)
    {
        enteredTag = "";
        if (!_touching.TryGetValue(volume, out var e)) return false;
        if (e.Touches > 1) { _touching[volume] = (e.Touches - 1, e.Tag); return false; }
        _touching.Remove(volume);
        enteredTag = e.Tag;
        return true;
    }

    /// <summary>Drops volumes that are no longer live (hidden, disabled, destroyed).</summary>
    public void Forget()
    {
        if (_touching.Count == 0) return;
        _stale.Clear();
        foreach (var v in _touching.Keys) if (!v.IsLive) _stale.Add(v);
        foreach (var v in _stale) _touching.Remove(v);
        _stale.Clear();
    }
}
