using System.Collections;
using Game.Core;
using Game.Main.Controller;
using Game.Main.Event;
using Plinkaboo.Engine;

namespace Game.Main.View
{
    /// <summary>
    /// The cover over every change of screen: fades in showing one random icon, tells when it covers
    /// everything, and once the new screen is open fades out (the icon first) and asks to be hidden.
    /// </summary>
    public class LoadingView : BaseView
    {
        readonly SceneController clr;
        // Parts of the template: none until OnLoaded, and for good if the template lacks them.
        FadeGroup? canvasGroup;
        Placement? iconTrans;
        FadeGroup? iconCanvas;
        bool isAppear;
        bool isClosing;
        float canvasAlpha = 1;
        float iconAlpha = 1;
        float appearSpeed;
        bool retryOnTouch;

        public LoadingView(SceneController clr) : base("prefabs/ui/loadingview")
        {
            this.clr = clr;
            viewName = "LoadingView";
            isTopmost = true; // the cover hides every screen while it changes, the new one included
        }

        public bool Appearing => isAppear;
        public bool Closing => isClosing;
        public float CoverAlpha => canvasAlpha;
        public bool WaitingForTouch => retryOnTouch;

        public void IsAppear(bool val, float speed)
        {
            isAppear = val;
            iconAlpha = 1;
            retryOnTouch = false;
            if (val)
            {
                canvasAlpha = 0;
                appearSpeed = speed;
                isClosing = false;
                RandomIcon();
            }
            else
            {
                canvasAlpha = 1;
            }
            if (canvasGroup != null) canvasGroup.alpha = canvasAlpha;
        }

        public void RandomIcon()
        {
            if (iconTrans == null || !iconTrans) return;
            int n = iconTrans.ChildCount;
            if (n == 0) return;
            int a = Rand.Range(0, n);
            for (int i = 0; i < n; i++) iconTrans.ChildAt(i).node.SetLive(i == a);
        }

        public override void OnLoaded()
        {
            canvasGroup = Root.Get<FadeGroup>();
            if (canvasGroup != null)
            {
                canvasGroup.alpha = canvasAlpha;
                // The cover and its icon fade together as one picture: faded graphic by graphic, the
                // icon would show the cover's yellow through it over the screen behind, like a ghost.
                canvasGroup.fadesAsOne = true;
            }
            iconTrans = GetChild("Icon");
            iconCanvas = iconTrans != null && iconTrans ? iconTrans.node.Get<FadeGroup>() : null;
            RandomIcon();
            Client.Running.StartRoutine(MainLoop());
        }

        /// <summary>
        /// Fades in again from where the cover is now: a cover that is fully up announces on the next
        /// frame that it covers the screen, with no flash of what is behind it.
        /// </summary>
        public void Reappear()
        {
            retryOnTouch = false;
            isClosing = false;
            isAppear = true;
            if (appearSpeed <= 0) appearSpeed = 1;
        }

        /// <summary>Stays up, and at the next touch anywhere announces again that it covers the screen.</summary>
        public void ReappearOnTouch()
        {
            isClosing = false;
            retryOnTouch = true;
        }

        static bool TouchBegan()
        {
            if (Pointers.MousePressed(0)) return true;
            for (int i = 0; i < Pointers.fingerCount; i++)
                if (Pointers.Finger(i).phase == TouchStage.Down) return true;
            return false;
        }

        IEnumerator MainLoop()
        {
            while (true)
            {
                if (!prefab) yield break;
                if (retryOnTouch && TouchBegan()) Reappear();
                if (isAppear)
                {
                    canvasAlpha += FrameClock.frameSeconds * appearSpeed;
                    if (canvasGroup != null) canvasGroup.alpha = canvasAlpha;
                    if (canvasAlpha >= 1)
                    {
                        canvasAlpha = 1;
                        isAppear = false;
                        try
                        {
                            Fire(new BaseEvent(GameEvent.LOADING_VIEW_APPEAR));
                        }
                        catch (Exception e)
                        {
                            // The cover must keep running whatever a screen change did.
                            EngineLog.Error("changing the screen failed: " + e);
                        }
                    }
                }
                else if (isClosing)
                {
                    if (iconAlpha > 0)
                    {
                        iconAlpha -= 2 * FrameClock.frameSeconds;
                        if (iconCanvas != null) iconCanvas.alpha = iconAlpha;
                    }
                    if (iconAlpha < 0.4f)
                    {
                        canvasAlpha -= 2 * FrameClock.frameSeconds;
                        if (canvasGroup != null) canvasGroup.alpha = canvasAlpha;
                        if (canvasAlpha <= 0) clr.CloseLoadingView();
                    }
                }
                yield return AfterFrame.Instance;
            }
        }

        public void CloseView() => isClosing = true;

        /// <summary>
        /// Without its template the cover would never appear, and no screen would ever change: it
        /// falls back to a plain cover made here, the warm cream of the drawn one, without icons.
        /// </summary>
        public override void OnLoadFailed()
        {
            if (prefab || !parent || plainCoverShown) return;
            plainCoverShown = true;
            Trace.LogWarning("the loading cover cannot be loaded: a plain cover stands in");
            Show(PlainCover());
        }

        bool plainCoverShown;

        static Node PlainCover()
        {
            var root = new Node("LoadingView") { layer = StartScene.UiLayer };
            var rect = root.Attach<LayoutRect>();
            rect.anchorMin = System.Numerics.Vector2.Zero;
            rect.anchorMax = System.Numerics.Vector2.One;
            rect.sizeOverAnchors = System.Numerics.Vector2.Zero;
            rect.anchorOffset = System.Numerics.Vector2.Zero;
            root.Attach<FadeGroup>();
            var image = root.Attach<Picture>();
            image.color = Color.FromBytes(0xFF, 0xF3, 0xD6);
            image.takesTouches = true; // it takes every touch while it covers, as the drawn one does
            return root;
        }

        public override void Close(bool isDestroy)
        {
            base.Close(isDestroy);
            if (canvasGroup != null) canvasGroup.alpha = 1;
            // IsAppear resets the number iconAlpha but not this component, so without this line
            // the next fade-in would show a faded icon.
            if (iconCanvas != null) iconCanvas.alpha = 1;
        }
    }
}
