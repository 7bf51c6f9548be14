using System.Diagnostics;

namespace Plinkaboo.App.Bench;

/// <summary>
/// The process's peak working set. On Linux the peak (VmHWM) can be reset, so each screen gets its
/// own peak; elsewhere the peak only grows and each figure is the peak of the run so far.
/// </summary>
public static class Memory
{
    public static bool CanReset { get; private set; } = OperatingSystem.IsLinux();

    public static void ResetPeak()
    {
        if (!CanReset) return;
        try
        {
            File.WriteAllText("/proc/self/clear_refs", "5");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            CanReset = false;
        }
    }

    public static long Peak()
    {
        using var p = Process.GetCurrentProcess();
        return p.PeakWorkingSet64;
    }
}
