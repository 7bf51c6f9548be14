/*
 * Turns finger touches into notes, poses and effects for the chosen instrument. OnLoaded moves the
 * stage parts out of the template, fills the sound names and effect pools, and then selects an
 * instrument, which needs those lists. Each frame UpdateTouch clears the keys under the fingers
 * and lets TouchPipeline report touches through TouchDown, TouchMove and TouchUp. These update one
 * TouchEventData per finger, and the keys are then drawn pressed or raised from those records.
 * Since the stage parts no longer hang under the view, Destroy discards them itself.
 */
using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using Game.Core;
using Game.Kelo;
using Game.Main.Controller;
using Game.Manager;
using Game.Utils;
using Plinkaboo.Engine;
using static Game.Main.Controller.SceneController;

namespace Game.Main.View
{
    /// <summary>
    /// Instruments: a row of ten keys under one of nine characters, each holding its instrument.
    /// A key sounds the chosen instrument's note for it, throws a coloured note at the key and makes
    /// the character strike a pose; a finger sliding along the row plays every key it enters, once.
    /// Touches on the empty scene throw small fireworks.
    /// </summary>
    public class InstrumentView : CommonView, ITouchView
    {
        /// <summary>One finger's record: the key under it now and the key it found last.</summary>
        public sealed class TouchEventData
        {
            public int index;
            /// <summary>
            /// Outlives the frame, unlike touchBtn, which UpdateTouch clears before each dispatch.
            /// Without it a finger resting on a key would seem to reach it anew in every frame.
            /// </summary>
            public Placement? lastTouchBtn;
            public Placement? touchBtn;
            public bool isTouchDifBtn;
            /// <summary>
            /// Decided in TouchDown and kept for the rest of the touch, so a finger that came down
            /// on the UI plays no keys even after sliding off it.
            /// </summary>
            public bool isTouchUI;
            public Vector2 touchPoint;
            public Vector3 touchUIPoint;
            public float efcTimer;

            public TouchEventData(int index) => this.index = index;

            /// <summary>
            /// Compares with the key found last, then remembers the new one. Sliding from Btn3 to
            /// Btn4 sets isTouchDifBtn, and staying on Btn4 clears it. Passing over empty scene
            /// stores null, so coming back to Btn4 sounds it again.
            /// </summary>
            public void SetTouchBtn(Placement? btn)
            {
                if (btn != lastTouchBtn)
                {
                    isTouchDifBtn = true;
                    efcTimer = 0;
                }
                else isTouchDifBtn = false;
                lastTouchBtn = touchBtn = btn;
            }

            /// <summary>A new touch: whatever key it lands on counts as a key newly reached.</summary>
            public void Reset()
            {
                efcTimer = 0;
                lastTouchBtn = null;
                touchBtn = null;
            }
        }

        /// <summary>A key: its picture, and the pressed picture "Down" shown while a finger is on it.</summary>
        public sealed class InstrumentButton
        {
            // A key may lack its picture or its pressed picture.
            public readonly SpriteDrawer? sprite;
            public readonly Placement trans;
            public readonly Placement? down;

            public InstrumentButton(Placement key)
            {
                trans = key;
                sprite = key.node.Get<SpriteDrawer>();
                down = key.FindPath("Down");
                IsDown(false);
            }

            public bool EqualObject(Placement obj) => obj == trans;

            /// <summary>
            /// The normal picture is switched off while pressed even if the key has no "Down" part,
            /// so such a key shows neither picture.
            /// </summary>
            public void IsDown(bool val)
            {
                if (sprite != null) sprite.enabled = !val;
                KeloTransform.SetObjectActive(down, val);
            }
        }

        public const int INSTRUMENT_NUM = 9;
        public const int KEY_NUM = 10;
        public const int NOTE_NUM = 3;
        /// <summary>
        /// The highest finger id accepted. It has to stay one below the length of touchEvtDatas
        /// (12), which is indexed directly by the id.
        /// </summary>
        const int FINGER_BOUND = 11;
        const float NOTE_LIFETIME = 1.8f, FIREWORKS_LIFETIME = 1.0f, FIREWORKS_INTERVAL = 0.01f;

