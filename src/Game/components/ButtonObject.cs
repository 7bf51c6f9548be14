using System.Numerics;
using Plinkaboo.Engine;

namespace BasicScript.Component
{
    /// <summary>
    /// A control's quick zoom: pressed, it goes from its rest scale to its pressed scale in 1/6 s;
    /// released, back. It follows its own object's press and release; a view may also call
    /// <see cref="ZoomIn"/> and <see cref="ZoomOut"/>.
    /// </summary>
    public class ButtonObject : Script, IPressReceiver, IReleaseReceiver
    {
        public enum Anim { Static = 0, ZoomIn = 1, ZoomOut = 2 }

        const float rate = 6f;

        public float zoomInScaleX = 1, zoomInScaleY = 1;
        public float zoomOutScaleX = 1, zoomOutScaleY = 1;

        Anim anim;
        float curScaleX = 1, curScaleY = 1, timer;

        public Anim State => anim;

        public void InitParams(float zoomInScaleX, float zoomInScaleY, float zoomOutScaleX, float zoomOutScaleY)
        {
            this.zoomInScaleX = zoomInScaleX;
            this.zoomInScaleY = zoomInScaleY;
            this.zoomOutScaleX = zoomOutScaleX;
            this.zoomOutScaleY = zoomOutScaleY;
        }

        public void ZoomIn()
        {
            if (timer < 1) anim = Anim.ZoomIn;
        }

        public void ZoomOut()
        {
            if (timer > 0) anim = Anim.ZoomOut;
        }

        public void SetScale(float x, float y) => placement.localScale = new Vector3(x, y, 1);

        public void OnPress(PointerEvent e) => ZoomIn();

        public void OnRelease(PointerEvent e) => ZoomOut();

        protected override void LateUpdate()
        {
            if (anim == Anim.Static) return;
            timer = Math.Clamp(timer + (anim == Anim.ZoomIn ? 1 : -1) * FrameClock.frameSeconds * rate, 0f, 1f);
            curScaleX = zoomOutScaleX + (zoomInScaleX - zoomOutScaleX) * timer;
            curScaleY = zoomOutScaleY + (zoomInScaleY - zoomOutScaleY) * timer;
            // Done when the transition has run its course, whichever of the two scales is larger:
            // a press that shrinks the control animates just as one that grows it.
            bool done = anim == Anim.ZoomIn ? timer >= 1 : timer <= 0;
            if (done)
            {
                if (anim == Anim.ZoomIn) SetScale(zoomInScaleX, zoomInScaleY);
                else SetScale(zoomOutScaleX, zoomOutScaleY);
                anim = Anim.Static;
                return;
            }
            SetScale(curScaleX, curScaleY);
        }
    }
}
