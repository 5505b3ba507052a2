using Haulwell.Engine;

namespace Haulwell.Game.Missions;

/// <summary>
/// Turns the physics world's contacts of a vehicle's several colliders into contacts of the vehicle as a
/// whole: a volume is entered when the first of the vehicle's colliders touches it and left when the last one
/// stops. A volume that is hidden or switched off is forgotten silently, as the physics world does, so it
/// never counts as left; shown again where the vehicle stands, it is entered afresh.
/// </summary>
public sealed class VolumeContacts
{
    readonly Dictionary<Collider, int> _touching = new(ReferenceEqualityComparer.Instance);
    readonly List<Collider> _stale = new();

    public int Count => _touching.Count;

    public bool IsTouching(Collider volume) => _touching.ContainsKey(volume);

    /// <summary>One of the vehicle's colliders started touching; true when the vehicle just entered the volume.</summary>
    public bool Start(Collider volume)
    {
        Forget();
        _touching.TryGetValue(volume, out var n);
        _touching[volume] = n + 1;
        return n == 0;
    }

    /// <summary>One of the vehicle's colliders stopped touching; true when the vehicle just left the volume.</summary>
    public bool End(Collider volume)
    {
        if (!_touching.TryGetValue(volume, out var n)) return false;
        if (n > 1) { _touching[volume] = n - 1; return false; }
        _touching.Remove(volume);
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
