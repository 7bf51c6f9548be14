using Plinkaboo.Engine.Core;
using Plinkaboo.Engine.Gui;
using Plinkaboo.Engine.Scene;
using Plinkaboo.Engine.UI;

namespace Plinkaboo.Engine.Rendering;

/// <summary>Figures of the last rendered frame.</summary>
public struct RenderStats
{
    public int cameras;
    public int drawables;
    public int batches;
    /// <summary>
    /// Includes the vertices of batches that Submit skipped, while batches counts only those drawn.
    /// </summary>
    public int vertices;
}

/// <summary>
/// Draws a frame: every enabled camera in order of depth, each with the drawables it sees, sorted
/// and batched, then handed to the backend.
/// </summary>
internal sealed class RenderPipeline
{
    struct Item
    {
        public Drawable renderer;
        public float depth;
        public int sortingOrder;
        public int sequence;
        /// <summary>The group drawn as one layer that this item belongs to, if any.</summary>
        public FadeGroup? layer;
    }

    readonly RenderContext context = new();
    Item[] items = new Item[1024];
    /// <summary>
    /// Grows together with items, because Sort writes one key per item without checking the length.
    /// </summary>
    ulong[] keys = new ulong[1024];
    int itemCount, sequence;
    Camera[] cameraScratch = new Camera[4];

    // What the camera being collected for sees.
    float camZ, near, far;
    int mask;
    // Layers need the draw order to be the hierarchy's, so that a group's graphics come together.
    bool layersAllowed;
    FadeGroup? visitingLayer;
    FadeGroup[] layered = new FadeGroup[4];
    int layeredCount;

    public RenderStats Stats;

    public RenderContext Context => context;

    // Pictures read ahead of their screen, uploaded a budget a frame before anything draws them.
    readonly List<Texture> uploads = new();

    /// <summary>
    /// Bytes of pixels uploaded ahead each frame (a backend that uploads in parts): a 2048² atlas
    /// is 16 MB and takes the software rasteriser 7–13 ms in one go, so it is spread over frames.
    /// </summary>
    public int UploadBudgetBytes = 4 << 20;

    /// <summary>Pictures queued to upload ahead and not uploaded yet.</summary>
    public int QueuedUploads => uploads.Count;

    public void QueueUpload(Texture texture)
    {
        if (texture != null && !texture.IsUploaded) uploads.Add(texture);
    }

    /// <summary>Uploads queued pictures, rows at a time, until this frame's budget is spent.</summary>
    void UploadAhead(IRenderBackend backend)
    {
        if (uploads.Count == 0) return;
        if (!backend.UploadsInParts)
        {
            // Nothing to spread: such a backend uploads in a moment when a picture is first drawn.
            uploads.Clear();
            return;
        }
        long budget = UploadBudgetBytes;
        int done = 0;
        while (done < uploads.Count && budget > 0)
        {
            var tex = uploads[done];
            if (tex.IsDestroyed || tex.IsUploaded || (tex.NativeHandle != 0 && tex.Owner != backend) || tex.Pixels == null) { done++; continue; }
            if (tex.NativeHandle == 0 && !BeginUpload(tex, backend)) { done++; continue; }
            long rowBytes = (long)tex.width * 4;
            int rows = (int)Math.Clamp(budget / rowBytes, 1, tex.height - tex.UploadedRows);
            if (!UploadRows(tex, backend, rows)) { done++; continue; }
            budget -= rows * rowBytes;
            if (tex.IsUploaded) done++;
        }
        uploads.RemoveRange(0, done);
    }

    static bool BeginUpload(Texture tex, IRenderBackend backend)
    {
        nint handle;
        try { handle = backend.CreateTexture(tex); }
        catch (Exception e)
        {
            EngineLog.Error($"texture {tex.name} could not be uploaded: {e.Message}");
            return false;
        }
        if (handle == 0) return false;
        tex.BeganUpload(backend, handle);
        return true;
    }

    static bool UploadRows(Texture tex, IRenderBackend backend, int rows)
    {
        try { backend.UploadRows(tex, tex.UploadedRows, rows); }
        catch (Exception e)
        {
            EngineLog.Error($"texture {tex.name} could not be uploaded: {e.Message}");
            return false;
        }
        tex.UploadedMore(rows);
        return true;
    }