        readonly string efcFireworksName = "EfcFireworks";
        readonly string efcNoteName = "EfcNote";
        readonly string standbyAnimName = "standby";
        readonly string poseAnimName = "pose";

        readonly SceneController clr;
        // None until OnLoaded (a view destroyed while loading has none); a part the template lacks
        // stays none, in the lists too (an instrument with no character, a missing button); no
        // character is chosen until an instrument is.
        ViewLogic? logic;
        bool canTouch;
        bool isTouched;
        Placement? panel;
        /// <summary>
        /// This list, anims and instrumentBtns hold a null for a missing part, so index i stays
        /// instrument i + 1.
        /// </summary>
        readonly List<Placement?> animObjs = new();
        readonly List<PartAnimator?> anims = new();
        Placement? bg;
        Placement? btnBG;
        /// <summary>
        /// Missing keys are skipped, so an index here need not match the key number; PlayTouchSound
        /// reads the number from the key's name instead.
        /// </summary>
        readonly List<InstrumentButton> btns = new();
        readonly List<Placement?> instrumentBtns = new();
        int selectInstrumentIndex;
        PartAnimator? curAnim;
        readonly List<string[]> soundNames = new();
        string[]? curSoundNames;
        int standbyNum = 1;
        int poseNum = 1;
        /// <summary>
        /// How many standby and pose animations each instrument has, by index from 0. A larger
        /// count than 3 standbys or 4 poses would run past standbyNames or poseNames, whose slot 0
        /// is left unused so that numbers start at 1.
        /// </summary>
        readonly int[] standbyNums = { 1, 1, 1, 2, 2, 1, 1, 1, 1 };
        readonly int[] poseNums = { 3, 3, 3, 4, 3, 3, 3, 3, 4 };
        TouchPoint touch;
        readonly TouchEventData[] touchEvtDatas = new TouchEventData[12];
        RayHit hit;
        readonly RayHit[] hits = new RayHit[16];
        Color color;
        Color32 tempColor;

        // Names made once, so that a steady frame builds no strings.
        readonly string[] standbyNames = new string[4], poseNames = new string[5], noteNames = new string[NOTE_NUM];

        public InstrumentView(SceneController clr) : base("prefabs/ui/instrumentview", UIManager.Instance.uiLayer)
        {
            this.clr = clr;
            viewName = "InstrumentView";
            for (int i = 0; i < touchEvtDatas.Length; i++) touchEvtDatas[i] = new TouchEventData(i);
            for (int i = 1; i < standbyNames.Length; i++) standbyNames[i] = standbyAnimName + i;
            for (int i = 1; i < poseNames.Length; i++) poseNames[i] = poseAnimName + i;
            for (int i = 0; i < NOTE_NUM; i++) noteNames[i] = efcNoteName + (i + 1);
        }

        public bool CanTouch => canTouch;
        public int SelectInstrumentIndex => selectInstrumentIndex;
        public PartAnimator? CurAnim => curAnim;
        public IReadOnlyList<PartAnimator?> Anims => anims;
        public IReadOnlyList<InstrumentButton> Btns => btns;
        public IReadOnlyList<Placement?> InstrumentBtns => instrumentBtns;
        public IReadOnlyList<Placement?> AnimObjs => animObjs;
        public IReadOnlyList<string>? CurSoundNames => curSoundNames;
        public TouchEventData Record(int finger) => touchEvtDatas[finger];
        public Color32 TempColor => tempColor;

        /// <summary>The clips of instrument n (1–9) for keys 1 to 10, as the view names them.</summary>
        public static string SoundName(int instrument, int key) => "sound_ins_" + instrument + "_" + key;

        public override void OnLoaded()
        {
            base.OnLoaded();
            logic = AttachLogic();
            InitGame();
            InitEffect();
            SetSelectInstrument(selectInstrumentIndex);
            ListenToBackButton(OnBtnBackClick);
            // Set last, once keys, pools and the selection are in place.
            canTouch = true;
        }

