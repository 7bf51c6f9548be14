using Plinkaboo.Engine;

namespace Game.Main.View.Anim
{
    /// <summary>
    /// A procedural scenery movement attached at run time by a <see cref="ViewAnim"/>. The cyclic
    /// kinds finish the cycle they are in when told to stop and come to rest at their starting pose;
    /// the moving kinds stop at once.
    /// </summary>
    public abstract class BaseAnimObject : Script
    {
        /// <summary>The animation should run.</summary>
        protected bool isPlaying;
        /// <summary>The current cycle is running (cyclic kinds).</summary>
        protected bool curLoopPlaying;

        public bool Playing => isPlaying;

        public void IsPlaying(bool val)
        {
            isPlaying = val;
            if (val) curLoopPlaying = true;
        }

        /// <summary>Stops and returns to the starting pose (once the pose has been taken at the start step).</summary>
        public virtual void InitAnim()
        {
            isPlaying = false;
            curLoopPlaying = false;
        }
    }
}
