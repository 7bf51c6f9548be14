/*
 * Forwards static calls from game code to the time, input, screen, random and physics objects of
 * one runtime. Each class looks that runtime up again through Runtime.Require() on every access
 * and keeps no state of its own, so when another runtime becomes current the next call reaches its
 * services. Only the program folder is read without a runtime.
 */
using System.Numerics;
using Plinkaboo.Engine.Input;
using Plinkaboo.Engine.Physics;

namespace Plinkaboo.Engine.Core;

// Static doors to the services of the runtime that is current on this thread, for game code.

public static class FrameClock
{
    /// <summary>
    /// Looked up per access, not stored in a static field: a stored GameTime would keep answering
    /// for the runtime that was current when it was first read.
    /// </summary>
    static GameTime T => Runtime.Require().Time;
    /// <summary>
    /// Inside a fixed step this equals stepSeconds, so the same movement code works in both places.
    /// Elsewhere it is capped by longestFrameSeconds: at the default, a 0.5 s stall reads as about
    /// 0.333.
    /// </summary>
    public static float frameSeconds => T.frameSeconds;
    public static float stepSeconds => T.stepSeconds;
    public static float seconds => T.seconds;
    public static float secondsAtStep => T.secondsAtStep;
    public static int frame => T.frame;
    /// <summary>
    /// Read from the clock itself, so it keeps advancing within a frame and includes stall time
    /// that the frame cap removes from seconds.
    /// </summary>
    public static float realSeconds => T.realSeconds;
    public static DateTime now => T.now;
}

public static class Pointers
{
    static InputState I => Runtime.Require().Input;
    public static int fingerCount => I.fingerCount;
    public static TouchPoint Finger(int index) => I.Finger(index);
    public static bool MousePressed(int button) => I.MousePressed(button);
    public static bool MouseHeld(int button) => I.MouseHeld(button);
    public static bool MouseReleased(int button) => I.MouseReleased(button);
    public static bool MouseReleasedEarlier(int button) => I.MouseReleasedEarlier(button);
    public static Vector3 mousePoint => I.mousePoint;
    public static bool anyKeyHeld => I.anyKeyHeld;
    public static bool anyKeyPressed => I.anyKeyPressed;
}

public static class Display
{
    static ScreenState S => Runtime.Require().Screen;
    public static int width => S.width;
    public static int height => S.height;
    public static (int width, int height) nativeSize => S.nativeSize;
    public static int sleepTimeout { get => S.sleepTimeout; set => S.sleepTimeout = value; }
    public static void SetSize(int width, int height, bool fullScreen) => S.SetSize(width, height, fullScreen);
}

public static class AppControl
{
    /// <summary>
    /// Stored on the same ScreenState that Display uses, so it belongs to the runtime, not to the
    /// process.
    /// </summary>
    public static int frameRateTarget
    {
        get => Runtime.Require().Screen.frameRateTarget;
        set => Runtime.Require().Screen.frameRateTarget = value;
    }

    /// <summary>Asks the runtime for a full garbage collection.</summary>
    public static void CollectGarbage() => Runtime.Require().CollectGarbage();

    /// <summary>Asks the host to end the program after this frame.</summary>
    public static void Quit() => Runtime.Require().RequestQuit();

    /// <summary>The folder of the running program; shipped read-only data sits below it.</summary>
    public static string baseDirectory => AppContext.BaseDirectory;
}

/// <summary>The shared pseudo-random generator of the current runtime.</summary>
public static class Rand
{
    static Rng R => Runtime.Require().Random;
    /// <summary>
    /// Whole-number arguments choose this overload: Range(0, 1) excludes 1 and leaves only 0, while
    /// Range(0f, 1f) goes to the float one.
    /// </summary>
    public static int Range(int minInclusive, int maxExclusive) => R.Range(minInclusive, maxExclusive);
    public static float Range(float min, float max) => R.Range(min, max);
    public static float value => R.Value;
    public static void Seed(int seed) => R.Seed(seed);
}

public static class HitTest
{
    static PhysicsQuery P => Runtime.Require().Physics;

    /// <summary>
    /// The default mask of -1 has all 32 bits set, so no layer bit is left out.
    /// </summary>
    public static RayHit[] RayAll(Vector2 origin, Vector2 direction, float distance = float.PositiveInfinity, int layerMask = -1) =>
        P.RayAll(origin, direction, distance, layerMask);

    /// <summary>
    /// The caller supplies the results array, so it can be reused between queries.
    /// </summary>
    public static int RayInto(Vector2 origin, Vector2 direction, RayHit[] results, float distance = float.PositiveInfinity, int layerMask = -1) =>
        P.RayInto(origin, direction, results, distance, layerMask);

    public static RayHit Ray(Vector2 origin, Vector2 direction, float distance = float.PositiveInfinity, int layerMask = -1) =>
        P.Ray(origin, direction, distance, layerMask);

    public static HitShape? ShapeAt(Vector2 point, int layerMask = -1) => P.ShapeAt(point, layerMask);
}
