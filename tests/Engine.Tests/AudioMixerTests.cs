/*
 * Plays made-up clips through a headless host and checks the mixed samples, voice positions and
 * counters that come out. With capture on, a test gives orders to voices, steps the host and finds
 * a frame's samples with `Capture.FrameRange`; a default step is 1/60 s, or 800 sample frames at
 * 48 kHz. The capture trails the mixer by `AudioMixer.LatencyFrames`, so reading a frame to its
 * end needs a further step. The tests of real-time output make their own host without capture,
 * swap in an output and end on a discarding one, so no mixer thread is left running.
 */
using Plinkaboo.Engine.Headless;

namespace Plinkaboo.Engine.Tests;

/// <summary>The mixer through the headless host's capture: what a frame's orders do to that frame's samples.</summary>
public sealed class AudioMixerTests : IDisposable
{
    readonly HeadlessHost host = new(new HeadlessOptions());
    AudioCapture Capture => host.Audio.Required();

    public void Dispose() => host.Dispose();

    static SoundClip Stereo(string name, int frames, Func<int, float> left, Func<int, float> right)
    {
        var x = new float[frames * 2];
        for (int i = 0; i < frames; i++) { x[2 * i] = left(i); x[2 * i + 1] = right(i); }
        return SoundClip.Create(name, x, 2);
    }

    static SoundClip Mono(string name, int frames, Func<int, float> f)
    {
        var x = new float[frames];
        for (int i = 0; i < frames; i++) x[i] = f(i);
        return SoundClip.Create(name, x, 1);
    }

    /// <summary>A sawtooth ramp 0…0.5 over the clip: every position has its own value.</summary>
    static float Ramp(int i, int frames) => 0.5f * i / frames;

    SoundVoice Source(SoundClip clip, bool loop = false, string name = "speaker")
    {
        var s = new Node(name).Attach<SoundVoice>();
        s.clip = clip;
        s.loop = loop;
        return s;
    }

    sealed class PlayOnTouch : Script
    {
        public SoundVoice source = null!; // wired by the test before the first frame
        public int playedInFrame = -1;
        protected override void Update()
        {
            if (Pointers.fingerCount > 0 && Pointers.Finger(0).phase == TouchStage.Down)
            {
                source.Play();
                playedInFrame = FrameClock.frame;
            }
        }
    }

    [Fact]
    public void Sources_started_in_one_frame_start_on_that_frames_first_sample()
    {
        // Each voice is heard in one channel, so a single captured pair shows whether both began
        // on the same sample: (0.5, 0.5) at the start, not (0.5, 0).
        var left = Source(Stereo("l", 4800, i => 0.5f, i => 0), name: "left");
        var right = Source(Stereo("r", 4800, i => 0, i => 0.5f), name: "right");
        var touched = Source(Mono("t", 4800, i => 0.25f), name: "touched");
        var player = new Node("player").Attach<PlayOnTouch>();
        player.source = touched;
        host.Step(3);

        left.Play();
        right.Play();
        Assert.True(left.isPlaying); // the order is visible before the mixer has it
        host.Step();
        // After a step `host.Frame` already counts the next frame, so the one just mixed is `Frame
        // - 1`.
        var (start, length) = Capture.FrameRange(host.Frame - 1);
        Assert.Equal(800, length);
        Assert.Equal(0f, Capture[start - 1].left);
        Assert.Equal((0.5f, 0.5f), Capture[start]);

        // Touch to sound: played in frame N's update, heard from frame N's first sample.
        host.Step(2);
        // The stopped voices get two steps to fade out, because the search for the touched sound
        // begins a whole frame, 800 samples, before its expected start and would find any
        // leftover.
        left.Stop(); right.Stop();
        host.Step(2);
        host.TouchDown(0, new Vector2(10, 10));
        host.Step(2);
        var (touchStart, _) = Capture.FrameRange(player.playedInFrame);
        Assert.Equal(touchStart, Capture.FirstAbove(touchStart - 800));
        Assert.Equal(0.25f, Capture[touchStart].left, 6);
    }

