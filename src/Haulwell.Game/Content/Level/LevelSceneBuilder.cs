using System.Globalization;
using System.Numerics;
using System.Text;
using Haulwell.Engine;
using Haulwell.Game.Content.Art;
using Haulwell.Game.Content.Data;
using Haulwell.Game.Content.Ui;
using Haulwell.Game.Content.Vehicles;
using Haulwell.Game.Content.World;
using Haulwell.Game.Level;
using Haulwell.Game.State;
using Haulwell.Kits.Vehicles;
using Timer = Haulwell.Game.Level.Timer;

namespace Haulwell.Game.Content.Level;

/// <summary>
/// Builds the level scene (build index 4): the world, the place groups and start places, the objective container,
/// the arrow's targets, the chase camera with the navigation arrow, the level controller with its HUD and sounds.
/// </summary>
public static class LevelSceneBuilder
{
    /// <summary>Size of a waypoint volume (across the road, height, along it). It starts above a tractor's chassis
    /// so that only the cab (one collider) enters it and the arrow steps once per waypoint.</summary>
    public static readonly Vector3 WaypointSize = new(8f, 2.5f, 8f);
    public const float WaypointBottom = 1.5f;

    /// <summary>Where the arrow floats in front of the chase camera.</summary>
    public static readonly Vector3 ArrowOffset = new(0f, 1.7f, 6.5f);
    /// <summary>Where the arrow rides in the hood view: low in the windscreen, clear of the cab roof of every truck.</summary>
    public static readonly Vector3 HoodArrowOffset = new(0f, 0.75f, 9f);
    /// <summary>How far the arrow model leans its top toward the camera, degrees.</summary>
    public const float ArrowLeanDegrees = 35f;

    /// <summary>The scene builder registered for build index 4: the host's set-up (<see cref="LevelSetupSource"/>).</summary>
    public static void Build(Scene scene) => Build(scene, LevelSetupSource.Of(scene.Host).Make());

