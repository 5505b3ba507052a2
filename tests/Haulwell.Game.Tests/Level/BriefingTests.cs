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
    static string Tips(LevelFixture f) => f.Gp.missionScreen!.FindDeep("Tips")?.GetComponent<UiText>()?.Text ?? "";

    [Theory]
    // level, says the first-minutes basics, explains hitching, the pump, the forks, backing into a drop-off bay
    // (level 1's bay is driven into forwards; level 3's and 5's face their gate)
    [InlineData(1, true, false, false, false, false)]
    [InlineData(2, true, false, false, false, false)]
    [InlineData(3, true, true, false, false, true)]
    [InlineData(4, false, false, true, false, false)]
    [InlineData(5, false, true, false, false, true)]
    [InlineData(6, false, false, false, true, false)]
    [InlineData(10, false, false, false, true, false)]
    [InlineData(19, false, false, false, true, false)]
    public void The_briefing_says_what_the_level_needs(int level, bool basics, bool hitch, bool pump, bool forks, bool backIn)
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

    static string Cap(LevelFixture f, string button) =>
        f.Scene.FindIncludingHidden(button)!.FindDeep("Key")!.FindDeep("Text")!.GetComponent<UiText>()!.Text;

    [Fact]
    public void The_buttons_key_caps_follow_a_rebind_and_the_pad()
    {
        using var f = new LevelFixture(1);
        f.Run.Frame();
        Assert.Equal(("E", "G"), (Cap(f, "EngineButton"), Cap(f, "GearButton")));
        f.Host.Bindings.Rebind(GameAction.Gear, 0, Binding.Of(Key.T));
        f.Run.Frame();
        Assert.Equal("T", Cap(f, "GearButton"));
        f.Host.Input.GamepadConnected = true;
        f.Host.Input.SetPadButton(PadButton.LeftStick, true);
        f.Run.Frame();
        f.Host.Input.SetPadButton(PadButton.LeftStick, false);
        Assert.Equal(("Y", "X"), (Cap(f, "EngineButton"), Cap(f, "GearButton")));
        var hint = f.Scene.FindIncludingHidden("EngineButton")!.FindDeep("Hint")!;
        hint.SetActive(true);
        f.Run.Frame();
        Assert.Equal("Press Y to start the engine", hint.FindDeep("Text")!.GetComponent<UiText>()!.Text);
    }
}
