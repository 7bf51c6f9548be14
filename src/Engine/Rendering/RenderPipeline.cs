namespace Plinkaboo.Engine;

/// <summary>Figures of the last rendered frame.</summary>
public struct RenderStats
{
    public int cameras;
    public int renderers;
    public int batches;
    public int vertices;
}

/// <summary>
/// Draws a frame: every enabled camera in order of depth, each with the renderers it sees, sorted
/// and batched, then handed to the backend.
/// </summary>
internal sealed class RenderPipeline
{
    struct Item
    {
        public Renderer renderer;
        public float depth;
        public int sortingOrder;
        public int sequence;
    }

    sealed class ItemOrder : IComparer<Item>
    {
        public bool byDepth;
        public int Compare(Item a, Item b)
        {
            if (byDepth)
            {
                if (a.depth != b.depth) return a.depth > b.depth ? -1 : 1; // farther first
                if (a.sortingOrder != b.sortingOrder) return a.sortingOrder < b.sortingOrder ? -1 : 1;
            }
            return a.sequence.CompareTo(b.sequence);
        }
    }

    readonly ItemOrder order = new();
    readonly RenderContext context = new();
    Item[] items = new Item[1024];
    int itemCount, sequence;
    Camera[] cameraScratch = new Camera[4];

    // The camera being collected for.
    Camera cam;
    float camZ, near, far;
    int mask;

    public RenderStats Stats;

    public RenderContext Context => context;

    public void Render(Runtime rt, IRenderBackend backend)
    {
        Stats = default;
        int width = Math.Max(1, rt.Screen.width), height = Math.Max(1, rt.Screen.height);
        int camCount = CollectCameras(rt);

        Color clear = Color.black;
        if (camCount > 0 && cameraScratch[0].clearFlags == CameraClear.SolidColor) clear = cameraScratch[0].backgroundColor;
        backend.BeginFrame(width, height, clear);

        for (int c = 0; c < camCount; c++)
        {
            cam = cameraScratch[c];
            context.Reset();
            context.SetCamera(cam, width, height);
            if (c > 0 && cam.clearFlags == CameraClear.SolidColor) AddFullScreen(cam.backgroundColor, width, height);

            Collect(rt);
            order.byDepth = cam.sortMode == CameraSortMode.Depth;
            if (!IsSorted()) Array.Sort(items, 0, itemCount, order);

            for (int i = 0; i < itemCount; i++)
            {
                var r = items[i].renderer;
                items[i].renderer = null;
                try
                {
                    r.Emit(context);
                }
                catch (Exception e)
                {
                    EngineLog.Error($"{r.GetType().Name} failed to draw: {e.Message}", r.gameObject);
                }
            }
            Stats.renderers += itemCount;
            Submit(backend);
        }
        Stats.cameras = camCount;
        backend.EndFrame();
    }

    void AddFullScreen(Color color, int width, int height)
    {
        var c = RenderContext.Premultiply(color);
        int b = context.BeginGeometry(Texture.White, BlendMode.Normal, 4, 6);
        var v = context.WriteVertex(4);
        v[0] = new Vertex(0, 0, c, 0.5f, 0.5f);
        v[1] = new Vertex(width, 0, c, 0.5f, 0.5f);
        v[2] = new Vertex(width, height, c, 0.5f, 0.5f);
        v[3] = new Vertex(0, height, c, 0.5f, 0.5f);
        var ix = context.WriteIndex(6);
        ix[0] = b; ix[1] = b + 1; ix[2] = b + 2; ix[3] = b; ix[4] = b + 2; ix[5] = b + 3;
        context.EndGeometry(4, 6);
    }

    void Submit(IRenderBackend backend)
    {
        var verts = context.Vertices;
        var idx = context.Indices;
        foreach (var batch in context.Batches)
        {
            if (batch.IndexCount == 0) continue;
            var tex = batch.Texture;
            if (tex.NativeHandle == 0 || tex.Owner != backend)
            {
                if (tex.Pixels == null) continue; // released and not kept: nothing to upload
                nint handle;
                try { handle = backend.UploadTexture(tex); }
                catch (Exception e)
                {
                    EngineLog.Error($"texture {tex.name} could not be uploaded: {e.Message}");
                    continue;
                }
                if (handle == 0) continue;
                tex.AfterUpload(backend, handle);
            }
            backend.Draw(tex, batch.Blend, verts.Slice(batch.VertexStart, batch.VertexCount), idx.Slice(batch.IndexStart, batch.IndexCount));
            Stats.batches++;
        }
        Stats.vertices += context.VertexCount;
    }

    int CollectCameras(Runtime rt)
    {
        var all = rt.cameras;
        if (cameraScratch.Length < all.Count) cameraScratch = new Camera[all.Count * 2];
        int n = 0;
        for (int i = 0; i < all.Count; i++)
        {
            var c = all[i];
            if (!c.isActiveAndEnabled) continue;
            // Insertion by depth keeps cameras of equal depth in the order they were added.
            int j = n++;
            while (j > 0 && cameraScratch[j - 1].depth > c.depth)
            {
                cameraScratch[j] = cameraScratch[j - 1];
                j--;
            }
            cameraScratch[j] = c;
        }
        return n;
    }

    void Collect(Runtime rt)
    {
        itemCount = 0;
        sequence = 0;
        camZ = cam.transform.position.Z;
        near = cam.nearClipPlane;
        far = cam.farClipPlane;
        mask = cam.cullingMask;
        var roots = rt.roots;
        for (int i = 0; i < roots.Count; i++) Visit(roots[i]);
    }

    void Visit(GameObject go)
    {
        if (!go.activeInHierarchyFlag) return;
        if ((mask & (1 << go.layer)) != 0)
        {
            var comps = go.components;
            for (int i = 0; i < comps.Count; i++)
            {
                if (comps[i] is not Renderer r || !r.liveState) continue;
                float depth = r.SortZ - camZ;
                if (depth < near || depth > far) continue;
                if (itemCount == items.Length) Array.Resize(ref items, items.Length * 2);
                items[itemCount++] = new Item { renderer = r, depth = depth, sortingOrder = r.sortingOrder, sequence = sequence++ };
            }
        }
        var children = go.transform.children;
        for (int i = 0; i < children.Count; i++) Visit(children[i].gameObject);
    }

    bool IsSorted()
    {
        for (int i = 1; i < itemCount; i++)
            if (order.Compare(items[i - 1], items[i]) > 0) return false;
        return true;
    }
}
