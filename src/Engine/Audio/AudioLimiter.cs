namespace Plinkaboo.Engine.Audio;

/// <summary>
/// Look-ahead peak limiter at the end of the mix. The required gain of every input sample is
/// known <see cref="LatencyFrames"/> frames before the sample is output; the gain curve is the
/// running minimum of those requirements (with a smooth exponential release) averaged over the
/// look-ahead window, so it slides down over 0.67 ms before a peak instead of stepping, and every
/// output sample stays at or below the ceiling. Quiet passages pass through untouched.
/// </summary>
internal sealed class AudioLimiter
{
    // 32 frames (0.67 ms) of look-ahead: still a slide over dozens of samples before a peak (no
    // step, so no click), and half the delay of 64.
    const int Window = 33;
    public const int LatencyFrames = Window - 1;

    /// <summary>−1 dBFS.</summary>
    public static readonly float Ceiling = MathF.Pow(10f, -1f / 20f);

    readonly float[] delay = new float[Window * 2]; // interleaved stereo ring of the last inputs
    readonly float[] required = new float[Window];  // gain each input in the window needs
    readonly float[] held = new float[Window];       // the envelope over the window, for the average
    readonly float release;
    int pos;
    int limitedInWindow;  // inputs in the window that need a gain below 1
    float envelope = 1f;
    double heldSum = Window;

    public AudioLimiter(int sampleRate, float releaseSeconds = 0.08f)
    {
        Array.Fill(required, 1f);
        Array.Fill(held, 1f);
        release = 1f - MathF.Exp(-1f / (releaseSeconds * sampleRate));
    }

    /// <summary>The lowest gain applied since the last call to <see cref="TakeMinimumGain"/>.</summary>
    public float MinimumGain { get; private set; } = 1f;

    public float TakeMinimumGain()
    {
        float g = MinimumGain;
        MinimumGain = 1f;
        return g;
    }

    /// <summary>Limits <paramref name="input"/> (interleaved stereo) into <paramref name="output"/>, delayed by <see cref="LatencyFrames"/>.</summary>
    public void Process(ReadOnlySpan<float> input, Span<float> output)
    {
        float ceiling = Ceiling;
        int frames = input.Length / 2;
        for (int i = 0; i < frames; i++)
        {
            float l = input[2 * i], r = input[2 * i + 1];
            float peak = MathF.Max(MathF.Abs(l), MathF.Abs(r));
            float need = peak > ceiling ? ceiling / peak : 1f;

            // The slot at pos holds the oldest input of the window: it leaves as the new one enters.
            if (required[pos] < 1f) limitedInWindow--;
            required[pos] = need;
            if (need < 1f) limitedInWindow++;

            float min = 1f;
            if (limitedInWindow > 0)
                for (int k = 0; k < Window; k++) min = MathF.Min(min, required[k]);

            envelope += (1f - envelope) * release;
            if (min < envelope) envelope = min;

            heldSum += envelope - held[pos];
            held[pos] = envelope;
            float gain = (float)(heldSum / Window);
            if (gain > 1f) gain = 1f;
            if (gain < MinimumGain) MinimumGain = gain;

            // The oldest input (the one being replaced) is output now: Window − 1 frames late.
            int next = pos + 1 == Window ? 0 : pos + 1;
            float ol = delay[2 * next] * gain, or = delay[2 * next + 1] * gain;
            delay[2 * pos] = l;
            delay[2 * pos + 1] = r;
            // Rounding in the running average can leave a hair above the ceiling; never more.
            output[2 * i] = Math.Clamp(ol, -ceiling, ceiling);
            output[2 * i + 1] = Math.Clamp(or, -ceiling, ceiling);
            pos = next;
        }
    }
}
