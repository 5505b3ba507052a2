using System.Collections;
using System.Globalization;
using Haulwell.Engine;
using Haulwell.Game.State;
using Haulwell.Kits.Fader;
using Haulwell.Kits.Vehicles;

namespace Haulwell.Game.Level;

/// <summary>
/// The level scene's controller: spawns the chosen vehicle, builds the level's stations from its descriptor,
/// runs the engine switch, gears, steering modes and fuel, decides the outcome and handles pause and restart.
/// </summary>
public sealed class GamePlay : ScreenController
{
    // ---- panels and texts ------------------------------------------------------------------------
    /// <summary>The objective panel (the current station's instruction).</summary>
    public SceneObject? objectiveStatemenScreen;
    public UiText? objectiveStatemenText;
    /// <summary>Shown while the vehicle touches a trailer from the wrong side.</summary>
    public SceneObject? wrongSideText;
    public SceneObject? pauseMenu;
    /// <summary>The mission briefing, shown until its OK button is pressed.</summary>
    public SceneObject? missionScreen;
    public UiText? levelNo;
    public UiText? currentCash;
    public SceneObject? fuelRefilScreen;
    public UiText? fuelRefilText;
    /// <summary>The refuel panel's plain words: the charge in coins, the balance, and that the level waits.</summary>
    public UiText? fuelRefilDetail;
    /// <summary>Says why the refuel panel's OK was refused; hidden otherwise.</summary>
    public UiText? fuelRefilNotice;
    /// <summary>The on-screen lifter control of the forklift.</summary>
    public SceneObject? lifterThrottle;
    /// <summary>The player drives the forklift now: its lifter control is up from the yard's start until it is
    /// parked. (The run-state flag for the lifter stays set for the rest of the level, so it cannot tell.)</summary>
    public bool ForkliftDriven => lifterThrottle is { ActiveSelf: true };

    // ---- level content -----------------------------------------------------------------------------
    /// <summary>Trailer models the stations copy.</summary>
    public Template[] trailers = [];
    /// <summary>Carries the objective sequence; child 0 is the objective container. Shown when the briefing closes.</summary>
    public SceneObject? targetObjective;
    /// <summary>Mission templates by station code: 0 C, 1 D, 2 F, 3 L, 4 PF, 5 PT, 6 U.</summary>
    public Template[] spawnableTruckPoints = [];
    /// <summary>Child N − 1 is place group N: refuelling, hitching/drop-off/loading/unloading, forklift parking, truck parking.</summary>
    public SceneObject? levelsPositionsContainer;
    public LevelsToBeSpawned[] levelsToBeSpawned = [];
    /// <summary>Child LevelId − 1 is the vehicle's start place.</summary>
    public SceneObject? positionManager;
    public ArrowPointer? ArrowPointerScript;

    // ---- vehicle ------------------------------------------------------------------------------------
    public VehicleRoster? vehicleRosterScript;
    public VehicleCamera? vehicleCameraScript;
    public VehicleSettings? vehicleSettings;
    /// <summary>The spawned vehicle's controller.</summary>
    public VehicleController? carControllers;
    // A level starts in a forward gear, so the first press of the gear button selects reverse.
    /// <summary>The restart action's question; its Esc and Enter come first.</summary>
    public Reset? restart;
    int gearDirection = 1;
    SceneObject? tempBus;

    // ---- controls -----------------------------------------------------------------------------------
    /// <summary>Gear button; child 0 is its forward face, child 1 its reverse face.</summary>
    public SceneObject? gearButton;
    public UiImage? mobileTouchSteer, mobileTiltSteer, mobileSteerWheel;
    /// <summary>Engine button; child 0 its label, child 1 a hint.</summary>
    public UiImage? engineButtonImage;
    /// <summary>Engine button faces: 0 engine off, 1 engine on.</summary>
    public Sprite?[] engineButtonSprits = [];
    public SceneObject? engineOnIndicator;
    readonly EngineSwitch _engine = new();

    // ---- sounds -------------------------------------------------------------------------------------
    public AudioSource? buttonClick;
    public AudioSource? fuelLowSound;
    public AudioSource? gearUpSound, gearDownSound;
    SceneObject? menuSound;