    public void Render(Runtime rt, IRenderBackend backend)
    {
        Stats = default;
        UploadAhead(backend);
        int width = Math.Max(1, rt.Screen.width), height = Math.Max(1, rt.Screen.height);
        int camCount = CollectCameras(rt);

        Color clear = Color.black;
        if (camCount > 0 && cameraScratch[0].clear == CameraClear.SolidColor) clear = cameraScratch[0].backgroundColor;
        backend.BeginFrame(width, height, clear);

        for (int c = 0; c < camCount; c++)
        {
            var cam = cameraScratch[c];
            context.Reset();
            context.SetCamera(cam, width, height);
            if (c > 0 && cam.clear == CameraClear.SolidColor) AddFullScreen(cam.backgroundColor, width, height);

            layersAllowed = backend.SupportsLayers && cam.sortMode == CameraSortMode.Hierarchy;
            Collect(rt, cam);

            var drawOrder = Sort(cam);
            FadeGroup? open = null;
            for (int i = 0; i < itemCount; i++)
            {
                int k = drawOrder.IsEmpty ? i : drawOrder[i];
                if (items[k].layer != open)
                {
                    if (open != null) context.EndLayer(open.alpha);
                    open = items[k].layer;
                    if (open != null) context.BeginLayer();
                }
                var r = items[k].renderer;
                try
                {
                    r.Emit(context);
                }
                catch (Exception e)
                {
                    EngineLog.Error($"{r.GetType().Name} failed to draw: {e.Message}", r.node);
                }
            }
            if (open != null) context.EndLayer(open.alpha);
            Array.Clear(items, 0, itemCount);
            for (int i = 0; i < layeredCount; i++) layered[i].drawingAsLayer = false;
            Array.Clear(layered, 0, layeredCount);
            layeredCount = 0;
            Stats.drawables += itemCount;
            Submit(backend);
        }
        Stats.cameras = camCount;
        DrawOverlays(rt, backend, width, height, camCount);
        backend.EndFrame();
    }

    /// <summary>Immediate-mode overlays, in screen pixels, over everything the cameras drew.</summary>
    void DrawOverlays(Runtime rt, IRenderBackend backend, int width, int height, int camCount)
    {
        var drawers = rt.guiDrawers;
        if (drawers.Count == 0) return;
        int slots = drawers.RawLength;
        context.Reset();
        Overlay.Begin(context);
        try
        {
            for (int i = 0; i < slots; i++)
            {
                var b = drawers.Raw(i);
                if (b == null || !b.liveState) continue;
                try { b.EngineDrawOverlay(); }
                catch (Exception e) { EngineLog.Error($"{b.GetType().Name}.DrawOverlay failed: {e.Message}", b.node); }
            }
        }
        finally { Overlay.End(); }
        Submit(backend);
    }

    void AddFullScreen(Color color, int width, int height) => context.AddSolidPixels(new Rect(0, 0, width, height), color);

