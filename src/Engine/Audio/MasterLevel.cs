namespace Plinkaboo.Engine.Audio;

/// <summary>
/// The listener's level, applied after the limiter, so it only ever lowers what the limiter has
/// already held at −1 dBFS: the master volume (0–1) and a mute (the desktop mutes while its window
/// is in the background). A change glides over one block instead of stepping, so it never clicks.
/// The main thread sets it; the audio thread reads it.
/// </summary>
public sealed class MasterLevel
{
    float volume = 1f;
    volatile bool muted;
    float current = 1f; // audio thread

    /// <summary>0 (silent) to 1 (the mix as the limiter leaves it); values outside are clamped.</summary>
    public float Volume
    {
        get => Volatile.Read(ref volume);
        set => Volatile.Write(ref volume, float.IsNaN(value) ? 1f : Math.Clamp(value, 0f, 1f));
    }

    public bool Muted
    {
        get => muted;
        set => muted = value;
    }

    float Target => muted ? 0f : Volatile.Read(ref volume);

    /// <summary>Scales one block of interleaved stereo (audio thread).</summary>
    internal void Apply(Span<float> stereo)
    {
        float target = Target;
        if (target == 1f && current == 1f) return;
        int frames = stereo.Length / 2;
        float step = frames > 0 ? (target - current) / frames : 0f;
        for (int i = 0; i < frames; i++)
        {
            float g = current + step * (i + 1);
            stereo[2 * i] *= g;
            stereo[2 * i + 1] *= g;
        }
        current = target;
    }
}
