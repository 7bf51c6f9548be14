using System.Numerics;
using Plinkaboo.Engine;

namespace BasicScript.Component
{
    /// <summary>
    /// Lifts a user-interface element a little when a finger presses it (to its full lift in
    /// 0.2 s) and keeps it under the finger while held; released, it stays where it was. The
    /// element is placed on every rendered frame, so it follows the finger smoothly at any frame rate.
    /// </summary>
    public class DragObject : Script, IPressReceiver, IDragReceiver, IReleaseReceiver
    {
        const float liftPixels = 110f;
        const float liftRate = 5f;

        /// <summary>The element that moves; this object itself when the data leaves it empty.</summary>
        /// <summary>What moves; none moves the object itself.</summary>
        public Placement? targetObject;
        /// <summary>The lift added to the position; back to zero at each press.</summary>
        public Vector3 offset;
        public bool isPointerDown;

        Vector2 Local_Pointer_Position;
        Vector3 Panel_Local_Position;
        // Awake chooses the target; its parent is none for a target at the top of the scene.
        Placement target = null!;
        Placement? targetParent;
        Vector2 localPointerPosition;
        Vector3 offsetToOriginal;
        float offsetY, speedY;

        public float LiftHeight => offsetY;

        protected override void OnAttached()
        {
            target = targetObject != null && targetObject ? targetObject : placement;
            targetParent = target.parent;
            float parentScaleY = placement.parent ? placement.parent.localScale.Y : 1f;
            offsetY = liftPixels / (parentScaleY != 0 ? parentScaleY : 1f);
            speedY = liftRate * offsetY;
        }

        public void OnPress(PointerEvent e)
        {
            Panel_Local_Position = target.localPosition;
            if (!ToParentLocal(e.position, out Local_Pointer_Position)) return;
            isPointerDown = true;
            offset = Vector3.Zero;
            if (ToParentLocal(e.position, out localPointerPosition))
            {
                offsetToOriginal = new Vector3(localPointerPosition - Local_Pointer_Position, 0);
                Place();
            }
        }

        public void OnDrag(PointerEvent e)
        {
            if (!isPointerDown) return;
            if (ToParentLocal(e.position, out localPointerPosition))
                offsetToOriginal = new Vector3(localPointerPosition - Local_Pointer_Position, 0);
        }

        public void OnRelease(PointerEvent e) => isPointerDown = false;

        protected override void LateUpdate()
        {
            if (!isPointerDown) return;
            if (offset.Y < offsetY) offset.Y = MathF.Min(offsetY, offset.Y + speedY * FrameClock.frameSeconds);
            Place();
        }

        void Place() => target.localPosition = Panel_Local_Position + offsetToOriginal + offset;

        /// <summary>A screen point in the target parent's local coordinates, through the camera of the canvas the element is on.</summary>
        bool ToParentLocal(Vector2 screen, out Vector2 local)
        {
            local = default;
            var cam = CanvasCamera();
            if (cam == null) return false;
            var world = cam.ScreenToWorld(new Vector3(screen, 0));
            var space = targetParent ? targetParent : null;
            var p = space != null ? space.ToLocal(world) : world;
            local = new Vector2(p.X, p.Y);
            return true;
        }

        Camera? CanvasCamera()
        {
            for (var t = placement; t != null; t = t.parent)
                if (t.node.Get<Canvas>() is { worldCamera: { } cam }) return cam;
            return null;
        }
    }
}
