namespace Game.Const
{
    /// <summary>Scene layers. Touch hit tests look at <see cref="TOUCH_ITEM"/> only (mask 256).</summary>
    public static class LayerConst
    {
        public const int DEFAULT = 0;
        public const int UI = 5;
        public const int TOUCH_ITEM = 8;
    }

    /// <summary>Names of the sprite shaders; the renderer maps them to its blend modes.</summary>
    public static class ShaderConst
    {
        public const string Lit = "Sprites/Lit";
        public const string FILL = "Sprites/FillLit";
        public const string WATER = "Sprites/WaterLit";
        public const string WATER_FILL = "Sprites/WaterFillLit";
    }

    /// <summary>Depths along the camera axis.</summary>
    public static class ZAxisConst
    {
        public const float FOR_LAYER = 0.0f;
        public const float SCENE_LAYER = 10.0f;
        public const float MID_LAYER_1 = 11.0f;
        public const float MID_LAYER_2 = 12.0f;
        public const float MID_LAYER_3 = 13.0f;
        public const float MID_LAYER_4 = 14.0f;
        public const float DIS_LAYER = 15.0f;
        public const int SELECT_ITEM = -5;
        public const int STORAGE_BOX = -4;
        public const int WHEEL = -4;
    }
}
