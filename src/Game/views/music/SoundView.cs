/*
 * Builds a screen of sound buttons from a loaded template and turns finger touches into sounds,
 * pressed faces and fireworks. OnLoaded moves the buttons and sceneries out of the template, then
 * SetSelectSound shows one set; that order matters, because the selection indexes lists that
 * InitGame fills. Each Update clears the per-frame touch state, hands the view to
 * TouchPipeline.Dispatch, then redraws the button faces from what TouchDown and TouchMove
 * recorded. The finger records in touchEvtDatas link those steps, and TouchUp compares the button
 * under the lift with the one first pressed before it plays a name from curSoundNames.
 */
using System.Numerics;
using Game.Core;
using Game.Kelo;
using Game.Main.Controller;
using Game.Main.View.Anim;
using Game.Manager;
using Game.Utils;
using Plinkaboo.Engine;
using static Game.Main.Controller.SceneController;

namespace Game.Main.View
{
    /// <summary>
    /// Sounds: ten big push buttons in two rows in front of one of six sceneries; six set buttons
    /// choose which ten sounds (and which icons and which scenery) the buttons have. A button shows
    /// pressed while the finger that pressed it is on it, and sounds when that finger lifts over
    /// it, so a child who slides off changes their mind without a sound. Touches that begin on the
    /// scenery throw small fireworks that follow the finger.
    /// </summary>
    public class SoundView : CommonView, ITouchView
    {
        /// <summary>One finger's record.</summary>
        public sealed class TouchEventData
        {
            public int index;
            /// <summary>The button under the finger when it went down; kept after the lift until the next down.</summary>
            public Placement? downTouchBtn;
            /// <summary>The button under the finger in this frame, or none.</summary>
            public Placement? touchBtn;
            /// <summary>
            /// Decided at touch down and kept for the whole gesture, so a finger that began on the
            /// UI throws no fireworks later.
            /// </summary>
            public bool isTouchUI;
            public Vector2 touchPoint;
            public Vector2 touchUIPoint;
            /// <summary>
            /// Seconds gathered by TouchMove since this finger's last firework.
            /// </summary>
            public float efcTimer;

            public TouchEventData(int index) => this.index = index;

            public void SetTouchBtn(Placement? btn) => touchBtn = btn;

            /// <summary>
            /// Leaves downTouchBtn and isTouchUI alone; TouchDown sets both itself on either of its
            /// paths.
            /// </summary>
            public void Reset()
            {
                touchBtn = null;
                efcTimer = 0;
            }
        }

        /// <summary>One sound button: its face, its pressed face ("Down") and its icons, one for each set.</summary>
        public sealed class SoundButton
        {
            /// <summary>
            /// Larger than the six sets: SetSelectSound passes 0–5, so any "Icon7" to "Icon10"
            /// present is simply kept hidden.
            /// </summary>
            public const int ICON_NUM = 10;

            // A key may lack its picture or its pressed picture.
            public readonly SpriteDrawer? sprite;
            public readonly Placement trans;
            public readonly Placement? down;
            public readonly Placement?[] icons = new Placement?[ICON_NUM];

            public SoundButton(Placement trans)
            {
                this.trans = trans;
                sprite = trans.node.Get<SpriteDrawer>();
                down = trans.FindPath("Down");
                for (int i = 0; i < ICON_NUM; i++) icons[i] = trans.FindPath("Icon" + (i + 1));
            }

            public bool EqualObject(Placement obj) => obj != null && obj == trans;

            /// <summary>
            /// Swaps the two faces and hands back the value it was given; UpdateTouch calls it for
            /// every button each frame.
            /// </summary>
            public bool IsDown(bool val)
            {
                if (sprite != null) sprite.enabled = !val;
                if (down != null && down) down.node.SetLive(val);
                return val;
            }

            /// <summary>Shows icon entry <paramref name="index"/> and hides the others; missing icons are skipped.</summary>
            public void SetIconIndex(int index)
            {
                for (int i = 0; i < ICON_NUM; i++)
                {
                    var icon = icons[i];
                    if (icon != null && icon) icon.node.SetLive(i == index);
                }
            }
        }

        public const int SOUND_NUM = 6;
        public const int BTN_NUM = 10;
        /// <summary>
        /// Highest finger id accepted, inclusive. It must stay one less than the length of
        /// touchEvtDatas, or a record lookup could run off the array.
        /// </summary>
        const int FINGER_BOUND = 11;
        /// <summary>
        /// Seconds between fireworks of one finger. A frame at 60 per second lasts about 0.017, so
        /// there each move throws one; the limit bites only above 100 frames per second.
        /// </summary>
        const float EFC_INTERVAL = 0.01f;
        const float EFC_LIFETIME = 1.0f;

