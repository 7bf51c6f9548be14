using System.Diagnostics;

namespace Plinkaboo.Engine.Audio;

/// <summary>
/// The software mixer: every playing voice summed into one stereo stream at 48 kHz, then the
/// limiter. <see cref="Render"/> is called by exactly one output at a time (the audio thread of a
/// device, the null output's thread, or the main thread for stepped outputs). It applies the
/// commands the main thread has published at the start of each block of at most
/// <see cref="BlockFrames"/> frames, so every command of one frame takes effect on the same sample.
/// It never allocates, never waits on a lock and never lets an exception out.
/// </summary>
public sealed class AudioMixer
{
    public const int SampleRate = 48000;
    public const int Channels = 2;
    /// <summary>
    /// Published commands are picked up at the start of each block: 128 frames (2.7 ms) keeps the
    /// wait for them short whatever the device asks for at once, at a per-block cost that is
    /// hundredths of a millisecond.
    /// </summary>
    public const int BlockFrames = 128;

    /// <summary>Voices the mixer holds; every audio source takes one for its lifetime.</summary>
    public const int MaxVoices = 1024;

    /// <summary>Frames the limiter's look-ahead delays the output behind the mix.</summary>
    public const int LatencyFrames = AudioLimiter.LatencyFrames;

    /// <summary>Length of the fade that ends a sound cut off by stop, seek, a new clip or destruction (1.3 ms: no click).</summary>
    public const int CutFadeFrames = 64;

    sealed class Voice
    {
        public float[]? data; // none: no clip; a voice plays only with one
        public int channels = 1, frames;
        public long pos;
        public bool playing, loop, active, dirty;
        public float gain = 1f, target = 1f;
        // Frames left of the fade-in of a loop's first play.
        public int fadeInLeft;
        // The sound being faded out after a cut; there is one while tailLeft > 0.
        public float[]? tailData;
        public int tailChannels, tailFrames, tailLeft;
        public long tailPos;
        public bool tailLoop;
        public float tailGain;
    }

    readonly Voice[] voices = new Voice[MaxVoices];
    readonly int[] activeList = new int[MaxVoices];
    int activeCount;
    readonly int[] dirtyList = new int[MaxVoices];
    int dirtyCount;
    readonly float[] mix = new float[BlockFrames * Channels];
    readonly AudioLimiter limiter = new(SampleRate);
    internal readonly AudioCommandRing commands = new(1 << 14);

    // Published for the main thread under a sequence counter (odd while being written).
    readonly long[] publishedPos = new long[MaxVoices];
    readonly bool[] publishedPlaying = new bool[MaxVoices];
    long publishedFrames, publishedTicks, publishedBatch;
    int version;

    long framesRendered; // audio-thread copy
    long appliedBatch;
    int faults;
    float minimumGain = 1f;

    public AudioMixer()
    {
        for (int i = 0; i < voices.Length; i++) voices[i] = new Voice();
    }

    /// <summary>Master volume and mute, after the limiter.</summary>
    public MasterLevel Level { get; } = new();

    /// <summary>Callbacks that failed and were answered with silence.</summary>
    public int Faults => Volatile.Read(ref faults);

    /// <summary>Frames mixed so far (as last published).</summary>
    public long FramesRendered => Volatile.Read(ref publishedFrames);

    /// <summary>The last batch of commands the mixer has applied.</summary>
    internal long AppliedBatch => Volatile.Read(ref publishedBatch);

    /// <summary>Voices sounding at the end of the last block (playing or fading out).</summary>
    public int ActiveVoices => Volatile.Read(ref activeCount);

    /// <summary>The lowest limiter gain since the last call (1 when the limiter did nothing).</summary>
    public float TakeLimiterMinimumGain() => Interlocked.Exchange(ref minimumGain, 1f);

    /// <summary>Fills <paramref name="stereo"/> (interleaved left, right) with the next frames of the mix.</summary>
    public void Render(Span<float> stereo)
    {
        try
        {
            int frames = stereo.Length / Channels;
            int done = 0;
            while (done < frames)
            {
                int n = Math.Min(BlockFrames, frames - done);
                ApplyCommands();
                var block = mix.AsSpan(0, n * Channels);
                block.Clear();
                MixVoices(block, n);
                limiter.Process(block, stereo.Slice(done * Channels, n * Channels));
                Level.Apply(stereo.Slice(done * Channels, n * Channels));
                framesRendered += n;
                Publish();
                done += n;
            }
            float g = limiter.TakeMinimumGain();
            if (g < Volatile.Read(ref minimumGain)) Volatile.Write(ref minimumGain, g);
        }
        catch
        {
            // Whatever went wrong, the device gets silence and the process lives on.
            stereo.Clear();
            Interlocked.Increment(ref faults);
        }
    }

