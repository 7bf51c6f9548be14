using Game.Kelo;
using Plinkaboo.Engine;

namespace Game.Main.View.Anim
{
    /// <summary>A steady spin (<see cref="Type.Normal"/>, degrees per second) or a swing about rest in whole sine cycles (<see cref="Type.PingPong"/>).</summary>
    public class RotateAnimObject : BaseAnimObject
    {
        public enum Type { Normal = 0, PingPong = 1 }

        public Type type;
        /// <summary>Turns clockwise (negative angles) when set.</summary>
        public bool isLeft;
        public float speed = 1;
        /// <summary>Swing amplitude in degrees.</summary>
        public float rotateAngle = 1;

        float timer;

        public override void InitAnim()
        {
            base.InitAnim();
            timer = 0;
            KeloTransform.SetLocalRotationZ(placement, 0);
        }

        protected override void Update()
        {
            if (!curLoopPlaying) return;
            float z;
            if (type == Type.Normal)
            {
                timer += FrameClock.frameSeconds;
                // A turn later the picture is the same: wrapping keeps the angle precise in a long run.
                if (speed != 0) timer %= 360f / MathF.Abs(speed);
                z = timer * speed;
                curLoopPlaying = isPlaying;
            }
            else
            {
                curLoopPlaying = AnimCycle.Advance(ref timer, FrameClock.frameSeconds, speed, isPlaying);
                z = curLoopPlaying ? MathF.Sin(timer * speed) * rotateAngle : 0f;
            }
            KeloTransform.SetLocalRotationZ(placement, isLeft ? -z : z);
        }
    }
}
