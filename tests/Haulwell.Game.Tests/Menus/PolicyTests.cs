/*
 * Follows the privacy consent request on the main menu through later, accept, review and opt out.
 * Two pieces of state decide what shows: the stored PolicyStatus, which outlives a relaunch, and
 * the static Policy.policyLater, which lasts only for the run. The tests reopen the main menu to
 * check the same run and call Relaunch to check the next one.
 */
using Haulwell.Game.Menus;
using Haulwell.Game.State;
using Xunit;

namespace Haulwell.Game.Tests.Menus;

/// <summary>
/// Policy.policyLater is static, so these tests share a collection: xUnit does not run tests of one
/// collection in parallel.
/// </summary>
[Collection(RunState.Name)]
public class PolicyTests : IDisposable
{
    readonly MenuFixture _game = new();

    public void Dispose() => _game.Dispose();

    bool Consent => _game.IsShown("ConsentPanel");
    bool Review => _game.IsShown("ReviewPanel");

    [Fact]
    public void Later_keeps_the_request_away_for_this_run_only()
    {
        _game.Open(SceneIndex.MainMenu);
        Assert.True(Consent);
        Assert.False(Review);
        _game.Click("LaterButton");
        Assert.False(Consent);
        Assert.True(Policy.policyLater);
        // Putting the request off stores no answer, which is why it can return after the relaunch.
        Assert.Equal(0, _game.Store.GetInt(PrefKeys.PolicyStatus));

        _game.Open(SceneIndex.MainMenu);
        Assert.False(Consent);

        _game.Relaunch();
        _game.Open(SceneIndex.MainMenu);
        Assert.True(Consent);
    }

    [Fact]
    public void Accept_then_review_then_opt_out_brings_the_request_back_at_the_next_launch()
    {
        _game.Open(SceneIndex.MainMenu);
        _game.Click("AcceptButton");
        Assert.Equal(1, _game.Store.GetInt(PrefKeys.PolicyStatus));
        Assert.False(Consent);

        _game.Open(SceneIndex.MainMenu);
        Assert.False(Consent);
        _game.Click("PrivacyButton");
        Assert.True(Review);
        _game.Click("OkButton");
        Assert.False(Review);
        _game.Click("PrivacyButton");
        _game.Click("OptOutButton");
        Assert.False(Review);
        Assert.Equal(0, _game.Store.GetInt(PrefKeys.PolicyStatus));
        // Opting out clears the stored acceptance and also sets the run's flag; without the flag
        // the request would reappear on the next visit to the menu.
        Assert.True(Policy.policyLater);

        _game.Open(SceneIndex.MainMenu);
        Assert.False(Consent);
        _game.Relaunch();
        _game.Open(SceneIndex.MainMenu);
        Assert.True(Consent);
    }

    [Fact]
    public void Reviewing_without_having_accepted_asks_again()
    {
        _game.Open(SceneIndex.MainMenu);
        _game.Click("LaterButton");
        _game.Click("PrivacyButton");
        // The same button leads to two panels: with PolicyStatus at 0 it opens the consent
        // request, with 1 the review.
        Assert.True(Consent);
        Assert.False(Review);
    }

    [Fact]
    public void The_policy_link_opens_the_privacy_page()
    {
        _game.Open(SceneIndex.MainMenu);
        _game.Click("PrivacyPolicyLink");
        Assert.Equal("https://haulwellgames.com/privacy-policy", Assert.Single(_game.Opened));
        Assert.True(Consent);
    }
}
