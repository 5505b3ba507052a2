using System.Text;

namespace Haulwell.Game.Content.Data;

/// <summary>The levels file is broken. The message reads like
/// <c>levels.json: level 3, entry 1 "D#x": group number "x" is not a decimal integer</c>.</summary>
public sealed class LevelDataException : Exception
{
    public LevelDataException(string fileName, string? location, string problem)
        : base(Compose(fileName, location, null, null, null, problem))
    {
        FileName = fileName;
        Location = location;
        Problem = problem;
    }

    public LevelDataException(string fileName, int level, int? entryIndex, string? entry, string problem)
        : base(Compose(fileName, null, level, entryIndex, entry, problem))
    {
        FileName = fileName;
        Level = level;
        EntryIndex = entryIndex;
        Entry = entry;
        Problem = problem;
    }

    public string FileName { get; }

    /// <summary>Where outside a level the problem is ("place group 2, place 1"), when not in a level.</summary>
    public string? Location { get; }

    /// <summary>1-based level number, when the problem is in a level.</summary>
    public int? Level { get; }

    /// <summary>0-based index of the descriptor entry concerned, when there is one.</summary>
    public int? EntryIndex { get; }

    public string? Entry { get; }

    public string Problem { get; }

    private static string Compose(string fileName, string? location, int? level, int? entryIndex, string? entry, string problem)
    {
        var sb = new StringBuilder(fileName).Append(':');
        if (level is { } l)
        {
            sb.Append(" level ").Append(l);
            if (entryIndex is { } i)
            {
                sb.Append(", entry ").Append(i);
                if (entry is not null) sb.Append(" \"").Append(entry).Append('"');
            }
            sb.Append(':');
        }
        else if (location is not null)
        {
            sb.Append(' ').Append(location).Append(':');
        }
        return sb.Append(' ').Append(problem).ToString();
    }
}
