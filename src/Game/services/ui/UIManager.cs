using System.Numerics;
using Game.Main.View;
using Plinkaboo.Engine;

namespace Game.Manager
{
    /// <summary>
    /// The one place that knows where the UI lives in the start scene and how its coordinates relate
    /// to the world's: views and effects ask it rather than finding "Canvas" themselves, so the scene
    /// layout can change in one file. It also keeps which views are shown, because whether the world
    /// behind them is drawn depends on all of them at once, not on the last one opened.
    /// </summary>
    public class UIManager : Singleton<UIManager>
    {
        // What the start scene lacks stays none: the UI camera, the UI layer, the main camera, the
        // raycaster and the event system are each looked up once and used only if found.
        public Placement canvas;
        public Placement? uiLayer;
        public Camera? uiCamera;
        public Camera? camera;
        public PointerRouter? evtSystem;
        public UiHitTester? graphicRaycaster;
        readonly List<BaseView> views;
        // The last pick query's pointer and hits: none before the first.
        PointerEvent? eventData;
        List<UiHit>? resultList;

        public UIManager() : base("UIManager")
        {
            views = new List<BaseView>();
            var canvasObject = Runtime.Current?.FindRoot("Canvas") ?? throw new InvalidOperationException("the start scene has no Canvas");
            canvas = canvasObject.placement;
            var rect = canvasObject.Get<LayoutRect>();
            if (rect != null) rect.anchorOffset = new Vector2(-20, 5);
            uiCamera = canvas.FindPath("UICamera")?.node.Get<Camera>();
            uiLayer = canvas.FindPath("UILayer");
            camera = Camera.Primary;
            graphicRaycaster = canvasObject.Get<UiHitTester>();
            evtSystem = Runtime.Current.FindRoot("EventSystem")?.Get<PointerRouter>();
        }

        public IReadOnlyList<BaseView> Views => views;

        public void AddView(BaseView view)
        {
            if (view == null) return;
            views.Remove(view);
            views.Add(view);
            KeepTopmostOnTop();
            CheckIsHideScene();
        }

        // A view is placed after the views already under the UI layer, and the UI draws (and takes
        // touches) in that order; a view that must cover everything moves back to the end.
        void KeepTopmostOnTop()
        {
            foreach (var v in views)
                if (v.isTopmost && v.transform != null && v.transform) v.transform.MoveToEnd();
        }

        public void RemoveView(BaseView view)
        {
            if (view != null) views.Remove(view);
        }

        public void OpenView(BaseView view) => CheckIsHideScene();

        public void CloseView(BaseView view) => CheckIsHideScene();

        public void CheckIsHideScene()
        {
            foreach (var v in views)
            {
                if (v.isHideScene && v.IsOpen)
                {
                    HideSceneAndMainView(true);
                    return;
                }
            }
            HideSceneAndMainView(false);
        }

        public void HideSceneAndMainView(bool val)
        {
            var cam = CameraManager.Instance.camera;
            if (cam != null && cam) cam.farClipPlane = val ? 0.01f : CameraManager.CAMERA_FAR;
        }

        /// <summary>A screen position (pixels) as a point of the UI camera's world, at depth 0.</summary>
        public Vector2 SceneToUIWorldPoint(Vector3 point)
        {
            if (uiCamera == null) return Vector2.Zero;
            var viewport = uiCamera.ScreenToViewport(point);
            var world = uiCamera.ViewportToWorld(new Vector3(viewport.X, viewport.Y, 0));
            return new Vector2(world.X, world.Y);
        }

        /// <summary>A world-scene point, through the main camera to the screen, as a UI-world point (z = 0).</summary>
        public Vector3 WorldToUIWorldPoint(Vector3 point)
        {
            if (camera == null) return Vector3.Zero;
            var screen = camera.WorldToScreen(point);
            var ui = SceneToUIWorldPoint(new Vector3(screen.X, screen.Y, 0));
            return new Vector3(ui.X, ui.Y, 0);
        }

        /// <summary>A screen position in the canvas rectangle's own units, as the UI camera sees it.</summary>
        public Vector2 SceneToUIPoint(Vector3 point)
        {
            var c = canvas?.node.Get<Canvas>();
            return c != null ? c.ScreenToCanvasPoint(point) : Vector2.Zero;
        }

        public List<UiHit> GetRaycastObjects(Vector2 pos)
        {
            eventData = new PointerEvent { eventSystem = evtSystem, position = pos, pressPosition = pos };
            resultList = new List<UiHit>();
            graphicRaycaster?.HitTest(pos, resultList);
            return resultList;
        }

        public bool IsPointerOverUI(Vector2 pos) => GetRaycastObjects(pos).Count > 0;
    }
}
