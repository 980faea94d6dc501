using System.Runtime.InteropServices;

namespace Dropling.Playtest;

/// The CPU time the calling thread has used, where the system tells it (Linux); elsewhere 0. A
/// frame whose wall time far exceeds its CPU time was waiting (another thread had the core), not
/// working.
public static partial class ThreadClock
{
    const int ThreadCpuTime = 3; // CLOCK_THREAD_CPUTIME_ID
    static readonly bool Available = OperatingSystem.IsLinux() && Probe();

    [StructLayout(LayoutKind.Sequential)]
    struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    [LibraryImport("libc", EntryPoint = "clock_gettime")]
    private static partial int ClockGetTime(int clock, out TimeSpec time);

    static bool Probe()
    {
        try { return ClockGetTime(ThreadCpuTime, out _) == 0; }
        catch (DllNotFoundException) { return false; }
        catch (EntryPointNotFoundException) { return false; }
    }

    public static bool IsAvailable => Available;

    /// Nanoseconds of CPU this thread has used, or 0 where unknown.
    public static long Nanoseconds()
    {
        if (!Available || ClockGetTime(ThreadCpuTime, out var t) != 0) return 0;
        return t.Seconds * 1_000_000_000 + t.Nanoseconds;
    }
}