        void InitGame()
        {
            for (int n = 1; n <= INSTRUMENT_NUM; n++)
            {
                var names = new string[KEY_NUM];
                for (int k = 1; k <= KEY_NUM; k++) names[k - 1] = SoundName(n, k);
                soundNames.Add(names);
            }

            panel = new Node("Panel").placement;
            // The template is hidden as a whole; the parts to be shown are moved out of it below,
            // and Detach makes each one live.
            KeloTransform.SetObjectActive(GetChild("Prefabs"), false);

            btnBG = Detach(GetChild("Prefabs/BtnBG"), null, new Vector3(0, -3.86f, 1));
            bg = Detach(GetChild("Prefabs/BG"), null, new Vector3(0, 0, 3));

            for (int n = 1; n <= INSTRUMENT_NUM; n++)
            {
                var obj = Detach(GetChild("Prefabs/Anim/" + n), panel, new Vector3(0, 0, 3));
                animObjs.Add(obj);
                var anim = obj != null && obj ? obj.FindPath("Anim")?.node.Get<PartAnimator>() : null;
                // A character without its animator still shows and its notes still play.
                if (anim == null) Trace.LogError("动画 " + n + " 配置错误");
                anims.Add(anim);
            }

            for (int n = 1; n <= KEY_NUM; n++)
            {
                var key = GetChild("Prefabs/Btn" + n);
                if (key == null || !key) continue;
                key.node.layer = Const.LayerConst.TOUCH_ITEM;
                // Spreads the row from x = -5.73 for key 1 to x = 5.7 for key 10. Each key also
                // gets a slightly smaller depth than the one before, from -0.01 to -0.1.
                Detach(key, panel, new Vector3(1.27f * n - 7, -3.96f, -0.01f * n));
                btns.Add(new InstrumentButton(key));
            }

            for (int n = 1; n <= INSTRUMENT_NUM; n++)
            {
                var btn = GetChild("BtnInstrument" + n);
                instrumentBtns.Add(btn);
                if (btn == null || !btn) continue;
                string name = btn.name;
                // The number comes from the node's name: "BtnInstrument4" gives 4, less 1 is index
                // 3.
                UIEventSystem.Get(btn.node)?.AddEventListener(PointerTriggerKind.PointerClick,
                    _ => SetSelectInstrument(int.Parse(name.AsSpan("BtnInstrument".Length)) - 1));
            }
        }

        /// <summary>Moves a template part out under <paramref name="parent"/> (none: the scene root) at world scale 1.</summary>
        [return: NotNullIfNotNull(nameof(t))]
        static Placement? Detach(Placement? t, Placement? parent, Vector3 position)
        {
            if (t == null || !t) return t;
            t.AttachTo(parent, false);
            t.node.SetLive(true);
            t.localScale = Vector3.One;
            // The position is set after the parent, as a world position, so it holds wherever the
            // part hung before.
            t.position = position;
            return t;
        }

        void InitEffect()
        {
            KeloTransform.SetObjectActive(GetChild("Effects"), false);
            InitPool(efcFireworksName);
            foreach (var name in noteNames) InitPool(name);
        }

        void InitPool(string name)
        {
            var efc = GetChild("Effects/" + name);
            // Ten fingers sliding keep each pool near its limit of 120 copies in the air: the pools
            // are made that large before play rather than while the fingers play.
            if (efc != null && efc) GamePoolManager.Instance.InitPrefabPool(name, efc, 1, 120, 100, 10, warmAmount: 120);
        }

        /// <summary>
        /// Makes instrument v (0 to 8) the current one; other values are ignored and the old choice
        /// stays. Only the chosen character and its button's "Select" mark are left active.
        /// InitGame must have run, because soundNames[v] is read without a check. The standby
        /// starts last, when the character is active and standbyNum is its own.
        /// </summary>
        public void SetSelectInstrument(int v)
        {
            if (v < 0 || v >= INSTRUMENT_NUM) return;
            selectInstrumentIndex = v;
            curAnim = null;
            for (int i = 0; i < INSTRUMENT_NUM; i++)
            {
                if (i < animObjs.Count) KeloTransform.SetObjectActive(animObjs[i], i == v);
                var btn = i < instrumentBtns.Count ? instrumentBtns[i] : null;
                if (btn != null && btn) KeloTransform.SetObjectActive(btn.FindPath("Select"), i == v);
            }
            curAnim = v < anims.Count ? anims[v] : null;
            curSoundNames = soundNames[v];
            standbyNum = standbyNums[v];
            poseNum = poseNums[v];
            PlayStandbyAnim();
        }

