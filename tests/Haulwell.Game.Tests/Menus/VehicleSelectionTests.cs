/*
 * Exercises the truck selection screen: browsing, buying trucks and colours, paint, stat bars,
 * leaving, and turning the truck by hand. What is owned, chosen and paid lives in the store, so a
 * test writes its starting state there before opening the scene and reads the result back
 * afterwards. Purchases go through one shared prompt, whose accept and cancel buttons are given a
 * new action each time it opens. The turntable tests feed the pointer and the mouse button frame
 * by frame, because the screen reacts to input over several frames.
 */
using System.Numerics;
using Haulwell.Engine;
using Haulwell.Game.Menus;
using Haulwell.Game.State;
using Xunit;

namespace Haulwell.Game.Tests.Menus;

/// <summary>
/// The shared collection keeps these tests from running in parallel with others that use the same
/// static run state.
/// </summary>
[Collection(RunState.Name)]
public class VehicleSelectionTests : IDisposable
{
    readonly MenuFixture _game = new();

    /// <summary>
    /// 50000 coins is the balance for tests that open the scene directly; OpenOn replaces it.
    /// </summary>
    public VehicleSelectionTests() => _game.Store.SetInt(PrefKeys.CurrentCash, 50000);

    public void Dispose() => _game.Dispose();

    VehicleSelection Screen => _game.Screen<VehicleSelection>();

    /// <summary>
    /// The angle wraps round, so tests compare turns with DeltaAngle and use the plain value only
    /// where the truck should stand still.
    /// </summary>
    static float Yaw(SceneObject o) => o.EulerAngles.Y;

    /// <summary>
    /// Both values have to be stored before the scene opens, because the screen picks its first
    /// truck and shows the balance while opening.
    /// </summary>
    void OpenOn(int vehicle, int cash)
    {
        _game.Store.SetInt(PrefKeys.CurrentCash, cash);
        _game.Store.SetInt(PrefKeys.SelectedVehicle, vehicle);
        _game.Open(SceneIndex.VehicleSelection);
    }

    [Fact]
    public void Without_a_stored_choice_the_first_truck_shows_and_free_trucks_are_owned()
    {
        _game.Open(SceneIndex.VehicleSelection);
        Assert.Equal(0, Screen.vehicleIndex);
        var shown = Screen.menuVehicles.Where(v => v.vehicle!.ActiveSelf).ToList();
        // Single fails on none as well as on several, so this also proves that the other trucks
        // are hidden.
        Assert.Same(Screen.menuVehicles[0], Assert.Single(shown));
        // Ownership is stored under the truck's own name. The free truck is entered there when the
        // screen opens, without a purchase.
        Assert.Equal(1, _game.Store.GetInt("Cityliner"));
        Assert.Equal("Cityliner", Screen.vehicleName!.Text);
        Assert.Equal("", Screen.itemPrice!.Text);
        Assert.Equal("50,000", Screen.playerCurrency!.Text);
        Assert.True(_game.IsShown("SelectVehicleButton"));
        Assert.False(_game.IsShown("BuyVehicleButton"));
        Assert.False(Screen.locked!.Enabled);
        // Colours 1 to 3 are free and are marked as owned in the same way; from colour 4 on the
        // tests have to buy.
        for (var n = 1; n <= 3; n++) Assert.Equal(1, _game.Store.GetInt(PrefKeys.Color(n)));
    }

    [Fact]
    public void A_stored_choice_the_roster_does_not_have_starts_on_the_first_truck()
    {
        // Index 9 lies beyond the list, and the screen falls back to 0 instead of indexing past
        // the end.
        OpenOn(9, 1000);
        Assert.Equal(0, Screen.vehicleIndex);
        Assert.Equal("Cityliner", Screen.vehicleName!.Text);
    }