    /// <summary>For tests of the fault path: the next block throws inside the mix.</summary>
    internal bool FailNextBlock;

    // ---- commands (audio thread) ----------------------------------------------------------------

    void ApplyCommands()
    {
        while (commands.TryRead(out var c))
        {
            if (c.Kind == AudioCommandKind.Batch)
            {
                appliedBatch = c.Position;
                continue;
            }
            if ((uint)c.Voice >= MaxVoices) continue;
            var v = voices[c.Voice];
            switch (c.Kind)
            {
                case AudioCommandKind.SetClip:
                    Cut(v);
                    v.data = c.Data;
                    v.channels = c.Channels;
                    v.frames = c.Data == null ? 0 : c.Data.Length / Math.Max(1, c.Channels);
                    v.pos = 0;
                    break;
                case AudioCommandKind.Play:
                {
                    Cut(v);
                    if (v.data == null || v.frames == 0) break;
                    long p = c.Position;
                    bool cued = c.Flag;
                    if (cued) p += framesRendered - c.Reference;
                    if (!Wrap(v, ref p)) break;
                    v.pos = p;
                    v.playing = true;
                    // A start from the top keeps its attack; a start mid-sound fades in over one block.
                    v.gain = cued && p > 0 ? 0f : v.target;
                    // A loop has no attack to keep: its start is a point inside it (its seam), so
                    // its first play fades in and never clicks when it joins a running mix.
                    v.fadeInLeft = v.loop && p == 0 ? CutFadeFrames : 0;
                    MakeActive(v, c.Voice);
                    break;
                }
                case AudioCommandKind.Seek:
                {
                    if (!v.playing) break;
                    long p = c.Position + (framesRendered - c.Reference);
                    Cut(v);
                    if (!Wrap(v, ref p)) break;
                    v.pos = p;
                    v.playing = true;
                    v.gain = 0f;
                    MakeActive(v, c.Voice);
                    break;
                }
                case AudioCommandKind.Stop:
                    Cut(v);
                    v.pos = 0;
                    break;
                case AudioCommandKind.SetVolume:
                    v.target = c.Value;
                    if (!v.playing) v.gain = c.Value;
                    break;
                case AudioCommandKind.SetLoop:
                    v.loop = c.Flag;
                    break;
                case AudioCommandKind.Release:
                    Cut(v);
                    v.data = null;
                    v.frames = 0;
                    v.pos = 0;
                    v.loop = false;
                    v.gain = v.target = 1f;
                    break;
            }
            MarkDirty(v, c.Voice);
        }
    }

    /// <summary>Brings a position into the clip: around for a loop; false when a one-shot is already past its end.</summary>
    static bool Wrap(Voice v, ref long p)
    {
        if (p < 0) p = v.loop ? ((p % v.frames) + v.frames) % v.frames : 0;
        if (p < v.frames) return true;
        if (!v.loop) return false;
        p %= v.frames;
        return true;
    }

    /// <summary>Stops the voice's sound with a short fade instead of a jump to silence.</summary>
    static void Cut(Voice v)
    {
        if (v.playing && v.data != null)
        {
            v.tailData = v.data;
            v.tailChannels = v.channels;
            v.tailFrames = v.frames;
            v.tailPos = v.pos;
            v.tailLoop = v.loop;
            // Cut part-way through a fade-in: the fade-out starts from where the fade-in had got.
            v.tailGain = v.fadeInLeft > 0 ? v.gain * (CutFadeFrames - v.fadeInLeft) / CutFadeFrames : v.gain;
            v.tailLeft = CutFadeFrames;
        }
        v.fadeInLeft = 0;
        v.playing = false;
    }

    void MakeActive(Voice v, int index)
    {
        if (v.active) return;
        v.active = true;
        activeList[activeCount++] = index;
    }

    void MarkDirty(Voice v, int index)
    {
        if (v.tailLeft > 0) MakeActive(v, index);
        if (v.dirty) return;
        v.dirty = true;
        dirtyList[dirtyCount++] = index;
    }

    // ---- mixing ---------------------------------------------------------------------------------

