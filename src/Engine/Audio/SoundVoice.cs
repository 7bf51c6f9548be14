using System.Diagnostics.CodeAnalysis;
using Plinkaboo.Engine.Core;
using Plinkaboo.Engine.Scene;

namespace Plinkaboo.Engine.Audio;

/// <summary>
/// Plays one clip at a time on a voice of the mixer: the component a scene object carries to make
/// sound. Orders take effect at the end of the frame, all of one frame's on the same sample;
/// what they did is visible at once (<see cref="isPlaying"/> is true right after
/// <see cref="Play"/>). Destroying the component or its object stops the sound at once (a 1.3 ms
/// fade, so there is no click); disabling it stops it too.
/// </summary>
public sealed class SoundVoice : Script
{
    SoundClip? clipValue;
    float volumeValue = 1f;
    bool loopValue;
    int voice = -1;
    AudioSystem? system; // the runtime's, from the first Bind on
    // What the main thread knows before the mixer has confirmed the last order.
    bool playingShadow;
    long cue;          // where a stopped source starts when played
    long anchorPos;    // position at anchorRef, from the last play or seek
    long anchorRef;
    long lastBatch;

    /// <summary>The clip to play (none: silent). Changing it stops the source.</summary>
    public SoundClip? clip
    {
        get => clipValue;
        set
        {
            if (ReferenceEquals(clipValue, value)) return;
            clipValue = value;
            if (!Bind()) return;
            Order(new AudioCommand
            {
                Kind = AudioCommandKind.SetClip,
                Voice = voice,
                Data = EngineObject.IsAlive(value) ? value.data : null,
                Channels = EngineObject.IsAlive(value) ? value.channels : 1,
            });
            playingShadow = false;
            cue = 0;
        }
    }

    /// <summary>Gain 0–1, changed smoothly over one mixer block.</summary>
    public float volume
    {
        get => volumeValue;
        set
        {
            float v = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
            if (v == volumeValue) return;
            volumeValue = v;
            if (Bind()) Order(new AudioCommand { Kind = AudioCommandKind.SetVolume, Voice = voice, Value = v });
        }
    }

    /// <summary>Start again from the top at the end of the clip.</summary>
    public bool loop
    {
        get => loopValue;
        set
        {
            if (value == loopValue) return;
            loopValue = value;
            if (Bind()) Order(new AudioCommand { Kind = AudioCommandKind.SetLoop, Voice = voice, Flag = value });
        }
    }

    /// <summary>Plays the clip from the top (or from a position set while stopped); a playing source starts again.</summary>
    public void Play()
    {
        if (!EngineObject.IsAlive(clipValue) || !Bind()) return;
        if (!isRunning)
        {
            EngineLog.Warning("an audio source that is disabled or on an inactive object cannot play", node);
            return;
        }
        long reference = system.Reference;
        Order(new AudioCommand { Kind = AudioCommandKind.Play, Voice = voice, Position = cue, Flag = cue > 0, Reference = reference });
        playingShadow = true;
        anchorPos = cue;
        anchorRef = reference;
        cue = 0;
    }

    public void Stop()
    {
        cue = 0;
        if (voice < 0 || system == null) return;
        Order(new AudioCommand { Kind = AudioCommandKind.Stop, Voice = voice });
        playingShadow = false;
    }

    public bool isPlaying
    {
        [MemberNotNullWhen(true, nameof(system))]
        get
        {
            if (voice < 0 || system == null) return false;
            if (lastBatch >= system.Mixer.AppliedBatch + 1) return playingShadow;
            system.Mixer.ReadVoice(voice, out _, out bool playing, out _, out _, out long applied);
            return lastBatch >= applied + 1 ? playingShadow : playing;
        }
    }

    /// <summary>Playback position in sample frames; setting it while playing jumps there exactly.</summary>
    public int positionFrames
    {
        get => (int)Position();
        set => Seek(value);
    }

    /// <summary>Playback position in seconds (see <see cref="positionFrames"/>).</summary>
    public float time
    {
        get => (float)(Position() / (double)AudioMixer.SampleRate);
        set => Seek((long)Math.Round(value * (double)AudioMixer.SampleRate));
    }

    long Position()
    {
        if (voice < 0 || system == null || !EngineObject.IsAlive(clipValue)) return cue;
        long length = clipValue.samples;
        long reference = system.Reference;
        if (lastBatch >= system.Mixer.AppliedBatch + 1)
            return playingShadow ? Fit(anchorPos + (reference - anchorRef), length) : cue;
        system.Mixer.ReadVoice(voice, out long pos, out bool playing, out long frames, out _, out long applied);
        if (lastBatch >= applied + 1) return playingShadow ? Fit(anchorPos + (reference - anchorRef), length) : cue;
        return playing ? Fit(pos + (reference - frames), length) : cue;
    }

    long Fit(long p, long length)
    {
        if (length <= 0) return 0;
        if (loopValue) return ((p % length) + length) % length;
        return Math.Clamp(p, 0, length - 1);
    }

    void Seek(long frames)
    {
        if (!EngineObject.IsAlive(clipValue)) { cue = 0; return; }
        frames = Math.Clamp(frames, 0, Math.Max(0, clipValue.samples - 1));
        if (!isPlaying)
        {
            cue = frames;
            return;
        }
        long reference = system.Reference;
        Order(new AudioCommand { Kind = AudioCommandKind.Seek, Voice = voice, Position = frames, Reference = reference });
        anchorPos = frames;
        anchorRef = reference;
    }

    /// <summary>Takes a voice on first use; false on a template or when every voice is taken.</summary>
    [MemberNotNullWhen(true, nameof(system))]
    bool Bind()
    {
        if (voice >= 0 && system != null) return true;
        if (destroyed) return false;
        var rt = node?.Runtime;
        if (rt == null) return false;
        system = rt.Audio;
        voice = system.AllocateVoice();
        if (voice < 0) return false;
        // The voice may have served a destroyed source: until this frame's batch is applied its
        // published state is not ours.
        lastBatch = system.CurrentBatch;
        if (volumeValue != 1f) Order(new AudioCommand { Kind = AudioCommandKind.SetVolume, Voice = voice, Value = volumeValue });
        if (loopValue) Order(new AudioCommand { Kind = AudioCommandKind.SetLoop, Voice = voice, Flag = true });
        if (EngineObject.IsAlive(clipValue))
            Order(new AudioCommand { Kind = AudioCommandKind.SetClip, Voice = voice, Data = clipValue.data, Channels = clipValue.channels });
        return true;
    }

    void Order(in AudioCommand command)
    {
        system!.Send(command); // every caller has bound the source first
        lastBatch = system.CurrentBatch;
    }

    protected override void OnDormant()
    {
        if (playingShadow || isPlaying) Stop();
    }

    protected override void OnDiscarded()
    {
        if (voice < 0 || system == null) return;
        system.FreeVoice(voice);
        voice = -1;
        playingShadow = false;
    }
}
