/*
 * Holds the animations of one scenery as a flat list and passes play and reset calls on to each of
 * them. A subclass's Init calls the base first, which finds "Anim", then names its objects by
 * path. Each path overload looks the object up with FindAnimObject and hands it to the overload
 * taking a Placement, which attaches the component through Add and fills in its fields. A missing
 * object gives null all the way through, so the subclass can go on to its next line without a
 * check.
 */
using Plinkaboo.Engine;

namespace Game.Main.View.Anim
{
    /// <summary>
    /// The movement of one scenery: its subclasses add animation objects to the objects under the
    /// scenery's child "Anim" in <see cref="Init"/>, and the view starts, stops and resets them together.
    /// An object the scenery lacks is logged by its path and skipped; the rest of the scenery still moves.
    /// </summary>
    public class ViewAnim : Script
    {
        // Init finds it; a scenery without it does not move.
        protected Placement? animTrans;
        /// <summary>
        /// Holds one entry per animation, not per object: SoundAnim6 gives "Item2" both a scale and
        /// a float animation, so it is listed twice.
        /// </summary>
        protected List<BaseAnimObject> anims = new();

        public IReadOnlyList<BaseAnimObject> Anims => anims;
        public Placement? AnimRoot => animTrans;

        public virtual void Init()
        {
            // Must run before any lookup by path, since FindAnimObject searches from here.
            animTrans = placement.FindPath("Anim");
            if (!animTrans) Trace.LogError($"scenery {node.name} has no child \"Anim\": it will not move", node);
        }

        public virtual void IsPlaying(bool val)
        {
            foreach (var a in anims) a.IsPlaying(val);
        }

        public void InitAnim()
        {
            // Resets the animations in the order they were added, which matters where two of them
            // write to the same object.
            foreach (var a in anims) a.InitAnim();
        }

        /// <summary>The object at "/" path <paramref name="path"/> under "Anim", or none (logged).</summary>
        public Placement? FindAnimObject(string path)
        {
            // Without "Anim" every path comes out as not found, so each named object is logged as
            // well as the missing root.
            var t = animTrans != null && animTrans ? animTrans.FindPath(path) : null;
            if (!t) Trace.LogError($"scenery {node.name} has no object \"Anim/{path}\": its animation is skipped", node);
            return t;
        }

        T? Add<T>(Placement? trans) where T : BaseAnimObject, new()
        {
            // A path that was not found arrives here as null and is logged a second time, without
            // the path; a caller passing its own Placement gets only this message.
            if (trans == null || !trans)
            {
                Trace.LogError($"scenery {node.name}: an animation names no object and is skipped", node);
                return null;
            }
            // Attach comes before the caller sets any field, so whatever runs inside Attach sees
            // the component's default values.
            var a = trans.node.Attach<T>();
            anims.Add(a);
            return a;
        }

        public ClockAnimObject? AddClockAnimObject(Placement? trans) => Add<ClockAnimObject>(trans);

        public LoopMoveAnimObject? AddLoopMoveAnimObject(Placement? trans, LoopMoveAnimObject.Type type, float speed, float startX, float endX, float gapX)
        {
            var a = Add<LoopMoveAnimObject>(trans);
            if (a == null) return null;
            a.type = type;
            a.speed = speed;
            a.startX = startX;
            a.endX = endX;
            a.gapX = gapX;
            return a;
        }

        /// <summary>
        /// The meaning of speed hangs on type. In PingPong it multiplies the time inside the sine,
        /// so MathF.PI gives a full swing every 2π/π = 2 seconds; in Normal it is degrees per
        /// second and rotateAngle is not used.
        /// </summary>
        public RotateAnimObject? AddRotateAnimObject(Placement? trans, float speed, float rotateAngle, bool isLeft, RotateAnimObject.Type type = RotateAnimObject.Type.PingPong)
        {
            var a = Add<RotateAnimObject>(trans);
            if (a == null) return null;
            a.speed = speed;
            a.rotateAngle = rotateAngle;
            a.isLeft = isLeft;
            a.type = type;
            return a;
        }

