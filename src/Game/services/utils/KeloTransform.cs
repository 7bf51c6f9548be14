/*
 * Guards writes to placements and sprites and changes one part of a vector or colour at a time: a
 * partial setter tests its target, reads the current value and assigns a new one with the other
 * components copied over. The plain X, Y and Z setters go through position, the Local ones through
 * localPosition, localScale or localAngles. The Vector2 overloads only forward to the float ones.
 * No state is kept between calls, so the last write to a component wins.
 */
using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using Plinkaboo.Engine;

namespace Game.Kelo
{
    /// <summary>
    /// Setters of one or two components of a placement that keep the others, switches and sprite
    /// colours. Every operation tolerates an absent or destroyed target: a setter does nothing, a
    /// getter returns its default.
    /// </summary>
    public static class KeloTransform
    {
        /// <summary>
        /// A destroyed placement can still be a non-null reference, so both tests are needed, the
        /// null test first. NotNullWhen(true) lets callers use the target without a null warning
        /// after a true result.
        /// </summary>
        static bool Ok([NotNullWhen(true)] Placement? t) => t is not null && !t.IsDestroyed;

        public static void SetObjectActive(Placement? t, bool val)
        {
            if (Ok(t)) t.node.SetLive(val);
        }

        /// <summary>
        /// The fallback of 1 is the neutral scale; a caller cannot tell it from a real scale of 1.
        /// </summary>
        public static float GetLocalScaleY(Placement? t) => Ok(t) ? t.localScale.Y : 1f;

        public static void SetLocalScaleX(Placement? t, float val)
        {
            if (!Ok(t)) return;
            // Vector3 is a struct, so s is a copy and the change has to be assigned back: (2, 3,
            // 1) with val 5 becomes (5, 3, 1).
            var s = t.localScale;
            t.localScale = new Vector3(val, s.Y, s.Z);
        }

        public static void SetLocalScaleY(Placement? t, float val)
        {
            if (!Ok(t)) return;
            var s = t.localScale;
            t.localScale = new Vector3(s.X, val, s.Z);
        }

        public static void SetLocalScaleXY(Placement? t, float x, float y)
        {
            if (!Ok(t)) return;
            t.localScale = new Vector3(x, y, t.localScale.Z);
        }

        public static void SetLocalScaleXYZ(Placement? t, float x, float y, float z)
        {
            if (Ok(t)) t.localScale = new Vector3(x, y, z);
        }

        public static void SetX(Placement? t, float x)
        {
            if (!Ok(t)) return;
            var p = t.position;
            t.position = new Vector3(x, p.Y, p.Z);
        }

        public static void SetY(Placement? t, float y)
        {
            if (!Ok(t)) return;
            var p = t.position;
            t.position = new Vector3(p.X, y, p.Z);
        }

        public static void SetXY(Placement? t, float x, float y)
        {
            if (!Ok(t)) return;
            t.position = new Vector3(x, y, t.position.Z);
        }

        public static void SetXY(Placement? t, Vector2 pos) => SetXY(t, pos.X, pos.Y);

        public static void SetXYZ(Placement? t, float x, float y, float z)
        {
            if (Ok(t)) t.position = new Vector3(x, y, z);
        }

        public static void SetXYZ(Placement? t, Vector3 pos)
        {
            if (Ok(t)) t.position = pos;
        }

        public static void SetZ(Placement? t, float z)
        {
            if (!Ok(t)) return;
            var p = t.position;
            t.position = new Vector3(p.X, p.Y, z);
        }

        public static void SetLocalX(Placement? t, float x)
        {
            if (!Ok(t)) return;
            var p = t.localPosition;
            t.localPosition = new Vector3(x, p.Y, p.Z);
        }

        public static void SetLocalY(Placement? t, float y)
        {
            if (!Ok(t)) return;
            var p = t.localPosition;
            t.localPosition = new Vector3(p.X, y, p.Z);
        }

        public static void SetLocalZ(Placement? t, float z)
        {
            if (!Ok(t)) return;
            var p = t.localPosition;
            t.localPosition = new Vector3(p.X, p.Y, z);
        }

        public static void SetLocalXY(Placement? t, float x, float y)
        {
            if (!Ok(t)) return;
            t.localPosition = new Vector3(x, y, t.localPosition.Z);
        }

        public static void SetLocalXY(Placement? t, Vector2 position) => SetLocalXY(t, position.X, position.Y);

        public static void SetLocalXYZ(Placement? t, float x, float y, float z)
        {
            if (Ok(t)) t.localPosition = new Vector3(x, y, z);
        }

        public static void SetLocalPosition(Placement? t, Vector3 pos)
        {
            if (Ok(t)) t.localPosition = pos;
        }

        public static void SetLocalRotationZ(Placement? t, float z)
        {
            if (!Ok(t)) return;
            // The X and Y angles are read and written back, so only the turn about Z is given a
            // new value.
            var e = t.localAngles;
            t.localAngles = new Vector3(e.X, e.Y, z);
        }

        public static float GetLocalRotationZ(Placement? t) => Ok(t) ? t.localAngles.Z : 0f;

        /// <summary>
        /// Replaces the whole colour, so an alpha set earlier through SetSpriteAlpha is
        /// overwritten; a caller that needs both sets the alpha last. Sprites are tested with
        /// IsAlive because Ok accepts placements only.
        /// </summary>
        public static void SetSpriteColor(SpriteDrawer? r, Color32 val)
        {
            if (r != null && EngineObject.IsAlive(r)) r.color = val.ToColor();
        }

        public static void SetSpriteAlpha(SpriteDrawer? r, float val)
        {
            if (r == null || !EngineObject.IsAlive(r)) return;
            // Keeps red, green and blue; val goes in as given, with no clamping here.
            var c = r.color;
            r.color = new Color(c.r, c.g, c.b, val);
        }
    }
}