    // ---- fuel ---------------------------------------------------------------------------------------
    /// <summary>Fuel level, 0 to 1.</summary>
    public float fuelFillAmount;
    /// <summary>Fuel gauge; its parent's animation controller carries the low-fuel bool "Start".</summary>
    public UiImage? fuelBar;
    public SceneObject? deductionAnimContainer;
    /// <summary>Coin deduction pop-up; its child 0 carries a text label.</summary>
    public Template? deductionAnimTemplate;

    // ---- environment looks --------------------------------------------------------------------------
    public Material?[] skyBoxMaterials = [];
    public Material? clifMaterial, groundMaterial, roadMaterial, blockMaterial, tree1Material;
    public Texture2D?[] clifTexture = [], groundTexture = [], roadTexture = [], blockTexture = [], tree1Texture = [];
    /// <summary>Sun, ambient and fog of each look, in the order of the skies.</summary>
    public LookLighting[] environmentLooks = [];

    // ---- data errors --------------------------------------------------------------------------------
    /// <summary>Shown instead of the level when its data is broken.</summary>
    public SceneObject? dataErrorPanel;
    public UiText? dataErrorText;

    public const float FuelAtStart = FuelTank.AtStart;
    public const float FuelDrainPerTick = FuelTank.DrainPerTick;
    public const float FuelTickSeconds = FuelTank.TickSeconds;
    public const double LowFuelThreshold = FuelTank.LowThreshold;
    public const float OutOfFuelThreshold = FuelTank.EmptyThreshold;
    public const float GaugeEasing = FuelTank.GaugeEasing;
    public const int RefuelChargePerHundredth = RefuelPrice.PumpPerHundredth;
    public const string LowFuelBool = "Start";

    Animator? _fuelAnimator;
    RepeatingTimer? _fuelDrain;
    readonly List<VehicleController> _controllers = new();
    string? _dataError;

    /// <summary>The engine is switched on (the fuel drains only then).</summary>
    public bool EngineOn => _engine.IsOn;
    /// <summary>1 forward, 0 reverse, as the gear button last set it.</summary>
    public int GearDirection => gearDirection;
    /// <summary>The spawned vehicle.</summary>
    public SceneObject? Vehicle => tempBus;
    /// <summary>The "MenuSound" object found on start, if any.</summary>
    public SceneObject? MenuSound => menuSound;
    /// <summary>Index of the environment look last applied.</summary>
    public int CurrentLook { get; private set; } = -1;
    /// <summary>What is wrong with the level's data, or null.</summary>
    public string? DataError => _dataError;
    public bool IsPaused => pauseMenu is { ActiveSelf: true };

    // ---- creation and start --------------------------------------------------------------------------

    protected override void OnCreate()
    {
        // The arrow keys drive here; they must not also walk the HUD's buttons.
        Host.Ui.KeyboardNavigation = false;
        _dataError = LevelDataCheck.Find(this, GameConstantLocal.LevelId);
        if (_dataError != null)
        {
            ShowDataError(_dataError);
            return;
        }

        var store = Host.Prefs;
        var vehicles = vehicleRosterScript!.vehicles;
        var selected = store.GetInt(PrefKeys.SelectedVehicle, 0);
        if (selected < 0 || selected >= vehicles.Length)
        {
            // A store from another build may name a vehicle this roster lacks; the first one keeps the level playable.
            Log.Write($"Selected vehicle {selected} is not in the roster of {vehicles.Length}; using vehicle 0");
            selected = 0;
        }
        var start = positionManager!.GetChild(GameConstantLocal.LevelId - 1);
        tempBus = Host.Instantiate(vehicles[selected], start.Position, start.Rotation);
        carControllers = tempBus.GetComponent<VehicleController>();
        // The player drives this vehicle (a yard's camera hands the keys to its forklift while it follows it).
        PlayerVehicles.Of(Host).Mark(tempBus);
        // The colour the player chose for this truck in the showroom.
        tempBus.GetComponent<Content.Vehicles.VehiclePaint>()?.Show(Content.Vehicles.VehiclePaint.Chosen(store, selected));
        var body = tempBus.GetComponent<Rigidbody>();
        if (body != null) body.IsKinematic = true;

        if (vehicleCameraScript != null)
        {
            vehicleCameraScript.SetTarget(tempBus);
            vehicleCameraScript.Enabled = true;
        }
        lifterThrottle?.SetActive(false);
        GameConstantLocal.pauseFuel = false;
        // Only a yard hands the controls to a forklift; a flag left over from an earlier level would frame and
        // seat this truck's camera as if it were one.
        GameConstantLocal.forkControls = false;
        setTextures();
        // The first frame is drawn before start: it already shows the balance and the chosen steering.
        ShowCash(Host.Prefs.GetInt(PrefKeys.CurrentCash, 0));
        ApplySteeringIndicators();
    }

