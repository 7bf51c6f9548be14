using System.Numerics;
using Game.Manager;
using Plinkaboo.Engine;

namespace BasicScript
{
    /// <summary>
    /// The parent's way out of the child lock, where closing the window and the system's shortcuts
    /// do nothing: one finger (or the mouse button) held still on the top right corner for three
    /// seconds, with nothing else touched or pressed (<see cref="HoldGesture"/>). The top left
    /// corner holds every play screen's back button, which children press all the time. From half a second
    /// on, a small ring of dots fills around the spot, so a passing touch shows nothing; when it is
    /// full a rising chime plays and the program ends.
    /// </summary>
    public class ParentExit : Script
    {
        public const float HOLD_SECONDS = 3f;
        public const float SHOW_AFTER_SECONDS = 0.5f;
        /// <summary>From the chime's first note to the end of the program.</summary>
        public const float CHIME_SECONDS = 0.9f;
        const int DOTS = 12;
        static readonly string[] chime = { "sound_bug_point_1", "sound_bug_point_2", "sound_bug_point_3", "sound_bug_point_4" };
        const float NOTE_GAP = 0.1f;

        static readonly Color dotFull = Color.FromBytes(0xFF, 0xD4, 0x47);
        static readonly Color dotEmpty = Color.FromBytes(0xFF, 0xFA, 0xEC);
        static readonly Color dotEdge = Color.FromBytes(0x5A, 0x3A, 0x1A, 0xC0);

        readonly HoldGesture gesture = new() { Seconds = HOLD_SECONDS };
        double completedAt = -1;
        int notesPlayed;

        public HoldGesture Gesture => gesture;

        /// <summary>True from the moment the hold is complete (the chime plays, then the program ends).</summary>
        public bool IsLeaving => completedAt >= 0;

        /// <summary>The spot: a circle in the top right corner, in screen pixels with the origin at the bottom left.</summary>
        public static (Vector2 centre, float radius) Spot(int screenWidth, int screenHeight)
        {
            float radius = MathF.Max(24f, 0.06f * Math.Min(screenWidth, screenHeight));
            return (new Vector2(screenWidth - radius * 1.25f, screenHeight - radius * 1.25f), radius);
        }

        protected override void Update()
        {
            var (centre, radius) = Spot(Display.width, Display.height);
            gesture.Centre = centre;
            gesture.Radius = radius;
            double now = FrameClock.realSeconds;
            gesture.Update(Runtime.Require().Input, now);
            if (!gesture.IsCompleted) return;

            if (completedAt < 0) completedAt = now;
            double since = now - completedAt;
            while (notesPlayed < chime.Length && since >= notesPlayed * NOTE_GAP)
                AudioManager.Instance.PlaySound(chime[notesPlayed++], 100);
            if (since >= CHIME_SECONDS) AppControl.Quit();
        }

        protected override void DrawOverlay()
        {
            if (!IsLeaving && gesture.HeldSeconds < SHOW_AFTER_SECONDS) return;
            var (centre, radius) = Spot(Display.width, Display.height);
            // The ring fills over the time that is left once it shows.
            float shown = (float)((gesture.HeldSeconds - SHOW_AFTER_SECONDS) / (HOLD_SECONDS - SHOW_AFTER_SECONDS));
            int full = IsLeaving ? DOTS : (int)MathF.Floor(Math.Clamp(shown, 0f, 1f) * DOTS);
            float ring = radius * 0.8f, dot = MathF.Max(3f, radius * 0.14f);
            float cx = centre.X, cy = Display.height - centre.Y; // the overlay counts from the top left
            for (int i = 0; i < DOTS; i++)
            {
                float a = MathF.PI * 2 * i / DOTS; // clockwise from twelve o'clock
                float x = cx + ring * MathF.Sin(a), y = cy - ring * MathF.Cos(a);
                Disc(x, y, dot + 1.5f, dotEdge);
                Disc(x, y, dot, i < full ? dotFull : dotEmpty);
            }
        }

        /// <summary>A filled disc drawn as one rectangle per pixel row, its ends faded by how much of the end pixel it covers.</summary>
        static void Disc(float x, float y, float r, Color color)
        {
            for (float dy = -r + 0.5f; dy < r; dy += 1f)
            {
                float half = MathF.Sqrt(r * r - dy * dy);
                float whole = MathF.Floor(half), part = half - whole;
                float top = y + dy - 0.5f;
                Overlay.FillRect(new Rect(x - whole, top, whole * 2, 1), color);
                if (part <= 0.05f) continue;
                var edge = new Color(color.r, color.g, color.b, color.a * part);
                Overlay.FillRect(new Rect(x - whole - 1, top, 1, 1), edge);
                Overlay.FillRect(new Rect(x + whole, top, 1, 1), edge);
            }
        }
    }
}
