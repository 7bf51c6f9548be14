using System.Globalization;
using System.Numerics;
using Plinkaboo.Engine.Headless;

namespace Plinkaboo.Capture;

/// <summary>One scripted input step of a capture: tap, hold, drag or wait, at points given as 0–1 of the screen from the top left.</summary>
public sealed class InputStep
{
    public required string Kind;
    public required float[] Values;

    public static List<InputStep> ParseAll(string text) =>
        text.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).Select(Parse).ToList();

    static InputStep Parse(string step)
    {
        var parts = step.Split(' ', 2, StringSplitOptions.TrimEntries);
        var values = parts.Length > 1 ? parts[1].Split(',').Select(v => float.Parse(v, CultureInfo.InvariantCulture)).ToArray() : Array.Empty<float>();
        int need = parts[0] switch { "tap" => 2, "hold" => 3, "drag" => 5, "wait" => 1, _ => throw new FormatException($"unknown input step {parts[0]}") };
        if (values.Length != need) throw new FormatException($"{parts[0]} takes {need} numbers");
        return new InputStep { Kind = parts[0], Values = values };
    }
}

/// <summary>
/// Plays a list of steps. Each step is its own finger, so a step never continues a touch of the one
/// before; a hold lifts when its time is up, except a hold that ends the script, which stays down
/// through the capture (to show a held state) and lifts in <see cref="Finish"/>.
/// </summary>
public sealed class InputScript
{
    readonly List<InputStep> steps;
    int nextContact;
    (int contact, Vector2 at)? stillHeld;

    public InputScript(List<InputStep> steps) => this.steps = steps;

    public void Run(HeadlessHost host)
    {
        for (int i = 0; i < steps.Count; i++) Run(host, steps[i], last: i == steps.Count - 1);
    }

    /// <summary>Lifts the finger of a final hold.</summary>
    public void Finish(HeadlessHost host)
    {
        if (stillHeld is not { } held) return;
        host.TouchUp(held.contact, held.at);
        host.Step();
        stillHeld = null;
    }

    void Run(HeadlessHost host, InputStep step, bool last)
    {
        var v = step.Values;
        Vector2 At(float x, float y) => new(x * host.Options.Width, (1 - y) * host.Options.Height);
        int Frames(float seconds) => Math.Max(1, (int)MathF.Round(seconds * 60));
        int contact = nextContact++;
        switch (step.Kind)
        {
            case "tap":
                host.TouchDown(contact, At(v[0], v[1]));
                host.Step();
                host.TouchUp(contact, At(v[0], v[1]));
                host.Step();
                break;
            case "hold":
            {
                var at = At(v[0], v[1]);
                host.TouchDown(contact, at);
                for (int i = 0; i < Frames(v[2]); i++) host.Step();
                if (last) stillHeld = (contact, at);
                else
                {
                    host.TouchUp(contact, at);
                    host.Step();
                }
                break;
            }
            case "drag":
            {
                int n = Frames(v[4]);
                host.TouchDown(contact, At(v[0], v[1]));
                host.Step();
                for (int i = 1; i <= n; i++)
                {
                    float t = (float)i / n;
                    host.TouchMove(contact, At(v[0] + (v[2] - v[0]) * t, v[1] + (v[3] - v[1]) * t));
                    host.Step();
                }
                host.TouchUp(contact, At(v[2], v[3]));
                host.Step();
                break;
            }
            case "wait":
                for (int i = 0; i < Frames(v[0]); i++) host.Step();
                break;
        }
    }
}