    protected override void Start()
    {
        if (_dataError != null) return;

        _engine.Reset();
        StartUpFade();

        BuildMissionObjects();

        ApplySteeringIndicators();

        EngineSwitch.ShowOff(EngineLook);

        menuSound = FindMenuSound();
        menuSound?.GetComponent<AudioSource>()?.Pause();

        GameConstantLocal.timesup = false;
        GameConstantLocal.gameOver = false;
        GameConstantLocal.LevelCleared = false;
        GameConstantLocal.isEnd = true;

        SetSemiAutomaticGearEverywhere();

        fuelFillAmount = FuelAtStart;

        switch (GameConstantLocal.LevelId)
        {
            case 1:
                GameConstantLocal.noOfLoadedObjects = 1;
                var trailer = OwnTrailer();
                if (trailer != null)
                {
                    trailer.SetActive(true);
                    var tb = trailer.GetComponent<Rigidbody>();
                    if (tb != null) tb.IsKinematic = true;
                }
                break;
            case 5 or 7 or 9 or 11 or 13 or 15 or 17 or 19:
                GameConstantLocal.noOfLoadedObjects = 1;
                break;
        }

        _fuelAnimator = fuelBar?.Object.Parent?.GetComponent<Animator>();
        if (fuelBar != null) fuelBar.FillAmount = fuelFillAmount;
        if (levelNo != null) levelNo.Text = "Level " + GameConstantLocal.LevelId.ToString(CultureInfo.InvariantCulture);
        missionScreen?.SetActive(true);
        ShowCash(Host.Prefs.GetInt(PrefKeys.CurrentCash, 0));
        wrongSideText?.SetActive(false);
    }

    void BuildMissionObjects()
    {
        var container = targetObjective!.GetChild(0);
        foreach (var entry in levelsToBeSpawned[GameConstantLocal.LevelId - 1].levelsPointsToBeSpawned)
        {
            if (SpawnCodes.Read(entry, out var template, out var placeChild, out var group, out _) != SpawnCodes.EntryKind.Station) continue;
            var place = levelsPositionsContainer!.GetChild(group - 1).GetChild(placeChild);
            Host.Instantiate(spawnableTruckPoints[template], place.Position, place.Rotation, container);
        }
    }

    /// <summary>The briefing's OK button: play begins.</summary>
    public void onClickObjectiveok()
    {
        buttonClick?.Play();
        var body = tempBus?.GetComponent<Rigidbody>();
        if (body is { IsKinematic: true })
        {
            body.IsKinematic = false;
            var tb = OwnTrailer()?.GetComponent<Rigidbody>();
            if (tb != null) tb.IsKinematic = false;
        }
        missionScreen?.SetActive(false);
        GameConstantLocal.isEnd = false;
        _fuelDrain?.Cancel();
        _fuelDrain = InvokeRepeating(FuelDrop, FuelTickSeconds, FuelTickSeconds);
        EngineSwitch.ShowOff(EngineLook);
        targetObjective?.SetActive(true);
    }

    // ---- environment ---------------------------------------------------------------------------------

    /// <summary>Picks one of the three environment looks at random and applies it to the shared materials.</summary>
    public void setTextures()
    {
        var e = Host.Random.Range(0, 3);
        ApplyLook(e);
    }

    /// <summary>Applies look <paramref name="e"/>: sky, the five shared materials' textures, sun, ambient and fog.</summary>
    public void ApplyLook(int e)
    {
        CurrentLook = e;
        var render = Object.Scene?.Render;
        if (render != null)
        {
            if (e < skyBoxMaterials.Length) render.Sky = skyBoxMaterials[e];
            if (e < environmentLooks.Length) environmentLooks[e].ApplyTo(render);
        }
        SetTexture(clifMaterial, clifTexture, e);
        SetTexture(groundMaterial, groundTexture, e);
        SetTexture(roadMaterial, roadTexture, e);
        SetTexture(blockMaterial, blockTexture, e);
        SetTexture(tree1Material, tree1Texture, e);
    }

