using static WoodenFish.Desktop.Sound.Synth.Dsp;

namespace WoodenFish.Desktop.Sound.Synth;

/// <summary>Recipes of the short sound effects: wooden knocks, chimes, gong, thunder.</summary>
internal static class SfxRecipes
{
    // Equal-tempered pitch from a MIDI note number.
    public static double Midi(double note) => 440 * Math.Pow(2, (note - 69) / 12.0);

    /// <summary>Light hollow fir: a quick bright knock over a small cavity.</summary>
    public static float[] StrikeFir()
    {
        var b = Seconds(0.42);
        NoiseBurst(b, 0, 0.004, 0.9, 2600, 1.2, 11);
        Mode(b, 0, 392, 1.0, 0.085);        // the hollow inside
        Mode(b, 0, 784 * 0.98, 0.55, 0.05);
        Mode(b, 0, 1710, 0.32, 0.028);
        Mode(b, 0, 2870, 0.16, 0.014);
        Mode(b, 0, 196, 0.25, 0.04);        // a little thump of the body
        Reverb.Apply(b, 0.18, 0.35, 0.5);
        return Finish(b, 0.0005, 0.03, 0.85f);
    }

    /// <summary>Deep resonant rosewood: a lower, rounder, longer knock.</summary>
    public static float[] StrikeRosewood()
    {
        var b = Seconds(0.75);
        NoiseBurst(b, 0, 0.006, 0.7, 1500, 1.0, 12);
        Mode(b, 0, 247, 1.0, 0.19);
        Mode(b, 0, 494 * 1.01, 0.5, 0.12);
        Mode(b, 0, 1094, 0.26, 0.06);
        Mode(b, 0, 1820, 0.12, 0.03);
        Mode(b, 0, 123, 0.45, 0.07);
        Reverb.Apply(b, 0.25, 0.5, 0.5);
        return Finish(b, 0.0008, 0.06, 0.85f);
    }

    /// <summary>Bright glassy jade: a hard clack and a short inharmonic ring with a slow shimmer.</summary>
    public static float[] StrikeJade()
    {
        var b = Seconds(0.95);
        NoiseBurst(b, 0, 0.0025, 0.8, 5200, 1.5, 13);
        Mode(b, 0, 620, 0.35, 0.025);
        // Pairs of close modes beat against each other: the glassy shimmer.
        Mode(b, 0, 1864, 0.9, 0.32);
        Mode(b, 0, 1869, 0.5, 0.3, 1.1);
        Mode(b, 0, 2981, 0.55, 0.22);
        Mode(b, 0, 4736, 0.35, 0.15);
        Mode(b, 0, 4744, 0.2, 0.14, 0.7);
        Mode(b, 0, 6950, 0.18, 0.08);
        Reverb.Apply(b, 0.3, 0.6, 0.3);
        return Finish(b, 0.0004, 0.08, 0.8f);
    }

    /// <summary>Gilded: a metallic knock that opens into a temple bell's hum.</summary>
    public static float[] StrikeGold()
    {
        var b = Seconds(2.3);
        NoiseBurst(b, 0, 0.004, 0.8, 3400, 1.3, 14);
        Mode(b, 0, 523, 0.45, 0.05);
        Mode(b, 0, 1380, 0.3, 0.03);
        // Bell partials of a low bell (fundamental 262 Hz): hum, prime, tierce, quint, nominal...
        const double f = 262;
        var partials = new (double Ratio, double Amp, double Tau)[]
        {
            (0.5, 0.55, 1.4), (1.0, 0.8, 0.9), (1.19, 0.45, 0.7), (1.5, 0.3, 0.55), (2.0, 0.5, 0.45),
            (2.51, 0.22, 0.32), (2.66, 0.18, 0.28), (3.01, 0.14, 0.22), (4.17, 0.09, 0.15),
        };
        foreach (var (ratio, amp, tau) in partials)
        {
            Mode(b, 0, f * ratio, amp, tau, attack: 0.002);
            Mode(b, 0, f * ratio + 0.8, amp * 0.35, tau * 0.95, 0.9, attack: 0.002);
        }
        Reverb.Apply(b, 0.35, 0.7, 0.4);
        return Finish(b, 0.0005, 0.25, 0.8f);
    }

