namespace WoodenFish.Desktop.Sound.Synth;

/// <summary>Small DSP kit: decaying modes, plucked strings, filtered noise, filters, reverb, levels.</summary>
internal static class Dsp
{
    public const int Rate = SoundSynth.SampleRate;

    public static float[] Seconds(double s) => new float[(int)Math.Round(s * Rate)];

    public static int At(double seconds) => (int)Math.Round(seconds * Rate);

    /// <summary>
    /// Adds an exponentially decaying sine (one vibration mode of a struck body). tau is the time
    /// for the amplitude to fall to 1/e. glide multiplies the frequency over the mode's life
    /// (1 = steady), as a struck gong's pitch drifts.
    /// </summary>
    public static void Mode(float[] buf, int start, double freq, double amp, double tau, double phase = 0, double glide = 1, double attack = 0)
    {
        if (freq <= 0 || freq >= Rate / 2.0)
        {
            return;
        }

        var length = Math.Min(buf.Length - start, (int)(tau * 7 * Rate));
        var decay = Math.Exp(-1.0 / (tau * Rate));
        var env = amp;
        var ph = phase;
        var attackSamples = attack * Rate;
        for (var i = 0; i < length; i++)
        {
            var f = glide == 1 ? freq : freq * Math.Pow(glide, i / (tau * 7 * Rate));
            ph += 2 * Math.PI * f / Rate;
            var a = attackSamples > 0 && i < attackSamples ? i / attackSamples : 1;
            buf[start + i] += (float)(env * a * Math.Sin(ph));
            env *= decay;
        }
    }

    /// <summary>A burst of band-passed noise with an exponential decay: the contact of a strike.</summary>
    public static void NoiseBurst(float[] buf, int start, double duration, double amp, double centre, double q, uint seed)
    {
        var bp = Biquad.BandPass(centre, q);
        var n = new Noise(seed);
        var length = Math.Min(buf.Length - start, (int)(duration * 6 * Rate));
        var decay = Math.Exp(-1.0 / (duration * Rate));
        var env = amp;
        for (var i = 0; i < length; i++)
        {
            buf[start + i] += (float)(bp.Process(n.Next()) * env);
            env *= decay;
        }
    }