    static void SetTexture(Material? m, Texture2D?[] looks, int e)
    {
        if (m != null && e < looks.Length) m.MainTexture = looks[e];
    }

    // ---- steering modes ------------------------------------------------------------------------------

    void ChangeControls() => SteeringPreference.ApplyTo(vehicleSettings, SteeringPreference.Read(Host.Prefs));

    void ApplySteeringIndicators()
    {
        var mode = SteeringPreference.Read(Host.Prefs);
        SteeringPreference.ApplyTo(vehicleSettings, mode);
        if (mobileTouchSteer != null) mobileTouchSteer.Enabled = mode == SteeringMode.Touch;
        if (mobileTiltSteer != null) mobileTiltSteer.Enabled = mode == SteeringMode.Tilt;
        if (mobileSteerWheel != null) mobileSteerWheel.Enabled = mode == SteeringMode.SteerWheel;
    }

    public void ToggleTouchControl() => SelectSteering(SteeringMode.Touch, mobileTouchSteer);
    public void ToggleTiltControl() => SelectSteering(SteeringMode.Tilt, mobileTiltSteer);
    public void ToggleSteerControl() => SelectSteering(SteeringMode.SteerWheel, mobileSteerWheel);

    void SelectSteering(SteeringMode mode, UiImage? on)
    {
        buttonClick?.Play();
        if (mobileTouchSteer != null) mobileTouchSteer.Enabled = on == mobileTouchSteer;
        if (mobileTiltSteer != null) mobileTiltSteer.Enabled = on == mobileTiltSteer;
        if (mobileSteerWheel != null) mobileSteerWheel.Enabled = on == mobileSteerWheel;
        SteeringPreference.Write(Host.Prefs, mode);
        ChangeControls();
    }

    // ---- engine and gears ----------------------------------------------------------------------------

    public void EngineButton()
    {
        buttonClick?.Play();
        _engine.Toggle(EngineLook);
    }

    /// <summary>Shows the engine button's hint.</summary>
    public void TurnOnEngine() => EngineLook.Hint?.SetActive(true);

    EngineLook EngineLook => new(engineButtonImage, engineButtonSprits, engineOnIndicator, Child5());

    public void ChangeGear()
    {
        SetSemiAutomaticGearEverywhere();
        if (gearDirection == 1)
        {
            gearDirection = 0;
            foreach (var vc in _controllers) vc.StartRoutine("ChangingGear", -1);
            GearFace(0)?.SetActive(false);
            GearFace(1)?.SetActive(true);
            gearDownSound?.Play();
        }
        else
        {
            gearDirection = 1;
            foreach (var vc in _controllers) vc.StartRoutine("ChangingGear", 0);
            GearFace(0)?.SetActive(true);
            GearFace(1)?.SetActive(false);
            gearUpSound?.Play();
        }
    }

    SceneObject? GearFace(int i) => gearButton != null && gearButton.ChildCount > i ? gearButton.GetChild(i) : null;

    void SetSemiAutomaticGearEverywhere()
    {
        _controllers.Clear();
        Object.Scene?.FindAll(_controllers);
        foreach (var vc in _controllers) vc.SemiAutomaticGear = true;
    }

    // ---- fuel ----------------------------------------------------------------------------------------

    void FuelDrop()
    {
        if (!_engine.IsOn || GameConstantLocal.isEnd || GameConstantLocal.pauseFuel) return;
        switch (FuelTank.Drain(ref fuelFillAmount, LowFuelWarning))
        {
            case FuelTank.WarningChange.TurnOn:
                _fuelAnimator?.SetBool(LowFuelBool, true);
                fuelLowSound?.Play();
                break;
            case FuelTank.WarningChange.TurnOff:
                _fuelAnimator?.SetBool(LowFuelBool, false);
                fuelLowSound?.Stop();
                break;
        }
    }

    /// <summary>
    /// Fills the tank. The low-fuel warning and its alarm go off with it: left on until the next drain tick (never,
    /// with the engine off) they told the player the refill had not happened.
    /// </summary>
    public void FillTank()
    {
        fuelFillAmount = FuelTank.Full;
        if (!LowFuelWarning) return;
        _fuelAnimator?.SetBool(LowFuelBool, false);
        fuelLowSound?.Stop();
    }