    /// <summary>A soft short wooden tick.</summary>
    public static float[] Click()
    {
        var b = Seconds(0.09);
        NoiseBurst(b, 0, 0.0015, 0.5, 3000, 1.5, 15);
        Mode(b, 0, 1250, 0.6, 0.012);
        Mode(b, 0, 2650, 0.3, 0.006);
        Mode(b, 0, 620, 0.25, 0.01);
        return Finish(b, 0.0005, 0.02, 0.55f);
    }

    /// <summary>A small bell: a chime partial set on one pitch.</summary>
    public static void Chime(float[] b, int start, double f, double amp, double tau = 0.6)
    {
        Mode(b, start, f, amp, tau, attack: 0.001);
        Mode(b, start, f * 2.0, amp * 0.25, tau * 0.5, attack: 0.001);
        Mode(b, start, f * 2.76, amp * 0.22, tau * 0.35, attack: 0.001);
        Mode(b, start, f * 5.4, amp * 0.08, tau * 0.15, attack: 0.001);
        Mode(b, start, f * 1.003, amp * 0.3, tau * 0.9, 1.3, attack: 0.001);
    }

    /// <summary>Two-note chime, a fifth upward.</summary>
    public static float[] Confirm()
    {
        var b = Seconds(0.9);
        Chime(b, 0, Midi(79), 0.8, 0.35);
        Chime(b, At(0.09), Midi(86), 0.9, 0.45);
        Reverb.Apply(b, 0.35, 0.6, 0.3);
        return Finish(b, 0.001, 0.12, 0.8f);
    }

    /// <summary>A soft gong: low, with partials whose pitch blooms upward as they ring.</summary>
    public static void Gong(float[] b, int start, double f, double amp, double length = 2.2)
    {
        NoiseBurst(b, start, 0.02, amp * 0.3, f * 3, 0.8, 21);
        var partials = new (double Ratio, double Amp, double Tau, double Glide)[]
        {
            (1.0, 1.0, 0.9, 1.01), (1.52, 0.6, 0.7, 1.02), (2.03, 0.55, 0.6, 1.03), (2.6, 0.35, 0.5, 1.04),
            (3.3, 0.25, 0.4, 1.05), (4.12, 0.15, 0.3, 1.06), (5.1, 0.1, 0.22, 1.07),
        };
        foreach (var (r, a, tau, glide) in partials)
        {
            Mode(b, start, f * r, amp * a, tau * length / 2.2, r, glide, attack: 0.015);
        }
    }

    /// <summary>A rising pentatonic arpeggio ending in a soft gong.</summary>
    public static float[] Win()
    {
        var b = Seconds(3.0);
        int[] notes = [72, 74, 76, 79, 81, 84, 86, 88];
        for (var i = 0; i < notes.Length; i++)
        {
            var t = At(i * 0.085);
            Pluck(b, t, Midi(notes[i]), 0.5, 1.4, 0.7, seed: (uint)(40 + i));
            Chime(b, t, Midi(notes[i] + 12), 0.18, 0.3);
        }
        var end = At(notes.Length * 0.085 + 0.05);
        Gong(b, end, 98, 0.55, 2.2);
        Chime(b, end, Midi(84), 0.35, 0.9);
        Chime(b, end, Midi(88), 0.25, 0.8);
        Chime(b, end, Midi(91), 0.2, 0.7);
        Reverb.Apply(b, 0.45, 0.75, 0.35);
        return Finish(b, 0.001, 0.4, 0.82f);
    }

