using System.Numerics;

namespace Plinkaboo.Engine;

// Static doors to the services of the runtime that is current on this thread, for game code.

public static class Time
{
    static GameTime T => Runtime.Require().Time;
    public static float deltaTime => T.deltaTime;
    public static float fixedDeltaTime => T.fixedDeltaTime;
    public static float time => T.time;
    public static float fixedTime => T.fixedTime;
    public static int frameCount => T.frameCount;
    public static float realtimeSinceStartup => T.realtimeSinceStartup;
    public static DateTime now => T.now;
}

public static class Input
{
    static InputState I => Runtime.Require().Input;
    public static int touchCount => I.touchCount;
    public static Touch GetTouch(int index) => I.GetTouch(index);
    public static bool GetMouseButtonDown(int button) => I.GetMouseButtonDown(button);
    public static bool GetMouseButton(int button) => I.GetMouseButton(button);
    public static bool GetMouseButtonUp(int button) => I.GetMouseButtonUp(button);
    public static bool GetMouseEarlierPressEnded(int button) => I.GetMouseEarlierPressEnded(button);
    public static Vector3 mousePosition => I.mousePosition;
    public static bool anyKey => I.anyKey;
    public static bool anyKeyDown => I.anyKeyDown;
}

public static class Screen
{
    static ScreenState S => Runtime.Require().Screen;
    public static int width => S.width;
    public static int height => S.height;
    public static (int width, int height) currentResolution => S.currentResolution;
    public static int sleepTimeout { get => S.sleepTimeout; set => S.sleepTimeout = value; }
    public static void SetResolution(int width, int height, bool fullScreen) => S.SetResolution(width, height, fullScreen);
}

public static class Application
{
    public static int targetFrameRate
    {
        get => Runtime.Require().Screen.targetFrameRate;
        set => Runtime.Require().Screen.targetFrameRate = value;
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
    public static int Range(int minInclusive, int maxExclusive) => R.Range(minInclusive, maxExclusive);
    public static float Range(float min, float max) => R.Range(min, max);
    public static float value => R.Value;
    public static void InitState(int seed) => R.Seed(seed);
}

public static class Physics2D
{
    static PhysicsQuery P => Runtime.Require().Physics;

    public static RaycastHit2D[] RaycastAll(Vector2 origin, Vector2 direction, float distance = float.PositiveInfinity, int layerMask = -1) =>
        P.RaycastAll(origin, direction, distance, layerMask);

    public static int RaycastNonAlloc(Vector2 origin, Vector2 direction, RaycastHit2D[] results, float distance = float.PositiveInfinity, int layerMask = -1) =>
        P.RaycastNonAlloc(origin, direction, results, distance, layerMask);

    public static RaycastHit2D Raycast(Vector2 origin, Vector2 direction, float distance = float.PositiveInfinity, int layerMask = -1) =>
        P.Raycast(origin, direction, distance, layerMask);

    public static Collider2D? OverlapPoint(Vector2 point, int layerMask = -1) => P.OverlapPoint(point, layerMask);
}
