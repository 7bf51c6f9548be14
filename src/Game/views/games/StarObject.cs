/*
 * Alternates between two phases told apart by isApear: a wait counted down in delayTime, then a
 * glow counted up in animTimer. Init has to come first, because it finds the sprite and stores the
 * bounds from which ResetState draws a position. When a glow ends, Update calls ResetState and the
 * next round begins.
 */
using System.Numerics;
using Plinkaboo.Engine;

namespace Game.Main.View.Component
{
    /// <summary>A star of the night sky: it waits up to a second, glows up and down over two seconds, then shows up elsewhere.</summary>
    public class StarObject : Script
    {
        SpriteDrawer? starSprite;
        float delayTime;
        float minX, maxX, minY, maxY;
        float z;
        float animTimer;
        bool isApear;

        public bool IsApear => isApear;
        public float Alpha => starSprite != null ? starSprite.color.a : 0;

        public void Init(float minX, float maxX, float minY, float maxY, float z)
        {
            starSprite = node.FindBelow<SpriteDrawer>(true);
            this.minX = minX;
            this.maxX = maxX;
            this.minY = minY;
            this.maxY = maxY;
            this.z = z;
            ResetState();
        }

        /// <summary>
        /// Starts a new wait at a new random spot. The alpha goes to 0 in the same call, so the
        /// jump is not seen; the depth z stays as given to Init.
        /// </summary>
        public void ResetState()
        {
            delayTime = Rand.Range(0f, 1f);
            animTimer = 0;
            placement.position = new Vector3(Rand.Range(minX, maxX), Rand.Range(minY, maxY), z);
            isApear = false;
            SetAlpha(0);
        }

        void SetAlpha(float a)
        {
            if (starSprite != null) starSprite.color = new Color(1, 1, 1, a);
        }

        protected override void Update()
        {
            float dt = FrameClock.frameSeconds;
            if (isApear)
            {
                animTimer += dt;
                // The alpha equals the timer in the first second and falls back in the next: 0.25
                // s gives 0.25, 1.25 s gives 0.75.
                if (animTimer < 1) SetAlpha(animTimer);
                else if (animTimer < 2) SetAlpha(1 - (animTimer - 1));
                else
                {
                    animTimer = 0;
                    isApear = false;
                    ResetState();
                }
            }
            else
            {
                // A wait drawn as exactly 0 must still end: the star would otherwise never show.
                delayTime -= dt;
                if (delayTime <= 0)
                {
                    delayTime = 0;
                    animTimer = 0;
                    isApear = true;
                }
            }
        }
    }
}
