// Runs the real game headless (engine host, the game's scenes and screens) and repeats one grouped change
// of the store over and over, so a test can kill this process at any moment and check that the store on
// disk holds the whole change or none of it.
// Usage: Haulwell.GameProbe first-start|purchase|level <folder>
// Every round starts from the same known state, written in one write, and prints "ack N" once the
// change is on disk.
using Haulwell.Engine;
using Haulwell.Engine.Testing;
using Haulwell.Game.Content;
using Haulwell.Game.Menus;
using Haulwell.Game.State;

if (args.Length != 2 || args[0] is not ("first-start" or "purchase" or "level"))
{
    Console.Error.WriteLine("usage: Haulwell.GameProbe first-start|purchase|level <folder>");
    return 2;
}

var host = new Host(new HostOptions { ProfileFolder = args[1], Seed = 5 });
GameBootstrap.Register(host);
var run = new HeadlessRunner(host);
var store = host.Prefs;
var stdout = Console.Out;

// The figures the test checks against.
const int Cash = 200_000;
const int Level = 4;
const float Timer = 61.5f;

switch (args[0])
{
    case "first-start":
        for (int round = 1; ; round++)
        {
            store.DeleteAll();
            host.Scenes.LoadNow(SceneIndex.MainMenu);
            run.Frames(1); // the main menu's start writes the first-start values
            Ack(round);
        }
    case "purchase":
    {
        host.Scenes.LoadNow(SceneIndex.VehicleSelection);
        run.Frames(1);
        var showroom = host.ActiveScene!.FindFirst<VehicleSelection>() ?? throw new InvalidOperationException("no showroom");
        int truck = Dearest(showroom);
        const int colour = 6;
        stdout.WriteLine($"truck {showroom.menuVehicles[truck].name}|{showroom.menuVehicles[truck].price}|{showroom.colorPrice[colour - 1]}");
        for (int round = 1; ; round++)
        {
            store.Transaction(() =>
            {
                store.SetInt(PrefKeys.CurrentCash, Cash);
                store.DeleteKey(showroom.menuVehicles[truck].name);
                store.DeleteKey(PrefKeys.Color(colour));
            });
            PlayerData.LoadCurrency();
            showroom.menuVehicles[truck].unlocked = false;
            if (round % 2 == 1)
            {
                showroom.vehicleIndex = truck;
                showroom.Buy();
            }
            else
            {
                showroom.OnClickColorLock(colour);
            }
            showroom.accept!.OnClick.Invoke();
            Ack(round);
        }
    }
    default:
        for (int round = 1; ; round++)
        {
            store.Transaction(() =>
            {
                store.SetInt(PrefKeys.CurrentCash, Cash);
                store.SetInt(PrefKeys.Levels, Level - 1);
                store.DeleteKey(PrefKeys.RateUs);
            });
            GameConstantLocal.LevelId = Level;
            GameConstantLocal.LevelCleared = true;
            GameConstantLocal.timer = Timer;
            host.Scenes.LoadNow(SceneIndex.Results); // the results screen pays and unlocks on start
            run.Frames(1);
            Ack(round);
        }
}

void Ack(int round)
{
    stdout.WriteLine($"ack {round}");
    stdout.Flush();
}

static int Dearest(VehicleSelection showroom)
{
    int best = -1;
    // By price, not by what this store owns: an earlier run may have bought it already.
    for (int i = 0; i < showroom.menuVehicles.Count; i++)
        if (best < 0 || showroom.menuVehicles[i].price > showroom.menuVehicles[best].price) best = i;
    return best >= 0 && showroom.menuVehicles[best].price > 0 ? best : throw new InvalidOperationException("every vehicle is free");
}
