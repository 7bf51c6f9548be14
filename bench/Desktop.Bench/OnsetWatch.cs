using System.Diagnostics;
using Plinkaboo.Engine.Sdl;

namespace Plinkaboo.Desktop.Bench;

/// <summary>
/// Notes the moment each sound begins on its way to the device: the first block above −80 dBFS
/// after at least a fifth of a second of blocks below it. Runs on the audio thread, into a fixed array.
/// </summary>
public sealed class OnsetWatch : ISdlAudioObserver
{
    const float Threshold = 1e-4f;
    const long QuietFrames = 48000 / 5;
    readonly long[] onsets = new long[256];
    int count;
    long quietFor = QuietFrames;

    public void Handed(ReadOnlySpan<float> stereo)
    {
        bool loud = false;
        foreach (float s in stereo)
        {
            if (s > Threshold || s < -Threshold)
            {
                loud = true;
                break;
            }
        }
        if (!loud)
        {
            quietFor += stereo.Length / 2;
            return;
        }
        if (quietFor >= QuietFrames && count < onsets.Length)
        {
            onsets[count] = Stopwatch.GetTimestamp();
            Volatile.Write(ref count, count + 1);
        }
        quietFor = 0;
    }

    public long[] Onsets() => onsets.AsSpan(0, Volatile.Read(ref count)).ToArray();
}