    [Fact]
    public void The_arrows_wrap_and_the_new_truck_keeps_the_old_ones_angle()
    {
        _game.Open(SceneIndex.VehicleSelection);
        var count = Screen.menuVehicles.Count;
        _game.Click("PrevVehicleButton");
        // One step back from index 0 lands on the last truck, and one step forward from there
        // returns to 0.
        Assert.Equal(count - 1, Screen.vehicleIndex);
        Assert.Equal("Price: 60,000", Screen.itemPrice!.Text);
        Assert.True(Screen.locked!.Enabled);
        Assert.True(_game.IsShown("BuyVehicleButton"));
        Assert.False(_game.IsShown("SelectVehicleButton"));
        _game.Click("NextVehicleButton");
        Assert.Equal(0, Screen.vehicleIndex);

        var previous = Screen.menuVehicles[0].vehicle!;
        // Called directly, with no frame run before the comparison, so the turntable cannot move
        // the new truck away from the angle it took over.
        Screen.NextArrow();
        var current = Screen.menuVehicles[1].vehicle!;
        Assert.True(MathUtil.Angle(previous.Rotation, current.Rotation) < 0.01f);
        Assert.False(previous.ActiveSelf);
        Assert.True(current.ActiveSelf);
    }

    [Fact]
    public void Buying_with_exactly_the_price_leaves_nothing_and_updates_the_screen_at_once()
    {
        // Truck 1 costs 15000, so this is the boundary case: a balance equal to the price is
        // enough and leaves 0.
        OpenOn(1, 15000);
        _game.Click("BuyVehicleButton");
        Assert.Equal("CONFIRM ACTION", Screen.promptTitle!.Text);
        Assert.Equal("Do you really want to Purchase this Vehicle?", Screen.promptText!.Text);
        Assert.Equal("ACCEPT", Screen.accept!.Object.GetChild(0).GetComponent<UiText>()!.Text);
        Assert.Equal("CANCEL", Screen.cancel!.Object.GetChild(0).GetComponent<UiText>()!.Text);
        _game.Click("AcceptButton");
        Assert.False(_game.IsShown("PromptPanel"));
        Assert.Equal(0, _game.Store.GetInt(PrefKeys.CurrentCash));
        Assert.Equal(1, _game.Store.GetInt("Continental"));
        // The screen's own list has to change along with the store, or the truck would stay locked
        // until the scene is opened again.
        Assert.True(Screen.menuVehicles[1].unlocked);
        Assert.Equal("", Screen.itemPrice!.Text);
        Assert.False(Screen.locked!.Enabled);
        Assert.True(_game.IsShown("SelectVehicleButton"));
        Assert.False(_game.IsShown("BuyVehicleButton"));
        Assert.Equal("0", Screen.playerCurrency!.Text);
    }

    [Fact]
    public void Too_few_coins_for_a_truck_say_how_many_are_missing_and_buy_nothing()
    {
        OpenOn(2, 1000);
        _game.Click("BuyVehicleButton");
        Assert.Equal("NOT ENOUGH COINS", Screen.promptTitle!.Text);
        // The gap is the price less the balance: 30000 - 1000 = 29000.
        Assert.Equal("You Need 29000 More Coins to Buy this Vehicle", Screen.promptText!.Text);
        Assert.False(_game.IsShown("AcceptButton"));
        // The cancel button doubles as the only way out here, so its caption changes to OK while
        // the accept button is hidden.
        Assert.Equal("OK", Screen.cancel!.Object.GetChild(0).GetComponent<UiText>()!.Text);
        _game.Click("CancelButton");
        Assert.False(_game.IsShown("PromptPanel"));
        Assert.Equal(1000, _game.Store.GetInt(PrefKeys.CurrentCash));
        Assert.Equal(0, _game.Store.GetInt("Roadking"));
    }

