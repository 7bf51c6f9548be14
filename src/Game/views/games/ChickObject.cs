/*
 * Runs one pooled chick as a small state machine, from hatching until it leaves the scene.
 * EggObject spawns the chick and calls Init, which resets the pose, picks a side and a speed, and
 * enters Sit. From then on Update does the work each frame: Sit waits and then raises the body,
 * and Stand swings the legs and moves the chick sideways. Once it is outside minX to maxX, the
 * state becomes None and the chick is despawned, so it stays idle until Init runs again.
 */
using System.Numerics;
using Game.Kelo;
using Game.Manager;
using Plinkaboo.Engine;

namespace Game.Main.View.Component
{
    /// <summary>A chick just out of its egg: it sits a moment, stands up, and walks off the screen one way or the other, then goes back to its pool.</summary>
    public class ChickObject : Script
    {
        public enum State { None = 0, Sit = 1, Stand = 2 }

        const float BODY_SIT_Y = 0.717f;
        const float BODY_STAND_Y = 0.93f;
        const float LEG_UP_Y = 0.04f;
        const float LEG_DOWN_Y = -0.04f;
        const float MAX_SCALE = 0.75f;

        // Made once, so that a hatch allocates nothing.
        static readonly string[] chickSounds = { "sound_chick_1", "sound_chick_2", "sound_chick_3" };

        State state;
        // Init finds the parts; the chick moves whichever it has.
        Placement? body;
        Placement? leftLeg, rightLeg;
        /// <summary>
        /// Running copies of the heights last given to the parts, so the motion goes on even if a
        /// part was not found.
        /// </summary>
        float curBodyY;
        float curLegY;
        bool isUp;
        float waitTimer;
        bool isMoveRight;
        float minX, maxX;
        float moveX;

        public State CurrentState => state;
        public bool MovesRight => isMoveRight;
        public float MoveX => moveX;
        public float BodyY => curBodyY;

        /// <summary>
        /// Must reset all the motion state, because a pooled chick comes back with its body raised
        /// and its legs in mid-stride.
        /// </summary>
        public void Init(Vector2 point, float minX, float maxX)
        {
            this.minX = minX;
            this.maxX = maxX;
            body = placement.FindPath("Body");
            leftLeg = placement.FindPath("LeftLeg/Sprite");
            rightLeg = placement.FindPath("RightLeg/Sprite");
            SetXY(point.X, point.Y + 0.01f);
            curBodyY = BODY_SIT_Y;
            KeloTransform.SetLocalY(body, curBodyY);
            curLegY = 0;
            KeloTransform.SetLocalY(leftLeg, 0);
            KeloTransform.SetLocalY(rightLeg, 0);
            state = State.Sit;
            IsMoveRight(Rand.Range(0, 2) == 0);
            waitTimer = 0;
            AudioManager.Instance.PlaySound(chickSounds[Rand.Range(0, 3)], 0);
        }

        public void IsMoveRight(bool val)
        {
            isMoveRight = val;
            // Its height too: a chick handed out again by the pool must not show the size it had
            // before for the moment it sits.
            KeloTransform.SetLocalScaleXYZ(placement, val ? MAX_SCALE : -MAX_SCALE, MAX_SCALE, 1);
            // The sign matches the mirrored scale, so the chick faces the way it walks. Each call
            // also draws a new speed, between 1 and 2 units a second.
            moveX = val ? Rand.Range(1f, 2f) : -Rand.Range(1f, 2f);
        }

        public void SetXY(float x, float y) => GroundPlacement.SetXY(placement, x, y);

        protected override void Update()
        {
            float dt = FrameClock.frameSeconds;
            if (state == State.Sit)
            {
                if (waitTimer < 1)
                {
                    // Counts at twice real time, so the limit of 1 is reached after about half a
                    // second.
                    waitTimer += 2 * dt;
                    return;
                }
                if (curBodyY == BODY_STAND_Y) return;
                // Rising from 0.717 to 0.93 at 0.5 a second takes about 0.43 seconds.
                curBodyY += 0.5f * dt;
                if (curBodyY >= BODY_STAND_Y)
                {
                    curBodyY = BODY_STAND_Y;
                    state = State.Stand;
                    isUp = true;
                }
                KeloTransform.SetLocalY(body, curBodyY);
                KeloTransform.SetLocalScaleXY(placement, isMoveRight ? MAX_SCALE : -MAX_SCALE, MAX_SCALE);
            }
            else if (state == State.Stand)
            {
                if (isUp)
                {
                    curLegY += 0.5f * dt;
                    if (curLegY >= LEG_UP_Y)
                    {
                        // Clamping before turning back keeps a long frame from overswinging the
                        // leg. A sweep from 0.04 to -0.04 takes about 0.16 seconds.
                        curLegY = LEG_UP_Y;
                        isUp = false;
                    }
                }
                else
                {
                    curLegY -= 0.5f * dt;
                    if (curLegY <= LEG_DOWN_Y)
                    {
                        curLegY = LEG_DOWN_Y;
                        isUp = true;
                    }
                }
                // Opposite signs keep one leg up while the other is down.
                KeloTransform.SetLocalY(leftLeg, -curLegY);
                KeloTransform.SetLocalY(rightLeg, curLegY);
                var p = placement.position;
                // Tests the position before the step, so the chick ends one step past the bound
                // and is despawned on the next frame.
                if (p.X >= minX && p.X <= maxX)
                {
                    SetXY(p.X + moveX * dt, p.Y);
                }
                else
                {
                    state = State.None;
                    GamePoolManager.Instance.Despawn(placement);
                }
            }
        }
    }
}
