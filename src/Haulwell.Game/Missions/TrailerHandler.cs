using Haulwell.Engine;

namespace Haulwell.Game.Missions;

/// <summary>
/// On every trailer model: switches its loading ramp and rear doors, and its two groups of approach volumes
/// (the correct approach to the kingpin, and the wrong sides).
/// </summary>
public sealed class TrailerHandler : Behaviour
{
    /// <summary>The loading ramp behind the trailer.</summary>
    public SceneObject? slope;
    public SceneObject? openedDoors;
    public SceneObject? closedDoors;
    /// <summary>Volumes tagged "WrongCollider": an approach from a wrong side.</summary>
    public SceneObject? wrongSideColliders;
    /// <summary>Volumes tagged "CenterCollider": the correct approach to the hitch.</summary>
    public SceneObject? centerColliders;
    /// <summary>The volume tagged "LoaderTrigger" in the cargo bed, where boxes are set down.</summary>
    public SceneObject? loadTrigger;
    /// <summary>The trailer's paint material; its main texture is the trailer's look.</summary>
    public Material? trailerMaterial;

    /// <summary>True: ramp down and doors open. False: ramp up and doors shut.</summary>
    public void SlopeNDoors(bool status)
    {
        slope?.SetActive(status);
        openedDoors?.SetActive(status);
        closedDoors?.SetActive(!status);
    }

    public void DeactiveCenterCollider() => centerColliders?.SetActive(false);

    public void DeactiveWrongSideCollider() => wrongSideColliders?.SetActive(false);

    public void ActiveAllColliders()
    {
        wrongSideColliders?.SetActive(true);
        centerColliders?.SetActive(true);
    }
}
