/*
 * Drives the audio manager inside a running headless application and checks its three kinds of
 * channel: one for music, a fixed ring for short sounds, and channels that callers borrow and
 * return. Tests call the manager, step frames so the mixer advances, then read the manager's own
 * state, the log and the captured samples. One 60 Hz frame is 800 samples at 48 kHz, which the
 * sample counts below rely on. Clips and play times are cached by name, so tests use distinct
 * names or let time pass between repeats.
 */
using Game.Manager;
using Plinkaboo.Engine;

namespace Plinkaboo.Game.Tests;

/// <summary>
/// The audio manager in the running application (headless host, mix captured). Most cases use
/// the shipped store; the channel-ring cases use a store of their own with many long clips.
/// </summary>
public sealed class AudioManagerTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so each one gets its own host here
    /// and Dispose ends it afterwards.
    /// </summary>
    readonly GameHost game = new();
    /// <summary>
    /// Read through the singleton on each use rather than stored, so it follows the instance that
    /// is current.
    /// </summary>
    AudioManager Audio => AudioManager.Instance;
    AudioCapture Capture => game.Host.Audio.Required();

    public void Dispose() => game.Dispose();

    /// <summary>Swaps in a store of <paramref name="count"/> two-second clips named "long_0"… (before anything is loaded from it).</summary>
    void UseLongClips(int count)
    {
        string path = Path.Combine(game.ContentDir, "long.pak");
        // 96000 samples at 48 kHz make two seconds. The clips all share this one quiet array and
        // differ only in name, which is enough to tell which channel plays what.
        var samples = Enumerable.Range(0, 96000).Select(i => 0.01f * MathF.Sin(i * 0.02f)).ToArray();
        AudioPack.Write(path, Enumerable.Range(0, count).Select(i => ($"long_{i}", samples, 1, new byte[32])));
        game.Runtime.Audio.SetClipStore(new AudioClipStore(path));
    }

    /// <summary>
    /// Compares the whole message, so a name with an extra space counts as a different one.
    /// </summary>
    int ErrorsAbout(string name) => game.Log.Lines.Count(l => l.Level == LogLevel.Error && l.Message == "无法找到该音频文件：" + name);

    [Fact]
    public void The_manager_puts_its_channels_on_the_main_camera()
    {
        var cam = game.Host.Find("Main Camera").Required();
        var sources = cam.GetAll<SoundVoice>();
        // One voice for music plus the ring. The order matters as well: music comes first, then
        // the ring channels in index order.
        Assert.Equal(1 + AudioManager.SOUNDS_PLAYER_NUM, sources.Count);
        Assert.Same(Audio.musicPlayer, sources[0]);
        Assert.True(Audio.musicPlayer.Required().loop);
        Assert.Equal(sources.Skip(1), Audio.soundsPlayers.Select(p => p.source));
    }

    [Fact]
    public void A_sound_repeated_within_a_tenth_of_a_second_plays_once_and_the_guard_keeps_the_first_time()
    {
        Audio.PlaySound("sound_touch", 0);
        int frame = game.Host.Frame;
        // The index moves on before a channel is chosen, so the first sound lands on channel 1 and
        // channel 0 is reached only after a full turn. An index that stays put means the call was
        // ignored.
        Assert.Equal(1, Audio.curSoundsPlayerIndex);
        game.Host.StepTime(0.05);
        Audio.PlaySound("sound_touch", 0); // 0.05 s after: ignored, and the first time stays
        Assert.Equal(1, Audio.curSoundsPlayerIndex);
        game.Host.StepTime(0.04);
        Audio.PlaySound(" sound_touch\t", 0); // 0.09 s after the first, same name once trimmed: ignored
        Assert.Equal(1, Audio.curSoundsPlayerIndex);
        game.Host.StepTime(0.06);
        Audio.PlaySound("sound_touch", 0); // 0.15 s after the first: plays
        Assert.Equal(2, Audio.curSoundsPlayerIndex);
        game.Step();

        // The search starts one frame early, so a sound that came too soon would be caught too.
        // The 48 samples allowed after the frame's start are one millisecond.
        var (start, _) = Capture.FrameRange(frame);
        // Heard from the start of its frame's samples (the tap's own onset ramp is a few samples).
        Assert.InRange(Capture.FirstAbove(start - 800), start, start + 48);
        // The second accepted play took the next channel but reused the loaded clip, so the cache
        // holds a single entry.
        Assert.Same(Audio.soundsPlayers[1].source.Required().clip, Audio.soundsPlayers[2].source.Required().clip);
        Assert.Single(Audio.clips);
    }

    [Fact]
    public void Sounds_fill_the_ring_in_turn_and_the_thirty_first_cuts_off_the_oldest()
    {
        UseLongClips(31);
        // Each name is new, so the repeat guard does not swallow any. Thirty frames last half a
        // second and the clips two, so the first is still sounding when the last one starts.
        for (int i = 0; i < 30; i++)
        {
            Audio.PlaySound($"long_{i}", 0);
            game.Step();
        }
        // Thirty plays starting from index 0 go through 1 to 29 and wrap to 0, so long_0 sits on
        // channel 1 and long_29 on channel 0.
        Assert.Equal(0, Audio.curSoundsPlayerIndex);
        Assert.Equal("long_0", Audio.soundsPlayers[1].source.Required().clip.Required().name);
        Assert.Equal("long_29", Audio.soundsPlayers[0].source.Required().clip.Required().name);
        Assert.All(Audio.soundsPlayers, p => Assert.True(p.source.Required().isPlaying));

        Audio.PlaySound("long_30", 0);
        Assert.Equal(1, Audio.curSoundsPlayerIndex);
        Assert.Equal("long_30", Audio.soundsPlayers[1].source.Required().clip.Required().name);
    }

    [Fact]
    public void A_sound_of_lower_priority_passes_over_channels_busy_with_higher_ones_or_is_dropped()
    {
        UseLongClips(32);
        // Clip i lands on channel i + 1, so long_1, the only one with priority 0, is on channel 2.
        for (int i = 0; i < 30; i++) Audio.PlaySound($"long_{i}", i == 1 ? 0 : 5);
        game.Step();
        // The search begins at channel 1, skips it because 5 outranks 1, and takes channel 2,
        // whose sound has priority 0.
        Audio.PlaySound("long_30", 1); // every channel but the second holds priority 5
        Assert.Equal(2, Audio.curSoundsPlayerIndex);
        Assert.Equal("long_30", Audio.soundsPlayers[2].source.Required().clip.Required().name);
        // Channel 2 now holds priority 1 and the rest 5, so priority 0 finds no place. The index
        // stays at 2, as a dropped sound does not advance the ring.
        Audio.PlaySound("long_31", 0); // nothing is free, stopped or as unimportant: dropped
        Assert.Equal(2, Audio.curSoundsPlayerIndex);
        Assert.DoesNotContain(Audio.soundsPlayers, p => p.source.Required().clip?.name == "long_31");
    }

    [Fact]
    public void A_missing_clip_is_reported_once_and_plays_nothing_until_the_cache_is_cleared()
    {
        Audio.PlaySound("sound_nothing", 0);
        // Waits past the tenth-of-a-second guard, so the second call reaches the clip lookup
        // instead of being ignored as a repeat.
        game.Host.StepTime(0.2);
        Audio.PlaySound("sound_nothing", 0);
        var player = Audio.CreateAudioPlayer();
        // Borrowed channels and music look clips up in the same cache, where the miss is kept as a
        // null entry, so neither reports it again.
        Audio.PlayAudio("sound_nothing", true, player);
        Audio.PlayMusic("sound_nothing");
        Assert.Equal(1, ErrorsAbout("sound_nothing"));
        Assert.True(Audio.clips.ContainsKey("sound_nothing"));
        Assert.Null(Audio.clips["sound_nothing"]);
        Assert.Equal(0, Audio.curSoundsPlayerIndex);
        Assert.False(player.source.Required().isPlaying);

        // Clearing drops the null entry, so the next play looks the clip up afresh and logs a
        // second error.
        Audio.Clear();
        game.Host.StepTime(0.2);
        Audio.PlaySound("sound_nothing", 0);
        Assert.Equal(2, ErrorsAbout("sound_nothing"));
    }

    [Fact]
    public void Music_loops_is_not_restarted_by_asking_again_and_resumes_when_stopped()
    {
        Audio.PlayMusic(AudioConstNames.Menu);
        game.Step(30);
        var music = Audio.musicPlayer.Required();
        var clip = music.clip;
        Assert.True(music.isPlaying);
        Assert.True(Capture.Peak(Capture.Length - 4800, 4800) > 0.01f);
        int before = music.positionFrames;
        Audio.PlayMusic(AudioConstNames.Menu);
        game.Step();
        // Exactly one frame of progress shows that the second request left the playing music
        // alone; a restart would have put the position back near zero.
        Assert.Equal(before + 800, music.positionFrames);

        Audio.StopMusic();
        game.Step();
        Assert.False(music.isPlaying);
        Audio.PlayMusic(AudioConstNames.Menu);
        Assert.True(music.isPlaying);
        Assert.Same(clip, music.clip);
        Assert.Equal(AudioConstNames.Menu, Audio.musicName);

        Audio.SetMusicVolume(0.25f);
        Assert.Equal(0.25f, music.volume);

        // The name is taken as given for music: with a space it is another (missing) clip.
        Audio.PlayMusic(" " + AudioConstNames.Menu);
        // The failed lookup is logged, and the music channel keeps the clip it already had.
        Assert.Equal(1, ErrorsAbout(" " + AudioConstNames.Menu));
        Assert.Same(clip, music.clip);
    }

    static class AudioConstNames
    {
        public const string Menu = global::Game.Const.AudioConst.MUSIC_MAIN_VIEW;
    }

    [Fact]
    public void Borrowed_channels_loop_stop_and_come_back_and_at_most_fifteen_idle_ones_are_kept()
    {
        var a = Audio.CreateAudioPlayer();
        var b = Audio.CreateAudioPlayer();
        Assert.NotSame(a, b);
        Audio.PlayAudio("  sound_bug_point_1 ", true, a);
        game.Step(60); // longer than the clip: it loops
        Assert.True(a.source.Required().isPlaying && a.source.Required().loop);
        Assert.Equal("sound_bug_point_1", a.source.clip.Required().name);
        Audio.StopAudio(a);
        game.Step();
        Assert.False(a.source.isPlaying);
        // Returning a channel empties it and marks it free but keeps it in the pool, which is why
        // the next request gets the same object back.
        Audio.RemoveAudio(a);
        Assert.False(a.inUse);
        Assert.Null(a.source.clip);
        Assert.Same(a, Audio.CreateAudioPlayer());

        var more = Enumerable.Range(0, 14).Select(_ => Audio.CreateAudioPlayer()).ToList(); // 16 in all
        Assert.Equal(16, Audio.audioSources.Count);
        // The pool holds 16 when b comes back, one over the limit, so b is destroyed. It is the
        // only idle one at that moment, so lent channels count towards the fifteen too.
        Audio.RemoveAudio(b);
        game.Step();
        Assert.Equal(15, Audio.audioSources.Count);
        Assert.False(EngineObject.IsAlive(b.source));
        Audio.RemoveAudio(a);
        // With the pool already down to 15, these returns destroy nothing and the channels all
        // stay as idle ones.
        foreach (var p in more) Audio.RemoveAudio(p);
        game.Step();
        Assert.Equal(15, Audio.audioSources.Count);
        Assert.All(Audio.audioSources, p => Assert.True(EngineObject.IsAlive(p.source) && !p.inUse));
    }

    [Fact]
    public void Clear_silences_everything_destroys_borrowed_channels_and_keeps_guard_music_name_and_ring_position()
    {
        Audio.PlayMusic(AudioConstNames.Menu);
        Audio.SetMusicVolume(0.5f);
        Audio.PlaySound("sound_touch", 0);
        var held = Audio.CreateAudioPlayer();
        Audio.PlayAudio("sound_bug_point_2", true, held);
        game.Step(5);

        // By now a music, a ring and a borrowed channel have all been given something to play, so
        // one call has to deal with each kind.
        Audio.Clear();
        game.Step(3);
        Assert.Null(Audio.musicPlayer.Required().clip);
        Assert.All(Audio.soundsPlayers, p => Assert.Null(p.source.Required().clip));
        Assert.Empty(Audio.clips);
        Assert.Empty(Audio.audioSources);
        Assert.False(EngineObject.IsAlive(held.source));
        // The last 800 samples are the latest frame, and the peak has to be exactly zero, with no
        // tail of a fade left.
        Assert.Equal(0f, Capture.Peak(Capture.Length - 800, 800));
        // What survives a clear: the music name, the ring position left by the one sound played,
        // and the volume set before.
        Assert.Equal((AudioConstNames.Menu, 1, 0.5f), (Audio.musicName, Audio.curSoundsPlayerIndex, Audio.musicPlayer.volume));
        Assert.True(Audio.playTimes.ContainsKey("sound_touch"));

        // The player borrowed before is stale now: every call on it is ignored.
        Audio.PlayAudio("sound_bug_point_2", false, held);
        Audio.StopAudio(held);
        Audio.RemoveAudio(held);
        Audio.PlayAudio("sound_touch", false, null);
        Audio.StopAudio(null);
        Audio.RemoveAudio(new AudioPlayer());
        Audio.PlaySound(null, 0);
        Audio.PlaySound("   ", 0);
        Audio.PlayMusic(null);
        game.Step(2);
        Assert.Equal(0f, Capture.Peak(Capture.Length - 800, 800));
        Assert.DoesNotContain(game.Log.Lines, l => l.Level == LogLevel.Error);
    }

    [Fact]
    public void Without_a_main_camera_the_manager_has_no_channels_and_ignores_every_call()
    {
        // The field above has already started an application with a camera. Resetting drops its
        // singletons, so that Instance builds a new manager against the bare host created next.
        Singletons.ResetAll();
        using var bare = new Plinkaboo.Engine.Headless.HeadlessHost();
        var audio = AudioManager.Instance;
        Assert.Null(audio.musicPlayer);
        audio.PlayMusic("music_main_view");
        audio.SetMusicVolume(0.3f);
        audio.StopMusic();
        audio.PlaySound("sound_touch", 0);
        // Whatever this returns without a camera is handed on to the calls below, which have to
        // accept it.
        var p = audio.CreateAudioPlayer();
        audio.PlayAudio("sound_touch", true, p);
        audio.StopAudio(p);
        audio.RemoveAudio(p);
        audio.Clear();
        bare.Step(2);
        // A result of -1 means that no sample rose above zero in the whole capture.
        Assert.Equal(-1, bare.Audio.Required().FirstAbove(0));
    }
}
