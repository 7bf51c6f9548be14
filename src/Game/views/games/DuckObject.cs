using System.Numerics;
using Game.Kelo;
using Plinkaboo.Engine;

namespace Game.Main.View.Component
{
    /// <summary>The duck: swims to and fro between two turning points, bobbing on its ripple.</summary>
    public class DuckObject : Script
    {
        public float minX = -4.9f;
        public float maxX = 4.9f;
        public bool isMoveRight;
        float originalY;
        float curX;
        float floatTimer;
        public float moveSpeed = 0.5f;
        // Init finds the parts; the duck moves whichever it has.
        Placement? sprite;
        Placement? water;

        public Placement? Sprite => sprite;
        public Placement? Water => water;

        public void Init(Vector3 pos)
        {
            placement.AttachTo(null, true);
            placement.localScale = Vector3.One;
            placement.position = pos;
            node.layer = Const.LayerConst.TOUCH_ITEM;
            curX = pos.X;
            floatTimer = 0;
            originalY = pos.Y;
            sprite = placement.FindPath("Sprite");
            water = placement.FindPath("Water");
            SetDir(Rand.Range(0, 2) == 0);
        }

        public void SetDir(bool val)
        {
            isMoveRight = val;
            KeloTransform.SetLocalScaleX(sprite, val ? 1 : -1);
        }

        protected override void Update()
        {
            float dt = FrameClock.frameSeconds;
            if (isMoveRight)
            {
                curX += moveSpeed * dt;
                if (curX >= maxX)
                {
                    curX = maxX;
                    SetDir(false);
                }
            }
            else
            {
                curX -= moveSpeed * dt;
                if (curX <= minX)
                {
                    curX = minX;
                    SetDir(true);
                }
            }
            floatTimer += dt * 1.5f;
            float bob = MathF.Sin(floatTimer);
            placement.position = new Vector3(curX, originalY + bob * 0.08f, placement.position.Z);
            // Against the duck's bob, so that in the scene the ripple moves half as much as the duck.
            KeloTransform.SetLocalY(water, 0.26f - 0.04f * bob);
        }
    }
}
