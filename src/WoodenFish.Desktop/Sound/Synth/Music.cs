using static WoodenFish.Desktop.Sound.Synth.Dsp;

namespace WoodenFish.Desktop.Sound.Synth;

/// <summary>
/// The background music: sixteen bars in D major pentatonic at 75 beats a minute (51.2 s),
/// a guzheng-like plucked melody with slides and vibrato, a plucked bass and broken chords,
/// over a soft pad. Rendered as a circle: whatever rings past the end is folded back onto
/// the start and the reverb is run round twice, so the loop has no seam.
/// </summary>
internal static class Music
{
    private const double Beat = 0.8; // seconds (75 BPM): a whole number of samples per beat
    private const int BeatsPerBar = 4;
    private const int Bars = 16;

    // Chord of each bar: root and the notes of the pad (MIDI).
    private static readonly (int Root, int[] Pad)[] Chords =
    [
        (50, [62, 69, 76]), (47, [59, 66, 74]), (43, [55, 62, 69]), (45, [57, 64, 71]),
        (50, [62, 69, 76]), (47, [59, 66, 74]), (43, [55, 62, 69]), (45, [57, 64, 71]),
        (47, [59, 66, 74]), (43, [55, 62, 69]), (50, [62, 69, 76]), (45, [57, 64, 71]),
        (47, [59, 66, 74]), (43, [55, 62, 69]), (45, [57, 64, 71]), (50, [62, 69, 74]),
    ];

    // The melody, bar by bar: note names with octave and length in beats ("-" rests).
    private static readonly string[] Melody =
    [
        "F#4:1 A4:1 B4:.5 A4:.5 F#4:1",
        "D5:1.5 B4:.5 A4:1 F#4:1",
        "E4:1 F#4:.5 A4:.5 B4:1 D5:1",
        "E5:2 D5:.5 B4:.5 A4:1",
        "A4:1 D5:1 E5:.5 D5:.5 B4:1",
        "A4:1.5 F#4:.5 E4:1 D4:1",
        "E4:.5 F#4:.5 A4:1 B4:.5 A4:.5 F#4:1",
        "E4:3 -:1",
        "B4:1 D5:1 F#5:1.5 E5:.5",
        "D5:1 B4:.5 D5:.5 E5:2",
        "F#5:1 E5:.5 D5:.5 B4:1 A4:1",
        "B4:1.5 A4:.5 E4:2",
        "F#4:1 A4:1 B4:1 D5:1",
        "E5:1.5 D5:.5 B4:1 A4:1",
        "B4:.5 A4:.5 F#4:1 E4:1 F#4:1",
        "D4:3 -:1",
    ];

    public static int LoopSamples => At(Beat * BeatsPerBar * Bars);

    public static float[] Render()
    {
        var loop = LoopSamples;
        const double tail = 6;
        var buf = new float[loop + At(tail)];
        var bar = Beat * BeatsPerBar;
        var seed = 1u;

        for (var i = 0; i < Bars; i++)
        {
            var t0 = i * bar;
            var (root, pad) = Chords[i];
            // Pad: each chord swells in and fades under the next one.
            foreach (var n in pad)
            {
                PadTone(buf, At(t0), At(bar), SfxRecipes.Midi(n), 0.055, 1.2, 1.6, wrapLength: loop);
            }
            // Bass pluck on beat 1, its fifth on beat 3.
            Pluck(buf, At(t0), SfxRecipes.Midi(root - 12), 0.42, 3.2, 0.3, seed: seed++);
            Pluck(buf, At(t0 + 2 * Beat), SfxRecipes.Midi(root - 5), 0.26, 2.6, 0.3, seed: seed++);
            // Broken chord, quietly, on the off-beats.
            var arp = new[] { root, root + 7, root + 12, root + 14 };
            for (var k = 0; k < 4; k++)
            {
                Pluck(buf, At(t0 + (k + 0.5) * Beat), SfxRecipes.Midi(arp[k]), 0.12, 1.8, 0.45, seed: seed++);
            }

            // Melody.
            var t = t0;
            foreach (var token in Melody[i].Split(' ', StringSplitOptions.RemoveEmptyEntries))
            {
                var parts = token.Split(':');
                var beats = double.Parse(parts[1], System.Globalization.CultureInfo.InvariantCulture);
                if (parts[0] != "-")
                {
                    var note = NoteNumber(parts[0]);
                    var longNote = beats >= 1.5;
                    // Some notes slide up into pitch, as the left hand presses the string.
                    var bend = (i + (int)(t * 10)) % 5 == 0 && beats >= 1 ? 2.0 : 0.0;
                    Pluck(buf, At(t), SfxRecipes.Midi(note), 0.5, longNote ? 3.4 : 2.4, 0.62,
                        bendSemitones: bend, bendTime: 0.14, vibratoCents: longNote ? 22 : 8,
                        vibratoDelay: longNote ? 0.45 : 0.3, ringSeconds: beats * Beat + 1.6, seed: seed++);
                }
                t += beats * Beat;
            }
        }
        // A glissando run (花指) leading into each second half and back into the start.
        Glissando(buf, 8 * bar - 0.62, 62, ref seed);
        Glissando(buf, 16 * bar - 0.62, 62, ref seed);

        // Fold what rings past the end onto the start: the loop is a circle.
        var music = new float[loop];
        for (var i = 0; i < buf.Length; i++)
        {
            music[i % loop] += buf[i];
        }

        // A warm body for the strings, then the hall.
        Filter(music, Biquad.Peak(220, 0.9, 2.5));
        Filter(music, Biquad.HighPass(45));
        Filter(music, Biquad.LowPass(7500, 0.6));
        Reverb.ApplyCircular(music, 0.9, 0.82, 0.4);
        // The filters started from rest; run the seam region again from the end so it joins.
        SmoothSeam(music);
        // Round off the pluck transients a little so the piece sits evenly under the effects.
        Normalise(music, 1f);
        SoftClip(music, 1.4f);
        Normalise(music, 0.55f);
        return music;
    }

    private static void Glissando(float[] buf, double start, int fromNote, ref uint seed)
    {
        int[] run = [62, 64, 66, 69, 71, 74, 76, 78, 81];
        for (var k = 0; k < run.Length; k++)
        {
            Pluck(buf, At(start + k * 0.055), SfxRecipes.Midi(run[k]), 0.16 + 0.015 * k, 1.6, 0.7, seed: seed++);
        }

        _ = fromNote;
    }

    /// <summary>
    /// The peaking and high-pass filters begin at rest at sample 0; blend the first few
    /// milliseconds towards a straight continuation of the end so the join has no step.
    /// </summary>
    private static void SmoothSeam(float[] m)
    {
        var n = At(0.02);
        var last = m[^1];
        var slope = m[^1] - m[^2];
        for (var i = 0; i < n; i++)
        {
            var w = 0.5 + 0.5 * Math.Cos(Math.PI * i / n); // 1 at the seam, 0 after
            var predicted = last + slope * (i + 1) * (float)w;
            m[i] = (float)(w * predicted + (1 - w) * m[i]);
        }
    }

    private static int NoteNumber(string name)
    {
        var letter = name[0] switch { 'C' => 0, 'D' => 2, 'E' => 4, 'F' => 5, 'G' => 7, 'A' => 9, 'B' => 11, _ => 0 };
        var idx = 1;
        if (name[idx] == '#') { letter++; idx++; }
        else if (name[idx] == 'b') { letter--; idx++; }
        var octave = name[idx] - '0';
        return 12 * (octave + 1) + letter;
    }
}
