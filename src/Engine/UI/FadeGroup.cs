using Plinkaboo.Engine.Scene;

namespace Plinkaboo.Engine.UI;

/// <summary>
/// Fades a UI subtree: its alpha multiplies into every graphic below it (through nested groups);
/// a group at alpha 0 draws nothing. It can also let pointers through. A group that
/// <see cref="fadesAsOne"/> is drawn as one picture and faded as a whole, so that at half alpha
/// its parts do not show through one another.
/// </summary>
public sealed class FadeGroup : Component
{
    public float alpha = 1f;
    public bool blocksTouches = true;
    public bool interactable = true;
    /// <summary>Fade the subtree as one picture (drawn into a layer of its own), not graphic by graphic.</summary>
    public bool fadesAsOne;

    /// <summary>Set by the renderer while it draws this group into a layer: the layer applies the alpha.</summary>
    internal bool drawingAsLayer;

    /// <summary>The product of every group's alpha from <paramref name="t"/> up to the root.</summary>
    public static float EffectiveAlpha(Placement? t)
    {
        float a = 1f;
        for (; t != null; t = t.parent)
        {
            var comps = t.node.components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is FadeGroup g && !g.destroyed && !g.drawingAsLayer) a *= Math.Clamp(g.alpha, 0f, 1f);
            if (a <= 0f) return 0f;
        }
        return a;
    }

    /// <summary>False when some group above lets pointers through.</summary>
    public static bool BlocksTouches(Placement? t)
    {
        for (; t != null; t = t.parent)
        {
            var comps = t.node.components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is FadeGroup g && !g.destroyed && !g.blocksTouches) return false;
        }
        return true;
    }
}