    /// <summary>
    /// A plucked string (Karplus-Strong with a fractional delay), optionally sliding up into
    /// its pitch from <paramref name="bendSemitones"/> below and swaying with vibrato, as a
    /// guzheng player presses the string behind the bridge.
    /// </summary>
    public static void Pluck(float[] buf, int start, double freq, double amp, double t60, double brightness = 0.5,
        double bendSemitones = 0, double bendTime = 0.12, double vibratoCents = 0, double vibratoRate = 5.2,
        double vibratoDelay = 0.35, double ringSeconds = 4, uint seed = 1)
    {
        if (start >= buf.Length)
        {
            return;
        }

        var length = Math.Min(buf.Length - start, (int)(Math.Min(ringSeconds, t60) * Rate));
        if (length <= 0)
        {
            return;
        }

        var maxDelay = (int)(Rate / (freq * Math.Pow(2, -Math.Max(bendSemitones, 0) / 12.0) * 0.95)) + 4;
        var line = new double[maxDelay + 2];
        var n = new Noise(seed);
        // Excitation: one period of noise, softened for a darker pluck, with the pluck-position comb.
        var period = Rate / freq;
        var excite = (int)Math.Max(2, period);
        // Four-pole low-pass on the noise: a fingertip pluck (dark) to a plectrum (bright). The
        // filter runs round the period twice so the excitation has no step where it wraps.
        var cutoff = Math.Min(Rate * 0.45, freq * (2 + 18 * brightness * brightness) + 500);
        var k = 1 - Math.Exp(-2 * Math.PI * cutoff / Rate);
        var raw = new double[excite];
        for (var i = 0; i < excite; i++)
        {
            raw[i] = n.Next();
        }

        double lp1 = 0, lp2 = 0, lp3 = 0, lp4 = 0;
        var excitation = new double[excite];
        for (var pass = 0; pass < 3; pass++)
        {
            for (var i = 0; i < excite; i++)
            {
                lp1 += (raw[i] - lp1) * k;
                lp2 += (lp1 - lp2) * k;
                lp3 += (lp2 - lp3) * k;
                lp4 += (lp3 - lp4) * k;
                excitation[i] = lp4;
            }
        }
        // Filtering lowers the level; bring it back so brightness changes tone, not loudness.
        var rms = Math.Sqrt(excitation.Sum(x => x * x) / excite);
        if (rms > 1e-9)
        {
            for (var i = 0; i < excite; i++)
            {
                excitation[i] *= 0.58 / rms;
            }
        }
        // Ease the string in over a millisecond or so (a step would click across the spectrum),
        // then comb it for the plucking point; starting from zero the comb adds no step either.
        var ramp = Math.Min(excite / 3, (int)(0.0015 * Rate));
        for (var i = 0; i < ramp; i++)
        {
            excitation[i] *= 0.5 - 0.5 * Math.Cos(Math.PI * i / ramp);
        }

        var pos = Math.Max(1, (int)(excite * 0.18));
        for (var i = excite - 1; i >= pos; i--)
        {
            excitation[i] -= excitation[i - pos];
        }
        // And ease it out, so the period joins itself smoothly as it goes round the loop.
        for (var i = 0; i < ramp; i++)
        {
            excitation[excite - 1 - i] *= 0.5 - 0.5 * Math.Cos(Math.PI * i / ramp);
        }
        // Loop gain for the wanted decay; s sets how much the loop filter darkens each pass.
        var s = 0.5 - 0.35 * brightness;
        var g = Math.Pow(10, -3.0 / (freq * t60));
        var write = 0;
        var prev = 0.0;
        var dc = 0.0;
        var fadeStart = length - (int)(0.08 * Rate);
        var delay = Math.Clamp(Rate / freq - s, 2, maxDelay - 1);
        var modulated = bendSemitones != 0 || vibratoCents > 0;
        for (var i = 0; i < length; i++)
        {
            if (modulated && (i & 15) == 0)
            {
                // Pitch moves slowly: work it out every 16 samples.
                var t = i / (double)Rate;
                var semis = 0.0;
                if (bendSemitones != 0 && t < bendTime)
                {
                    var u = t / bendTime;
                    semis = -bendSemitones * (1 - u * u * (3 - 2 * u));
                }
                if (vibratoCents > 0 && t > vibratoDelay)
                {
                    var depth = Math.Min(1, (t - vibratoDelay) / 0.4);
                    semis += vibratoCents / 100.0 * depth * Math.Sin(2 * Math.PI * vibratoRate * (t - vibratoDelay));
                }
                var f = freq * Math.Pow(2, semis / 12.0);
                delay = Math.Clamp(Rate / f - s, 2, maxDelay - 1);
            }
            var readPos = write - delay;
            if (readPos < 0)
            {
                readPos += line.Length;
            }

            var i0 = (int)readPos;
            var frac = readPos - i0;
            var i1 = (i0 + 1) % line.Length;
            var delayed = line[i0] * (1 - frac) + line[i1] * frac;
            var filtered = g * ((1 - s) * delayed + s * prev);
            prev = delayed;
            var input = i < excite ? excitation[i] : 0;
            var y = filtered + input;
            line[write] = y;
            write = (write + 1) % line.Length;
            // Remove any DC the loop builds up.
            dc += (y - dc) * 0.0005;
            var outv = (y - dc) * amp;
            if (i > fadeStart)
            {
                outv *= (length - i) / (double)(length - fadeStart);
            }

            buf[start + i] += (float)outv;
        }
    }

