/*
 * Gives the backgrounds of the keyboard view their movements and drives the one that belongs to
 * the selected song. AttachScenery fills anims while the view is being built. SelectScenery then
 * picks curAnim, on which ResetScenery and PlayScenery act; both do nothing while it is null.
 */
using Game.Main.View.Anim;
using Plinkaboo.Engine;

namespace Game.Main.View
{
    public partial class MusicView
    {
        // One movement a scenery, by scenery number; none where it could not be attached.
        readonly List<ViewAnim?> anims = new();
        ViewAnim? curAnim;

        public ViewAnim? CurAnim => curAnim;

        void AttachScenery(int n, Placement bg)
        {
            ViewAnim? anim = n switch
            {
                1 => bg.node.Attach<MusicAnim1>(),
                2 => bg.node.Attach<MusicAnim2>(),
                3 => bg.node.Attach<MusicAnim3>(),
                4 => bg.node.Attach<MusicAnim4>(),
                5 => bg.node.Attach<MusicAnim5>(),
                6 => bg.node.Attach<MusicAnim6>(),
                _ => null,
            };
            if (anim == null)
            {
                Trace.LogError("未挂载相关动画");
                // The null still takes a slot, so anims gets one entry for each background
                // InitGame adds to bgs and the two lists stay in step.
                anims.Add(null);
                return;
            }
            anim.Init();
            anims.Add(anim);
        }

        /// <summary>Every scenery stops; the chosen one's movement becomes the current one.</summary>
        void SelectScenery(int v)
        {
            curAnim = null;
            foreach (var a in anims)
                if (a != null && a) a.IsPlaying(false);
            if (v < anims.Count) curAnim = anims[v];
        }

        void ResetScenery()
        {
            if (curAnim != null && curAnim) curAnim.InitAnim();
        }

        void PlayScenery(bool val)
        {
            if (curAnim != null && curAnim) curAnim.IsPlaying(val);
        }
    }
}
