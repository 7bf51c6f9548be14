namespace Game.Main.Event
{
    /// <summary>Names of game-wide events. Several are declared for content that never fires them.</summary>
    public static class GameEvent
    {
        /// <summary>
        /// These names are const, so the compiler copies them into the code that uses them and they
        /// can serve as case labels; the static readonly names below are read at run time and
        /// cannot.
        /// </summary>
        public const string START_GAME = "game.start_game";
        public const string PARSE_CONFIG = "game.parse_config";
        public const string RESOURCE_LOADED = "game.resource_loaded";
        public const string ACTIVE_EVT = "game.active_evt";
        public const string STOP_EVT = "game.stop_evt";
        public const string REMOVE_ITEM = "game.remove_item";
        public const string CREATE_ITEM = "game.create_item";
        public const string CHANGE_ITEM = "game.change_item";
        public const string HIDE_SHOW_ITEM = "game.hide_show_item";
        public const string CHANGE_ITEM_SCALE = "game.change_item_scale";
        public const string CHANGE_ITEM_ROTATION = "game.change_item_rotation";
        public const string CHANGE_ITEM_COLOR = "game.change_item_color";
        public const string SHAKE_ITEM = "game.shake_item";
        public const string EVENT_END = "game.event_end";
        public const string CAMERA_POS_CHANGED = "game.camera_pos_change";
        public const string CHANGE_LIGHT = "game.change_light";
        public const string FIRE_ITEM = "game.fire_item";
        public const string SHOW_RAIN = "game.show_rain";
        public const string UPDATE_ORIGAMI_DATA = "game.update_origami_data";
        public const string TRIGGER_ITEM_EVT = "game.trigger_item_evt";
        public const string LOADING_VIEW_APPEAR = "game.loading_view_appear";
    }

    /// <summary>Names of the events loaders and the bundle manager fire on themselves.</summary>
    public static class LoadEvent
    {
        /// <summary>
        /// Each loader has its own event table, so all can share this name. AssetBundleManager
        /// fires it when its start routine ends, even if it fired load.load_error for the manifest
        /// before.
        /// </summary>
        public static readonly string LOAD_COMPLETE = "load.load_complete";
        public static readonly string LOAD_ERROR = "load.load_error";
    }

    /// <summary>Names of view events.</summary>
    public static class ViewEvent
    {
        public static readonly string VIEW_OPEN = "view.open";
        public static readonly string CLOSE = "view.close";
        /// <summary>A view's template could not be read or set up; the view stays unloaded and may be opened again.</summary>
        public static readonly string VIEW_LOAD_ERROR = "view.load_error";
        public static readonly string MODELA_SELECTED = "view.modela_selected";
        public static readonly string MODELB_SELECTED = "view.modelb_selected";
        public static readonly string MODELC_SELECTED = "view.modelc_selected";
        public static readonly string SETTING_VIEW_OPEN = "view.setting_view_open";
        public static readonly string SETTING_VIEW_CLOSE = "view.setting_view_close";
        public static readonly string LEVEL_INFO_VIEW_CLOSE = "view.level_info_view_close";
    }
}
