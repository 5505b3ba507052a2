/*
 * Checks how actions are bound to keys, mouse and pad, how those bindings become action states
 * frame by frame, and how the binding table and graphics settings are stored as text. The table
 * tests work on a bare BindingTable, whose defaults supply the expected values, so a changed
 * default can break them. The input tests use Fixture: they set raw input on the host, run a
 * frame, then read the ActionState, which changes only as frames run. Settings tests save, load
 * and feed in damaged text, expecting good entries to survive next to bad ones.
 */
using System.Numerics;
using Haulwell.Engine.Testing;
using Xunit;

namespace Haulwell.Engine.Tests.Input;

public class BindingTests
{
    [Fact]
    public void Rebinding_to_an_input_another_action_uses_swaps_the_two_and_says_so()
    {
        var t = new BindingTable();
        // S belongs to Brake by default, so Brake receives W, the key Throttle gives up, and
        // neither action is left without a key.
        var note = t.Rebind(GameAction.Throttle, 0, Binding.Of(Key.S));
        Assert.Equal(Binding.Of(Key.S), t.Get(GameAction.Throttle, 0));
        Assert.Equal(Binding.Of(Key.W), t.Get(GameAction.Brake, 0));
        Assert.Equal("Swapped: Brake / reverse now uses W", note);

        // Within one action's own slots: the two keys change places.
        t.Rebind(GameAction.SteerLeft, 0, Binding.Of(Key.Left));
        Assert.Equal(Binding.Of(Key.Left), t.Get(GameAction.SteerLeft, 0));
        Assert.Equal(Binding.Of(Key.A), t.Get(GameAction.SteerLeft, 1));

        // Pad slots swap among pad bindings.
        Assert.NotNull(t.Rebind(GameAction.Engine, ActionInfo.PadSlot, Binding.Of(PadButton.X)));
        // Engine held Y and took X from Gear, so Gear ends with Y.
        Assert.Equal(Binding.Of(PadButton.Y), t.Get(GameAction.Gear, ActionInfo.PadSlot));
    }

    [Fact]
    public void Taking_a_key_into_an_empty_slot_says_what_the_other_action_is_left_with()
    {
        var t = new BindingTable();
        // Handbrake: Space, and B as its other key; the engine's other key is empty.
        t.Rebind(GameAction.Handbrake, 1, Binding.Of(Key.B));
        Assert.True(t.Get(GameAction.Engine, 1).IsNone);
        // The target slot is empty, so there is nothing to give in exchange: Handbrake loses B,
        // and the note names the key it keeps.
        var note = t.Rebind(GameAction.Engine, 1, Binding.Of(Key.B));
        Assert.Equal(Binding.Of(Key.Space), t.Get(GameAction.Handbrake, 0));
        Assert.True(t.Get(GameAction.Handbrake, 1).IsNone);
        Assert.Equal("B moved from Handbrake, which keeps Space", note);

        // Its last key taken: now it really has none.
        Assert.True(t.Get(GameAction.Camera, 1).IsNone);
        // With B already gone, Space was the last key in Handbrake's two key slots, which changes
        // the wording of the note.
        Assert.Equal("Space moved from Handbrake, which now has no key", t.Rebind(GameAction.Camera, 1, Binding.Of(Key.Space)));
    }

    [Theory]
    [InlineData(GameAction.Throttle, Key.Enter, GameAction.Confirm, false)]   // driving and menus never meet
    [InlineData(GameAction.MenuUp, Key.W, GameAction.Throttle, false)]
    [InlineData(GameAction.Throttle, Key.F12, GameAction.Screenshot, true)]   // screenshots work everywhere
    [InlineData(GameAction.Back, Key.Tab, GameAction.MenuNext, true)]
    public void Only_actions_that_can_be_live_at_once_clash(GameAction a, Key key, GameAction owner, bool swapped)
    {
        var t = new BindingTable();
        // Looks through the key slots, those below PadSlot, for the one that holds the key by
        // default. First throws if the owner does not have it, so a row that no longer fits the
        // defaults fails here.
        var ownerSlot = Enumerable.Range(0, ActionInfo.PadSlot).First(s => t.Get(owner, s) == Binding.Of(key));
        // Read before Rebind overwrites the slot; in a swap this is the binding the owner must
        // receive.
        var old = t.Get(a, 0);
        var note = t.Rebind(a, 0, Binding.Of(key));
        Assert.Equal(Binding.Of(key), t.Get(a, 0));
        // Actions that can be live together swap. Otherwise both keep the same key and no note is
        // returned.
        Assert.Equal(swapped ? old : Binding.Of(key), t.Get(owner, ownerSlot));
        Assert.Equal(swapped, note != null);
    }