    [Theory]
    [InlineData(2000, "NOT ENOUGH COINS", "Color Price: 2500\nYou do not have Enough Coins to Buy this Color", false)]
    [InlineData(3000, "CONFIRM ACTION", "Color Price: 2500\nDo you really want to Purchase this Color?", true)]
    public void A_colour_prompt_tells_the_price(int cash, string title, string text, bool offered)
    {
        OpenOn(0, cash);
        // Colours are numbered from 1, so this is the first one that is not free. It costs 2500:
        // 2000 coins fall short and 3000 suffice.
        Screen.OnClickColorLock(4);
        Assert.Equal(title, Screen.promptTitle!.Text);
        Assert.Equal(text, Screen.promptText!.Text);
        Assert.Equal(offered, _game.IsShown("AcceptButton"));
    }

    [Fact]
    public void A_bought_colour_stays_owned_across_launches()
    {
        OpenOn(0, 3000);
        // Colour n sits at child n - 1. Inside each entry child 0 is the swatch and child 1 the
        // lock laid over it, so this is the lock of colour 4.
        var lockOverlay = Screen.colorsMain!.GetChild(3).GetChild(1);
        Assert.True(lockOverlay.ActiveSelf);
        Screen.OnClickColorLock(4);
        _game.Click("AcceptButton");
        Assert.False(lockOverlay.ActiveSelf);
        Assert.Equal(1, _game.Store.GetInt(PrefKeys.Color(4)));
        Assert.Equal(500, _game.Store.GetInt(PrefKeys.CurrentCash));
        Assert.Equal("500", Screen.playerCurrency!.Text);

        _game.Relaunch();
        _game.Open(SceneIndex.VehicleSelection);
        // After the relaunch the scene is built anew, so the open lock on colour 4 comes from the
        // store. Colour 5 beside it is still locked, which shows that only the bought one was
        // opened.
        Assert.False(Screen.colorsMain!.GetChild(3).GetChild(1).ActiveSelf);
        Assert.True(Screen.colorsMain!.GetChild(4).GetChild(1).ActiveSelf);
    }

    static Color ColourNo(int n) => Haulwell.Game.Content.Art.PaintColours.Get(n).Color;
    /// <summary>
    /// Paint is read from the material on the truck's Body_paint part. A truck without that part
    /// throws here.
    /// </summary>
    static Material PaintOf(SceneObject truck) => truck.FindDeep("Body_paint")!.GetComponent<MeshRenderer>()!.Material!;

    [Fact]
    public void Bought_and_chosen_paint_is_kept_per_truck_shown_on_the_turntable_and_worn_in_the_level()
    {
        _game.Store.SetInt("Continental", 1);
        OpenOn(0, 10000);
        _game.Click("NextVehicleButton");
        // Taken before truck 0 is painted, to show at the end that colour 3 really differs from
        // the factory paint.
        var factory = PaintOf(Screen.menuVehicles[0].vehicle!).Color;
        // Buying colour 6 on truck 1 paints it and remembers it for that truck, with the coins, in one write.
        Screen.OnClickColorLock(6);
        _game.Click("AcceptButton");
        Assert.Equal(ColourNo(6), PaintOf(Screen.menuVehicles[1].vehicle!).Color);
        // Buying does two things: it makes the colour owned for the whole garage and records it as
        // the paint of the truck on show.
        Assert.Equal(6, _game.Store.GetInt(PrefKeys.Paint(1)));
        Assert.Equal(1, _game.Store.GetInt(PrefKeys.Color(6)));
        // Truck 0 gets an owned colour picked from its swatch.
        _game.Click("PrevVehicleButton");
        // A fresh layout is needed before the swatch's rectangle is used to aim a click.
        _game.Host.Ui.Layout();
        _game.Run.ClickAt(Screen.colorsMain!.GetChild(2).GetChild(0).GetComponent<UiRect>()!.ScreenRect.Center);
        Assert.Equal(3, _game.Store.GetInt(PrefKeys.Paint(0)));
        // A locked colour's swatch, reached in code, neither paints nor is remembered.
        Screen.OnClickColor(8);
        // Colour 8 is not owned, so the stored paint of truck 0 stays at 3.
        Assert.Equal(3, _game.Store.GetInt(PrefKeys.Paint(0)));
        Assert.Equal(ColourNo(3), PaintOf(Screen.menuVehicles[0].vehicle!).Color);

        _game.Relaunch();
        // The stored vehicle is still 0 from OpenOn, since browsing does not store a choice. The
        // screen therefore reopens on truck 0, and one step forward reaches truck 1.
        _game.Open(SceneIndex.VehicleSelection);
        Assert.Equal(ColourNo(3), PaintOf(Screen.menuVehicles[0].vehicle!).Color);
        Assert.Equal(ColourNo(6), PaintOf(Screen.menuVehicles[1].vehicle!).Color);
        Assert.NotEqual(factory, ColourNo(3));

        // Drive truck 1: the level's copy wears colour 6.
        _game.Click("NextVehicleButton");
        _game.Click("SelectVehicleButton");
        Assert.True(_game.WaitForScene(SceneIndex.Level, 10));
        // Two frames let the level's objects start before the vehicle is asked for.
        _game.Run.Frames(2);
        var gp = _game.Screen<Haulwell.Game.Level.GamePlay>();
        Assert.Equal(ColourNo(6), PaintOf(gp.Vehicle!).Color);
    }

