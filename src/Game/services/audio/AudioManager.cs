using System.Diagnostics.CodeAnalysis;
using Plinkaboo.Engine;

namespace Game.Manager
{
    /// <summary>One output channel of the audio manager: a source on the main camera's object.</summary>
    public class AudioPlayer
    {
        /// <summary>None for a player handed out with no camera to put a channel on.</summary>
        public SoundVoice? source;
        /// <summary>Priority of the sound it was last given.</summary>
        public int priority;
        /// <summary>For a borrowed channel: whether a caller holds it.</summary>
        public bool inUse;
    }

    /// <summary>
    /// Plays every sound by clip name: one looping music channel, a ring of short-sound channels
    /// for fire-and-forget effects (a sound name repeated within 0.1 s plays once; a new sound
    /// takes the next channel that is free, stopped, or playing something of no higher priority),
    /// and channels a caller borrows and controls. Clips load on first use from the built-in store
    /// and stay cached until <see cref="Clear"/> at the next view change. A name with no clip is
    /// reported once and then ignored. Nothing here throws; stale or foreign players are ignored.
    /// Main thread only.
    /// </summary>
    public class AudioManager : Singleton<AudioManager>
    {
        public const int SOUNDS_PLAYER_NUM = 30;
        public const int AUDIO_PLAYER_NUM = 15;
        const float REPEAT_GUARD_SECONDS = 0.1f;

        internal string? musicName = "";
        internal readonly string pathName;
        internal readonly Dictionary<string, SoundClip?> clips;
        internal readonly Dictionary<string, float> playTimes;
        internal readonly List<AudioPlayer> audioSources;
        // None in a scene without a main camera: the manager then has no channels at all.
        internal readonly Camera? camera;
        internal readonly SoundVoice? musicPlayer;
        internal readonly AudioPlayer[] soundsPlayers = new AudioPlayer[0];
        internal int curSoundsPlayerIndex;

        const int CLIP_CAPACITY = 128;

        public AudioManager() : base("AudioManager")
        {
            pathName = "Audio/";
            // Sized for the busiest screen's clips up front, so a first play never grows a table
            // in the middle of play (clearing at a view change keeps the room).
            clips = new Dictionary<string, SoundClip?>(CLIP_CAPACITY, StringComparer.Ordinal);
            playTimes = new Dictionary<string, float>(CLIP_CAPACITY, StringComparer.Ordinal);
            audioSources = new List<AudioPlayer>();
            camera = Camera.Primary;
            if (camera == null) return;

            var host = camera.node;
            musicPlayer = host.Attach<SoundVoice>();
            musicPlayer.loop = true;
            soundsPlayers = new AudioPlayer[SOUNDS_PLAYER_NUM];
            for (int i = 0; i < SOUNDS_PLAYER_NUM; i++)
                soundsPlayers[i] = new AudioPlayer { source = host.Attach<SoundVoice>() };
        }

        /// <summary>The looping music channel, read-only for checks and tools (none without a main camera).</summary>
        public SoundVoice? MusicChannel => musicPlayer;

        /// <summary>The ring of short-sound channels in ring order, read-only for checks and tools.</summary>
        public IReadOnlyList<AudioPlayer> RingChannels => soundsPlayers;

        // ---- music ------------------------------------------------------------------------------

        /// <summary>Loops <paramref name="name"/> on the music channel; the same music already playing goes on undisturbed.</summary>
        public void PlayMusic(string? name)
        {
            musicName = name;
            if (name == null || !HasMusicChannel) return;
            var current = musicPlayer.clip;
            if (current != null && current.name == musicName)
            {
                if (!musicPlayer.isPlaying) musicPlayer.Play();
                return;
            }
            LoadAudioClip(name);
            StartPlayMusic(clips[name]);
        }

        [MemberNotNullWhen(true, nameof(musicPlayer))]
        bool HasMusicChannel => musicPlayer != null && EngineObject.IsAlive(musicPlayer);

        void StartPlayMusic(SoundClip? clip)
        {
            if (clip == null || !HasMusicChannel) return;
            if (!ReferenceEquals(clip, musicPlayer.clip)) musicPlayer.clip = clip;
            musicPlayer.Play();
        }

        public void StopMusic()
        {
            if (HasMusicChannel) musicPlayer.Stop();
        }

        /// <summary>Music gain 0–1.</summary>
        public void SetMusicVolume(float val)
        {
            if (HasMusicChannel) musicPlayer.volume = val;
        }

        // ---- short sounds -----------------------------------------------------------------------

