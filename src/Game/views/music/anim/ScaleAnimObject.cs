/*
 * Pulses an object's local scale on a sine wave. Update passes the timer to AnimCycle.Advance,
 * which also answers whether the current loop goes on, then writes originalScale plus the wave to
 * the axes that type picks. Start, InitAnim and the end of the last loop go through Rest, which
 * puts both axes back to originalScale.
 */
using Game.Kelo;
using Plinkaboo.Engine;

namespace Game.Main.View.Anim
{
    /// <summary>Pulses the local scale about <see cref="originalScale"/> on both axes or one, in whole sine cycles.</summary>
    public class ScaleAnimObject : BaseAnimObject
    {
        public enum Type { XY = 0, X = 1, Y = 2 }

        public Type type;
        public float originalScale = 1;
        public float range = 0.2f;
        public float speed = 1;

        float timer;
        float tempScale;

        protected override void Start() => Rest();

        public override void InitAnim()
        {
            base.InitAnim();
            timer = 0;
            Rest();
        }

        void Rest() => KeloTransform.SetLocalScaleXY(placement, originalScale, originalScale);

        protected override void Update()
        {
            if (!curLoopPlaying) return;
            curLoopPlaying = AnimCycle.Advance(ref timer, FrameClock.frameSeconds, speed, isPlaying);
            if (!curLoopPlaying)
            {
                Rest();
                return;
            }
            // An originalScale of 1 with a range of 0.2 runs from 0.8 to 1.2.
            tempScale = originalScale + MathF.Sin(timer * speed) * range;
            switch (type)
            {
                case Type.X: KeloTransform.SetLocalScaleXY(placement, tempScale, originalScale); break;
                case Type.Y: KeloTransform.SetLocalScaleXY(placement, originalScale, tempScale); break;
                default: KeloTransform.SetLocalScaleXY(placement, tempScale, tempScale); break;
            }
        }
    }
}
