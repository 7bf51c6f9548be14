using System.Reflection;
using Plinkaboo.Engine.Assets;
using Plinkaboo.Engine.Audio;
using Plinkaboo.Engine.Input;
using Plinkaboo.Engine.Physics;
using Plinkaboo.Engine.Rendering;
using Plinkaboo.Engine.Scene;

namespace Plinkaboo.Engine.Core;

/// <summary>
/// One running scene and its frame loop. A host (the desktop window, the headless host) creates
/// it, feeds it input and calls <see cref="Step"/> once per frame with the elapsed time.
///
/// The order of a frame:
/// <list type="number">
/// <item>time advances; queued input becomes this frame's touch list and mouse state;</item>
/// <item>start step of every component that became active and enabled since the last frame;</item>
/// <item>fixed steps (as many as the accumulated time holds, capped): fixed updates, then the
///   routines waiting for a fixed step;</item>
/// <item>updates;</item>
/// <item>routines waiting for the next frame, for a time or for a condition;</item>
/// <item>late updates;</item>
/// <item>rendering;</item>
/// <item>routines waiting for the end of the frame.</item>
/// </list>
/// Objects destroyed during a phase are removed when that phase ends. Components added during a
/// frame start in the next one. Within a phase, components and routines run in the order they
/// started. An exception in a component or routine is logged and the frame goes on.
/// </summary>
public sealed class Runtime
{
    [ThreadStatic] static Runtime? current;

    /// <summary>The runtime whose frame runs on this thread (the last one created or stepped here); none before the first.</summary>
    public static Runtime? Current => current;

    /// <summary>The runtime current on this thread, for code that only ever runs inside one (a component, a routine).</summary>
    public static Runtime Require() => current ?? throw new InvalidOperationException("no runtime is current on this thread");

    internal readonly SlotList<Node, RootSlot> roots = new();
    internal readonly List<Camera> cameras = new();
    readonly List<Script> pendingStart = new(FrameListCapacity);
    // Room for a screen's worth of components from the start, so the first frames of a screen do
    // not grow these lists while it plays.
    const int FrameListCapacity = 512;
    readonly SlotList<Script, UpdateSlot> updaters = new(FrameListCapacity);
    readonly SlotList<Script, FixedUpdateSlot> fixedUpdaters = new(FrameListCapacity / 4);
    readonly SlotList<Script, LateUpdateSlot> lateUpdaters = new(FrameListCapacity / 4);
    internal readonly SlotList<Script, GuiSlot> guiDrawers = new(8);
    bool updatersHaveHoles;
    readonly List<EngineObject> destroyQueue = new();
    readonly List<(EngineObject obj, double at)> delayedDestroy = new();
    readonly RenderPipeline pipeline = new();
    int cameraRegistrations;

    public GameTime Time { get; }
    public InputState Input { get; } = new();
    public ScreenState Screen { get; } = new();
    public Rng Random { get; }
    public PhysicsQuery Physics { get; }
    public RoutineScheduler Routines { get; }
    public AssetCatalog Assets { get; }
    public AudioSystem Audio { get; }
    public ILogSink Log { get; set; }
    public IRenderBackend Renderer { get; set; }

    /// <summary>
    /// What a garbage-collection request does: by default a <see cref="ThriftyCollector"/>, which
    /// collects only what was allocated since the last request.
    /// </summary>
    public Action? GarbageCollector { get; set; } = new ThriftyCollector().Collect;

    /// <summary>How many collections game code has asked for.</summary>
    public int CollectionRequests { get; private set; }

    /// <summary>Figures of the last rendered frame.</summary>
    public RenderStats RenderStats => pipeline.Stats;

    /// <summary>Bytes of pictures uploaded ahead of their first drawing each frame, where the backend uploads in parts.</summary>
    public int UploadBudgetBytes
    {
        get => pipeline.UploadBudgetBytes;
        set => pipeline.UploadBudgetBytes = Math.Max(1, value);
    }

    /// <summary>Pictures waiting to be uploaded ahead.</summary>
    public int QueuedUploads => pipeline.QueuedUploads;

    /// <summary>Uploads a picture over the next frames, a budget at a time, before anything draws it.</summary>
    internal void QueueUpload(Texture texture) => pipeline.QueueUpload(texture);

    /// <summary>The geometry of the last camera drawn (for tests of batching).</summary>
    public RenderContext LastRenderContext => pipeline.Context;

    public Runtime(int width, int height, IClock? clock = null, int seed = 12345, ILogSink? log = null, IRenderBackend? renderer = null)
    {
        Time = new GameTime(clock ?? new SystemClock());
        Random = new Rng(seed);
        Physics = new PhysicsQuery(this);
        Routines = new RoutineScheduler(this);
        Assets = new AssetCatalog(this);
        Audio = new AudioSystem(this);
        Log = log ?? new StdErrLogSink();
        Renderer = renderer ?? new NullRenderBackend();
        Screen.SetSize(width, height);
        Screen.nativeSize = (width, height);
        Input.SetScreenHeight(Screen.height);
        MakeCurrent();
    }

