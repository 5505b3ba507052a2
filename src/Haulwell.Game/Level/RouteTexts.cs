using System.Globalization;
using Haulwell.Game.Content.World;

namespace Haulwell.Game.Level;

/// <summary>The satnav's words: turn hints, the distance to the station, in round steps a driver can read.</summary>
public static class RouteTexts
{
    /// <summary>Closer than this the turn is "now".</summary>
    public const float NowDistance = 20f;

    /// <summary>A distance rounded the way it is said: 10 m steps up to 200 m, 50 m to 1 km, then 100 m; 0 for "now".</summary>
    public static int Step(float metres)
    {
        if (metres < NowDistance) return 0;
        if (metres < 200f) return (int)MathF.Round(metres / 10f) * 10;
        if (metres < 1000f) return (int)MathF.Round(metres / 50f) * 50;
        return (int)MathF.Round(metres / 100f) * 100;
    }

    /// <summary>A distance to a turn that is not "now" yet: as <see cref="Step"/>, but never below 10 m.</summary>
    public static int TurnStep(float metres) => metres < 200f ? Math.Max(10, (int)MathF.Round(metres / 10f) * 10) : Step(metres);

    public static string Distance(int metres) => metres < 1000
        ? metres.ToString(CultureInfo.InvariantCulture) + " m"
        : (metres / 1000f).ToString("0.0", CultureInfo.InvariantCulture) + " km";

    public static string Ordinal(int n) => n switch
    {
        1 => "1st",
        2 => "2nd",
        3 => "3rd",
        _ => n.ToString(CultureInfo.InvariantCulture) + "th",
    };

    static string PlaceNoun(RoutePlaceKind place) => place switch
    {
        RoutePlaceKind.FuelStation => "fuel station",
        RoutePlaceKind.TruckPark => "truck park",
        RoutePlaceKind.Depot => "depot",
        _ => "yard",
    };

    /// <summary>The hint for a turn <paramref name="step"/> metres ahead (0: now).</summary>
    public static string Turn(RouteTurn turn, int step)
    {
        var d = Distance(step);
        switch (turn.Kind)
        {
            case RouteTurnKind.Roundabout:
                return step == 0 ? $"Roundabout: take the {Ordinal(turn.Exit)} exit" : $"Roundabout in {d}: {Ordinal(turn.Exit)} exit";
            case RouteTurnKind.EnterLeft:
            case RouteTurnKind.EnterRight:
                var side = turn.Kind == RouteTurnKind.EnterLeft ? "left" : "right";
                var noun = PlaceNoun(turn.Place);
                var place = noun.Length > 0 ? char.ToUpperInvariant(noun[0]) + noun[1..] : noun;
                return step <= 60 ? $"Enter the {noun} on the {side}" : $"{place} on the {side} in {d}";
            case RouteTurnKind.UTurn:
                return step == 0 ? "Turn round now" : $"Turn round in {d}";
        }
        var way = turn.Kind switch
        {
            RouteTurnKind.Left => "Turn left",
            RouteTurnKind.Right => "Turn right",
            RouteTurnKind.SharpLeft => "Turn sharp left",
            RouteTurnKind.SharpRight => "Turn sharp right",
            _ => "Go straight on",
        };
        return step == 0 ? way + " now" : $"{way} in {d}";
    }

    /// <summary>The hint for a turn coming up too fast: "Slow down, turn left in 90 m".</summary>
    public static string SlowFor(RouteTurn turn, int step)
    {
        var text = Turn(turn, Math.Max(10, step));
        return "Slow down, " + char.ToLowerInvariant(text[0]) + text[1..];
    }

    public static string Continue(int step) => $"Follow the road for {Distance(step)}";

    /// <summary>
    /// Past the last turn: the rest is inside the place or along the road, to what waits there (a
    /// <see cref="RouteGuide"/> station code), named so the driver knows what to look for.
    /// </summary>
    public static string Arrive(RoutePlaceKind place, int what) => what != 0 ? $"Follow the line to the {StationNoun(what)}"
        : place == RoutePlaceKind.None ? "Follow the line to the end" : $"Follow the line into the {PlaceNoun(place)}";

    static string StationNoun(int what) => what switch
    {
        1 => "trailer",
        2 => "drop-off bay",
        3 => "pump",
        4 => "parking bay",
        5 => "loading bay",
        6 => "unloading bay",
        7 => "forklift parking bay",
        _ => "target",
    };

    /// <summary>The distance left, by what waits there (a <see cref="RouteGuide"/> station code).</summary>
    public static string ToStation(int step, int what) =>
        step == 0 ? $"Almost at the {StationNoun(what)}" : $"{Distance(step)} to the {StationNoun(what)}";
}
