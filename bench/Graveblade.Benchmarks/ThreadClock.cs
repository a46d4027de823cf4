using System.Runtime.InteropServices;

namespace Graveblade.Benchmarks;

/// <summary>The processor time of the calling thread: on a busy machine a side-by-side round
/// measured this way leaves out the time the thread waited for a processor, which wall time
/// counts for whichever side happened to be waiting. Wall time where the system has no such clock.</summary>
internal static class ThreadClock
{
    private const int ThreadCpuTime = 3; // CLOCK_THREAD_CPUTIME_ID

    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    [DllImport("libc", EntryPoint = "clock_gettime")]
    private static extern int ClockGetTime(int clock, out TimeSpec time);

    private static readonly bool Available = OperatingSystem.IsLinux() && Probe();

    private static bool Probe()
    {
        try { return ClockGetTime(ThreadCpuTime, out _) == 0; }
        catch (DllNotFoundException) { return false; }
        catch (EntryPointNotFoundException) { return false; }
    }

    /// <summary>Milliseconds of this thread's processor time (or of wall time).</summary>
    public static double Milliseconds()
    {
        if (!Available) return System.Diagnostics.Stopwatch.GetTimestamp() * 1000.0 / System.Diagnostics.Stopwatch.Frequency;
        if (ClockGetTime(ThreadCpuTime, out var t) != 0) throw new InvalidOperationException("the thread's processor clock stopped answering");
        return t.Seconds * 1000.0 + t.Nanoseconds / 1e6;
    }
}