    /// <summary>A soft sustained tone of a few sine partials, two voices slightly detuned.</summary>
    public static void PadTone(float[] buf, int start, int length, double freq, double amp, double attack, double release,
        int wrapLength = 0)
    {
        var partials = new[] { (1.0, 1.0), (2.0, 0.32), (3.0, 0.1), (4.0, 0.04) };
        var detune = Math.Pow(2, 3.0 / 1200);
        var total = length + (int)(release * Rate);
        var a = attack * Rate;
        var r = release * Rate;
        // Each voice is a rotating phasor: no sine call per sample.
        var voices = partials.Length * 2;
        var re = new double[voices];
        var im = new double[voices];
        var cr = new double[voices];
        var ci = new double[voices];
        var gain = new double[voices];
        for (var k = 0; k < partials.Length; k++)
        {
            var (mult, pa) = partials[k];
            for (var v = 0; v < 2; v++)
            {
                var f = freq * mult * (v == 0 ? 1 / detune : detune);
                var w = 2 * Math.PI * f / Rate;
                var j = 2 * k + v;
                re[j] = 1;
                im[j] = 0;
                cr[j] = Math.Cos(w);
                ci[j] = Math.Sin(w);
                gain[j] = f < Rate / 2.0 ? pa : 0;
            }
        }
        for (var i = 0; i < total; i++)
        {
            var idx = start + i;
            if (wrapLength > 0)
            {
                idx %= wrapLength;
            }
            else if (idx >= buf.Length)
            {
                break;
            }

            double env;
            if (i < a)
            {
                env = 0.5 - 0.5 * Math.Cos(Math.PI * i / a);
            }
            else if (i < length)
            {
                env = 1;
            }
            else
            {
                env = 0.5 + 0.5 * Math.Cos(Math.PI * (i - length) / r);
            }

            double v = 0;
            for (var j = 0; j < voices; j++)
            {
                var nr = re[j] * cr[j] - im[j] * ci[j];
                var ni = re[j] * ci[j] + im[j] * cr[j];
                re[j] = nr;
                im[j] = ni;
                v += gain[j] * ni;
            }
            if ((i & 1023) == 0)
            {
                // Keep the phasors on the unit circle.
                for (var j = 0; j < voices; j++)
                {
                    var m = 1 / Math.Sqrt(re[j] * re[j] + im[j] * im[j]);
                    re[j] *= m;
                    im[j] *= m;
                }
            }
            buf[idx] += (float)(v * env * amp * 0.5);
        }
    }

    public static void Scale(float[] buf, float k)
    {
        for (var i = 0; i < buf.Length; i++)
        {
            buf[i] *= k;
        }
    }

    public static void Mix(float[] into, float[] from, float gain, int offset = 0)
    {
        for (var i = 0; i < from.Length && i + offset < into.Length; i++)
        {
            into[i + offset] += from[i] * gain;
        }
    }

    public static void Filter(float[] buf, Biquad f)
    {
        for (var i = 0; i < buf.Length; i++)
        {
            buf[i] = (float)f.Process(buf[i]);
        }
    }

    /// <summary>Scales so the loudest sample reaches <paramref name="peak"/>.</summary>
    public static void Normalise(float[] buf, float peak)
    {
        var max = 0f;
        foreach (var s in buf)
        {
            max = Math.Max(max, Math.Abs(s));
        }

        if (max > 1e-9f)
        {
            Scale(buf, peak / max);
        }
    }

    /// <summary>Raised-cosine fades at both ends so nothing clicks.</summary>
    public static void Fades(float[] buf, double inSeconds, double outSeconds)
    {
        var fi = Math.Min(buf.Length, (int)(inSeconds * Rate));
        for (var i = 0; i < fi; i++)
        {
            buf[i] *= (float)(0.5 - 0.5 * Math.Cos(Math.PI * i / fi));
        }

        var fo = Math.Min(buf.Length, (int)(outSeconds * Rate));
        for (var i = 0; i < fo; i++)
        {
            buf[buf.Length - 1 - i] *= (float)(0.5 - 0.5 * Math.Cos(Math.PI * i / fo));
        }
    }

    /// <summary>Soft saturation that leaves quiet signals alone and rounds off peaks.</summary>
    public static void SoftClip(float[] buf, float drive)
    {
        var norm = (float)Math.Tanh(drive);
        for (var i = 0; i < buf.Length; i++)
        {
            buf[i] = (float)Math.Tanh(buf[i] * drive) / norm;
        }
    }
}

/// <summary>Deterministic white noise in -1..1 (xorshift32).</summary>
internal struct Noise(uint seed)
{
    private uint _s = seed == 0 ? 0x9E3779B9u : seed;

    public double Next()
    {
        _s ^= _s << 13;
        _s ^= _s >> 17;
        _s ^= _s << 5;
        return _s / 2147483647.5 - 1.0;
    }
}

/// <summary>A biquad filter (RBJ cookbook), direct form I.</summary>
internal sealed class Biquad
{
    private readonly double _b0, _b1, _b2, _a1, _a2;
    private double _x1, _x2, _y1, _y2;

    private Biquad(double b0, double b1, double b2, double a0, double a1, double a2)
    {
        _b0 = b0 / a0; _b1 = b1 / a0; _b2 = b2 / a0; _a1 = a1 / a0; _a2 = a2 / a0;
    }

