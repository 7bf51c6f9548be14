using System.Numerics;
using Game.Core;
using Game.Main.Controller;
using Game.Main.Model;
using Game.Main.View.Component;
using Game.Manager;
using Game.Utils;
using Plinkaboo.Engine;
using static Game.Main.Controller.SceneController;

namespace Game.Main.View
{
    /// <summary>
    /// Fireworks: under a night sky with twinkling stars one finger draws a chain of coloured dots,
    /// one dot per cell of a fine grid, with no gaps however fast it moves. Lifted (or past 4000
    /// dots), the stroke becomes a firework: a glowing trail runs along it from the first dot to the
    /// last, eating the dots, and bursts at the end. Several fireworks fly at once.
    /// </summary>
    public class FireworksView : BaseView, ITouchView
    {
        public sealed class TouchEventData
        {
            public int index;
            public Vector2 touchPoint;
            public bool isTouch;
            public Color paintColor;
            public float pointZ;
            public Vector2 curUV, oldUV;
            public int lastPointX = -1, lastPointY = -1;
            /// <summary>Whether a dot was placed since <see cref="Reset"/>: every cell is real, (−1, −1) included, so no cell can mean "none".</summary>
            public bool hasLastPoint;
            /// <summary>The stroke's dots; none until its first dot is placed.</summary>
            public Queue<Placement>? points;
            internal Func<Queue<Placement>>? newQueue;

            public TouchEventData(int index) => this.index = index;

            /// <summary>A new, empty stroke. Its queue is taken when its first dot is placed, from those that finished fireworks gave back.</summary>
            public void Reset()
            {
                points = null;
                lastPointX = lastPointY = -1;
                hasLastPoint = false;
            }

            public void AddPoint(Placement point, int x, int y)
            {
                if (point == null) return;
                points ??= newQueue != null ? newQueue() : new Queue<Placement>();
                points.Enqueue(point);
                lastPointX = x;
                lastPointY = y;
                hasLastPoint = true;
            }
        }

        public const int fireworksNum = 5;
        public const string paintCircleName = "PaintCircle";
        public const string efcTrailName = "EfcTrail";
        public const string efcFireworksName = "EfcFireworks";
        /// <summary>The most dots a stroke holds before it is launched while the finger is still down.</summary>
        public const int MAX_STROKE_DOTS = 4000;
        /// <summary>Dots a trail eats per second.</summary>
        const float DOTS_PER_SECOND = 1200;
        const int FINGER_BOUND = 11;
        const int DRAWN_EVERY = 3;
        static readonly string[] burstNames = { efcFireworksName + 1, efcFireworksName + 2, efcFireworksName + 3, efcFireworksName + 4, efcFireworksName + 5 };
        static readonly int[] starCounts = { 4, 2, 5, 8, 10, 10 };

        readonly SceneController clr;
        // None until OnLoaded (a view destroyed while loading has none), and a part the template lacks for good.
        ViewLogic? logic;
        readonly float minDistance = 0.015f;
        int clrFingerId = -1;
        float curPointZ;
        Placement? bg;
        readonly List<FireworksData> fireworks = new();
        Placement? starsTrans;
        int x0, y0, x1, y1;
        int dx, dy, sx, sy, err, e2;
        int pixelCount;
        readonly int errVal = 10000;
        bool loopDraw;

        // Finished records and emptied dot queues, reused so that drawing and launching allocate nothing.
        readonly Stack<FireworksData> idleFireworks = new();
        readonly Stack<Queue<Placement>> idleQueues = new();

        bool canTouch;
        TouchPoint touch;
        readonly TouchEventData[] touchEvtDatas = new TouchEventData[12];

        public FireworksView(SceneController clr) : base("prefabs/ui/fireworksview", UIManager.Instance.uiLayer)
        {
            this.clr = clr;
            viewName = "FireworksView";
            Func<Queue<Placement>> take = TakeQueue;
            for (int i = 0; i < touchEvtDatas.Length; i++) touchEvtDatas[i] = new TouchEventData(i) { newQueue = take };
        }