    public void MakeCurrent() => current = this;

    public IReadOnlyList<Node> Roots => roots;

    /// <summary>The first enabled camera tagged "MainCamera", in the order cameras were added.</summary>
    public Camera? MainCamera
    {
        get
        {
            for (int i = 0; i < cameras.Count; i++)
                if (cameras[i].isRunning && cameras[i].node.tag == "MainCamera") return cameras[i];
            return null;
        }
    }

    /// <summary>Sets the drawing area (a host does this once at start-up).</summary>
    public void SetScreenSize(int width, int height)
    {
        Screen.SetSize(width, height);
        Input.SetScreenHeight(Screen.height);
    }

    public void SetDisplayResolution(int width, int height) => Screen.nativeSize = (width, height);

    /// <summary>Draws the scene as it is now with <paramref name="backend"/>, without running a frame.</summary>
    public void RenderNow(IRenderBackend backend)
    {
        MakeCurrent();
        pipeline.Render(this, backend);
    }

    /// <summary>True once game code has asked the program to end; the host ends it after the frame.</summary>
    public bool QuitRequested { get; private set; }

    public void RequestQuit() => QuitRequested = true;

    internal void CollectGarbage()
    {
        CollectionRequests++;
        GarbageCollector?.Invoke();
    }

    // ---- the frame ----------------------------------------------------------------------------

    /// <summary>Runs one frame of <paramref name="deltaTime"/> seconds and draws it.</summary>
    public void Step(double deltaTime)
    {
        MakeCurrent();
        InFrame = true;
        FramesBegun++;
        Time.BeginFrame(deltaTime);
        Input.BeginFrame(Time.realtimeSinceStartupAsDouble);
        Assets.CompleteFinishedRequests();

        RunStarts();
        FlushDestroys();

        int steps = Time.TakeFixedSteps();
        for (int s = 0; s < steps; s++)
        {
            Time.BeginFixedStep();
            try
            {
                RunList(fixedUpdaters, UpdateFlags.FixedUpdate);
                Routines.Resume(Routine.Wait.FixedStep);
            }
            finally
            {
                Time.EndFixedStep();
            }
            FlushDestroys();
        }

        RunList(updaters, UpdateFlags.Update);
        FlushDestroys();

        Routines.Resume(Routine.Wait.NextFrame);
        FlushDestroys();

        RunList(lateUpdaters, UpdateFlags.LateUpdate);
        FlushDestroys();

        try
        {
            pipeline.Render(this, Renderer);
        }
        catch (Exception e)
        {
            Log.Write(LogLevel.Error, $"frame could not be drawn: {e.Message}", null);
        }

        Routines.Resume(Routine.Wait.EndOfFrame);
        FlushDestroys();
        CompactUpdaters();
        Audio.EndFrame(Time.frameSeconds);
        Time.frame++;
        InFrame = false;
    }

    /// <summary>Frames that have begun, counting the one running now.</summary>
    internal long FramesBegun { get; private set; }

    /// <summary>True while <see cref="Step"/> runs.</summary>
    internal bool InFrame { get; private set; }

    void RunStarts()
    {
        // Components enabled by a start step of this pass start in this pass too.
        for (int i = 0; i < pendingStart.Count; i++)
        {
            var b = pendingStart[i];
            if (b.destroyed) continue;
            if (!b.liveState)
            {
                b.startQueued = false; // queued again when it is next enabled
                continue;
            }
            b.started = true;
            b.startQueued = false;
            Guard(b, static x => ((Script)x).EngineStart());
            if (b.destroyed) continue;
            var flags = UpdateFlagsOf(b.GetType());
            if ((flags & UpdateFlags.Update) != 0) updaters.Add(b);
            if ((flags & UpdateFlags.FixedUpdate) != 0) fixedUpdaters.Add(b);
            if ((flags & UpdateFlags.LateUpdate) != 0) lateUpdaters.Add(b);
            if ((flags & UpdateFlags.Gui) != 0) guiDrawers.Add(b);
        }
        pendingStart.Clear();
    }

    void RunList<TSlot>(SlotList<Script, TSlot> list, UpdateFlags which) where TSlot : ISlotField<Script>
    {
        // Read by slot, so a component destroyed by another's update leaves a hole rather than
        // moving the rest; components that start later join in the next frame anyway.
        int count = list.RawLength;
        for (int i = 0; i < count; i++)
        {
            var b = list.Raw(i);
            if (b == null || !b.liveState) continue;
            try
            {
                switch (which)
                {
                    case UpdateFlags.Update: b.EngineUpdate(); break;
                    case UpdateFlags.FixedUpdate: b.EngineFixedUpdate(); break;
                    default: b.EngineLateUpdate(); break;
                }
            }
            catch (Exception e)
            {
                Log.Write(LogLevel.Error, $"{b.GetType().Name}.{which} failed: {e}", b.node);
            }
        }
    }