    [Fact]
    public void Uneven_frames_carry_their_remainder_so_the_sample_count_follows_game_time()
    {
        // In samples these are 830.4, 800, 1598.4 and 244.8. Dropping the fractions would lose 1.6
        // samples each round of four, 80 over the 200 steps, which the exact comparison with the
        // clock would show.
        double[] lengths = [0.0173, 1 / 60.0, 0.0333, 0.0051];
        for (int i = 0; i < 200; i++) host.StepTime(lengths[i % lengths.Length]);
        // The mixer has been given the samples up to now, but the limiter still holds the last
        // `LatencyFrames` of them, so the capture is short by that many.
        Assert.Equal((long)Math.Round(host.Runtime.Time.timeAsDouble * 48000), Capture.Length + AudioMixer.LatencyFrames);
        var (start, length) = Capture.FrameRange(host.Frame - 1);
        Assert.Equal(Capture.Length + AudioMixer.LatencyFrames, start + length);
    }

    [Fact]
    public void A_loop_restarts_on_the_exact_sample_and_its_position_reads_back_wrapped()
    {
        // A single tick at frame 0 of a 1000-frame loop marks each restart. With 800 samples a
        // step, the restarts at 1000, 2000 and 3000 fall inside steps and not on their edges.
        var s = Source(Mono("tick", 1000, i => i == 0 ? 0.5f : 0f), loop: true);
        s.Play();
        host.Step(10);
        long first = Capture.FrameRange(0).start;
        Assert.Equal(0f, Capture[first].left); // the first play fades in (see below); every restart is exact
        for (int k = 1; k < 7; k++)
        {
            Assert.Equal(0.5f, Capture[first + k * 1000].left);
            Assert.Equal(0f, Capture[first + k * 1000 + 1].left);
        }
        // Ten steps play 8000 frames, eight whole loops, so the position reads 0 and not 8000.
        Assert.Equal((int)((10 * 800) % 1000), s.positionFrames);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_loops_first_play_fades_in_over_sixty_four_frames_and_a_one_shot_keeps_its_attack(bool loop)
    {
        // The bed is past its own fade after three steps and gives a steady 0.1 under the second
        // sound, whose start then shows as the rise to 0.6.
        var bed = Source(Mono("bed", 48000, i => 0.1f), loop: true, name: "bed");
        bed.Play();
        host.Step(3);
        var s = Source(Mono("loud", 4800, i => 0.5f), loop: loop);
        s.Play();
        host.Step();
        var (start, _) = Capture.FrameRange(host.Frame - 1);
        if (!loop)
        {
            Assert.Equal(0.6f, Capture[start].left, 5);
            return;
        }
        // A rise of 0.5 spread over 64 frames is about 0.0078 a sample. The first comparison is
        // with the bed's level, so a start at full volume fails at frame 0.
        float last = 0.1f;
        for (int i = 0; i < AudioMixer.CutFadeFrames; i++)
        {
            float now = Capture[start + i].left;
            Assert.True(now - last <= 0.5f / AudioMixer.CutFadeFrames + 1e-4f, $"jumps {now - last:F4} at frame {i}");
            last = now;
        }
        Assert.Equal(0.6f, Capture[start + AudioMixer.CutFadeFrames].left, 5);
    }

    [Fact]
    public void Setting_the_time_while_playing_jumps_there_exactly()
    {
        const int frames = 96000;
        // Ramp gives each clip frame its own value, about 0.26 for frame 50000, so a captured
        // sample tells which position it came from.
        var s = Source(Mono("ramp", frames, i => Ramp(i, frames)));
        s.Play();
        host.Step(5);
        Assert.Equal(4000, s.positionFrames);
        s.positionFrames = 50000;
        Assert.Equal(50000, s.positionFrames); // seen at once
        host.Step();
        var (start, _) = Capture.FrameRange(host.Frame - 1);
        Assert.Equal(50800, s.positionFrames);
        host.Step(); // the limiter's look-ahead holds back the end of the last frame
        // The jump fades in over one mixer block; from then on every sample is the clip's own.
        for (int k = AudioMixer.BlockFrames; k < 800; k++) Assert.Equal(Ramp(50000 + k, frames), Capture[start + k].left);
        Assert.Equal(51600 / 48000f, s.time, 5);
    }

    [Fact]
    public void A_part_set_to_another_parts_position_stays_on_its_sample()
    {
        const int frames = 48000;
        // The same ramp plays in left and right, so once both voices sound, the channels are equal
        // just when the voices are on the same clip frame.
        var lead = Source(Stereo("lead", frames, i => Ramp(i, frames), i => 0), loop: true, name: "lead");
        var follower = Source(Stereo("follow", frames, i => 0, i => Ramp(i, frames)), loop: true, name: "follow");
        lead.Play();
        for (int i = 0; i < 37; i++) host.StepTime(i % 2 == 0 ? 0.0171 : 0.0157);
        // The position passes through seconds here and must come back as the same frame; being one
        // off would make the ramps differ by 0.5 / 48000.
        follower.time = lead.time;
        follower.Play();
        for (int i = 0; i < 200; i++) host.StepTime(i % 3 == 0 ? 0.0219 : 0.0143);
        // The follower starts in frame 37, so frame 40 lies past its fade-in. The frames from
        // there carry both voices over the end of their one-second loop three times.
        var (from, _) = Capture.FrameRange(40);
        for (long k = from; k < Capture.Length; k++)
        {
            var (l, r) = Capture[k];
            Assert.Equal(l, r);
        }
        Assert.Equal(lead.positionFrames, follower.positionFrames);
    }

    [Theory]
    [InlineData("stop")]
    [InlineData("destroy object")]
    [InlineData("destroy now")]
    [InlineData("new clip")]
    public void A_cut_sound_fades_out_within_its_frames_first_samples(string how)
    {
        // The tone moves at most 0.3 * 0.05 = 0.015 a sample and a 64-frame fade adds about 0.005,
        // so the 0.03 limit below passes a slope but catches a hard cut made away from a zero
        // crossing.
        var s = Source(Mono("hum", 48000, i => 0.3f * MathF.Sin(i * 0.05f)), loop: true);
        s.Play();
        host.Step(4);
        switch (how)
        {
            case "stop": s.Stop(); break;
            case "destroy object": EngineObject.Discard(s.node); break;
            case "destroy now": EngineObject.DiscardNow(s.node); break;
            case "new clip": s.clip = Mono("silent", 100, _ => 0f); break;
        }
        // Frames 0 to 3 are played, so the cut lands in frame 4. Three more steps give 2400
        // samples, enough for the fade, the 2000 silent ones checked and the limiter's delay.
        host.Step(3);
        Assert.False(s.isPlaying);
        var (start, _) = Capture.FrameRange(4);
        Assert.True(Capture.Peak(start - 64, 64) > 0.1f);
        Assert.Equal(0f, Capture.Peak(start + AudioMixer.CutFadeFrames, 2000));
        // The fade is a slope, not a step: no sample jumps more than the tone itself moves.
        for (long k = start; k < start + AudioMixer.CutFadeFrames; k++)
            Assert.True(MathF.Abs(Capture[k].left - Capture[k - 1].left) < 0.03f);
    }

    [Fact]
    public void Sixty_four_loud_sources_never_pass_the_ceiling_and_are_not_clipped_flat()
    {
        for (int v = 0; v < 64; v++)
        {
            float f = 0.01f + v * 0.0007f, phase = v;
            Source(Mono("loud" + v, 48000, i => 0.95f * MathF.Sin(i * f + phase)), loop: true).Play();
        }
        host.Step(60);
        // The ceiling is -1 dB, about 0.891, while 64 voices of 0.95 could add up to 60.8.
        float ceiling = MathF.Pow(10, -1 / 20f);
        int flat = 0;
        for (long k = 1; k < Capture.Length; k++)
        {
            var (l, r) = Capture[k];
            Assert.True(MathF.Abs(l) <= ceiling + 1e-6f && MathF.Abs(r) <= ceiling + 1e-6f);
            // A limiter may touch the ceiling at a peak; neighbouring samples both stuck there are
            // the mark of clipping, so such pairs are counted.
            if (MathF.Abs(l) >= ceiling - 1e-6f && MathF.Abs(Capture[k - 1].left) >= ceiling - 1e-6f) flat++;
        }
        Assert.True(flat < 3, $"{flat} clipped runs");
        Assert.True(host.Runtime.Audio.Mixer.TakeLimiterMinimumGain() < 0.2f);
        // This guards the other side: a limiter that turned the mix down too far would pass the
        // checks above.
        Assert.True(Capture.Peak(Capture.Length - 4800, 4800) > 0.8f);
    }

    [Fact]
    public void Steady_frames_and_mixer_callbacks_allocate_nothing()
    {
        using var quiet = new HeadlessHost(new HeadlessOptions()); // recording the mix included
        for (int v = 0; v < 64; v++)
        {
            var s = new Node("s" + v).Attach<SoundVoice>();
            s.clip = Mono("c" + v, 10000 + v * 37, i => 0.01f * MathF.Sin(i * 0.03f));
            s.loop = true;
            s.Play();
        }
        // Warm-up: code gets compiled and buffers grow here and in the hundred renders below,
        // before the counting starts.
        quiet.Step(30);
        var buffer = new float[AudioMixer.BlockFrames * 2];
        var mixer = quiet.Runtime.Audio.Mixer;
        for (int i = 0; i < 100; i++) mixer.Render(buffer);
        // The counter is per thread, so it works because this thread itself calls Render and Step.
        // Both totals are taken before the first assertion, which may allocate.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 2000; i++) mixer.Render(buffer);
        long perCallbacks = GC.GetAllocatedBytesForCurrentThread() - before;
        before = GC.GetAllocatedBytesForCurrentThread();
        quiet.Step(120);
        long perFrames = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, perCallbacks);
        Assert.Equal(0, perFrames);
        Assert.Equal(64, mixer.ActiveVoices);
    }

