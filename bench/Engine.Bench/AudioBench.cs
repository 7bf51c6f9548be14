using System.Diagnostics;

namespace Plinkaboo.Engine.Bench;

/// <summary>
/// The mixer's budgets: 64 playing sources mixed in 256-frame callbacks (the device's size), the
/// cost per second of audio and what a callback allocates; and band sync: two looping parts, one
/// set to the other's position, checked sample by sample over ten minutes of stepped frames.
/// </summary>
public static class AudioBench
{
    /// <summary>One row of the table ("frames" are callbacks here); prints the per-second cost and the band-sync figures.</summary>
    public static BenchResult Mixing(int sources, double seconds)
    {
        var runtime = new Runtime(64, 64, new SystemClock(), 1, new StdErrLogSink(), new NullRenderBackend());
        runtime.GarbageCollector = null!;
        var host = new Node("speakers");
        for (int v = 0; v < sources; v++)
        {
            var x = new float[(48000 + v * 311) * 2];
            for (int i = 0; i < x.Length; i++) x[i] = 0.2f * MathF.Sin(i * (0.01f + v * 0.0003f));
            var s = host.Attach<SoundVoice>();
            s.clip = SoundClip.Create("part" + v, x, v % 2 == 0 ? 2 : 1);
            s.loop = true;
            s.volume = 0.5f + v % 5 * 0.1f;
            s.Play();
        }
        runtime.Step(1 / 60.0); // the batch reaches the mixer
        var mixer = runtime.Audio.Mixer;
        var buffer = new float[AudioMixer.BlockFrames * 2];
        for (int i = 0; i < 2000; i++) mixer.Render(buffer); // warm up

        int callbacks = (int)(seconds * AudioMixer.SampleRate / AudioMixer.BlockFrames);
        var times = new double[callbacks];
        var watch = new Stopwatch();
        long before = GC.GetAllocatedBytesForCurrentThread();
        var total = Stopwatch.StartNew();
        for (int i = 0; i < callbacks; i++)
        {
            watch.Restart();
            mixer.Render(buffer);
            times[i] = watch.Elapsed.TotalMilliseconds;
        }
        double elapsed = total.Elapsed.TotalSeconds;
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Array.Sort(times);
        double audioSeconds = callbacks * (double)AudioMixer.BlockFrames / AudioMixer.SampleRate;
        Console.WriteLine($"audio: {sources} sources mixed: {elapsed / audioSeconds * 100:0.00}% of one core per second of audio ({elapsed * 1000 / audioSeconds:0.00} ms a second), {allocated / (double)callbacks:0.#} bytes per callback, {mixer.ActiveVoices} voices sounding");
        Console.WriteLine(BandSync(600));
        return new BenchResult($"audio: {sources} sources, one 256-frame callback", callbacks, times[callbacks / 2], times[(int)(callbacks * 0.99)], allocated / (double)callbacks, 0);
    }

    /// <summary>A stepped output that compares left and right of every sample as the mix is made.</summary>
    sealed class LockstepCheck : IAudioOutput
    {
        public long Samples, Differing, Compared;
        public bool Armed;
        public string Description => "lockstep check";
        public int BufferFrames => 0;
        public bool IsStepped => true;
        public bool IsLost => false;
        public void Start(AudioMixer mixer) { }
        public void Dispose() { }
        public void Submit(ReadOnlySpan<float> stereo, int frame)
        {
            for (int i = 0; i < stereo.Length; i += 2)
            {
                if (Armed)
                {
                    Compared++;
                    if (stereo[i] != stereo[i + 1]) Differing++;
                }
                Samples++;
            }
        }
    }

    /// <summary>Two looping parts (the same ramp, one in each channel): after the follower is set to the leader's position, the channels must match on every sample.</summary>
    public static string BandSync(double seconds)
    {
        var runtime = new Runtime(64, 64, new SystemClock(), 1, new StdErrLogSink(), new NullRenderBackend());
        var check = new LockstepCheck();
        runtime.Audio.SetOutput(check);
        const int loop = 5 * 48000 + 17;
        SoundClip Part(string name, int channel)
        {
            var x = new float[loop * 2];
            for (int i = 0; i < loop; i++) x[2 * i + channel] = 0.4f * (i % 4800) / 4800f + 0.1f * MathF.Sin(i * 0.003f);
            return SoundClip.Create(name, x, 2);
        }
        var go = new Node("band");
        var lead = go.Attach<SoundVoice>();
        lead.clip = Part("lead", 0);
        lead.loop = true;
        var follow = go.Attach<SoundVoice>();
        follow.clip = Part("follow", 1);
        follow.loop = true;
        lead.Play();
        var rng = new Rng(3);
        double t = 0;
        int frames = 0, maxApart = 0;
        while (t < seconds)
        {
            double dt = rng.Range(0.012f, 0.022f);
            t += dt;
            runtime.Step(dt);
            frames++;
            if (frames == 45)
            {
                follow.time = lead.time;
                follow.Play();
            }
            // One mixer block after the follower starts (its fade-in) the channels are compared.
            if (frames == 47) check.Armed = true;
            if (frames > 46) maxApart = Math.Max(maxApart, Math.Abs(lead.positionFrames - follow.positionFrames));
        }
        return $"audio: band sync over {t / 60:0.0} min of mixed audio ({frames} frames of 12–22 ms): positions at most {maxApart} samples apart, {check.Differing} of {check.Compared} samples differing between the parts";
    }
}
