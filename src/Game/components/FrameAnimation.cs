using Plinkaboo.Engine;

namespace BasicScript.Component
{
    /// <summary>
    /// A flip-book: shows the sprites of <see cref="assets"/> in turn on its sprite renderer, one
    /// every <see cref="interval"/> seconds, forwards or backwards, once or looping. A slow frame
    /// skips pictures rather than slowing the animation. With no sprites it shows nothing.
    /// </summary>
    public class FrameAnimation : Script
    {
        public int curFrame;
        /// <summary>The pictures; none shows nothing.</summary>
        public AtlasData? assets;
        public float interval = 0.2f;
        public bool isLoop;
        public bool isPlaying;

        SpriteDrawer? sprite;
        int maxFrame = -1;
        bool isReversed;
        float timer;
        int stepNum;

        protected override void OnAttached()
        {
            sprite = node.Get<SpriteDrawer>();
            CountFrames();
        }

        // Counted again wherever frames are used, so a list given after creation plays too.
        void CountFrames() => maxFrame = (assets?.sprites.Count ?? 0) - 1;

        public void Play(bool isLoop)
        {
            this.isLoop = isLoop;
            isReversed = false;
            curFrame = 0;
            timer = 0;
            isPlaying = true;
            UpdateFrame();
        }

        public void PlayReversed()
        {
            isReversed = true;
            timer = 0;
            isPlaying = true;
            UpdateFrame();
        }

        public void Continue() => isPlaying = true;

        public void Stop() => isPlaying = false;

        public void IsLoop(bool val) => isLoop = val;

        public void JumpToFrame(int val)
        {
            CountFrames();
            curFrame = Math.Clamp(val, 0, Math.Max(0, maxFrame));
            UpdateFrame();
        }

        public void GotoFirstFrame() => JumpToFrame(0);

        public void GotoLastFrame()
        {
            CountFrames();
            JumpToFrame(maxFrame);
        }

        public void UpdateFrame()
        {
            CountFrames();
            if (sprite == null) return;
            sprite.sprite = assets != null && curFrame >= 0 && curFrame <= maxFrame ? assets.sprites[curFrame] : null;
        }

        protected override void Update()
        {
            if (!isPlaying) return;
            CountFrames();
            timer += FrameClock.frameSeconds;
            // A zero interval would mean endless frames at once: take it as one picture a frame.
            stepNum = interval > 0 ? (int)(timer / interval) : 1;
            for (int i = 0; i < stepNum && isPlaying; i++) Advance();
            UpdateFrame();
            timer = interval > 0 ? timer - stepNum * interval : 0;
        }

        void Advance()
        {
            if (!isReversed)
            {
                curFrame++;
                if (isLoop && curFrame > maxFrame) curFrame = 0;
                else if (!isLoop && curFrame >= maxFrame)
                {
                    curFrame = Math.Max(0, maxFrame);
                    isPlaying = false;
                }
            }
            else
            {
                curFrame--;
                if (isLoop && curFrame < 0) curFrame = Math.Max(0, maxFrame);
                else if (!isLoop && curFrame <= 0)
                {
                    curFrame = 0;
                    isPlaying = false;
                }
            }
        }
    }
}
