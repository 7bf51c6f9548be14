using System.Numerics;
using Game.Main.View;
using Plinkaboo.Engine;

namespace Plinkaboo.App.Bench;

/// <summary>
/// The instrument view under ten fingers: each slides to and fro along the row of keys at its own
/// pace and phase, entering a new key every few frames, so every frame sounds notes, throws note
/// effects and asks the character for poses (most of which it refuses while it is posing). Touch
/// to sound is one finger landing on a key in silence: the first sample of its note must lie in
/// the samples of the frame that handled the touch.
/// </summary>
public sealed class InstrumentStress
{
    readonly AppRun run;
    readonly InstrumentView view;
    readonly bool[] down = new bool[10];
    public int NotesStarted { get; private set; }
    int frames;

    public InstrumentStress(AppRun run)
    {
        this.run = run;
        view = run.Clr.ContentView as InstrumentView ?? throw new InvalidOperationException("the instrument view is not open");
        if (view.Btns.Count != 10) throw new InvalidOperationException($"expected ten keys, found {view.Btns.Count}");
    }

    Vector2 OnRow(float x) => run.Host.WorldToScreen(new Vector3(x, -3.96f, 0));

    /// <summary>Ten fingers sliding over the keys (call before each frame).</summary>
    public void Slide(int frame)
    {
        if (frame > 0) CountEntries();
        float t = frame / 60f;
        for (int c = 0; c < 10; c++)
        {
            // From key 1 to key 10 and back, 0.8 to 1.7 passes a second.
            float x = 5.8f * MathF.Sin(t * (2.5f + 0.6f * c) + c * 0.9f);
            var p = OnRow(x);
            if (down[c]) run.Host.TouchMove(c, p);
            else
            {
                run.Host.TouchDown(c, p);
                down[c] = true;
            }
        }
        frames++;
    }

    readonly Placement?[] lastKey = new Placement?[12];

    /// <summary>Counts the keys entered in the frame just run (call after it).</summary>
    void CountEntries()
    {
        for (int f = 0; f < 12; f++)
        {
            var key = view.Record(f).touchBtn;
            if (key != null && key != lastKey[f]) NotesStarted++;
            lastKey[f] = key;
        }
    }

    public void ResetCount()
    {
        NotesStarted = 0;
        frames = 0;
    }

    /// <summary>Keys entered per measured frame, each of which asks for its note.</summary>
    public double NotesPerFrame => frames == 0 ? 0 : NotesStarted / (double)frames;

    public void LiftAll()
    {
        for (int c = 0; c < 10; c++)
            if (down[c])
            {
                run.Host.TouchUp(c, OnRow(0));
                down[c] = false;
            }
        run.Step();
    }

    /// <summary>Ten fingers sliding for 600 frames after the warm-up, with touch to sound noted.</summary>
    public static SteadyResult Measure(AppRun run)
    {
        var stress = new InstrumentStress(run);
        var touch = stress.TouchToNote();
        // A longer warm-up than the other screens. The effect pools are made to their working size
        // (their limit of 120) as the screen opens; before that they grew while the fingers played,
        // for some tens of seconds, and these frames let every copy be shown before the measure.
        var result = Steady.Measure(run, "instrument, 10 fingers sliding", warmFrames: 1200, input: stress.Slide, beforeMeasure: stress.ResetCount);
        result.Note = FormattableString.Invariant(
            $"each finger slides over the whole row about once a second; {stress.NotesPerFrame:0.00} keys are entered a frame, each asking for its note; a finger landing on a key in silence: the note's first sample {touch.SamplesAfterFrameStart} samples ({touch.MsAfterFrameStart:0.00} ms) into the {touch.FrameLength} samples of the frame that handled it ({(touch.WithinFrame && touch.SilentBefore ? "within the frame" : "NOT within the frame")})");
        stress.LiftAll();
        return result;
    }

    /// <summary>
    /// The scenario by itself: the menu, the instrument view, the figures printed.
    /// dotnet run -c Release --project bench/App.Bench -- --instrument
    /// </summary>
    public static int RunAlone()
    {
        using var run = new AppRun();
        if (run.StepUntil(() => run.Controller?.LoadingView != null, 3000) == null) throw new InvalidOperationException("the splash never asked for the menu");
        run.Follow(Game.Main.Controller.SceneController.ViewType.MAIN, run.Changes);
        run.Open(Game.Main.Controller.SceneController.ViewType.INSTRUMENT);
        var r = Measure(run);
        Console.WriteLine(FormattableString.Invariant(
            $"{r.Name}: {r.Frames} frames, median {r.MedianMs:0.000} ms, p99 {r.P99Ms:0.000} ms, max {r.MaxMs:0.000} ms, {r.BytesPerFrame:0.#} B/frame ({r.AllocatedBytes} B in all), {r.CollectFrames} collecting frames"));
        Console.WriteLine(r.Note);
        foreach (var (i, f) in r.Allocating.Take(10)) Console.WriteLine($"  frame {i} allocated {f.Bytes} B: {f.Events}");
        return 0;
    }

    /// <summary>One finger lands on key 5 after two seconds of silence; where the note's first sample falls.</summary>
    public TouchToSoundResult TouchToNote()
    {
        LiftAll();
        run.Step(120);
        var audio = run.Host.Audio ?? throw new InvalidOperationException("the run captures no sound");
        var p = run.Host.WorldToScreen(view.Btns[4].trans.position);
        var r = new TouchToSoundResult { Button = view.Btns[4].trans.name };
        run.Host.TouchDown(0, p);
        r.HandledFrame = run.Host.Frame;
        r.TapFrameMs = run.Step();
        run.Host.TouchUp(0, p);
        run.Step(2);
        (r.FrameStart, r.FrameLength) = audio.FrameRange(r.HandledFrame);
        var (prevStart, _) = audio.FrameRange(r.HandledFrame - 10);
        r.SilentBefore = audio.Peak(prevStart, r.FrameStart - prevStart) <= 1e-4f;
        r.Onset = audio.FirstAbove(prevStart);
        r.Peak = audio.Peak(r.FrameStart, AudioMixer.SampleRate / 5);
        return r;
    }
}
