using System.Numerics;
using Game.Manager;
using Plinkaboo.Engine;

namespace Plinkaboo.App.Bench;

/// <summary>
/// Measurements of single calls that the allocating frames point at, so the report can say which
/// call allocates and how much, instead of guessing from the frame's total.
/// </summary>
public static class Culprits
{
    static object? sink;

    /// <summary>Bytes one call allocates, after two calls that warm it up.</summary>
    public static long BytesOf(Action call)
    {
        call();
        call();
        long before = GC.GetAllocatedBytesForCurrentThread();
        call();
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }

    /// <summary>UIManager.IsPointerOverUI on a point over no UI picture.</summary>
    public static long PointerOverUi() =>
        BytesOf(() => sink = UIManager.Instance.IsPointerOverUI(new Vector2(AppRun.Width * 0.5f, AppRun.Height * 0.7f)));

    public static long PointerEventDataObject() => BytesOf(() => sink = new PointerEvent());

    public static long EmptyRaycastList() => BytesOf(() => sink = new List<UiHit>());

    /// <summary>What the path of a note's first play allocates, measured on a fresh start of the application up to its splash, with the splash's clips decoded ahead.</summary>
    public sealed record NotePieces(long PlaySound, long Name, long PathName, long Substring, long ClipObject, long FirstAnimation);

    /// <summary>
    /// The first <c>AudioManager.PlaySound</c> of a splash note (after another note has played once,
    /// as for the second and third dot), and the pieces of that path alone: the name built as the
    /// splash builds it, "Audio/" + name, the name cut back out of that path, and an <c>SoundClip</c>.
    /// </summary>
    public static NotePieces SplashNote()
    {
        using var run = new AppRun();
        // Headless frames take no real time: give the decoding threads some between them.
        if (run.StepUntil(() =>
            {
                if (!run.Runtime.Audio.Clips.PreloadDone) Thread.Sleep(1);
                return run.Controller?.SplashView is { IsOpen: true } && run.Runtime.Audio.Clips.PreloadDone;
            }, 2000) == null)
            throw new InvalidOperationException("the splash never opened");
        int index = Environment.TickCount > 0 ? 1 : 2; // not a constant: the concatenation happens at run time, as in the splash
        AudioManager.Instance.PlaySound("sound_bug_point_1", 0); // the manager's tables exist from here on, as for the later dots
        string name = "sound_bug_point_" + (index + 1);
        long before = GC.GetAllocatedBytesForCurrentThread();
        AudioManager.Instance.PlaySound(name, 0);
        long play = GC.GetAllocatedBytesForCurrentThread() - before;
        string path = "Audio/" + name;
        var samples = new float[2];
        // A dot's animator plays for the first time when its dot is placed.
        var splash = run.Clr.SplashView ?? throw new InvalidOperationException("the splash went away");
        var dot = splash.GetChild("Points")?.ChildAt(1)?.node.Get<StateAnimator>();
        long firstAnimation = -1;
        if (dot != null)
        {
            before = GC.GetAllocatedBytesForCurrentThread();
            dot.Play("Anim");
            firstAnimation = GC.GetAllocatedBytesForCurrentThread() - before;
        }
        return new NotePieces(play,
            BytesOf(() => sink = "sound_bug_point_" + (index + 1)),
            BytesOf(() => sink = "Audio/" + name),
            BytesOf(() => sink = path["Audio/".Length..]),
            BytesOf(() => sink = SoundClip.Create(name, samples, 1)),
            firstAnimation);
    }
}
