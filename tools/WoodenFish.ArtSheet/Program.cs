// Preview of the game's procedural art and sound.
//
//   dotnet run -c Release --project tools/WoodenFish.ArtSheet -- [--out DIR] [--each] [--keys a,b] [--no-sound] [--no-art]
//   dotnet run -c Release --project tools/WoodenFish.ArtSheet -- --icons DIR
//
// Writes DIR/art-sheet.png (every picture of the catalog on one contact sheet, on a
// checkerboard so transparency shows), DIR/dujie-frames.png (frames of the tribulation
// video), with --each one PNG per picture under DIR/art/, and one WAV per sound under
// DIR/sound/. Prints render times: each picture, all pictures, the video frame cost.
// --icons DIR writes the program's icon, every size from the one drawing: DIR/png/NxN.png,
// DIR/WoodenFish.ico and DIR/WoodenFish.icns (the release packaging uses them).
using System.Diagnostics;
using SkiaSharp;
using WoodenFish.Desktop.Art;
using WoodenFish.Desktop.Sound.Synth;
using WoodenFish.Game.Content;
using WoodenFish.UI;

var outDir = "out/artsheet";
var each = false;
var art = true;
var sound = true;
// Null means no filter. A list without any names, as from --keys with a lone comma, selects
// nothing.
string[]? only = null;
for (var i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        case "--out": outDir = args[++i]; break;
        case "--each": each = true; break;
        // Ends the program at once with the writer's exit code, so later arguments are not read
        // and no sheet or sound is made.
        case "--icons": return Icons.Write(args[++i]);
        case "--no-sound": sound = false; break;
        case "--no-art": art = false; break;
        case "--keys": only = args[++i].Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries); break;
        default:
            Console.Error.WriteLine("unknown argument " + args[i]);
            return 2;
    }
}
Directory.CreateDirectory(outDir);

if (art)
{
    var defs = ArtCatalog.All.Where(d => only == null || only.Contains(d.Key)).ToList();
    // Warm-up: font loading and Skia's first use are not the pictures' cost.
    ProceduralArt.Render(UiArt.White).Dispose();
    // The bitmaps stay alive past the loop because the single PNGs and the contact sheet are made
    // from them; they are disposed after that.
    var rendered = new List<(ArtDef Def, SKBitmap Bitmap, double Ms)>();
    var total = Stopwatch.StartNew();
    foreach (var def in defs)
    {
        var sw = Stopwatch.StartNew();
        var bmp = ProceduralArt.Render(def.Key);
        rendered.Add((def, bmp, sw.Elapsed.TotalMilliseconds));
    }
    total.Stop();
    // Lists the twelve slowest. Sorting yields a new sequence, so rendered itself keeps catalog
    // order for the sheet.
    foreach (var (def, _, ms) in rendered.OrderByDescending(r => r.Ms).Take(12))
    {
        Console.WriteLine($"  {def.Key,-20} {def.Width}x{def.Height} {ms,8:F1} ms");
    }

    Console.WriteLine($"art: {rendered.Count} pictures in {total.Elapsed.TotalMilliseconds:F0} ms");

    if (each)
    {
        var dir = Path.Combine(outDir, "art");
        Directory.CreateDirectory(dir);
        foreach (var (def, bmp, _) in rendered)
        {
            // A slash in a key would be taken as a folder, so a/b is saved as a_b.png.
            Sheet.SavePng(bmp, Path.Combine(dir, def.Key.Replace('/', '_') + ".png"));
        }
    }
    using (var sheet = Sheet.Contact(rendered.Select(r => (r.Def, r.Bitmap)).ToList()))
    {
        Sheet.SavePng(sheet, Path.Combine(outDir, "art-sheet.png"));
    }

    foreach (var r in rendered)
    {
        r.Bitmap.Dispose();
    }

    if (only == null || only.Contains(ArtCatalog.DuJieVideo))
    {
        const int vw = 540, vh = 400;
        using var frame = ProceduralArt.NewBitmap(vw, vh);
        using var fc = new SKCanvas(frame);
        // One untimed frame is drawn first, so the cost of first use stays out of the measured
        // times.
        ProceduralArt.RenderDuJieFrame(fc, vw, vh, 0);
        const int frames = 108; // 3.6 s at 30 fps
        var times = new double[frames];
        for (var f = 0; f < frames; f++)
        {
            var sw = Stopwatch.StartNew();
            ProceduralArt.RenderDuJieFrame(fc, vw, vh, f / 30.0);
            // The flush is inside the timed part, so drawing still pending on the canvas counts
            // towards its own frame.
            fc.Flush();
            times[f] = sw.Elapsed.TotalMilliseconds;
        }
        // Once sorted, positions serve as percentiles: of 108 times, index 54 is the median, 97
        // the 90th percentile and 107 the maximum.
        Array.Sort(times);
        Console.WriteLine($"video: {vw}x{vh} frame median {times[frames / 2]:F2} ms, p90 {times[frames * 9 / 10]:F2} ms, max {times[^1]:F2} ms");
        using var strip = Sheet.VideoStrip(vw, vh, 12, 4);
        Sheet.SavePng(strip, Path.Combine(outDir, "dujie-frames.png"));
    }
}

