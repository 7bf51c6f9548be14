/*
 * Moves an object along Y at a steady speed, with BackAndForth.Step giving the next height and the
 * direction after it. Start records the height and direction that InitAnim later restores.
 */
using Game.Kelo;
using Plinkaboo.Engine;

namespace Game.Main.View.Anim
{
    /// <summary>Moves up and down between <see cref="minY"/> and <see cref="maxY"/>, turning at each end.</summary>
    public class VerticalMoveAnimObject : BaseAnimObject
    {
        public enum Type { World = 0, Local = 1 }

        public Type type;
        public bool isMoveUp;
        public float speed = 1;
        public float minY;
        public float maxY;

        float curY;
        float originalY;
        bool originalDir;
        bool isInit;

        public void IsMoveUp(bool val) => isMoveUp = val;

        void SetY(float val)
        {
            if (type == Type.Local) KeloTransform.SetLocalY(placement, val);
            else KeloTransform.SetY(placement, val);
        }

        protected override void Start()
        {
            // Height is read in the space that type names, so type and isMoveUp must be set before
            // Start runs.
            curY = type == Type.Local ? placement.localPosition.Y : placement.position.Y;
            originalDir = isMoveUp;
            originalY = curY;
            isInit = true;
        }

        public override void InitAnim()
        {
            base.InitAnim();
            // Before Start there is no recorded height, and restoring would move the object to 0.
            if (!isInit) return;
            isMoveUp = originalDir;
            curY = originalY;
            SetY(curY);
        }

        protected override void Update()
        {
            if (!isPlaying) return;
            // Step takes the direction as "down", hence the inversion before and after it.
            bool down = !isMoveUp;
            curY = BackAndForth.Step(curY, FrameClock.frameSeconds * speed, minY, maxY, ref down);
            IsMoveUp(!down);
            SetY(curY);
        }
    }
}
