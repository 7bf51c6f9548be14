namespace Game.Const
{
    /// <summary>Prefixes of bundle names by kind of content.</summary>
    public static class PathConst
    {
        public static readonly string UI = "assets/ui/";
        public static readonly string EFFECT = "assets/effect/";
        public static readonly string MODEL = "prefabs/model/";
        public static readonly string AUDIO = "prefabs/audio/";
        public static readonly string CONFIG = "prefabs/config/";
        public static readonly string PUZZLE = "prefabs/puzzle/";
        public static readonly string DRAW = "prefabs/draw/";
        /// <summary>The folder of a memory-pairs game that this application does not have.</summary>
        public static readonly string MEMORY = "prefabs/memory/";
    }
}
