using System.Numerics;
using Plinkaboo.Engine.Rendering;
using Plinkaboo.Engine.Scene;

namespace Plinkaboo.Engine.UI;

/// <summary>One UI object under a screen point.</summary>
public struct UiHit
{
    public Node node;
    public Picture graphic;
    /// <summary>0 for the topmost.</summary>
    public int depth;
    public Vector3 worldPosition;
    public bool isValid => EngineObject.IsAlive(node);
}

/// <summary>
/// Finds the pictures of its canvas under a screen point, topmost first (the one drawn last).
/// Only active, enabled pictures with <see cref="Picture.takesTouches"/> count, and not those under
/// a canvas group that lets pointers through.
/// </summary>
public sealed class UiHitTester : Script
{
    readonly List<Picture> found = new();

    public void HitTest(Vector2 screen, List<UiHit> results)
    {
        var canvas = node.Get<Canvas>();
        var cam = canvas?.worldCamera;
        if (cam == null || !cam.isRunning) return;
        var world = cam.ScreenToWorld(new Vector3(screen.X, screen.Y, 0));
        var planar = new Vector3(world.X, world.Y, 0);
        found.Clear();
        Visit(node, planar, cam);
        for (int i = found.Count - 1, depth = 0; i >= 0; i--, depth++)
            results.Add(new UiHit { node = found[i].node, graphic = found[i], depth = depth, worldPosition = planar });
        found.Clear();
    }

    void Visit(Node go, Vector3 point, Camera cam)
    {
        if (!go.liveInTree) return;
        if ((cam.layerMask & (1 << go.layer)) != 0)
        {
            var comps = go.components;
            for (int i = 0; i < comps.Count; i++)
            {
                if (comps[i] is not Picture img || !img.isRunning || !img.takesTouches) continue;
                var p = img.placement.position;
                if (img.Hit(new Vector3(point.X, point.Y, p.Z)) && FadeGroup.BlocksTouches(img.placement)) found.Add(img);
            }
        }
        var children = go.placement.children;
        for (int i = 0; i < children.Count; i++) Visit(children[i].node, point, cam);
    }
}
