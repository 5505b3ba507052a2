using Xunit;
using Haulwell.Kits.Vehicles.Dynamics;

namespace Haulwell.Kits.Tests.Dynamics;

internal static class Presets
{
    public static TheoryData<string> TruckNames
    {
        get
        {
            var data = new TheoryData<string>();
            foreach (var truck in VehicleSpec.Trucks)
            {
                data.Add(truck.Name);
            }

            return data;
        }
    }

    public static VehicleSpec Vehicle(string name) =>
        name == VehicleSpec.Forklift25.Name ? VehicleSpec.Forklift25 : VehicleSpec.Trucks.Single(t => t.Name == name);

    public static TrailerSpec Trailer(string name) =>
        new[] { TrailerSpec.CurtainSider, TrailerSpec.ContainerChassis }.Single(t => t.Name == name);

    /// <summary>Cargo that brings the combination to the 40 t gross limit.</summary>
    public static float CargoFor40Tonnes(VehicleSpec truck, TrailerSpec trailer) => 40000f - truck.Mass - trailer.EmptyMass;
}
