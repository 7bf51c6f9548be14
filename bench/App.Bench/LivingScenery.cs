/*
 * Times a crowded scene frame by frame and reports the figures as one section of a Markdown page.
 * Measure opens the picture bundle, lets Build and Character fill the scene from it, attaches a
 * Poser that keeps the characters changing animation, warms up and then times single steps of the
 * host. Section turns the Result into text under a fixed heading, and Splice looks for that same
 * heading to replace an older section in a page. The singletons outlive a single measurement, so
 * Measure resets them before it builds and again once it has read its figures.
 */
using System.Diagnostics;
using System.Numerics;
using System.Text;
using BasicScript.Component;
using Game.Main.View.Anim;
using Plinkaboo.Engine;
using Plinkaboo.Engine.Headless;

namespace Plinkaboo.App.Bench;

/// <summary>
/// Sceneries at their busiest: 500 behaviour components and 100 scenery animation objects moving,
/// plus 9 characters of 20 bones each, all animating (each strikes a pose once a second and stands
/// by again), with the gallery's pictures, in the headless host without the application.
/// </summary>
public static class LivingScenery
{
    /// <summary>
    /// The first three counts drive the building loops, but Bones only feeds the report's text. It
    /// has to be kept equal by hand to what Character writes: root and body, 8 arm bones, 6 leg
    /// bones, then neck, head, eyes and mouth, 20 in all.
    /// </summary>
    public const int Components = 500, SceneryObjects = 100, Characters = 9, Bones = 20;

    public sealed class Result
    {
        public double MedianMs, P99Ms, MaxMs, BytesPerFrame;
        /// <summary>
        /// Batches and Renderers describe the last measured frame alone; JitMethods and Poses are
        /// totals over the measurement.
        /// </summary>
        public int Frames, Batches, Renderers, JitMethods, Poses;
    }

