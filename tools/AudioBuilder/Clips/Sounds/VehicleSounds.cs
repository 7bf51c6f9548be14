using static Plinkaboo.AudioBuilder.SoundKit;

namespace Plinkaboo.AudioBuilder;

/// <summary>
/// Sound set 5, vehicles on the street: a car's two-note horn, a steam train's chord whistle over
/// its chuffs, a police car's two-tone siren (kept soft), a propeller plane flying over (its
/// engine's pitch falling as it passes), a helicopter's blade slap, a ship's low horn, a
/// motorbike revving twice, a bicycle bell, a rocket's roar rising away and a racing car zooming
/// past. Engines are pulse trains through the body's resonances; whistles and horns are tones.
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

    static RenderedClip Airplane()
    {
        var x = Buffer(2.4);
        // The engine's pitch a tenth higher coming, a tenth lower going (the pass at 0.8 s).
        Func<double, double> doppler = Curve(0, 1.08, 0.6, 1.06, 1.0, 0.95, 2.4, 0.92);
        Func<double, double> amp = t => Swell(t, 0, 0.02, 0.8, 1.5) * (0.85 + 0.15 * Math.Sin(2 * Math.PI * 23 * t));
        Voice(x, 0, 2.4, t => 92 * doppler(t), amp, [F(550, 400), F(1400, 600, 0.6), F(2800, 800, 0.3)],
            tilt: 4, breath: 0.4, rough: 0.2, seed: 331);
        Hiss(x, 0, 2.4, Const(3000), Const(3000), amp, seed: 337, gain: 0.5);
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
        // The roar climbs and thins as the rocket rises away.
        Func<double, double> amp = t => Swell(t, 0, 0.02, 0.5, 1.8);
        Hiss(x, 0, 2.4, Curve(0, 500, 2.2, 1600), Const(900), amp, seed: 359, gain: 2.5);
        Hiss(x, 0, 2.4, Curve(0, 1800, 2.2, 4500), Const(2500), amp, seed: 367, gain: 1.2);
        var crackle = new Noise(373);
        for (int k = 0; k < 80; k++)
        {
            double t = Between(crackle, 0, 1.6);
            Impact(x, t, [(Between(crackle, 600, 1800), 0.006, 1)], 0.5, 0.15 * amp(t), seed: (ulong)(3000 + k), noise: 0.5);
        }
        return Finish(x);
    }

    static RenderedClip RaceCar()
    {
        var x = Buffer(1.8);
        // Coming fast and high, then the pitch drops as it passes (at 0.5 s) and it fades away.
        Func<double, double> hz = Curve(0, 265, 0.4, 255, 0.62, 180, 1.6, 168);
        Voice(x, 0, 1.8, hz, t => Swell(t, 0, 0.02, 0.5, 1.2),
            [F(900, 500), F(2100, 700, 0.6), F(3500, 900, 0.3)], tilt: 2, breath: 0.25, rough: 0.3, seed: 379);
        return Finish(x);
    }
}
