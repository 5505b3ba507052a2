/*
 * Loads levels through LevelFixture and reads the text really on the screen, from the briefing's
 * tips and key list to the caps on the driving buttons. The tests that rebind a key change the
 * binding on the running host, run a frame, and only then read the text again, since the new
 * wording is expected after that frame. One test needs no level: it writes each tip from a fresh
 * binding table and looks for letters a player could mistake for keys.
 */
using Haulwell.Engine;
using Haulwell.Game.Level;
using Haulwell.Game.State;
using Haulwell.Game.Tests.Level.Fixtures;
using Xunit;

namespace Haulwell.Game.Tests.Level;

/// <summary>What the briefing tells a new player, level by level, with the keys the player really has.</summary>
[Collection(RunState.Name)]
public sealed class BriefingTests
{
    /// <summary>
    /// A missing Tips object or text component reads as an empty string, so a level without tips
    /// fails a Contains check instead of throwing. The mission screen itself must exist.
    /// </summary>
    static string Tips(LevelFixture f) => f.Gp.missionScreen!.FindDeep("Tips")?.GetComponent<UiText>()?.Text ?? "";

    /// <summary>
    /// Each flag is compared for equality, so a tip shown on a level that does not need it fails
    /// just as a missing one does. Level 5, for example, must explain hitching and backing in but
    /// leave out the engine and gear basics.
    /// </summary>
    [Theory]
    // level, says the first-minutes basics, explains hitching, the pump, the forks, backing into a drop-off bay
    // (level 1's bay is driven into forwards; level 3's and 5's face their gate), starting in the forklift
    [InlineData(1, true, false, false, false, false, false)]
    [InlineData(2, true, false, false, false, false, false)]
    [InlineData(3, true, true, false, false, true, false)]
    [InlineData(4, false, false, true, false, false, false)]
    [InlineData(5, false, true, false, false, true, false)]
    [InlineData(6, false, false, false, true, false, true)]
    [InlineData(7, false, false, false, true, false, false)]
    [InlineData(10, false, false, false, true, false, true)]
    [InlineData(19, false, false, false, true, false, false)]
    public void The_briefing_says_what_the_level_needs(int level, bool basics, bool hitch, bool pump, bool forks, bool backIn, bool forkliftFirst)
    {
        using var f = new LevelFixture(level);
        var tips = Tips(f);
        Assert.Equal(basics, tips.Contains("Press E to start the engine"));
        Assert.Equal(basics, tips.Contains("Press G to change direction"));
        Assert.Equal(basics, tips.Contains("Follow the arrow and the line on the road"));
        Assert.Equal(basics, tips.Contains("Stop inside the glowing outline"));
        Assert.Equal(hitch, tips.Contains("back the truck under its front"));
        Assert.Equal(pump, tips.Contains("At the pump"));
        Assert.Equal(forks, tips.Contains("Page Up / Page Down or the LIFT slider"));
        Assert.Equal(backIn, tips.Contains("are backed into"));
        Assert.Equal(forkliftFirst, tips.Contains("You start in the forklift"));
        // Where the basics do not already say how to reverse, a forklift level does.
        Assert.Equal(forks && !basics, tips.Contains("S only brakes: to reverse, press G (the gear shows R for reverse) and hold W."));
        // Asks for the object itself, because Tips(f) gives the same empty string for a missing
        // object and for an empty text.
        Assert.Equal(!basics && !hitch && !pump && !forks, f.Gp.missionScreen!.FindDeep("Tips") == null);
    }

    [Fact]
    public void A_rebound_key_is_named_in_the_briefing()
    {
        using var f = new LevelFixture(1);
        f.Host.Bindings.Rebind(GameAction.Engine, 0, Binding.Of(Key.T));
        f.Run.Frame();
        Assert.Contains("Press T to start the engine", Tips(f));
        Assert.DoesNotContain("Press E to start", Tips(f));
    }

    /// <summary>The map and the line can be switched from the start: their keys were only on the pause panel.</summary>
    [Fact]
    public void The_briefings_keys_name_the_minimap_and_route_line_keys_as_bound()
    {
        using var f = new LevelFixture(6);
        // The component is fetched once and read again after the rebind, so the text has to change
        // in place.
        var keys = f.Gp.missionScreen!.FindDeep("Controls")!.GetComponent<UiText>()!;
        Assert.Contains("M minimap", keys.Text);
        Assert.Contains("L route line", keys.Text);
        f.Host.Bindings.Rebind(GameAction.ToggleMinimap, 0, Binding.Of(Key.N));
        f.Run.Frame();
        Assert.Contains("N minimap", keys.Text);
    }

