using System.Numerics;
using Game.Core;
using Game.Main.Controller;
using Game.Main.Model;
using Game.Main.View.Component;
using Game.Manager;
using Plinkaboo.Engine;
using static Game.Main.Controller.SceneController;

namespace Game.Main.View
{
    /// <summary>
    /// Bubbles: a bubble wand rests near the right edge over a pond and a duck swims to and fro.
    /// One finger drags the wand about and it blows a stream of coloured bubbles that drift the way
    /// it faces and slowly sink; a quick swipe turns it round; let go, it glides back down. A tap
    /// bursts a bubble; a tap on the duck makes it quack and turn.
    /// </summary>
    public class BubbleView : CommonView, ITouchView
    {
        public sealed class TouchEventData
        {
            public int index;
            public Vector2 touchPoint;
            public bool isTouchUI;

            public TouchEventData(int index) => this.index = index;
        }

        const string bubbleName = "Bubble";
        const string efcExplodeName = "EfcExplode";
        const int FINGER_BOUND = 11;
        /// <summary>Scene units per second of horizontal drag beyond which the wand turns round.</summary>
        const float TURN_SPEED = 40;

        readonly SceneController clr;
        // None until OnLoaded (a view destroyed while loading has none), and a part the template lacks for good.
        ViewLogic? logic;
        bool isTouchGun;
        int touchFingerId = -1;
        Placement? bg;
        Placement? duck;
        GunObject? gun;
        float lastTouchX;
        float moveSpeedX;

        bool canTouch;
        TouchPoint touch;
        readonly TouchEventData[] touchEvtDatas = new TouchEventData[12];
        RayHit hit;
        readonly RayHit[] hits = new RayHit[16];

        public BubbleView(SceneController clr) : base("prefabs/ui/bubbleview", UIManager.Instance.uiLayer)
        {
            this.clr = clr;
            viewName = "BubbleView";
            for (int i = 0; i < touchEvtDatas.Length; i++) touchEvtDatas[i] = new TouchEventData(i);
        }

        public bool CanTouch => canTouch;
        public GunObject? Gun => gun;
        public DuckObject? Duck => duck != null && duck ? duck.node.Get<DuckObject>() : null;
        public int TouchFingerId => touchFingerId;
        public float MoveSpeedX => moveSpeedX;
        public TouchEventData Record(int finger) => touchEvtDatas[finger];

        public override void OnLoaded()
        {
            base.OnLoaded();
            logic = AttachLogic();
            InitGame();
            InitEffect();
            ListenToBackButton(OnBtnBackClick);
            canTouch = true;
        }

        void InitGame()
        {
            // The templates stay hidden in their holder, so that the template bubble can never be
            // seen or touched; only its pooled copies fly.
            var prefabs = GetChild("Prefabs");
            if (prefabs != null && prefabs) prefabs.node.SetLive(false);
            bg = GetChild("Prefabs/BG");
            if (bg != null && bg)
            {
                bg.AttachTo(null, true);
                bg.position = new Vector3(0, 0, 4);
            }
            duck = GetChild("Prefabs/Duck");
            if (duck != null && duck) duck.node.Attach<DuckObject>().Init(new Vector3(0, -1.9f, 1));
            float half = SceneModel.Instance.halfSceneWidth;
            var gunTrans = GetChild("Prefabs/Gun");
            if (gunTrans != null && gunTrans)
            {
                gun = gunTrans.node.Attach<GunObject>();
                gun.Init(new Vector3(5.4f, -3.75f, 0), bubbleName, efcExplodeName, -half, half);
            }
            var bubble = GetChild("Prefabs/" + bubbleName);
            if (bubble != null && bubble)
            {
                bubble.node.Attach<BubbleObject>();
                GamePoolManager.Instance.InitPrefabPool(bubbleName, bubble, 1, 120, 100, 10);
            }
        }

        void InitEffect()
        {
            var efc = GetChild("Effects/" + efcExplodeName);
            if (efc != null && efc) GamePoolManager.Instance.InitPrefabPool(efcExplodeName, efc, 1, 120, 100, 10);
        }

        public override void Update()
        {
            base.Update();
            UpdateTouch();
        }

        void UpdateTouch()
        {
            isTouchGun = false;
            TouchPipeline.Dispatch(this);
            if (touchFingerId != -1 && !isTouchGun)
            {
                touchFingerId = -1;
                if (gun != null && gun) gun.IsTouch(false);
            }
        }

        public void TouchDown(TouchPoint touch)
        {
            this.touch = touch;
            if (touch.fingerId > FINGER_BOUND) return;
            var data = touchEvtDatas[touch.fingerId];
            data.touchPoint = TouchPipeline.ScenePosition(touch);
            if (TouchPipeline.IsOverUI(touch))
            {
                data.isTouchUI = true;
                return;
            }
            data.isTouchUI = false;
            int n = TouchPipeline.Pick(data.touchPoint, hits);
            for (int i = 0; i < n; i++)
            {
                hit = hits[i];
                if (!hit.shape) continue;
                var obj = hit.shape.node;
                if (gun != null && gun && hit.shape.placement == gun.placement)
                {
                    if (touchFingerId == -1 || touchFingerId == touch.fingerId)
                    {
                        isTouchGun = true;
                        touchFingerId = touch.fingerId;
                    }
                    // Another finger on a held wand only blows once more; it never takes the wand.
                    gun.IsTouch(true);
                    lastTouchX = gun.placement.position.X;
                }
                else if (obj.name.Contains(bubbleName))
                {
                    obj.Get<BubbleObject>()?.Explode();
                }
                else if (obj.name.Contains("Duck"))
                {
                    var d = obj.Get<DuckObject>();
                    if (d != null) d.SetDir(!d.isMoveRight);
                    AudioManager.Instance.PlaySound("sound_duck", 0);
                }
                break;
            }
        }

        public void TouchMove(TouchPoint touch)
        {
            this.touch = touch;
            if (touch.fingerId > FINGER_BOUND || touch.fingerId != touchFingerId) return;
            var data = touchEvtDatas[touch.fingerId];
            data.touchPoint = TouchPipeline.ScenePosition(touch);
            if (data.isTouchUI) return;
            isTouchGun = true;
            if (gun == null || !gun) return;
            float dt = FrameClock.frameSeconds;
            var t = gun.placement;
            var p = t.position;
            var xy = Vector2.Lerp(new Vector2(p.X, p.Y), data.touchPoint, Math.Clamp(dt * 8, 0, 1));
            t.position = new Vector3(xy, p.Z);
            gun.UpdateTouchTime();
            // A frame of no time moves nothing and says nothing about the speed: the facing stays.
            if (dt > 0)
            {
                moveSpeedX = (lastTouchX - xy.X) / dt;
                if (moveSpeedX > TURN_SPEED) gun.SetFacing(false);
                else if (moveSpeedX < -TURN_SPEED) gun.SetFacing(true);
            }
            lastTouchX = xy.X;
        }

        public void TouchUp(TouchPoint touch) { }

        public void OnBtnBackClick(UiEvent evt)
        {
            canTouch = false;
            AudioManager.Instance.PlaySound("sound_touch", 0);
            clr.OpenView(ViewType.MAIN, null);
        }

        public override void Destroy()
        {
            base.Destroy();
            if (gun != null && gun && gun.node) EngineObject.DiscardNow(gun.node);
            if (bg != null && bg) EngineObject.Discard(bg.node);
            if (duck != null && duck) EngineObject.Discard(duck.node);
        }
    }
}