        /// <summary>Plays <paramref name="name"/> once on the ring of short-sound channels.</summary>
        public void PlaySound(string? name, int priority)
        {
            name = name?.Trim();
            if (string.IsNullOrEmpty(name)) return;
            float now = FrameClock.seconds;
            if (playTimes.TryGetValue(name, out float last) && now - last <= REPEAT_GUARD_SECONDS) return;
            playTimes[name] = now;
            LoadAudioClip(name);
            StartPlaySound(clips[name], priority);
        }

        void StartPlaySound(SoundClip? clip, int priority)
        {
            if (clip == null || soundsPlayers.Length == 0) return;
            int index = curSoundsPlayerIndex;
            for (int i = 0; i < SOUNDS_PLAYER_NUM; i++)
            {
                index = (index + 1) % SOUNDS_PLAYER_NUM;
                var player = soundsPlayers[index];
                var source = player.source;
                if (source == null || !EngineObject.IsAlive(source)) continue;
                if (source.clip == null || !source.isPlaying || player.priority <= priority)
                {
                    curSoundsPlayerIndex = index;
                    source.clip = clip;
                    source.loop = false;
                    player.priority = priority;
                    source.Play();
                    return;
                }
            }
            // Every channel holds a more important sound: this one is dropped.
        }

        // ---- clips ------------------------------------------------------------------------------

        /// <summary>Loads and caches a clip by name; a name with no clip is cached as none and reported once.</summary>
        public void LoadAudioClip(string? name)
        {
            if (name == null || clips.ContainsKey(name)) return;
            var clip = BuiltInSounds.Load(pathName + name) as SoundClip;
            clips[name] = clip;
            if (clip == null) EngineLog.Error("无法找到该音频文件：" + name);
        }

        // ---- borrowed channels ------------------------------------------------------------------

        /// <summary>A channel for the caller to keep: the first idle one, or a new one.</summary>
        public AudioPlayer CreateAudioPlayer()
        {
            foreach (var p in audioSources)
            {
                if (!p.inUse)
                {
                    p.inUse = true;
                    return p;
                }
            }
            if (camera == null || !EngineObject.IsAlive(camera.node))
                return new AudioPlayer { inUse = true }; // a player with nothing behind it: every call on it is ignored
            var player = new AudioPlayer { source = camera.node.Attach<SoundVoice>(), inUse = true };
            audioSources.Add(player);
            return player;
        }

        /// <summary>Plays <paramref name="name"/> on a borrowed channel, looping when asked.</summary>
        public void PlayAudio(string? name, bool isLoop, AudioPlayer? player)
        {
            name = name?.Trim();
            if (string.IsNullOrEmpty(name)) return;
            LoadAudioClip(name);
            StartPlayAudio(clips[name], isLoop, player);
        }

        void StartPlayAudio(SoundClip? clip, bool isLoop, AudioPlayer? player)
        {
            if (clip == null || !IsHeld(player, out var source) || !player.inUse) return;
            source.clip = clip;
            source.loop = isLoop;
            source.Play();
        }

        public void StopAudio(AudioPlayer? player)
        {
            if (IsHeld(player, out var source)) source.Stop();
        }

        /// <summary>Gives a borrowed channel back; beyond <see cref="AUDIO_PLAYER_NUM"/> idle ones it is destroyed.</summary>
        public void RemoveAudio(AudioPlayer? player)
        {
            if (!IsHeld(player, out var source)) return;
            player.inUse = false;
            source.clip = null;
            if (audioSources.Count > AUDIO_PLAYER_NUM)
            {
                audioSources.Remove(player);
                EngineObject.Discard(source);
            }
        }

        /// <summary>One of ours whose source still exists.</summary>
        bool IsHeld([NotNullWhen(true)] AudioPlayer? player, [NotNullWhen(true)] out SoundVoice? source)
        {
            source = player?.source;
            return player != null && source != null && EngineObject.IsAlive(source) && audioSources.Contains(player);
        }

        // ---- view change ------------------------------------------------------------------------

        /// <summary>
        /// Silences every channel, forgets the cached clips and destroys the borrowed channels.
        /// The repeat guard's times, the last music name, the ring position and the music volume stay.
        /// </summary>
        public void Clear()
        {
            if (HasMusicChannel) musicPlayer.clip = null;
            foreach (var p in soundsPlayers)
                if (p.source != null && EngineObject.IsAlive(p.source)) p.source.clip = null;
            clips.Clear();
            for (int i = audioSources.Count - 1; i >= 0; i--)
            {
                var source = audioSources[i].source;
                if (source != null && EngineObject.IsAlive(source))
                {
                    source.clip = null;
                    EngineObject.Discard(source);
                }
                audioSources.RemoveAt(i);
            }
            audioSources.Clear();
        }
    }
}
