using Haulwell.Engine;
using Haulwell.Game.State;

namespace Haulwell.Game.Menus;

/// <summary>
/// The privacy consent: child 0 asks to accept, child 1 lets a player who accepted review or withdraw.
/// A postponed or withdrawn answer keeps the request away until the app starts again.
/// </summary>
public sealed class Policy : Behaviour
{
    /// <summary>The player postponed or withdrew in this run of the app.</summary>
    public static bool policyLater = false;

    /// <summary>Where the privacy policy lives.</summary>
    public string privacyPolicyLink = GameSettings.Current.PrivacyPolicy;

    SceneObject ConsentPanel => Object.GetChild(0);
    SceneObject ReviewPanel => Object.GetChild(1);

    static int Status => Prefs.Store.GetInt(PrefKeys.PolicyStatus);

    protected override void Start()
    {
        ReviewPanel.SetActive(false);
        ConsentPanel.SetActive(!(Status != 0 || policyLater));
    }

    public void OnClickAccept()
    {
        Prefs.Store.SetInt(PrefKeys.PolicyStatus, 1);
        ConsentPanel.SetActive(false);
    }

    public void OnClickLater()
    {
        policyLater = true;
        ConsentPanel.SetActive(false);
    }

    public void OnClickOk() => ReviewPanel.SetActive(false);

    public void OnClickOptout()
    {
        Prefs.Store.SetInt(PrefKeys.PolicyStatus, 0);
        policyLater = true;
        ReviewPanel.SetActive(false);
    }

    public void ReviewPolicy()
    {
        if (Status != 0) ReviewPanel.SetActive(true);
        else ConsentPanel.SetActive(true);
    }

    public void onPrivacyPolicy() => Host.OpenLink(privacyPolicyLink);

    /// <summary>Process-start value (tests).</summary>
    public static void ResetToProcessStart() => policyLater = false;
}
