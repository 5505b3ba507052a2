using Haulwell.Game.Content.Data;

namespace Haulwell.Game.Level;

/// <summary>
/// Reading a level descriptor entry for the level build: the station code table (which mission template an
/// entry creates and on which place of its group it stands) and the entry format are the levels file's own.
/// </summary>
public static class SpawnCodes
{
    /// <summary>Template indices in <c>spawnableTruckPoints</c>, by kind.</summary>
    public const int Hitching = 0, DropOff = 1, Refuelling = 2, Loading = 3, ForkliftParking = 4, TruckParking = 5, Unloading = 6;
    public const int TemplateCount = 7;

    /// <summary>The outcome of reading one descriptor entry.</summary>
    public enum EntryKind { Station, Skipped, Error }

    /// <summary>
    /// Reads an entry: field 0 the code, matched exactly; field 1 the 1-based group. Further fields are ignored.
    /// Unknown codes are skipped, not errors.
    /// </summary>
    public static EntryKind Read(string? entry, out int template, out int place, out int group, out string? problem)
    {
        template = place = group = -1;
        problem = null;
        var ok = DescriptorEntry.TryParse(entry ?? "", out var code, out var g, out var error);
        if (!StationCodes.TryGet(code, out var station)) return EntryKind.Skipped;
        template = station.TemplateIndex;
        place = station.PlaceChild;
        if (!ok)
        {
            problem = error;
            return EntryKind.Error;
        }
        group = g;
        return EntryKind.Station;
    }
}
