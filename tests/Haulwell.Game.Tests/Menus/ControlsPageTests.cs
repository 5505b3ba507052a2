/*
 * Rebinds controls through simulated clicks, keys and pad input, and compares the binding table,
 * the text on the page and the saved preference. Picking a cell makes the page listen, and the
 * next usable input ends that by binding, swapping or cancelling. Cells are found by object names
 * built from the action and the slot, with the pad's input in the slot ActionInfo.PadSlot.
 * Relaunching the game in the middle of a test separates what was saved from what only lived in
 * memory.
 */
using Haulwell.Engine;
using Haulwell.Game.Content.Menus;
using Haulwell.Game.State;
using Xunit;

namespace Haulwell.Game.Tests.Menus;

/// <summary>The controls page in the main menu's settings, played with the mouse, the keyboard and the pad.</summary>
[Collection(RunState.Name)]
public class ControlsPageTests : IDisposable
{
    readonly MenuFixture _game = new();

    public ControlsPageTests() => _game.ConsentGiven();
    public void Dispose() => _game.Dispose();

    /// <summary>
    /// Looked up again at each use, so a test never holds on to a page from before a relaunch or a
    /// scene load.
    /// </summary>
    ControlsPage Page => _game.Scene.FindIncludingHidden("ControlsScreen")!.FindDeep("ControlsScreenBox")!.GetComponent<ControlsPage>()!;
    /// <summary>
    /// The search includes hidden objects because the tests also ask for this screen after it has
    /// closed.
    /// </summary>
    SceneObject Root => _game.Scene.FindIncludingHidden("ControlsScreen")!;
    BindingTable Bindings => _game.Host.Bindings;

    void OpenWithClicks()
    {
        // Each click must land on a button that is already up, so ten frames pass after one before
        // the next thing is looked for.
        _game.Open(SceneIndex.MainMenu);
        Assert.True(_game.Run.Click("SettingsButton"));
        _game.Run.Frames(10);
        Assert.True(_game.Run.Click("ControlsButton"));
        _game.Run.Frames(10);
        Assert.True(Root.ActiveSelf);
    }

    /// <summary>
    /// One frame with the key down and one with it up make a complete press. Without the second
    /// frame, tapping Escape twice would look like one long hold.
    /// </summary>
    void Tap(Key k)
    {
        _game.Host.Input.SetKey(k, true);
        _game.Run.Frame();
        _game.Host.Input.SetKey(k, false);
        _game.Run.Frame();
    }

    string Note => _game.Scene.FindIncludingHidden("ControlsNote")!.GetComponent<UiText>()!.Text;
    /// <summary>
    /// Engine in slot 0, for example, is the cell Bind_Engine_0.
    /// </summary>
    string CellText(GameAction a, int slot) => _game.Scene.FindIncludingHidden($"Bind_{a}_{slot}")!.FindDeep("Label")!.GetComponent<UiText>()!.Text;

    [Fact]
    public void A_click_on_a_cell_then_a_key_rebinds_saves_at_once_and_drives_with_the_new_key()
    {
        OpenWithClicks();
        Assert.Equal("E", CellText(GameAction.Engine, 0));
        Assert.True(_game.Run.Click($"Bind_{GameAction.Engine}_0"));
        Assert.True(Page.Listening);
        Assert.Equal("press...", CellText(GameAction.Engine, 0));
        Tap(Key.F);
        Assert.False(Page.Listening);
        Assert.Equal(Binding.Of(Key.F), Bindings.Get(GameAction.Engine, 0));
        Assert.Equal("F", CellText(GameAction.Engine, 0));
        Assert.Equal("Engine on / off: F.", Note);
        // Read before the relaunch, which proves that the rebinding itself saves. The comma in the
        // expected text keeps a longer key name that begins with F from matching.
        Assert.Contains("Engine=key:F,", _game.Store.GetString(PrefKeys.ControlBindings));

        // Applied without a restart: F is the engine action now.
        _game.Host.Input.SetKey(Key.F, true);
        _game.Run.Frame();
        Assert.True(_game.Host.Actions.Pressed(GameAction.Engine));
        _game.Host.Input.SetKey(Key.F, false);

        // And kept for the next launch.
        _game.Relaunch();
        Assert.Equal(Binding.Of(Key.F), _game.Host.Bindings.Get(GameAction.Engine, 0));
        // A fresh table still has E, so the F found after the relaunch came from the saved
        // preference and not from a changed default.
        Assert.Equal(Binding.Of(Key.E), new BindingTable().Get(GameAction.Engine, 0));
    }

    [Fact]
    public void Escape_cancels_a_rebinding_without_closing_the_page_and_a_second_escape_closes_it()
    {
        OpenWithClicks();
        // Nothing may have been saved yet, so an empty default stands for that both here and in
        // the later comparison.
        var before = _game.Store.GetString(PrefKeys.ControlBindings, "");
        Assert.True(_game.Run.Click($"Bind_{GameAction.Gear}_0"));
        Tap(Key.Escape);
        Assert.False(Page.Listening);
        // The page and the window around it both react to Escape, so the press that cancels must
        // not be handled a second time as a close.
        Assert.True(Root.ActiveSelf, "the Escape that cancelled also closed the page");
        Assert.Equal(Binding.Of(Key.G), Bindings.Get(GameAction.Gear, 0));
        Assert.Equal("G", CellText(GameAction.Gear, 0));
        Assert.Equal(before, _game.Store.GetString(PrefKeys.ControlBindings, ""));
        Assert.Contains("Kept", Note);
        Tap(Key.Escape);
        Assert.False(Root.ActiveSelf);
        Assert.True(_game.Scene.FindIncludingHidden("SettingsScreen")!.ActiveSelf, "one Escape closes one window");
    }

