using System.Diagnostics;
using System.Runtime;
using System.Runtime.InteropServices;
using Keepfall.Engine;

namespace Keepfall.App;

/// <summary>
/// Gives back the memory a level's load used and no longer needs, once the level is in play: a full,
/// compacting collection that returns the managed heap's free space to the system (the load's
/// garbage would otherwise be held as the runtime's reserve for the whole level), and, where the C
/// library is glibc, the free pages its allocator kept from the graphics driver's shader compiling
/// and the uploads. It runs once per load, in the frame after the level's first: a pause of a few tens
/// of milliseconds that the player sees as the load's end.
/// </summary>
public static class MemorySettle
{
    public static void Now(Log log)
    {
        long before = Environment.WorkingSet;
        long start = Stopwatch.GetTimestamp();
        GCSettings.LargeObjectHeapCompactionMode = GCLargeObjectHeapCompactionMode.CompactOnce;
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        TrimNativeHeap();
        double ms = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        long after = Environment.WorkingSet;
        log.Info($"memory settled after the load: resident {before / 1048576.0:0} -> {after / 1048576.0:0} MiB in {ms:0} ms");
    }

    private static bool _noTrim;

    private static void TrimNativeHeap()
    {
        if (_noTrim || !OperatingSystem.IsLinux()) return;
        try
        {
            // 1 when pages went back to the system, 0 when there was nothing to give: either is fine.
            _ = MallocTrim(0);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // Not glibc (musl has no trim): its allocator gives memory back in its own way.
            _noTrim = true;
        }
    }

    [DllImport("libc", EntryPoint = "malloc_trim")]
    private static extern int MallocTrim(nuint pad);
}