        readonly string efcFireworksName = "EfcFireworks";
        readonly SceneController clr;
        // None until OnLoaded (a view destroyed while loading has none); the button background stays none where the template lacks it.
        ViewLogic? logic;
        bool canTouch;
        /// <summary>
        /// True once a down or move has arrived in the current frame's dispatch; a lift does not
        /// set it.
        /// </summary>
        bool isTouched;
        Placement? panel;
        // Indexed by set; an entry stays none where the template lacks that scenery or no animation could be attached.
        readonly List<Placement?> bgs = new();
        readonly List<ViewAnim?> anims = new();
        ViewAnim? curAnim;
        Placement? btnBG;
        readonly List<SoundButton> btns = new();
        readonly List<Placement?> soundBtns = new(); // indexed by set; none where missing
        int selectSoundIndex;
        readonly List<string[]> soundNames = new();
        string[] curSoundNames = Array.Empty<string>();
        TouchPoint touch;
        readonly TouchEventData[] touchEvtDatas = new TouchEventData[12];
        RayHit hit;
        readonly RayHit[] hits = new RayHit[16];
        Color color;

        public SoundView(SceneController clr) : base("prefabs/ui/soundview", UIManager.Instance.uiLayer)
        {
            this.clr = clr;
            viewName = "SoundView";
            for (int i = 0; i < touchEvtDatas.Length; i++) touchEvtDatas[i] = new TouchEventData(i);
        }

        public bool CanTouch => canTouch;
        public int SelectSoundIndex => selectSoundIndex;
        public IReadOnlyList<SoundButton> Buttons => btns;
        public IReadOnlyList<Placement?> Sceneries => bgs;
        public IReadOnlyList<Placement?> SetButtons => soundBtns;
        public IReadOnlyList<ViewAnim?> Anims => anims;
        public ViewAnim? CurAnim => curAnim;
        public IReadOnlyList<string> CurSoundNames => curSoundNames;
        public TouchEventData Record(int finger) => touchEvtDatas[finger];

        /// <summary>
        /// InitGame has to run before SetSelectSound, which reads entries 0–5 of anims, bgs and
        /// soundBtns. The index is still 0 on a first load unless a set was chosen, so the first
        /// set opens.
        /// </summary>
        public override void OnLoaded()
        {
            base.OnLoaded();
            logic = AttachLogic();
            InitGame();
            InitEffect();
            SetSelectSound(selectSoundIndex);
            ListenToBackButton(OnBtnBackClick);
            canTouch = true;
        }

        void InitGame()
        {
            for (int n = 1; n <= SOUND_NUM; n++)
            {
                var names = new string[BTN_NUM];
                // Both numbers count from 1 while the arrays count from 0: the third button of the
                // second set is soundNames[1][2], "sound_2_3".
                for (int k = 1; k <= BTN_NUM; k++) names[k - 1] = "sound_" + n + "_" + k;
                soundNames.Add(names);
            }

            panel = new Node("Panel").placement;
            var prefabs = GetChild("Prefabs");
            // The container is switched off as a whole; the pieces in use are moved out from under
            // it below.
            if (prefabs != null && prefabs) prefabs.node.SetLive(false);

            btnBG = GetChild("Prefabs/BtnBG");
            if (btnBG != null && btnBG)
            {
                // Detached from the view's tree, as the sceneries are, so Destroy has to discard
                // it separately.
                btnBG.AttachTo(null, true);
                btnBG.localScale = Vector3.One;
                btnBG.position = new Vector3(0, -3.4f, 1);
            }

            for (int n = 1; n <= SOUND_NUM; n++)
            {
                var bg = GetChild("Prefabs/BG/" + n);
                ViewAnim? anim = null;
                if (bg != null && bg)
                {
                    bg.AttachTo(null, true);
                    bg.localScale = Vector3.One;
                    bg.position = new Vector3(0, 0, 3);
                    anim = AttachAnim(bg.node, n);
                    anim?.Init();
                }
                if (anim == null) Trace.LogError("未挂载相关动画");
                // Added even when missing, so that entry n - 1 of both lists still belongs to set
                // n.
                bgs.Add(bg);
                anims.Add(anim);
            }

            for (int n = 1; n <= BTN_NUM; n++)
            {
                var btn = GetChild("Prefabs/Btn" + n);
                // A missing button is skipped without a gap, so a place in btns need not match the
                // button's number; IndexOf therefore reads the number from the name.
                if (btn == null || !btn) continue;
                btn.node.layer = Const.LayerConst.TOUCH_ITEM;
                btn.AttachTo(panel, false);
                btn.localScale = Vector3.One;
                // Five to a row, 2.52 apart: x runs from -5.06 for the first to 5.02 for the
                // fifth. The depths all differ, from -0.01 to -0.05 in the upper row and from 0.04
                // down to 0 in the lower.
                btn.position = n <= 5
                    ? new Vector3(2.52f * n - 7.58f, -2.4f, -0.01f * n)
                    : new Vector3(2.52f * (n - 5) - 7.58f, -4.1f, -0.01f * n + 0.1f);
                btns.Add(new SoundButton(btn));
            }

            for (int n = 1; n <= SOUND_NUM; n++)
            {
                var setBtn = GetChild("BtnSound" + n);
                soundBtns.Add(setBtn);
                if (setBtn == null || !setBtn) continue;
                // A fresh variable for each pass: the listener captures it, whereas capturing n
                // would leave all the listeners with its final value, 7.
                int index = n - 1; // the number after "BtnSound", from 1
                UIEventSystem.Get(setBtn.node)?.AddEventListener(PointerTriggerKind.PointerClick, _ => SetSelectSound(index));
            }
        }

