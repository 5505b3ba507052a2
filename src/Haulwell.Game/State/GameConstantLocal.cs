namespace Haulwell.Game.State;

/// <summary>
/// The run state shared by every scene for the life of the process. Never saved: a new process starts
/// from these initial values.
/// </summary>
public static class GameConstantLocal
{
    /// <summary>Level being played or shown, 1-based.</summary>
    public static int LevelId = 3;
    /// <summary>Seconds left on the level timer.</summary>
    public static float timer = 0.0f;
    /// <summary>Level play halted: briefing open, or outcome decided.</summary>
    public static bool isEnd = false;
    /// <summary>A mission step holds the vehicle; the fuel does not drain.</summary>
    public static bool pauseFuel = false;
    public static bool timesup = false;
    public static bool LevelCleared = false;
    public static bool gameOver = false;
    /// <summary>The on-screen lifter drives the forklift's forks. Once set, stays set.</summary>
    public static bool forkControls = false;
    /// <summary>Boxes on the trailer when a level reaches an unloading station.</summary>
    public static int noOfLoadedObjects = 2;
    /// <summary>Trailer model in use, an index into a station's trailer list.</summary>
    public static int activeContainer = 1;

    /// <summary>Puts every field back to its process-start value (a fresh process; tests).</summary>
    public static void ResetToProcessStart()
    {
        LevelId = 3; timer = 0f; isEnd = false; pauseFuel = false; timesup = false; LevelCleared = false;
        gameOver = false; forkControls = false; noOfLoadedObjects = 2; activeContainer = 1;
    }
}

/// <summary>Persisted keys and their meaning; see the store for types and absent values.</summary>
public static class PrefKeys
{
    public const string CurrentCash = "CurrentCash";
    public const string StartingReward = "StartingReward";
    public const string MasterVolume = "MasterVolume";
    public const string MobileControlType = "MobileControlType";
    public const string Levels = "Levels";
    public const string SelectedVehicle = "SelectedVehicle";
    public const string PlayerVehicle = "PlayerVehicle";
    public const string BusSelected = "BusSelected";
    public const string RateUs = "RateUs";
    public const string OtherGames = "OtherGames";
    public const string PolicyStatus = "PolicyStatus";
    /// <summary>The control bindings, one line per action (the engine's binding table writes and reads it).</summary>
    public const string ControlBindings = "ControlBindings";
    /// <summary>Window mode, resolution, vsync, frame cap, multisampling and quality (the engine's graphics settings).</summary>
    public const string Graphics = "Graphics";
    /// <summary>1: the minimap turns with the truck (heading up); absent or 0: north up.</summary>
    public const string MinimapHeadingUp = "MinimapHeadingUp";
    /// <summary>1: the HUD's minimap is hidden; absent or 0: shown.</summary>
    public const string MinimapOff = "MinimapOff";
    /// <summary>1: the route line on the road is not drawn; absent or 0: drawn.</summary>
    public const string RouteLineOff = "RouteLineOff";

    /// <summary>"Color" and 1 give "Color1": the number's decimal digits, no separator.</summary>
    public static string Color(int n) => "Color" + n.ToString(System.Globalization.CultureInfo.InvariantCulture);
    /// <summary>Paint colour number (1..8) chosen for the truck at roster index <paramref name="vehicleIndex"/>; absent or 0: its factory colour.</summary>
    public static string Paint(int vehicleIndex) => "Paint" + vehicleIndex.ToString(System.Globalization.CultureInfo.InvariantCulture);
    public static string Engine(int vehicleIndex) => "Engine" + vehicleIndex.ToString(System.Globalization.CultureInfo.InvariantCulture);
    public static string Suspension(int vehicleIndex) => "Suspension" + vehicleIndex.ToString(System.Globalization.CultureInfo.InvariantCulture);
}

/// <summary>Scenes by build index.</summary>
public static class SceneIndex
{
    public const int Splash = 0;
    public const int MainMenu = 1;
    public const int LevelSelection = 2;
    public const int VehicleSelection = 3;
    public const int Level = 4;
    public const int Results = 5;
    public const int Count = 6;

    public static string NameOf(int index) => index switch
    {
        Splash => "Splash",
        MainMenu => "Main Menu",
        LevelSelection => "Level Selection",
        VehicleSelection => "Vehicle Selection",
        Level => "Level",
        Results => "Results",
        _ => $"Scene {index}",
    };
}
