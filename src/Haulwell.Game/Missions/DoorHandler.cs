using Haulwell.Engine;

namespace Haulwell.Game.Missions;

/// <summary>A gate that opens while the player's vehicle is inside its trigger volume.</summary>
public sealed class DoorHandler : Behaviour
{
    public const string PlayerTag = "Player";

    /// <summary>The gate's animation controller, with the bools "Up" and "Down".</summary>
    public Animator? door;

    // A rig touches the volume with several boxes (cab, chassis, trailer): the gate stays up until the last leaves,
    // or it would dip each time one box crossed the edge.
    readonly HashSet<Collider> _inside = [];

    // The step a vehicle enters counts as being inside too, so the gate starts lifting at once.
    protected override void OnContactStart(Collider other) => Hold(other);

    protected override void OnContactStay(Collider other) => Hold(other);

    void Hold(Collider other)
    {
        if (door == null || other.Tag != PlayerTag) return;
        _inside.Add(other);
        door.SetBool("Down", false);
        door.SetBool("Up", true);
    }

    protected override void OnContactEnd(Collider other)
    {
        if (door == null || other.Tag != PlayerTag) return;
        _inside.Remove(other);
        // A box switched off or destroyed while inside ends no contact of its own.
        _inside.RemoveWhere(c => !c.IsLive);
        if (_inside.Count > 0) return;
        door.SetBool("Up", false);
        door.SetBool("Down", true);
    }
}
