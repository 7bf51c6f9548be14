using static Plinkaboo.AudioBuilder.SoundKit;

namespace Plinkaboo.AudioBuilder;

/// <summary>
/// Sound set 5, vehicles on the street: a car's two-note horn, a steam train's chord whistle over
/// its chuffs, a police car's two-tone siren (kept soft), a horse and carriage trotting over
/// cobbles (the horse whinnying as it stops), a helicopter's blade slap, a ship's low horn, a motorbike revving twice, a bicycle
/// bell, a tractor's slow diesel putts after its starter, and a lorry reversing (its alarm beeping over the
/// diesel, then the air brakes). Engines are rough buzzes (no vowel in them) through broad body
/// resonances; whistles, horns and alarms are tones; hooves are hollow knocks.
/// </summary>
public static class VehicleSounds
{
    const string Self = "tools/AudioBuilder/Clips/Sounds/VehicleSounds.cs";

    public static IEnumerable<ClipRecipe> Recipes =>
    [
        Clip(1, CarHorn), Clip(2, Train), Clip(3, Siren), Clip(4, Carriage, FarmSounds.Source), Clip(5, Helicopter),
        Clip(6, Ship), Clip(7, Motorbike), Clip(8, BicycleBell), Clip(9, Tractor), Clip(10, Lorry),
    ];

    static ClipRecipe Clip(int k, Func<RenderedClip> render, params string[] borrowed) => new($"sound_5_{k}", ClipKind.Effect, [SoundKit.Self, Self, .. borrowed], _ => render());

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

