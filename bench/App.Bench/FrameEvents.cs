using System.Collections;
using System.Reflection;
using Game.Manager;
using Plinkaboo.Engine;

namespace Plinkaboo.App.Bench;

/// <summary>
/// What a frame did that could explain what it allocated or how long it took, read from the
/// outside before and after it: touches landing and lifting, clips taken into the audio manager's
/// cache, dots the splash placed, a collection asked for, a change of screen.
/// </summary>
public sealed class FrameEvents
{
    const BindingFlags Any = BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public;
    static readonly FieldInfo ClipsField = Field(typeof(AudioManager), "clips");
    // The engine's own per-frame lists, read to tell when one of them grows (a new, larger array).
    static readonly string[] ListNames = { "updaters", "fixedUpdaters", "lateUpdaters", "guiDrawers" };
    static readonly FieldInfo[] ListFields = ListNames.Select(n => Field(typeof(Runtime), n)).ToArray();
    static readonly FieldInfo PendingStart = Field(typeof(Runtime), "pendingStart");
    static readonly FieldInfo TexturesField = Field(typeof(AssetCatalog), "textures");

    static FieldInfo Field(Type type, string name) => type.GetField(name, Any) ?? throw new MissingFieldException(type.Name, name);
    readonly int[] capacities = new int[ListNames.Length];
    int starting;
    long compiled;

    readonly AppRun run;
    int clips, dots, collections, changes, loaders;
    bool cover;

    public FrameEvents(AppRun run) => this.run = run;

    // The application's services are only looked at once it has made them itself (asking for one
    // earlier would make it, out of the application's own order).
    static bool Ready => Client.Instance != null && Client.Instance.IsReady;
    static int ClipCount() => Ready && ClipsField?.GetValue(AudioManager.Instance) is ICollection c ? c.Count : -1;
    static int Loaders() => Ready ? AssetBundleManager.Instance.loadingResNum : 0;
    int Dots() => run.Controller?.SplashView?.PlacedDots ?? 0;

    public void Before()
    {
        clips = ClipCount();
        dots = Dots();
        collections = run.Runtime.CollectionRequests;
        changes = run.Changes;
        cover = run.Controller?.LoadingView != null;
        loaders = Loaders();
        for (int i = 0; i < ListFields.Length; i++) capacities[i] = Capacity(i);
        starting = PendingStart?.GetValue(run.Runtime) is ICollection p ? p.Count : 0;
        compiled = System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true);
    }

    int Capacity(int i) => ListFields[i]?.GetValue(run.Runtime) is List<Script> l ? l.Capacity : -1;

    /// <summary>
    /// The pictures the engine holds now (tracked and not destroyed), and how many of them no object
    /// of the scene (active or not) shows: count and bytes of pixels of each.
    /// </summary>
    public static (int count, long bytes, int unused, long unusedBytes) LiveTextures(Runtime runtime)
    {
        if (TexturesField?.GetValue(runtime.Assets) is not List<Texture> list) return (-1, -1, -1, -1);
        var live = list.Where(t => t && !t.IsDestroyed).ToList();
        var shown = new HashSet<Texture>(ReferenceEqualityComparer.Instance);
        foreach (var root in runtime.Roots) Collect(root.placement, shown);
        var unused = live.Where(t => !shown.Contains(t)).ToList();
        static long Bytes(IEnumerable<Texture> ts) => ts.Sum(t => (long)t.width * t.height * 4);
        return (live.Count, Bytes(live), unused.Count, Bytes(unused));
    }

    static void Collect(Placement t, HashSet<Texture> shown)
    {
        var go = t.node;
        void Add(Sprite? s) { if (s != null && s.texture != null) shown.Add(s.texture); }
        Add(go.Get<Picture>()?.sprite);
        Add(go.Get<SpriteDrawer>()?.sprite);
        Add(go.Get<ParticleSpray>()?.sprite);
        Add(go.Get<PolylineDrawer>()?.sprite);
        for (int i = 0; i < t.ChildCount; i++) Collect(t.ChildAt(i), shown);
    }

    public string After()
    {
        long jit = System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true) - compiled;
        var parts = new List<string>(4);
        if (jit > 0) parts.Add($"{jit} method{(jit > 1 ? "s" : "")} compiled on the main thread");
        int began = 0, ended = 0;
        foreach (var t in run.Runtime.Input.Touches)
        {
            if (t.phase == TouchStage.Down) began++;
            else if (t.phase is TouchStage.Up or TouchStage.Cancelled) ended++;
        }
        if (began > 0) parts.Add($"{began} touch{(began > 1 ? "es" : "")} landed");
        if (ended > 0) parts.Add($"{ended} lifted");
        if (starting > 0) parts.Add($"{starting} components started");
        for (int i = 0; i < ListFields.Length; i++)
        {
            int now = Capacity(i);
            if (now > capacities[i]) parts.Add($"the engine's list `Runtime.{ListNames[i]}` grew from {capacities[i]} to {now} (a new array)");
        }
        int c = ClipCount();
        if (clips >= 0 && c > clips) parts.Add($"{c - clips} clip{(c - clips > 1 ? "s" : "")} taken into the audio manager's cache");
        int d = Dots();
        if (d > dots) parts.Add("a splash dot placed (and its note played)");
        if (Loaders() < loaders) parts.Add("a bundle loader finished its work");
        if (run.Runtime.CollectionRequests != collections) parts.Add("the application's periodic collection");
        if (run.Changes != changes) parts.Add("a change of screen");
        if (!cover && run.Controller?.LoadingView != null) parts.Add("the menu asked for: the cover created and loaded");
        return string.Join(", ", parts);
    }
}