        public void PlayStandbyAnim()
        {
            if (curAnim == null) return;
            curAnim.StartAnimation(standbyNames[Rand.Range(1, standbyNum + 1)], true);
        }

        /// <summary>
        /// Plays pose n, counted from 1, once, and queues a random standby behind it so the
        /// character returns to idling by itself. If the pose does not start, nothing is queued.
        /// </summary>
        public void PlayPoseAnim(int n)
        {
            if (curAnim == null) return;
            // A character striking a pose is not interrupted. One with nothing on track 0, or whose
            // pose has ended without a standby to follow, is not striking one and takes the pose.
            string? now = curAnim.CurrentAnimationName;
            if (now != null && !now.Contains(standbyAnimName, StringComparison.Ordinal) && !curAnim.IsComplete) return;
            if (!curAnim.StartAnimation(poseNames[n], false)) return;
            curAnim.QueueAnimation(standbyNames[Rand.Range(1, standbyNum + 1)], true, 0);
        }

        public override void Update()
        {
            base.Update();
            UpdateTouch();
        }

        void UpdateTouch()
        {
            isTouched = false;
            // A finger not reported in this frame keeps a null here, so its key comes up again
            // below.
            foreach (var d in touchEvtDatas) d.touchBtn = null;
            TouchPipeline.Dispatch(this);
            foreach (var b in btns)
            {
                bool down = false;
                // With no finger down or moving the search is skipped and every key is raised.
                // Otherwise a key is down if at least one finger is on it, so two fingers can
                // share a key.
                if (isTouched)
                    foreach (var d in touchEvtDatas)
                        if (d.touchBtn != null && b.EqualObject(d.touchBtn)) { down = true; break; }
                b.IsDown(down);
            }
        }

        public void TouchDown(TouchPoint touch)
        {
            this.touch = touch;
            if (touch.fingerId < 0 || touch.fingerId > FINGER_BOUND) return;
            isTouched = true;
            var data = touchEvtDatas[touch.fingerId];
            // Forgetting the last key first makes CheckTouchBtn treat the key under the finger as
            // new, so tapping the same key twice sounds it twice.
            data.Reset();
            UpdatePoints(data, touch);
            if (TouchPipeline.IsOverUI(touch))
            {
                data.isTouchUI = true;
                return;
            }
            data.isTouchUI = false;
            CheckTouchBtn(data);
            ShowTouchEfc(data);
            PlayTouchSound(data);
        }

        public void TouchMove(TouchPoint touch)
        {
            this.touch = touch;
            if (touch.fingerId < 0 || touch.fingerId > FINGER_BOUND) return;
            isTouched = true;
            var data = touchEvtDatas[touch.fingerId];
            UpdatePoints(data, touch);
            if (data.isTouchUI) return;
            CheckTouchBtn(data);
            // Over empty scene the finger leaves fireworks, at most one per call and no more often
            // than every 0.01 s. A frame at 60 a second lasts about 0.017 s, so there the interval
            // holds nothing back.
            if (data.touchBtn == null)
            {
                data.efcTimer += FrameClock.frameSeconds;
                if (data.efcTimer >= FIREWORKS_INTERVAL)
                {
                    data.efcTimer = 0;
                    CreateFireworksEffect(data.touchUIPoint);
                }
            }
            else if (data.isTouchDifBtn)
            {
                CreateNoteEffect(UIManager.Instance.WorldToUIWorldPoint(data.touchBtn.position));
                PlayTouchSound(data);
            }
        }

        public void TouchUp(TouchPoint touch)
        {
            this.touch = touch;
            if (touch.fingerId < 0 || touch.fingerId > FINGER_BOUND) return;
            // Clears the finger's key so that it is drawn raised in the same frame, when
            // UpdateTouch goes through the keys after the dispatch.
            touchEvtDatas[touch.fingerId].Reset();
        }