if (sound)
{
    var dir = Path.Combine(outDir, "sound");
    Directory.CreateDirectory(dir);
    foreach (var def in SoundCatalog.All.Where(d => only == null || only.Contains(d.Key)))
    {
        var sw = Stopwatch.StartNew();
        var pcm = SoundSynth.Render(def.Key);
        var ms = sw.Elapsed.TotalMilliseconds;
        var peak = pcm.Length == 0 ? 0 : pcm.Max(MathF.Abs);
        double rms = pcm.Length == 0 ? 0 : Math.Sqrt(pcm.Sum(s => (double)s * s) / pcm.Length);
        var file = Path.Combine(dir, def.Key.Replace('/', '_') + ".wav");
        Wav.Write(file, pcm, SoundSynth.SampleRate);
        var (centroid, decay) = Analysis.Describe(pcm, SoundSynth.SampleRate);
        // Checked separately because Max ranks NaN below every number, so the peak alone can look
        // normal.
        var nan = pcm.Any(float.IsNaN) ? " NaN!" : "";
        // The 1e-12 keeps the logarithm finite: silence prints as -240 dBFS. For loops, the jump
        // from last to first sample is printed beside the median step, since a much larger jump
        // can be heard as a click.
        Console.WriteLine($"  {def.Key,-14} {pcm.Length / (double)SoundSynth.SampleRate,6:F2} s peak {peak:F3} rms {20 * Math.Log10(rms + 1e-12),6:F1} dBFS" +
            $" centroid {centroid,5:F0} Hz  -40 dB after {decay,5:F2} s  {ms,6:F0} ms{nan}" +
            (def.Loop ? $"  loop join |end-start| {Math.Abs(pcm[^1] - pcm[0]):F4} (typical step {Analysis.TypicalStep(pcm):F4})" : ""));
    }
}
return 0;

internal static class Sheet
{
    public static void SavePng(SKBitmap bmp, string path)
    {
        using var data = bmp.Encode(SKEncodedImageFormat.Png, 100);
        using var f = File.Create(path);
        data.SaveTo(f);
    }

