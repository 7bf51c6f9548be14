/*
 * Runs one balloon through StateA, StateB, StateC and StateD and back to StateA, driven from two
 * sides. BalloonView drives the touch side: it calls Init once, SetTouchId on a press, and
 * UpdateState after the frame's touches, which inflates a held balloon or starts its release
 * animation. The script's own Update does the rest: following the finger, the wobble, the flight
 * or drift, and the second spent in StateD before the reset. Both sides share touchFingerId,
 * isTouched, touchPoint, anim and scale. State changes go through SetState, which keeps the
 * visible part, the hit box and the finger in step with the state.
 */
using System.Numerics;
using Game.Kelo;
using Game.Manager;
using Game.Utils;
using Plinkaboo.Engine;

namespace Game.Main.View.Component
{
    /// <summary>One balloon: its states (resting, inflating, full, gone), its flight, drift and wobble, and its sounds.</summary>
    public class BalloonObject : Script
    {
        /// <summary>
        /// The state alone does not tell whether the balloon is held: StateB covers both inflating
        /// and flying off, and StateC both held full and drifting. Read it together with anim,
        /// which leaves None once a release animation has begun.
        /// </summary>
        public enum State { StateA = 0, StateB = 1, StateC = 2, StateD = 3 }
        public enum AnimType { None = 0, Fly = 1, Float = 2 }

        const float maxScale = 1.8f;
        /// <summary>
        /// Degrees per second that the heading turns in flight, so 720 makes two loops a second.
        /// </summary>
        const float angleSpeed = 720f;
        /// <summary>Drift speed (units per second) per unit of lag behind the finger at release.</summary>
        const float THROW_PER_LAG = 1f;
        /// <summary>Share of the distance to the finger that a held balloon keeps after a 60th of a second.</summary>
        const float FOLLOW_KEEP_PER_60TH = 1f - 8f / 60f;

        /// <summary>
        /// Lives for one frame: the view clears it before the touches are dispatched, and a press
        /// or move sets it again. A finger that is held but not reported in a frame therefore
        /// counts as released.
        /// </summary>
        [RuntimeState] public bool isTouched;
        [RuntimeState] public int touchFingerId = -1;
        [RuntimeState] public Vector3 touchPoint;
        State state;
        Vector3 originalPoint;
        /// <summary>
        /// Depth taken from the view at the grab and kept through hold, flight and drift; the reset
        /// restores the depth of originalPoint.
        /// </summary>
        float touchZ;
        float scale = 1;
        // Init sets the effect; the parts are none where the balloon lacks them.
        HitBox? boxColl;
        Placement? stateA, stateB;
        SpriteDrawer? stateASprite, stateBSprite;
        string efcName = null!;
        AnimType anim;
        /// <summary>
        /// During flight moveSpeed is also the balloon's scale, so slowing down and shrinking are
        /// one process. moveAngle is in degrees, radian is its converted copy.
        /// </summary>
        float moveSpeed, moveSpeedX, moveSpeedY, moveAngle, radian;
        int moveDir;
        bool isPlayFullAnim;
        int fullAnimStage;
        float fullAnimTimer;
        float floatSpeedX, floatSpeedY;
        float disapperTimer;
        // Init sets both.
        BalloonView view = null!;
        AudioPlayer audioPlayer = null!;
        Vector2 tempPoint;

        public State CurrentState => state;
        public AnimType Anim => anim;
        public float Scale => scale;
        public Vector2 FloatSpeed => new(floatSpeedX, floatSpeedY);
        public AudioPlayer Channel => audioPlayer;
        public Color Colour => stateASprite != null ? stateASprite.color : Color.white;

