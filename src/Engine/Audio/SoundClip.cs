using Plinkaboo.Engine.Scene;

namespace Plinkaboo.Engine.Audio;

/// <summary>
/// A sound in memory: float PCM at <see cref="AudioMixer.SampleRate"/>, mono or stereo,
/// interleaved. Clips come from the built-in store (<see cref="BuiltInSounds.Load{T}"/>) or are made
/// from samples with <see cref="Create"/>. The samples are never changed after creation, so the
/// mixer reads them on its own thread without copying.
/// </summary>
public sealed class SoundClip : EngineObject
{
    internal readonly float[] data;

    SoundClip(string name, float[] interleaved, int channels)
    {
        this.name = name;
        data = interleaved;
        this.channels = channels;
        samples = interleaved.Length / channels;
    }

    /// <summary>A clip over <paramref name="interleaved"/> samples (kept, not copied: do not change them afterwards).</summary>
    public static SoundClip Create(string name, float[] interleaved, int channels)
    {
        ArgumentNullException.ThrowIfNull(interleaved);
        if (channels is not (1 or 2)) throw new ArgumentOutOfRangeException(nameof(channels), "a clip is mono or stereo");
        if (interleaved.Length % channels != 0) throw new ArgumentException("the sample count is not a whole number of frames", nameof(interleaved));
        return new SoundClip(name, interleaved, channels);
    }

    /// <summary>1 (mono) or 2 (stereo, left first).</summary>
    public int channels { get; }

    /// <summary>Always <see cref="AudioMixer.SampleRate"/>: the store's clips are rendered at the mixer's rate.</summary>
    public int frequency => AudioMixer.SampleRate;

    /// <summary>Length in sample frames (one frame holds a sample of every channel).</summary>
    public int samples { get; }

    /// <summary>Length in seconds.</summary>
    public float length => samples / (float)AudioMixer.SampleRate;

    /// <summary>Copies frames from <paramref name="offsetFrames"/> into <paramref name="destination"/> (interleaved); returns the frames copied.</summary>
    public int GetData(Span<float> destination, int offsetFrames)
    {
        if (offsetFrames < 0 || offsetFrames >= samples) return 0;
        int n = Math.Min(destination.Length / channels, samples - offsetFrames);
        data.AsSpan(offsetFrames * channels, n * channels).CopyTo(destination);
        return n;
    }

    /// <summary>The samples themselves (read only), for analysis and tests.</summary>
    public ReadOnlySpan<float> Samples => data;
}
