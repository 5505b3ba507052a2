using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Haulwell.Engine;
using Raylib_cs;

namespace Haulwell.Desktop.Platform;

/// <summary>
/// Sends Raylib's own messages to the developer log (errors also to the terminal), and quiets the sound
/// library's chatter on machines without a sound card, where the log already says the game runs silent.
/// </summary>
public static unsafe partial class NativeLog
{
    static DevLog? s_log;

    public static void Install(DevLog log, bool verbose)
    {
        s_log = log;
        Raylib.SetTraceLogCallback(&OnRaylibMessage);
        if (!verbose && OperatingSystem.IsLinux()) QuietAlsa();
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static void OnRaylibMessage(int level, sbyte* text, sbyte* args)
    {
        try
        {
            var message = Logging.GetLogMessage((nint)text, (nint)args);
            var kind = (TraceLogLevel)level switch
            {
                TraceLogLevel.Warning => "warning: ",
                TraceLogLevel.Error => "error: ",
                TraceLogLevel.Fatal => "fatal: ",
                _ => "",
            };
            s_log?.Write($"raylib: {kind}{message}");
            if (level >= (int)TraceLogLevel.Error && s_log is { Verbose: false }) Terminal.Say($"haulwell: raylib {kind}{message}");
        }
        catch
        {
            // A log line must never take the game down from inside native code.
        }
    }

    [LibraryImport("libasound.so.2")]
    private static partial int snd_lib_error_set_handler(delegate* unmanaged[Cdecl]<sbyte*, int, sbyte*, int, sbyte*, void> handler);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static void IgnoreAlsa(sbyte* file, int line, sbyte* function, int err, sbyte* fmt) { }

    static void QuietAlsa()
    {
        try { snd_lib_error_set_handler(&IgnoreAlsa); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { /* no ALSA: nothing to quiet */ }
    }
}
