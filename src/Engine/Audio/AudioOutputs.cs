using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Plinkaboo.Engine.Audio;

/// <summary>
/// Where the mix goes. A real-time output (a sound device, the null output) pulls samples from
/// <see cref="AudioMixer.Render"/> on its own thread at its own pace. A stepped output
/// (<see cref="IsStepped"/>) is handed exactly the samples of each frame by the runtime at the end
/// of that frame, so a stepped clock gives the same audio every run.
/// </summary>
public interface IAudioOutput : IDisposable
{
    /// <summary>One line for the log: what the output is and its buffer.</summary>
    string Description { get; }

    /// <summary>Frames the output holds before they are heard (a device's buffer); 0 when nobody listens.</summary>
    int BufferFrames { get; }

    /// <summary>True when the runtime renders each frame's samples and passes them to <see cref="Submit"/>.</summary>
    bool IsStepped { get; }

    /// <summary>True once a real-time output has lost its device; the runtime then moves to the null output.</summary>
    bool IsLost { get; }

    /// <summary>Begins pulling from <paramref name="mixer"/> (real-time outputs) or remembers it (stepped ones).</summary>
    void Start(AudioMixer mixer);

    /// <summary>Stepped outputs: the samples of frame <paramref name="frame"/> (interleaved stereo), valid during the call only.</summary>
    void Submit(ReadOnlySpan<float> stereo, int frame);
}

/// <summary>A stepped output that keeps nothing: the mix advances with the frames and is thrown away.</summary>
public sealed class DiscardAudioOutput : IAudioOutput
{
    public string Description => "no audio output (mix discarded)";
    public int BufferFrames => 0;
    public bool IsStepped => true;
    public bool IsLost => false;
    public void Start(AudioMixer mixer) { }
    public void Submit(ReadOnlySpan<float> stereo, int frame) { }
    public void Dispose() { }
}

/// <summary>
/// Consumes the mix in real time on a thread of its own, as a device would, and drops it. Used
/// when there is no sound device or the device was lost: sources keep playing, positions keep
/// moving and the game notices nothing.
/// </summary>
public sealed class NullAudioOutput : IAudioOutput
{
    const int ChunkFrames = AudioMixer.BlockFrames;
    readonly float[] scratch = new float[ChunkFrames * AudioMixer.Channels];
    readonly string? reason;
    Thread? thread; // runs between Start and Dispose
    volatile bool stopping;

    public NullAudioOutput(string? reason = null) => this.reason = reason;

    public string Description => reason == null ? "null audio output (real time, nothing heard)" : $"null audio output ({reason})";
    public int BufferFrames => ChunkFrames;
    public bool IsStepped => false;
    public bool IsLost => false;
    public void Submit(ReadOnlySpan<float> stereo, int frame) { }

    public void Start(AudioMixer mixer)
    {
        if (thread != null) return;
        thread = new Thread(() => Run(mixer)) { IsBackground = true, Name = "null audio output" };
        thread.Start();
    }

    void Run(AudioMixer mixer)
    {
        var clock = Stopwatch.StartNew();
        long rendered = 0;
        while (!stopping)
        {
            long due = (long)(clock.Elapsed.TotalSeconds * AudioMixer.SampleRate);
            // After a long stall (a suspended machine) pick up from now instead of racing.
            if (due - rendered > AudioMixer.SampleRate / 2) rendered = due - ChunkFrames;
            while (rendered + ChunkFrames <= due && !stopping)
            {
                mixer.Render(scratch);
                rendered += ChunkFrames;
            }
            Thread.Sleep(2);
        }
    }

    public void Dispose()
    {
        stopping = true;
        thread?.Join();
        thread = null;
    }
}

/// <summary>
/// A stepped output that records what it is given: the headless host's ears. Samples are indexed
/// in mixer time (the limiter's look-ahead removed), so the sound a frame starts begins at that
/// frame's first sample. The most recent <see cref="KeepSeconds"/> seconds are kept. The samples
/// live outside the managed heap, so recording neither burdens the collector nor shows up when a
/// test measures what a frame allocates.
/// </summary>
public sealed class AudioCapture : IAudioOutput
{
    const int ChunkFrames = AudioMixer.SampleRate; // one second per chunk
    readonly IntPtr[] chunks;
    int chunkCount;
    long firstKeptChunk; // index (in whole chunks since start) of chunks[0]
    long rawFrames;      // frames received, including the limiter's leading delay
    IntPtr frameStarts;
    int frame, frameCapacity;
    int firstFrame = -1;
    float[] staging = new float[AudioMixer.SampleRate * AudioMixer.Channels / 2];
    readonly float[] one = new float[2];

    public AudioCapture(double keepSeconds = 120)
    {
        KeepSeconds = Math.Max(1, keepSeconds);
        chunks = new IntPtr[(int)Math.Ceiling(KeepSeconds) + 1];
        frameCapacity = 4096;
        frameStarts = Marshal.AllocHGlobal(frameCapacity * sizeof(long));
    }

    ~AudioCapture() => Free();

    public double KeepSeconds { get; }
    public string Description => "audio capture (stepped)";
    public int BufferFrames => 0;
    public bool IsStepped => true;
    public bool IsLost => false;
    public void Start(AudioMixer mixer) { }

    public void Dispose()
    {
        Free();
        GC.SuppressFinalize(this);
    }

    void Free()
    {
        for (int i = 0; i < chunkCount; i++) Marshal.FreeHGlobal(chunks[i]);
        chunkCount = 0;
        if (frameStarts != IntPtr.Zero) Marshal.FreeHGlobal(frameStarts);
        frameStarts = IntPtr.Zero;
    }

