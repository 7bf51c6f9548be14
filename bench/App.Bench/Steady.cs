using System.Diagnostics;

namespace Plinkaboo.App.Bench;

/// <summary>One measured frame: its real duration, what it allocated, whether the application asked for a collection in it, its batches and what happened in it.</summary>
public readonly record struct FrameRecord(double Ms, long Bytes, bool Collected, int Batches, string Events, double GcPauseMs, int Gen2);

/// <summary>What one measured stretch of frames gave.</summary>
public sealed class SteadyResult
{
    public string Name = "";
    public List<FrameRecord> Records = new();
    public int Frames => Records.Count;
    public double MedianMs, P99Ms, MaxMs;
    /// <summary>The 99th percentile of the frames in which the application asked for no collection.</summary>
    public double P99NoCollectMs;
    public long AllocatedBytes;
    public double BytesPerFrame => Frames == 0 ? 0 : AllocatedBytes / (double)Frames;
    public int BatchesMin, BatchesMax;
    public int CollectFrames;
    public double CollectMedianMs, CollectMaxMs;
    /// <summary>Methods compiled on the main thread inside the measured frames (tier-0 code or on-stack replacement).</summary>
    public int JitMethods;
    /// <summary>The managed heap after the last collection, and the memory the collector holds, at the end of the window.</summary>
    public long HeapBytes, FragmentedBytes;
    /// <summary>Pictures the engine held at the end of the window, and their pixels.</summary>
    public int Textures, UnusedTextures;
    public long TextureBytes, UnusedTextureBytes;
    public string Culprit = "";
    /// <summary>The frame that ended the window, when it was left out of the figures.</summary>
    public FrameRecord? LeftOut;
    public string Note = "";

    public IEnumerable<(int index, FrameRecord frame)> Allocating => Records.Select((r, i) => (i, r)).Where(x => x.r.Bytes > 0);

    public void Summarise()
    {
        var times = Records.Select(r => r.Ms).OrderBy(x => x).ToArray();
        MedianMs = Steady.Percentile(times, 0.5);
        P99Ms = Steady.Percentile(times, 0.99);
        MaxMs = times.Length > 0 ? times[^1] : double.NaN;
        P99NoCollectMs = Steady.Percentile(Records.Where(r => !r.Collected).Select(r => r.Ms).OrderBy(x => x).ToArray(), 0.99);
        var gc = Records.Where(r => r.Collected).Select(r => r.Ms).OrderBy(x => x).ToArray();
        CollectFrames = gc.Length;
        CollectMedianMs = Steady.Percentile(gc, 0.5);
        CollectMaxMs = gc.Length > 0 ? gc[^1] : double.NaN;
        AllocatedBytes = Records.Sum(r => r.Bytes);
        BatchesMin = Records.Count > 0 ? Records.Min(r => r.Batches) : 0;
        BatchesMax = Records.Count > 0 ? Records.Max(r => r.Batches) : 0;
    }
}

/// <summary>Warm-up and measurement of frames, with input queued before each frame's clock starts.</summary>
public static class Steady
{
    /// <summary>
    /// Warms up, then measures <paramref name="frames"/> frames. The warm-up is three rounds of
    /// <paramref name="warmFrames"/> frames with a pause after each: tiered compilation counts calls
    /// only once no new method has been compiled for 100 ms, and compiles the promoted methods on a
    /// thread of its own, so the pauses let it finish instead of racing frames that take hundredths
    /// of a millisecond. <paramref name="input"/> (frame number from the start of the warm-up) queues
    /// each frame's input; <paramref name="beforeMeasure"/> runs between the two (its frames are not measured).
    /// </summary>
    public static SteadyResult Measure(AppRun run, string name, int frames = 600, int warmFrames = 300, Action<int>? input = null, Action? beforeMeasure = null)
    {
        int n = 0;
        for (int round = 0; round < 3; round++)
        {
            for (int i = 0; i < warmFrames; i++)
            {
                input?.Invoke(n);
                n++;
                run.Step();
            }
            Thread.Sleep(200);
        }
        beforeMeasure?.Invoke();
        int first = n;
        return Window(run, name, frames, null, input == null ? null : i => input(first + i));
    }

    /// <summary>
    /// Measures up to <paramref name="maxFrames"/> frames, stopping once <paramref name="stop"/> holds
    /// after a frame (that frame left out of the figures when <paramref name="leaveOutStopFrame"/>);
    /// <paramref name="input"/> (index in the window) queues each frame's input before its clock starts.
    /// Only <c>Runtime.Step</c> is inside the clock and the allocation count; the frame's events are
    /// read after it.
    /// </summary>
    public static SteadyResult Window(AppRun run, string name, int maxFrames, Func<bool>? stop, Action<int>? input = null, bool leaveOutStopFrame = false)
    {
        var result = new SteadyResult { Name = name };
        var records = new FrameRecord[maxFrames];
        var rt = run.Runtime;
        var events = new FrameEvents(run);
        long jit = 0;
        int count = 0;
        for (int i = 0; i < maxFrames; i++)
        {
            input?.Invoke(i);
            events.Before();
            var gc = rt.CollectionRequests;
            var pause0 = GC.GetTotalPauseDuration();
            int gen2 = GC.CollectionCount(2);
            long j0 = System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true);
            long a0 = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            run.Host.Step();
            long t1 = Stopwatch.GetTimestamp();
            long a = GC.GetAllocatedBytesForCurrentThread() - a0;
            jit += System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true) - j0;
            records[count++] = new FrameRecord(Stopwatch.GetElapsedTime(t0, t1).TotalMilliseconds, a, rt.CollectionRequests != gc, rt.RenderStats.batches, events.After(),
                (GC.GetTotalPauseDuration() - pause0).TotalMilliseconds, GC.CollectionCount(2) - gen2);
            if (stop != null && stop())
            {
                if (leaveOutStopFrame) result.LeftOut = records[--count];
                break;
            }
        }
        result.JitMethods = (int)jit;
        (result.Textures, result.TextureBytes, result.UnusedTextures, result.UnusedTextureBytes) = FrameEvents.LiveTextures(run.Runtime);
        var gcInfo = GC.GetGCMemoryInfo();
        result.HeapBytes = gcInfo.HeapSizeBytes;
        result.FragmentedBytes = gcInfo.FragmentedBytes;
        result.Records.AddRange(records.Take(count));
        result.Summarise();
        if (Environment.GetEnvironmentVariable("BENCH_TRACE_ALLOC") == "1")
            foreach (var (i, r) in result.Allocating)
                Console.Error.WriteLine($"{name}: frame {i} allocated {r.Bytes} bytes in {r.Ms:0.000} ms ({(r.Events.Length > 0 ? r.Events : "nothing seen")})");
        return result;
    }

    /// <summary>Nearest-rank percentile of sorted values; NaN for none.</summary>
    public static double Percentile(double[] sorted, double p)
    {
        if (sorted.Length == 0) return double.NaN;
        int rank = (int)Math.Ceiling(p * sorted.Length) - 1;
        return sorted[Math.Clamp(rank, 0, sorted.Length - 1)];
    }
}