    /// <summary>The low-fuel warning is on.</summary>
    public bool LowFuelWarning => _fuelAnimator != null && _fuelAnimator.GetBool(LowFuelBool);

    protected override void PhysicsStep()
    {
        if (_dataError != null || GameConstantLocal.isEnd) return;
        if (fuelBar != null) fuelBar.FillAmount = FuelTank.EaseGauge(fuelBar.FillAmount, fuelFillAmount, Time.DeltaTime);
        checker();
    }

    /// <summary>Refuel charge in coins for the fuel missing now.</summary>
    public int RefuelCharge() => RefuelPrice.Pump(fuelFillAmount);

    /// <summary>The charge the open refuel panel shows: what OK takes, though the tank keeps draining under it.</summary>
    public int QuotedRefuelCharge { get; private set; }

    public void ActivateRefilFuelScreen()
    {
        QuotedRefuelCharge = RefuelCharge();
        if (fuelRefilText != null) fuelRefilText.Text = "Fuel Refil Charges " + QuotedRefuelCharge.ToString(CultureInfo.InvariantCulture);
        if (fuelRefilDetail != null) fuelRefilDetail.Text = RefuelDetail(QuotedRefuelCharge, Host.Prefs.GetInt(PrefKeys.CurrentCash, 0) - _pendingCharges);
        fuelRefilNotice?.Object.SetActive(false);
        if (fuelRefilScreen == null) return;
        fuelRefilScreen.SetActive(true);
        // The level waits for the answer: no clock, no fuel drain, the truck held where it is.
        if (!GameConstantLocal.isEnd && !_heldByRefuel)
        {
            _heldByRefuel = true;
            Time.TimeScale = 0f;
        }
    }

    /// <summary>The refuel panel's second line. The tank is full at once, but the gauge eases up to it: the words say
    /// so, or the slow bar looked like a refill that had not happened.</summary>
    public static string RefuelDetail(int charge, int balance) =>
        $"OK fills the tank for {charge.ToString("N0", CultureInfo.InvariantCulture)} coins (you have {Math.Max(0, balance).ToString("N0", CultureInfo.InvariantCulture)}); the gauge then climbs to full over a few seconds.\nThe clock and the fuel wait while this is open.";

    bool _heldByRefuel;

    /// <summary>The refuel panel has closed: the level runs on unless the pause panel holds it.</summary>
    void ReleaseRefuelHold()
    {
        if (!_heldByRefuel) return;
        _heldByRefuel = false;
        if (!IsPaused) Time.TimeScale = 1f;
    }

    /// <summary>
    /// Fills the tank for the charge the panel shows, taken through the deduction pop-up like the pump's. A balance
    /// that cannot pay it (counting charges still on their way) refuses, says so and keeps the panel open.
    /// </summary>
    public void OnClickFuelRefilOk()
    {
        buttonClick?.Play();
        var charge = fuelRefilScreen is { ActiveSelf: true } ? QuotedRefuelCharge : RefuelCharge();
        var balance = Host.Prefs.GetInt(PrefKeys.CurrentCash, 0) - _pendingCharges;
        if (charge > balance)
        {
            if (fuelRefilNotice != null)
            {
                fuelRefilNotice.Text = "Not enough coins: you need " + (charge - Math.Max(0, balance)).ToString(CultureInfo.InvariantCulture) + " more";
                fuelRefilNotice.Object.SetActive(true);
            }
            return;
        }
        FillTank();
        if (charge > 0) StartRoutine(DeductionAnim(charge), nameof(DeductionAnim));
        fuelRefilScreen?.SetActive(false);
        ReleaseRefuelHold();
    }

    /// <summary>Closes the refuel panel without refuelling.</summary>
    public void OnClickFuelRefilCancel()
    {
        buttonClick?.Play();
        fuelRefilScreen?.SetActive(false);
        ReleaseRefuelHold();
    }

    int _pendingCharges;