        public bool CanTouch => canTouch;
        public int ClrFingerId => clrFingerId;
        public float CurPointZ => curPointZ;
        public IReadOnlyList<FireworksData> Fireworks => fireworks;
        public Placement? Stars => starsTrans;
        public TouchEventData Record(int finger) => touchEvtDatas[finger];
        public float MinDistance => minDistance;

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
            // The templates stay hidden in their holder; only their copies are seen.
            var prefabs = GetChild("Prefabs");
            if (prefabs != null && prefabs) prefabs.node.SetLive(false);
            var dot = GetChild("Prefabs/" + paintCircleName);
            if (dot != null && dot) GamePoolManager.Instance.InitPrefabPool(paintCircleName, dot, 1, 100000, 10000, 10);
            bg = GetChild("Prefabs/BG");
            if (bg != null && bg)
            {
                bg.AttachTo(null, true);
                bg.position = new Vector3(0, 0, 4);
            }
            starsTrans = new Node("Star").placement;
            float half = SceneModel.Instance.halfSceneWidth;
            for (int i = 0; i < starCounts.Length; i++)
            {
                var template = GetChild("Prefabs/Star" + (i + 1));
                if (template == null || !template) continue;
                for (int k = 0; k < starCounts[i]; k++)
                {
                    var copy = EngineObject.Clone(template.node) ?? throw CopyFailed(template);
                    copy.placement.AttachTo(starsTrans, true);
                    copy.placement.localScale = Vector3.One;
                    copy.SetLive(true);
                    copy.Attach<StarObject>().Init(-half, half, 2, 5.1f, 1);
                }
            }
        }

        void InitEffect()
        {
            var trail = GetChild("Effects/" + efcTrailName);
            if (trail != null && trail) GamePoolManager.Instance.InitPrefabPool(efcTrailName, trail, 1, 100, 5, 10);
            for (int i = 0; i < fireworksNum; i++)
            {
                var burst = GetChild("Effects/" + burstNames[i]);
                // A firework's burst can still be in the air when the next one of its kind goes off.
                if (burst != null && burst) GamePoolManager.Instance.InitPrefabPool(burstNames[i], burst, 1, 100, 20, 10, warmAmount: 2);
            }
        }

        public override void Update()
        {
            base.Update();
            UpdateTouch();
            if (fireworks.Count == 0) return;
            int n = Math.Max(1, (int)(FrameClock.frameSeconds * DOTS_PER_SECOND));
            for (int i = fireworks.Count - 1; i >= 0; i--)
            {
                var f = fireworks[i];
                if (!f.Dequeue(n)) continue;
                fireworks.RemoveAt(i);
                GiveBackQueue(f.points);
                f.points = null;
                idleFireworks.Push(f);
            }
        }

        void UpdateTouch()
        {
            foreach (var d in touchEvtDatas) d.isTouch = false;
            TouchPipeline.Dispatch(this);
            if (clrFingerId != -1 && !touchEvtDatas[clrFingerId].isTouch)
            {
                var data = touchEvtDatas[clrFingerId];
                LaunchStroke(data);
                data.points = null;
                clrFingerId = -1;
            }
        }

        public void TouchDown(TouchPoint touch)
        {
            this.touch = touch;
            if (touch.fingerId > FINGER_BOUND || clrFingerId != -1) return;
            if (TouchPipeline.IsOverUI(touch)) return;
            clrFingerId = touch.fingerId;
            var data = touchEvtDatas[touch.fingerId];
            data.isTouch = true;
            data.touchPoint = ScenePoint(touch);
            data.paintColor = ColorUtil.GetNoteColor();
            data.pointZ = curPointZ;
            data.Reset();
            PaintDown(data);
            // Each new stroke lies a little nearer the camera than the one before.
            curPointZ -= 1e-6f;
            if (curPointZ < -1) curPointZ = 0;
        }

        public void TouchMove(TouchPoint touch)
        {
            this.touch = touch;
            if (touch.fingerId > FINGER_BOUND || touch.fingerId != clrFingerId) return;
            var data = touchEvtDatas[touch.fingerId];
            data.isTouch = true;
            data.touchPoint = ScenePoint(touch);
            data.curUV = Cell(data.touchPoint);
            Paint(data);
            data.oldUV = data.curUV;
            if (data.points != null && data.points.Count > MAX_STROKE_DOTS)
            {
                // Launched while the finger is still down: it must be lifted to draw again.
                LaunchStroke(data);
                data.isTouch = false;
                data.Reset();
                clrFingerId = -1;
            }
        }

        public void TouchUp(TouchPoint touch) { }

        /// <summary>
        /// The touch in the scene, kept inside the visible sky: a finger that slides off the screen
        /// draws along its edge rather than somewhere no one can see.
        /// </summary>
        static Vector2 ScenePoint(TouchPoint touch)
        {
            var p = TouchPipeline.ScenePosition(touch);
            var m = SceneModel.Instance;
            return new Vector2(Math.Clamp(p.X, -m.halfSceneWidth, m.halfSceneWidth), Math.Clamp(p.Y, -m.halfSceneHeight, m.halfSceneHeight));
        }

        /// <summary>The grid cell of a scene point, each coordinate truncated toward zero.</summary>
        Vector2 Cell(Vector2 p) => new((int)(p.X / minDistance), (int)(p.Y / minDistance));

