using Plinkaboo.Engine.Headless;

namespace Plinkaboo.Engine.Tests;

/// <summary>The listener's level after the limiter: volume and mute, on a pile of loud sounds.</summary>
public sealed class MasterLevelTests : IDisposable
{
    readonly HeadlessHost host = new(new HeadlessOptions());
    AudioCapture Audio => host.Audio.Required();

    public void Dispose() => host.Dispose();

    /// <summary>Eight loud looping sources at once: far above full scale before the limiter.</summary>
    void PileUp()
    {
        for (int k = 0; k < 8; k++)
        {
            var x = new float[4800];
            for (int i = 0; i < x.Length; i++) x[i] = 0.9f * MathF.Sin(2 * MathF.PI * (220 + 37 * k) * i / 48000f);
            var s = new Node("loud" + k).Attach<SoundVoice>();
            s.clip = SoundClip.Create("loud" + k, x, 1);
            s.loop = true;
            s.Play();
        }
    }

    float PeakOfLastFrames(int frames)
    {
        var (start, _) = Audio.FrameRange(host.Frame - frames);
        return Audio.Peak(start, (int)(Audio.Length - start - 64));
    }

    [Theory]
    [InlineData(1.0f, false, 0.891f)]  // the limiter's ceiling, −1 dBFS
    [InlineData(0.5f, false, 0.446f)]
    [InlineData(0.0f, false, 0f)]
    [InlineData(1.0f, true, 0f)]
    [InlineData(7.0f, false, 0.891f)]  // asked for more than full: clamped, never above the ceiling
    public void The_level_scales_what_the_limiter_leaves_and_never_exceeds_its_ceiling(float volume, bool muted, float expectedPeak)
    {
        PileUp();
        host.Step(10);
        host.Runtime.Audio.Mixer.Level.Volume = volume;
        host.Runtime.Audio.Mixer.Level.Muted = muted;
        host.Step(2);  // the glide
        host.Step(30);
        float peak = PeakOfLastFrames(28);
        Assert.InRange(peak, expectedPeak * 0.97f - 1e-6f, Math.Min(expectedPeak * 1.001f, 0.8913f) + 1e-6f);
    }

    [Fact]
    public void A_mute_glides_to_silence_within_one_block_and_back()
    {
        PileUp();
        host.Step(10);
        host.Runtime.Audio.Mixer.Level.Muted = true;
        host.Step(1);
        var (start, length) = Audio.FrameRange(host.Frame - 1);
        host.Step(1);
        // No step from full level to nothing: neighbouring samples stay close through the glide
        // (which sits a limiter look-ahead before the frame's first sample in mixer time).
        float worstJump = 0;
        for (long i = start - 256; i < start + length; i++)
            worstJump = Math.Max(worstJump, Math.Abs(Audio[i].left - Audio[i - 1].left));
        Assert.True(worstJump < 0.05f, $"the mute stepped by {worstJump}");
        host.Step(5);
        Assert.Equal(0f, PeakOfLastFrames(4));
        host.Runtime.Audio.Mixer.Level.Muted = false;
        host.Step(10);
        Assert.True(PeakOfLastFrames(5) > 0.8f);
    }
}
