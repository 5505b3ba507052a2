/*
 * Shows the roster's vehicles one at a time, sells locked ones and paint colours for coins, and
 * stores the choice before the next scene loads. The arrows change vehicleIndex and CycleVehicles
 * shows that model; stat bars, paint and purchases read the same index. Start loads coins and
 * ownership and checks the stored index before anything is shown. The turntable turns in physics
 * steps, and LateUpdate carries over pointer events from frames without one. Buy or
 * OnClickColorLock fills the prompt and binds its buttons, then AcceptPrompt or AcceptColor takes
 * the coins and records ownership in one transaction.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Haulwell.Engine;
using Haulwell.Game.Content.Vehicles;
using Haulwell.Game.State;

namespace Haulwell.Game.Menus;

/// <summary>
/// The showroom before a level: one vehicle at a time on a turntable with its name, price and stat bars;
/// locked vehicles and paint colours are bought with coins, and choosing a vehicle starts the level.
/// </summary>
public sealed class VehicleSelection : ScreenController
{
    /// <summary>
    /// Order matters: the selected vehicle, paint, engine and suspension are stored by position in
    /// this list, so reordering it hands them to other vehicles. Ownership is stored by name
    /// instead and survives a reorder.
    /// </summary>
    public List<MenuVehicle> menuVehicles = new();
    /// <summary>Shown while the level loads.</summary>
    public SceneObject? loadingPanel;
    public UiText? playerCurrency;
    public UiText? vehicleName;
    public UiText? itemPrice;
    /// <summary>Shown over a vehicle the player does not own.</summary>
    public UiImage? locked;
    public UiButton? selectVehicleButton;
    public UiButton? buyVehicleButton;
    public UiImage? speed;
    public UiImage? handling;
    public UiImage? braking;
    public SceneObject? promptPanel;
    public UiText? promptTitle;
    public UiText? promptText;
    /// <summary>Their labels are the text on their first child.</summary>
    public UiButton? accept;
    public UiButton? cancel;
    public AudioSource? buttonClick;
    /// <summary>Children 0..7 are paint colours 1..8; child 1 of each is its lock overlay.</summary>
    public SceneObject? colorsMain;
    /// <summary>Element N − 1 is the price of colour N.</summary>
    public int[] colorPrice = [];

    /// <summary>
    /// Both the setting and the live state: a press on the vehicle clears it, and a release sets it
    /// again if it was on when Start ran.
    /// </summary>
    public bool autoRotateVehicles = true;
    /// <summary>
    /// When off, RotateVehicle returns before it handles presses, so only the automatic turning is
    /// left.
    /// </summary>
    public bool rotateVehicleByDrag = true;
    /// <summary>Degrees per physics step.</summary>
    public float rotateSpeed = 5f;
    /// <summary>+1 or −1.</summary>
    public float rotateDir = 1f;

    public int vehicleIndex = 0;
    /// <summary>
    /// Used only to hand the last model's rotation to the next one, so the arrows must set it
    /// before they change vehicleIndex.
    /// </summary>
    public int prevVehicleIndex = 0;
    /// <summary>A press began on the current vehicle: drag turns it.</summary>
    public bool raycastTarget;
    /// <summary>
    /// The value autoRotateVehicles had at Start, kept because presses overwrite that field. It
    /// decides whether turning resumes after a drag.
    /// </summary>
    bool _autoRotate;

    // Pointer events of a frame that ran no physics step wait for the next step, so no press or release
    // on the turntable is lost, and a frame with two steps acts on them once.
    long _consumedFrame = -1, _steppedFrame = -1;
    bool _pendingDown, _pendingUp;
    Vector2 _pendingDownAt, _pendingUpAt;
    /// <summary>
    /// Sums the movement of waiting frames, while the press and release points keep only the
    /// latest. Frames with drags of 4, 5 and 6 leave 15, which turns the model by −1.5 degrees.
    /// </summary>
    float _pendingDrag;
    bool _pendingMoved;

    public VehicleSelection() { fadeSpeed = 0.25f; }

    protected override bool FadeInAlwaysLoads => true;

    /// <summary>
    /// Throws on an empty roster, so callers check Count first or can only be reached after such a
    /// check.
    /// </summary>
    MenuVehicle Current => menuVehicles[vehicleIndex];

    protected override void Start()
    {
        // The start's own writes (a reset of a fresh store, free vehicles, the first colours) go as one.
        Prefs.Store.Transaction(LoadValues);
        StartUpFade();
        CycleVehicles();
        _autoRotate = autoRotateVehicles;
        Prefs.Store.Transaction(() =>
        {
            // Colours 1 to 3 are free. This must come before the loop below, which reads the same
            // flags to decide which lock overlays to hide.
            for (var n = 1; n <= 3; n++) Prefs.Store.SetInt(PrefKeys.Color(n), 1);
        });
        for (var n = 1; n <= 8; n++)
            if (Prefs.Store.GetInt(PrefKeys.Color(n)) == 1) ColorLock(n)?.SetActive(false);
        // Every truck on the turntable wears the colour chosen for it.
        for (var i = 0; i < menuVehicles.Count; i++) PaintOf(i)?.Show(VehiclePaint.Chosen(Prefs.Store, i));
    }

    /// <summary>
    /// Null for an index outside the roster, a vehicle without a model or a model without
    /// VehiclePaint, so callers can skip painting with a plain null check. AcceptColor relies on
    /// this when the roster is empty.
    /// </summary>
    VehiclePaint? PaintOf(int index) => index >= 0 && index < menuVehicles.Count ? menuVehicles[index].vehicle?.GetComponent<VehiclePaint>() : null;

    /// <summary>
    /// Finds the overlay of colour n, counted from 1, so colour 3 is child 2 of the palette. Null
    /// when the palette is missing or too short, or the entry has no second child.
    /// </summary>
    SceneObject? ColorLock(int n)
    {
        if (colorsMain == null || n < 1 || n > colorsMain.ChildCount) return null;
        var entry = colorsMain.GetChild(n - 1);
        return entry.ChildCount > 1 ? entry.GetChild(1) : null;
    }

    void LoadValues()
    {
        PlayerData.LoadCurrency();
        // Without a stored choice, the index set on the component stays.
        if (Prefs.Store.HasKey(PrefKeys.SelectedVehicle)) vehicleIndex = Prefs.Store.GetInt(PrefKeys.SelectedVehicle);
        // A stored choice the roster no longer has starts on the first vehicle.
        if (vehicleIndex < 0 || vehicleIndex >= menuVehicles.Count) vehicleIndex = 0;
        CheckForUnlockedVehiclesAndTracks();
    }

    void CheckForUnlockedVehiclesAndTracks()
    {
        foreach (var v in menuVehicles)
        {
            // A free vehicle gets its owned flag first, so the read below finds it. For the others
            // the stored flag decides, and 0 is never written here. The name is the key: renaming
            // a vehicle loses its purchase, and two with the same name share one.
            if (v.unlocked) Prefs.Store.SetInt(v.name, 1);
            v.unlocked = Prefs.Store.GetInt(v.name) == 1;
        }
    }

    void CycleVehicles()
    {
        for (var i = 0; i < menuVehicles.Count; i++)
        {
            var model = menuVehicles[i].vehicle;
            if (i == vehicleIndex)
            {
                var previous = prevVehicleIndex >= 0 && prevVehicleIndex < menuVehicles.Count ? menuVehicles[prevVehicleIndex].vehicle : null;
                // The new model takes over the old one's angle, so the turntable seems to keep
                // turning through the switch. On the first call after Start the previous index is
                // normally still 0.
                if (model != null && previous != null) model.Rotation = previous.Rotation;
                model?.SetActive(true);
                UpdateUI();
            }
            else model?.SetActive(false);
        }
    }

    public void NextArrow()
    {
        buttonClick?.Play();
        if (menuVehicles.Count == 0) return;
        prevVehicleIndex = vehicleIndex;
        // Wraps round at the end: with 4 vehicles, 3 is followed by 0. PreviousArrow does the
        // reverse.
        vehicleIndex = vehicleIndex == menuVehicles.Count - 1 ? 0 : vehicleIndex + 1;
        CycleVehicles();
    }

    public void PreviousArrow()
    {
        buttonClick?.Play();
        if (menuVehicles.Count == 0) return;
        prevVehicleIndex = vehicleIndex;
        vehicleIndex = vehicleIndex == 0 ? menuVehicles.Count - 1 : vehicleIndex - 1;
        CycleVehicles();
    }

    void UpdateUI()
    {
        if (menuVehicles.Count == 0) return;
        var v = Current;
        if (playerCurrency != null) playerCurrency.Text = PlayerData.currency.ToString("N0", CultureInfo.InvariantCulture);
        if (vehicleName != null) vehicleName.Text = v.name;
        if (itemPrice != null) itemPrice.Text = v.unlocked ? "" : "Price: " + v.price.ToString("N0", CultureInfo.InvariantCulture);
        if (locked != null) locked.Enabled = !v.unlocked;
        // Ownership shows one button and hides the other. Buy and ChooseVehicle do not test it
        // themselves, so they depend on this switch being up to date.
        selectVehicleButton?.Object.SetActive(v.unlocked);
        buyVehicleButton?.Object.SetActive(!v.unlocked);
    }

    // ---- turntable ------------------------------------------------------------------------------

    protected override void PhysicsStep()
    {
        // Turning by a fixed angle per step keeps the speed independent of the frame rate: 5
        // degrees at 50 steps a second is 250 degrees a second.
        RotateVehicle();
        LerpStats();
    }

    static bool Fire1Up(InputState input) => input.GetMouseButtonUp(MouseButton.Left) || input.GetKeyUp(Key.LeftControl);

    /// <summary>
    /// Only the first touch counts, and only in a frame where it moved; otherwise dx is 0 and the
    /// result false.
    /// </summary>
    static bool FirstTouchMoving(InputState input, out float dx)
    {
        dx = 0;
        if (input.TouchCount == 0 || input.Touches[0].Phase != TouchPhase.Moved) return false;
        dx = input.Touches[0].DeltaPosition.X;
        return true;
    }

    /// <summary>
    /// In a frame that had a step, RotateVehicle has already read the input; storing it here as
    /// well would make the next step act on the same press twice.
    /// </summary>
    protected override void LateUpdate()
    {
        // Keep this frame's pointer events for the next step when no step ran this frame.
        if (_steppedFrame == Time.FrameCount) return;
        if (Input.Fire1Down) { _pendingDown = true; _pendingDownAt = Input.PointerPosition; }
        if (Fire1Up(Input)) { _pendingUp = true; _pendingUpAt = Input.PointerPosition; }
        if (FirstTouchMoving(Input, out var dx)) { _pendingMoved = true; _pendingDrag += dx; }
    }

    void RotateVehicle()
    {
        if (menuVehicles.Count == 0) return;
        var model = Current.vehicle;
        // Set before the drag check, so LateUpdate knows a step ran even when dragging is off.
        _steppedFrame = Time.FrameCount;
        if (model != null && autoRotateVehicles) MenuMath.Yaw(model, rotateSpeed * rotateDir);
        if (!rotateVehicleByDrag) return;

        bool down = false, up = false, moved = false;
        Vector2 downAt = default, upAt = default;
        float drag = 0;
        // True only for the first step of a frame. It merges the waiting events with this frame's,
        // the newer position winning, then clears them.
        if (_consumedFrame != Time.FrameCount)
        {
            _consumedFrame = Time.FrameCount;
            down = _pendingDown; downAt = _pendingDownAt;
            up = _pendingUp; upAt = _pendingUpAt;
            moved = _pendingMoved; drag = _pendingDrag;
            if (Input.Fire1Down) { down = true; downAt = Input.PointerPosition; }
            if (Fire1Up(Input)) { up = true; upAt = Input.PointerPosition; }
            if (FirstTouchMoving(Input, out var dx)) { moved = true; drag += dx; }
            _pendingDown = _pendingUp = _pendingMoved = false;
            _pendingDrag = 0;
        }

        // The press goes before the release, so a quick tap that delivers both in one step still
        // marks the vehicle and then sets its direction.
        if (down) PressAt(downAt, model);
        if (up)
        {
            var fraction = upAt.X / Math.Max(1f, Host.ScreenWidth);
            // A release after a press on the vehicle picks the turning direction by screen half:
            // at x 300 of 1000 the fraction is 0.3 and the direction +1, at 800 it is −1.
            if (raycastTarget) rotateDir = fraction < 0.5f ? 1f : -1f;
            if (_autoRotate) autoRotateVehicles = true;
            raycastTarget = false;
        }
        else if (raycastTarget && moved && model != null)
        {
            // A drag of 50 to the right turns the model by −5 degrees, anticlockwise seen from
            // above.
            MenuMath.Yaw(model, drag * -0.1f);
        }
    }

    void PressAt(Vector2 pointer, SceneObject? model)
    {
        var scene = Object.Scene;
        var camera = scene != null ? Camera.FindActive(scene) : null;
        if (camera == null) return;
        var (origin, direction) = MenuMath.ScreenRay(camera, pointer, Host.ScreenWidth, Host.ScreenHeight);
        // A ray that hits nothing leaves the drag and turning state as it was; only a hit on
        // something else runs the branch that resumes turning.
        if (!Host.Physics.Raycast(origin, direction, camera.Far, PhysicsWorld.DefaultRaycastLayers, out var hit, includeTriggers: true)) return;
        if (model != null && hit.Collider.Object.IsChildOf(model))
        {
            autoRotateVehicles = false;
            raycastTarget = true;
        }
        else
        {
            raycastTarget = false;
            if (_autoRotate) autoRotateVehicles = true;
        }
    }

    void LerpStats()
    {
        if (menuVehicles.Count == 0) return;
        var v = Current;
        var engine = Prefs.Store.GetInt(PrefKeys.Engine(vehicleIndex));
        var suspension = Prefs.Store.GetInt(PrefKeys.Suspension(vehicleIndex));
        // The share of the remaining gap closed in this step: 0.12 at a DeltaTime of 0.02. The
        // clamp stops a long step from overshooting.
        var t = MathUtil.Clamp01(6f * Time.DeltaTime);
        // Each upgrade level adds 0.025 to the base: speed 0.6 with engine level 4 settles at 0.7.
        // Suspension raises both handling and braking.
        if (speed != null) speed.FillAmount = MathUtil.Lerp(speed.FillAmount, v.speed + engine * 0.025f, t);
        if (handling != null) handling.FillAmount = MathUtil.Lerp(handling.FillAmount, v.handling + suspension * 0.025f, t);
        if (braking != null) braking.FillAmount = MathUtil.Lerp(braking.FillAmount, v.braking + suspension * 0.025f, t);
    }

    // ---- purchases ------------------------------------------------------------------------------

    public void Buy()
    {
        buttonClick?.Play();
        if (menuVehicles.Count == 0) return;
        var price = Current.price;
        var balance = PlayerData.currency;
        // An exact balance is enough. With 3,200 coins and a price of 5,000 the other branch
        // reports 1800 missing and leaves only an OK button.
        if (balance >= price)
        {
            SetPromptButton(accept, "ACCEPT", AcceptPrompt);
            SetPromptButton(cancel, "CANCEL", ClosePromptPanel);
            CreatePromptPanel("CONFIRM ACTION", "Do you really want to Purchase this Vehicle?" + UnsavedWarning());
        }
        else
        {
            HidePromptButton(accept);
            SetPromptButton(cancel, "OK", ClosePromptPanel);
            CreatePromptPanel("NOT ENOUGH COINS", "You Need " + (price - balance).ToString(CultureInfo.InvariantCulture) + " More Coins to Buy this Vehicle");
        }
    }

    public void OnClickColorLock(int colour)
    {
        buttonClick?.Play();
        // Colours count from 1 and prices from 0; a colour without a price is ignored. This check
        // also covers AcceptColor, which is bound only below.
        if (colour < 1 || colour > colorPrice.Length) return;
        var price = colorPrice[colour - 1];
        var priceText = price.ToString(CultureInfo.InvariantCulture);
        if (PlayerData.currency >= price)
        {
            SetPromptButton(accept, "ACCEPT", () => AcceptColor(colour));
            SetPromptButton(cancel, "CANCEL", ClosePromptPanel);
            CreatePromptPanel("CONFIRM ACTION", "Color Price: " + priceText + "\nDo you really want to Purchase this Color?" + UnsavedWarning());
        }
        else
        {
            HidePromptButton(accept);
            SetPromptButton(cancel, "OK", ClosePromptPanel);
            CreatePromptPanel("NOT ENOUGH COINS", "Color Price: " + priceText + "\nYou do not have Enough Coins to Buy this Color");
        }
    }

    /// <summary>Paints the truck shown with an owned colour and remembers it for that truck; the level paints it too.</summary>
    public void OnClickColor(int colour)
    {
        if (menuVehicles.Count == 0 || colour < 1 || colour > 8 || !VehiclePaint.Owned(Prefs.Store, colour)) return;
        Prefs.Store.SetInt(PrefKeys.Paint(vehicleIndex), colour);
        PaintOf(vehicleIndex)?.Show(colour);
    }

    /// <summary>While saves fail, a purchase lives only in memory: the player is told before paying.</summary>
    public const string UnsavedPromptLine = "Saving is not working: the purchase is lost if the game is closed before a save works.";

    string UnsavedWarning() => Prefs.Store.SaveProblem != null ? "\n" + UnsavedPromptLine : "";

    static void SetPromptButton(UiButton? button, string label, Action action)
    {
        // The accept button serves vehicles and colours alike. If old listeners stayed, accepting
        // a colour could also run an earlier vehicle purchase.
        if (button == null) return;
        // Each prompt button carries exactly one action.
        button.OnClick.RemoveAllListeners();
        button.OnClick.AddListener(action);
        if (button.Object.ChildCount > 0 && button.Object.GetChild(0).GetComponent<UiText>() is { } text) text.Text = label;
        button.Object.SetActive(true);
    }

    static void HidePromptButton(UiButton? button)
    {
        if (button == null) return;
        button.OnClick.RemoveAllListeners();
        button.Object.SetActive(false);
    }

    void CreatePromptPanel(string title, string text)
    {
        if (promptTitle != null) promptTitle.Text = title;
        if (promptText != null) promptText.Text = text;
        promptPanel?.SetActive(true);
    }

    public void ClosePromptPanel()
    {
        promptPanel?.SetActive(false);
        // Refreshes the coins and buttons, which a purchase may just have changed.
        UpdateUI();
    }

    void AcceptPrompt()
    {
        buttonClick?.Play();
        var v = Current;
        // Coins taken and vehicle owned in one write: a kill in between must not lose either.
        Prefs.Store.Transaction(() =>
        {
            PlayerData.DeductCurrency(v.price);
            Prefs.Store.SetInt(v.name, 1);
        });
        // Mirrors the stored flag in memory; UpdateUI reads this field, not the store, to swap Buy
        // for Select.
        v.unlocked = true;
        Host.WarnIfUnsaved(Host.UnsavedPurchase);
        UpdateUI();
        ClosePromptPanel();
    }

    void AcceptColor(int colour)
    {
        buttonClick?.Play();
        Prefs.Store.Transaction(() =>
        {
            PlayerData.DeductCurrency(colorPrice[colour - 1]);
            Prefs.Store.SetInt(PrefKeys.Color(colour), 1);
            // A colour is bought to be worn: the truck shown takes it at once.
            if (menuVehicles.Count > 0) Prefs.Store.SetInt(PrefKeys.Paint(vehicleIndex), colour);
        });
        ColorLock(colour)?.SetActive(false);
        PaintOf(vehicleIndex)?.Show(colour);
        Host.WarnIfUnsaved(Host.UnsavedPurchase);
        ClosePromptPanel();
    }

    // ---- leaving --------------------------------------------------------------------------------

    public void ChooseVehicle()
    {
        buttonClick?.Play();
        if (menuVehicles.Count == 0) return;
        // The index reopens the showroom on this vehicle and the resource name is kept for the
        // level; one transaction keeps the two in agreement.
        Prefs.Store.Transaction(() =>
        {
            Prefs.Store.SetInt(PrefKeys.SelectedVehicle, vehicleIndex);
            Prefs.Store.SetString(PrefKeys.PlayerVehicle, Current.resourceName);
        });
        LoadNextScene();
    }

    /// <summary>
    /// Unlike ChooseVehicle, it stores only the resource name and shows no loading panel, so the
    /// showroom's remembered index stays unchanged.
    /// </summary>
    public void Play()
    {
        if (menuVehicles.Count == 0) return;
        Prefs.Store.SetString(PrefKeys.PlayerVehicle, Current.resourceName);
        StartRoutine(LoadScene(), nameof(LoadScene));
    }

    public void Back()
    {
        buttonClick?.Play();
        LoadPreviousScene();
    }

    public void ButtonSFX() => buttonClick?.Play();

    public void animationHandeler(SceneObject target, string trigger) => target.GetComponent<Animator>()?.SetTrigger(trigger);

    public override void LoadNextScene()
    {
        loadingPanel?.SetActive(true);
        StartRoutine(LoadScene(), nameof(LoadScene));
    }

    public override void LoadPreviousScene()
    {
        // Without a fade overlay the previous scene loads at once; otherwise the fade routine gets
        // its index and twice fadeSpeed, 0.5 with the constructor's value.
        if (screenFade == null) Host.Scenes.Load(ActiveIndex - 1);
        else StartRoutine(ScreenFadeIn(fadeSpeed * 2, false, ActiveIndex - 1), nameof(ScreenFadeIn));
    }

    /// <summary>Loads the scene after this one (the level) and shows its progress.</summary>
    public IEnumerator LoadScene() => LoadingScene(ActiveIndex + 1);
}
