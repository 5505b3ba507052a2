namespace Haulwell.Engine;

/// <summary>
/// Lines for the player's terminal. Standard error may be a file on a full disk or a closed pipe; a line that
/// cannot be written is dropped, never allowed to stop the game (an unhandled write error aborts the process).
/// </summary>
public static class Terminal
{
    public static void Say(string line = "")
    {
        try { Console.Error.WriteLine(line); }
        catch (Exception e) when (e is IOException or ObjectDisposedException or UnauthorizedAccessException) { }
    }

    public static void Print(string line)
    {
        try { Console.Out.WriteLine(line); }
        catch (Exception e) when (e is IOException or ObjectDisposedException or UnauthorizedAccessException) { }
    }
}