        /// <summary>
        /// Must run before any touch or UpdateState call, since those use the view and the audio
        /// player set here. The two parts are looked up before SetState, which shows one, hides the
        /// other and colours both.
        /// </summary>
        public void Init(BalloonView view, Vector3 point, string efcName)
        {
            this.view = view;
            this.efcName = efcName;
            originalPoint = point;
            node.layer = Const.LayerConst.TOUCH_ITEM;
            placement.position = point;
            anim = AnimType.None;
            boxColl = node.Get<HitBox>();
            stateA = placement.FindPath("StateA");
            stateB = placement.FindPath("StateB");
            stateASprite = stateA ? stateA.node.Get<SpriteDrawer>() : null;
            stateBSprite = stateB ? stateB.node.Get<SpriteDrawer>() : null;
            SetState(State.StateA);
            audioPlayer = AudioManager.Instance.CreateAudioPlayer();
        }

        /// <summary>
        /// A press bursts a full balloon whichever finger it comes from, even while another finger
        /// holds it. A resting balloon takes the finger and starts to inflate. In StateB and StateD
        /// a press changes nothing, so a balloon that is inflating or flying cannot be taken over.
        /// </summary>
        public void SetTouchId(int val)
        {
            if (state == State.StateC)
            {
                Explode(placement.position + new Vector3(0, 2, -1));
            }
            else if (state == State.StateA && touchFingerId == -1)
            {
                touchFingerId = val;
                isTouched = true;
                SetState(State.StateB);
                touchZ = view.TakeBalloonZ();
                AudioManager.Instance.PlayAudio("sound_balloon_add", true, audioPlayer);
            }
        }

        /// <summary>
        /// Expects isTouched to be up to date for this frame, so it has to follow the touch
        /// dispatch. Without a finger, the state reached so far picks the ending: StateB flies off,
        /// StateC drifts. The check for AnimType.None keeps that ending from being started again in
        /// the next frame.
        /// </summary>
        public void UpdateState()
        {
            if (state == State.StateA) return;
            if (touchFingerId != -1 && isTouched)
            {
                if (state == State.StateB)
                {
                    // Adds 1 / 1.8, about 0.56, per second, so growing from 1 to 1.8 takes 0.8 *
                    // 1.8 = 1.44 seconds of holding.
                    scale += FrameClock.frameSeconds / maxScale;
                    if (scale >= maxScale)
                    {
                        scale = maxScale;
                        SetState(State.StateC);
                        AudioManager.Instance.PlayAudio("sound_balloon_full", false, audioPlayer);
                    }
                    ApplyScale();
                }
            }
            else if (anim == AnimType.None)
            {
                if (state == State.StateB)
                {
                    PlayFlyAnim();
                    AudioManager.Instance.PlayAudio("sound_balloon_fly", true, audioPlayer);
                }
                else if (state == State.StateC)
                {
                    PlayFloatAnim();
                }
            }
        }

        /// <summary>
        /// Applies everything that belongs to a state, so callers need not touch the parts, the hit
        /// box or the finger themselves. It leaves anim and the position alone; the code that ends
        /// or resets an animation handles those.
        /// </summary>
        public void SetState(State val)
        {
            state = val;
            if (val == State.StateD)
            {
                KeloTransform.SetObjectActive(stateA, false);
                KeloTransform.SetObjectActive(stateB, false);
                // Switched off so that presses do not land on the hidden balloon while it waits to
                // return; the other states switch it on again.
                if (boxColl != null) boxColl.enabled = false;
                disapperTimer = 0;
                ReleaseFinger();
                return;
            }
            if (boxColl != null) boxColl.enabled = true;
            KeloTransform.SetObjectActive(stateA, val == State.StateA);
            KeloTransform.SetObjectActive(stateB, val != State.StateA);
            if (val == State.StateC)
            {
                isPlayFullAnim = true;
                fullAnimStage = 0;
                fullAnimTimer = 0;
            }
            if (val == State.StateB || val == State.StateC)
            {
                // The root's hit box is the one resized: it borrows its size from the box on the
                // visible part, halved for the inflated picture. Without that part or its box the
                // former size stays.
                var b = stateB != null && stateB ? stateB.node.Get<HitBox>() : null;
                if (boxColl != null && b != null) boxColl.size = b.size * 0.5f;
            }
            if (val == State.StateA)
            {
                ReleaseFinger();
                scale = 1;
                ApplyScale();
                var a = stateA != null && stateA ? stateA.node.Get<HitBox>() : null;
                if (boxColl != null && a != null) boxColl.size = a.size;
                // Picked once and given to both pictures, so the colour does not jump when the
                // resting part is swapped for the inflated one.
                var colour = ColorUtil.GetBalloonColor();
                if (stateASprite != null) stateASprite.color = colour;
                if (stateBSprite != null) stateBSprite.color = colour;
            }
            if (boxColl != null && stateA != null && stateA) boxColl.offset = new Vector2(stateA.localPosition.X, stateA.localPosition.Y);
        }

