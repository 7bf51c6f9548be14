/*
 * Runs the menu row around two values: the 1-based index of the chosen button and the row's
 * horizontal offset. OnLoaded collects the buttons, each with the offset that centres it, and
 * wires clicks and drags. Arrow taps, taps on side buttons and released drags all end in
 * ChangeBtnIndex, which records a glide that Update then plays frame by frame, resizing the
 * buttons as the row moves. A tap on the button already chosen goes to the controller instead.
 * Destroy hands the index back to the controller and discards the objects moved out of the root.
 */
using System.Numerics;
using Game.Core;
using Game.Main.Controller;
using Game.Manager;
using Plinkaboo.Engine;
using static Game.Main.Controller.SceneController;

namespace Game.Main.View
{
    /// <summary>
    /// The menu: a scrolling row of eight picture buttons, the centred one at full size. A drag
    /// glides to the nearest button when released; a tap on a side button glides to it; a tap on
    /// the centred button opens its activity.
    /// </summary>
    public class MainView : BaseView
    {
        /// <summary>
        /// Here x is the row offset at which the button is centred, not the button's own position.
        /// </summary>
        public sealed class BtnObject
        {
            public Placement btn;
            public float x;
            public float tempVal;

            public BtnObject(Placement btn, float x)
            {
                this.btn = btn;
                this.x = x;
            }

            public void CalculateScale(float val)
            {
                // The factor is 1/512, so the scale falls evenly from 1 at distance 0 to 0.5 at
                // 512 and stays there: a distance of 256 gives 1 - 0.5 * 0.5 = 0.75. Neighbours of
                // a centred button are 512.8 away, so they rest at half size.
                tempVal = MathF.Abs(x - val);
                float scale = tempVal > 512 ? 0.5f : 1 - tempVal * 0.001953125f * 0.5f;
                var s = btn.localScale;
                btn.localScale = new Vector3(scale, scale, s.Z);
            }
        }

        readonly SceneController clr;
        // None until OnLoaded (a view destroyed while loading has none); a part stays none if
        // the template lacks it.
        ViewLogic? logic;
        Placement? bg;
        Placement? cloud;
        Placement? title;
        Node? btnMusic, btnInstrument, btnSound, btnMusicalGroup, btnBalloon, btnBubble, btnFireworks, btnEgg;
        Scroller? scrollRect;
        LayoutRect? gridRect;
        bool isPlayAnim;
        float animTimer = 1;
        /// <summary>
        /// The offset that centres button 1; each further button lies gapX lower, so button 4 is
        /// centred at 1796 - 3 * 512.8 = 257.6.
        /// </summary>
        readonly int startX = 1796;
        readonly float gapX = 512.8f;
        /// <summary>
        /// Highest valid index for arrows, steps and drags. It is not taken from btns, which is
        /// filled from the template, so the two must agree.
        /// </summary>
        readonly int btnNum = 8;
        bool isPlayGridAnim;
        float gridAnimTimer;
        float startGridX;
        float targetGridX;
        readonly List<BtnObject> btns = new();
        Placement? efc;
        /// <summary>
        /// Counts from 1. It may be set before the template is in; OnLoaded then applies it to the
        /// row.
        /// </summary>
        int curBtnIndex = 4;
        Node? btnLeft, btnRight;

        public MainView(SceneController clr) : base("prefabs/ui/mainview")
        {
            this.clr = clr;
            viewName = "MainView";
        }

        public int CurBtnIndex => curBtnIndex;
        /// <summary>
        /// NaN means there is no row; it equals nothing, itself included, so test it with
        /// float.IsNaN.
        /// </summary>
        public float GridX => gridRect != null ? gridRect.anchorOffset.X : float.NaN;
        public bool Gliding => isPlayGridAnim;
        public IReadOnlyList<BtnObject> Buttons => btns;
        public Scroller? Scroll => scrollRect;

        /// <summary>
        /// Jumps to the button without a glide. Button sizes are not touched here, which is why
        /// OnLoaded calls UpdateBtnScale right after.
        /// </summary>
        public void SetInitBtnIndex(int index)
        {
            curBtnIndex = index;
            if (gridRect != null) gridRect.anchorOffset = new Vector2(startX - gapX * (index - 1), 0);
            ShowArrows();
        }

        // An arrow that has no button left on its side is hidden, so a tap on it never seems to fail.
        void ShowArrows()
        {
            if (btnLeft != null && btnLeft) btnLeft.SetLive(curBtnIndex > 1);
            if (btnRight != null && btnRight) btnRight.SetLive(curBtnIndex < btnNum);
        }

