namespace Haulwell.Game.Level;

/// <summary>What refuelling costs: coins per hundredth of the tank missing, rounded down, in single precision.</summary>
public static class RefuelPrice
{
    /// <summary>The pump's rate, which the HUD's refuel panel charges too.</summary>
    public const int PumpPerHundredth = 7;
    /// <summary>The vehicle's own refuel panel quotes this rate.</summary>
    public const int VehiclePanelPerHundredth = 5;

    public static int Coins(float fuelFillAmount, int perHundredth) => (int)MathF.Floor((1f - fuelFillAmount) * 100f * perHundredth);

    /// <summary>The charge to fill up at the pump or from the HUD: 70 coins from 0.9.</summary>
    public static int Pump(float fuelFillAmount) => Coins(fuelFillAmount, PumpPerHundredth);

    public static int VehiclePanel(float fuelFillAmount) => Coins(fuelFillAmount, VehiclePanelPerHundredth);
}