    [Fact]
    public void A_truck_without_a_chosen_colour_and_one_with_a_colour_not_owned_keep_their_factory_paint()
    {
        _game.Store.SetInt(PrefKeys.Paint(0), 7); // colour 7 never bought
        _game.Open(SceneIndex.VehicleSelection);
        // Truck 0 has a stored colour that is not owned and truck 2 has none at all; both must end
        // up with the default of their style.
        var factory0 = Haulwell.Game.Content.Art.Models.TruckStyles[0].DefaultPaint;
        var factory2 = Haulwell.Game.Content.Art.Models.TruckStyles[2].DefaultPaint;
        Assert.Equal(factory0, PaintOf(Screen.menuVehicles[0].vehicle!).Color);
        Assert.Equal(factory2, PaintOf(Screen.menuVehicles[2].vehicle!).Color);
    }

    [Fact]
    public void Each_prompt_button_carries_only_the_action_of_the_last_prompt()
    {
        OpenOn(1, 20000);
        _game.Click("BuyVehicleButton");
        // Cancelling leaves the truck purchase behind. If its action stayed on the accept button,
        // accepting the colour afterwards would buy the truck as well.
        _game.Click("CancelButton");
        Screen.OnClickColorLock(5);
        _game.Click("AcceptButton");
        // Only the colour was paid: 20000 - 2500 = 17500.
        Assert.Equal(17500, _game.Store.GetInt(PrefKeys.CurrentCash));
        Assert.Equal(0, _game.Store.GetInt("Continental"));
        Assert.Equal(1, _game.Store.GetInt(PrefKeys.Color(5)));

        _game.Click("BuyVehicleButton");
        _game.Click("AcceptButton");
        // The truck bought next takes 15000 of that, leaving 2500.
        Assert.Equal(2500, _game.Store.GetInt(PrefKeys.CurrentCash));
        Assert.Equal(1, _game.Store.GetInt("Continental"));
    }

    [Fact]
    public void The_stat_bars_ease_to_the_truck_and_the_suspension_bonus_moves_braking()
    {
        // Suspension and engine are the only upgrades stored for truck 1, and no braking upgrade
        // is among them. The extra 0.1 on the braking bar therefore has to come from another
        // upgrade's level.
        _game.Store.SetInt(PrefKeys.Suspension(1), 4);
        _game.Store.SetInt(PrefKeys.Engine(1), 2);
        OpenOn(1, 50000);
        // The bars move towards their values over several frames, so they are compared, to three
        // decimals, only after two seconds.
        _game.Run.Seconds(2);
        var v = Screen.menuVehicles[1];
        Assert.Equal(v.speed + 0.05f, Screen.speed!.FillAmount, 3);
        Assert.Equal(v.handling + 0.1f, Screen.handling!.FillAmount, 3);
        Assert.Equal(v.braking + 0.1f, Screen.braking!.FillAmount, 3);
    }