    /// <summary>A thunder crack, then a low rumble sinking away under three falling notes.</summary>
    public static float[] Lose()
    {
        var b = Seconds(2.8);
        var n = new Noise(31);
        // The crack: bright noise that snaps off, with a few crackles after.
        var hp = Biquad.HighPass(350);
        var lp = Biquad.LowPass(4200);
        for (var i = 0; i < At(1.2); i++)
        {
            var t = i / (double)Rate;
            var env = Math.Exp(-t / 0.045) + 0.35 * Math.Exp(-t / 0.16) * (n.Next() > 0.6 ? 1 : 0.2);
            b[i] += (float)(lp.Process(hp.Process(n.Next())) * env * 1.2);
        }
        // The rumble: noise through a falling low-pass, and a sub tone gliding down.
        var ph = 0.0;
        var lpState1 = 0.0;
        var lpState2 = 0.0;
        for (var i = 0; i < b.Length; i++)
        {
            var t = i / (double)Rate;
            var cutoff = 420 * Math.Exp(-t / 1.0) + 60;
            var k = 1 - Math.Exp(-2 * Math.PI * cutoff / Rate);
            lpState1 += (n.Next() - lpState1) * k;
            lpState2 += (lpState1 - lpState2) * k;
            var env = Math.Min(1, t / 0.05) * Math.Exp(-t / 0.9) * (0.7 + 0.3 * Math.Sin(t * 9 + Math.Sin(t * 3)));
            var f = 110 * Math.Exp(-t / 1.6) + 40;
            ph += 2 * Math.PI * f / Rate;
            b[i] += (float)(lpState2 * 4.5 * env + Math.Sin(ph) * 0.35 * Math.Exp(-t / 0.8) * Math.Min(1, t / 0.03));
        }
        // Falling minor-pentatonic notes: the fall back down.
        int[] notes = [57, 52, 48, 45];
        for (var i = 0; i < notes.Length; i++)
        {
            Pluck(b, At(0.25 + i * 0.32), Midi(notes[i]), 0.45, 1.6, 0.35, bendSemitones: -0.0, vibratoCents: 18, vibratoDelay: 0.1, seed: (uint)(50 + i));
        }

        Reverb.Apply(b, 0.4, 0.8, 0.45);
        return Finish(b, 0.0005, 0.45, 0.82f);
    }

    /// <summary>Breakthrough: chimes rising through the pentatonic scale over a shimmering swell, ~2.3 s.</summary>
    public static float[] LightChime()
    {
        var b = Seconds(2.33);
        int[] scale = [0, 2, 4, 7, 9];
        var k = 0;
        for (var note = 72; note <= 108 && k < 24; k++)
        {
            var t = 0.06 * k * (1 - k * 0.012);
            Chime(b, At(t), Midi(note), 0.28 + 0.02 * (k % 3), 0.45);
            var deg = k % 5;
            note += (scale[(deg + 1) % 5] - scale[deg] + 12) % 12;
        }
        // A shimmering swell: detuned sines rising a fifth, with tremolo.
        var phases = new double[6];
        var ratios = new[] { 1.0, 1.5, 2.0, 3.0, 1.004, 2.006 };
        for (var i = 0; i < b.Length; i++)
        {
            var t = i / (double)Rate;
            var env = Math.Sin(Math.PI * Math.Min(1, t / 2.2)) * (0.75 + 0.25 * Math.Sin(2 * Math.PI * 7 * t));
            var glide = Math.Pow(2, (7.0 / 12) * Math.Min(1, t / 1.8));
            double v = 0;
            for (var p = 0; p < ratios.Length; p++)
            {
                phases[p] += 2 * Math.PI * Midi(72) * ratios[p] * glide / Rate;
                v += Math.Sin(phases[p]) / (1 + p * 0.6);
            }
            b[i] += (float)(v * env * 0.12);
        }
        Reverb.Apply(b, 0.5, 0.8, 0.3);
        return Finish(b, 0.003, 0.3, 0.8f);
    }

    /// <summary>A cheerful short jingle: a bouncy pentatonic run and a bright chord.</summary>
    public static float[] AdJingle()
    {
        var b = Seconds(1.6);
        (double T, int Note)[] run = [(0, 79), (0.11, 81), (0.22, 84), (0.33, 86), (0.44, 88), (0.55, 91)];
        foreach (var (t, note) in run)
        {
            Pluck(b, At(t), Midi(note), 0.45, 0.9, 0.75, seed: (uint)(60 + note));
            Chime(b, At(t), Midi(note), 0.15, 0.2);
        }
        foreach (var note in new[] { 84, 88, 91, 96 })
        {
            Pluck(b, At(0.72), Midi(note), 0.35, 1.2, 0.7, seed: (uint)(70 + note));
            Chime(b, At(0.72), Midi(note), 0.14, 0.5);
        }
        Reverb.Apply(b, 0.3, 0.6, 0.3);
        return Finish(b, 0.001, 0.25, 0.8f);
    }

    /// <summary>Peak level, then the short fades.</summary>
    internal static float[] Finish(float[] b, double fadeIn, double fadeOut, float peak)
    {
        Fades(b, fadeIn, fadeOut);
        Normalise(b, peak);
        return b;
    }
}
