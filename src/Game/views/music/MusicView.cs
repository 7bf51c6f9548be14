/*
 * Turns finger touches into lit keys, effects, song volume and scenery movement, worked out afresh
 * each frame. OnLoaded builds the keys, backgrounds, song buttons and effect pools from the
 * template's children, and only then selects a song, because the selection walks those lists. On
 * each Update, UpdateTouch clears the per-frame marks and dispatches the touches, and the touch
 * handlers write what they find into one record per finger. UpdateTouch then reads the records to
 * set the key pictures and isPlayMusic, which decides whether the volume rises or falls.
 */
using System.Numerics;
using Game.Const;
using Game.Core;
using Game.Main.Controller;
using Game.Manager;
using Game.Utils;
using Plinkaboo.Engine;
using static Game.Main.Controller.SceneController;

namespace Game.Main.View
{
    /// <summary>
    /// The keyboard: 21 white and 15 black keys in front of one of six sceneries. Keys held by up
    /// to six fingers light up and throw notes; while some key is held the selected song swells in
    /// (a quarter of a second) and the scenery moves; left alone for two seconds, the scenery stops
    /// and the song fades away over a second. Six picture buttons choose the song and its scenery.
    /// </summary>
    public partial class MusicView : CommonView, ITouchView
    {
        public const int MUSIC_NUM = 6;
        /// <summary>
        /// Highest finger id the touch handlers accept, so ids 0 to 5 play. It must stay below the
        /// length of touchEvtDatas, which is indexed by finger id.
        /// </summary>
        const int FINGER_BOUND = 5;
        const int WHITE_KEYS = 21;
        const string EFC_FIREWORKS = "EfcFireworks";
        const string EFC_NOTE = "EfcNote";
        const float UNTOUCHED_STOP = 2f;
        const float NOTE_LIFE = 1.8f;
        const float FIREWORKS_LIFE = 1f;
        const float REPEAT_OFF_KEY = 0.01f;
        const float REPEAT_ON_KEY = 0.3f;

        // Columns of the black keys over the white ones: groups of three and two, each followed by
        // one empty column, beginning with three.
        static readonly int[] blackColumns = { 0, 1, 2, 4, 5, 7, 8, 9, 11, 12, 14, 15, 16, 18, 19 };
        /// <summary>
        /// Each name serves both as the child looked up under "Effects" and as the key of its pool,
        /// so the two must match.
        /// </summary>
        static readonly string[] efcNotes = { EFC_NOTE + 1, EFC_NOTE + 2, EFC_NOTE + 3 };

        readonly SceneController clr;
        // None until OnLoaded (a view destroyed while loading has none); the key background stays none where the template lacks it.
        ViewLogic? logic;
        Placement? panel;
        Placement? keyBG;
        readonly List<Placement> bgs = new();
        readonly List<MusicButton> btns = new();
        readonly List<Placement> musicBtns = new();
        readonly string[] musics =
        {
            AudioConst.MUSIC_MUSIC_1, AudioConst.MUSIC_MUSIC_2, AudioConst.MUSIC_MUSIC_3,
            AudioConst.MUSIC_MUSIC_4, AudioConst.MUSIC_MUSIC_5, AudioConst.MUSIC_MUSIC_6,
        };
        int selectMusicIndex;

        bool canTouch;
        bool isTouched;
        int touchBtnCounter;
        /// <summary>
        /// Steers only the scenery and the direction of the volume. The song itself is started by
        /// SetSelectMusic and is not stopped here when this turns false; it just fades.
        /// </summary>
        bool isPlayMusic;
        /// <summary>
        /// True once the keys have been put back to rest after the last release, so that
        /// ResetTouchBtn runs once and not on each idle frame.
        /// </summary>
        bool isResetBtns;
        float untouchTimer;
        float musicVolume;

        TouchPoint touch;
        readonly TouchEventData[] touchEvtDatas = new TouchEventData[12];
        RayHit hit;
        readonly RayHit[] hits = new RayHit[16];
        Color tempColor;

        public MusicView(SceneController clr) : base("prefabs/ui/musicview", UIManager.Instance.uiLayer)
        {
            this.clr = clr;
            viewName = "MusicView";
            for (int i = 0; i < touchEvtDatas.Length; i++) touchEvtDatas[i] = new TouchEventData(i);
        }