    [Fact]
    public void Choosing_a_truck_stores_it_and_loads_the_level_behind_the_loading_bar()
    {
        _game.Store.SetInt("Continental", 1);
        OpenOn(0, 50000);
        _game.Click("NextVehicleButton");
        _game.Click("SelectVehicleButton");
        Assert.Equal(1, _game.Store.GetInt(PrefKeys.SelectedVehicle));
        // The choice is stored twice, as an index and as the truck's name, and both must name the
        // same truck.
        Assert.Equal("Continental", _game.Store.GetString(PrefKeys.PlayerVehicle));
        Assert.True(_game.IsShown("LoadingPanel"));
        var bar = Screen.loadingBar!;
        var fills = new List<float>();
        // The frame limit keeps a scene that never loads from hanging the test. Every fill value
        // is collected, since the bar's progress can only be seen while this scene is still
        // running.
        while (_game.SceneIndexNow == SceneIndex.VehicleSelection && fills.Count < 60) { _game.Run.Frame(); fills.Add(bar.FillAmount); }
        Assert.Equal(SceneIndex.Level, _game.SceneIndexNow);
        Assert.Contains(fills, f => f > 0 && f < 1);
    }

    [Fact]
    public void Back_fades_for_two_seconds_then_opens_the_level_selection()
    {
        _game.Open(SceneIndex.VehicleSelection);
        _game.Click("BackButton");
        // At 1.8 seconds the fade is still running. The level selection then has 0.5 seconds to
        // appear, which brackets the two-second fade.
        _game.Run.Seconds(1.8f);
        Assert.Equal(SceneIndex.VehicleSelection, _game.SceneIndexNow);
        Assert.True(_game.WaitForScene(SceneIndex.LevelSelection, 0.5f));
        // The fade is asked not to load, but this screen's fade loads whatever it is told.
        Assert.False(_game.Host.QuitRequested);
    }

    [Fact]
    public void Back_without_an_overlay_loads_the_level_selection_at_once()
    {
        _game.Open(SceneIndex.VehicleSelection);
        // With no overlay there is nothing to fade, so Back must load directly; one frame is
        // enough for the scene to change.
        Screen.screenFade = null;
        Screen.Back();
        _game.Run.Frame();
        Assert.Equal(SceneIndex.LevelSelection, _game.SceneIndexNow);
    }

    [Fact]
    public void An_owned_colour_paints_the_truck_shown_and_a_locked_one_asks_to_buy()
    {
        OpenOn(0, 1000);
        // The material is fetched once and read again after browsing and painting, so the test
        // also relies on the truck being painted in place and keeping this material.
        var paint = Screen.menuVehicles[0].vehicle!.FindDeep("Body_paint")!.GetComponent<MeshRenderer>()!.Material!;
        _game.Click("NextVehicleButton");
        _game.Click("PrevVehicleButton");
        _game.Host.Ui.Layout();
        var blue = Screen.colorsMain!.GetChild(2).GetChild(0).GetComponent<UiRect>()!.ScreenRect.Center;
        _game.Run.ClickAt(blue);
        // The third swatch, at child index 2, is colour 3, which is free and paints without a
        // prompt.
        Assert.Equal(Haulwell.Game.Content.Art.PaintColours.Get(3).Color, paint.Color);
        // This aims at the lock over colour 4. With 1000 coins against a price of 2500 the prompt
        // refuses, and the paint stays as it was.
        var yellow = Screen.colorsMain!.GetChild(3).GetChild(1).GetComponent<UiRect>()!.ScreenRect.Center;
        _game.Run.ClickAt(yellow);
        Assert.True(_game.IsShown("PromptPanel"));
        Assert.Equal("NOT ENOUGH COINS", Screen.promptTitle!.Text);
        Assert.Equal(Haulwell.Game.Content.Art.PaintColours.Get(3).Color, paint.Color);
    }