    public static void Build(Scene scene, LevelSceneSetup setup)
    {
        // The chase camera's framing asks the game whether the forklift has the controls.
        VehicleSettings.Of(scene.Host).ForkControls = static () => GameConstantLocal.forkControls;
        if (setup.LoadError != null)
        {
            BuildLoadError(scene, setup.LoadError);
            return;
        }

        var materials = LevelMaterials.Create(textured: !scene.Host.NothingDrawn);
        setup.World?.Invoke(scene, materials);

        var places = PlaceGroups(scene, setup.PlaceGroups);
        var starts = scene.CreateObject("PositionManager");
        for (var i = 0; i < setup.StartPlaces.Count; i++)
        {
            var s = starts.AddChild("Start " + (i + 1).ToString(CultureInfo.InvariantCulture));
            s.LocalPosition = setup.StartPlaces[i].Position;
            s.LocalRotation = setup.StartPlaces[i].Rotation;
        }

        // The objective container sits at the world origin without rotation or scale: stations' local positions
        // are their world positions.
        var target = scene.CreateObject("TargetObjective");
        target.AddComponent(new TargetObjectives());
        target.AddChild("Objectives");
        target.SetActive(false);

        var arrowTargets = ArrowTargets(scene, setup.Arrows);

        var rig = scene.CreateObject("VehicleCamera");
        rig.LocalPosition = new Vector3(0, 8, -20);
        var chase = rig.AddComponent(new VehicleCamera());
        var camObj = rig.AddChild("MainCamera");
        // The quality setting decides how far the view reaches and how near the trees keep their detail.
        camObj.AddComponent(new Camera { FieldOfView = 60f, Near = 0.3f, Far = scene.Host.Graphics.DrawDistance });
        var arrow = camObj.AddChild("NavigationArrow");
        arrow.LocalPosition = ArrowOffset;
        arrow.AddComponent(new ArrowScript { tObjectives = arrowTargets });
        arrow.AddComponent(new ArrowView { chase = chase, offset = ArrowOffset, hoodOffset = HoodArrowOffset });
        var arrowModel = ModelObjects.AddTo(arrow, Models.NavigationArrow(), materials.Lookup);
        // The arrow turns about the vertical only; its model leans its top toward the view so it always reads.
        arrowModel.LocalScale = new Vector3(1.1f);
        arrowModel.AddComponent(new ArrowLean { view = camObj, lean = ArrowLeanDegrees });
        foreach (var root in scene.Roots)
            if (root.GetComponent<WorldDetail>() is { } detail) { detail.viewer = camObj; detail.nearDistance = scene.Host.Graphics.DetailDistance; }
        var stationCam = camObj.AddChild("StationCamera");
        stationCam.Tag = "StationCamera";
        stationCam.AddComponent(new Camera { Enabled = false, FieldOfView = 55f, Depth = 1 });

        var rosterObj = scene.CreateObject("VehicleRoster");
        var roster = rosterObj.AddComponent(new VehicleRoster { vehicles = setup.Vehicles(), forklift = setup.Forklift() });

        var sounds = scene.CreateObject("LevelSounds");
        var click = Source(sounds, "ButtonClick", Sounds.ButtonClick, loop: false);
        var low = Source(sounds, "FuelLow", Sounds.FuelLowBeep, loop: true);
        var up = Source(sounds, "GearUp", Sounds.GearUp, loop: false);
        var down = Source(sounds, "GearDown", Sounds.GearDown, loop: false);

        var gpObj = scene.CreateObject("GamePlay");
        var gp = new GamePlay
        {
            trailers = StationTemplates.Trailers(materials),
            targetObjective = target,
            spawnableTruckPoints = StationTemplates.All(materials),
            levelsPositionsContainer = places,
            levelsToBeSpawned = [.. setup.Descriptors],
            positionManager = starts,
            ArrowPointerScript = arrowTargets,
            vehicleRosterScript = roster,
            vehicleCameraScript = chase,
            vehicleSettings = VehicleSettings.Of(scene.Host),
            buttonClick = click,
            fuelLowSound = low,
            gearUpSound = up,
            gearDownSound = down,
            fadeSpeed = 1f,
        };
        materials.AssignTo(gp);
        gpObj.AddComponent(gp);
        gpObj.AddComponent(new EngineHintTrigger { gamePlay = gp });
        var reset = gpObj.AddComponent(new TruckReset { gamePlay = gp, layout = setup.Layout });
        gpObj.AddComponent(new BlockedHint { gamePlay = gp, reset = reset });
        var restart = scene.CreateObject("Reset").AddComponent(new Reset());
        gp.restart = restart;
        var timer = scene.CreateObject("LevelTimer").AddComponent(new Timer());

        var hud = HudBuilder.Build(scene, gp, timer, Art(), BriefOf(setup, GameConstantLocal.LevelId));
        if (setup.Map != null) RouteGuideBuilder.Build(scene, gp, hud, setup.Map);
        restart.confirm = RestartConfirm.Build(scene.Find(HudBuilder.OverlayName)!, restart);
        restart.underWay = () => !GameConstantLocal.isEnd && gp.missionScreen is not { ActiveSelf: true } && gp.loadingScreen is not { ActiveSelf: true };
        var controls = DriveControlsUi.Build(scene);
        HudBuilder.FitCanvas(controls.Object);
        // Notices (a screenshot saved) sit above the pedals and the gear and engine buttons.
        scene.Host.Notices.BottomClear = NoticeClear;
        gp.lifterThrottle = controls.lifterSlider?.Object.Parent;
    }

    /// <summary>The share of the screen's height the level's bottom buttons take, with their labels.</summary>
    public const float NoticeClear = 0.32f;

    internal static HudArt Art() => new()
    {
        Fuel = Icons.FuelPump, Coin = Icons.Coin, Pause = Icons.Pause, Clock = Icons.Clock,
        EngineOff = Icons.EngineOff, EngineOn = Icons.EngineOn,
        GearForward = Icons.GearForward, GearReverse = Icons.GearReverse,
        Touch = Icons.SteerTouch, Tilt = Icons.SteerTilt, Wheel = Icons.SteerWheel,
    };

    // ---- pieces -------------------------------------------------------------------------------------

    static readonly string[] s_placeNames = ["Refuel", "Station", "ForkliftParking", "TruckParking"];

    static SceneObject PlaceGroups(Scene scene, IReadOnlyList<IReadOnlyList<LevelPose>> groups)
    {
        var container = scene.CreateObject("LevelsPositionsContainer");
        for (var g = 0; g < groups.Count; g++)
        {
            var group = container.AddChild("Group " + (g + 1).ToString(CultureInfo.InvariantCulture));
            for (var p = 0; p < groups[g].Count; p++)
            {
                var place = group.AddChild(p < s_placeNames.Length ? s_placeNames[p] : "Place " + p.ToString(CultureInfo.InvariantCulture));
                place.LocalPosition = groups[g][p].Position;
                place.LocalRotation = groups[g][p].Rotation;
            }
        }
        return container;
    }