    [Fact]
    public void A_fault_inside_the_mix_gives_silence_for_that_callback_and_is_counted()
    {
        Source(Mono("tone", 48000, i => 0.2f), loop: true).Play();
        host.Step(2);
        var mixer = host.Runtime.Audio.Mixer;
        mixer.FailNextBlock = true;
        var buffer = new float[512];
        mixer.Render(buffer);
        Assert.All(buffer, x => Assert.Equal(0f, x));
        Assert.Equal(1, mixer.Faults);
        // The fault is used up by the first call and the voice is kept, so this call must bring
        // the tone back by its last sample.
        mixer.Render(buffer);
        Assert.Equal(0.2f, buffer[^1], 5);
    }

    [Fact]
    public void Positions_move_in_real_time_on_the_null_output()
    {
        using var live = new HeadlessHost(new HeadlessOptions { CaptureAudio = false });
        live.Runtime.Audio.SetOutput(new NullAudioOutput());
        var s = new Node("s").Attach<SoundVoice>();
        s.clip = Mono("long", 48000 * 10, i => 0.1f);
        s.Play();
        // The output's thread keeps its own time: on a busy machine it may be scheduled late for a
        // while, so the position must never run ahead of the wall clock, and must be seen close
        // behind it once the thread has caught up, not necessarily at one chosen moment.
        var watch = System.Diagnostics.Stopwatch.StartNew();
        bool caughtUp = false;
        double worstLead = double.NegativeInfinity, t = 0, real = 0;
        while (watch.ElapsedMilliseconds < 3000 && !(caughtUp && watch.ElapsedMilliseconds >= 300))
        {
            live.Step();
            // The position is read before the clock, so a pause between the two makes the lead
            // look smaller and cannot fail the test.
            t = s.time;
            real = watch.Elapsed.TotalSeconds;
            worstLead = Math.Max(worstLead, t - real);
            // Before 0.3 s a voice that never moved could count as close: at 0.05 s, position 0 is
            // within the 0.1 allowed.
            if (real >= 0.3 && t >= real - 0.1) caughtUp = true;
            Thread.Sleep(5);
        }
        Assert.True(s.isPlaying);
        Assert.True(worstLead <= 0.02, $"the position ran {worstLead * 1000:F0} ms ahead of real time");
        Assert.True(caughtUp, $"the position ({t:F3} s) never came within 100 ms of real time ({real:F3} s)");
        live.Runtime.Audio.SetOutput(new DiscardAudioOutput()); // stops the thread
    }