        public bool CanTouch => canTouch;
        public int SelectMusicIndex => selectMusicIndex;
        public bool IsMusicPlaying => isPlayMusic;
        public float MusicVolume => musicVolume;
        public float UntouchTimer => untouchTimer;
        public IReadOnlyList<MusicButton> Keys => btns;
        public IReadOnlyList<Placement> Sceneries => bgs;
        public IReadOnlyList<Placement> SongButtons => musicBtns;
        public Color LastNoteColor => tempColor;
        public TouchEventData Record(int finger) => touchEvtDatas[finger];

        public override void OnLoaded()
        {
            base.OnLoaded();
            logic = AttachLogic();
            InitGame();
            InitEffect();
            SetSelectMusic(selectMusicIndex);
            ListenToBackButton(OnBtnBackClick);
            canTouch = true;
        }

        void InitGame()
        {
            panel = new Node("Panel").placement;
            var prefabs = GetChild("Prefabs");
            if (prefabs != null && prefabs) prefabs.node.SetLive(false);

            keyBG = GetChild("Prefabs/KeyBG");
            if (keyBG != null && keyBG)
            {
                // Taken out from under "Prefabs", which was switched off just above, so that it
                // can show. From here on it is no longer a child of the view, and Destroy has to
                // discard it itself.
                keyBG.AttachTo(null, true);
                keyBG.localScale = Vector3.One;
                keyBG.position = new Vector3(0, -3.6f, 1);
            }

            for (int n = 1; n <= MUSIC_NUM; n++)
            {
                var bg = GetChild("Prefabs/BG/" + n);
                if (bg == null || !bg) continue;
                bg.AttachTo(null, true);
                bg.localScale = Vector3.One;
                bg.position = new Vector3(0, 0, 3);
                bgs.Add(bg);
                AttachScenery(n, bg);
            }

            var white = GetChild("Prefabs/BtnWhite");
            if (white != null && white)
                for (int i = 0; i < WHITE_KEYS; i++)
                    AddKey(white, new Vector3(1.25f * i - 12.45f, -3.46f, 0));
            var black = GetChild("Prefabs/BtnBlack");
            if (black != null && black)
                foreach (int j in blackColumns)
                    AddKey(black, new Vector3(1.25f * j - 11.825f, -2.78f, -0.1f));

            for (int n = 1; n <= MUSIC_NUM; n++)
            {
                var btn = GetChild("BtnMusic" + n);
                if (btn == null || !btn) continue;
                musicBtns.Add(btn);
                // "BtnMusic" is eight characters long, so "BtnMusic3" yields "3" and index 2. The
                // local is declared inside the loop, so each click handler captures its own value.
                int index = int.Parse(btn.name.Substring(8)) - 1;
                UIEventSystem.Get(btn.node)?.AddEventListener(PointerTriggerKind.PointerClick, _ => SetSelectMusic(index));
            }
        }

        void AddKey(Placement template, Vector3 position)
        {
            var key = EngineObject.Clone(template.node) ?? throw CopyFailed(template);
            key.SetLive(true);
            key.layer = LayerConst.TOUCH_ITEM;
            key.placement.AttachTo(panel, false);
            // A clone keeps the world size its template had under the canvas.
            key.placement.localScale = Vector3.One;
            key.placement.localPosition = position;
            var btn = new MusicButton(key.placement);
            btn.IsDown(false);
            btns.Add(btn);
        }

        void InitEffect()
        {
            var effects = GetChild("Effects");
            if (effects != null && effects) effects.node.SetLive(false);
            RegisterEffect(EFC_FIREWORKS);
            foreach (var name in efcNotes) RegisterEffect(name);
        }

        void RegisterEffect(string name)
        {
            var efc = GetChild("Effects/" + name);
            // An effect the template lacks gets no pool.
            if (efc != null && efc) GamePoolManager.Instance.InitPrefabPool(name, efc, 1, 120, 100, 10);
        }

