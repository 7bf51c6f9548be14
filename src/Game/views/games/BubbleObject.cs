using System.Numerics;
using Game.Manager;
using Game.Utils;
using Plinkaboo.Engine;

namespace Game.Main.View.Component
{
    /// <summary>
    /// One pooled bubble: it grows to full size in half a second while it drifts sideways and
    /// sinks, and goes back to its pool when it reaches the water, leaves the scene or is tapped.
    /// One blown high over the water pops visibly where it ends; one blown low sinks in silently.
    /// </summary>
    public class BubbleObject : Script
    {
        public const float TARGET_Y_A = -4.5f;
        public const float TARGET_Y_B = -5.3f;

        float posZ = -1;
        float initSpeedY;
        float speedX, speedY;
        float scale;
        float timer;
        float targetY;
        // Init sets the effect and finds the picture, which may be missing.
        string efcName = null!;
        bool isAlive;
        float minX, maxX;
        SpriteDrawer? sprite;

        public bool InFlight => isAlive;
        public float SpeedX => speedX;
        public float TargetY => targetY;
        public float Scale => scale;
        public Color Colour => sprite != null ? sprite.color : Color.white;

        public void Init(Vector3 point, string efcName, float minX, float maxX, bool isRight)
        {
            posZ = point.Z;
            speedX = isRight ? Rand.Range(1f, 3f) : Rand.Range(-3f, -1f);
            initSpeedY = Rand.Range(-1f, 1f);
            scale = 0;
            timer = 0;
            isAlive = true;
            placement.AttachTo(null, true);
            sprite ??= node.FindBelow<SpriteDrawer>(true);
            if (sprite != null) sprite.color = ColorUtil.GetRandomColor();
            placement.position = new Vector3(point.X, point.Y, posZ);
            placement.localScale = Vector3.Zero;
            node.layer = Const.LayerConst.TOUCH_ITEM;
            targetY = point.Y < TARGET_Y_A ? TARGET_Y_B : TARGET_Y_A;
            this.minX = minX - 1;
            this.maxX = maxX + 1;
            this.efcName = efcName;
        }

        public void Explode()
        {
            EffectManager.Instance.ShowEffect(efcName, placement.position, 1f);
            GamePoolManager.Instance.Despawn(placement);
            isAlive = false;
            AudioManager.Instance.PlaySound("sound_bubble_break", 0);
        }

        protected override void Update()
        {
            if (!isAlive) return;
            float dt = FrameClock.frameSeconds;
            timer += dt;
            speedY = initSpeedY - 0.25f * timer;
            var p = placement.position;
            p = new Vector3(p.X + speedX * dt, p.Y + speedY * dt, posZ);
            placement.position = p;
            if (scale < 1)
            {
                scale = Math.Min(1, scale + 2 * dt);
                placement.localScale = new Vector3(scale, scale, 1);
            }
            if (p.Y < targetY || p.X < minX || p.X > maxX)
            {
                if (targetY == TARGET_Y_A) EffectManager.Instance.ShowEffect(efcName, p, 1f);
                isAlive = false;
                GamePoolManager.Instance.Despawn(placement);
            }
        }
    }
}