    [Fact]
    public void Escape_closes_the_prompt_first_then_goes_back()
    {
        // With no coins the prompt is the one that says so, and Escape has to close that form as
        // well.
        OpenOn(1, 0);
        _game.Click("BuyVehicleButton");
        _game.Run.Press(Key.Escape);
        Assert.False(_game.IsShown("PromptPanel"));
        _game.Run.Press(Key.Escape);
        // The second Escape takes the same way as the Back button, so the limit has to leave room
        // for the two-second fade.
        Assert.True(_game.WaitForScene(SceneIndex.LevelSelection, 2.5f));
    }

    // ---- the turntable ------------------------------------------------------------------------

    static readonly Vector2 OnTruck = new(640, 390);
    /// <summary>
    /// Straight above OnTruck at the same x, so only the height decides whether a press hits the
    /// truck.
    /// </summary>
    static readonly Vector2 OnNothing = new(640, 40);

    /// <summary>
    /// The pointer gets a frame at its new place before the button goes down. Otherwise the jump
    /// there and the press would fall into the same frame.
    /// </summary>
    void Press(Vector2 at)
    {
        _game.Host.Input.SetPointer(at);
        _game.Run.Frame();
        _game.Host.Input.SetMouseButton(MouseButton.Left, true);
        _game.Run.Frame();
    }

    /// <summary>
    /// Walks the pointer to the target in equal steps, one per frame, as a real drag would: 100
    /// pixels in 10 frames is 10 per frame. The last step has a factor of 1 and lands on the
    /// target.
    /// </summary>
    void MoveTo(Vector2 at, int frames)
    {
        var from = _game.Host.Input.PointerPosition;
        for (var i = 1; i <= frames; i++)
        {
            // The cast matters: dividing two integers would give 0 until the last step, and the
            // pointer would jump there at once.
            _game.Host.Input.SetPointer(Vector2.Lerp(from, at, i / (float)frames));
            _game.Run.Frame();
        }
    }

    /// <summary>
    /// The frame after letting go is needed for the screen to see the change.
    /// </summary>
    void Release()
    {
        _game.Host.Input.SetMouseButton(MouseButton.Left, false);
        _game.Run.Frame();
    }

    [Fact]
    public void A_press_on_the_truck_stops_the_turntable_and_a_drag_turns_it_by_hand()
    {
        _game.Open(SceneIndex.VehicleSelection);
        var truck = Screen.menuVehicles[0].vehicle!;
        Press(OnTruck);
        _game.Run.Frames(2);
        // The press was found to be on the truck, which stops the automatic turning for as long as
        // the button is held.
        Assert.True(Screen.raycastTarget);
        Assert.False(Screen.autoRotateVehicles);
        var before = Yaw(truck);
        _game.Run.Frames(10);
        // Ten frames with the button held and the pointer still must not turn the truck at all.
        Assert.Equal(before, Yaw(truck), 3);

        MoveTo(OnTruck + new Vector2(100, 0), 10);
        _game.Run.Frames(2);
        // A drag of 100 px to the right turns the near side right: 10 degrees anticlockwise seen from above.
        Assert.Equal(10f, MathUtil.DeltaAngle(before, Yaw(truck)), 2);

        Release();
        _game.Run.Frames(2);
        Assert.False(Screen.raycastTarget);
        Assert.True(Screen.autoRotateVehicles);
        // The release was at x 740, right of the truck's 640, so the automatic turning goes on in
        // direction -1.
        Assert.Equal(-1f, Screen.rotateDir);
    }