    /// <summary>Stereo frames captured so far, in mixer time.</summary>
    public long Length => Math.Max(0, rawFrames - AudioMixer.LatencyFrames);

    /// <summary>The first frame still held (older ones were dropped to stay within <see cref="KeepSeconds"/>).</summary>
    public long FirstKept => Math.Max(0, firstKeptChunk * ChunkFrames - AudioMixer.LatencyFrames);

    public void Submit(ReadOnlySpan<float> stereo, int frame)
    {
        ObjectDisposedException.ThrowIf(frameStarts == IntPtr.Zero, this);
        if (firstFrame < 0) firstFrame = frame;
        while (this.frame <= frame - firstFrame) AddFrameStart(rawFrames); // and frames stepped with no samples
        if (staging.Length < stereo.Length) staging = new float[stereo.Length];
        stereo.CopyTo(staging);
        int frames = stereo.Length / 2, done = 0;
        while (done < frames)
        {
            long chunkIndex = rawFrames / ChunkFrames;
            int offset = (int)(rawFrames % ChunkFrames);
            var chunk = ChunkFor(chunkIndex);
            int n = Math.Min(frames - done, ChunkFrames - offset);
            Marshal.Copy(staging, done * 2, chunk + offset * 2 * sizeof(float), n * 2);
            done += n;
            rawFrames += n;
        }
    }

    void AddFrameStart(long at)
    {
        if (frame == frameCapacity)
        {
            frameCapacity *= 2;
            frameStarts = Marshal.ReAllocHGlobal(frameStarts, frameCapacity * sizeof(long));
        }
        Marshal.WriteInt64(frameStarts, frame++ * sizeof(long), at);
    }

    IntPtr ChunkFor(long chunkIndex)
    {
        long local = chunkIndex - firstKeptChunk;
        if (local < chunkCount) return chunks[local];
        IntPtr c;
        if (chunkCount == chunks.Length)
        {
            // Full: the oldest second is reused for the newest.
            c = chunks[0];
            Array.Copy(chunks, 1, chunks, 0, chunkCount - 1);
            chunkCount--;
            firstKeptChunk++;
        }
        else c = Marshal.AllocHGlobal(ChunkFrames * 2 * sizeof(float));
        chunks[chunkCount++] = c;
        return c;
    }

    /// <summary>The mixer-time frame range of the samples rendered at the end of engine frame <paramref name="frame"/> (a <c>FrameClock.frameCount</c> value).</summary>
    public (long start, int length) FrameRange(int frame)
    {
        int i = frame - Math.Max(0, firstFrame);
        if (firstFrame < 0 || i < 0 || i >= this.frame) throw new ArgumentOutOfRangeException(nameof(frame), "that frame was not captured");
        long start = Marshal.ReadInt64(frameStarts, i * sizeof(long));
        long end = i + 1 < this.frame ? Marshal.ReadInt64(frameStarts, (i + 1) * sizeof(long)) : rawFrames;
        return (start, (int)(end - start));
    }

    /// <summary>Left and right sample of mixer-time frame <paramref name="index"/>.</summary>
    public (float left, float right) this[long index]
    {
        get
        {
            long raw = index + AudioMixer.LatencyFrames;
            if (index < FirstKept || raw >= rawFrames || index < 0) throw new ArgumentOutOfRangeException(nameof(index), $"frame {index} is not held (held: {FirstKept}..{Length})");
            var c = chunks[raw / ChunkFrames - firstKeptChunk];
            Marshal.Copy(c + (int)(raw % ChunkFrames) * 2 * sizeof(float), one, 0, 2);
            return (one[0], one[1]);
        }
    }

    /// <summary>Interleaved stereo samples of <paramref name="count"/> frames from <paramref name="start"/> (mixer time), clipped to what is held.</summary>
    public float[] Read(long start, long count)
    {
        long from = Math.Max(start, FirstKept), to = Math.Min(start + count, Length);
        var result = new float[Math.Max(0, to - from) * 2];
        for (long i = from; i < to; i++)
        {
            var (l, r) = this[i];
            result[(i - from) * 2] = l;
            result[(i - from) * 2 + 1] = r;
        }
        return result;
    }

    /// <summary>The largest absolute sample over both channels in a range.</summary>
    public float Peak(long start, long count)
    {
        float p = 0;
        long to = Math.Min(start + count, Length);
        for (long i = Math.Max(start, FirstKept); i < to; i++)
        {
            var (l, r) = this[i];
            p = MathF.Max(p, MathF.Max(MathF.Abs(l), MathF.Abs(r)));
        }
        return p;
    }

    /// <summary>The first frame at or after <paramref name="start"/> whose absolute sample exceeds <paramref name="threshold"/>; −1 if none.</summary>
    public long FirstAbove(long start, float threshold = 1e-4f)
    {
        for (long i = Math.Max(start, FirstKept); i < Length; i++)
        {
            var (l, r) = this[i];
            if (MathF.Abs(l) > threshold || MathF.Abs(r) > threshold) return i;
        }
        return -1;
    }

    /// <summary>The last frame before <paramref name="end"/> that is above <paramref name="threshold"/>; −1 if none.</summary>
    public long LastAbove(long end, float threshold = 1e-4f)
    {
        for (long i = Math.Min(end, Length) - 1; i >= FirstKept; i--)
        {
            var (l, r) = this[i];
            if (MathF.Abs(l) > threshold || MathF.Abs(r) > threshold) return i;
        }
        return -1;
    }
}