    static RenderedClip Carriage()
    {
        var x = Buffer(2.45);
        // A horse trotting on cobbles with a carriage behind: "clip-clop … clip-clop", each pair
        // a higher then a lower hollow knock (a hoof is a shell of horn ringing on stone), the
        // pairs about 0.4 s apart and never quite even; a small harness bell jingles on each
        // pair, the wheels rumble over the stones and the carriage creaks on its springs. It
        // stops, and the horse pulling it whinnies shortly and snorts: hooves, not footsteps.
        var n = new Noise(333);
        for (int k = 0; k < 4; k++)
        {
            double at = 0.4 * k + Between(n, 0, 0.025);
            foreach (var (lag, hz, g) in new[] { (0.0, 1250.0, 1.0), (Between(n, 0.12, 0.14), 820.0, 0.85) })
            {
                double hoof = Between(n, 0.96, 1.04);
                Impact(x, at + lag, [(hz * hoof, 0.014, 1), (hz * 2.3 * hoof, 0.006, 0.35), (hz * 0.48, 0.022, 0.45)], 1.0, 0.55 * g * Between(n, 0.85, 1), seed: 333 + (ulong)(10 * k + lag * 100), noise: 0.6);
            }
            for (int b = 0; b < 3; b++)
                Bell(x, at + 0.02 + Between(n, 0, 0.05), Between(n, 3300, 4300), [(1, 1, 0.06), (1.52, 0.4, 0.04), (2.4, 0.15, 0.02)], 0.05, 0.4);
            // the springs creak as the carriage sways on each step: a short rough squeak of wood
            var creak = Buffer(0.2);
            Buzz(creak, 0, 0.18, Curve(0, 190, 0.18, 150), t => Swell(t, 0, 0.03, 0.06, 0.08), tilt: 3, jitter: 0.3, flutter: 0.6, seed: 341 + (ulong)k);
            var wood = Resonate(creak, (700, 200, 1), (1400, 300, 0.6));
            int c0 = (int)((at + 0.22) * Rate);
            for (int i = 0; i < wood.Length && c0 + i < x.Length; i++) x[c0 + i] += 0.12 * wood[i];
        }
        // The wheels: a rolling rumble, bumping over each cobble, dying as the carriage stops.
        var rumble = Buffer(2.45);
        Hiss(rumble, 0, 2.45, Const(260), Const(320), t => Swell(t, 0, 0.05, 1.3, 0.4), seed: 337, gain: 1.8);
        var bumps = Wander(339, 0.045, 2.45);
        for (int i = 0; i < x.Length; i++) x[i] += rumble[i] * (0.5 + 0.5 * bumps(i / (double)Rate));
        FarmSounds.Whinny(x, 1.62, 0.5, 349, 0.28);
        FarmSounds.LipSnort(x, 2.0, 0.4, 351, 0.6);
        return Finish(x, struck: true);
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

    static RenderedClip Tractor()
    {
        var x = Buffer(2.45);
        // A farm tractor's diesel: the starter whirring over three cranks (its pitch sagging as each
        // piston is pushed up), the engine catching with a cough, then a slow, deep putt-putt-putt,
        // every firing a separate low thump with the exhaust flap rattling on top: six a second,
        // few enough to count. One rev up to nine a second and back, and the loose bonnet clanks.
        // the starter's solenoid clacking in as the key turns
        Impact(x, 0, [(900, 0.012, 1), (2100, 0.008, 0.6), (3300, 0.005, 0.3)], 0.4, 0.5, seed: 358, noise: 0.3);
        for (int k = 0; k < 3; k++)
        {
            double at = 0.02 + 0.16 * k;
            Tone(x, at, 0.16, t => 260 - 70 * Swell(t, 0.04, 0.05, 0.02, 0.05), t => Swell(t, 0, 0.03, 0.08, 0.05), [1, 0.5, 0.35, 0.2, 0.12], 0.12);
            Hiss(x, at, 0.16, Const(1400), Const(900), t => Swell(t, 0, 0.03, 0.08, 0.05), seed: 359 + (ulong)k, gain: 0.4);
        }
        // the cough as it catches
        Impact(x, 0.52, [(65, 0.05, 1), (150, 0.04, 0.6), (480, 0.02, 0.4)], 4, 0.9, seed: 360, noise: 0.6);
        Hiss(x, 0.52, 0.15, Const(900), Const(1200), t => Strike(t, 0, 0.005, 0.04), seed: 361, gain: 1.2);
        Func<double, double> rate = Curve(0.7, 6, 1.2, 6, 1.4, 9, 1.55, 9, 1.8, 6);
        int n = 0;
        for (double at = 0.7; at < 2.0; at += 1 / rate(at), n++)
        {
            double g = n % 2 == 0 ? 1 : 0.85;
            Impact(x, at, [(58, 0.045, 0.6), (120, 0.035, 0.7), (260, 0.03, 0.6), (520, 0.02, 0.5), (800, 0.012, 0.3)], 5, 0.8 * g, seed: 363 + (ulong)n, noise: 0.35);
            // the flap on the pipe rattling: a few metal ticks just after the thump
            for (int r = 0; r < 3; r++)
                Impact(x, at + 0.012 + 0.011 * r, [(1900, 0.006, 1), (3100, 0.004, 0.6)], 0.6, 0.25 * g * (1 - 0.25 * r), seed: 401 + (ulong)(n * 3 + r), noise: 0.2);
            Hiss(x, at, 0.1, Const(800), Const(700), t => Strike(t, 0, 0.004, 0.03), seed: 451 + (ulong)n, gain: 1.0 * g);
        }
        // the block's low rumble joining the putts into one running engine, well under them
        Hiss(x, 0.55, 1.5, Const(140), Const(160), t => 0.3 * Swell(t, 0, 0.1, 1.2, 0.2), seed: 497, gain: 1.0);
        // the bonnet's clank as the engine dies
        Impact(x, 2.08, [(640, 0.04, 1), (1530, 0.03, 0.6), (2380, 0.025, 0.4), (3350, 0.02, 0.2)], 1.2, 0.35, seed: 499, noise: 0.2);
        return Finish(x, struck: true);
    }

    static RenderedClip Lorry()
    {
        var x = Buffer(2.45);
        // A lorry reversing: "beep … beep … beep", a clean 1 kHz alarm eased in and out over
        // 15 ms so it never stabs, over the diesel's low knocking idle; then the air brakes
        // let go with a hiss, "pssht".
        foreach (double at in new[] { 0.0, 0.7, 1.4 })
            Tone(x, at, 0.4, Const(1000), t => Swell(t, 0, 0.015, 0.32, 0.02), [1, 0, 0.12, 0, 0.04], 0.16);
        Engine(x, Const(52), t => 0.18 * Swell(t, 0, 0.02, 1.55, 0.35), tilt: 2, rasp: 0.7, roar: 0.25, seed: 389, (180, 250, 1), (520, 500, 0.6), (1400, 1200, 0.25));
        Hiss(x, 1.9, 0.55, Curve(0, 4500, 0.4, 3500), Const(4500), t => Swell(t, 0, 0.012, 0.08, 0.33), seed: 397, gain: 0.12);
        return Finish(x);
    }
}
