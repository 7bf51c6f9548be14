using System.Collections;
using System.Numerics;
using Game.Core;
using Game.Main.Controller;
using Game.Manager;
using Plinkaboo.Engine;

namespace Game.Main.View
{
    /// <summary>
    /// The first screen: a mascot crosses from left to right and leaves four dots behind, each with
    /// a pop and a note; when it has left, or at the first touch, the menu is asked for.
    /// </summary>
    public class SplashView : BaseView
    {
        const int STEP_NUM = 9;
        const float SPEED = 5f;

        readonly SceneController clr;
        Placement? icon;
        float iconY;
        float startX;
        float endX;
        float curX;
        float step;
        Placement[] points = Array.Empty<Placement>();
        int curStepIndex;
        int curPointIndex;
        Node? closeMask;

        static readonly string[] DotSounds = ["sound_bug_point_1", "sound_bug_point_2", "sound_bug_point_3", "sound_bug_point_4"];

        /// <summary>The splash's bundle, read ahead at start-up with the manifest and the font.</summary>
        public const string PREFAB_PATH = "prefabs/ui/splashview";

        public SplashView(SceneController clr) : base(PREFAB_PATH)
        {
            this.clr = clr;
            viewName = "SplashView";
        }

        public int PlacedDots => curPointIndex;
        public float IconX => curX;

        public override void OnLoaded()
        {
            icon = GetChild("Icon");
            var left = GetChild("LeftPoint");
            var right = GetChild("RightPoint");
            iconY = icon != null && icon ? icon.position.Y : 0;
            startX = left != null && left ? left.position.X : -6.5f;
            float rightX = right != null && right ? right.position.X : 6.5f;
            step = (rightX - startX) / STEP_NUM;

            var pointsRoot = GetChild("Points");
            points = new Placement[pointsRoot != null && pointsRoot ? pointsRoot.ChildCount : 0];
            for (int i = 0; pointsRoot != null && i < points.Length; i++) points[i] = pointsRoot.ChildAt(i);

            curX = startX - 5;
            endX = rightX + 5;
            PlaceIcon();

            closeMask = GetChild("CloseMask")?.node;
            if (closeMask != null && closeMask) UIEventSystem.Get(closeMask)?.AddEventListener(PointerTriggerKind.PointerDown, OnCloseMaskDown);

            // The notes are made ready now, so placing a dot later only plays one.
            foreach (var sound in DotSounds) AudioManager.Instance.LoadAudioClip(sound);
            Client.Running.StartRoutine(MainLoop());
        }

        void PlaceIcon()
        {
            if (icon != null && icon) icon.position = new Vector3(curX, iconY, 0);
        }

        IEnumerator MainLoop()
        {
            while (true)
            {
                if (!prefab || curX >= endX) yield break;
                curX += SPEED * FrameClock.stepSeconds;
                PlaceIcon();
                if (curStepIndex <= 8 && curX >= startX + (curStepIndex + 1) * step)
                {
                    if (curStepIndex >= 2 && curStepIndex <= 5 && curPointIndex < points.Length)
                    {
                        var dot = points[curPointIndex];
                        if (dot)
                        {
                            var p = icon != null && icon ? icon.position : new Vector3(0, iconY, 0);
                            dot.position = new Vector3(startX + (curStepIndex + 1) * step, p.Y, p.Z);
                            dot.node.Get<StateAnimator>()?.Play("Anim");
                        }
                        AudioManager.Instance.PlaySound(DotSounds[curPointIndex % DotSounds.Length], 0);
                        curPointIndex++;
                    }
                    curStepIndex++;
                }
                if (curX >= endX) clr.OnSplashViewClose();
                yield return AfterStep.Instance;
            }
        }

        public void OnCloseMaskDown(UiEvent evt) => clr.OnSplashViewClose();

        /// <summary>A splash that cannot be shown is skipped: the child goes on to the menu.</summary>
        public override void OnLoadFailed() => clr.OnSplashViewClose();
    }
}