    /// <summary>
    /// Shows "-N" in a pop-up for 2 s of game time, then takes N coins from the stored balance. Started as a routine
    /// of whichever behaviour charges the coins.
    /// </summary>
    public IEnumerator DeductionAnim(int DeductionString)
    {
        _pendingCharges += DeductionString;
        SceneObject? popup = null;
        if (deductionAnimTemplate != null && deductionAnimContainer != null)
        {
            popup = Host.Instantiate(deductionAnimTemplate, deductionAnimContainer);
            var label = popup.ChildCount > 0 ? popup.GetChild(0).GetComponent<UiText>() : null;
            if (label != null) label.Text = "-" + DeductionString.ToString(CultureInfo.InvariantCulture);
            popup.SetActive(true);
        }
        yield return new WaitSeconds(2f);
        popup?.SetActive(false);
        var store = Host.Prefs;
        var balance = store.GetInt(PrefKeys.CurrentCash, 0) - DeductionString;
        store.SetInt(PrefKeys.CurrentCash, balance);
        _pendingCharges -= DeductionString;
        ShowCash(balance);
    }

    void ShowCash(int balance)
    {
        if (currentCash != null) currentCash.Text = "x " + balance.ToString(CultureInfo.InvariantCulture);
    }

    // ---- outcome -------------------------------------------------------------------------------------

    /// <summary>Decides the outcome: cleared beats time up, time up beats out of fuel.</summary>
    public void checker()
    {
        if (GameConstantLocal.LevelCleared)
        {
            GameConstantLocal.isEnd = true;
            // The step that cleared it works under its cover: the cover stays dark on to the results instead of
            // clearing for a moment and going black again, and says so.
            var fader = ScreenFader.Default(Object.Scene);
            if (fader.IsBusy)
            {
                fader.Stop(clearOverlay: false);
                fader.FadeTo(Color.Black, 0.3f).Hold(3600f);
                fader.Say(EndCaption(fader.Caption));
            }
            StartRoutine(successful(1f), nameof(successful));
        }
        else if (GameConstantLocal.timesup)
        {
            GameConstantLocal.isEnd = true;
            StartRoutine(failed(2f), nameof(failed));
        }
        else if (FuelTank.IsEmpty(fuelFillAmount))
        {
            GameConstantLocal.gameOver = true;
            GameConstantLocal.isEnd = true;
            StartRoutine(failed(0f), nameof(failed));
        }
    }

    IEnumerator successful(float w)
    {
        yield return new WaitSeconds(w);
        GoToResults();
    }

    IEnumerator failed(float w)
    {
        yield return new WaitSeconds(w);
        GoToResults();
    }

    /// <summary>What the black before the results says: the step that ended the level, how it ended, and that the
    /// results are on their way.</summary>
    public static string EndCaption(string? step)
    {
        var outcome = GameConstantLocal.LevelCleared ? "Level cleared" : GameConstantLocal.gameOver ? "Out of fuel" : "Time's up";
        var head = GameConstantLocal.LevelCleared && !string.IsNullOrEmpty(step) && !step.Contains(outcome) ? step + ": " + outcome.ToLowerInvariant() : outcome;
        if (head.Contains('\n')) head = head[..head.IndexOf('\n')];
        return head + "\nLoading the results ...";
    }

    void GoToResults()
    {
        var fader = ScreenFader.Default(Object.Scene);
        if (!fader.IsBusy || fader.Alpha < 1f)
        {
            fader.Stop(clearOverlay: false);
            fader.FadeTo(Color.Black, 0.5f).Hold(3600f);
        }
        if (fader.Caption == null || !fader.Caption.Contains("Loading the results")) fader.Say(EndCaption(null));
        // Without an overlay the fade-in would never load; the level still has to reach the results.
        if (screenFade != null) LoadNextScene();
        else Host.Scenes.Load(SceneIndex.Results);
    }

    // ---- pause, restart, main menu -------------------------------------------------------------------

    public void onClickPause()
    {
        buttonClick?.Play();
        Child5()?.SetActive(false);
        Host.Audio.MasterVolume = 0f;
        pauseMenu?.SetActive(true);
        Time.TimeScale = 0f;
    }

    public void onClickResume()
    {
        buttonClick?.Play();
        // The smoke and lamp glow belong to a running engine.
        _engine.ShowAfterPause(EngineLook);
        Host.Audio.MasterVolume = Host.Prefs.GetFloat(PrefKeys.MasterVolume, 0f);
        // Resumed under an open refuel panel, the level still waits for its answer.
        Time.TimeScale = _heldByRefuel ? 0f : 1f;
        pauseMenu?.SetActive(false);
    }

