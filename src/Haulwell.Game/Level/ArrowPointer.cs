using Haulwell.Engine;
using Haulwell.Game.State;

namespace Haulwell.Game.Level;

/// <summary>
/// The arrow's target sequence: one child per level, whose children are that level's targets in order
/// (waypoint volumes tagged "ArrowPointer" and station spots). Advances independently of the objectives.
/// </summary>
public sealed class ArrowPointer : Behaviour
{
    public int count;
    int currentLevel;
    SceneObject[] children = [];
    int childrenCount;

    public int ChildrenCount => childrenCount;
    public int CurrentLevel => currentLevel;

    protected override void OnCreate() => count = 0;

    protected override void Start()
    {
        currentLevel = GameConstantLocal.LevelId - 1;
        if (currentLevel < 0 || currentLevel >= Object.ChildCount) return;
        var list = Object.GetChild(currentLevel);
        list.SetActive(true);
        childrenCount = list.ChildCount;
        children = new SceneObject[childrenCount];
        for (var i = 0; i < childrenCount; i++) children[i] = list.GetChild(i);
        if (childrenCount == 0)
        {
            Log.Write($"Level {GameConstantLocal.LevelId} has no arrow targets");
            return;
        }
        children[0].SetActive(true);
    }

    /// <summary>The current target is reached: go on to the next one. The last one stays.</summary>
    public void updateCount()
    {
        if (count < childrenCount - 1)
        {
            children[count].SetActive(false);
            count++;
            children[count].SetActive(true);
        }
    }

    /// <summary>A station's step is done: on to the target after that station's own. Waypoints before it that the
    /// driver went round (another road, a missed turn) are left behind, so the arrow never points back at them.</summary>
    public void PassStation()
    {
        var i = count;
        while (i < childrenCount - 1 && children[i].Tag == WaypointTag) i++;
        if (i != count && i < childrenCount)
        {
            children[count].SetActive(false);
            count = i;
            children[count].SetActive(true);
        }
        updateCount();
    }

    public const string WaypointTag = "ArrowPointer";

    /// <summary>How near a waypoint the vehicle must have come, and must still be, for the arrow to count it as
    /// passed, metres.</summary>
    public const float PassNear = 20f, PassReach = 45f;

    float _closest = float.MaxValue;
    int _closestFor = -1;

    GamePlay? _gamePlay;

    protected override void Update()
    {
        if (childrenCount == 0) return;
        if ((_gamePlay ??= Object.Scene?.FindFirst<GamePlay>())?.Vehicle is { } vehicle) SkipPassed(vehicle.Position);
    }

    /// <summary>
    /// A waypoint the vehicle drove past without touching its volume (the other lane, a wide line round a
    /// roundabout) is left behind once the vehicle, having come near it and still near, is nearer the next target
    /// than the waypoint is: the
    /// arrow then never points back at a road already driven. A waypoint at a turn the driver missed stays, since
    /// driving on past it takes the vehicle no nearer the next target.
    /// </summary>
    public void SkipPassed(System.Numerics.Vector3 at)
    {
        while (count < childrenCount - 1 && children[count].Tag == WaypointTag)
        {
            var wp = children[count].Position;
            var next = children[count + 1].Position;
            var toWaypoint = Flat(at - wp);
            if (_closestFor != count) { _closestFor = count; _closest = float.MaxValue; }
            _closest = MathF.Min(_closest, toWaypoint);
            if (_closest > PassNear || toWaypoint > PassReach || Flat(at - next) >= Flat(wp - next) - 1f) return;
            updateCount();
        }
    }

    static float Flat(System.Numerics.Vector3 d) => MathF.Sqrt(d.X * d.X + d.Z * d.Z);

    /// <summary>The current target, or null when the sequence is empty.</summary>
    public SceneObject? Objective() => count >= 0 && count < childrenCount ? children[count] : null;
}
