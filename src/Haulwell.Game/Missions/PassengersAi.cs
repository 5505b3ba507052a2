using System.Collections;
using System.Numerics;
using Haulwell.Engine;
using Haulwell.Kits.Paths;

namespace Haulwell.Game.Missions;

/// <summary>The idle animation of a character that is neither a passenger nor the fuel attendant.</summary>
public enum AnimationType
{
    Idle = 0,
    Greet = 1,
    Talking = 2,
    Listening = 3,
    Thinking = 4,
}

/// <summary>
/// A person around the stations: the fuel attendant who carries the hose to the tank, a passenger who sits
/// down where the path ends, or a bystander who stands and talks. Its model, with the animation controller,
/// is its first child; its path follower sits on the same object.
/// </summary>
public sealed class PassengersAi : Behaviour, IPathWalker
{
    /// <summary>The model's animation controller, found on start.</summary>
    public Animator? anim;
    /// <summary>A passenger: sits down where its path ends.</summary>
    public bool pickPassenger;
    /// <summary>The fuel attendant.</summary>
    public bool fuel;
    /// <summary>The attendant's hand, which holds the hose end.</summary>
    public SceneObject? handIndex;
    /// <summary>The hose's holder at the pump; its first child is the hose end.</summary>
    public SceneObject? ropeEndPoint;
    /// <summary>The hose end while the attendant carries it.</summary>
    public SceneObject? tempropeEndPoint;
    public AnimationType animationType;
    /// <summary>Arrivals of the attendant: 1 before it first reaches the vehicle.</summary>
    public int fuelcount = 1;

    PathFollower? Follower => GetComponent<PathFollower>();

    protected override void Start()
    {
        anim = Object.ChildCount > 0 ? Object.GetChild(0).GetComponent<Animator>() : null;
        if (fuel) fuelcount = 1;
        else anim?.SetTrigger(animationType.ToString());
    }

    /// <summary>The character reached the end of the path it walks.</summary>
    public void PassengersReached()
    {
        if (pickPassenger)
        {
            Object.LocalEulerAngles = new Vector3(-90f, 0f, 0f);
            anim?.SetTrigger("Sit");
            SetFollower(false);
        }
        else if (fuel)
        {
            if (fuelcount == 1)
            {
                anim?.SetTrigger("Fuel");
                SetFollower(false);
                fuelcount = 2;
            }
            else
            {
                StartRoutine(FillFuelEnd(), nameof(FillFuelEnd));
            }
        }
        else
        {
            Object.LocalRotation = Quaternion.Identity;
            anim?.SetTrigger(animationType.ToString());
            SetFollower(false);
        }
    }

    /// <summary>The attendant sets off to the vehicle with the hose end in its hand.</summary>
    public void FillFuel()
    {
        anim?.SetTrigger("Walk");
        if (ropeEndPoint == null || ropeEndPoint.ChildCount == 0 || handIndex == null) return;
        tempropeEndPoint = ropeEndPoint.GetChild(0);
        tempropeEndPoint.SetParent(handIndex, false);
        tempropeEndPoint.LocalPosition = Vector3.Zero;
        tempropeEndPoint.LocalRotation = Quaternion.Identity;
    }

    /// <summary>Back at the pump: hangs the hose up and stands idle facing the pump's side.</summary>
    public IEnumerator FillFuelEnd()
    {
        anim?.SetTrigger("Fuel");
        yield return new WaitSeconds(0.5f);
        if (tempropeEndPoint != null && ropeEndPoint != null) tempropeEndPoint.SetParent(ropeEndPoint, true);
        yield return new WaitSeconds(0.5f);
        Object.LocalEulerAngles = new Vector3(0f, -90f, 0f);
        anim?.SetTrigger("Idle");
    }

    void SetFollower(bool on)
    {
        var f = Follower;
        if (f != null) f.Enabled = on;
    }
}
