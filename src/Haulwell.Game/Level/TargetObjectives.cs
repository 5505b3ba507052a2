using Haulwell.Engine;
using Haulwell.Game.State;

namespace Haulwell.Game.Level;

/// <summary>
/// The objective sequence: the stations of the objective container (child 0), shown one at a time as the
/// mission steps report progress; the level is cleared when the last one is done.
/// </summary>
public sealed class TargetObjectives : Behaviour
{
    /// <summary>Index of the current objective.</summary>
    public int count;
    int currentLevel;
    SceneObject[] children = [];
    int childrenCount;

    public int ChildrenCount => childrenCount;
    public SceneObject? Current => count >= 0 && count < childrenCount ? children[count] : null;

    protected override void OnCreate() => count = 0;

    protected override void Start()
    {
        currentLevel = 0;
        if (Object.ChildCount == 0) return;
        var container = Object.GetChild(currentLevel);
        container.SetActive(true);
        childrenCount = container.ChildCount;
        children = new SceneObject[childrenCount];
        for (var i = 0; i < childrenCount; i++) children[i] = container.GetChild(i);
        if (childrenCount == 0)
        {
            Log.Write("The objective container is empty: this level cannot be cleared");
            return;
        }
        children[0].SetActive(true);
    }

    /// <summary>The current objective is done: show the next one (hiding earlier ones as asked), or clear the level.</summary>
    public void updateCount(bool deactiveALLPrevious, bool deactivePrevious)
    {
        if (childrenCount == 0)
        {
            Log.Write("updateCount on an empty objective sequence ignored");
            return;
        }
        if (count < childrenCount - 1)
        {
            if (deactiveALLPrevious && count > 0)
                for (var i = 0; i < count; i++) children[i].SetActive(false);
            if (deactivePrevious) children[count].SetActive(false);
            count++;
            children[count].SetActive(true);
        }
        else
        {
            Log.Write(" Level Cleared ");
            GameConstantLocal.LevelCleared = true;
        }
    }
}