        static ViewAnim? AttachAnim(Node bg, int n) => n switch
        {
            1 => bg.Attach<SoundAnim1>(),
            2 => bg.Attach<SoundAnim2>(),
            3 => bg.Attach<SoundAnim3>(),
            4 => bg.Attach<SoundAnim4>(),
            5 => bg.Attach<SoundAnim5>(),
            6 => bg.Attach<SoundAnim6>(),
            _ => null,
        };

        /// <summary>
        /// Registers the firework under the same name that CreateFireworksEffect later asks for, so
        /// the two must keep sharing efcFireworksName.
        /// </summary>
        void InitEffect()
        {
            var effects = GetChild("Effects");
            if (effects != null && effects) effects.node.SetLive(false);
            var efc = GetChild("Effects/" + efcFireworksName);
            if (efc != null && efc) GamePoolManager.Instance.InitPrefabPool(efcFireworksName, efc, 1, 120, 100, 10);
        }

        /// <summary>Chooses sound set <paramref name="v"/> (0–5): its scenery, its "Select" mark, its icons and its sounds.</summary>
        public void SetSelectSound(int v)
        {
            // An index out of range changes nothing; the current set stays.
            if (v < 0 || v >= SOUND_NUM) return;
            selectSoundIndex = v;
            curAnim = null;
            for (int i = 0; i < SOUND_NUM; i++)
            {
                // Every scenery is stopped first, the chosen one included; that one is reset and
                // started again at the end, so choosing the current set restarts it.
                anims[i]?.IsPlaying(false);
                KeloTransform.SetObjectActive(bgs[i], i == v);
                var setBtn = soundBtns[i];
                if (setBtn != null && setBtn) KeloTransform.SetObjectActive(setBtn.FindPath("Select"), i == v);
            }
            curAnim = anims[v];
            foreach (var b in btns) b.SetIconIndex(v);
            curSoundNames = soundNames[v];
            if (curAnim != null)
            {
                // From its starting pose: the scenery of a chosen set always begins the same way.
                curAnim.InitAnim();
                curAnim.IsPlaying(true);
            }
        }

        public override void Update()
        {
            base.Update();
            UpdateTouch();
        }

        /// <summary>
        /// Clearing touchBtn before the dispatch means a finger that reports nothing this frame
        /// holds no button down, while downTouchBtn survives to remember where the gesture began.
        /// </summary>
        void UpdateTouch()
        {
            isTouched = false;
            foreach (var d in touchEvtDatas) d.touchBtn = null;
            TouchPipeline.Dispatch(this);
            foreach (var b in btns)
            {
                // Pressed needs a finger that is over the same button it went down on: sliding
                // from the second button to the third presses neither, and sliding back presses
                // the second again.
                bool pressed = false;
                if (isTouched)
                    foreach (var d in touchEvtDatas)
                        if (d.downTouchBtn != null && d.touchBtn == d.downTouchBtn && b.EqualObject(d.touchBtn)) { pressed = true; break; }
                b.IsDown(pressed);
            }
        }

        public void TouchDown(TouchPoint touch)
        {
            this.touch = touch;
            // The cast turns a negative id into a huge number (-1 becomes 4294967295), so one
            // comparison rejects both ends of the range.
            if ((uint)touch.fingerId > FINGER_BOUND) return;
            isTouched = true;
            var d = touchEvtDatas[touch.fingerId];
            d.Reset();
            UpdatePoints(d, touch);
            if (TouchPipeline.IsOverUI(touch))
            {
                d.isTouchUI = true;
                d.downTouchBtn = null;
                return;
            }
            d.isTouchUI = false;
            CheckTouchBtn(d);
            // Null here marks a gesture that began on the scenery, which TouchMove and TouchUp
            // test for.
            d.downTouchBtn = d.touchBtn;
            if (d.touchBtn == null) ShowTouchEfc(d);
        }