    /// <summary>
    /// Needs at least one frame, since the maximum is taken from the last element of the sorted
    /// times.
    /// </summary>
    public static Result Measure(int frames = 600)
    {
        Singletons.ResetAll();
        using var host = new HeadlessHost(new HeadlessOptions { Width = AppRun.Width, Height = AppRun.Height, CaptureAudio = false });
        // Set before the bundle is requested, because the code below allows a single step for it
        // to open and throws if it has not.
        host.Runtime.Assets.LoadSynchronously = true;
        host.Runtime.GarbageCollector = null!;
        StartScene.Build(host.Runtime);
        var parts = ContentBundle.OpenAsync(ClientConfig.GetPath("assets/sprite/gallery"));
        host.Step();
        var bundle = parts.assetBundle ?? throw new InvalidOperationException("the gallery's pictures did not open");
        Build(bundle);
        var actors = new List<PartAnimator>();
        for (int i = 0; i < Characters; i++) actors.Add(Character(bundle, i));
        var poser = new Node("Poser").Attach<Poser>();
        poser.actors = actors;

        // The steps run the code often enough to be recompiled, and the sleeps give the runtime's
        // background compilation real time to finish, so that less of it falls into the measured
        // frames.
        for (int round = 0; round < 3; round++)
        {
            host.Step(300);
            Thread.Sleep(200);
        }
        // Drops the poses struck while warming up. The Poser's timer and turn are left as they
        // are, so the rhythm carries on into the measured frames.
        poser.struck = 0;
        var ms = new double[frames];
        // Only methods compiled on this thread are counted; what the runtime recompiles on its
        // background thread does not show up here.
        long bytes = 0, jit0 = System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true);
        for (int i = 0; i < frames; i++)
        {
            // The allocation counter is read outside the timed span, before the clock starts and
            // after it stops, so reading it does not add to the frame's time. It too covers this
            // thread only.
            long a0 = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            host.Step();
            ms[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            bytes += GC.GetAllocatedBytesForCurrentThread() - a0;
        }
        // Sorted in place so that percentiles can be picked by position and the last element is
        // the maximum; the order of the frames is lost from here on.
        Array.Sort(ms);
        var result = new Result
        {
            Frames = frames,
            MedianMs = Steady.Percentile(ms, 0.5),
            P99Ms = Steady.Percentile(ms, 0.99),
            MaxMs = ms[^1],
            BytesPerFrame = bytes / (double)frames,
            Batches = host.Runtime.RenderStats.batches,
            Renderers = host.Runtime.RenderStats.drawables,
            JitMethods = (int)(System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true) - jit0),
            Poses = poser.struck,
        };
        foreach (var line in host.Log.Lines.Where(l => l.Level != LogLevel.Info).Take(5)) Console.Error.WriteLine($"living-scenery: log {line.Level}: {line.Message}");
        Singletons.ResetAll();
        return result;
    }

    /// <summary>
    /// The position is in world space and is set after the node has its parent, so a picture under
    /// a moved or scaled parent still lands exactly at the given point.
    /// </summary>
    static Node Picture(string name, Placement parent, ContentBundle bundle, string sprite, Vector3 at)
    {
        var go = new Node(name, parent);
        go.placement.position = at;
        go.Attach<SpriteDrawer>().sprite = bundle.Get<Sprite>(sprite);
        return go;
    }

    /// <summary>The components, ten kinds in turn over a grid, and the scenery objects under one ViewAnim.</summary>
    static void Build(ContentBundle bundle)
    {
        var root = new Node("Decor").placement;
        var bloom = bundle.Get<AtlasData>("bloom");
        Node? previous = null;
        for (int i = 0; i < Components; i++)
        {
            // 25 columns by 20 rows: x runs from -8.5 to 8.3 and y from -4.5 to 4.05. Item 27, for
            // instance, stands in column 2 of row 1, at (-7.1, -4.05).
            var at = new Vector3(-8.5f + (i % 25) * 0.7f, -4.5f + (i / 25) * 0.45f, 0);
            var go = Picture("Item" + i, root, bundle, "star", at);
            go.placement.localScale = new Vector3(0.4f);
            switch (i % 10)
            {
                case 0: go.Attach<FloatObject>().height = 0.2f; break;
                case 1: var h = go.Attach<HorizontalMoveObject>(); h.speed = 0.5f; h.minX = at.X - 1; h.maxX = at.X + 1; h.minY = at.Y - 0.2f; h.maxY = at.Y + 0.2f; break;
                case 2: var v = go.Attach<VerticalMoveObject>(); v.speed = 0.4f; v.minY = at.Y - 0.5f; v.maxY = at.Y + 0.5f; v.minX = at.X - 0.1f; v.maxX = at.X + 0.1f; break;
                case 3: var l = go.Attach<LocalMoveObject>(); l.minVal = at.X - 0.3f; l.maxVal = at.X + 0.3f; break;
                case 4: go.Attach<RotateObject>().speed = 45; break;
                case 5: go.Attach<BlinkObject>(); break;
                case 6: var b = go.Attach<BreathObject>(); b.minResetTime = 0.2f; b.maxResetTime = 0.5f; break;
                case 7: var f = go.Attach<FrameAnimation>(); f.assets = bloom; f.interval = 0.1f; f.isLoop = true; f.isPlaying = true; break;
                case 8: var z = go.Attach<ButtonObject>(); z.InitParams(1.2f, 1.2f, 1, 1); break;
                default:
                    go.Attach<PolylineDrawer>();
                    var line = go.Attach<BasicScript.Component.Line>();
                    line.point1 = go.placement;
                    // Joins this item to the one before it, a button of kind 8. The first line is
                    // item 9, so there is a previous node by then.
                    line.point2 = previous?.placement;
                    break;
            }
            previous = go;
        }

        var scenery = new Node("Scenery");
        var anim = new Node("Anim", scenery.placement).placement;
        var view = scenery.Attach<ViewAnim>();
        view.Init();
        for (int i = 0; i < SceneryObjects; i++)
        {
            // 20 columns by 5 rows, x from -8.5 to 8.6 and y from 0.5 to 3.7.
            var at = new Vector3(-8.5f + (i % 20) * 0.9f, 0.5f + (i / 20) * 0.8f, 0);
            var t = Picture("Thing" + i, anim, bundle, "heart", at).placement;
            t.localScale = new Vector3(0.5f);
            switch (i % 7)
            {
                // Kind 0 falls on 0, 7, 14 and so on, alternately even and odd, so the last
                // argument alternates between true and false.
                case 0: view.AddRotateAnimObject(t, MathF.PI, 8, i % 2 == 0); break;
                case 1: view.AddRotateAnimObject(t, 180, 0, true, RotateAnimObject.Type.Normal); break;
                case 2: view.AddFloatAnimObject(t, MathF.PI, 0.1f, FloatAnimObject.Direction.Down); break;
                case 3: view.AddScaleAnimObject(t, 0.5f, 2, 0.1f, ScaleAnimObject.Type.XY); break;
                case 4: view.AddHorizontalMoveAnimObject(t, 0.5f, at.X - 0.4f, at.X + 0.4f, true, HorizontalMoveAnimObject.Type.World); break;
                case 5: view.AddVerticalMoveAnimObject(t, 0.3f, at.Y - 0.2f, at.Y + 0.2f, true, VerticalMoveAnimObject.Type.World); break;
                default:
                    // The strip's tiles are children of the object and must exist before it is
                    // registered. The 14 objects of this kind add 42 pictures to the scene.
                    for (int k = 0; k < 3; k++) Picture("Tile" + k, t, bundle, "grass", at + new Vector3(k * 0.5f, 0, 0));
                    view.AddLoopMoveAnimObject(t, LoopMoveAnimObject.Type.MoveLeft, 1, 0, at.X - 1, 0.5f);
                    break;
            }
        }
        // The clock comes on top of the SceneryObjects count, which is why the report says
        // SceneryObjects + 1. Its three hands share the face's position and are made before the
        // clock is registered.
        var clock = Picture("Clock", anim, bundle, "clock_face", new Vector3(8, 4, 0)).placement;
        foreach (var hand in new[] { "Hour", "Minute", "Second" }) Picture(hand, clock, bundle, "clock_" + hand.ToLowerInvariant(), clock.position);
        view.AddClockAnimObject(clock);
        // Runs after the last object has been added, and playing is switched on last.
        view.InitAnim();
        view.IsPlaying(true);
    }

    /// <summary>A character of 20 bones: a body with two arms of four bones, two legs of three, a neck, head and face parts; every bone keyed.</summary>
    static PartAnimator Character(ContentBundle bundle, int index)
    {
        // The rig is written as text and parsed at the end. Each bone line follows that of its
        // parent, and names gathers the bones in the same order for the slots and keys below.
        var rig = new StringBuilder("rig bench\nparts assets/sprite/gallery\nmix 0.1\nbone root\nbone body parent=root y=1\n");
        var names = new List<string> { "root", "body" };
        // Hangs n bones one below the other, the first from the body at (x, y), the others from
        // the bone before at half of x and 0.2 down. For arm_l that gives arm_l0 at (-0.6, 0) and
        // arm_l1 at (-0.3, -0.2) from arm_l0.
        void Chain(string side, int n, float x, float y)
        {
            string parent = "body";
            for (int k = 0; k < n; k++)
            {
                string name = $"{side}{k}";
                rig.Append($"bone {name} parent={parent} x={(k == 0 ? x : x * 0.5f)} y={(k == 0 ? y : -0.2f)}\n");
                names.Add(name);
                parent = name;
            }
        }
        Chain("arm_l", 4, -0.6f, 0);
        Chain("arm_r", 4, 0.6f, 0);
        Chain("leg_l", 3, -0.3f, -0.8f);
        Chain("leg_r", 3, 0.3f, -0.8f);
        foreach (var (name, parent, y) in new[] { ("neck", "body", 0.6f), ("head", "neck", 0.3f), ("eyes", "head", 0.1f), ("mouth", "head", -0.2f) })
        {
            rig.Append($"bone {name} parent={parent} y={y}\n");
            names.Add(name);
        }
        // The root gets no slot, so 19 of the 20 bones carry pictures. Only the eyes have two
        // parts, which the attach keys below switch between.
        foreach (var bone in names.Skip(1))
            rig.Append(bone == "eyes" ? "slot eyes bone=eyes order=3\n  part creature_eyes_open\n  part creature_eyes_closed\n"
                : $"slot {bone} bone={bone} order={(bone == "body" ? 2 : 1)}\n  part {(bone == "body" ? "creature_body" : bone == "mouth" ? "creature_mouth_smile" : "creature_foot_l")}\n");
        foreach (var (anim, length) in new[] { ("standby1", 2f), ("pose1", 0.8f) })
        {
            rig.Append($"animation {anim} length={length}\n");
            foreach (var bone in names)
            {
                // The middle angle lies between -7 and 8, taken from the low four bits of the
                // name's hash. .NET seeds string hashes per process, so the angles differ from run
                // to run but are the same for all characters of one run. Each track ends on the
                // value it began with, so a looping animation closes without a jump.
                rig.Append($"  rotate {bone} 0:0 {length / 2}:{(bone.GetHashCode() & 15) - 7}:inoutsine {length}:0:inoutsine\n");
                rig.Append($"  translate {bone} 0:0,0 {length / 2}:0,0.05:outquad {length}:0,0:inquad\n");
                rig.Append($"  scale {bone} 0:1 {length / 2}:1.05,0.95 {length}:1\n");
            }
            // The eyes are shut for a tenth of the length: from 1.6 to 1.8 s in standby1, from
            // 0.64 to 0.72 s in pose1.
            rig.Append($"  attach eyes 0:creature_eyes_open {length * 0.8f}:creature_eyes_closed {length * 0.9f}:creature_eyes_open\n");
        }
        var go = new Node("Character" + index);
        // Nine characters stand in a row from x = -7 to x = 7.
        go.placement.position = new Vector3(-7 + index * 1.75f, -3, 0);
        go.placement.localScale = new Vector3(0.6f);
        var a = go.Attach<PartAnimator>();
        a.rig = RigParser.Parse(rig.ToString());
        a.animationName = "standby1";
        return a;
    }

    /// <summary>Once a second, the next character strikes its pose and stands by again, as a key does in the instrument view.</summary>
    sealed class Poser : Script
    {
        public List<PartAnimator> actors = [];
        public int struck;
        float timer;
        int next;

        protected override void Update()
        {
            timer += FrameClock.frameSeconds;
            // With frames of 1/60 s the limit of 1/9 s is passed on the seventh frame, and the
            // timer starts again from zero. A character's turn thus comes every 63 frames, about
            // 1.05 s, which leaves room for the 0.8 s pose.
            if (timer < 1f / Characters) return;
            timer = 0;
            var a = actors[next];
            // The turn moves on before the check below, so a character that is still posing loses
            // its turn and does not hold up the others.
            next = (next + 1) % actors.Count;
            if (a.CurrentAnimationName is not { } name || !name.Contains("standby", StringComparison.Ordinal)) return;
            // The pose plays once and the looping standby is queued behind it, which makes the
            // character eligible again. A strike counts only if both calls succeed.
            if (a.StartAnimation("pose1", false) && a.QueueAnimation("standby1", true)) struck++;
        }
    }

    /// <summary>
    /// The heading must stay identical to the one Splice searches for. The kinds, the 1/9 s, the
    /// picture size and the warm-up are written out as plain text, so they have to be changed here
    /// whenever the code above changes.
    /// </summary>
    public static void Section(StringBuilder sb, Result r)
    {
        sb.AppendLine("## Living sceneries");
        sb.AppendLine();
        sb.AppendLine($"{Components} behaviour components (ten kinds in turn: bob, drift across, drift up, to and fro, spin, blink,");
        sb.AppendLine($"breathe, flip-book, button, line) and {SceneryObjects + 1} scenery animation objects (swing, spin, bob, pulse, walk, up and");
        sb.AppendLine($"down, scrolling strip, a clock) moving, and {Characters} part-animated characters of {Bones} bones each (every bone keyed in");
        sb.AppendLine("rotation, translation and scale, eyes switching), one of them striking a pose and standing by again");
        sb.AppendLine("every 1/9 s, with the gallery's pictures; the headless host without the application, no audio, 1920×1080,");
        sb.AppendLine("1/60 s frames; 3 × 300 warm-up frames with pauses, then the measured frames, each `Runtime.Step` (updates,");
        sb.AppendLine("sorting and batching) timed and its allocation counted. `dotnet run -c Release --project bench/App.Bench -- --living`");
        sb.AppendLine("measures only this and rewrites only this section. Bar: 0 bytes per steady frame, median ≤ 0.5 ms.");
        sb.AppendLine();
        sb.AppendLine("| frames | median ms | p99 ms | max ms | bytes/frame | renderers | batches | JIT | poses struck |");
        sb.AppendLine("|---|---|---|---|---|---|---|---|---|");
        sb.AppendLine($"| {r.Frames} | {r.MedianMs:0.000} | {r.P99Ms:0.000} | {r.MaxMs:0.000} | {r.BytesPerFrame:0.#} | {r.Renderers} | {r.Batches} | {r.JitMethods} | {r.Poses} |");
        sb.AppendLine();
    }

    /// <summary>Puts the section into the page in place of its earlier text (or before "Logged by the application", or at the end).</summary>
    public static string Splice(string page, string section)
    {
        const string heading = "## Living sceneries";
        int start = page.IndexOf(heading, StringComparison.Ordinal);
        if (start >= 0)
        {
            // The old section reaches to the next heading of the same level; a "###" line does not
            // end it, as the search wants a space after two signs.
            int end = page.IndexOf("\n## ", start + heading.Length, StringComparison.Ordinal);
            // Skips the newline that was matched but keeps the heading after it; the blank line
            // between them comes from the end of the new section. With no later heading,
            // everything from the old section onwards is replaced.
            return page[..start] + section + (end >= 0 ? page[(end + 1)..] : "");
        }
        int logged = page.IndexOf("## Logged by the application", StringComparison.Ordinal);
        return logged >= 0 ? page[..logged] + section + page[logged..] : page.TrimEnd() + "\n\n" + section;
    }
}
