/*
 * Paces an object between two x limits at constant speed, in world or local space as type says.
 * Start records the first position and direction, Update steps curX and turns at the limits, and
 * InitAnim restores what Start recorded.
 */
using Game.Kelo;
using Plinkaboo.Engine;

namespace Game.Main.View.Anim
{
    /// <summary>Walks to and fro between <see cref="minX"/> and <see cref="maxX"/>, mirrored while it walks left.</summary>
    public class HorizontalMoveAnimObject : BaseAnimObject
    {
        public enum Type { World = 0, Local = 1 }

        public Type type;
        public bool isMoveLeft;
        public float speed = 1;
        public float minX;
        public float maxX;

        float curX;
        float originalX;
        bool originalDir;
        bool isInit;

        public void IsMoveLeft(bool val)
        {
            isMoveLeft = val;
            // The absolute value comes first, so repeated calls with the same direction do not
            // flip the picture back.
            float sx = MathF.Abs(placement.localScale.X);
            KeloTransform.SetLocalScaleX(placement, val ? -sx : sx);
        }

        void SetX(float val)
        {
            if (type == Type.Local) KeloTransform.SetLocalX(placement, val);
            else KeloTransform.SetX(placement, val);
        }

        protected override void Start()
        {
            IsMoveLeft(isMoveLeft);
            curX = type == Type.Local ? placement.localPosition.X : placement.position.X;
            originalDir = isMoveLeft;
            originalX = curX;
            isInit = true;
        }

        public override void InitAnim()
        {
            base.InitAnim();
            if (!isInit) return;
            IsMoveLeft(originalDir);
            curX = originalX;
            SetX(curX);
        }

        protected override void Update()
        {
            if (!isPlaying) return;
            bool left = isMoveLeft;
            // With limits 2 and 5.6, a leftward step of 0.01 from 2.005 would pass the limit, so
            // curX becomes 2 and left turns false.
            curX = BackAndForth.Step(curX, FrameClock.frameSeconds * speed, minX, maxX, ref left);
            if (left != isMoveLeft) IsMoveLeft(left);
            SetX(curX);
        }
    }
}
