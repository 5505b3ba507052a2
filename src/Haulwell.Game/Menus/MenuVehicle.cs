using Haulwell.Engine;

namespace Haulwell.Game.Menus;

/// <summary>One vehicle of the showroom.</summary>
public sealed class MenuVehicle
{
    /// <summary>Shown on screen; also the key of its owned flag.</summary>
    public string name = "";
    /// <summary>Written to "PlayerVehicle" when the vehicle is chosen.</summary>
    public string resourceName = "";
    /// <summary>The display model on the turntable.</summary>
    public SceneObject? vehicle;
    public int price;
    /// <summary>In the scene data: free from the start. At run time: owned.</summary>
    public bool unlocked;
    /// <summary>Base of the speed bar, 0..1.</summary>
    public float speed;
    public float acceleration;
    /// <summary>Base of the handling bar, 0..1.</summary>
    public float handling;
    /// <summary>Base of the braking bar, 0..1.</summary>
    public float braking;
    public float nitro;
}
