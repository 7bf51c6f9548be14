using Game.Core;
using Game.Main.Controller;
using Plinkaboo.Engine;
using static Game.Main.Controller.SceneController;

namespace Game.Main.View
{
    /// <summary>Creates the play view of a type. Activities not built yet get a plain play screen.</summary>
    public static class PlayViews
    {
        public static BaseView Create(ViewType type, SceneController clr) => type switch
        {
            ViewType.MUSIC => new MusicView(clr),
            ViewType.BALLOON => new BalloonView(clr),
            ViewType.INSTRUMENT => new InstrumentView(clr),
            ViewType.MUSICAL_GROUP => new MusicalGroupView(clr),
            ViewType.EGG => new EggView(clr),
            ViewType.BUBBLE => new BubbleView(clr),
            ViewType.FIREWORKS => new FireworksView(clr),
            ViewType.SOUND => new SoundView(clr),
            _ => new PlainPlayView(type, clr),
        };

        /// <summary>The template path and view name of each play view.</summary>
        public static (string path, string name) TemplateOf(ViewType type) => type switch
        {
            ViewType.MUSIC => ("prefabs/ui/musicview", "MusicView"),
            ViewType.INSTRUMENT => ("prefabs/ui/instrumentview", "InstrumentView"),
            ViewType.SOUND => ("prefabs/ui/soundview", "SoundView"),
            ViewType.MUSICAL_GROUP => ("prefabs/ui/musicalgroupview", "MusicalGroupView"),
            ViewType.BALLOON => ("prefabs/ui/balloonview", "BalloonView"),
            ViewType.BUBBLE => ("prefabs/ui/bubbleview", "BubbleView"),
            ViewType.FIREWORKS => ("prefabs/ui/fireworksview", "FireworksView"),
            ViewType.EGG => ("prefabs/ui/eggview", "EggView"),
            _ => ("prefabs/ui/mainview", "MainView"),
        };
    }

    /// <summary>
    /// A play screen that has only its background and its back button, for an activity whose own
    /// screen is still to come: every change of screen and the way back to the menu work for it.
    /// </summary>
    public class PlainPlayView : CommonView
    {
        readonly SceneController clr;
        public readonly ViewType type;

        public PlainPlayView(ViewType type, SceneController clr) : base(PlayViews.TemplateOf(type).path, Manager.UIManager.Instance.uiLayer)
        {
            this.clr = clr;
            this.type = type;
            viewName = PlayViews.TemplateOf(type).name;
        }

        public override void OnLoaded()
        {
            base.OnLoaded();
            ListenToBackButton(OnBtnBackClick);
        }

        public void OnBtnBackClick(UiEvent evt)
        {
            Manager.AudioManager.Instance.PlaySound("sound_touch", 0);
            clr.OpenView(ViewType.MAIN, null);
        }
    }
}