    [Fact]
    public void Slots_take_only_their_own_kind_of_input()
    {
        var t = new BindingTable();
        // A pad input in a key slot and a key in the pad slot are both refused with an exception,
        // not moved to a fitting slot.
        Assert.Throws<ArgumentException>(() => t.Rebind(GameAction.Throttle, 0, Binding.Of(PadButton.A)));
        Assert.Throws<ArgumentException>(() => t.Rebind(GameAction.Throttle, ActionInfo.PadSlot, Binding.Of(Key.T)));
        // Mouse buttons share the key slots, and the hint joins the two bindings with a slash.
        t.Rebind(GameAction.Camera, 1, Binding.Of(MouseButton.Middle));
        Assert.Equal("C / Middle mouse", t.KeyHint(GameAction.Camera));
    }

    [Fact]
    public void The_table_saves_and_loads_every_slot_and_skips_what_it_cannot_read()
    {
        var t = new BindingTable();
        t.Rebind(GameAction.Throttle, 0, Binding.Of(Key.T));
        // A cleared slot has to be saved as cleared; otherwise loading would bring its default
        // back.
        t.Rebind(GameAction.Brake, 1, Binding.None);
        t.Rebind(GameAction.Handbrake, ActionInfo.PadSlot, Binding.Plus(PadAxis.LeftTrigger));
        t.Rebind(GameAction.Screenshot, 0, Binding.Of(Key.P, shift: true));
        var text = t.Save();

        var back = new BindingTable();
        // Load returns the number of entries it skipped, so zero means the whole text was
        // understood.
        Assert.Equal(0, back.Load(text));
        for (var a = 0; a < (int)GameAction.Count; a++)
            for (var s = 0; s < ActionInfo.Slots; s++)
                Assert.Equal(t.Get((GameAction)a, s), back.Get((GameAction)a, s));

        // A damaged or older file: unknown actions and bindings, a pad input in a key slot, a short line.
        var mixed = new BindingTable();
        var skipped = mixed.Load("Throttle=key:T,key:Nope,axis:+RightTrigger\nWarp=key:X,none,none\nBrake=pad:A,none,none\nGear=key:H\n");
        // The three are key:Nope, the unknown action Warp, counted once for its line, and pad:A in
        // a key slot. The short Gear line is not counted: its missing slots keep their defaults.
        Assert.Equal(3, skipped);
        Assert.Equal(Binding.Of(Key.T), mixed.Get(GameAction.Throttle, 0));
        Assert.Equal(Binding.Of(Key.Up), mixed.Get(GameAction.Throttle, 1));   // unreadable: the default
        Assert.Equal(Binding.Of(Key.S), mixed.Get(GameAction.Brake, 0));
        Assert.Equal(Binding.Of(Key.H), mixed.Get(GameAction.Gear, 0));
        Assert.Equal(Binding.Of(PadButton.X), mixed.Get(GameAction.Gear, ActionInfo.PadSlot));
        // Engine does not appear in the text at all and also keeps its default.
        Assert.Equal(Binding.Of(Key.E), mixed.Get(GameAction.Engine, 0));
    }

    sealed class Fixture : IDisposable
    {
        public readonly Host Host = new(new HostOptions { Seed = 1 });
        public readonly HeadlessRunner Run;
        /// <summary>
        /// The field initialiser has already made Host; a scene is loaded before the runner is
        /// built, so tests can run frames straight away.
        /// </summary>
        public Fixture() { Host.Scenes.Register(0, "empty", _ => { }); Host.Scenes.LoadNow(0); Run = new HeadlessRunner(Host); }
        public ActionState A => Host.Actions;
        public void Dispose() => Host.Dispose();
    }