        public override void OnLoaded()
        {
            // Update is only called through this hook; without it neither the title nor the glide
            // would move.
            logic = AttachLogic();
            title = GetChild("Title/Sprite");

            bg = GetChild("BG");
            if (bg != null && bg)
            {
                // Once detached, the backdrop no longer goes away with the view's root, so Destroy
                // discards it itself; the same holds for the cloud and efc.
                bg.AttachTo(null, true);
                bg.localScale = new Vector3(20, 5, 1);
                bg.position = new Vector3(0, 0, 2);
            }

            efc = new Node("Efc").placement;
            efc.position = new Vector3(0, 0, 1);
            foreach (var name in new[] { "Efc1", "Efc2" })
            {
                var e = GetChild(name);
                if (e == null || !e) continue;
                e.AttachTo(efc, false);
                e.localScale = Vector3.One;
                e.localPosition = new Vector3(0, -5.12f, 0);
            }

            cloud = GetChild("Cloud");
            if (cloud != null && cloud)
            {
                cloud.AttachTo(null, true);
                cloud.localScale = Vector3.One;
                cloud.position = new Vector3(0, 0, 1);
            }

            var scrollObject = GetChild("ScrollRect")?.node;
            if (scrollObject != null && scrollObject)
            {
                var events = UIEventSystem.Get(scrollObject);
                events?.AddEventListener(PointerTriggerKind.BeginDrag, OnBeginDrag);
                events?.AddEventListener(PointerTriggerKind.EndDrag, OnEndDrag);
                events?.AddEventListener(PointerTriggerKind.Drag, OnDrag);
                scrollRect = scrollObject.Get<Scroller>();
            }

            var grid = GetChild("ScrollRect/Grid");
            if (grid != null && grid)
            {
                // Counts real buttons only, while i also passes the "Null" children: if child 0 is
                // one, child 1 still gets offset 1796.
                int a = 0;
                for (int i = 0; i < grid.ChildCount; i++)
                {
                    var child = grid.ChildAt(i);
                    if (child.name.Contains("Null")) continue;
                    btns.Add(new BtnObject(child, startX - a * gapX));
                    a++;
                }
            }

            btnMusic = Wire(grid, "BtnMusic", OnBtnMusicClick);
            btnInstrument = Wire(grid, "BtnInstrument", OnBtnInstrumentClick);
            btnSound = Wire(grid, "BtnSound", OnBtnSoundClick);
            btnMusicalGroup = Wire(grid, "BtnMusicalGroup", OnBtnMusicalGroupClick);
            btnFireworks = Wire(grid, "BtnFireworks", OnBtnFireworksClick);
            btnBalloon = Wire(grid, "BtnBalloon", OnBtnBalloonClick);
            btnBubble = Wire(grid, "BtnBubble", OnBtnBubbleClick);
            btnEgg = Wire(grid, "BtnEgg", OnBtnEggClick);
            btnLeft = Wire(transform, "BtnLeft", OnBtnLeftClick);
            btnRight = Wire(transform, "BtnRight", OnBtnRightClick);

            // Must be found before the next two calls, which position the row and size the buttons
            // through it.
            gridRect = grid != null && grid ? grid.node.Get<LayoutRect>() : null;
            SetInitBtnIndex(curBtnIndex);
            UpdateBtnScale();
            isPlayAnim = true;
            AudioManager.Instance.PlayMusic("music_main_view");
        }

        static Node? Wire(Placement? parent, string name, Action<UiEvent> onClick)
        {
            var t = parent != null && parent ? parent.FindPath(name) : null;
            if (t == null || !t) return null;
            UIEventSystem.Get(t.node)?.AddEventListener(PointerTriggerKind.PointerClick, onClick);
            return t.node;
        }

        public override void Update()
        {
            float dt = FrameClock.frameSeconds;
            if (isPlayAnim && title != null && title)
            {
                // The sine swings the title between 0.76 and 0.84 of full size, one cycle in about
                // 3.14 seconds.
                animTimer += 2 * dt;
                float s = MathF.Sin(animTimer) * 0.04f + 0.8f;
                title.localScale = new Vector3(s, s, title.localScale.Z);
            }
            if (isPlayGridAnim && gridRect != null)
            {
                // Progress runs from 0 to 1 in a third of a second. Capping it at 1 keeps a long
                // frame from carrying the row past its target.
                gridAnimTimer += 3 * dt;
                if (gridAnimTimer >= 1)
                {
                    gridAnimTimer = 1;
                    isPlayGridAnim = false;
                }
                gridRect.anchorOffset = new Vector2(startGridX + (targetGridX - startGridX) * gridAnimTimer, 0);
                UpdateBtnScale();
            }
        }