    /// <summary>
    /// The caller owns the returned bitmap and must dispose it; the source bitmaps are only read.
    /// </summary>
    public static SKBitmap Contact(List<(ArtDef Def, SKBitmap Bitmap)> items)
    {
        const int cell = 240, label = 34, pad = 10, cols = 8;
        // Rounds up, so 17 pictures take (17 + 7) / 8 = 3 rows.
        var rows = (items.Count + cols - 1) / cols;
        var bmp = ProceduralArt.NewBitmap(cols * cell + pad, rows * (cell + label) + pad);
        using var c = new SKCanvas(bmp);
        c.Clear(new SKColor(0x30, 0x30, 0x36));
        using var font = new SKFont(SKTypeface.Default, 15);
        using var text = new SKPaint { IsAntialias = true, Color = SKColors.White };
        using var light = new SKPaint { Color = new SKColor(0x9a, 0x9a, 0xa2) };
        using var dark = new SKPaint { Color = new SKColor(0x6a, 0x6a, 0x72) };
        for (var i = 0; i < items.Count; i++)
        {
            var (def, img) = items[i];
            // Column and row come from the remainder and quotient: picture 9 is in column 1 of row
            // 1, at x = 10 + 240 = 250 and y = 10 + 274 = 284.
            float x0 = pad + i % cols * cell, y0 = pad + i / cols * (cell + label);
            var box = cell - pad;
            // The smaller ratio makes the whole picture fit without distortion. A 460x230 picture
            // gets 0.5 and becomes 230x115, centred with 57.5 above and below; small pictures are
            // enlarged.
            var s = Math.Min(box / (float)img.Width, box / (float)img.Height);
            float dw = img.Width * s, dh = img.Height * s;
            var dst = SKRect.Create(x0 + (box - dw) / 2, y0 + (box - dh) / 2, dw, dh);
            c.Save();
            // The checks are whole 10-pixel squares and may overrun the picture's edge, so they
            // are clipped. The clip must be lifted before the label, which lies outside this
            // rectangle.
            c.ClipRect(dst);
            const int check = 10;
            for (var yy = 0; yy * check < dh; yy++)
            {
                for (var xx = 0; xx * check < dw; xx++)
                {
                    c.DrawRect(dst.Left + xx * check, dst.Top + yy * check, check, check, (xx + yy) % 2 == 0 ? light : dark);
                }
            }

            c.Restore();
            using var image = SKImage.FromBitmap(img);
            c.DrawImage(image, dst, new SKSamplingOptions(SKCubicResampler.Mitchell));
            c.DrawText($"{def.Key} {def.Width}x{def.Height}", x0, y0 + box + 22, SKTextAlign.Left, font, text);
        }
        c.Flush();
        return bmp;
    }

    public static SKBitmap VideoStrip(int vw, int vh, int count, int cols)
    {
        const float scale = 0.5f;
        int fw = (int)(vw * scale), fh = (int)(vh * scale);
        var rows = (count + cols - 1) / cols;
        // Each still has 6 pixels of gap and 20 more below for its caption. Twelve 540x400 frames
        // in 4 columns give 270x200 stills on a 1110x684 strip.
        var bmp = ProceduralArt.NewBitmap(cols * (fw + 6) + 6, rows * (fh + 26) + 6);
        using var c = new SKCanvas(bmp);
        c.Clear(new SKColor(0x30, 0x30, 0x36));
        using var frame = ProceduralArt.NewBitmap(vw, vh);
        using var fc = new SKCanvas(frame);
        using var font = new SKFont(SKTypeface.Default, 14);
        using var text = new SKPaint { IsAntialias = true, Color = SKColors.White };
        for (var i = 0; i < count; i++)
        {
            // Dividing by count - 1 puts the first still at 0 and the last at the video's full
            // length, so count must be at least 2.
            var t = ArtCatalog.DuJieVideoSeconds * i / (count - 1);
            ProceduralArt.RenderDuJieFrame(fc, vw, vh, t);
            fc.Flush();
            // One frame bitmap is redrawn for each still, so its picture is taken and drawn onto
            // the strip before the next pass.
            using var image = SKImage.FromBitmap(frame);
            float x = 6 + i % cols * (fw + 6), y = 6 + i / cols * (fh + 26);
            c.DrawImage(image, SKRect.Create(x, y, fw, fh), new SKSamplingOptions(SKFilterMode.Linear));
            c.DrawText($"t = {t:F2} s", x, y + fh + 18, SKTextAlign.Left, font, text);
        }
        c.Flush();
        return bmp;
    }
}

