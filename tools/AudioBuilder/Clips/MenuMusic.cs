namespace Plinkaboo.AudioBuilder;

/// <summary>
/// The menu loop from its score: the bell melody over a rocking harp, a light room around both.
/// Everything is rendered round the loop: what rings past the end is added back at the start,
/// and the room and the high-pass run twice round so their state at the start is the state the
/// end leaves, which makes the seam indistinguishable from any other bar line.
/// </summary>
public static class MenuMusic
{
    const string Self = "tools/AudioBuilder/Clips/MenuMusic.cs";
    const string ScoreFile = "content/audio/scores/music_main_view.txt";

    public static IEnumerable<ClipRecipe> Recipes =>
    [
        new("music_main_view", ClipKind.Loop, [Self, ScoreFile], root => Render(Path.Combine(root, ScoreFile))),
    ];

    static RenderedClip Render(string scorePath)
    {
        var score = Score.Parse(File.ReadAllText(scorePath), Path.GetFileName(scorePath));
        int spb = score.SamplesPerBeat, length = score.LengthSamples, tail = 5 * AudioBuilder.Render.Rate;
        var left = new double[length + tail];
        var right = new double[length + tail];
        var scratch = new double[length + tail];
        var humanise = new Noise(11);

        void Place(Action<double[]> draw, double pan)
        {
            Array.Clear(scratch);
            draw(scratch);
            double gl = Math.Cos((pan + 1) * Math.PI / 4) * Math.Sqrt(2), gr = Math.Sin((pan + 1) * Math.PI / 4) * Math.Sqrt(2);
            for (int i = 0; i < scratch.Length; i++)
            {
                if (scratch[i] == 0) continue;
                left[i] += scratch[i] * gl;
                right[i] += scratch[i] * gr;
            }
        }

        // The tune: a bell note rings on under the next, as a struck bar does.
        foreach (var n in score.Melody)
        {
            int at = (int)Math.Round(n.Beat * spb);
            double seconds = n.Beats * spb / (double)AudioBuilder.Render.Rate + 0.9;
            double gain = 0.42 * (1 + 0.06 * humanise.Next());
            Place(b => Instruments.Bell(b, at, Pitch.Hz(n.Midi), gain, seconds), 0.05);
        }

        // The harp: six quavers a bar over the bar's chord, bass first, rising and falling back.
        for (int bar = 0; bar < score.Bars; bar++)
        {
            var tones = Pitch.ChordTones(score.Chords[bar]);
            int third = tones[^1];
            int seventh = tones.Length > 4 ? tones[3] : tones[2];
            int[] figure = [tones[0], tones[1], tones[2], third, seventh, tones[1]];
            for (int q = 0; q < figure.Length; q++)
            {
                int at = bar * score.Meter * spb + q * spb / 2;
                double gain = (q == 0 ? 0.30 : 0.17) * (1 + 0.08 * humanise.Next());
                double pan = Math.Clamp((figure[q] - 55) / 24.0, -0.4, 0.4);
                int midi = figure[q];
                Place(b => Instruments.Harp(b, at, Pitch.Hz(midi), gain, q == 0 ? 3.0 : 1.8), pan);
            }
        }

        // Fold the ringing past the end back onto the start.
        foreach (var ch in new[] { left, right })
            for (int i = length; i < ch.Length; i++) ch[i - length] += ch[i];

        // Room and high-pass, twice round the loop; the second time round is kept.
        var room = new Reverb(size: 1.15, decay: 0.82, damp: 0.4);
        var hpL = Biquad.HighPass(40);
        var hpR = Biquad.HighPass(40);
        var outL = new double[length];
        var outR = new double[length];
        for (int round = 0; round < 2; round++)
            for (int i = 0; i < length; i++)
            {
                var (wl, wr) = room.Run(left[i], right[i]);
                double l = hpL.Run(left[i] + 0.3 * wl), r = hpR.Run(right[i] + 0.3 * wr);
                if (round == 1) { outL[i] = l; outR[i] = r; }
            }
        return new RenderedClip(Master.Interleave([outL, outR]), 2, 0, Struck: true);
    }
}