    /// <summary>One child per level, each holding its targets in order, all hidden until the sequence shows them.</summary>
    static ArrowPointer ArrowTargets(Scene scene, IReadOnlyList<IReadOnlyList<ArrowSpot>> levels)
    {
        var root = scene.CreateObject("ArrowPointerScript");
        var pointer = root.AddComponent(new ArrowPointer());
        for (var l = 0; l < levels.Count; l++)
        {
            var level = root.AddChild("Level " + (l + 1).ToString(CultureInfo.InvariantCulture));
            for (var k = 0; k < levels[l].Count; k++)
            {
                var spot = levels[l][k];
                var n = k.ToString(CultureInfo.InvariantCulture);
                var o = level.AddChild(spot.Kind == ArrowSpotKind.Waypoint ? "Waypoint " + n : "Station " + n);
                o.LocalPosition = spot.Position;
                o.LocalRotation = MathUtil.FromYawDegrees(spot.Yaw);
                if (spot.Kind == ArrowSpotKind.Waypoint)
                {
                    o.Tag = "ArrowPointer";
                    o.AddComponent(new BoxCollider
                    {
                        IsTrigger = true,
                        Center = new Vector3(0, WaypointBottom + WaypointSize.Y / 2, 0),
                        Size = spot.Width > 0f ? WaypointSize with { X = spot.Width } : WaypointSize,
                    });
                }
                o.SetActive(false);
            }
            level.SetActive(false);
        }
        return pointer;
    }

    static AudioSource Source(SceneObject parent, string name, AudioClip? clip, bool loop)
    {
        var o = parent.AddChild(name);
        return o.AddComponent(new AudioSource { Clip = clip, Loop = loop });
    }

    /// <summary>The briefing's list of what the level asks for, from its descriptor.</summary>
    public static string Briefing(LevelSceneSetup setup, int level)
    {
        if (level < 1 || level > setup.Descriptors.Count) return "";
        var sb = new StringBuilder();
        var n = 0;
        foreach (var entry in setup.Descriptors[level - 1].levelsPointsToBeSpawned)
        {
            if (SpawnCodes.Read(entry, out var template, out _, out _, out _) != SpawnCodes.EntryKind.Station) continue;
            if (sb.Length > 0) sb.Append('\n');
            sb.Append((++n).ToString(CultureInfo.InvariantCulture)).Append(". ").Append(StepText(template));
        }
        return sb.ToString();
    }

    /// <summary>The briefing of a level: its steps in order and the advice its stations call for.</summary>
    public static LevelBrief BriefOf(LevelSceneSetup setup, int level)
    {
        var steps = new List<string>();
        bool hitching = false, fuel = false, forklift = false, backIn = false, first = true, forkliftFirst = false;
        var map = setup.Map ?? setup.Layout;
        if (level >= 1 && level <= setup.Descriptors.Count)
            foreach (var entry in setup.Descriptors[level - 1].levelsPointsToBeSpawned)
            {
                if (SpawnCodes.Read(entry, out var template, out var place, out var group, out _) != SpawnCodes.EntryKind.Station) continue;
                steps.Add(StepText(template));
                if (first) forkliftFirst = template is SpawnCodes.Loading or SpawnCodes.Unloading;
                first = false;
                hitching |= template == SpawnCodes.Hitching;
                fuel |= template == SpawnCodes.Refuelling;
                forklift |= template is SpawnCodes.Loading or SpawnCodes.Unloading or SpawnCodes.ForkliftParking;
                if (template == SpawnCodes.DropOff && map != null && group >= 1 && group <= setup.PlaceGroups.Count
                    && place >= 0 && place < setup.PlaceGroups[group - 1].Count)
                {
                    var pose = setup.PlaceGroups[group - 1][place];
                    backIn |= map.IsBackedInto(new System.Numerics.Vector2(pose.Position.X, pose.Position.Z), pose.Yaw);
                }
            }
        return new LevelBrief(level, steps, BriefingTips.For(level, hitching, fuel, forklift, backIn, forkliftFirst));
    }