        /// <summary>Selects a song: its scenery and mark show, the song starts silent and the scenery rests.</summary>
        public void SetSelectMusic(int v)
        {
            if (v < 0 || v >= MUSIC_NUM) return;
            selectMusicIndex = v;
            // The order matters: the new scenery must be current before IsPlayMusic and
            // ResetScenery act on it, and the volume is zero before PlayMusic so that the song
            // starts unheard. It swells once UpdateTouch sees a held key.
            SelectScenery(v);
            for (int i = 0; i < bgs.Count; i++) bgs[i].node.SetLive(i == v);
            for (int i = 0; i < musicBtns.Count; i++)
            {
                var mark = musicBtns[i].FindPath("Select");
                if (mark) mark.node.SetLive(i == v);
            }
            SetMusicVolume(0);
            IsPlayMusic(false);
            ResetScenery();
            AudioManager.Instance.PlayMusic(musics[v]);
        }

        void IsPlayMusic(bool val)
        {
            isPlayMusic = val;
            PlayScenery(val);
        }

        void SetMusicVolume(float val)
        {
            musicVolume = val;
            AudioManager.Instance.SetMusicVolume(val);
        }

        public override void Update()
        {
            base.Update();
            UpdateTouch();
        }

        void UpdateTouch()
        {
            isTouched = false;
            touchBtnCounter = 0;
            // Only fingers reported in this frame may count as holding a key. lastTouchBtn is left
            // alone, because SetTouchBtn compares against it to notice a change of key.
            foreach (var d in touchEvtDatas) d.touchBtn = null;

            TouchPipeline.Dispatch(this);

            float dt = FrameClock.frameSeconds;
            // isTouched alone is not enough: a finger on a picture button or between the keys sets
            // it too, yet adds nothing to the counter.
            if (isTouched && touchBtnCounter > 0)
            {
                if (!isPlayMusic) IsPlayMusic(true);
                // Untouched time counts from the last frame with a key held, so a child tapping
                // steadily keeps the song going.
                untouchTimer = 0;
                isResetBtns = false;
                UpdateTouchBtn();
            }
            else
            {
                if (isPlayMusic)
                {
                    untouchTimer += dt;
                    if (untouchTimer >= UNTOUCHED_STOP) IsPlayMusic(false);
                }
                if (!isResetBtns)
                {
                    isResetBtns = true;
                    ResetTouchBtn();
                }
            }

            // Rises by 4 and falls by 1 per second, clamped to the range 0 to 1. With dt = 0.05 a
            // silent song gains 0.2 a frame and is full after five. A key pressed halfway through
            // the fade carries on from 0.5 and needs only an eighth of a second.
            if (isPlayMusic && musicVolume < 1) SetMusicVolume(Math.Min(1, musicVolume + 4 * dt));
            else if (!isPlayMusic && musicVolume > 0) SetMusicVolume(Math.Max(0, musicVolume - dt));
        }

        void UpdateTouchBtn()
        {
            // Each key is decided from all the finger records together, so a key under two fingers
            // stays down until both have left it.
            foreach (var btn in btns)
            {
                bool down = false;
                foreach (var d in touchEvtDatas)
                    if (d.touchBtn != null && btn.EqualObject(d.touchBtn)) { down = true; break; }
                btn.IsDown(down);
            }
        }

        void ResetTouchBtn()
        {
            foreach (var btn in btns) btn.IsDown(false);
        }

        public void TouchDown(TouchPoint touch)
        {
            this.touch = touch;
            if (touch.fingerId < 0 || touch.fingerId > FINGER_BOUND) return;
            isTouched = true;
            var data = touchEvtDatas[touch.fingerId];
            data.Reset();
            UpdatePoints(data, touch);
            if (TouchPipeline.IsOverUI(touch))
            {
                // Holds until TouchUp: TouchMove returns early while it is set, so a press that
                // began on the interface plays no keys when it slides onto them. The reverse is
                // not checked, and a finger that landed on the keyboard keeps playing as it slides
                // over the interface.
                data.isTouchUI = true;
                return;
            }
            data.isTouchUI = false;
            CheckTouchBtn(data);
            UpdateTouchCounter(data);
            ShowTouchEfc(data);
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
            UpdateTouchCounter(data);
            // Moving to another key, or off the keys, throws an effect at once; SetTouchBtn has
            // already zeroed the timer, so the repeat interval starts from this moment.
            if (data.isTouchDifBtn)
            {
                ShowTouchEfc(data);
                return;
            }
            data.efcTimer += FrameClock.frameSeconds;
            // At 60 frames a second, one frame (about 0.017) already exceeds 0.01, so a finger off
            // the keys throws fireworks on each move call, while a held key repeats its note after
            // roughly 18 frames.
            float repeat = data.touchBtn == null ? REPEAT_OFF_KEY : REPEAT_ON_KEY;
            if (data.efcTimer >= repeat)
            {
                data.efcTimer = 0;
                ShowTouchEfc(data);
            }
        }

