using System.Numerics;
using Game.Const;
using Game.Core;
using Game.Main.Controller;
using Game.Main.View.Anim;
using Game.Manager;
using Plinkaboo.Engine;
using static Game.Main.Controller.SceneController;

namespace Game.Main.View
{
    /// <summary>
    /// The band: five places on a stage, a lamp over each, a clock on the wall behind. A touch on a
    /// place brings the next of twenty characters from a shared queue, and its looping part joins
    /// the band on the very sample the band has reached; the parts already playing are never moved,
    /// so however often the child changes places the music stays one piece. A place shows five
    /// characters in turn, then one touch empties it and the next fills it again. When the view
    /// opens, place 4 already plays character 1.
    /// </summary>
    public partial class MusicalGroupView : BaseView, ITouchView
    {
        public sealed class TouchEventData
        {
            public int index;
            public bool isTouchUI;
            public Vector2 touchPoint;

            public TouchEventData(int index) => this.index = index;
        }

        public const int ITEM_NUM = 20;
        public const int PLACE_NUM = 5;
        /// <summary>Characters a place shows before its next touch empties it.</summary>
        public const int CHANGE_LIMIT = 5;
        const int FINGER_BOUND = 11;
        const string partPrefix = "music_mg_";

        static readonly Vector3[] placePoints =
        {
            new(-5.16f, -0.96f, 0), new(0, -0.96f, 0), new(5.2f, -0.96f, 0), new(-2.54f, -4.47f, 0), new(2.77f, -4.47f, 0),
        };
        static readonly Vector3[] lampPoints =
        {
            new(-5.12f, 5.2f, -1), new(0, 5.2f, -1), new(5.12f, 5.2f, -1), new(-2.52f, 4f, -1), new(2.52f, 4f, -1),
        };

        readonly SceneController clr;
        // None until OnLoaded (a view destroyed while loading has none); the background stays none where the template lacks it.
        ViewLogic? logic;
        bool canTouch;
        Placement? panel;
        Placement? bg;
        readonly List<GroupButton> groupBtns = new(PLACE_NUM);
        readonly List<ItemObject> items = new(ITEM_NUM);
        // Never longer than twenty, so its room is made once and no change grows it.
        readonly List<int> unusedItemIndexs = new(ITEM_NUM);
        TouchPoint touch;
        readonly TouchEventData[] touchEvtDatas = new TouchEventData[12];
        RayHit hit;
        readonly RayHit[] hits = new RayHit[16];

        public MusicalGroupView(SceneController clr) : base("prefabs/ui/musicalgroupview", UIManager.Instance.uiLayer)
        {
            this.clr = clr;
            viewName = "MusicalGroupView";
            for (int i = 0; i < touchEvtDatas.Length; i++) touchEvtDatas[i] = new TouchEventData(i);
        }

        public bool CanTouch => canTouch;
        public IReadOnlyList<GroupButton> Places => groupBtns;
        public IReadOnlyList<ItemObject> Items => items;
        public IReadOnlyList<int> Queue => unusedItemIndexs;
        public Placement? Background => bg;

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
            panel = new Node("Panel").placement;
            var prefabs = GetChild("Prefabs");
            if (prefabs != null && prefabs) prefabs.node.SetLive(false);

            for (int n = 1; n <= ITEM_NUM; n++)
            {
                var t = GetChild("Prefabs/Item/" + n);
                if (t != null && t)
                {
                    t.AttachTo(panel, false);
                    t.localScale = Vector3.One;
                    t.node.SetLive(false);
                }
                items.Add(new ItemObject(t, partPrefix + n));
                unusedItemIndexs.Add(n - 1);
            }

            bg = GetChild("Prefabs/BG");
            if (bg != null && bg)
            {
                bg.AttachTo(null, false);
                bg.localScale = Vector3.One;
                bg.position = new Vector3(0, 0, 4);
                var clock = bg.FindPath("Clock");
                if (clock) clock.node.Attach<ClockAnimObject>().InitAnim();
            }

