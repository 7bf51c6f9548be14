using Plinkaboo.Engine;

namespace BasicScript.Component
{
    /// <summary>
    /// Now and then fades its picture (sprite or UI image) from <see cref="maxAlpha"/> down to
    /// <see cref="minAlpha"/> and back, over 2/<see cref="speed"/> seconds, then shows it whole
    /// (alpha 1) until the next time.
    /// </summary>
    public class BreathObject : Script
    {
        public enum Type { Sprite = 0, UIImage = 1 }

        public Type type;
        public bool isRandom = true;
        public float delayTime;
        public float intervalTime;
        public float minAlpha = 0;
        public float maxAlpha = 1;
        public float minResetTime = 2;
        public float maxResetTime = 5;
        public float speed = 1;

        // The one of the two that its type asks for, if the object has it.
        SpriteDrawer? sprite;
        Picture? image;
        float time;
        bool isBreath;

        public bool Breathing => isBreath;

        protected override void Start()
        {
            if (type == Type.Sprite) sprite = node.Get<SpriteDrawer>();
            else image = node.Get<Picture>();
            if (sprite == null && image == null)
                Trace.LogWarning($"{node.name}: {nameof(BreathObject)} finds no {(type == Type.Sprite ? "sprite" : "image")} to fade", node);
            time = isRandom ? Rand.Range(minResetTime, maxResetTime) : delayTime;
        }

        public void SetAlpha(float val)
        {
            var c = new Color(1, 1, 1, val);
            if (sprite != null) sprite.color = c;
            if (image != null) image.color = c;
        }

        public float ResetTime() => isRandom ? Rand.Range(minResetTime, maxResetTime) : intervalTime;

        protected override void LateUpdate()
        {
            float dt = FrameClock.frameSeconds;
            if (!isBreath)
            {
                time -= dt;
                if (time > 0) return;
                time = 0;
                isBreath = true;
                return;
            }
            time += dt * speed;
            if (time < 2)
            {
                float t = time < 1 ? 1 - time : time - 1;
                SetAlpha(minAlpha + (maxAlpha - minAlpha) * t);
                return;
            }
            SetAlpha(1);
            isBreath = false;
            time = ResetTime();
        }
    }
}
