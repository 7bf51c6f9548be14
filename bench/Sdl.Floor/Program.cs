/*
 * Measures start-up and click-to-sound times with little more than SDL between the program and the
 * system. Three threads take part: Main pumps events and draws, a background thread reads standard
 * input, and SDL calls Callback for sound. Main raises clickPending, Callback answers with a loud
 * block and records the time in handed, and either Main or the reader raises quit to end the loop.
 * The collected times are printed only after the loop.
 */
using System.Diagnostics;
using System.Globalization;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using SDL;
using static SDL.SDL3;

namespace Plinkaboo.Sdl.Floor;

/// <summary>
/// Opens a window and a renderer, clears and presents every frame at vsync, and on a left click
/// hands one loud block to the sound device from the audio callback. It prints, on the stopwatch
/// (the machine's monotonic clock, shared with the process that launched it): Main entered, the
/// first frame presented, the window's position, each click's pump and the moment its block was
/// handed over. A line "quit" on standard input ends it.
/// </summary>
public static unsafe class Program
{
    /// <summary>
    /// Raised by Main and lowered by Callback. It is a flag and not a count, so two clicks before
    /// the next callback give one loud block and one handed time.
    /// </summary>
    static volatile bool clickPending;
    static volatile bool quit;
    static readonly long[] handed = new long[256];
    static int handedCount;
    /// <summary>
    /// Native memory that Callback fills, so it must be allocated before the stream is opened.
    /// </summary>
    static float* block;

    public static int Main(string[] args)
    {
        // Taken before anything else, so that argument parsing and SDL's start count towards the
        // first frame.
        long main = Stopwatch.GetTimestamp();
        int width = 1920, height = 1080, frames = 256;
        if (args.Length > 0) frames = int.Parse(args[0], CultureInfo.InvariantCulture);
        if (!SDL_Init(SDL_InitFlags.SDL_INIT_VIDEO | SDL_InitFlags.SDL_INIT_EVENTS)) return Fail("SDL_Init");
        var window = SDL_CreateWindow("floor", width, height, SDL_WindowFlags.SDL_WINDOW_RESIZABLE | SDL_WindowFlags.SDL_WINDOW_HIGH_PIXEL_DENSITY);
        if (window == null) return Fail("SDL_CreateWindow");
        var renderer = SDL_CreateRenderer(window, (byte*)null);
        if (renderer == null) return Fail("SDL_CreateRenderer");
        SDL_SetRenderVSync(renderer, 1);

        // SDL reads this hint when it opens the device, so it has to be set before the stream is
        // opened.
        SDL_SetHint(SDL_HINT_AUDIO_DEVICE_SAMPLE_FRAMES, frames.ToString(CultureInfo.InvariantCulture));
        SDL_InitSubSystem(SDL_InitFlags.SDL_INIT_AUDIO);
        var spec = new SDL_AudioSpec { format = SDL_AudioFormat.SDL_AUDIO_F32LE, channels = 2, freq = 48000 };
        block = (float*)NativeMemory.AllocZeroed(8192 * 2 * sizeof(float));
        var stream = SDL_OpenAudioDeviceStream(SDL_AUDIO_DEVICE_DEFAULT_PLAYBACK, &spec, &Callback, IntPtr.Zero);
        // Stays 0 when no stream could be opened; the window part of the run goes on without
        // sound.
        int granted = 0;
        if (stream != null)
        {
            SDL_AudioSpec got;
            SDL_GetAudioDeviceFormat(SDL_GetAudioStreamDevice(stream), &got, &granted);
            SDL_ResumeAudioStreamDevice(stream);
        }

        // End of input raises quit just as the line "quit" does. As a background thread, a pending
        // ReadLine does not keep the process alive once the window is closed.
        new Thread(() =>
        {
            while (Console.In.ReadLine() is { } line) if (line == "quit") break;
            quit = true;
        })
        { IsBackground = true }.Start();

        var c = CultureInfo.InvariantCulture;
        var clicks = new List<long>();
        long firstFrame = 0;
        int frame = 0;
        while (!quit)
        {
            SDL_Event ev;
            while (SDL_PollEvent(&ev))
            {
                if ((SDL_EventType)ev.type == SDL_EventType.SDL_EVENT_QUIT) quit = true;
                if ((SDL_EventType)ev.type == SDL_EventType.SDL_EVENT_MOUSE_BUTTON_DOWN && ev.button.button == SDL_BUTTON_LEFT)
                {
                    // Stamped before the flag is raised, so the callback that answers this click
                    // cannot record an earlier time.
                    clicks.Add(Stopwatch.GetTimestamp());
                    clickPending = true;
                }
            }
            SDL_SetRenderDrawColor(renderer, 40, 90, 160, 255);
            SDL_RenderClear(renderer);
            SDL_RenderPresent(renderer);
            frame++;
            if (frame == 1)
            {
                firstFrame = Stopwatch.GetTimestamp();
                int x, y;
                SDL_GetWindowPosition(window, &x, &y);
                Console.WriteLine(string.Create(c, $"floor main {main} first {firstFrame} window {x} {y} {width} {height} audio {SDL_GetCurrentAudioDriver()} {granted}"));
                Console.Out.Flush();
            }
        }
        Console.WriteLine("floor clicks " + string.Join(' ', clicks.Select(t => t.ToString(c))));
        // The count can pass the array's length, but Take stops at the end: a count of 300 still
        // prints 256 times.
        Console.WriteLine("floor handed " + string.Join(' ', handed.Take(Volatile.Read(ref handedCount)).Select(t => t.ToString(c))));
        Console.WriteLine(string.Create(c, $"floor peak {Process.GetCurrentProcess().PeakWorkingSet64} frames {frame} seconds {Stopwatch.GetElapsedTime(firstFrame).TotalSeconds:F3}"));
        if (stream != null) SDL_DestroyAudioStream(stream);
        SDL_DestroyRenderer(renderer);
        SDL_DestroyWindow(window);
        SDL_Quit();
        return 0;
    }


    static int Fail(string what)
    {
        Console.Error.WriteLine($"floor: {what} failed: {SDL_GetError()}");
        return 2;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static void Callback(IntPtr userdata, SDL_AudioStream* stream, int additional, int total)
    {
        // SDL asks in bytes: 2048 bytes are 512 floats, or 256 stereo frames. The cap is the size
        // of block, 16384 floats.
        int floats = Math.Min(additional / sizeof(float), 8192 * 2);
        // Read once, so that the samples written and the bookkeeping below agree even if a click
        // arrives in between.
        bool loud = clickPending;
        float value = loud ? 0.25f : 0f;
        for (int i = 0; i < floats; i++) block[i] = value;
        SDL_PutAudioStreamData(stream, (IntPtr)block, floats * sizeof(float));
        if (loud)
        {
            clickPending = false;
            int n = handedCount;
            if (n < handed.Length) handed[n] = Stopwatch.GetTimestamp();
            // Published after the time is stored, so a reader that sees the new count also sees
            // the entry.
            Volatile.Write(ref handedCount, n + 1);
        }
    }
}