            var lamp = GetChild("Prefabs/Lamp");
            for (int n = 1; n <= PLACE_NUM; n++)
            {
                var place = GetChild("Prefabs/Btn" + n);
                if (place != null && place)
                {
                    place.node.layer = LayerConst.TOUCH_ITEM;
                    place.AttachTo(panel, false);
                    place.localScale = Vector3.One;
                    place.position = placePoints[n - 1];
                }
                Placement? lampCopy = null;
                if (lamp != null && lamp)
                {
                    lampCopy = (EngineObject.Clone(lamp.node) ?? throw CopyFailed(lamp)).placement;
                    lampCopy.name = "Lamp" + n;
                    lampCopy.AttachTo(panel, false);
                    lampCopy.localScale = Vector3.One;
                    lampCopy.position = lampPoints[n - 1];
                }
                groupBtns.Add(new GroupButton(place, lampCopy));
            }
            // Place 4 opens with character 1 playing.
            ChangeItem(groupBtns[3]);
        }

        public override void Update()
        {
            base.Update();
            UpdateTouch();
        }

        void UpdateTouch()
        {
            if (!canTouch) return;
            TouchPipeline.Dispatch(this);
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
                foreach (var place in groupBtns)
                {
                    if (!place.EqualObject(hit.shape.placement)) continue;
                    ChangeItem(place);
                    return;
                }
            }
        }

        // Only the moment a finger lands counts: holding or sliding changes nothing.
        public void TouchMove(TouchPoint touch) => this.touch = touch;

        public void TouchUp(TouchPoint touch) => this.touch = touch;

        /// <summary>
        /// The next step of a place's cycle: the next character of the queue (the one it held goes to
        /// the back), or, after five, empty. An emptied place keeps its last character out of the
        /// queue until it changes again.
        /// </summary>
        public void ChangeItem(GroupButton place)
        {
            if (place.changNum >= CHANGE_LIMIT)
            {
                place.changNum = 0;
                if (place.curItem != null)
                {
                    place.curItem.SetEnabled(false);
                    place.SetLampLightVisible(false);
                    place.StopAudio();
                }
                return;
            }
            place.changNum++;
            if (place.curItemIndex >= 0 && place.curItemIndex < ITEM_NUM && !unusedItemIndexs.Contains(place.curItemIndex))
                unusedItemIndexs.Add(place.curItemIndex);
            int next = unusedItemIndexs[0];
            unusedItemIndexs.RemoveAt(0);
            if (place.curItem != null)
            {
                place.curItem.SetEnabled(false);
                place.SetItemIndex(-1);
                place.StopAudio();
            }
            place.SetItemIndex(next);
            place.curItem = items[next];
            place.curItem.SetEnabled(true);
            place.curItem.SetPosition(place.Position);
            // Join the band where it is: the exact sample another playing part has reached. The
            // parts already playing are left alone; they started on one sample and the mixer keeps
            // every voice on its own sample count, so they cannot drift apart.
            place.PlayAudioAt(BandPosition(place));
            // A character whose part is missing keeps time with the band it stands in.
            place.curItem.Follow(place.IsSounding ? place.audioPlayer : BandPlayer(place));
        }

        /// <summary>A player of another place that is sounding, or none.</summary>
        AudioPlayer? BandPlayer(GroupButton? except)
        {
            foreach (var place in groupBtns)
                if (place != except && place.IsSounding) return place.audioPlayer;
            return null;
        }

        /// <summary>The position, in frames, of the parts now playing; 0 when none plays.</summary>
        public int BandPosition(GroupButton? except = null) => BandPlayer(except)?.source?.positionFrames ?? 0;

        public void OnBtnBackClick(UiEvent evt)
        {
            canTouch = false;
            AudioManager.Instance.PlaySound("sound_touch", 0);
            clr.OpenView(ViewType.MAIN, null);
        }

        public override void Destroy()
        {
            base.Destroy();
            AudioManager.Instance.StopMusic();
            // The place players play on under the loading cover until the audio manager is cleared.
            if (panel != null && panel) EngineObject.Discard(panel.node);
            if (bg != null && bg) EngineObject.Discard(bg.node);
        }
    }
}
