using System.Globalization;

namespace Haulwell.Game.Level;

/// <summary>
/// The station codes of a level descriptor: which mission template an entry creates and on which place of its
/// group it stands (0 refuelling, 1 hitching/drop-off/loading/unloading, 2 forklift parking, 3 truck parking).
/// </summary>
public static class SpawnCodes
{
    public const char Separator = '#';

    /// <summary>(code, template index, place child), matched exactly and case-sensitively.</summary>
    static readonly (string Code, int Template, int Place)[] s_table =
    [
        ("PT", 5, 3),
        ("C", 0, 1),
        ("D", 1, 1),
        ("F", 2, 0),
        ("L", 3, 1),
        ("U", 6, 1),
        ("PF", 4, 2),
    ];

    /// <summary>Template indices in <c>spawnableTruckPoints</c>, by kind.</summary>
    public const int Hitching = 0, DropOff = 1, Refuelling = 2, Loading = 3, ForkliftParking = 4, TruckParking = 5, Unloading = 6;
    public const int TemplateCount = 7;

    public static bool TryLookUp(string code, out int template, out int place)
    {
        foreach (var row in s_table)
        {
            if (string.Equals(row.Code, code, StringComparison.Ordinal))
            {
                template = row.Template;
                place = row.Place;
                return true;
            }
        }
        template = place = -1;
        return false;
    }

    /// <summary>The outcome of reading one descriptor entry.</summary>
    public enum EntryKind { Station, Skipped, Error }

    /// <summary>
    /// Reads an entry: field 0 the code, field 1 the 1-based group (a signed 32-bit decimal; surrounding white space
    /// and a leading sign are accepted). Further fields are ignored. Unknown codes are skipped, not errors.
    /// </summary>
    public static EntryKind Read(string? entry, out int template, out int place, out int group, out string? problem)
    {
        template = place = group = -1;
        problem = null;
        entry ??= "";
        var fields = entry.Split(Separator);
        if (!TryLookUp(fields[0], out template, out place)) return EntryKind.Skipped;
        if (fields.Length < 2)
        {
            problem = "has no group number after \"#\"";
            return EntryKind.Error;
        }
        if (!int.TryParse(fields[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out group))
        {
            problem = $"group \"{fields[1]}\" is not a decimal integer";
            return EntryKind.Error;
        }
        return EntryKind.Station;
    }
}
