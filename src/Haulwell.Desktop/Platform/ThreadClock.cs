using System.Runtime.InteropServices;

namespace Haulwell.Desktop.Platform;

/// <summary>
/// CPU time of the calling thread, in nanoseconds (0 where the system has no such clock). On a busy machine a
/// pass's wall time includes the time other processes held the core; its CPU time does not, so before/after
/// comparisons of the main thread's work stay steady under load.
/// </summary>
public static partial class ThreadClock
{
    [StructLayout(LayoutKind.Sequential)]
    struct TimeSpec { public long Seconds, Nanoseconds; }

    const int ThreadCpuTime = 3;   // CLOCK_THREAD_CPUTIME_ID on Linux

    [LibraryImport("libc", EntryPoint = "clock_gettime")]
    private static partial int ClockGetTime(int clock, out TimeSpec time);

    static readonly bool s_available = OperatingSystem.IsLinux() && Probe();

    static bool Probe()
    {
        try { return ClockGetTime(ThreadCpuTime, out _) == 0; }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return false; }
    }

    public static long Nanoseconds => s_available && ClockGetTime(ThreadCpuTime, out var t) == 0 ? t.Seconds * 1_000_000_000 + t.Nanoseconds : 0;
}
