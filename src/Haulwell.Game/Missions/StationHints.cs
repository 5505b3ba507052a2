using System.Globalization;

namespace Haulwell.Game.Missions;

/// <summary>
/// One hint of a station as it is said: what to do, the side it concerns and how much. Amounts are kept rounded
/// (<see cref="Metres"/>, <see cref="Degrees"/>), so a rig creeping along says the same words for a while and the
/// words are made once per rounded value, never per frame.
/// </summary>
/// <param name="Side">Which side the hint names: the side the rig is off to for <see cref="StationHint.ComeInAgain"/>
/// and <see cref="StationHint.SwingTrailer"/>, the way to steer for the others.</param>
/// <param name="Amount">Tenths of a metre, or whole degrees for <see cref="StationHint.StraightenUp"/>.</param>
/// <param name="Distance">Tenths of a metre still to drive, where the hint says it besides the amount.</param>
/// <param name="Steer">Backing under a trailer: 0 wheel straight, 1 a little, 2 plainly to <see cref="Side"/>.</param>
/// <param name="Backing">The rig faces out of the spot or backs onto it: "pull forward and back in" rather than
/// "back up and come in".</param>
public readonly record struct HintCall(StationHint Kind, Side Side = Side.Left, int Amount = 0, int Distance = 0, int Steer = 0, bool Backing = false)
{
    public static readonly HintCall None = default;

    /// <summary>Tenths of a metre: to 0.1 m under 3 m, to 0.5 m beyond, never less than 0.1 m.</summary>
    public static int Metres(float m)
    {
        m = MathF.Abs(m);
        var tenths = m < 3f ? (int)MathF.Round(m * 10f) : 5 * (int)MathF.Round(m * 2f);
        return Math.Max(tenths, 1);
    }

    /// <summary>Tenths of a metre still to drive: to 0.5 m, never less than 0.5 m.</summary>
    public static int Along(float m) => Math.Max(5 * (int)MathF.Round(MathF.Abs(m) * 2f), 5);

    /// <summary>Whole degrees under 10°, fives beyond, never less than 1°.</summary>
    public static int Degrees(float deg)
    {
        deg = MathF.Abs(deg);
        var d = deg < 10f ? (int)MathF.Round(deg) : 5 * (int)MathF.Round(deg / 5f);
        return Math.Max(d, 1);
    }
}

/// <summary>The words of <see cref="HintCall"/>s, made once for each rounded value and kept.</summary>
public static class StationHintTexts
{
    public const string PullForwardText = "Pull forward to the stop line";
    public const string StraightenText = "Straighten the trailer: pull forward with the wheel straight";
    public const string LineUpLaneText = "Pull forward and line up with the lane, facing away from the trailer";
    public const string LineUpBayText = "Pull forward and line up with the bay: drive in along the arrow or back in";

    // The banner is offered a hint every frame: each distinct text is built once, on first use, on the main loop.
    static readonly Dictionary<HintCall, string> s_texts = new();

    public static string Text(in HintCall h, string wrongWay)
    {
        if (h.Kind == StationHint.None) return "";
        if (h.Kind == StationHint.WrongWay) return wrongWay;
        if (!s_texts.TryGetValue(h, out var s)) s_texts[h] = s = Make(h);
        return s;
    }

    /// <summary>"Stop here: brake (S)", with the brake's key as bound.</summary>
    public static string StopHere(string key) => key.Length > 0 ? $"Stop here: brake ({key})" : "Stop here: brake";

    /// <summary>A distance to drive: "3 m", "2.5 m".</summary>
    static string M(int tenths) => (tenths / 10f).ToString(tenths % 10 == 0 ? "0" : "0.0", CultureInfo.InvariantCulture) + " m";
    /// <summary>An offset, always to a tenth so that a small one reads as small: "2.0 m", "0.8 m".</summary>
    static string Off(int tenths) => tenths >= 30 ? M(tenths) : (tenths / 10f).ToString("0.0", CultureInfo.InvariantCulture) + " m";
    static string Word(Side s) => s == Side.Left ? "left" : "right";
    static Side Other(Side s) => s == Side.Left ? Side.Right : Side.Left;

    static string Make(in HintCall h) => h.Kind switch
    {
        StationHint.PullForward => $"Pull forward {M(h.Distance)} to the stop line",
        StationHint.BackUp => $"Back up {M(h.Distance)}: past the stop line",
        StationHint.KeepBacking => $"Back up {M(h.Distance)} to the stop line",
        StationHint.Straighten => $"Straighten the trailer: pull forward {M(h.Distance)} with the wheel straight",
        StationHint.BackUnder => h.Steer switch
        {
            0 => $"Back up {M(h.Distance)} under the trailer",
            1 => $"Back up {M(h.Distance)}, steer a little {Word(h.Side)}",
            _ => $"Back up {M(h.Distance)}, steer {Word(h.Side)}",
        },
        StationHint.SteerToward => $"{Off(h.Amount)} too far {Word(Other(h.Side))}: steer {Word(h.Side)} and pull forward",
        StationHint.ComeInAgain => h.Backing
            ? $"{Off(h.Amount)} too far {Word(h.Side)}: pull forward and back in further {Word(Other(h.Side))}"
            : $"{Off(h.Amount)} too far {Word(h.Side)}: back up and come in further {Word(Other(h.Side))}",
        StationHint.StraightenUp => $"Turn {h.Amount}° {Word(h.Side)}",
        StationHint.LineUp => h.Amount > 0 ? LineUpBayText : LineUpLaneText,
        StationHint.SwingTrailer => h.Amount > 0
            ? $"Trailer {Off(h.Amount)} too far {Word(h.Side)}: back up steering {Word(h.Side)} to swing it {Word(Other(h.Side))}"
            : $"Back up steering {Word(h.Side)} to swing the trailer {Word(Other(h.Side))}",
        _ => "",
    };
}
