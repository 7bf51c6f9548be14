using System.Diagnostics.CodeAnalysis;
using Game.Core;
using Game.Main.Event;
using Game.Main.Model;
using Game.Main.View;
using Game.Manager;

namespace Game.Main.Controller
{
    /// <summary>A controller: an event table that binds its global events when it is made.</summary>
    public class BaseController : EventObject
    {
        /// <summary>
        /// This calls a virtual method, so an override of BindGlobalEvents runs before the derived
        /// constructor's body and must not rely on fields set there.
        /// </summary>
        public BaseController()
        {
            BindGlobalEvents();
        }

        protected virtual void BindGlobalEvents() { }
    }

    /// <summary>
    /// Owns the screens and every change between them. A change happens behind the loading cover:
    /// only once the cover hides everything are the old screen's sounds, pooled objects and bundles
    /// let go, so a child never sees a half-torn screen, and each screen starts from nothing, so
    /// memory does not creep up over a long session. Only one content view lives at a time; the
    /// menu's centred button is remembered here because the menu itself does not survive the visit.
    /// </summary>
    public class SceneController : BaseController
    {
        /// <summary>
        /// The values differ from the menu's button numbers: fireworks is button 5 but value 7,
        /// balloon is button 6 but value 5, and bubble is button 7 but value 6. One cannot be cast
        /// to the other.
        /// </summary>
        public enum ViewType
        {
            MAIN = 0,
            MUSIC = 1,
            INSTRUMENT = 2,
            SOUND = 3,
            MUSICAL_GROUP = 4,
            BALLOON = 5,
            BUBBLE = 6,
            FIREWORKS = 7,
            EGG = 8,
        }

        SceneModel model;
        // Each view exists only between its creation and its destruction, none otherwise; the
        // loading cover is made with the first change of screen.
        SplashView? splashView;
        MainView? mainView;
        int curMainViewBtnIndex;
        LoadingView? loadingView;
        BaseView? musicView, instrumentView, soundView, musicalGroupView, balloonView, bubbleView, fireworksView, eggView;
        CameraManager cameraManager;
        UIManager uiManager;
        ViewType viewType;
        object[]? viewParams;

        public SceneController()
        {
            curMainViewBtnIndex = 4;
            model = SceneModel.Instance;
            var rt = Plinkaboo.Engine.Core.Runtime.Require();
            model.SetScreenSize(rt.Screen.width / 100f, rt.Screen.height / 100f);
            cameraManager = CameraManager.Instance;
            uiManager = UIManager.Instance;
            ViewClips.PreloadSplash();
            splashView = new SplashView(this);
            splashView.Open();
        }

        // ---- what tests and tools may look at ----------------------------------------------------

        public int CurMainViewBtnIndex => curMainViewBtnIndex;
        public ViewType RequestedView => viewType;
        public LoadingView? LoadingView => loadingView;
        public SplashView? SplashView => splashView;
        public MainView? MainView => mainView;

        /// <summary>The content view that exists now (the menu or a play view), if any.</summary>
        public BaseView? ContentView => mainView ?? musicView ?? instrumentView ?? soundView ?? musicalGroupView ?? balloonView ?? bubbleView ?? fireworksView ?? eggView;

        /// <summary>Every content view that exists now; never more than one.</summary>
        public IEnumerable<BaseView> ContentViews =>
            new BaseView?[] { mainView, musicView, instrumentView, soundView, musicalGroupView, balloonView, bubbleView, fireworksView, eggView }.OfType<BaseView>();

        // ---- the protocol ---------------------------------------------------------------------------

        public void OpenView(ViewType viewType, object[]? viewParams)
        {
            EnsureLoadingView(); // a request that comes before the splash has ended still has its cover
            this.viewType = viewType;
            this.viewParams = viewParams;
            // The cover takes a second to fade in: the screen's files are read and its sounds
            // decoded meanwhile (a song takes 20-40 ms to decode, which its screen's set-up would
            // otherwise wait for in the frame it opens).
            AssetBundleManager.Instance.ReadAhead(PlayViews.TemplateOf(viewType).path);
            ViewClips.Preload(viewType);
            loadingView.IsAppear(true, 1);
            loadingView.Open();
        }

        public void OnSplashViewClose()
        {
            EnsureLoadingView();
            OpenView(ViewType.MAIN, null);
        }

        [MemberNotNull(nameof(loadingView))]
        void EnsureLoadingView()
        {
            if (loadingView != null) return;
            loadingView = new LoadingView(this);
            loadingView.Bind(ViewEvent.VIEW_OPEN, OnLoadingViewOpen);
            loadingView.Bind(GameEvent.LOADING_VIEW_APPEAR, OnLoadingViewAppear);
        }

        public void OnLoadingViewOpen(BaseEvent evt)
        {
            loadingView?.UnBind(ViewEvent.VIEW_OPEN, OnLoadingViewOpen);
            CloseAllView();
        }

