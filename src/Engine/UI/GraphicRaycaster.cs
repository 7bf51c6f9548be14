using System.Numerics;

namespace Plinkaboo.Engine;

/// <summary>One UI object under a screen point.</summary>
public struct RaycastResult
{
    public GameObject gameObject;
    public Image graphic;
    /// <summary>0 for the topmost.</summary>
    public int depth;
    public Vector3 worldPosition;
    public bool isValid => EngineObject.IsAlive(gameObject);
}

/// <summary>
/// Finds the pictures of its canvas under a screen point, topmost first (the one drawn last).
/// Only active, enabled pictures with <see cref="Image.raycastTarget"/> count, and not those under
/// a canvas group that lets pointers through.
/// </summary>
public sealed class GraphicRaycaster : Behaviour
{
    readonly List<Image> found = new();

    public void Raycast(Vector2 screen, List<RaycastResult> results)
    {
        var canvas = gameObject.GetComponent<Canvas>();
        var cam = canvas?.worldCamera;
        if (cam == null || !cam.isActiveAndEnabled) return;
        var world = cam.ScreenToWorldPoint(new Vector3(screen.X, screen.Y, 0));
        var planar = new Vector3(world.X, world.Y, 0);
        found.Clear();
        Visit(gameObject, planar, cam);
        for (int i = found.Count - 1, depth = 0; i >= 0; i--, depth++)
            results.Add(new RaycastResult { gameObject = found[i].gameObject, graphic = found[i], depth = depth, worldPosition = planar });
        found.Clear();
    }

    void Visit(GameObject go, Vector3 point, Camera cam)
    {
        if (!go.activeInHierarchy) return;
        if ((cam.cullingMask & (1 << go.layer)) != 0)
        {
            var comps = go.components;
            for (int i = 0; i < comps.Count; i++)
            {
                if (comps[i] is not Image img || !img.isActiveAndEnabled || !img.raycastTarget) continue;
                var p = img.transform.position;
                if (img.Hit(new Vector3(point.X, point.Y, p.Z)) && CanvasGroup.BlocksRaycasts(img.transform)) found.Add(img);
            }
        }
        var children = go.transform.children;
        for (int i = 0; i < children.Count; i++) Visit(children[i].gameObject, point, cam);
    }
}