        /// <summary>
        /// Needs the last touchPoint, which stays set after the finger is gone. A balloon released
        /// 0.5 to the left of the finger starts drifting right at 0.5 units per second; one that
        /// has caught up starts with no throw.
        /// </summary>
        public void PlayFloatAnim()
        {
            anim = AnimType.Float;
            // The throw speed is the balloon's lag behind the finger, taken as "that distance per
            // second". The lag of the follow below does not depend on the frame rate, so neither does
            // the throw (a lag divided by the frame time would throw five times faster at 144 frames
            // a second than at 30).
            var p = placement.position;
            floatSpeedX = (touchPoint.X - p.X) * THROW_PER_LAG;
            floatSpeedY = (touchPoint.Y - p.Y) * THROW_PER_LAG;
        }

        public void PlayFlyAnim()
        {
            anim = AnimType.Fly;
            // Starting from the current scale makes a larger balloon fly longer: at a loss of 1 /
            // 1.2 per second, scale 1.5 needs (1.5 - 0.3) * 1.2 = 1.44 seconds to reach the end at
            // 0.3.
            moveSpeed = placement.localScale.X;
            moveDir = Rand.Range(0, 2);
            // -225 degrees is the same heading as 135, so the two starts mirror each other: up to
            // the right turning clockwise, or up to the left turning counterclockwise.
            moveAngle = moveDir == 0 ? 45 : -225;
        }

        /// <summary>
        /// Enters StateD first, which hides the balloon and frees its finger, then shows the effect
        /// at the given point, which callers offset from the balloon's position. The burst sound
        /// does not use audioPlayer, so stopping that channel does not cut it off.
        /// </summary>
        public void Explode(Vector3 point)
        {
            SetState(State.StateD);
            EffectManager.Instance.ShowEffect(efcName, point, 1f);
            AudioManager.Instance.PlaySound("sound_balloon_explode", 0);
        }

        // A balloon that has gone (burst or flown off) belongs to no finger: the finger that held it
        // may still be down, and the fresh balloon at home must wait for a new touch, not follow it.
        void ReleaseFinger()
        {
            touchFingerId = -1;
            isTouched = false;
        }

        void ApplyScale() => placement.localScale = new Vector3(scale, scale, 1);

