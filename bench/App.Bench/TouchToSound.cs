using Game.Manager;
using Plinkaboo.Engine;

namespace Plinkaboo.App.Bench;

public sealed class TouchToSoundResult
{
    public int HandledFrame;
    public long FrameStart;
    public int FrameLength;
    public long Onset;
    public long SamplesAfterFrameStart => Onset - FrameStart;
    public double MsAfterFrameStart => SamplesAfterFrameStart * 1000.0 / AudioMixer.SampleRate;
    public bool WithinFrame => Onset >= FrameStart && Onset < FrameStart + FrameLength;
    public bool SilentBefore;
    public float Peak;
    public double TapFrameMs;
    public string Button = "";
    public string Events = "";
}

/// <summary>
/// In the menu, a tap on the right neighbour of the centred button: the button glides to the
/// centre and "sound_touch" plays. The music is muted first (the mix is then exact zeros), so the
/// first sample above −80 dBFS is the touch sound's. The frame that handled the tap is the one in
/// which the menu's centred index changed.
/// </summary>
public static class TouchToSound
{
    /// <summary>Two taps, a second apart: the first of the run (its code compiled on the way) and the next.</summary>
    public static (TouchToSoundResult first, TouchToSoundResult again) MeasureTwice(AppRun run)
    {
        var first = Measure(run);
        run.Step(60);
        return (first, Measure(run));
    }

    public static TouchToSoundResult Measure(AppRun run)
    {
        var menu = run.Clr.MainView ?? throw new InvalidOperationException("the menu is not open");
        var audio = run.Host.Audio ?? throw new InvalidOperationException("the run captures no sound");
        AudioManager.Instance.SetMusicVolume(0);
        run.Step(30);
        if (run.StepUntil(() => !menu.Gliding, 120) == null) throw new InvalidOperationException("the menu's row kept gliding");

        int index = menu.CurBtnIndex; // 1-based; Buttons[index - 1] is the centred one
        if (index >= menu.Buttons.Count) index -= 2; // the last button has no right neighbour: take the left one
        var target = menu.Buttons[index];
        var p = run.UiScreenPoint(target.btn);
        int before = menu.CurBtnIndex;

        var r = new TouchToSoundResult { Button = target.btn.name };
        run.Host.TouchDown(0, p);
        run.Step();
        run.Host.TouchUp(0, p);
        var events = new FrameEvents(run);
        for (int i = 0; i < 10 && menu.CurBtnIndex == before; i++)
        {
            int frame = run.Host.Frame;
            events.Before();
            double ms = run.Step();
            if (menu.CurBtnIndex != before)
            {
                r.HandledFrame = frame;
                r.TapFrameMs = ms;
                r.Events = events.After();
            }
        }
        if (menu.CurBtnIndex == before) throw new InvalidOperationException("the tap on the neighbouring button was not handled");
        run.Step(2); // the frame's last samples are readable once the next frame has run

        (r.FrameStart, r.FrameLength) = audio.FrameRange(r.HandledFrame);
        var (prevStart, _) = audio.FrameRange(r.HandledFrame - 10);
        r.SilentBefore = audio.Peak(prevStart, r.FrameStart - prevStart) <= 1e-4f;
        r.Onset = audio.FirstAbove(prevStart);
        r.Peak = audio.Peak(r.FrameStart, AudioMixer.SampleRate / 5);
        AudioManager.Instance.SetMusicVolume(1);
        return r;
    }
}
