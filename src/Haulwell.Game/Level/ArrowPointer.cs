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

    /// <summary>The current target, or null when the sequence is empty.</summary>
    public SceneObject? Objective() => count >= 0 && count < childrenCount ? children[count] : null;
}
