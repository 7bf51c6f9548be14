/*
 * Moves an object's world height along a sine around the y recorded in Start, and lets a stopped
 * run finish its cycle at that height.
 */
using Game.Kelo;
using Plinkaboo.Engine;

namespace Game.Main.View.Anim
{
    /// <summary>Bobs the object up and down about its starting world y, in whole sine cycles.</summary>
    public class FloatAnimObject : BaseAnimObject
    {
        public enum Direction { Up = 0, Down = 1 }

        public float speed = 1;
        public float range = 1;
        public Direction dir;

        float timer;
        float originalY;
        bool isInit;

        protected override void Start()
        {
            originalY = placement.position.Y;
            isInit = true;
        }

        public override void InitAnim()
        {
            base.InitAnim();
            timer = 0;
            // Before Start has run, originalY is not yet the object's height.
            if (isInit) KeloTransform.SetY(placement, originalY);
        }

        protected override void Update()
        {
            if (!curLoopPlaying) return;
            curLoopPlaying = AnimCycle.Advance(ref timer, FrameClock.frameSeconds, speed, isPlaying);
            // With speed π and range 0.1, a timer of 0.5 gives sin(π/2) × 0.1 = 0.1.
            float offset = curLoopPlaying ? MathF.Sin(timer * speed) * range : 0f;
            KeloTransform.SetY(placement, dir == Direction.Up ? originalY + offset : originalY - offset);
        }
    }
}