    /// <summary>
    /// Releasing at 300, left of the truck, gives direction 1; releasing at 900, to its right,
    /// gives -1.
    /// </summary>
    [Theory]
    [InlineData(300f, 1f)]
    [InlineData(900f, -1f)]
    public void Releasing_a_press_on_the_truck_turns_it_towards_the_side_of_the_release(float releaseX, float direction)
    {
        _game.Open(SceneIndex.VehicleSelection);
        // Starts with the opposite direction, so the check below passes only if the release
        // changed it.
        Screen.rotateDir = -direction;
        Press(OnTruck);
        MoveTo(new Vector2(releaseX, OnTruck.Y), 6);
        Release();
        _game.Run.Frames(2);
        Assert.Equal(direction, Screen.rotateDir);
        var truck = Screen.menuVehicles[0].vehicle!;
        // Measured only after the release, so the drag itself does not count towards the turn that
        // is compared.
        var before = Yaw(truck);
        _game.Run.Seconds(1);
        // Clockwise seen from above is the engine's negative turn.
        Assert.Equal(MathF.Sign(-direction), MathF.Sign(MathUtil.DeltaAngle(before, Yaw(truck))));
    }

    [Fact]
    public void A_press_beside_the_truck_leaves_the_direction_and_the_turning_alone()
    {
        _game.Open(SceneIndex.VehicleSelection);
        Press(OnNothing);
        _game.Run.Frames(3);
        Assert.True(Screen.autoRotateVehicles);
        Assert.False(Screen.raycastTarget);
        MoveTo(new Vector2(1100, 300), 6);
        Release();
        _game.Run.Frames(2);
        // 1 is the direction the screen starts with. The release at x 1100 would have made it -1
        // had the press counted as being on the truck.
        Assert.Equal(1f, Screen.rotateDir);
        Assert.True(Screen.autoRotateVehicles);
    }

    /// <summary>
    /// The test for whether a press hits the truck depends on a physics step, and a short frame may
    /// have none. The press has to be remembered until the next step comes.
    /// </summary>
    [Fact]
    public void A_press_in_a_frame_without_a_physics_step_is_not_lost()
    {
        _game.Open(SceneIndex.VehicleSelection);
        _game.Host.Input.SetPointer(OnTruck);
        _game.Run.Frame();
        // A frame far shorter than a physics step runs none.
        _game.Run.FrameTime = 0.0005f;
        var steps = _game.Host.Time.PhysicsStepCount;
        _game.Host.Input.SetMouseButton(MouseButton.Left, true);
        _game.Run.Frame();
        // Confirms the premise: the frame that saw the button go down ran no physics step.
        Assert.Equal(steps, _game.Host.Time.PhysicsStepCount);
        // Back at 60 frames a second the steps resume. The button is still held, and the press
        // must now be recognised.
        _game.Run.FrameTime = 1f / 60f;
        _game.Run.Frames(2);
        Assert.True(Screen.raycastTarget);
        Assert.False(Screen.autoRotateVehicles);
    }

    [Fact]
    public void With_turning_off_in_the_scene_data_the_truck_stays_still_but_drags_still_turn_it()
    {
        _game.Open(SceneIndex.VehicleSelection);
        // Set before any press, so the truck must stand still from the start, which the next
        // second confirms.
        Screen.autoRotateVehicles = false;
        var truck = Screen.menuVehicles[0].vehicle!;
        var before = Yaw(truck);
        _game.Run.Seconds(1);
        Assert.Equal(before, Yaw(truck), 3);
        Press(OnTruck);
        MoveTo(OnTruck - new Vector2(50, 0), 5);
        _game.Run.Frames(2);
        // The drag turns at a tenth of a degree per pixel: 50 pixels to the left give -5 degrees,
        // just as 100 to the right gave 10.
        Assert.Equal(-5f, MathUtil.DeltaAngle(before, Yaw(truck)), 2);
    }
}