        public void OnLoadingViewAppear(BaseEvent evt)
        {
            // The releases run while the cover is full and before the new view exists, so they do
            // not take away what that view loads. The clips for the new screen are preloaded after
            // the audio has been cleared.
            AudioManager.Instance.Clear();
            AudioManager.Instance.SetMusicVolume(1);
            ViewClips.Preload(viewType);
            GamePoolManager.Instance.ClearPerfabPool();
            AssetBundleManager.Instance.ClearAssets(true);
            // Must come before the switch: OC and OCMainView reuse a field that is not null, so
            // asking for the current screen again would not rebuild it.
            CloseAllView();
            switch (viewType)
            {
                case ViewType.MAIN: OCMainView(true); break;
                case ViewType.MUSIC: OCMusicView(true); break;
                case ViewType.INSTRUMENT: OCInstrumentView(true); break;
                case ViewType.SOUND: OCSoundView(true); break;
                case ViewType.MUSICAL_GROUP: OCMusicalGroupView(true); break;
                case ViewType.BALLOON: OCBalloonView(true); break;
                case ViewType.BUBBLE: OCBubbleView(true); break;
                case ViewType.FIREWORKS: OCFireworksView(true); break;
                case ViewType.EGG: OCEggView(true); break;
            }
        }

        public void OnViewOpen(BaseEvent evt)
        {
            loadingView?.CloseView();
            // The change's own sweep ran while the old screen still stood, so its pictures are still
            // uploaded; now that it is gone they go, straight through the engine, which leaves the
            // bundle manager's five-second rhythm of sweeps as it was.
            Plinkaboo.Engine.Core.Runtime.Current?.Assets.UnloadUnusedAssets();
        }

        /// <summary>
        /// A screen whose template cannot be read must not strand the child behind the cover: the
        /// cover, still up, announces itself again and the menu is opened behind it as usual. If the
        /// menu itself cannot be read there is nowhere else to go: the cover stays and tries the menu
        /// again at the next touch.
        /// </summary>
        public void OnViewLoadError(BaseEvent evt)
        {
            if (loadingView == null || loadingView.Appearing) return; // a newer request replaces this screen anyway
            if (evt.sender is MainView)
            {
                Trace.LogWarning("the menu could not be opened: trying again at the next touch");
                loadingView.ReappearOnTouch();
                return;
            }
            Trace.LogWarning($"{viewType} could not be opened: back to the menu");
            viewType = ViewType.MAIN;
            viewParams = null;
            loadingView.Reappear();
        }

        /// <summary>
        /// Passes false for isDestroy because the same cover, with its bindings, serves the next
        /// change.
        /// </summary>
        public void CloseLoadingView() => loadingView?.Close(false);

        /// <summary>
        /// Can be called with nothing open, since closing a missing view does nothing. The splash
        /// is created only in the constructor, so once destroyed here it does not return.
        /// </summary>
        public void CloseAllView()
        {
            if (splashView != null)
            {
                splashView.Destroy();
                splashView = null;
            }
            OCMainView(false);
            OCMusicView(false);
            OCBubbleView(false);
            OCBalloonView(false);
            OCFireworksView(false);
            OCEggView(false);
            OCSoundView(false);
            OCInstrumentView(false);
            OCMusicalGroupView(false);
        }

        /// <summary>
        /// MainView calls this from its Destroy, which CloseAllView triggers, so the number is up
        /// to date before OCMainView(true) reads it.
        /// </summary>
        public void SetMainViewBtnIndex(int index) => curMainViewBtnIndex = index;

        // ---- opening and closing each view -------------------------------------------------------

        public void OCMainView(bool val)
        {
            if (val)
            {
                if (mainView == null)
                {
                    mainView = new MainView(this);
                    mainView.Bind(ViewEvent.VIEW_OPEN, OnViewOpen);
                    mainView.Bind(ViewEvent.VIEW_LOAD_ERROR, OnViewLoadError);
                }
                mainView.SetInitBtnIndex(curMainViewBtnIndex);
                mainView.Open();
            }
            else if (mainView != null)
            {
                mainView.Destroy();
                mainView = null;
            }
        }

        public void OCMusicView(bool val) => OC(ref musicView, val, () => PlayViews.Create(ViewType.MUSIC, this));
        public void OCInstrumentView(bool val) => OC(ref instrumentView, val, () => PlayViews.Create(ViewType.INSTRUMENT, this));
        public void OCSoundView(bool val) => OC(ref soundView, val, () => PlayViews.Create(ViewType.SOUND, this));
        public void OCMusicalGroupView(bool val) => OC(ref musicalGroupView, val, () => PlayViews.Create(ViewType.MUSICAL_GROUP, this));
        public void OCBalloonView(bool val) => OC(ref balloonView, val, () => PlayViews.Create(ViewType.BALLOON, this));
        public void OCBubbleView(bool val) => OC(ref bubbleView, val, () => PlayViews.Create(ViewType.BUBBLE, this));
        public void OCFireworksView(bool val) => OC(ref fireworksView, val, () => PlayViews.Create(ViewType.FIREWORKS, this));
        public void OCEggView(bool val) => OC(ref eggView, val, () => PlayViews.Create(ViewType.EGG, this));

        void OC(ref BaseView? field, bool val, Func<BaseView> create)
        {
            if (val)
            {
                if (field == null)
                {
                    field = create();
                    field.Bind(ViewEvent.VIEW_OPEN, OnViewOpen);
                    field.Bind(ViewEvent.VIEW_LOAD_ERROR, OnViewLoadError);
                }
                field.Open();
            }
            else if (field != null)
            {
                field.Destroy();
                field = null;
            }
        }
    }
}