        /// <summary>
        /// Stores the touch in two spaces: touchUIPoint is where effects are shown, touchPoint is
        /// what the key search uses.
        /// </summary>
        static void UpdatePoints(TouchEventData data, TouchPoint touch)
        {
            var ui = UIManager.Instance.SceneToUIWorldPoint(new Vector3(touch.position.X, touch.position.Y, 0));
            data.touchUIPoint = new Vector3(ui.X, ui.Y, 0);
            data.touchPoint = TouchPipeline.ScenePosition(touch);
        }

        /// <summary>
        /// Takes the first hit whose shape still exists, in the order Pick returned them, or null
        /// if there is none. The hits array is reused by every finger, so its content is good only
        /// until the next call.
        /// </summary>
        void CheckTouchBtn(TouchEventData data)
        {
            data.isTouchDifBtn = false;
            Placement? found = null;
            int n = TouchPipeline.Pick(data.touchPoint, hits);
            for (int i = 0; i < n; i++)
            {
                hit = hits[i];
                if (!hit.shape) continue;
                found = hit.shape.placement;
                break;
            }
            data.SetTouchBtn(found);
        }

        void ShowTouchEfc(TouchEventData data)
        {
            if (data.touchBtn == null) CreateFireworksEffect(data.touchUIPoint);
            else if (data.isTouchDifBtn) CreateNoteEffect(UIManager.Instance.WorldToUIWorldPoint(data.touchBtn.position));
        }

        /// <summary>
        /// Sounds a key only when the finger has just reached it. The number after "Btn" picks clip
        /// and pose: "Btn7" gives clip index 6 and, with 3 poses, pose 6 % 3 + 1 = 1. An object
        /// whose name carries no number from 1 to 10 stays silent.
        /// </summary>
        void PlayTouchSound(TouchEventData data)
        {
            if (curSoundNames == null || data.touchBtn == null || !data.isTouchDifBtn) return;
            var name = data.touchBtn.name;
            if (name.Length <= 3 || !int.TryParse(name.AsSpan(3), out int k) || k < 1 || k > curSoundNames.Length) return;
            AudioManager.Instance.PlaySound(curSoundNames[k - 1], 0);
            PlayPoseAnim((k - 1) % poseNum + 1);
        }

        void CreateNoteEffect(Vector3 p) => Colour(EffectManager.Instance.ShowEffect(noteNames[Rand.Range(0, NOTE_NUM)], p, NOTE_LIFETIME));

        void CreateFireworksEffect(Vector3 p) => Colour(EffectManager.Instance.ShowEffect(efcFireworksName, new Vector3(p.X, p.Y, 0), FIREWORKS_LIFETIME));

        /// <summary>A new note colour as the single start colour of every particle system of the effect.</summary>
        void Colour(Placement? efc)
        {
            if (efc == null) return;
            color = ColorUtil.GetNoteColor();
            tempColor = new Color32(ToByte(color.r), ToByte(color.g), ToByte(color.b), ToByte(color.a));
            EffectTint.Apply(efc, color);
        }

        /// <summary>
        /// Clamping first keeps a value outside 0 to 1 from wrapping round in the byte cast; 0.5
        /// becomes 127.5 and rounds to 128.
        /// </summary>
        static byte ToByte(float v) => (byte)MathF.Round(Math.Clamp(v, 0, 1) * 255);

        public void OnBtnBackClick(UiEvent evt)
        {
            AudioManager.Instance.PlaySound("sound_touch", 0);
            // Touch is turned off before the main view is asked for, so CanTouch already reads
            // false while the views change.
            canTouch = false;
            clr.OpenView(ViewType.MAIN, null);
        }

        public override void Destroy()
        {
            base.Destroy();
            // These were moved out from under the view in InitGame, so they are discarded here one
            // by one. The keys have no line of their own because they hang under the panel. Each
            // test covers a part the template lacked or a view destroyed before it loaded.
            if (panel != null && panel) EngineObject.Discard(panel.node);
            if (bg != null && bg) EngineObject.Discard(bg.node);
            if (btnBG != null && btnBG) EngineObject.Discard(btnBG.node);
            foreach (var obj in animObjs)
                if (obj != null && obj) EngineObject.Discard(obj.node);
        }
    }
}
