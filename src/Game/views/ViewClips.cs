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
        static readonly string[] Plain = { "sound_touch", "music_main_view" };
        static readonly string[] Instrument = Enumerable.Range(1, InstrumentView.INSTRUMENT_NUM)
            .SelectMany(n => Enumerable.Range(1, InstrumentView.KEY_NUM).Select(k => InstrumentView.SoundName(n, k))).Concat(Plain).ToArray();

        public static string[] Of(ViewType type) => type switch
        {
            ViewType.MAIN => Menu,
            ViewType.BALLOON => Balloon,
            ViewType.INSTRUMENT => Instrument,
            _ => Plain,
        };

        public static void PreloadSplash() => Preload(Splash);

        public static void Preload(ViewType type) => Preload(Of(type));

        static void Preload(string[] names) => Runtime.Current?.Audio.Clips?.Preload(names);
    }
}
