using Haulwell.Kits.Fader;

namespace Haulwell.Game.Missions;

/// <summary>
/// The cover every mission step works behind: the screen goes black over 0.75 s, stays black 1 s and clears
/// over 0.75 s. A step waits <see cref="WorkDelay"/> after starting it and then does its work in one go.
/// </summary>
public static class MissionFade
{
    /// <summary>Seconds from the start of the cover to the middle of the black.</summary>
    public const float WorkDelay = 1f;

    /// <summary>Starts the cover with <paramref name="caption"/> on it: the black says what the step did.</summary>
    public static ScreenFader Begin(string caption)
    {
        var fader = ScreenFader.Default();
        fader.Queue(FadeChain.BlackCover());
        fader.Say(caption);
        return fader;
    }

    public const string Hitched = "Trailer hitched";
    public const string Delivered = "Trailer delivered";
    public const string TruckParked = "Truck parked";
    public const string Refuelling = "Refuelling";
    public const string ForkliftParked = "Forklift parked";
    public const string ForkliftParkedNowTheTruck = "Forklift parked: now the truck";
}
