using System.Numerics;
using System.Runtime.CompilerServices;

namespace Haulwell.Engine;

/// <summary>One collider hit by a ray. Valid only when the cast reported a hit.</summary>
public readonly struct RaycastHit
{
    public RaycastHit(Collider collider, float distance, Vector3 point, Vector3 normal)
    {
        Collider = collider; Distance = distance; Point = point; Normal = normal;
    }

    public Collider Collider { get; }
    /// <summary>Distance from the ray's origin to <see cref="Point"/>.</summary>
    public float Distance { get; }
    /// <summary>Where the ray enters the collider.</summary>
    public Vector3 Point { get; }
    /// <summary>Outward normal of the face the ray enters through.</summary>
    public Vector3 Normal { get; }
}

/// <summary>One solid collider that stopped part of a move.</summary>
public readonly struct CollisionContact
{
    public CollisionContact(Collider own, Collider other, Vector3 normal, Vector3 point = default)
    {
        Own = own; Other = other; Normal = normal; Point = point;
    }

    /// <summary>Where on the ground plane the two touched (Y is 0): the middle of the stretch they lie against each other.</summary>
    public Vector3 Point { get; }

    /// <summary>The moving body's collider that touched.</summary>
    public Collider Own { get; }
    /// <summary>The collider that blocked it.</summary>
    public Collider Other { get; }
    /// <summary>Horizontal unit normal pointing away from <see cref="Other"/>, towards the moving body.</summary>
    public Vector3 Normal { get; }
}

/// <summary>The outcome of moving a body: how far it went and what stopped it.</summary>
public struct CollisionInfo
{
    /// <summary>Most contacts one move keeps (the first ones met).</summary>
    public const int MaxContacts = 4;

    [InlineArray(MaxContacts)]
    struct ContactBuffer { CollisionContact _first; }

    ContactBuffer _contacts;

    /// <summary>The motion asked for.</summary>
    public Vector3 DesiredDelta { get; internal set; }
    public float DesiredYawDelta { get; internal set; }
    /// <summary>The world-space motion actually made, push-outs included.</summary>
    public Vector3 Moved { get; internal set; }
    /// <summary>The yaw actually turned, in radians.</summary>
    public float MovedYawDelta { get; internal set; }
    /// <summary>Share of the desired horizontal motion that was stopped: 0 free, 1 fully blocked.</summary>
    public float BlockedFraction { get; internal set; }
    /// <summary>The turn was cut short because the body would have been wedged.</summary>
    public bool YawBlocked { get; internal set; }
    public int ContactCount { get; private set; }
    public readonly bool Collided => ContactCount > 0;

    /// <summary>Unit sum of the contact normals (zero when nothing was touched).</summary>
    public readonly Vector3 Normal
    {
        get
        {
            var sum = Vector3.Zero;
            for (var i = 0; i < ContactCount; i++) sum += _contacts[i].Normal;
            var len = sum.Length();
            return len > 1e-6f ? sum / len : Vector3.Zero;
        }
    }

    public readonly CollisionContact GetContact(int index)
    {
        if ((uint)index >= (uint)ContactCount) throw new ArgumentOutOfRangeException(nameof(index));
        return _contacts[index];
    }

    /// <summary>
    /// <paramref name="velocity"/> without its parts that drive into the contacts, so a body held against a wall
    /// stops there and keeps only its sliding part.
    /// </summary>
    public readonly Vector3 RemoveBlockedVelocity(Vector3 velocity)
    {
        // Twice round, so a corner of two walls takes out both parts.
        for (var pass = 0; pass < 2; pass++)
            for (var i = 0; i < ContactCount; i++)
            {
                var n = _contacts[i].Normal;
                var vn = Vector3.Dot(velocity, n);
                if (vn < 0) velocity -= n * vn;
            }
        return velocity;
    }

    /// <summary>Mean of the contact points (zero when nothing was touched).</summary>
    public readonly Vector3 Point
    {
        get
        {
            var sum = Vector3.Zero;
            for (var i = 0; i < ContactCount; i++) sum += _contacts[i].Point;
            return ContactCount > 0 ? sum / ContactCount : Vector3.Zero;
        }
    }

    internal void AddContact(Collider own, Collider other, Vector3 normal, Vector3 point = default)
    {
        for (var i = 0; i < ContactCount; i++)
            if (_contacts[i].Other == other)
            {
                // The same obstacle met again: keep the later normal, it is where the body ended.
                _contacts[i] = new CollisionContact(own, other, normal, point);
                return;
            }
        if (ContactCount >= MaxContacts) return;
        _contacts[ContactCount++] = new CollisionContact(own, other, normal, point);
    }
}
