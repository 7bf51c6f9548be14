/*
 * Sets up the balloon scene and turns finger events into calls on the balloons. OnLoaded clones
 * one template into three BalloonObjects, which then live outside this class's control except for
 * touch. In each Update, UpdateTouch clears the touch marks, lets TouchPipeline call TouchDown,
 * TouchMove and TouchUp, and then has each balloon react through UpdateState. A balloon remembers
 * its finger in touchFingerId, while touchEvtDatas remembers per finger whether the press began on
 * the UI. Destroy discards the balloons and the background.
 */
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
    /// Balloons: three deflated balloons rest along the bottom; a held finger inflates one that
    /// follows it; released early it flies off in loops and bursts, held full it wobbles and, once
    /// released, drifts away; a tap on a full balloon bursts it. Each comes back home, in a new
    /// colour, a second after it is gone.
    /// </summary>
    public class BalloonView : CommonView, ITouchView
    {
        public sealed class TouchEventData
        {
            public int index;
            public bool isTouchUI;
            public Vector2 touchPoint;

            public TouchEventData(int index) => this.index = index;
        }

        const string balloonName = "Balloon";
        const string efcExplodeName = "EfcExplode";
        /// <summary>
        /// Highest finger id accepted. It must stay one below the length of touchEvtDatas, since
        /// the id is used directly as the index.
        /// </summary>
        const int FINGER_BOUND = 11;

        readonly SceneController clr;
        // None until OnLoaded (a view destroyed while loading has none), and a part the template lacks for good.
        ViewLogic? logic;
        Placement? bg;
        /// <summary>
        /// Home positions, one balloon for each entry. The depths differ so that resting balloons
        /// have a fixed order, and all lie behind the depths of -1 and nearer that a grab hands
        /// out.
        /// </summary>
        readonly Vector3[] balloonPoints =
        {
            new(-3.078f, -3.13f, -0.1f),
            new(0.109f, -3.13f, -0.2f),
            new(3.285f, -3.13f, -0.3f),
        };
        readonly List<BalloonObject> balloons = new();
        public float curBallonZ = -1;

        bool canTouch;
        TouchPoint touch;
        readonly TouchEventData[] touchEvtDatas = new TouchEventData[12];
        RayHit hit;
        /// <summary>
        /// Reused by every press, so that picking needs no new array; entries past the returned
        /// count may be left from an earlier press.
        /// </summary>
        readonly RayHit[] hits = new RayHit[16];

        public BalloonView(SceneController clr) : base("prefabs/ui/balloonview", UIManager.Instance.uiLayer)
        {
            this.clr = clr;
            viewName = "BalloonView";
            for (int i = 0; i < touchEvtDatas.Length; i++) touchEvtDatas[i] = new TouchEventData(i);
        }

        public bool CanTouch => canTouch;
        public IReadOnlyList<BalloonObject> Balloons => balloons;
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

        /// <summary>
        /// The holder is hidden, so whatever should be seen has to leave it or be switched on: the
        /// background is detached, and each copy is set live. Without a template the scene simply
        /// has no balloons, while a failed copy throws.
        /// </summary>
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
            var template = GetChild("Prefabs/" + balloonName);
            if (template == null || !template) return;
            foreach (var point in balloonPoints)
            {
                var copy = EngineObject.Clone(template.node) ?? throw CopyFailed(template);
                copy.SetLive(true);
                var balloon = copy.Attach<BalloonObject>();
                balloon.Init(this, point, efcExplodeName);
                balloons.Add(balloon);
            }
        }

        /// <summary>
        /// Registers the pool under the same name that InitGame gave each balloon for its burst;
        /// the two must match.
        /// </summary>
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

        /// <summary>
        /// The order matters. Marks are cleared first so that just the fingers reported in this
        /// frame set them again, and UpdateState runs last so that it sees the finished result.
        /// Clearing after the dispatch would make each held balloon look released.
        /// </summary>
        void UpdateTouch()
        {
            foreach (var b in balloons) b.isTouched = false;
            TouchPipeline.Dispatch(this);
            foreach (var b in balloons) b.UpdateState();
        }

        public void TouchDown(TouchPoint touch)
        {
            this.touch = touch;
            if (touch.fingerId > FINGER_BOUND) return;
            var data = touchEvtDatas[touch.fingerId];
            data.touchPoint = TouchPipeline.ScenePosition(touch);
            if (TouchPipeline.IsOverUI(touch))
            {
                // Remembered until this finger's next press, so its later moves and release are
                // ignored even when it slides off the UI onto a balloon.
                data.isTouchUI = true;
                return;
            }
            data.isTouchUI = false;
            int n = TouchPipeline.Pick(data.touchPoint, hits);
            for (int i = 0; i < n; i++)
            {
                hit = hits[i];
                // Skips dead shapes; the first live one decides the press, even if it is no
                // balloon.
                if (!hit.shape) continue;
                var balloon = hit.shape.node.Get<BalloonObject>();
                if (balloon != null)
                {
                    balloon.SetTouchId(touch.fingerId);
                    // Set at the press already, because the balloon starts to follow touchPoint
                    // before any move has been reported.
                    balloon.touchPoint = new Vector3(data.touchPoint, 0);
                }
                break; // only one balloon is considered per touch
            }
        }

        public void TouchMove(TouchPoint touch)
        {
            this.touch = touch;
            if (touch.fingerId > FINGER_BOUND) return;
            var data = touchEvtDatas[touch.fingerId];
            data.touchPoint = TouchPipeline.ScenePosition(touch);
            if (data.isTouchUI) return;
            foreach (var b in balloons)
            {
                if (b.touchFingerId != touch.fingerId) continue;
                // Renews the hold for this frame; without it UpdateState would treat the balloon
                // as let go.
                b.isTouched = true;
                b.touchPoint = new Vector3(data.touchPoint, 0);
                break;
            }
        }

        public void TouchUp(TouchPoint touch)
        {
            this.touch = touch;
            if (touch.fingerId > FINGER_BOUND) return;
            if (touchEvtDatas[touch.fingerId].isTouchUI) return;
            foreach (var b in balloons)
            {
                if (b.touchFingerId != touch.fingerId) continue;
                // Merely drops the finger. UpdateState, later in the same frame, sees -1 and
                // chooses between flying off and drifting.
                b.touchFingerId = -1;
                break;
            }
        }

        /// <summary>The depth for the next balloon grabbed: each one nearer than the last.</summary>
        internal float TakeBalloonZ()
        {
            float z = curBallonZ;
            curBallonZ -= 1e-5f;
            // Steps of 0.00001 from -1 to -2 allow about 100,000 grabs before the depth starts
            // over. A float still tells such steps apart in this range, where its spacing is about
            // 0.00000012.
            if (curBallonZ < -2) curBallonZ = -1;
            return z;
        }

        public void OnBtnBackClick(UiEvent evt)
        {
            canTouch = false;
            AudioManager.Instance.PlaySound("sound_touch", 0);
            clr.OpenView(ViewType.MAIN, null);
        }

        /// <summary>
        /// Balloons and background are discarded separately, the background because InitGame
        /// detached it from the view. The checks allow for objects that are already gone, and for a
        /// view destroyed before OnLoaded, when the list is empty and bg is null.
        /// </summary>
        public override void Destroy()
        {
            base.Destroy();
            foreach (var b in balloons)
                if (b && b.node) EngineObject.DiscardNow(b.node);
            balloons.Clear();
            if (bg != null && bg) EngineObject.Discard(bg.node);
        }
    }
}
