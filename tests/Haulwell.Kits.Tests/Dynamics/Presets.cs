/*
 * Gives the tests preset names as theory data and turns a name back into its profile, so that
 * cases carry plain strings. Single throws if a name is unknown or used twice.
 */
using Xunit;
using Haulwell.Kits.Vehicles.Dynamics;

namespace Haulwell.Kits.Tests.Dynamics;

internal static class Presets
{
    public static TheoryData<string> TruckNames
    {
        // Builds a new list on each read, so a caller may add to it.
        get
        {
            var data = new TheoryData<string>();
            foreach (var truck in VehicleProfile.Trucks)
            {
                data.Add(truck.Name);
            }

            return data;
        }
    }

    public static VehicleProfile Vehicle(string name) =>
        name == VehicleProfile.Forklift25.Name ? VehicleProfile.Forklift25 : VehicleProfile.Trucks.Single(t => t.Name == name);

    public static TrailerProfile Trailer(string name) =>
        new[] { TrailerProfile.CurtainSider, TrailerProfile.ContainerChassis }.Single(t => t.Name == name);

    /// <summary>Cargo that brings the combination to the 40 t gross limit.</summary>
    public static float CargoFor40Tonnes(VehicleProfile truck, TrailerProfile trailer) => 40000f - truck.Mass - trailer.EmptyMass;
}