    [Fact]
    public void A_source_on_a_template_or_without_a_clip_is_silent_and_harmless()
    {
        var template = Node.CreateTemplate("t").Attach<SoundVoice>();
        template.clip = Mono("x", 10, _ => 1f);
        template.Play();
        Assert.False(template.isPlaying);
        var empty = new Node("e").Attach<SoundVoice>();
        empty.Play();
        empty.Stop();
        empty.time = 3;
        host.Step(2);
        Assert.False(empty.isPlaying);
        // -1 says that no captured sample rose above silence, not even from the template's
        // full-scale clip.
        Assert.Equal(-1, Capture.FirstAbove(0));
    }

    /// <summary>A real-time output that says its device went away.</summary>
    sealed class VanishingDevice : IAudioOutput
    {
        public bool Gone, Disposed;
        public string Description => "test device";
        public int BufferFrames => 256;
        public bool IsStepped => false;
        public bool IsLost => Gone;
        /// <summary>
        /// Asks the mixer for nothing, so the 2400 frames (50 ms) the test waits for have to come
        /// from the null output that replaces this device.
        /// </summary>
        public void Start(AudioMixer mixer) { }
        public void Submit(ReadOnlySpan<float> stereo, int frame) { }
        public void Dispose() => Disposed = true;
    }