        public void UpdateBtnScale()
        {
            if (gridRect == null) return;
            float val = gridRect.anchorOffset.X;
            foreach (var b in btns)
                if (b.btn) b.CalculateScale(val);
        }

        /// <summary>
        /// A glide left running would overwrite the dragged offset in Update.
        /// </summary>
        public void OnBeginDrag(UiEvent evt) => isPlayGridAnim = false;

        public void OnDrag(UiEvent evt) => UpdateBtnScale();

        public void OnEndDrag(UiEvent evt)
        {
            // Stops the scroller's own motion first, so that it does not compete with the glide.
            scrollRect?.StopMovement();
            if (gridRect == null) return;
            float x = gridRect.anchorOffset.X;
            for (int i = 1; i <= btnNum; i++)
            {
                // Borders lie halfway between buttons and are tried from the highest offset down,
                // so the first match is the nearest. An offset of 1200 fails 1539.6 for button 1
                // but passes 1026.8 for button 2.
                if (x >= startX - (i - 1 + 0.5f) * gapX)
                {
                    ChangeBtnIndex(i);
                    return;
                }
            }
            // Dragged beyond the last border, -2050: the last button is taken.
            ChangeBtnIndex(btnNum);
        }

        /// <summary>
        /// The index changes at once, before the row arrives, so a tap on the target during the
        /// glide already opens it. The glide starts from the current offset, so interrupting
        /// another causes no jump. The range is not checked here; callers pass 1 to btnNum.
        /// </summary>
        public void ChangeBtnIndex(int val)
        {
            curBtnIndex = val;
            targetGridX = startX - (val - 1) * gapX;
            startGridX = gridRect != null ? gridRect.anchorOffset.X : targetGridX;
            gridAnimTimer = 0;
            isPlayGridAnim = true;
            ShowArrows();
        }

        // The arrows move the row by one button with the same glide as a released drag, from the
        // button being centred (or glided to), so a quick second tap goes one further. Stepping the
        // scroll position instead would leave the row resting between buttons.
        public void OnBtnLeftClick(UiEvent evt) => StepRow(-1);

        public void OnBtnRightClick(UiEvent evt) => StepRow(+1);

        void StepRow(int by)
        {
            int target = curBtnIndex + by;
            if (target < 1 || target > btnNum) return;
            scrollRect?.StopMovement();
            ChangeBtnIndex(target);
        }

        /// <summary>
        /// The index must match the button's place among the grid's real buttons, since the offsets
        /// follow child order. The sound plays whether the tap opens or glides.
        /// </summary>
        void OnButton(int index, ViewType type)
        {
            if (curBtnIndex == index) clr.OpenView(type, null);
            else ChangeBtnIndex(index);
            AudioManager.Instance.PlaySound("sound_touch", 0);
        }

        public void OnBtnMusicClick(UiEvent evt) => OnButton(1, ViewType.MUSIC);
        public void OnBtnInstrumentClick(UiEvent evt) => OnButton(2, ViewType.INSTRUMENT);
        public void OnBtnSoundClick(UiEvent evt) => OnButton(3, ViewType.SOUND);
        public void OnBtnMusicalGroupClick(UiEvent evt) => OnButton(4, ViewType.MUSICAL_GROUP);
        public void OnBtnFireworksClick(UiEvent evt) => OnButton(5, ViewType.FIREWORKS);
        public void OnBtnBalloonClick(UiEvent evt) => OnButton(6, ViewType.BALLOON);
        public void OnBtnBubbleClick(UiEvent evt) => OnButton(7, ViewType.BUBBLE);
        public void OnBtnEggClick(UiEvent evt) => OnButton(8, ViewType.EGG);

        public override void Destroy()
        {
            // Discards the root and what is still under it; the index is a plain field and
            // outlives that. If the template never loaded, the three detached objects are null and
            // are skipped.
            base.Destroy();
            clr.SetMainViewBtnIndex(curBtnIndex);
            if (bg != null && bg) EngineObject.Discard(bg.node);
            if (cloud != null && cloud) EngineObject.Discard(cloud.node);
            if (efc != null && efc) EngineObject.Discard(efc.node);
        }
    }
}
