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
        Transform? bg;
        Transform? duck;
        GunObject? gun;
        float lastTouchX;
        float moveSpeedX;

        bool canTouch;
        Touch touch;
        readonly TouchEventData[] touchEvtDatas = new TouchEventData[12];
        RaycastHit2D hit;
        readonly RaycastHit2D[] hits = new RaycastHit2D[16];

        public BubbleView(SceneController clr) : base("prefabs/ui/bubbleview", UIManager.Instance.uiLayer)
        {
            this.clr = clr;
            viewName = "BubbleView";
            for (int i = 0; i < touchEvtDatas.Length; i++) touchEvtDatas[i] = new TouchEventData(i);
        }

        public bool CanTouch => canTouch;
        public GunObject? Gun => gun;
        public DuckObject? Duck => duck != null && duck ? duck.gameObject.GetComponent<DuckObject>() : null;
        public int TouchFingerId => touchFingerId;
        public float MoveSpeedX => moveSpeedX;
        public TouchEventData Record(int finger) => touchEvtDatas[finger];

        public override void OnLoaded()
        {
            base.OnLoaded();
            logic = Root.AddComponent<ViewLogic>();
            logic.SetView(this);
            InitGame();
            InitEffect();
            var back = GetChild("BtnBack");
            if (back != null && back) UIEventSystem.Get(back.gameObject)?.AddEventListener(EventTriggerType.PointerClick, OnBtnBackClick);
            canTouch = true;
        }

        void InitGame()
        {
            // The templates stay hidden in their holder, so that the template bubble can never be
            // seen or touched; only its pooled copies fly.
            var prefabs = GetChild("Prefabs");
            if (prefabs != null && prefabs) prefabs.gameObject.SetActive(false);
            bg = GetChild("Prefabs/BG");
            if (bg != null && bg)
            {
                bg.SetParent(null, true);
                bg.position = new Vector3(0, 0, 4);
            }
            duck = GetChild("Prefabs/Duck");
            if (duck != null && duck) duck.gameObject.AddComponent<DuckObject>().Init(new Vector3(0, -1.9f, 1));
            float half = SceneModel.Instance.halfSceneWidth;
            var gunTrans = GetChild("Prefabs/Gun");
            if (gunTrans != null && gunTrans)
            {
                gun = gunTrans.gameObject.AddComponent<GunObject>();
                gun.Init(new Vector3(5.4f, -3.75f, 0), bubbleName, efcExplodeName, -half, half);
            }
            var bubble = GetChild("Prefabs/" + bubbleName);
            if (bubble != null && bubble)
            {
                bubble.gameObject.AddComponent<BubbleObject>();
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

        public void TouchDown(Touch touch)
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
                if (!hit.collider) continue;
                var obj = hit.collider.gameObject;
                if (gun != null && gun && hit.collider.transform == gun.transform)
                {
                    if (touchFingerId == -1 || touchFingerId == touch.fingerId)
                    {
                        isTouchGun = true;
                        touchFingerId = touch.fingerId;
                    }
                    // Another finger on a held wand only blows once more; it never takes the wand.
                    gun.IsTouch(true);
                    lastTouchX = gun.transform.position.X;
                }
                else if (obj.name.Contains(bubbleName))
                {
                    obj.GetComponent<BubbleObject>()?.Explode();
                }
                else if (obj.name.Contains("Duck"))
                {
                    var d = obj.GetComponent<DuckObject>();
                    if (d != null) d.SetDir(!d.isMoveRight);
                    AudioManager.Instance.PlaySound("sound_duck", 0);
                }
                break;
            }
        }

        public void TouchMove(Touch touch)
        {
            this.touch = touch;
            if (touch.fingerId > FINGER_BOUND || touch.fingerId != touchFingerId) return;
            var data = touchEvtDatas[touch.fingerId];
            data.touchPoint = TouchPipeline.ScenePosition(touch);
            if (data.isTouchUI) return;
            isTouchGun = true;
            if (gun == null || !gun) return;
            float dt = Time.deltaTime;
            var t = gun.transform;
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

        public void TouchUp(Touch touch) { }

        public void OnBtnBackClick(BaseEventData evt)
        {
            canTouch = false;
            AudioManager.Instance.PlaySound("sound_touch", 0);
            clr.OpenView(ViewType.MAIN, null);
        }

        public override void Destroy()
        {
            base.Destroy();
            if (gun != null && gun && gun.gameObject) EngineObject.DestroyImmediate(gun.gameObject);
            if (bg != null && bg) EngineObject.Destroy(bg.gameObject);
            if (duck != null && duck) EngineObject.Destroy(duck.gameObject);
        }
    }
}