    private static (double W, double Alpha) Prep(double f, double q)
    {
        var w = 2 * Math.PI * Math.Clamp(f, 10, Dsp.Rate * 0.45) / Dsp.Rate;
        return (w, Math.Sin(w) / (2 * q));
    }

    public static Biquad LowPass(double f, double q = 0.7071)
    {
        var (w, al) = Prep(f, q);
        var c = Math.Cos(w);
        return new((1 - c) / 2, 1 - c, (1 - c) / 2, 1 + al, -2 * c, 1 - al);
    }

    public static Biquad HighPass(double f, double q = 0.7071)
    {
        var (w, al) = Prep(f, q);
        var c = Math.Cos(w);
        return new((1 + c) / 2, -(1 + c), (1 + c) / 2, 1 + al, -2 * c, 1 - al);
    }

    public static Biquad BandPass(double f, double q)
    {
        var (w, al) = Prep(f, q);
        var c = Math.Cos(w);
        return new(al, 0, -al, 1 + al, -2 * c, 1 - al);
    }

    public static Biquad Peak(double f, double q, double gainDb)
    {
        var (w, al) = Prep(f, q);
        var c = Math.Cos(w);
        var a = Math.Pow(10, gainDb / 40);
        return new(1 + al * a, -2 * c, 1 - al * a, 1 + al / a, -2 * c, 1 - al / a);
    }

    public double Process(double x)
    {
        var y = _b0 * x + _b1 * _x1 + _b2 * _x2 - _a1 * _y1 - _a2 * _y2;
        _x2 = _x1; _x1 = x; _y2 = _y1; _y1 = y;
        return y;
    }
}

/// <summary>A small mono hall (eight damped combs into four all-passes, Freeverb's layout).</summary>
internal sealed class Reverb
{
    private static readonly int[] CombLengths = [1116, 1188, 1277, 1356, 1422, 1491, 1557, 1617];
    private static readonly int[] AllPassLengths = [556, 441, 341, 225];
    private readonly double[][] _combs;
    private readonly double[] _combStore;
    private readonly int[] _combIdx;
    private readonly double[][] _allPasses;
    private readonly int[] _apIdx;
    private readonly double _feedback, _damp;

    public Reverb(double roomSize = 0.8, double damp = 0.35)
    {
        var scale = Dsp.Rate / 44100.0;
        _combs = CombLengths.Select(l => new double[(int)(l * scale)]).ToArray();
        _combStore = new double[_combs.Length];
        _combIdx = new int[_combs.Length];
        _allPasses = AllPassLengths.Select(l => new double[(int)(l * scale)]).ToArray();
        _apIdx = new int[_allPasses.Length];
        _feedback = 0.7 + 0.28 * roomSize;
        _damp = damp;
    }

    public double Process(double x)
    {
        var input = x * 0.015;
        double sum = 0;
        for (var i = 0; i < _combs.Length; i++)
        {
            var buf = _combs[i];
            var idx = _combIdx[i];
            var y = buf[idx];
            _combStore[i] = y * (1 - _damp) + _combStore[i] * _damp;
            buf[idx] = input + _combStore[i] * _feedback;
            _combIdx[i] = (idx + 1) % buf.Length;
            sum += y;
        }
        for (var i = 0; i < _allPasses.Length; i++)
        {
            var buf = _allPasses[i];
            var idx = _apIdx[i];
            var b = buf[idx];
            var o = -sum + b;
            buf[idx] = sum + b * 0.5;
            _apIdx[i] = (idx + 1) % buf.Length;
            sum = o;
        }
        return sum;
    }

    /// <summary>Mixes reverb into <paramref name="buf"/> in place.</summary>
    public static void Apply(float[] buf, double wet, double roomSize = 0.8, double damp = 0.35)
    {
        var r = new Reverb(roomSize, damp);
        for (var i = 0; i < buf.Length; i++)
        {
            buf[i] += (float)(r.Process(buf[i]) * wet);
        }
    }

    /// <summary>
    /// Reverb for a loop: the buffer is run through twice and the second pass kept, so the tail
    /// of the end rings on into the start and the loop joins seamlessly.
    /// </summary>
    public static void ApplyCircular(float[] buf, double wet, double roomSize = 0.8, double damp = 0.35)
    {
        var r = new Reverb(roomSize, damp);
        foreach (var s in buf)
        {
            r.Process(s);
        }

        for (var i = 0; i < buf.Length; i++)
        {
            buf[i] += (float)(r.Process(buf[i]) * wet);
        }
    }
}