        public void TouchMove(TouchPoint touch)
        {
            this.touch = touch;
            if ((uint)touch.fingerId > FINGER_BOUND) return;
            isTouched = true;
            var d = touchEvtDatas[touch.fingerId];
            UpdatePoints(d, touch);
            if (d.isTouchUI || d.downTouchBtn != null)
            {
                CheckTouchBtn(d);
                return;
            }
            // Down on the scenery: fireworks follow the finger, over buttons too.
            d.efcTimer += FrameClock.frameSeconds;
            if (d.efcTimer >= EFC_INTERVAL)
            {
                // Starts again from zero instead of carrying the excess over, so a long frame
                // still gives one firework and no burst.
                d.efcTimer = 0;
                ShowTouchEfc(d);
            }
        }

        public void TouchUp(TouchPoint touch)
        {
            this.touch = touch;
            if ((uint)touch.fingerId > FINGER_BOUND) return;
            var d = touchEvtDatas[touch.fingerId];
            // Gestures that began on the scenery or the UI end here without a sound.
            if (d.downTouchBtn == null) return;
            UpdatePoints(d, touch);
            // Picked afresh at the lift point, since UpdateTouch has already cleared touchBtn for
            // this frame.
            CheckTouchBtn(d);
            if (d.touchBtn == null || d.touchBtn != d.downTouchBtn) return;
            int k = IndexOf(d.touchBtn);
            // k is -1 for an object that is not in btns or a name without a usable number, and
            // then nothing plays.
            if (k >= 0 && k < curSoundNames.Length) AudioManager.Instance.PlaySound(curSoundNames[k], 0);
        }

        /// <summary>The button's place in the row order, which is the number after "Btn" less one (found without parsing the name, so a lift allocates nothing).</summary>
        int IndexOf(Placement btn)
        {
            for (int i = 0; i < btns.Count; i++)
                if (btns[i].EqualObject(btn)) return ButtonNumber(btns[i].trans) - 1;
            return -1;
        }

        /// <summary>
        /// Reads the digits after the three letters of "Btn": "Btn10" gives 1, then 1 × 10 + 0 =
        /// 10. Any other character gives 0, which IndexOf turns into -1.
        /// </summary>
        static int ButtonNumber(Placement btn)
        {
            var name = btn.name;
            int n = 0;
            for (int i = 3; i < name.Length; i++)
            {
                char c = name[i];
                if (c < '0' || c > '9') return 0;
                n = n * 10 + (c - '0');
            }
            return n;
        }

        /// <summary>
        /// Keeps two versions of the same touch: touchPoint is what CheckTouchBtn picks with,
        /// touchUIPoint is where the fireworks appear.
        /// </summary>
        static void UpdatePoints(TouchEventData d, TouchPoint touch)
        {
            d.touchUIPoint = UIManager.Instance.SceneToUIWorldPoint(new Vector3(touch.position, 0));
            d.touchPoint = TouchPipeline.ScenePosition(touch);
        }

        /// <summary>
        /// Takes the first hit whose shape still exists, in the order Pick delivers them, or null
        /// when there is none. The result is not checked against btns.
        /// </summary>
        void CheckTouchBtn(TouchEventData d)
        {
            Placement? found = null;
            int n = TouchPipeline.Pick(d.touchPoint, hits);
            for (int i = 0; i < n; i++)
            {
                hit = hits[i];
                if (!hit.shape) continue;
                found = hit.shape.placement;
                break;
            }
            d.SetTouchBtn(found);
        }

        void ShowTouchEfc(TouchEventData d)
        {
            // A scenery gesture never picks while moving, so touchBtn is still null from the
            // frame's clearing and this test passes even above a button.
            if (d.touchBtn != null) return;
            CreateFireworksEffect(new Vector3(d.touchUIPoint, 0));
        }

        void CreateFireworksEffect(Vector3 p)
        {
            var efc = EffectManager.Instance.ShowEffect(efcFireworksName, p, EFC_LIFETIME);
            if (efc == null) return;
            color = ColorUtil.GetNoteColor();
            EffectTint.Apply(efc, color);
        }

        public void OnBtnBackClick(UiEvent evt)
        {
            canTouch = false;
            AudioManager.Instance.PlaySound("sound_touch", 0);
            clr.OpenView(ViewType.MAIN, null);
        }

        /// <summary>
        /// The panel, button background and sceneries stand outside the view's own tree and are
        /// discarded one by one; the buttons go with the panel. Before loading these are null or
        /// empty, so the steps do nothing.
        /// </summary>
        public override void Destroy()
        {
            base.Destroy();
            AudioManager.Instance.StopMusic();
            if (panel != null && panel) EngineObject.Discard(panel.node);
            if (btnBG != null && btnBG) EngineObject.Discard(btnBG.node);
            foreach (var bg in bgs)
                if (bg != null && bg) EngineObject.Discard(bg.node);
            bgs.Clear();
            anims.Clear();
            curAnim = null;
            btns.Clear();
        }
    }
}
