using System.Numerics;
using Game.Manager;
using Plinkaboo.Engine;

namespace Game.Main.View
{
    /// <summary>What a play view hands to the shared touch poll.</summary>
    public interface ITouchView
    {
        bool CanTouch { get; }
        void TouchDown(TouchPoint touch);
        void TouchMove(TouchPoint touch);
        void TouchUp(TouchPoint touch);
    }

    /// <summary>
    /// The touch machinery every play view shares: the per-frame poll and dispatch by phase, the
    /// mouse standing in for finger 0 in the editor build, the conversion to scene coordinates, the
    /// over-UI test and the pick query. On the desktop the list read is the engine's fingers with
    /// the mouse as one more (<see cref="InputState.TouchesAndMouse"/>), so a mouse and a touch
    /// screen both work and never share a finger id.
    /// </summary>
    public static class TouchPipeline
    {
        /// <summary>Touches at once beyond which nothing is dispatched in a frame.</summary>
        public const int MAX_TOUCHES = 11;

        /// <summary>The poll: dispatch every touch of this frame by its phase (steps 2–4 of a view's UpdateTouch).</summary>
        public static void Dispatch(ITouchView view)
        {
            if (!view.CanTouch) return;
            if (ClientConfig.PLATFORM != PlatformType.Editor)
            {
                int n = TouchCount;
                if (n < 1 || n > MAX_TOUCHES) return; // with 12 or more down, nothing at all this frame
                for (int i = 0; i < n; i++)
                {
                    var touch = GetTouch(i);
                    switch (touch.phase)
                    {
                        case TouchStage.Down: view.TouchDown(touch); break;
                        case TouchStage.Move:
                        case TouchStage.Hold: view.TouchMove(touch); break;
                        case TouchStage.Up: view.TouchUp(touch); break;
                        case TouchStage.Cancelled:
                            // A finger the system took away (a call, a gesture, focus lost) is a
                            // lifted finger to the view: whatever it held is let go by the view's
                            // own release rule, instead of staying bound to an id that may return.
                            touch.phase = TouchStage.Up;
                            view.TouchUp(touch);
                            break;
                    }
                }
            }
            else
            {
                var m = Pointers.mousePoint;
                // A release and a new press in one frame: the first touch ends before the next begins.
                if (Pointers.MousePressed(0) && Pointers.MouseReleasedEarlier(0)) SimulateTouch(view, 2, m);
                if (Pointers.MousePressed(0)) SimulateTouch(view, 0, m);
                else if (Pointers.MouseHeld(0)) SimulateTouch(view, 1, m);
                else if (Pointers.MouseReleased(0)) SimulateTouch(view, 2, m);
            }
        }

        /// <summary>The mouse as finger 0: type 0 down, 1 move, 2 up.</summary>
        public static void SimulateTouch(ITouchView view, int type, Vector3 position)
        {
            switch (type)
            {
                case 0: view.TouchDown(NewTouch(TouchStage.Down, position)); break;
                case 1: view.TouchMove(NewTouch(TouchStage.Move, position)); break;
                case 2: view.TouchUp(NewTouch(TouchStage.Up, position)); break;
            }
        }

        public static TouchPoint NewTouch(TouchStage phase, Vector3 position) =>
            new() { fingerId = 0, phase = phase, position = new Vector2(position.X, position.Y) };

        /// <summary>The touch's position in the scene, through the main camera as it is placed now.</summary>
        public static Vector2 ScenePosition(TouchPoint touch)
        {
            var cam = CameraManager.Instance.camera;
            if (cam == null || !cam) return Vector2.Zero;
            var w = cam.ScreenToWorld(new Vector3(touch.position.X, touch.position.Y, 0));
            return new Vector2(w.X, w.Y);
        }

        /// <summary>
        /// True when the touch is over a UI element (the back button, for instance). Asked by the
        /// touch's position: on the desktop the mouse's finger id is not the event system's pointer.
        /// </summary>
        public static bool IsOverUI(TouchPoint touch)
        {
            var events = UIManager.Instance.evtSystem;
            return events != null ? events.IsPointOverUi(touch.position) : UIManager.Instance.IsPointerOverUI(touch.position);
        }

        /// <summary>Every collider on the touch layer at the point, nearest first, into <paramref name="hits"/>; returns how many.</summary>
        public static int Pick(Vector2 scenePoint, RayHit[] hits) =>
            HitTest.RayInto(scenePoint, Vector2.Zero, hits, 15, 1 << Const.LayerConst.TOUCH_ITEM);

        // ---- the platform's touch list: on the desktop the engine adds the mouse as one more finger ----

        public static int TouchCount => Runtime.Current?.Input.TouchesAndMouse.Length ?? 0;

        public static TouchPoint GetTouch(int index) => Runtime.Require().Input.TouchesAndMouse[index];
    }
}