        void LaunchStroke(TouchEventData data)
        {
            var trail = GamePoolManager.Instance.Spawn(efcTrailName);
            // With every trail out, the pool hands back the oldest; the firework that had it flies on without one.
            if (trail != null)
                foreach (var f in fireworks)
                    if (f.efc == trail) f.efc = null;
            if (trail != null) TintTrail(trail, data.paintColor);
            string burst = burstNames[Rand.Range(1, fireworksNum + 1) - 1];
            FireworksData firework;
            if (idleFireworks.Count > 0)
            {
                firework = idleFireworks.Pop();
                firework.Launch(data.points, trail, burst);
            }
            else firework = new FireworksData(data.points, trail, burst);
            fireworks.Add(firework);
        }

        /// <summary>The trail's sparks take the colour of the line they run along, lightened so that they still glow.</summary>
        static void TintTrail(Placement trail, Color paint)
        {
            var sparks = trail.node.Get<ParticleSpray>();
            if (sparks != null) sparks.startColor = Color.Lerp(paint, Color.white, 0.35f);
        }

        public void PaintDown(TouchEventData data)
        {
            data.curUV = data.oldUV = Cell(data.touchPoint);
            Paint(data);
        }

        public void Paint(TouchEventData data)
        {
            var colour = ToColor32(data.paintColor);
            if (Vector2.Distance(data.curUV, data.oldUV) >= minDistance) DrawLine(data, data.oldUV, data.curUV, colour);
            else DrawCircle(data, (int)data.curUV.X, (int)data.curUV.Y, colour);
        }

        /// <summary>Every grid cell on the straight line from one cell to the other, both included (Bresenham).</summary>
        public void DrawLine(TouchEventData data, Vector2 start, Vector2 end, Color32 colour)
        {
            x0 = (int)start.X + errVal;
            y0 = (int)start.Y + errVal;
            x1 = (int)end.X + errVal;
            y1 = (int)end.Y + errVal;
            if (x0 < 0 || y0 < 0 || x1 < 0 || y1 < 0) return;
            dx = Math.Abs(x1 - x0);
            dy = Math.Abs(y1 - y0);
            sx = x0 < x1 ? 1 : -1;
            sy = y0 < y1 ? 1 : -1;
            err = dx - dy;
            loopDraw = true;
            pixelCount = 0;
            while (loopDraw)
            {
                pixelCount++;
                if (pixelCount > minDistance)
                {
                    pixelCount = 0;
                    DrawCircle(data, x0 - errVal, y0 - errVal, colour);
                }
                if (x0 == x1 && y0 == y1) loopDraw = false;
                e2 = 2 * err;
                if (e2 > -dy)
                {
                    err -= dy;
                    x0 += sx;
                }
                if (e2 < dx)
                {
                    err += dx;
                    y0 += sy;
                }
            }
        }

        /// <summary>One dot at a cell, unless the last dot of the stroke is already there.</summary>
        public void DrawCircle(TouchEventData data, int x, int y, Color32 colour)
        {
            if (data.hasLastPoint && x == data.lastPointX && y == data.lastPointY) return;
            var dot = GamePoolManager.Instance.Spawn(paintCircleName);
            if (dot == null) return;
            var r = dot.node.Get<SpriteDrawer>();
            if (r != null)
            {
                r.color = colour.ToColor();
                // Neighbouring dots overlap many times over (a dot is about thirteen cells wide):
                // drawing every third one gives the same soft line for a third of the drawing and
                // sorting. The first dot of a stroke is always drawn, so a tap shows its dot.
                r.enabled = (data.points?.Count ?? 0) % DRAWN_EVERY == 0;
            }
            // The dot stays under the pool's root, where every pooled copy lives: thousands of dots
            // moving in and out of the scene's root list every frame would cost time in proportion
            // to how many there are. Its world placement is the same.
            dot.position = new Vector3(x * minDistance, y * minDistance, data.pointZ);
            dot.localScale = Vector3.One;
            data.AddPoint(dot, x, y);
        }

        static Color32 ToColor32(Color c) => new((byte)Math.Clamp(MathF.Round(c.r * 255), 0, 255), (byte)Math.Clamp(MathF.Round(c.g * 255), 0, 255),
            (byte)Math.Clamp(MathF.Round(c.b * 255), 0, 255), (byte)Math.Clamp(MathF.Round(c.a * 255), 0, 255));

        Queue<Placement> TakeQueue() => idleQueues.Count > 0 ? idleQueues.Pop() : new Queue<Placement>(64);

        void GiveBackQueue(Queue<Placement>? q)
        {
            if (q == null) return;
            q.Clear();
            idleQueues.Push(q);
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
            if (bg != null && bg) EngineObject.Discard(bg.node);
            if (starsTrans != null && starsTrans) EngineObject.Discard(starsTrans.node);
        }
    }
}