        protected override void Update()
        {
            float dt = FrameClock.frameSeconds;
            // Waits out one second, then undoes what the animations changed: rotation, position
            // and scale. Clearing anim and isPlayFullAnim here keeps an unfinished drift or wobble
            // from moving or scaling the fresh balloon.
            if (state == State.StateD)
            {
                disapperTimer += dt;
                if (disapperTimer >= 1)
                {
                    anim = AnimType.None;
                    isPlayFullAnim = false;
                    fullAnimTimer = 0;
                    KeloTransform.SetLocalRotationZ(placement, 0);
                    placement.position = originalPoint;
                    scale = 1;
                    ApplyScale();
                    SetState(State.StateA);
                }
            }

            if (isPlayFullAnim)
            {
                // Each stage is one full sine wave lasting 1 / 3.4, about 0.29 seconds, so the
                // three take about 0.88. The peaks fall from 2.1 to 1.9 to 1.84, and each wave
                // ends near maxScale, so the next joins without a visible jump.
                fullAnimTimer += dt * 3.4f;
                float amplitude = fullAnimStage == 0 ? 0.3f : fullAnimStage == 1 ? 0.1f : 0.04f;
                scale = maxScale + amplitude * MathF.Sin(2 * MathF.PI * fullAnimTimer);
                ApplyScale();
                if (fullAnimTimer >= 1)
                {
                    fullAnimStage++;
                    fullAnimTimer = 0;
                    if (fullAnimStage > 2)
                    {
                        isPlayFullAnim = false;
                        scale = maxScale;
                        ApplyScale();
                    }
                }
            }

            switch (anim)
            {
                case AnimType.Float:
                {
                    var p = placement.position;
                    placement.position = new Vector3(p.X + floatSpeedX * dt, p.Y + floatSpeedY * dt, touchZ);
                    // Lift of 1 unit per second squared. It turns even a downward throw upwards in
                    // time, unless the balloon passes the lower limit first, so a sideways throw
                    // ends too although X is not checked.
                    floatSpeedY += dt;
                    float y = placement.position.Y;
                    if (y > 5.4f || y < -8.5f)
                    {
                        anim = AnimType.None;
                        moveSpeed = 0;
                        SetState(State.StateD);
                    }
                    break;
                }
                case AnimType.Fly:
                {
                    radian = moveAngle * MathF.PI / 180f;
                    // The factors 30 and 20 stretch the loops sideways: at moveSpeed 1.5 the peaks
                    // are 45 units per second across and 30 up or down. The loops tighten as
                    // moveSpeed falls.
                    moveSpeedX = MathF.Cos(radian) * moveSpeed * 30;
                    moveSpeedY = MathF.Sin(radian) * moveSpeed * 20;
                    var p = placement.position;
                    placement.position = new Vector3(p.X + moveSpeedX * dt, p.Y + moveSpeedY * dt, touchZ);
                    // Heading 0 points right while an unrotated balloon points up, hence the 90
                    // degrees taken off.
                    KeloTransform.SetLocalRotationZ(placement, moveAngle - 90);
                    moveAngle += (moveDir == 1 ? angleSpeed : -angleSpeed) * dt;
                    moveSpeed -= dt / 1.2f;
                    // Tested before the scale is applied, so the balloon bursts at exactly 0.3 and
                    // does not shrink to zero or below.
                    if (moveSpeed <= 0.3f)
                    {
                        scale = 0.3f;
                        ApplyScale();
                        anim = AnimType.None;
                        moveSpeed = 0;
                        Explode(placement.position + new Vector3(0, 0.2f, -1));
                        AudioManager.Instance.StopAudio(audioPlayer);
                    }
                    else
                    {
                        scale = moveSpeed;
                        ApplyScale();
                    }
                    break;
                }
                default:
                    if (touchFingerId != -1)
                    {
                        var p = placement.position;
                        tempPoint = Vector2.Lerp(new Vector2(p.X, p.Y), new Vector2(touchPoint.X, touchPoint.Y), FollowFactor(dt));
                        placement.position = new Vector3(tempPoint, touchZ);
                    }
                    break;
            }
        }

        // Closes 8/60 of the distance per 60th of a second, compounded for other frame lengths, so a
        // held balloon trails a moving finger by the same distance at any frame rate.
        static float FollowFactor(float dt) => dt <= 0 ? 0 : 1f - MathF.Pow(FOLLOW_KEEP_PER_60TH, dt * 60f);

        /// <summary>
        /// Gives back the channel created in Init, which belongs to this balloon alone.
        /// </summary>
        protected override void OnDiscarded()
        {
            AudioManager.Instance.RemoveAudio(audioPlayer);
        }
    }
}