    internal static void Guard(Component c, Action<Component> call)
    {
        try
        {
            call(c);
        }
        catch (Exception e)
        {
            EngineLog.Error($"{c.GetType().Name} failed: {e}", c.node);
        }
    }

    // ---- registration ----------------------------------------------------------------------

    internal void QueueStart(Script b) => pendingStart.Add(b);

    internal void RegisterComponent(Component c)
    {
        if (c is Camera cam)
        {
            cam.registrationOrder = cameraRegistrations++;
            cameras.Add(cam);
        }
    }

    internal void UnregisterComponent(Component c)
    {
        if (c is Camera cam) cameras.Remove(cam);
        if (c is Script b && b.started)
        {
            updatersHaveHoles |= updaters.Remove(b);
            updatersHaveHoles |= fixedUpdaters.Remove(b);
            updatersHaveHoles |= lateUpdaters.Remove(b);
            updatersHaveHoles |= guiDrawers.Remove(b);
        }
    }

    void CompactUpdaters()
    {
        if (!updatersHaveHoles) return;
        updatersHaveHoles = false;
        updaters.Pack();
        fixedUpdaters.Pack();
        lateUpdaters.Pack();
        guiDrawers.Pack();
    }

    static readonly Dictionary<Type, UpdateFlags> flagCache = new();

    static UpdateFlags UpdateFlagsOf(Type type)
    {
        lock (flagCache)
        {
            if (flagCache.TryGetValue(type, out var f)) return f;
            f = UpdateFlags.None;
            if (Overrides(type, "Update")) f |= UpdateFlags.Update;
            if (Overrides(type, "FixedUpdate")) f |= UpdateFlags.FixedUpdate;
            if (Overrides(type, "LateUpdate")) f |= UpdateFlags.LateUpdate;
            if (Overrides(type, "DrawOverlay")) f |= UpdateFlags.Gui;
            flagCache[type] = f;
            return f;
        }
    }

    static bool Overrides(Type type, string method)
    {
        var m = type.GetMethod(method, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, Type.EmptyTypes);
        return m != null && m.GetBaseDefinition().DeclaringType == typeof(Script) && m.DeclaringType != typeof(Script);
    }

    // ---- scene roots -----------------------------------------------------------------------

    internal void AddRoot(Node go)
    {
        if (!roots.Contains(go)) roots.Add(go);
    }

    internal void RemoveRoot(Node go) => roots.Remove(go);

    internal int RootIndex(Node go) => roots.IndexOf(go);

    internal void MoveRoot(Node go, int index)
    {
        if (!roots.Remove(go)) return;
        roots.Insert(Math.Clamp(index, 0, roots.Count), go);
    }

    /// <summary>An active object by name (anywhere) or "/" path (from a root); see <see cref="Node.FindByPath"/>.</summary>
    public Node? Find(string? nameOrPath)
    {
        if (string.IsNullOrEmpty(nameOrPath)) return null;
        int slash = nameOrPath.IndexOf('/');
        if (slash >= 0)
        {
            string first = nameOrPath[..slash];
            foreach (var r in roots)
            {
                if (r.name != first || !r.liveInTree) continue;
                var t = r.placement.FindPath(nameOrPath[(slash + 1)..]);
                if (t != null && t.node.liveInTree) return t.node;
            }
            return null;
        }
        foreach (var r in roots)
        {
            var found = FindActive(r, nameOrPath);
            if (found != null) return found;
        }
        return null;
    }

    /// <summary>A root object by name, active or not.</summary>
    public Node? FindRoot(string name)
    {
        foreach (var r in roots)
            if (r.name == name) return r;
        return null;
    }

    static Node? FindActive(Node go, string name)
    {
        if (!go.liveInTree) return null;
        if (go.name == name) return go;
        var children = go.placement.children;
        for (int i = 0; i < children.Count; i++)
        {
            var f = FindActive(children[i].node, name);
            if (f != null) return f;
        }
        return null;
    }

    // ---- destruction -----------------------------------------------------------------------

    internal void ScheduleDestroy(EngineObject obj, float delay)
    {
        if (delay > 0) delayedDestroy.Add((obj, Time.timeAsDouble + delay));
        else destroyQueue.Add(obj);
    }

    void FlushDestroys()
    {
        if (delayedDestroy.Count > 0)
        {
            double now = Time.timeAsDouble;
            int keep = 0;
            for (int i = 0; i < delayedDestroy.Count; i++)
            {
                var d = delayedDestroy[i];
                if (d.at <= now) destroyQueue.Add(d.obj);
                else delayedDestroy[keep++] = d;
            }
            delayedDestroy.RemoveRange(keep, delayedDestroy.Count - keep);
        }
        // Destroying may queue more (an OnDestroy that destroys something else): run until empty.
        for (int i = 0; i < destroyQueue.Count; i++) EngineObject.DiscardNow(destroyQueue[i]);
        destroyQueue.Clear();
    }
}