    [Fact]
    public void Shift_picks_between_a_key_and_its_shifted_twin_and_leaves_other_keys_alone()
    {
        using var f = new Fixture();
        var input = f.Host.Input;
        input.SetKey(Key.Tab, true);
        f.Run.Frame();
        Assert.True(f.A.Pressed(GameAction.MenuNext));
        // Tab alone must not trigger the action bound to Shift and Tab.
        Assert.False(f.A.Held(GameAction.MenuPrevious));
        input.SetKey(Key.Tab, false);
        input.SetKey(Key.LeftShift, true);
        // Gives Tab a frame in which it is up, so the next press counts as new, and has Shift down
        // before the other keys arrive.
        f.Run.Frame();
        input.SetKey(Key.Tab, true);
        input.SetKey(Key.F12, true);
        input.SetKey(Key.W, true);
        f.Run.Frame();
        Assert.True(f.A.Pressed(GameAction.MenuPrevious));
        Assert.False(f.A.Held(GameAction.MenuNext));
        Assert.True(f.A.Pressed(GameAction.ScreenshotWithHud));
        // F12 follows the same rule as Tab: with Shift down, the shifted action takes the press
        // and the plain one stays off.
        Assert.False(f.A.Held(GameAction.Screenshot));
        Assert.True(f.A.Held(GameAction.Throttle));   // no shifted twin: Shift does not matter
    }

    [Fact]
    public void Actions_count_presses_once_read_the_pad_past_its_dead_zone_and_follow_the_last_device()
    {
        using var f = new Fixture();
        var input = f.Host.Input;
        input.SetKey(Key.E, true);
        // The key is already up when the frame runs, so the press has to be remembered from the
        // event, not read from the key's present state.
        input.SetKey(Key.E, false);   // a tap between two frames
        f.Run.Frame();
        Assert.True(f.A.Pressed(GameAction.Engine));
        Assert.Equal(InputDevice.Keyboard, f.A.LastDevice);
        f.Run.Frame();
        Assert.False(f.A.Held(GameAction.Engine));

        input.GamepadConnected = true;
        // Half the trigger's dead zone, so Throttle must read exactly 0 instead of a small value.
        input.SetPadAxis(PadAxis.RightTrigger, DeadZone.Trigger * 0.5f);
        input.SetPadAxis(PadAxis.LeftX, 0.1f);
        input.SetPadAxis(PadAxis.LeftY, 0.1f);   // 0.14 of travel: inside the round zone
        f.Run.Frame();
        Assert.Equal(0f, f.A.Value(GameAction.Throttle));
        Assert.Equal(0f, f.A.Steer);
        Assert.Equal(InputDevice.Keyboard, f.A.LastDevice);   // a resting stick is not a use of the pad
        input.SetPadAxis(PadAxis.LeftX, 1f);
        input.SetPadAxis(PadAxis.LeftY, 0f);
        input.SetPadAxis(PadAxis.RightTrigger, 1f);
        f.Run.Frame();
        Assert.Equal(1f, f.A.Steer);
        Assert.Equal(1f, f.A.Value(GameAction.Throttle));
        Assert.Equal(InputDevice.Gamepad, f.A.LastDevice);

        input.GamepadConnected = false;
        // Clears the input still set from the frame before, when the stick was at full travel.
        input.ReleaseAll();
        f.Run.Frame();
        // PadLost reports the moment of disconnection: it is true for one frame and false in the
        // next.
        Assert.True(f.A.PadLost);
        Assert.Equal(0f, f.A.Steer);
        f.Run.Frame();
        Assert.False(f.A.PadLost);
    }

    /// <summary>
    /// Static because MemberData reads it without a test instance. Empty slots are left out, since
    /// they have no input to press.
    /// </summary>
    public static TheoryData<GameAction, int> EveryBoundSlot()
    {
        var d = new TheoryData<GameAction, int>();
        var t = new BindingTable();
        for (var a = 0; a < (int)GameAction.Count; a++)
            for (var s = 0; s < ActionInfo.Slots; s++)
                if (!t.Get((GameAction)a, s).IsNone) d.Add((GameAction)a, s);
        return d;
    }