        public void TouchUp(TouchPoint touch)
        {
            this.touch = touch;
            if (touch.fingerId < 0 || touch.fingerId > FINGER_BOUND) return;
            var data = touchEvtDatas[touch.fingerId];
            // isTouched is not set here, so when the last finger lifts, UpdateTouch takes the idle
            // branch in the same frame and puts the keys to rest.
            data.touchBtn = null;
            data.isTouchUI = false;
        }

        static void UpdatePoints(TouchEventData data, TouchPoint touch)
        {
            // Two positions are kept: the interface one places the fireworks, the scene one is
            // used to find the key.
            data.touchUIPoint = UIManager.Instance.SceneToUIWorldPoint(new Vector3(touch.position, 0));
            data.touchPoint = TouchPipeline.ScenePosition(touch);
        }

        void CheckTouchBtn(TouchEventData data)
        {
            data.isTouchDifBtn = false;
            Placement? key = null;
            int n = TouchPipeline.Pick(data.touchPoint, hits);
            for (int i = 0; i < n; i++)
            {
                hit = hits[i];
                // The first hit whose shape still exists wins, so where keys overlap the order
                // Pick returns decides. With no such hit the key stays null, which means the
                // finger is off the keys.
                if (!hit.shape) continue;
                key = hit.shape.placement;
                break;
            }
            data.SetTouchBtn(key);
        }

        void UpdateTouchCounter(TouchEventData data)
        {
            // Counts handler calls rather than distinct keys: two fingers on one key add 2.
            // UpdateTouch only asks whether the total is above zero.
            if (data.touchBtn != null) touchBtnCounter++;
        }

        void ShowTouchEfc(TouchEventData data)
        {
            // A note rises from the key's own position, wherever on the key the finger is;
            // fireworks appear under the finger.
            if (data.touchBtn != null) CreateNoteEffect(UIManager.Instance.WorldToUIWorldPoint(data.touchBtn.position));
            else CreateFireworksEffect(new Vector3(data.touchUIPoint, 0));
        }

        void CreateNoteEffect(Vector3 p)
        {
            var efc = EffectManager.Instance.ShowEffect(efcNotes[Rand.Range(0, efcNotes.Length)], p, NOTE_LIFE);
            Colour(efc);
        }

        void CreateFireworksEffect(Vector3 p)
        {
            var efc = EffectManager.Instance.ShowEffect(EFC_FIREWORKS, p, FIREWORKS_LIFE);
            Colour(efc);
        }

        /// <summary>A new note colour as the start colour of every particle system of the effect.</summary>
        void Colour(Placement? efc)
        {
            // With no effect to tint, no colour is drawn and LastNoteColor keeps its earlier
            // value.
            if (efc == null) return;
            tempColor = ColorUtil.GetNoteColor();
            EffectTint.Apply(efc, tempColor);
        }

        public void OnBtnBackClick(UiEvent evt)
        {
            canTouch = false;
            AudioManager.Instance.PlaySound(AudioConst.TOUCH, 0);
            clr.OpenView(ViewType.MAIN, null);
        }

        public override void Destroy()
        {
            base.Destroy();
            AudioManager.Instance.StopMusic();
            // The panel with its keys, the key background and the sceneries stand outside the
            // view's own tree, so each is discarded here. The null tests cover a view destroyed
            // before OnLoaded created them.
            if (panel != null && panel) EngineObject.Discard(panel.node);
            if (keyBG != null && keyBG) EngineObject.Discard(keyBG.node);
            foreach (var bg in bgs)
                if (bg) EngineObject.Discard(bg.node);
            bgs.Clear();
            btns.Clear();
        }
    }
}
