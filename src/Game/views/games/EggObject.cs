using System.Numerics;
using Game.Main.Model;
using Game.Manager;
using Plinkaboo.Engine;

namespace Game.Main.View.Component
{
    /// <summary>A laid egg: it wobbles for two seconds, cracks open with a sound, lets a chick out and goes back to its pool.</summary>
    public class EggObject : Script
    {
        public enum AnimStage { None = 0, Shake = 1, Break = 2, WaitDestroy = 3 }

        /// <summary>Seconds of wobbling: the "stand" animation, one second long, played twice.</summary>
        public const float SHAKE_TIME = 2f;
        /// <summary>Seconds from the crack until the egg is gone: its "pose" animation is over by then.</summary>
        public const float BREAK_TIME = 0.6f;

        // The names are made once: a frame that lays or hatches an egg allocates nothing.
        static readonly string[] standNames = { "", "stand1", "stand2" };
        static readonly string[] poseNames = { "", "pose1", "pose2" };

        // Init sets the chick and finds the egg, which may be missing.
        string chickName = null!;
        Placement? egg;
        PartAnimator? eggAnim;
        AnimStage animStage;
        float animTimer;
        int curEggIndex;

        public AnimStage Stage => animStage;
        public int EggIndex => curEggIndex;
        public PartAnimator? Anim => eggAnim;

        public void Init(Vector2 point, string chickName)
        {
            this.chickName = chickName;
            placement.AttachTo(null, true);
            placement.localScale = Vector3.One;
            SetXY(point.X, point.Y);
            node.SetLive(true);
            if (egg == null)
            {
                egg = placement.FindPath("Egg");
                eggAnim = egg ? egg.node.Get<PartAnimator>() : null;
            }
            curEggIndex = Rand.Range(1, 3);
            if (eggAnim != null)
            {
                eggAnim.StartAnimation(standNames[curEggIndex], false);
                eggAnim.QueueAnimation(standNames[curEggIndex], false, 0);
            }
            animStage = AnimStage.Shake;
            animTimer = 0;
        }

        public void SetXY(float x, float y) => GroundPlacement.SetXY(placement, x, y);

        protected override void Update()
        {
            switch (animStage)
            {
                case AnimStage.Shake:
                    animTimer += FrameClock.frameSeconds;
                    if (animTimer < SHAKE_TIME) return;
                    animStage = AnimStage.Break;
                    animTimer = 0;
                    eggAnim?.QueueAnimation(poseNames[curEggIndex], false, 0);
                    AudioManager.Instance.PlaySound("sound_egg_break", 0);
                    Hatch();
                    break;
                case AnimStage.Break:
                    animTimer += FrameClock.frameSeconds;
                    if (animTimer < BREAK_TIME) return;
                    animStage = AnimStage.None;
                    animTimer = 0;
                    GamePoolManager.Instance.Despawn(placement);
                    break;
            }
        }

        void Hatch()
        {
            var copy = GamePoolManager.Instance.Spawn(chickName);
            var chick = copy != null && copy ? copy.node.Get<ChickObject>() : null;
            if (chick == null)
            {
                Trace.LogWarning("egg: no chick to hatch from the pool \"" + chickName + "\"");
                if (copy != null && copy) GamePoolManager.Instance.Despawn(copy);
                return;
            }
            float half = SceneModel.Instance.halfSceneWidth;
            var p = placement.position;
            chick.Init(new Vector2(p.X, p.Y), -2 - half, half + 2);
        }
    }
}