    [Fact]
    public void A_key_another_action_uses_is_swapped_onto_it_with_a_note_and_reset_puts_every_default_back()
    {
        OpenWithClicks();
        Assert.True(_game.Run.Click($"Bind_{GameAction.Throttle}_0"));
        Tap(Key.S);
        Assert.Equal(Binding.Of(Key.S), Bindings.Get(GameAction.Throttle, 0));
        // Throttle held W and took S from Brake, so Brake receives the W that was given up.
        // Neither action is left without a key, and no key serves both.
        Assert.Equal(Binding.Of(Key.W), Bindings.Get(GameAction.Brake, 0));
        Assert.Equal("W", CellText(GameAction.Brake, 0));
        Assert.Contains("Swapped: Brake / reverse now uses W", Note);

        _game.Relaunch();
        // Both halves of the swap have to be saved. If only the picked action were stored, Brake
        // would come back with S and clash with Throttle.
        Assert.Equal(Binding.Of(Key.W), _game.Host.Bindings.Get(GameAction.Brake, 0));
        OpenWithClicks();
        Assert.Equal("S", CellText(GameAction.Throttle, 0));
        Assert.True(_game.Run.Click("ControlsResetButton"));
        Assert.Equal(Binding.Of(Key.W), Bindings.Get(GameAction.Throttle, 0));
        Assert.Equal(Binding.Of(Key.S), Bindings.Get(GameAction.Brake, 0));
        // Reset writes the defaults to the store as well. Changing only the table in memory would
        // bring the swapped keys back at the next launch.
        Assert.Equal(new BindingTable().Save(), _game.Store.GetString(PrefKeys.ControlBindings));
    }

    [Fact]
    public void The_pad_alone_opens_the_page_rebinds_a_pad_button_and_leaves()
    {
        _game.Open(SceneIndex.MainMenu);
        var input = _game.Host.Input;
        input.GamepadConnected = true;
        // The press lasts one frame, and the eight frames after the release give the menu time to
        // move or open before the next press.
        void Pad(PadButton b) { input.SetPadButton(b, true); _game.Run.Frame(); input.SetPadButton(b, false); _game.Run.Frames(8); }
        bool Selected(string name) => _game.Host.Ui.Selected is UiButton ub && ub.Object.Name == name;

        // Down from Play to Settings, A; then to Controls, A.
        for (var i = 0; i < 6 && !Selected("SettingsButton"); i++) Pad(PadButton.DPadDown);
        // The loop above gives up after six presses, so a broken path through the menu fails here
        // and does not hang the test.
        Assert.True(Selected("SettingsButton"));
        Pad(PadButton.A);
        Pad(PadButton.DPadLeft);   // DONE to PRIVACY, under CONTROLS
        Pad(PadButton.DPadUp);
        Assert.True(Selected("ControlsButton"), $"selected: {(_game.Host.Ui.Selected as UiButton)?.Object.Name}");
        Pad(PadButton.A);
        Assert.True(Root.ActiveSelf);

        // The page opens on DONE; up into the last row, right to its pad cell, up to the engine's.
        string Name() => (_game.Host.Ui.Selected as UiButton)?.Object.Name ?? "nothing";
        Pad(PadButton.DPadUp);
        // Cell names end in their slot number, so this stops in the column of slot 2. This loop
        // and the next are capped too, leaving the assert to name the button that was reached.
        for (var i = 0; i < 3 && !Name().EndsWith("_2"); i++) Pad(PadButton.DPadRight);
        for (var i = 0; i < 15 && !Selected($"Bind_{GameAction.Engine}_{ActionInfo.PadSlot}"); i++) Pad(PadButton.DPadUp);
        Assert.True(Selected($"Bind_{GameAction.Engine}_{ActionInfo.PadSlot}"), $"selected: {Name()}");
        Pad(PadButton.A);
        // The A that picked the cell has been pressed and released by now. Still listening means
        // it was not taken as the new binding.
        Assert.True(Page.Listening);
        Pad(PadButton.RightBumper);
        Assert.Equal(Binding.Of(PadButton.RightBumper), Bindings.Get(GameAction.Engine, ActionInfo.PadSlot));

        Pad(PadButton.B);
        Assert.False(Root.ActiveSelf);
    }

    [Fact]
    public void Shift_with_a_key_binds_the_pair_and_a_stick_binds_its_direction()
    {
        OpenWithClicks();
        var input = _game.Host.Input;
        Assert.True(_game.Run.Click($"Bind_{GameAction.Camera}_1"));
        input.SetKey(Key.LeftShift, true);
        _game.Run.Frame();
        Assert.True(Page.Listening, "Shift alone must wait for a second key");
        // C is tapped while Shift is still down. Releasing Shift first would leave C as a plain
        // key without the modifier.
        Tap(Key.C);
        input.SetKey(Key.LeftShift, false);
        _game.Run.Frame();
        Assert.Equal(Binding.Of(Key.C, shift: true), Bindings.Get(GameAction.Camera, 1));

        // A pad input goes to the pad column, whichever cell was picked.
        Assert.True(_game.Run.Click($"Bind_{GameAction.Gear}_0"));
        input.GamepadConnected = true;
        // Full deflection to the negative side is what makes this a Minus binding. The stick
        // returns to zero a frame later so that it does not go on acting as input.
        input.SetPadAxis(PadAxis.RightY, -1f);
        _game.Run.Frame();
        input.SetPadAxis(PadAxis.RightY, 0f);
        _game.Run.Frame();
        Assert.Equal(Binding.Minus(PadAxis.RightY), Bindings.Get(GameAction.Gear, ActionInfo.PadSlot));
        Assert.Equal(Binding.Of(Key.G), Bindings.Get(GameAction.Gear, 0));
    }
}