    [Fact]
    public void A_lost_device_is_one_warning_and_sound_goes_on_on_the_null_output()
    {
        using var live = new HeadlessHost(new HeadlessOptions { CaptureAudio = false });
        var device = new VanishingDevice();
        live.Runtime.Audio.SetOutput(device);
        var s = new Node("s").Attach<SoundVoice>();
        s.clip = Mono("long", 48000 * 10, _ => 0.1f);
        s.loop = true;
        s.Play();
        live.Step();
        device.Gone = true;
        live.Step();
        Assert.True(device.Disposed);
        Assert.IsType<NullAudioOutput>(live.Runtime.Audio.Output);
        Assert.Single(live.Log.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("lost"));
        Assert.True(SpinWait.SpinUntil(() => { live.Step(); return s.positionFrames > 2400; }, 3000));
        Assert.True(s.isPlaying);
        live.Runtime.Audio.SetOutput(new DiscardAudioOutput());
    }

    [Fact]
    public void Orders_from_the_main_thread_never_trip_a_mixer_running_on_its_own_thread()
    {
        using var live = new HeadlessHost(new HeadlessOptions { CaptureAudio = false });
        live.Runtime.Audio.SetOutput(new NullAudioOutput());
        // Lengths run from 2000 to 11000 frames, and the times set below reach up to 0.2 s, or
        // 9600 frames, so an order may seek past the end of a clip.
        var clips = Enumerable.Range(0, 4).Select(c => Mono("c" + c, 2000 + 3000 * c, i => 0.05f * MathF.Sin(i * 0.1f))).ToArray();
        var sources = Enumerable.Range(0, 24).Select(i => new Node("s" + i).Attach<SoundVoice>()).ToList();
        var rng = new Rng(9);
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (watch.ElapsedMilliseconds < 400)
        {
            for (int k = 0; k < 40; k++)
            {
                var s = sources[rng.Range(0, sources.Count)];
                switch (rng.Range(0, 7))
                {
                    case 0: s.clip = clips[rng.Range(0, clips.Length)]; break;
                    case 1: s.Play(); break;
                    case 2: s.Stop(); break;
                    case 3: s.time = rng.Range(0f, 0.2f); break;
                    case 4: s.loop = !s.loop; break;
                    case 5: s.volume = rng.Value; break;
                    default:
                        // A discarded voice is replaced to keep the number at 24, and the
                        // discarded `s` is still read after the switch, which must not throw.
                        EngineObject.DiscardNow(s.node);
                        sources.Remove(s);
                        sources.Add(new Node("n").Attach<SoundVoice>());
                        break;
                }
                _ = s.isPlaying;
                _ = s.positionFrames;
            }
            live.Step();
            Thread.Sleep(1);
        }
        Assert.Equal(0, live.Runtime.Audio.Mixer.Faults);
        Assert.Equal(0, live.Runtime.Audio.PendingCommands);
        // Voices discarded during the run are no longer in this list, so the mixer reaching zero
        // active voices also shows that discarding ended them.
        foreach (var s in sources) s.Stop();
        Assert.True(SpinWait.SpinUntil(() => { live.Step(); return live.Runtime.Audio.Mixer.ActiveVoices == 0; }, 2000));
        Assert.DoesNotContain(sources, s => s.isPlaying);
        live.Runtime.Audio.SetOutput(new DiscardAudioOutput());
    }
}
