using System.Numerics;
using Game.Core;
using Game.Main.Controller;
using Game.Main.View.Component;
using Game.Manager;
using Plinkaboo.Engine;
using static Game.Main.Controller.SceneController;

namespace Game.Main.View
{
    /// <summary>
    /// The hen and her eggs: wherever a finger goes down, the hen gets up clucking and runs after
    /// it; when it lifts she sits and lays an egg there. Each egg wobbles, cracks and lets out a
    /// chick that walks off the screen. One finger at a time leads the hen.
    /// </summary>
    public class EggView : CommonView, ITouchView
    {
        public sealed class TouchEventData
        {
            public int index;
            public Vector2 touchPoint;

            public TouchEventData(int index) => this.index = index;
        }

        const string henName = "Hen";
        const string eggName = "Egg";
        const string chickName = "Chick";
        const int FINGER_BOUND = 11;
        /// <summary>Share of the distance to the finger that the running hen keeps after a 60th of a second.</summary>
        const float FOLLOW_KEEP_PER_60TH = 1f - 16f / 60f;

        readonly SceneController clr;
        // None until OnLoaded (a view destroyed while loading has none), and a part the template lacks for good.
        ViewLogic? logic;
        bool isTouched;
        int clrFingerId = -1;
        HenObject? hen;
        Placement? bg;

        bool canTouch;
        TouchPoint touch;
        readonly TouchEventData[] touchEvtDatas = new TouchEventData[12];

        public EggView(SceneController clr) : base("prefabs/ui/eggview", UIManager.Instance.uiLayer)
        {
            this.clr = clr;
            viewName = "EggView";
            for (int i = 0; i < touchEvtDatas.Length; i++) touchEvtDatas[i] = new TouchEventData(i);
        }

        public bool CanTouch => canTouch;
        public HenObject? Hen => hen;
        public int LeadingFinger => clrFingerId;
        public TouchEventData Record(int finger) => touchEvtDatas[finger];

        public override void OnLoaded()
        {
            base.OnLoaded();
            logic = AttachLogic();
            InitGame();
            ListenToBackButton(OnBtnBackClick);
            canTouch = true;
        }

        void InitGame()
        {
            var prefabs = GetChild("Prefabs");
            if (prefabs != null && prefabs) prefabs.node.SetLive(false);
            bg = GetChild("Prefabs/BG");
            if (bg != null && bg)
            {
                bg.AttachTo(null, true);
                bg.position = new Vector3(0, 0, 4);
            }
            var henObj = GetChild("Prefabs/" + henName);
            if (henObj != null && henObj)
            {
                henObj.AttachTo(null, true);
                henObj.localScale = Vector3.One;
                henObj.node.SetLive(true);
                hen = henObj.node.Attach<HenObject>();
                hen.Init();
            }
            var egg = GetChild("Prefabs/" + eggName);
            if (egg != null && egg)
            {
                egg.node.Attach<EggObject>();
                GamePoolManager.Instance.InitPrefabPool(eggName, egg, 1, 999, 10, 10);
            }
            var chick = GetChild("Prefabs/" + chickName);
            if (chick != null && chick)
            {
                chick.node.Attach<ChickObject>();
                GamePoolManager.Instance.InitPrefabPool(chickName, chick, 1, 999, 10, 10);
            }
        }

        /// <summary>Nothing: the yard has no effects of its own.</summary>
        void InitEffect() { }

        public override void Update()
        {
            base.Update();
            UpdateTouch();
        }

        void UpdateTouch()
        {
            isTouched = false;
            TouchPipeline.Dispatch(this);
            if (clrFingerId == -1 || hen == null) return;
            var p = hen.placement.position;
            if (isTouched)
            {
                var to = touchEvtDatas[clrFingerId].touchPoint;
                var next = Vector2.Lerp(new Vector2(p.X, p.Y), to, FollowFactor(FrameClock.frameSeconds));
                hen.SetXY(next.X, next.Y);
                hen.SetState(HenObject.State.Stand);
            }
            else
            {
                // The leading finger was not seen this frame: lifted (or taken by the system).
                clrFingerId = -1;
                hen.SetState(HenObject.State.Sit);
                var copy = GamePoolManager.Instance.Spawn(eggName);
                var egg = copy != null && copy ? copy.node.Get<EggObject>() : null;
                if (egg != null) egg.Init(new Vector2(p.X, p.Y + 0.02f), chickName);
                AudioManager.Instance.PlaySound("sound_egg_create", 0);
            }
        }

        // Closes 16/60 of the distance per 60th of a second, compounded for other frame lengths,
        // so the hen keeps the same pace at any frame rate and never overshoots after a long frame.
        static float FollowFactor(float dt) => dt <= 0 ? 0 : 1f - MathF.Pow(FOLLOW_KEEP_PER_60TH, dt * 60f);

        public void TouchDown(TouchPoint touch)
        {
            this.touch = touch;
            if (touch.fingerId > FINGER_BOUND || touch.fingerId < 0 || clrFingerId != -1) return;
            if (TouchPipeline.IsOverUI(touch)) return;
            clrFingerId = touch.fingerId;
            isTouched = true;
            touchEvtDatas[touch.fingerId].touchPoint = TouchPipeline.ScenePosition(touch);
        }

        public void TouchMove(TouchPoint touch)
        {
            this.touch = touch;
            if (touch.fingerId > FINGER_BOUND || touch.fingerId != clrFingerId) return;
            isTouched = true;
            touchEvtDatas[touch.fingerId].touchPoint = TouchPipeline.ScenePosition(touch);
        }

        /// <summary>Nothing: the leading finger is let go when it is no longer seen.</summary>
        public void TouchUp(TouchPoint touch)
        {
            this.touch = touch;
        }

        public void OnBtnBackClick(UiEvent evt)
        {
            canTouch = false;
            AudioManager.Instance.PlaySound("sound_touch", 0);
            clr.OpenView(ViewType.MAIN, null);
        }

        public override void Destroy()
        {
            base.Destroy();
            if (hen != null && hen && hen.node) EngineObject.Discard(hen.node);
            if (bg != null && bg) EngineObject.Discard(bg.node);
        }
    }
}