    static string StepText(int template) => template switch
    {
        SpawnCodes.Hitching => "Hitch the trailer waiting on its stand.",
        SpawnCodes.DropOff => "Deliver the trailer to its drop-off bay.",
        SpawnCodes.Refuelling => "Refuel at the pump.",
        SpawnCodes.Loading => "Load the boxes into the trailer with the forklift.",
        SpawnCodes.ForkliftParking => "Park the forklift in its bay.",
        SpawnCodes.TruckParking => "Park the truck in the marked bay.",
        SpawnCodes.Unloading => "Unload the boxes with the forklift.",
        _ => "",
    };

    /// <summary>A level whose data could not be loaded: a clear message and the way back, nothing else.</summary>
    static void BuildLoadError(Scene scene, string message)
    {
        scene.Host.Log.Write("Level data error: " + message);
        scene.Render.ClearColor = Color.FromHex(0x0C1320);
        var canvas = UiKit.Canvas(scene, HudBuilder.CanvasName);
        var root = UiKit.Node(canvas, "DataErrorPanel", UiRect.Fill());
        root.AddComponent(new UiImage { Color = Color.FromHex(0x0C1320, 0.97f) });
        var box = UiKit.Panel(root, "Box", R.Centered(R.Center, 0, 0, 760, 400));
        UiKit.Label(box.Object, "Title", R.TopBand(24, 56, 20), "Level data error", Theme.HeadingSize, bold: true, color: Theme.Bad);
        UiKit.Label(box.Object, "Message", R.TopBand(96, 200, 36), "The levels file is broken, so no level can be played.\n\n" + message, Theme.BodySize, TextAlign.Top);
        UiKit.Button(box.Object, "ErrorMainMenu", R.Centered(R.Bottom, 0, -50, 260, Theme.ButtonHeight), "Main Menu",
            () => scene.Host.Scenes.Load(SceneIndex.MainMenu));
    }

    // ---- the game's own setup ------------------------------------------------------------------------

    static readonly Lazy<(LevelData? Data, string? Error)> s_data = new(static () =>
    {
        try { return (LevelData.LoadEmbedded(), null); }
        catch (LevelDataException e) { return (null, e.Message); }
    });

    /// <summary>The shipped levels on the shipped map.</summary>
    public static LevelSceneSetup GameSetup()
    {
        var (data, error) = s_data.Value;
        if (data == null) return new LevelSceneSetup { LoadError = error };
        var world = WorldLayout.Default;
        return FromLevelData(data, world) with
        {
            Vehicles = static () => VehicleTemplates.Trucks,
            Forklift = static () => VehicleTemplates.Forklift,
        };
    }

    /// <summary>A setup from a loaded levels file on <paramref name="world"/>.</summary>
    public static LevelSceneSetup FromLevelData(LevelData data, WorldLayout? world)
    {
        var arrows = new List<IReadOnlyList<ArrowSpot>>();
        foreach (var level in data.Levels)
        {
            var list = new List<ArrowSpot>();
            foreach (var t in level.Arrow)
            {
                var kind = t.Kind == ArrowTargetKind.Waypoint ? ArrowSpotKind.Waypoint : ArrowSpotKind.Station;
                var yaw = t.Yaw ?? (world != null ? WorldMath.YawOf(world.NearestRoadPoint(WorldMath.Xz(t.Position)).Direction) : 0f);
                list.Add(new ArrowSpot(kind, t.Position, yaw, t.Width ?? 0f));
            }
            arrows.Add(list);
        }
        return new LevelSceneSetup
        {
            Descriptors = [.. data.Levels.Select(l => new LevelsToBeSpawned { LevelNoToBeSpawned = l.Label, levelsPointsToBeSpawned = [.. l.Entries] })],
            PlaceGroups = [.. data.PlaceGroups.Select(g => (IReadOnlyList<LevelPose>)[.. g.Places.Select(p => new LevelPose(p.Position, p.Yaw))])],
            StartPlaces = [.. data.StartPlaces.Select(p => new LevelPose(p.Position, p.Yaw))],
            Arrows = arrows,
            World = world == null ? null : (scene, materials) => LevelWorldBuilder.Build(scene, world, materials, out _),
            Layout = world,
            // The levels file is laid on the shipped map, whether or not its geometry is built.
            Map = world ?? WorldLayout.Default,
        };
    }
}

/// <summary>What a host's level scene is built from: the shipped levels, or a set-up a test puts in place.</summary>
public sealed class LevelSetupSource
{
    public Func<LevelSceneSetup> Make { get; set; } = LevelSceneBuilder.GameSetup;

    public static LevelSetupSource Of(Host host) => host.Services.Get<LevelSetupSource>();
}
