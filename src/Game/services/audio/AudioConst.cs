/*
 * Gives callers compile-time names for the clips they ask AudioManager to play. AudioManager puts
 * "Audio/" in front of the name to load the clip, so TOUCH is looked up as "Audio/sound_touch",
 * and a value that matches no clip gives silence and one logged error.
 */
namespace Game.Const
{
    /// <summary>Names of the clips in the built-in sound store. CHICK and FIREWORKS_EXPLODE are prefixes: a number is appended.</summary>
    public static class AudioConst
    {
        /// <summary>
        /// PlayMusic compares this text with the playing clip's own name to let the same music run
        /// on, so the two must match exactly.
        /// </summary>
        public const string MUSIC_MAIN_VIEW = "music_main_view";
        public const string MUSIC_MUSIC_1 = "music_music_1";
        public const string MUSIC_MUSIC_2 = "music_music_2";
        public const string MUSIC_MUSIC_3 = "music_music_3";
        public const string MUSIC_MUSIC_4 = "music_music_4";
        public const string MUSIC_MUSIC_5 = "music_music_5";
        public const string MUSIC_MUSIC_6 = "music_music_6";

        public const string TOUCH = "sound_touch";
        public const string EGG_BREAK = "sound_egg_break";
        public const string EGG_CREATE = "sound_egg_create";
        /// <summary>
        /// With 3 appended the load path becomes "Audio/sound_chick_3".
        /// </summary>
        public const string CHICK = "sound_chick_";
        public const string HEN = "sound_hen";
        public const string BUBBLE = "sound_bubble";
        public const string BUBBLE_BREAK = "sound_bubble_break";
        public const string DUCK = "sound_duck";
        public const string BALLOON_ADD = "sound_balloon_add";
        public const string BALLOON_FULL = "sound_balloon_full";
        public const string BALLOON_FLY = "sound_balloon_fly";
        public const string BALLOON_EXPLODE = "sound_balloon_explode";
        public const string FIREWORKS_FIRE = "sound_fireworks_fire";
        public const string FIREWORKS_EXPLODE = "sound_fireworks_explode_";
    }
}