    public void onClickRestart()
    {
        buttonClick?.Play();
        // The same question as the restart key: a click must not throw a run away.
        if (restart != null) restart.AskOrDo("RESTART THE LEVEL?", "RESTART", "restart", RestartNow);
        else RestartNow();
    }

    void RestartNow()
    {
        Host.Audio.MasterVolume = Host.Prefs.GetFloat(PrefKeys.MasterVolume, 0f);
        Time.TimeScale = 1f;
        loadingScreen?.SetActive(true);
        LoadCurrentScene();
    }

    public void onClickMainMenu()
    {
        buttonClick?.Play();
        if (restart != null) restart.AskOrDo("LEAVE FOR THE MAIN MENU?", "MAIN MENU", "leave", MainMenuNow);
        else MainMenuNow();
    }

    void MainMenuNow()
    {
        Time.TimeScale = 1f;
        menuSound?.GetComponent<AudioSource>()?.Play();
        Host.Scenes.Load(SceneIndex.MainMenu);
    }

    /// <summary>Reloads the level scene asynchronously with the progress bar.</summary>
    public void LoadCurrentScene() => StartLoading(ActiveIndex);

    // ---- actions ------------------------------------------------------------------------------------

    protected override void Update()
    {
        if (_dataError != null) return;
        // The restart question has Esc and Enter while it is up.
        if (restart is { Busy: true }) return;
        var a = Actions;
        // The pad that was driving came out: stop the level rather than let the truck run on.
        if (a.PadLost && a.LastDevice == InputDevice.Gamepad && !IsPaused && !GameConstantLocal.isEnd && Time.TimeScale != 0f
            && missionScreen is not { ActiveSelf: true })
        {
            Log.Write("The gamepad was unplugged: paused");
            onClickPause();
            return;
        }
        var modal = IsPaused || missionScreen is { ActiveSelf: true } || fuelRefilScreen is { ActiveSelf: true } || loadingScreen is { ActiveSelf: true };
        if (a.Pressed(GameAction.Pause))
        {
            if (!IsPaused)
            {
                if (fuelRefilScreen is { ActiveSelf: true }) OnClickFuelRefilCancel();
                else if (!modal && !GameConstantLocal.isEnd) onClickPause();
                return;
            }
            onClickResume();
            // A key pressed on the same frame as the resume is the player's next move, not part of the pause.
            modal = missionScreen is { ActiveSelf: true } || fuelRefilScreen is { ActiveSelf: true } || loadingScreen is { ActiveSelf: true };
        }
        if (a.Pressed(GameAction.Confirm))
        {
            if (missionScreen is { ActiveSelf: true } && !IsPaused) onClickObjectiveok();
            else if (fuelRefilScreen is { ActiveSelf: true } && !IsPaused) OnClickFuelRefilOk();
            return;
        }
        if (modal || Time.TimeScale == 0f) return;
        if (a.Pressed(GameAction.Engine)) EngineButton();
        if (a.Pressed(GameAction.Gear)) ChangeGear();
    }

    protected override void OnDestroyed()
    {
        Host.Ui.KeyboardNavigation = true;
        // A level left while paused (the reload key) must not leave the next scene frozen and silent.
        if (Time.TimeScale != 0f || (!IsPaused && !_heldByRefuel)) return;
        Time.TimeScale = 1f;
        Host.Audio.MasterVolume = Host.Prefs.GetFloat(PrefKeys.MasterVolume, 0f);
    }

    // ---- helpers -------------------------------------------------------------------------------------

    SceneObject? Child5() => tempBus != null && tempBus.ChildCount > 5 ? tempBus.GetChild(5) : null;

    /// <summary>The vehicle's own trailer object (hidden while nothing is hitched), if it has one.</summary>
    SceneObject? OwnTrailer() => carControllers?.OwnTrailer?.Object;

    void ShowDataError(string problem)
    {
        GameConstantLocal.isEnd = true;
        Log.Write("Level data error: " + problem);
        if (dataErrorText != null) dataErrorText.Text = "This level's data is broken and it cannot be played.\n\n" + problem;
        dataErrorPanel?.SetActive(true);
        missionScreen?.SetActive(false);
    }
}