    [Fact]
    public void A_letter_in_a_tip_that_is_another_actions_key_is_never_written_as_a_key_to_press()
    {
        var table = new BindingTable();
        // Written out by hand: a tip left out of this list is not checked.
        BriefingTip[] all = [BriefingTips.Engine, BriefingTips.Gear, BriefingTips.Arrow, BriefingTips.Outline, BriefingTips.Hitch,
            BriefingTips.BackIn, BriefingTips.Pump, BriefingTips.Forks, BriefingTips.ForkliftFirst, BriefingTips.Reverse];
        foreach (var tip in all)
        {
            var text = BriefingTips.Text(table, InputDevice.Keyboard, [tip]);
            // Matches capitals standing alone, so the P of "Page Up" is skipped, but a one-letter
            // word such as "A" is checked too.
            foreach (System.Text.RegularExpressions.Match m in System.Text.RegularExpressions.Regex.Matches(text, @"\b[A-Z]\b"))
            {
                // A letter naming the key of one of the tip's own actions is meant to be pressed,
                // like E in the engine tip.
                if (tip.Actions.Any(a => KeyHints.Primary(table, a, InputDevice.Keyboard).Name == m.Value)) continue;
                var key = Binding.Of(Enum.Parse<Key>(m.Value));
                // Looks through the slots below PadSlot, so a letter that is only an action's
                // second key counts as taken too.
                var owners = Enumerable.Range(0, (int)GameAction.Count).Select(i => (GameAction)i)
                    .Where(a => Enumerable.Range(0, ActionInfo.PadSlot).Any(s => table.Get(a, s) == key)).ToList();
                // Allowed only as what something shows ("the gear shows ... R for reverse").
                Assert.True(owners.Count == 0 || (text.Contains(" shows ") && text.Contains(m.Value + " for ")),
                    $"'{text}' reads as if {m.Value} were a key, but {m.Value} is the key of {string.Join(", ", owners)}");
            }
        }
    }

    /// <summary>
    /// Searches hidden objects as well, so a cap can be read while its button is not shown.
    /// </summary>
    static string Cap(LevelFixture f, string button) =>
        f.Scene.FindIncludingHidden(button)!.FindDeep("Key")!.FindDeep("Text")!.GetComponent<UiText>()!.Text;

    [Fact]
    public void The_buttons_key_caps_follow_a_rebind_and_the_pad()
    {
        using var f = new LevelFixture(1);
        f.Run.Frame();
        Assert.Equal(("E", "G"), (Cap(f, "EngineButton"), Cap(f, "GearButton")));
        Assert.Equal(("S", "W", "Space"), (Cap(f, "Brake"), Cap(f, "Accelerate"), Cap(f, "Handbrake")));
        f.Host.Bindings.Rebind(GameAction.Gear, 0, Binding.Of(Key.T));
        f.Host.Bindings.Rebind(GameAction.Brake, 0, Binding.Of(Key.B));
        f.Run.Frame();
        Assert.Equal(("T", "B"), (Cap(f, "GearButton"), Cap(f, "Brake")));
        f.Host.Input.GamepadConnected = true;
        // The caps are expected to name pad buttons once one has been pressed. The rebinds to T
        // and B above were made in slot 0 and must not show here.
        f.Host.Input.SetPadButton(PadButton.LeftStick, true);
        f.Run.Frame();
        f.Host.Input.SetPadButton(PadButton.LeftStick, false);
        Assert.Equal(("Y", "X"), (Cap(f, "EngineButton"), Cap(f, "GearButton")));
        Assert.Equal(("LT", "RT", "A"), (Cap(f, "Brake"), Cap(f, "Accelerate"), Cap(f, "Handbrake")));
        var hint = f.Scene.FindIncludingHidden("EngineButton")!.FindDeep("Hint")!;
        hint.SetActive(true);
        // The stick is already released in this frame, so the hint naming Y also shows that the
        // prompts stay with the pad afterwards.
        f.Run.Frame();
        Assert.Equal("Press Y to start the engine", hint.FindDeep("Text")!.GetComponent<UiText>()!.Text);
    }
}
