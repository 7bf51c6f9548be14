namespace Plinkaboo.AudioBuilder.Sampled;

/// <summary>
/// The instrument view's ninety notes, "sound_ins_N_K": nine instruments of ten notes, one family
/// (content/audio/built/instrumentN.pak) each. Every pitched instrument plays the same ten notes of
/// C major pentatonic (C D E G A), rising from key 1 to key 10 over an octave and a sixth, placed in
/// the register where that instrument sounds most like itself; with no fourth and no seventh any
/// order a child plays is consonant, and two instruments never clash. The drums are ten kit pieces,
/// from the kick up to the crash.
///
/// Every note opens from silence (see <see cref="NoteShaping"/>), so none is a deliberate hit: a
/// recipe that wanted its first sample loud would say so with <c>Hit: true</c>, which skips the
/// opening fade and the −40 dBFS first-sample rule.
/// </summary>
public static class InstrumentNotes
{
    const string Self = "tools/AudioBuilder.Sampled/InstrumentNotes.cs";

    /// <summary>C major pentatonic, as steps above C.</summary>
    static readonly int[] Pentatonic = [0, 2, 4, 7, 9];

    /// <summary>
    /// One instrument: a General MIDI program (or the kit, or our mallet), its lowest note, how it
    /// starts, how long the key is held (Hold), how long the note rings before it is damped (Ring)
    /// and how long the damping takes to bring it down a further 60 dB (Damp), in seconds.
    /// </summary>
    sealed record Voice(int Program, int Lowest, NoteShaping.Attack Attack, double Hold, double Ring, double Damp, int Velocity = 96,
        bool Drums = false, bool OurMallet = false, int[]? KitKeys = null, bool Hit = false, double OctaveUp = 0)
    {
        // Long enough for the damped note to lie silent, and, for a key held past the damper, for
        // the bank's own release after it.
        public double Render => Math.Max(Ring + Damp + 0.3, Hold + 0.5);
    }

    // Lowest note of each: a pentatonic note, so the ten rise over the scale from there.
    static readonly Voice[] Voices =
    [
        new(0, 60, NoteShaping.Attack.Struck, 0.9, 0.8, 0.45),                 // 1 piano, C4–A5
        new(-1, 72, NoteShaping.Attack.Struck, 0, 0.5, 0.4, OurMallet: true),  // 2 xylophone, C5–A6
        new(24, 55, NoteShaping.Attack.Struck, 1.0, 0.9, 0.45),                // 3 nylon guitar, G3–E5
        new(40, 67, NoteShaping.Attack.Blown, 1.0, 0.7, 0.25, Velocity: 100),  // 4 violin, G4–E6
        new(56, 60, NoteShaping.Attack.Blown, 0.55, 0.55, 0.2, Velocity: 100), // 5 trumpet, C4–A5
        new(73, 72, NoteShaping.Attack.Blown, 0.6, 0.6, 0.2, Velocity: 100),  // 6 flute, C5–A6
        new(46, 60, NoteShaping.Attack.Struck, 1.1, 1.0, 0.45, OctaveUp: 0.3),  // 7 harp, C4–A5
        new(0, 0, NoteShaping.Attack.Struck, 0.3, 0.6, 0.4, Velocity: 100, Drums: true,
            KitKeys: [36, 41, 45, 48, 50, 38, 39, 42, 46, 49]),               // 8 drums: kick, four toms, snare, clap, hats closed and open, crash
        new(65, 55, NoteShaping.Attack.Blown, 0.55, 0.55, 0.2, Velocity: 100), // 9 alto saxophone, G3–E5
    ];

    public static IEnumerable<ClipFamily> Families =>
        Voices.Select((v, i) => new ClipFamily($"instrument{i + 1}",
            Enumerable.Range(1, 10).Select(k => Recipe(i + 1, k, v)).ToList()));

