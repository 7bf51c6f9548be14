using static Plinkaboo.AudioBuilder.SoundKit;

namespace Plinkaboo.AudioBuilder;

/// <summary>
/// Sound set 5, vehicles on the street: a car's two-note horn, a steam train's chord whistle over
/// its chuffs, a police car's two-tone siren (kept soft), a propeller plane flying over (its
/// engine's pitch falling as it passes), a helicopter's blade slap, a ship's low horn, a
/// motorbike revving twice, a bicycle bell, a rocket's ignition and crackling roar, and a racing car
/// changing gear as it zooms past. Engines are rough buzzes (no vowel in them) through broad
/// body resonances; whistles and horns are tones.
/// </summary>
public static class VehicleSounds
{
    const string Self = "tools/AudioBuilder/Clips/Sounds/VehicleSounds.cs";

    public static IEnumerable<ClipRecipe> Recipes =>
    [
        Clip(1, CarHorn), Clip(2, Train), Clip(3, Siren), Clip(4, Airplane), Clip(5, Helicopter),
        Clip(6, Ship), Clip(7, Motorbike), Clip(8, BicycleBell), Clip(9, Rocket), Clip(10, RaceCar),
    ];

    static ClipRecipe Clip(int k, Func<RenderedClip> render) => new($"sound_5_{k}", ClipKind.Effect, [SoundKit.Self, Self], _ => render());

    static Formant F(double hz, double bw, double gain = 1) => new(Const(hz), bw, gain);

    static readonly double[] Brassy = [1, 0.65, 0.5, 0.38, 0.28, 0.2, 0.14, 0.1, 0.07, 0.05];

    static RenderedClip CarHorn()
    {
        var x = Buffer(1.1);
        foreach (var (at, len) in new[] { (0.0, 0.26), (0.4, 0.45) })
            foreach (var hz in new[] { 415.3, 523.25 })
                Tone(x, at, len + 0.05, Const(hz), t => Swell(t, 0, 0.005, len - 0.04, 0.04), Brassy, 0.3);
        return Finish(x);
    }

    static RenderedClip Train()
    {
        var x = Buffer(1.9);
        foreach (var (at, len) in new[] { (0.0, 0.42), (0.55, 0.85) })
            foreach (var hz in new[] { 622.25, 739.99, 932.33 })
            {
                Tone(x, at, len + 0.1, t => hz * (1 - 0.015 * Swell(t, len - 0.15, 0.15, 0, 0.01)), t => Swell(t, 0, 0.015, len - 0.05, 0.08), [1, 0.25, 0.08], 0.25);
                Hiss(x, at, len + 0.1, Const(hz), Const(120), t => Swell(t, 0, 0.015, len - 0.05, 0.08), seed: (ulong)(300 + hz), gain: 1.2);
            }
        // Chuffs of steam, four a second, under the whistle.
        for (int k = 0; k < 7; k++)
            Hiss(x, 0.25 * k, 0.3, Const(1800), Const(2800), t => Strike(t, 0, 0.01, 0.05) * (k % 2 == 0 ? 1 : 0.7), seed: 311 + (ulong)k, gain: 0.9);
        return Finish(x);
    }

    static RenderedClip Siren()
    {
        var x = Buffer(2.1);
        // nee – naw, two and a half times.
        Func<double, double> hz = t =>
        {
            double u = t % 0.8;
            double hi = 932.33, lo = 698.46;
            if (u < 0.03) return lo + (hi - lo) * u / 0.03;
            if (u < 0.4) return hi;
            if (u < 0.43) return hi + (lo - hi) * (u - 0.4) / 0.03;
            return lo;
        };
        Tone(x, 0, 2.1, hz, t => Swell(t, 0, 0.01, 1.8, 0.15), [1, 0.35, 0.18, 0.08, 0.04], 0.4);
        return Finish(x);
    }

    /// <summary>The pitch factor of a source passing at <paramref name="at"/> s: a fifth of its pitch higher coming, lower going, the change taking about <paramref name="width"/> s.</summary>
    static Func<double, double> Pass(double at, double width, double depth) => t => 1 - depth * Math.Tanh((t - at) / width);

    static RenderedClip Airplane()
    {
        var x = Buffer(2.4);
        // The propeller's drone, its blades beating about a hundred times a second, with the
        // engine's steady firing under it: high coming, it passes over at 1 s and drops well down
        // going away, louder and brighter overhead. No vowels: the drone rings a broad metal body.
        var engine = Buffer(2.4);
        Func<double, double> pass = Pass(1.0, 0.25, 0.15);
        Func<double, double> amp = t => Swell(t, 0, 0.02, 1.8, 0.45) * Curve(0, 0.7, 1.0, 1, 2.0, 0.55)(t) * (0.85 + 0.15 * Math.Sin(2 * Math.PI * 26 * t));
        Buzz(engine, 0, 2.4, t => 104 * pass(t), amp, tilt: 3.5, jitter: 0.015, flutter: 0.12, seed: 331);
        var body = Resonate(engine, (500, 1400, 1), (1800, 2500, 0.7), (3500, 3000, 0.3));
        for (int i = 0; i < x.Length; i++) x[i] = body[i] + 0.3 * engine[i];
        Hiss(x, 0, 2.4, Curve(0, 2500, 1.0, 2000, 2.0, 1200), Const(3000), t => amp(t) * Swell(t, 0, 0.5, 0.6, 0.9), seed: 337, gain: 0.5);
        return Finish(x);
    }

