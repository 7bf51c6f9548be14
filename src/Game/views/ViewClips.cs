using Plinkaboo.Engine;
using static Game.Main.Controller.SceneController;

namespace Game.Main.View
{
    /// <summary>
    /// The clips each screen plays, decoded ahead while the screen loads, so that the first touch
    /// on it never waits for a decode.
    /// </summary>
    public static class ViewClips
    {
        // The menu music is in every set: it is decoded once, during the splash, and kept, since
        // the child comes back to the menu again and again.
        static readonly string[] Splash = { "sound_bug_point_1", "sound_bug_point_2", "sound_bug_point_3", "sound_bug_point_4", "sound_touch", "music_main_view" };
        static readonly string[] Menu = { "music_main_view", "sound_touch" };
        static readonly string[] Balloon = { "sound_touch", "sound_balloon_add", "sound_balloon_full", "sound_balloon_fly", "sound_balloon_explode", "music_main_view" };
        static readonly string[] Band = BandClips();
        static readonly string[] Egg = { "sound_touch", "sound_hen", "sound_egg_create", "sound_egg_break", "sound_chick_1", "sound_chick_2", "sound_chick_3", "music_main_view" };
        static readonly string[] Bubble = { "sound_touch", "sound_bubble", "sound_bubble_break", "sound_duck", "music_main_view" };
        static readonly string[] Fireworks = { "sound_touch", "sound_fireworks_fire", "sound_fireworks_explode_1", "sound_fireworks_explode_2", "music_main_view" };
        static readonly string[] Music = { "sound_touch", "music_music_1", "music_music_2", "music_music_3", "music_music_4", "music_music_5", "music_music_6", "music_main_view" };
        // The first set's sounds (the one selected on opening); the other sets decode on their first press, well under a millisecond each.
        static readonly string[] Sound = { "sound_touch", "music_main_view", "sound_1_1", "sound_1_2", "sound_1_3", "sound_1_4", "sound_1_5", "sound_1_6", "sound_1_7", "sound_1_8", "sound_1_9", "sound_1_10" };
        static readonly string[] Plain = { "sound_touch", "music_main_view" };
        static readonly string[] Instrument = Enumerable.Range(1, InstrumentView.INSTRUMENT_NUM)
            .SelectMany(n => Enumerable.Range(1, InstrumentView.KEY_NUM).Select(k => InstrumentView.SoundName(n, k))).Concat(Plain).ToArray();

        public static string[] Of(ViewType type) => type switch
        {
            ViewType.MAIN => Menu,
            ViewType.BALLOON => Balloon,
            ViewType.INSTRUMENT => Instrument,
            ViewType.MUSICAL_GROUP => Band,
            ViewType.EGG => Egg,
            ViewType.BUBBLE => Bubble,
            ViewType.FIREWORKS => Fireworks,
            ViewType.MUSIC => Music,
            ViewType.SOUND => Sound,
            _ => Plain,
        };

        static string[] BandClips()
        {
            var names = new string[MusicalGroupView.ITEM_NUM + 2];
            for (int n = 1; n <= MusicalGroupView.ITEM_NUM; n++) names[n - 1] = "music_mg_" + n;
            names[^2] = "sound_touch";
            names[^1] = "music_main_view";
            return names;
        }

        public static void PreloadSplash() => Preload(Splash);

        public static void Preload(ViewType type) => Preload(Of(type));

        static void Preload(string[] names) => Runtime.Current?.Audio.Clips?.Preload(names);
    }
}