    static ClipRecipe Recipe(int instrument, int key, Voice v)
    {
        string[] sources = v.OurMallet
            ? [Self, NoteShaping.Self, NotePitch.Self, Mallet.Self, "tools/AudioBuilder.Sampled/Retune.cs"]
            : [Self, NoteShaping.Self, NotePitch.Self, "tools/AudioBuilder.Sampled/Retune.cs", .. GeneralMidiBank.Sources];
        string name = $"sound_ins_{instrument}_{key}";
        return new ClipRecipe(name, ClipKind.Note, sources, _ =>
        {
            try { return Render(v, key); }
            catch (InvalidOperationException e) { throw new InvalidOperationException($"{name}: {e.Message}", e); }
        });
    }

    /// <summary>The MIDI note of key 1–10 above <paramref name="lowest"/>, a pentatonic note.</summary>
    public static int NoteOf(int lowest, int key)
    {
        int degree = Array.IndexOf(Pentatonic, ((lowest % 12) + 12) % 12) + key - 1;
        int octaveOfLowest = lowest - lowest % 12;
        return octaveOfLowest + 12 * (degree / 5) + Pentatonic[degree % 5];
    }

    static RenderedClip Render(Voice v, int key)
    {
        bool struck = v.Attack == NoteShaping.Attack.Struck;
        if (v.Drums)
        {
            if (v.KitKeys == null) throw new InvalidOperationException("a drum voice names the kit's keys");
            var kit = GeneralMidiBank.Render(BankVoice.Kit(), [new BankNote(0.05, v.Hold, v.KitKeys[key - 1], v.Velocity)], v.Render);
            // The bank's kick sample stops short at about −40 dB: damp it to silence before it does.
            var hit = Shape(kit, key == 1 ? v with { Ring = 0.1, Damp = 0.18 } : v, 0, x =>
            {
                // Kick and toms: a tablet's speaker plays nothing of their thump, so each gets a
                // body an octave up and its beater's click.
                if (key <= 5) NoteShaping.OctaveBody(x, 2, 140);
                if (key <= 6) NoteShaping.Presence(x); // kick, toms and snare
                NoteShaping.EvenHit(x, key == 1 ? 24 : 9); // the kick is over in a fifth of a second
                if (key <= 5) NoteShaping.BeaterClick(x, 0.5, 8, (ulong)(key * 7919));
            });
            // A kick is one push of air over a fifth of a second; measured over so short a clip its
            // mean reads as an offset, so it is followed by a quarter second of silence.
            if (key == 1) hit = [.. hit, .. new double[12000]];
            return new RenderedClip(Master.Interleave([hit]), 1, 0, struck);
        }
        int midi = NoteOf(v.Lowest, key);
        double hz = Pitch.Hz(midi);
        var stereo = v.OurMallet
            ? (Mallet.Xylophone(hz, v.Render, (ulong)(midi * 7919)), Mallet.Xylophone(hz, v.Render, (ulong)(midi * 7919)))
            : GeneralMidiBank.Render(new BankVoice(v.Program), [new BankNote(0.05, v.Hold, midi, v.Velocity)], v.Render);
        Action<double[]>? voicing = v.OctaveUp > 0 ? x => NoteShaping.OctaveBody(x, v.OctaveUp) : null;
        return new RenderedClip(Master.Interleave([Shape(stereo, v, hz, voicing)]), 1, hz, struck);
    }

    static double[] Shape((double[] l, double[] r) stereo, Voice v, double hz, Action<double[]>? before = null)
    {
        var x = NoteShaping.Finish(stereo, v.Hit ? v.Attack with { FadeMs = 0 } : v.Attack, hz, v.Ring, v.Damp, before);
        var chs = new[] { x };
        Master.HighPass(chs);
        // A short lopsided hit (a kick) keeps a mean the high-pass has no time to remove: take it
        // out in proportion to the note's own envelope, so the silent start and tail stay silent.
        var env = new double[x.Length];
        double e = 0, k = 1 - Math.Exp(-1 / (0.005 * Plinkaboo.AudioBuilder.Render.Rate)), total = 0, mean = x.Average();
        for (int i = 0; i < x.Length; i++) { e += (Math.Abs(x[i]) - e) * k; env[i] = e; total += e; }
        if (total > 0)
            for (int i = 0; i < x.Length; i++) x[i] -= mean * x.Length * env[i] / total;
        return x;
    }
}
