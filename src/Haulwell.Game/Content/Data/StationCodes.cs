using System.Diagnostics.CodeAnalysis;
using System.Globalization;

namespace Haulwell.Game.Content.Data;

public enum StationKind
{
    TruckParking,
    Hitching,
    DropOff,
    Refuelling,
    BoxLoading,
    BoxUnloading,
    ForkliftParking,
}

/// <summary>One row of the code table: the mission template it spawns and which place of the group it stands on.</summary>
public sealed record StationCode(string Code, int TemplateIndex, int PlaceChild, StationKind Kind);

public static class StationCodes
{
    public static readonly StationCode TruckParking = new("PT", 5, 3, StationKind.TruckParking);
    public static readonly StationCode Hitching = new("C", 0, 1, StationKind.Hitching);
    public static readonly StationCode DropOff = new("D", 1, 1, StationKind.DropOff);
    public static readonly StationCode Refuelling = new("F", 2, 0, StationKind.Refuelling);
    public static readonly StationCode BoxLoading = new("L", 3, 1, StationKind.BoxLoading);
    public static readonly StationCode BoxUnloading = new("U", 6, 1, StationKind.BoxUnloading);
    public static readonly StationCode ForkliftParking = new("PF", 4, 2, StationKind.ForkliftParking);

    public static readonly IReadOnlyList<StationCode> All =
        [TruckParking, Hitching, DropOff, Refuelling, BoxLoading, BoxUnloading, ForkliftParking];

    /// <summary>Looks a code up exactly (case-sensitive, whole field). Unknown codes are skipped by the game.</summary>
    public static bool TryGet(string? code, [NotNullWhen(true)] out StationCode? station)
    {
        foreach (var s in All)
        {
            if (string.Equals(s.Code, code, StringComparison.Ordinal))
            {
                station = s;
                return true;
            }
        }
        station = null;
        return false;
    }
}

/// <summary>A descriptor entry: fields separated by "#"; field 0 is the station code, field 1 the 1-based place
/// group; any further fields are ignored ("PT#2#9" is "PT#2").</summary>
public static class DescriptorEntry
{
    public const char Separator = '#';

    /// <summary>Splits an entry. <paramref name="code"/> is field 0 even when the rest is malformed, so a caller can
    /// skip unknown codes before caring about the group. Field 1 is read as a 32-bit decimal integer with optional
    /// surrounding white space and a leading sign.</summary>
    public static bool TryParse(string entry, out string code, out int group, [NotNullWhen(false)] out string? error)
    {
        ArgumentNullException.ThrowIfNull(entry);
        var fields = entry.Split(Separator);
        code = fields[0];
        group = 0;
        if (fields.Length < 2)
        {
            error = "has no group number (field 1 after \"#\" is missing)";
            return false;
        }
        if (!int.TryParse(fields[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out group))
        {
            group = 0;
            error = $"group number \"{fields[1]}\" is not a decimal integer";
            return false;
        }
        error = null;
        return true;
    }

    /// <summary>
    /// The one rule for an entry of a level: null with <paramref name="station"/> null for an entry the game skips
    /// (its code is not in the table), null with a station for an entry that can be built, else what is wrong.
    /// </summary>
    /// <param name="placesInGroup">How many places group g (1-based) has.</param>
    public static string? Check(string entry, int groupCount, Func<int, int> placesInGroup, out StationCode? station, out int group)
    {
        var ok = TryParse(entry, out var code, out group, out var error);
        if (!StationCodes.TryGet(code, out station)) return null;
        if (!ok) return error;
        if (group < 1 || group > groupCount) return $"place group {group} does not exist (there are {groupCount})";
        var places = placesInGroup(group);
        if (station.PlaceChild >= places)
            return $"code \"{code}\" stands on place {station.PlaceChild} of group {group}, which has only {places} place(s)";
        return null;
    }
}
