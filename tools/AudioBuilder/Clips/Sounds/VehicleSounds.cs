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

    /// <summary>
    /// An engine's firing: a rough buzz at <paramref name="f0"/> whose alternate cycles are
    /// louder and softer by <paramref name="rasp"/> (uneven firing, heard as a rattle rather
    /// than a voice's hum), through an exhaust's broad resonances, with its roar of noise
    /// pulsing at the same rate.
    /// </summary>
    static void Engine(double[] x, Func<double, double> f0, Func<double, double> amp, double tilt, double rasp, double roar, ulong seed, params (double hz, double bandwidth, double gain)[] bands)
    {
        var firing = Buffer(x.Length / (double)Rate);
        Buzz(firing, 0, firing.Length / (double)Rate, f0, amp, tilt, jitter: 0.05, flutter: 0.3, seed: seed);
        var noise = Buffer(firing.Length / (double)Rate);
        Hiss(noise, 0, noise.Length / (double)Rate, Const(900), Const(1600), amp, seed: seed + 7, gain: roar);
        double half = 0;
        for (int i = 0; i < firing.Length; i++)
        {
            half += Math.PI * f0(i / (double)Rate) / Rate;
            double beat = 1 + rasp * Math.Sin(half);
            firing[i] = firing[i] * beat + noise[i] * (0.5 + 0.5 * beat * beat);
        }
        var body = Resonate(firing, bands);
        for (int i = 0; i < x.Length; i++) x[i] += body[i] + 0.3 * firing[i];
    }

    static RenderedClip Airplane()
    {
        var x = Buffer(2.4);
        // A small propeller plane flying over: the engine's steady buzzy drone chopped by the
        // blades about twenty times a second (the "whup-whup" that says propeller), coming
        // high and louder, passing over at 1.1 s and sinking slowly as it goes away.
        Func<double, double> pass = Pass(1.1, 0.45, 0.1);
        Func<double, double> blades = t => 0.45 + 0.55 * Math.Pow(0.5 + 0.5 * Math.Cos(2 * Math.PI * 19 * pass(t) * t), 2);
        Func<double, double> amp = t => Swell(t, 0, 0.008, 1.87, 0.45) * Curve(0, 0.6, 1.1, 1, 2.0, 0.55)(t) * blades(t);
        Engine(x, t => 95 * pass(t), amp, tilt: 2, rasp: 0.35, roar: 0.5, seed: 331, (400, 700, 1), (1200, 1400, 0.6), (2600, 2500, 0.25));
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
        // A two-stroke's ring-a-ding: a buzzy, rattling engine blipped up from idle, back down,
        // higher again, and settling.
        Func<double, double> revs = Curve(0, 70, 0.08, 85, 0.42, 230, 0.75, 100, 1.05, 95, 1.45, 270, 1.85, 110, 2.2, 80);
        Engine(x, revs, t => Swell(t, 0, 0.02, 1.85, 0.35) * (0.55 + 0.45 * Math.Min(1, revs(t) / 230)), tilt: 1.5, rasp: 0.6, roar: 0.35, seed: 353,
            (350, 400, 1), (1000, 700, 0.8), (2300, 1200, 0.4));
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
        // A racing engine's roar: it screams up in one gear, catches its breath as it changes
        // up (a dip in level and a drop in pitch), roars up again and whooshes past at 1.15 s,
        // its pitch falling away down the straight.
        Func<double, double> revs = Curve(0, 150, 0.45, 300, 0.5, 300, 0.56, 200, 1.05, 320);
        Func<double, double> pass = Pass(1.15, 0.1, 0.14);
        Func<double, double> shift = t => 1 - 0.6 * Swell(t, 0.46, 0.02, 0.05, 0.05);
        Func<double, double> amp = t => Swell(t, 0, 0.02, 1.35, 0.5) * Curve(0, 0.6, 1.12, 1, 1.4, 0.65, 1.9, 0.35)(t) * shift(t);
        Engine(x, t => revs(t) * pass(t), amp, tilt: 2, rasp: 0.45, roar: 0.6, seed: 379, (600, 900, 1), (1600, 1500, 0.8), (3200, 2500, 0.4));
        // The whoosh of air as it goes by.
        Hiss(x, 0, 2.0, Curve(0, 1500, 1.15, 2500, 1.6, 1000), Const(3000), t => Swell(t, 0.8, 0.35, 0.0, 0.6) * Curve(0, 0.65, 1.12, 1, 1.9, 0.35)(t), seed: 383, gain: 1.2);
        return Finish(x);
    }
}
