using Haulwell.Engine;

namespace Haulwell.Game.Menus;

/// <summary>Turns its object slowly by itself until the first finger drag; from then on only dragging turns it.</summary>
public sealed class BusRotator : Behaviour
{
    public bool isRotation;

    protected override void Start() => isRotation = true;

    protected override void Update()
    {
        if (isRotation) MenuMath.Yaw(Object, -90f * Time.DeltaTime * 0.25f);
        if (Input.TouchCount > 0 && Input.Touches[0].Phase == TouchPhase.Moved)
        {
            isRotation = false;
            MenuMath.Yaw(Object, Input.Touches[0].DeltaPosition.X * -1.5f, world: true);
        }
    }
}