    void Submit(IRenderBackend backend)
    {
        var verts = context.Vertices;
        var idx = context.Indices;
        foreach (var batch in context.Batches)
        {
            if (batch.Kind == BatchKind.LayerBegin) { backend.BeginLayer(); continue; }
            if (batch.Kind == BatchKind.LayerEnd) { backend.EndLayer(Math.Clamp(batch.LayerAlpha, 0f, 1f)); continue; }
            if (batch.IndexCount == 0) continue;
            var tex = batch.Texture!; // BeginGeometry gives every triangle batch a texture; only layer markers have none
            if (tex.NativeHandle == 0 || tex.Owner != backend)
            {
                if (tex.Pixels == null) continue; // released and not kept: nothing to upload
                tex.Owner?.ReleaseTexture(tex);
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
            else if (!tex.IsUploaded)
            {
                // Drawn before its spread upload ended: the rest goes now, so it draws whole.
                if (tex.Pixels == null || !UploadRows(tex, backend, tex.height - tex.UploadedRows)) continue;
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
            if (!c.isRunning) continue;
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

    void Collect(Runtime rt, Camera cam)
    {
        itemCount = 0;
        sequence = 0;
        camZ = cam.placement.position.Z;
        near = cam.nearClipPlane;
        far = cam.farClipPlane;
        mask = cam.layerMask;
        visitingLayer = null;
        var roots = rt.roots;
        for (int i = 0; i < roots.Count; i++) Visit(roots[i]);
    }

    /// <summary>A group of this object that is part-way faded and asks to fade as one picture.</summary>
    static FadeGroup? LayerGroup(Node go)
    {
        var comps = go.components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is FadeGroup { fadesAsOne: true, destroyed: false } g && g.alpha > 0f && g.alpha < 1f) return g;
        return null;
    }

    void Visit(Node go)
    {
        if (!go.activeInHierarchyFlag) return;
        FadeGroup? enteredLayer = null;
        if (layersAllowed && visitingLayer == null && LayerGroup(go) is { } group)
        {
            enteredLayer = visitingLayer = group;
            group.drawingAsLayer = true;
            if (layeredCount == layered.Length) Array.Resize(ref layered, layered.Length * 2);
            layered[layeredCount++] = group;
        }
        if ((mask & (1 << go.layer)) != 0)
        {
            var comps = go.components;
            for (int i = 0; i < comps.Count; i++)
            {
                if (comps[i] is not Drawable r || !r.liveState) continue;
                float depth = r.SortZ - camZ;
                if (depth < near || depth > far) continue;
                if (itemCount == items.Length)
                {
                    Array.Resize(ref items, items.Length * 2);
                    Array.Resize(ref keys, items.Length);
                }
                items[itemCount++] = new Item { renderer = r, depth = depth, sortingOrder = r.sortingOrder, sequence = sequence++, layer = visitingLayer };
            }
        }
        var children = go.placement.children;
        for (int i = 0; i < children.Count; i++) Visit(children[i].node);
        if (enteredLayer != null) visitingLayer = null;
    }

    /// <summary>The last order a camera drew in, reused while nothing it sees changes place.</summary>
    internal sealed class SortCache
    {
        public ulong[] keys = new ulong[256];
        public Drawable[] renderers = new Drawable[256];
        public ulong[] sortKeys = new ulong[256];
        public int[] order = new int[256];
        /// <summary>
        /// -1 matches no item count, so a new cache is never taken for a valid order.
        /// </summary>
        public int count = -1;
    }

    /// <summary>
    /// The draw order of the collected items, as indices (empty: collection order). Each item has
    /// one 64-bit key: depth (farther first), sorting order, then hierarchy sequence. Primitive keys
    /// sort without a comparer and so allocate nothing; a frame whose hierarchy order already is
    /// the draw order is not sorted, and one whose keys and drawables equal the last frame's
    /// reuses the last order.
    /// </summary>
    ReadOnlySpan<int> Sort(Camera camera)
    {
        if (camera.sortMode != CameraSortMode.Depth || itemCount < 2) return default;
        bool sorted = true;
        ulong previous = 0;
        for (int i = 0; i < itemCount; i++)
        {
            ref var it = ref items[i];
            ulong key = ((ulong)~SortableBits(it.depth) << 32)
                | ((ulong)(uint)(Math.Clamp(it.sortingOrder, -2048, 2047) + 2048) << 20)
                | (uint)Math.Min(it.sequence, 0xFFFFF);
            keys[i] = key;
            if (key < previous) sorted = false;
            previous = key;
        }
        if (sorted) return default;

        var cache = camera.sortCache ??= new SortCache();
        if (cache.count == itemCount && keys.AsSpan(0, itemCount).SequenceEqual(cache.keys.AsSpan(0, itemCount)) && SameRenderers(cache))
            return cache.order.AsSpan(0, itemCount);

        if (cache.keys.Length < itemCount)
        {
            int size = items.Length;
            cache.keys = new ulong[size];
            cache.renderers = new Drawable[size];
            cache.sortKeys = new ulong[size];
            cache.order = new int[size];
        }
        for (int i = 0; i < itemCount; i++)
        {
            cache.keys[i] = keys[i];
            cache.sortKeys[i] = keys[i];
            cache.renderers[i] = items[i].renderer;
            cache.order[i] = i;
        }
        Array.Clear(cache.renderers, itemCount, cache.renderers.Length - itemCount);
        cache.count = itemCount;
        Array.Sort(cache.sortKeys, cache.order, 0, itemCount);
        return cache.order.AsSpan(0, itemCount);
    }

    bool SameRenderers(SortCache cache)
    {
        for (int i = 0; i < itemCount; i++)
            if (!ReferenceEquals(cache.renderers[i], items[i].renderer)) return false;
        return true;
    }

    /// <summary>The bits of a float, reordered so that unsigned comparison follows numeric order.</summary>
    static uint SortableBits(float f)
    {
        uint bits = BitConverter.SingleToUInt32Bits(f);
        // Negative floats grow in bits as they fall in value, so all their bits are flipped; the
        // others just get the top bit. -2 gives 0x3FFFFFFF, -1 gives 0x407FFFFF and 1 gives
        // 0xBF800000, in rising order.
        return (bits & 0x80000000u) != 0 ? ~bits : bits | 0x80000000u;
    }
}