    /// <summary>Each default key and pad input, pressed and let go inside one frame where it can be (pads are polled).</summary>
    [Theory]
    [MemberData(nameof(EveryBoundSlot))]
    public void Every_default_binding_presses_its_action_in_the_frame_it_arrives(GameAction a, int slot)
    {
        using var f = new Fixture();
        var input = f.Host.Input;
        var b = f.Host.Bindings.Get(a, slot);
        input.GamepadConnected = true;
        f.Run.Frame();
        // Turns a binding back into the raw input that should trigger it. Shift is set before its
        // key, and an axis goes to full travel in the bound direction, +1 or -1.
        void Set(bool down)
        {
            switch (b.Kind)
            {
                case BindingKind.Key:
                    if (b.Shift) input.SetKey(Key.LeftShift, down);
                    input.SetKey((Key)b.Code, down);
                    break;
                case BindingKind.Mouse: input.SetMouseButton((MouseButton)b.Code, down); break;
                case BindingKind.PadButton: input.SetPadButton((PadButton)b.Code, down); break;
                case BindingKind.PadAxisPlus: input.SetPadAxis((PadAxis)b.Code, down ? 1 : 0); break;
                case BindingKind.PadAxisMinus: input.SetPadAxis((PadAxis)b.Code, down ? -1 : 0); break;
            }
        }
        Set(true);
        // Keys and mouse buttons are released before the frame, so they must register as taps; a
        // pad input stays down until the frame has read it.
        if (!b.IsPad) Set(false);
        f.Run.Frame();
        Assert.True(f.A.Pressed(a), $"{b.Name} did not press {a}");
        // Mouse bindings count as the keyboard device too.
        Assert.Equal(b.IsPad ? InputDevice.Gamepad : InputDevice.Keyboard, f.A.LastDevice);
        // This releases a pad input; for a key or mouse button it repeats the release already
        // made.
        Set(false);
        f.Run.Frame();
        Assert.False(f.A.Held(a), $"{b.Name} still holds {a}");
    }

    /// <summary>
    /// An action source with an analogue value, standing in for input that comes from neither keys
    /// nor pad.
    /// </summary>
    sealed class Pedal : IActionSource
    {
        public float Throttle;
        public void WriteActions(ActionState a) => a.Write(GameAction.Throttle, Throttle);
    }

    [Fact]
    public void Sources_and_scripted_holds_add_to_the_keys_for_one_frame()
    {
        using var f = new Fixture();
        var pedal = new Pedal { Throttle = 0.4f };
        f.A.AddSource(pedal);
        f.Run.Frame();
        Assert.Equal(0.4f, f.A.Value(GameAction.Throttle));
        f.Host.Input.SetKey(Key.W, true);
        f.Run.Frame();
        // The key gives 1 and the source still gives 0.4, but the result is 1, not 1.4.
        Assert.Equal(1f, f.A.Value(GameAction.Throttle));
        f.Host.Input.SetKey(Key.W, false);
        f.A.RemoveSource(pedal);
        // Takes effect in the next frame and lasts for that one alone, with no release call
        // needed.
        f.A.Hold(GameAction.Gear);
        f.Run.Frame();
        Assert.Equal(0f, f.A.Value(GameAction.Throttle));
        Assert.True(f.A.Pressed(GameAction.Gear));
        f.Run.Frame();
        Assert.False(f.A.Held(GameAction.Gear));
    }
}

public class GraphicsSettingsTests
{
    [Fact]
    public void Settings_round_trip_and_a_damaged_entry_keeps_only_its_own_default()
    {
        var g = new GraphicsSettings { Fullscreen = true, VSync = false, FrameCap = 0, Msaa = true, Quality = GraphicsQuality.Medium };
        g.SetResolution(2560, 1440);
        var changes = 0;
        var back = new GraphicsSettings();
        // Subscribed before Load, so any event raised while loading would be counted.
        back.Changed += () => changes++;
        Assert.Equal(0, back.Load(g.Save()));
        Assert.Equal(g.Save(), back.Save());
        Assert.Equal(0, changes);   // loading is not a change to store again

        var mixed = new GraphicsSettings();
        // The two skipped entries are cap=75 and quality=Ultra, which fall back to 60 and High.
        // The lone width is dropped without being counted.
        Assert.Equal(2, mixed.Load("fullscreen=1;cap=75;quality=Ultra;vsync=0;width=800"));
        Assert.True(mixed.Fullscreen);
        Assert.False(mixed.VSync);
        Assert.Equal(60, mixed.FrameCap);
        Assert.Equal(GraphicsQuality.High, mixed.Quality);
        Assert.Equal(0, mixed.FullscreenWidth);   // a width without a height is no resolution
        // The same value that Load skips makes the property setter throw, so code that sets a cap
        // directly must pass an allowed one.
        Assert.Throws<ArgumentOutOfRangeException>(() => mixed.FrameCap = 75);
    }
}
