using System.Diagnostics;
using System.Globalization;
using Dropling.Platform;

namespace Dropling.Desktop.Hosting;

/// Resident memory at the host's milestones, written to the log file, so a heavy start shows
/// which stage it came from. Read at a handful of moments, never per frame.
static class MemoryReport
{
    /// The most the process has held resident so far (the kernel's high-water mark on Linux).
    public static double PeakResidentMb()
    {
        using var self = Process.GetCurrentProcess();
        return self.PeakWorkingSet64 / (1024.0 * 1024.0);
    }

    public static void Write(string stage)
    {
        using var self = Process.GetCurrentProcess();
        var gc = GC.GetGCMemoryInfo();
        var inv = CultureInfo.InvariantCulture;
        Log.Info("memory at " + stage + ": resident " + (self.WorkingSet64 >> 20).ToString(inv) + " MB, peak " + (self.PeakWorkingSet64 >> 20).ToString(inv)
            + " MB, managed heap " + (gc.HeapSizeBytes >> 20).ToString(inv) + " MB of " + (gc.TotalCommittedBytes >> 20).ToString(inv)
            + " MB committed, " + (GC.GetTotalAllocatedBytes() >> 20).ToString(inv) + " MB allocated so far");
    }
}
