using System.Diagnostics;
using Plinkaboo.Engine.Core;

namespace Plinkaboo.Engine.Audio;

/// <summary>
/// The runtime's sound: the mixer, its output and the built-in clip store. Audio sources talk to
/// it on the main thread; at the end of every frame it publishes that frame's commands to the
/// mixer as one batch, and a stepped output gets the frame's samples rendered there and then.
///
/// FrameClock model: each frame has one reference point on the mixer's clock, "now" for everything the
/// frame asks or orders. With a stepped output it is exact (the mixer has rendered everything up
/// to the frame's start and applies the frame's batch at that very sample). With a real-time
/// output it is the last position the mixer published plus the time since, so a source's
/// <see cref="SoundVoice.time"/> is right to within one mixer block (256 frames, 5.3 ms) of
/// what the mixer has mixed; a position set from another source's position is corrected by the
/// mixer for the difference, so the two stay on the same sample.
/// </summary>
public sealed class AudioSystem
{
    readonly Runtime runtime;
    AudioCommand[] pending = new AudioCommand[256];
    int pendingCount;
    readonly Stack<int> freeVoices = new(AudioMixer.MaxVoices);
    float[] stepBuffer = new float[AudioMixer.SampleRate / 2 * AudioMixer.Channels];
    long batch = 1;
    long steppedFrames;
    int referenceFrame = -1;
    long reference;
    bool warnedVoices, warnedRing;

    internal AudioSystem(Runtime runtime)
    {
        this.runtime = runtime;
        for (int i = AudioMixer.MaxVoices - 1; i >= 0; i--) freeVoices.Push(i);
        Output = new DiscardAudioOutput();
        Clips = new AudioClipStore();
    }

    public AudioMixer Mixer { get; } = new();

    /// <summary>Where the mix goes; a runtime starts with a stepped output that discards it.</summary>
    public IAudioOutput Output { get; private set; }

    /// <summary>The built-in clip store ("Audio/" paths); see <see cref="BuiltInSounds"/>.</summary>
    public AudioClipStore Clips { get; private set; }

    /// <summary>Commands that did not fit the ring and wait for a later frame.</summary>
    public int PendingCommands => pendingCount;

    /// <summary>Replaces the output (main thread). The old one is stopped first, so only one output ever drives the mixer.</summary>
    public void SetOutput(IAudioOutput output)
    {
        ArgumentNullException.ThrowIfNull(output);
        var old = Output;
        Output = output;
        if (old != null && !ReferenceEquals(old, output)) old.Dispose();
        referenceFrame = -1;
        // A stepped output starts with the next frame's own samples, not the time before it.
        steppedFrames = (long)Math.Round(runtime.Time.timeAsDouble * AudioMixer.SampleRate);
        output.Start(Mixer);
    }

    /// <summary>Uses another clip store (tests, tools); the previous one is closed.</summary>
    public void SetClipStore(AudioClipStore store)
    {
        ArgumentNullException.ThrowIfNull(store);
        if (!ReferenceEquals(store, Clips)) Clips.Dispose();
        Clips = store;
    }

    // ---- the main thread's side ----------------------------------------------------------------

    internal int AllocateVoice()
    {
        if (freeVoices.Count > 0) return freeVoices.Pop();
        if (!warnedVoices)
        {
            warnedVoices = true;
            EngineLog.Warning($"more than {AudioMixer.MaxVoices} audio sources: the extra ones stay silent");
        }
        return -1;
    }

    internal void FreeVoice(int voice)
    {
        if (voice < 0) return;
        Send(new AudioCommand { Kind = AudioCommandKind.Release, Voice = voice });
        freeVoices.Push(voice);
    }

    /// <summary>The batch this frame's commands go into.</summary>
    internal long CurrentBatch => batch;

    internal void Send(in AudioCommand command)
    {
        if (pendingCount == pending.Length) Array.Resize(ref pending, pending.Length * 2);
        pending[pendingCount++] = command;
    }

    /// <summary>This frame's "now" on the mixer clock (see the class comment).</summary>
    internal long Reference
    {
        get
        {
            int frame = runtime.Time.frame;
            if (frame == referenceFrame) return reference;
            referenceFrame = frame;
            Mixer.ReadClock(out long frames, out long ticks);
            reference = frames;
            if (!Output.IsStepped)
            {
                long elapsed = (long)((Stopwatch.GetTimestamp() - ticks) * (double)AudioMixer.SampleRate / Stopwatch.Frequency);
                // A stalled device must not make positions run away (1024 frames: four device buffers of 256).
                reference += Math.Clamp(elapsed, 0, 1024);
            }
            return reference;
        }
    }

    /// <summary>Called once at the end of every frame, after rendering, with the frame's length.</summary>
    internal void EndFrame(double deltaTime)
    {
        if (Output.IsLost)
        {
            EngineLog.Warning($"audio device lost ({Output.Description}); sound continues on the null output");
            SetOutput(new NullAudioOutput("the device was lost"));
        }
        Publish();
        if (Output.IsStepped) RenderStepped();
        referenceFrame = -1;
    }

    void Publish()
    {
        var ring = Mixer.commands;
        int written = 0;
        // Room for the batch marker is kept, so a batch that fits is applied whole.
        while (written < pendingCount && ring.FreeSpace > 1)
        {
            ring.TryWrite(pending[written]);
            pending[written].Data = null;
            written++;
        }
        if (written < pendingCount)
        {
            Array.Copy(pending, written, pending, 0, pendingCount - written);
            Array.Clear(pending, pendingCount - written, written);
            if (!warnedRing)
            {
                warnedRing = true;
                EngineLog.Warning("audio commands are arriving faster than the mixer takes them; the rest wait a frame");
            }
        }
        pendingCount -= written;
        if (ring.FreeSpace > 0)
        {
            ring.TryWrite(new AudioCommand { Kind = AudioCommandKind.Batch, Position = batch });
            batch++;
        }
        ring.Publish();
    }

    void RenderStepped()
    {
        // The frame's samples: game time on the mixer's clock, rounded, the remainder carried.
        long target = (long)Math.Round(runtime.Time.timeAsDouble * AudioMixer.SampleRate);
        int frames = (int)Math.Max(0, target - steppedFrames);
        steppedFrames += frames;
        if (stepBuffer.Length < frames * AudioMixer.Channels) stepBuffer = new float[frames * AudioMixer.Channels];
        var span = stepBuffer.AsSpan(0, frames * AudioMixer.Channels);
        Mixer.Render(span);
        Output.Submit(span, runtime.Time.frame);
    }
}