    void MixVoices(Span<float> block, int n)
    {
        if (FailNextBlock)
        {
            FailNextBlock = false;
            throw new InvalidOperationException("injected mixer fault");
        }
        int keep = 0;
        for (int a = 0; a < activeCount; a++)
        {
            int index = activeList[a];
            var v = voices[index];
            if (v.tailLeft > 0)
            {
                int m = Math.Min(n, v.tailLeft);
                float g0 = v.tailGain * v.tailLeft / CutFadeFrames;
                float g1 = v.tailGain * (v.tailLeft - m) / CutFadeFrames;
                MixRun(v.tailData!, v.tailChannels, v.tailFrames, ref v.tailPos, v.tailLoop, g0, g1, block, m, out _); // a tail is left only with its sound
                v.tailLeft -= m;
                if (v.tailLeft == 0) v.tailData = null;
            }
            if (v.playing)
            {
                var data = v.data!; // Play starts a voice only when it has a clip
                float g0 = v.gain, g1 = v.target;
                bool ended;
                if (v.fadeInLeft > 0)
                {
                    int m = Math.Min(n, v.fadeInLeft);
                    float f0 = g1 * (CutFadeFrames - v.fadeInLeft) / CutFadeFrames;
                    float f1 = g1 * (CutFadeFrames - v.fadeInLeft + m) / CutFadeFrames;
                    MixRun(data, v.channels, v.frames, ref v.pos, v.loop, f0, f1, block, m, out ended);
                    v.fadeInLeft -= m;
                    if (!ended && m < n) MixRun(data, v.channels, v.frames, ref v.pos, v.loop, g1, g1, block[(m * Channels)..], n - m, out ended);
                }
                else MixRun(data, v.channels, v.frames, ref v.pos, v.loop, g0, g1, block, n, out ended);
                v.gain = g1;
                if (ended)
                {
                    v.playing = false;
                    v.pos = 0;
                }
                MarkDirty(v, index);
            }
            if (v.playing || v.tailLeft > 0) activeList[keep++] = index;
            else v.active = false;
        }
        activeCount = keep;
    }

    /// <summary>Adds <paramref name="n"/> frames of a clip to the block with a linear gain ramp; wraps a loop, ends a one-shot.</summary>
    static void MixRun(float[] data, int channels, int frames, ref long pos, bool loop, float g0, float g1, Span<float> block, int n, out bool ended)
    {
        ended = false;
        float step = n > 0 ? (g1 - g0) / n : 0f;
        int done = 0;
        while (done < n)
        {
            int chunk = (int)Math.Min(n - done, frames - pos);
            if (chunk <= 0) { ended = true; break; }
            int src = (int)pos * channels;
            float g = g0 + step * done;
            if (channels == 1)
            {
                for (int i = 0; i < chunk; i++)
                {
                    float s = data[src + i] * g;
                    int o = (done + i) * 2;
                    block[o] += s;
                    block[o + 1] += s;
                    g += step;
                }
            }
            else
            {
                for (int i = 0; i < chunk; i++)
                {
                    int o = (done + i) * 2;
                    block[o] += data[src + 2 * i] * g;
                    block[o + 1] += data[src + 2 * i + 1] * g;
                    g += step;
                }
            }
            done += chunk;
            pos += chunk;
            if (pos >= frames)
            {
                if (loop) pos = 0;
                else { ended = true; break; }
            }
        }
    }

    // ---- publishing (audio thread writes, main thread reads) -------------------------------------

    void Publish()
    {
        Volatile.Write(ref version, version + 1);
        Interlocked.MemoryBarrier();
        for (int a = 0; a < dirtyCount; a++)
        {
            int index = dirtyList[a];
            var v = voices[index];
            v.dirty = false;
            publishedPos[index] = v.pos;
            publishedPlaying[index] = v.playing;
        }
        dirtyCount = 0;
        publishedFrames = framesRendered;
        publishedTicks = Stopwatch.GetTimestamp();
        publishedBatch = appliedBatch;
        Volatile.Write(ref version, version + 1);
    }

    /// <summary>A consistent view of one voice and the mixer clock (main thread).</summary>
    internal void ReadVoice(int index, out long position, out bool playing, out long frames, out long ticks, out long batch)
    {
        var spin = new SpinWait();
        while (true)
        {
            int v1 = Volatile.Read(ref version);
            if ((v1 & 1) == 0)
            {
                position = publishedPos[index];
                playing = publishedPlaying[index];
                frames = publishedFrames;
                ticks = publishedTicks;
                batch = publishedBatch;
                Interlocked.MemoryBarrier();
                if (Volatile.Read(ref version) == v1) return;
            }
            spin.SpinOnce(-1);
        }
    }

    /// <summary>The mixer clock as last published (main thread).</summary>
    internal void ReadClock(out long frames, out long ticks)
    {
        var spin = new SpinWait();
        while (true)
        {
            int v1 = Volatile.Read(ref version);
            if ((v1 & 1) == 0)
            {
                frames = publishedFrames;
                ticks = publishedTicks;
                Interlocked.MemoryBarrier();
                if (Volatile.Read(ref version) == v1) return;
            }
            spin.SpinOnce(-1);
        }
    }
}