internal static class Analysis
{
    /// <summary>Spectral centroid of the first 85 ms, and when the level has fallen 40 dB below its peak for good.</summary>
    public static (double Centroid, double Decay) Describe(float[] pcm, int rate)
    {
        // The window is a number of samples, so its duration follows the rate: 4096 samples last
        // 85 ms at 48000 Hz. Shorter sounds use all they have.
        var n = Math.Min(pcm.Length, 4096);
        double num = 0, den = 0;
        for (var k = 1; k < 512; k++)
        {
            // The 511 probe frequencies are evenly spaced below half the sample rate, 46.875 Hz
            // apart at 48000 Hz. Starting k at 1 leaves out the constant offset, which would pull
            // the centroid down.
            var f = k * rate / 2.0 / 512;
            double re = 0, im = 0;
            var w = 2 * Math.PI * f / rate;
            for (var i = 0; i < n; i++)
            {
                // A Hann window fades the excerpt at both ends, so cutting it out does not smear
                // energy across the spectrum.
                var win = 0.5 - 0.5 * Math.Cos(2 * Math.PI * i / n);
                re += pcm[i] * win * Math.Cos(w * i);
                im += pcm[i] * win * Math.Sin(w * i);
            }
            var mag = Math.Sqrt(re * re + im * im);
            num += f * mag;
            den += mag;
        }
        var peak = pcm.Length == 0 ? 0 : pcm.Max(MathF.Abs);
        var last = 0;
        for (var i = 0; i < pcm.Length; i++)
        {
            // A hundredth of the peak is -40 dB. The latest index above it wins, so a sound that
            // swells again is not taken as decayed; silence never passes the test and gives 0.
            if (MathF.Abs(pcm[i]) > peak * 0.01f)
            {
                last = i;
            }
        }

        return (den > 0 ? num / den : 0, last / (double)rate);
    }

    /// <summary>Median absolute difference between neighbouring samples.</summary>
    public static double TypicalStep(float[] pcm)
    {
        // There is one difference fewer than samples, so at least two samples are needed.
        var d = new float[pcm.Length - 1];
        for (var i = 1; i < pcm.Length; i++)
        {
            d[i - 1] = MathF.Abs(pcm[i] - pcm[i - 1]);
        }

        Array.Sort(d);
        // The median ignores a few large jumps. Samples 0, 0.1, 0.5, 0.5 give sorted steps 0, 0.1,
        // 0.4 and the result 0.1.
        return d[d.Length / 2];
    }
}

internal static class Wav
{
    /// <summary>16-bit PCM mono WAV with TPDF dither.</summary>
    public static void Write(string path, float[] pcm, int rate)
    {
        using var w = new BinaryWriter(File.Create(path));
        var dataBytes = pcm.Length * 2;
        // The RIFF size leaves out its own first 8 bytes: 4 for WAVE, 24 for the fmt chunk and 8
        // for the data header make 36.
        w.Write("RIFF"u8); w.Write(36 + dataBytes); w.Write("WAVE"u8);
        // BinaryWriter takes each field's width from the argument's type, so the short casts are
        // part of the layout. With 2 bytes per mono sample, the byte rate is rate * 2.
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)1); w.Write(rate); w.Write(rate * 2); w.Write((short)2); w.Write((short)16);
        w.Write("data"u8); w.Write(dataBytes);
        // The fixed seed makes the same samples give the same file on each run with the same
        // runtime.
        var rng = new Random(1);
        foreach (var s in pcm)
        {
            var d = (rng.NextDouble() - rng.NextDouble()) / 32768.0;
            // Dither can push a full-scale sample to 32768, which does not fit a short, so the
            // value is clamped before the cast.
            w.Write((short)Math.Clamp(Math.Round((s + d) * 32767.0), -32768, 32767));
        }
    }
}

internal static class Icons
{
    public static int Write(string dir)
    {
        var png = Path.Combine(dir, "png");
        // Creating the png folder also creates dir, which the two icon containers below are
        // written into.
        Directory.CreateDirectory(png);
        foreach (var size in AppIcon.Sizes)
        {
            File.WriteAllBytes(Path.Combine(png, $"{size}x{size}.png"), AppIcon.Png(size));
        }

        // The ICO gets its own list of sizes, ending at 256, the largest that format's directory
        // entries can state.
        File.WriteAllBytes(Path.Combine(dir, "WoodenFish.ico"), AppIcon.Ico([16, 24, 32, 48, 64, 128, 256]));
        File.WriteAllBytes(Path.Combine(dir, "WoodenFish.icns"), AppIcon.Icns());
        Console.WriteLine($"icons: {AppIcon.Sizes.Length} PNG sizes, WoodenFish.ico, WoodenFish.icns in {dir}");
        return 0;
    }
}