        public FloatAnimObject? AddFloatAnimObject(Placement? trans, float speed, float range, FloatAnimObject.Direction dir)
        {
            var a = Add<FloatAnimObject>(trans);
            if (a == null) return null;
            a.speed = speed;
            a.range = range;
            a.dir = dir;
            return a;
        }

        /// <summary>
        /// Speed is distance per second here, not a sine rate: 0.5 between 0 and 2 takes 4 seconds
        /// one way.
        /// </summary>
        public VerticalMoveAnimObject? AddVerticalMoveAnimObject(Placement? trans, float speed, float minY, float maxY, bool isMoveUp, VerticalMoveAnimObject.Type type)
        {
            var a = Add<VerticalMoveAnimObject>(trans);
            if (a == null) return null;
            a.speed = speed;
            a.minY = minY;
            a.maxY = maxY;
            a.isMoveUp = isMoveUp;
            a.type = type;
            return a;
        }

        public HorizontalMoveAnimObject? AddHorizontalMoveAnimObject(Placement? trans, float speed, float minX, float maxX, bool isMoveLeft, HorizontalMoveAnimObject.Type type)
        {
            var a = Add<HorizontalMoveAnimObject>(trans);
            if (a == null) return null;
            a.speed = speed;
            a.minX = minX;
            a.maxX = maxX;
            a.isMoveLeft = isMoveLeft;
            a.type = type;
            return a;
        }

        /// <summary>
        /// Here originalScale stands before speed, unlike the other methods that start with speed.
        /// All three numbers are floats, so swapped arguments still compile.
        /// </summary>
        public ScaleAnimObject? AddScaleAnimObject(Placement? trans, float originalScale, float speed, float range, ScaleAnimObject.Type type)
        {
            var a = Add<ScaleAnimObject>(trans);
            if (a == null) return null;
            a.originalScale = originalScale;
            a.speed = speed;
            a.range = range;
            a.type = type;
            return a;
        }

        // The same by path under "Anim": what the sceneries' tables name.
        public ClockAnimObject? AddClockAnimObject(string path) => AddClockAnimObject(FindAnimObject(path));

        public LoopMoveAnimObject? AddLoopMoveAnimObject(string path, LoopMoveAnimObject.Type type, float speed, float startX, float endX, float gapX) =>
            AddLoopMoveAnimObject(FindAnimObject(path), type, speed, startX, endX, gapX);

        public RotateAnimObject? AddRotateAnimObject(string path, float speed, float rotateAngle, bool isLeft, RotateAnimObject.Type type = RotateAnimObject.Type.PingPong) =>
            AddRotateAnimObject(FindAnimObject(path), speed, rotateAngle, isLeft, type);

        public FloatAnimObject? AddFloatAnimObject(string path, float speed, float range, FloatAnimObject.Direction dir) =>
            AddFloatAnimObject(FindAnimObject(path), speed, range, dir);

        public VerticalMoveAnimObject? AddVerticalMoveAnimObject(string path, float speed, float minY, float maxY, bool isMoveUp, VerticalMoveAnimObject.Type type) =>
            AddVerticalMoveAnimObject(FindAnimObject(path), speed, minY, maxY, isMoveUp, type);

        public HorizontalMoveAnimObject? AddHorizontalMoveAnimObject(string path, float speed, float minX, float maxX, bool isMoveLeft, HorizontalMoveAnimObject.Type type) =>
            AddHorizontalMoveAnimObject(FindAnimObject(path), speed, minX, maxX, isMoveLeft, type);

        public ScaleAnimObject? AddScaleAnimObject(string path, float originalScale, float speed, float range, ScaleAnimObject.Type type) =>
            AddScaleAnimObject(FindAnimObject(path), originalScale, speed, range, type);
    }
}