    static RenderedClip Helicopter()
    {
        var x = Buffer(2.1);
        // Blade slap: eleven thumps a second, each a short dark burst of air.
        for (int k = 0; k < 21; k++)
        {
            double at = k / 11.0, g = Swell(at + 0.001, 0, 0.001, 1.6, 0.35);
            Hiss(x, at, 0.12, Const(650), Const(900), t => g * Strike(t, 0, 0.004, 0.022), seed: 341 + (ulong)k, gain: 3);
            Impact(x, at, [(420, 0.02, 1), (900, 0.012, 0.4)], 1.5, 0.25 * g, seed: 401 + (ulong)k, noise: 0);
        }
        Tone(x, 0, 2.1, Const(2900), t => Swell(t, 0, 0.02, 1.6, 0.45), [1, 0.2], 0.02); // the turbine's whine
        return Finish(x, struck: true);
    }

    static RenderedClip Ship()
    {
        var x = Buffer(2.3);
        Voice(x, 0, 2.0, Curve(0, 123, 1.4, 123, 1.8, 118), t => Swell(t, 0, 0.025, 1.45, 0.45),
            [F(480, 250), F(1100, 350, 0.7), F(2200, 500, 0.3)], tilt: 2, breath: 0.15, rough: 0.15, seed: 347);
        return Finish(x);
    }

    static RenderedClip Motorbike()
    {
        var x = Buffer(2.3);
        // Idle, vroom up, back down, vroom higher, and settle.
        Func<double, double> revs = Curve(0, 48, 0.08, 60, 0.45, 150, 0.8, 70, 1.1, 65, 1.5, 175, 1.9, 80, 2.2, 55);
        Voice(x, 0, 2.3, revs, t => Swell(t, 0, 0.02, 1.8, 0.35) * (0.6 + 0.4 * Math.Min(1, revs(t) / 150)),
            [F(420, 300), F(1100, 450, 0.7), F(2500, 700, 0.3)], tilt: 3, breath: 0.35, rough: 0.5, seed: 353);
        return Finish(x);
    }

    static RenderedClip BicycleBell()
    {
        var x = Buffer(2.3);
        foreach (double burst in new[] { 0.0, 0.45 })
            for (int k = 0; k < 5; k++)
                Bell(x, burst + k / 14.0, 2700, [(1, 1, 0.2), (1.46, 0.5, 0.15), (2.31, 0.3, 0.08), (3.2, 0.12, 0.05)], k == 0 ? 0.35 : 0.22, 2.3 - burst - k / 14.0);
        return Finish(x, struck: true);
    }

    static RenderedClip Rocket()
    {
        var x = Buffer(2.4);
        // Ignition: a crack and a low whump; then the roar grows, broad and crackling (the exhaust
        // tearing the air), louder and fuller as the engines reach full thrust and lift off.
        Impact(x, 0, [(90, 0.12, 1), (190, 0.07, 0.7), (420, 0.04, 0.5)], 2, 1.2, seed: 357, noise: 1.2);
        var roar = Buffer(2.4);
        Func<double, double> amp = t => Swell(t, 0.02, 0.03, 1.85, 0.45) * Curve(0, 0.5, 0.4, 0.75, 1.4, 1)(t);
        Hiss(roar, 0, 2.4, Curve(0, 350, 1.6, 700), Const(900), amp, seed: 359, gain: 2.5);
        Hiss(roar, 0, 2.4, Curve(0, 1200, 1.6, 2000), Const(3500), amp, seed: 367, gain: 1.6);
        Hiss(roar, 0, 2.4, Const(5000), Const(5000), t => amp(t) * Curve(0, 0.3, 1.6, 1)(t), seed: 369, gain: 0.6);
        var tear = new Smooth(new Noise(371), 0.003);
        for (int i = 0; i < x.Length; i++)
        {
            double c = tear.Next();
            x[i] += roar[i] * (0.45 + 0.9 * c * c);
        }
        var crackle = new Noise(373);
        for (int k = 0; k < 160; k++)
        {
            double t = Between(crackle, 0.05, 1.9);
            Impact(x, t, [(Between(crackle, 500, 2500), 0.004, 1)], 0.3, 0.2 * amp(t), seed: (ulong)(3000 + k), noise: 1);
        }
        return Finish(x);
    }

    static RenderedClip RaceCar()
    {
        var x = Buffer(2.0);
        // A racing engine's snarl: it screams up in one gear, drops as it changes up, screams up
        // again and rushes past (at 1.1 s its pitch falls away), fading down the straight.
        Func<double, double> revs = Curve(0, 170, 0.45, 330, 0.52, 225, 1.0, 345);
        Func<double, double> pass = Pass(1.1, 0.09, 0.13);
        Func<double, double> amp = t => Swell(t, 0, 0.02, 1.35, 0.5) * Curve(0, 0.65, 1.05, 1, 1.35, 0.7, 1.9, 0.35)(t);
        var engine = Buffer(2.0);
        Buzz(engine, 0, 2.0, t => revs(t) * pass(t), amp, tilt: 2.5, jitter: 0.04, flutter: 0.25, seed: 379);
        var body = Resonate(engine, (700, 900, 1), (1700, 1500, 0.8), (3200, 2500, 0.4));
        for (int i = 0; i < x.Length; i++) x[i] = body[i] + 0.25 * engine[i];
        Hiss(x, 0, 2.0, Const(2500), Const(4000), t => amp(t) * Swell(t, 0.6, 0.4, 0.1, 0.6), seed: 383, gain: 0.8); // the rush of air as it passes
        return Finish(x);
    }
}
