// The drawing benchmark's floor: the frames the desktop program recorded (--record-frame DIR)
// replayed in turn with SDL3 alone, in the same kind of window, paced the same way, timed the
// same way.
// usage: WoodenFish.BareLoop DIR [--seconds N] [--frame-stats FILE] [--screenshot FILE.png]
//        WoodenFish.BareLoop --floor [--fps N] [--seconds N] [--frame-stats FILE]   (start-up, memory and still-screen floor)
using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using System.Text.Json;
using SDL;
using WoodenFish.Desktop.Host;
using static SDL.SDL3;

namespace WoodenFish.BareLoop;

/// <summary>
/// Main loads the whole recording, uploads its textures, replays the command lists and reduces the
/// timings to medians and 99th percentiles. RecordedFrame parses the file, and Png serves only the
/// optional screenshot.
/// </summary>
internal static unsafe class Program
{
    private const int Skip = 30; // as the game's frame stats: start-up frames are left out

    /// <summary>
    /// Exit codes: 0 after a finished run, 1 when SDL, the window or the renderer fails, 2 for
    /// wrong usage.
    /// </summary>
    public static int Main(string[] args)
    {
        // Started before anything else, because Floor.Run counts its first frame from here.
        var sinceMain = Stopwatch.StartNew();
        if (args.Length > 0 && args[0] == "--floor")
        {
            return Floor.Run(args, sinceMain);
        }

        if (args.Length < 1 || !File.Exists(Path.Combine(args[0], "frame.bin")))
        {
            Console.Error.WriteLine("usage: WoodenFish.BareLoop DIR [--seconds N] [--frame-stats FILE]   (DIR holds frame.bin from --record-frame)");
            return 2;
        }

        var seconds = double.Parse(Option(args, "--seconds") ?? "20", CultureInfo.InvariantCulture);
        var statsFile = Option(args, "--frame-stats");
        var shotFile = Option(args, "--screenshot");
        // Parsed in full before SDL starts, so no file reading falls inside the timed loop.
        var frame = RecordedFrame.Read(Path.Combine(args[0], "frame.bin"));

        SDL_SetHint(SDL_HINT_RENDER_VSYNC, "0");
        if (!SDL_Init(SDL_InitFlags.SDL_INIT_VIDEO | SDL_InitFlags.SDL_INIT_EVENTS))
        {
            Console.Error.WriteLine($"SDL_Init: {SDL_GetError()}");
            return 1;
        }

        var window = SDL_CreateWindow("bare loop", frame.WindowWidth, frame.WindowHeight, SDL_WindowFlags.SDL_WINDOW_RESIZABLE);
        var renderer = window == null ? null : SDL_CreateRenderer(window, (byte*)null);
        if (renderer == null)
        {
            Console.Error.WriteLine($"window: {SDL_GetError()}");
            return 1;
        }

        SDL_SetRenderVSync(renderer, 0);
        SDL_SetRenderLogicalPresentation(renderer, frame.LogicalWidth, frame.LogicalHeight, (SDL_RendererLogicalPresentation)frame.Mode);
        // Geometry without a texture takes the renderer's draw blend mode, while textured geometry
        // takes the texture's own.
        SDL_SetRenderDrawBlendMode(renderer, SDL_BlendMode.SDL_BLENDMODE_BLEND_PREMULTIPLIED);
        // Keeps the order of frame.Textures, since a command names its texture by index into that
        // list.
        var textures = new SDL_Texture*[frame.Textures.Count];
        for (var i = 0; i < textures.Length; i++)
        {
            var t = frame.Textures[i];
            textures[i] = SDL_CreateTexture(renderer, SDL_PixelFormat.SDL_PIXELFORMAT_ABGR8888, SDL_TextureAccess.SDL_TEXTUREACCESS_STATIC, t.Width, t.Height);
            SDL_SetTextureBlendMode(textures[i], (SDL_BlendMode)t.Blend);
            SDL_SetTextureScaleMode(textures[i], (SDL_ScaleMode)t.Scale);
            // The array is pinned only for the upload, as SDL copies the pixels into the texture.
            // Rows are tightly packed, four bytes a pixel.
            fixed (byte* p = t.Pixels)
            {
                SDL_UpdateTexture(textures[i], null, (IntPtr)p, t.Width * 4);
            }
        }

        // These four lists grow together, one entry per presented frame, so dropping the first
        // Skip entries drops the same frames from each.
        var work = new List<double>();
        var interval = new List<double>();
        var present = new List<double>();
        var cpu = new List<double>(); // the main thread's CPU per frame, from the end of one to the end of the next, as the game's
        var cpuMark = WoodenFish.Desktop.Qa.ThreadClock.CpuMs();
        var pacer = new FramePacer(); // the host's own pacing, so both sides sleep alike
        var clock = Stopwatch.StartNew();
        // Zero means there is no earlier frame to measure an interval from.
        var lastStart = 0L;
        // Counts replayed frames and picks the next one by remainder: with three recorded frames
        // the order is 0, 1, 2, 0. The screenshot frame does not advance it.
        var drawn = 0;
        var quit = false;
        while (!quit && clock.Elapsed.TotalSeconds < seconds)
        {
            // Work time runs from here until present returns, so it covers events, drawing and
            // presenting but not the pacer's sleep.
            var start = Stopwatch.GetTimestamp();
            SDL_Event e;
            while (SDL_PollEvent(&e))
            {
                quit |= e.Type is SDL_EventType.SDL_EVENT_QUIT or SDL_EventType.SDL_EVENT_WINDOW_CLOSE_REQUESTED;
            }

            // the screenshot shows the last recorded frame, the one the game's own screenshot would
            var commands = frame.Frames[shotFile is not null && work.Count == Skip ? frame.Frames.Count - 1 : drawn++ % frame.Frames.Count];
            // A clip left by the previous frame's last commands would otherwise cut whatever this
            // frame draws before its first clip command.
            SDL_SetRenderClipRect(renderer, null);
            SDL_SetRenderDrawColorFloat(renderer, frame.Clear.R, frame.Clear.G, frame.Clear.B, 1f);
            SDL_RenderClear(renderer);
            foreach (var c in commands)
            {
                if (c.Vertices is { } vertices)
                {
                    var texture = c.Texture >= 0 ? textures[c.Texture] : null;
                    // An untextured command counts its own blend as the default, so neither blend
                    // switch below happens for it.
                    var own = c.Texture >= 0 ? frame.Textures[c.Texture].Blend : c.Blend;
                    if (texture != null && c.Blend != own)
                    {
                        SDL_SetTextureBlendMode(texture, (SDL_BlendMode)c.Blend); // as the host: this run unblended
                    }

                    fixed (SDL_Vertex* vp = vertices)
                    fixed (int* ip = c.Indices)
                    {
                        // Indices is non-null whenever Vertices is, because Read fills both for a
                        // draw command.
                        SDL_RenderGeometry(renderer, texture, vp, vertices.Length, ip, c.Indices!.Length);
                    }

                    if (texture != null && c.Blend != own)
                    {
                        // Put back at once, since later commands that use the texture's own mode
                        // rely on finding it set.
                        SDL_SetTextureBlendMode(texture, (SDL_BlendMode)own);
                    }
                }
                else if (c.Clip is { } clip)
                {
                    SDL_SetRenderClipRect(renderer, &clip);
                }
                else
                {
                    // A command with neither vertices nor a clip rectangle turns clipping off.
                    SDL_SetRenderClipRect(renderer, null);
                }
            }

            // Comes after 30 timed frames and before any present, because the back buffer's
            // content is not dependable once presented. Clearing shotFile makes it happen once;
            // work.Count stays at 30, so the next pass is an ordinary timed frame.
            if (shotFile is not null && work.Count == Skip)
            {
                Png.Save(renderer, shotFile); // an untimed frame: what the replay draws, to compare with the game's
                shotFile = null;
                // The next interval is then entered as 0 instead of a gap stretched by saving the
                // file.
                lastStart = 0;
                continue;
            }

            var beforePresent = Stopwatch.GetTimestamp();
            SDL_RenderPresent(renderer);
            present.Add(Stopwatch.GetElapsedTime(beforePresent).TotalMilliseconds);
            work.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
            // Measured from start to start, so it includes the previous frame's sleep and shows
            // the real pace, where work shows only the effort.
            interval.Add(lastStart == 0 ? 0 : Stopwatch.GetElapsedTime(lastStart, start).TotalMilliseconds);
            var cpuNow = WoodenFish.Desktop.Qa.ThreadClock.CpuMs();
            cpu.Add(cpuNow - cpuMark);
            cpuMark = cpuNow;
            lastStart = start;
            pacer.Wait();
        }

        foreach (var t in textures)
        {
            SDL_DestroyTexture(t);
        }

        SDL_DestroyRenderer(renderer);
        SDL_DestroyWindow(window);
        SDL_Quit();

        var w = work.Skip(Skip).ToArray();
        var iv = interval.Skip(Skip).ToArray();
        var pr = present.Skip(Skip).ToArray();
        var cp = cpu.Skip(Skip).ToArray();
        // Four vertices make a quad. Each frame's count is a whole number and the mean is cut
        // down: frames of 40 and 44 vertices give 10 and 11, mean 10.5, reported as 10.
        var quads = (int)frame.Frames.Average(f => f.Sum(c => c.Vertices?.Length ?? 0) / 4);
        // Clip commands are left out, as they draw nothing.
        var calls = (int)frame.Frames.Average(f => f.Count(c => c.Vertices is not null));
        var rss = PeakResidentMb();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"bare loop: {work.Count} frames, work median {Pct(w, 0.5):F2} ms p99 {Pct(w, 0.99):F2} ms, interval median {Pct(iv, 0.5):F2} ms p99 {Pct(iv, 0.99):F2} ms, {frame.Frames.Count} recorded frames in turn, {calls} draw calls, {quads} quads (means), peak resident {rss:F0} MB"));
        if (statsFile is not null)
        {
            var stats = new Dictionary<string, object>
            {
                ["frames"] = work.Count,
                ["recorded_frames"] = frame.Frames.Count,
                ["replayed_frames"] = drawn,
                ["work_median_ms"] = Math.Round(Pct(w, 0.5), 3),
                ["work_p99_ms"] = Math.Round(Pct(w, 0.99), 3),
                ["interval_median_ms"] = Math.Round(Pct(iv, 0.5), 3),
                ["interval_p99_ms"] = Math.Round(Pct(iv, 0.99), 3),
                ["fps"] = Math.Round(1000.0 / Math.Max(0.001, iv.Average()), 1),
                ["present_median_ms"] = Math.Round(Pct(pr, 0.5), 3),
                ["present_p99_ms"] = Math.Round(Pct(pr, 0.99), 3),
                ["main_thread_cpu_per_frame_ms"] = Math.Round(cp.Length == 0 ? 0 : cp.Average(), 4),
                ["draw_calls_median"] = calls,
                ["quads_median"] = quads,
                ["peak_resident_mb"] = Math.Round(rss, 1),
            };
            File.WriteAllText(statsFile, JsonSerializer.Serialize(stats, new JsonSerializerOptions { WriteIndented = true }));
            var samples = new Dictionary<string, double[]>
            {
                ["work_ms"] = w.Select(x => Math.Round(x, 3)).ToArray(),
                ["interval_ms"] = iv.Select(x => Math.Round(x, 3)).ToArray(),
                ["present_ms"] = pr.Select(x => Math.Round(x, 3)).ToArray(),
                ["cpu_ms"] = cp.Select(x => Math.Round(x, 4)).ToArray(),
            };
            // The raw samples go beside the summary: out.json gets out.samples.json.
            File.WriteAllText(Path.ChangeExtension(statsFile, ".samples.json"), JsonSerializer.Serialize(samples));
        }

        return 0;
    }

    private static double PeakResidentMb()
    {
        var line = File.ReadLines("/proc/self/status").FirstOrDefault(l => l.StartsWith("VmHWM:", StringComparison.Ordinal));
        // Skips the six characters of the label, takes the number before the unit and turns kB
        // into MB; -1 stands for "not found".
        return line is null ? -1 : long.Parse(line[6..].Trim().Split(' ')[0], CultureInfo.InvariantCulture) / 1024.0;
    }

    private static string? Option(string[] args, string name)
    {
        var i = Array.IndexOf(args, name);
        // The following argument is taken as it stands, even if it is itself an option name.
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
    }

    /// <summary>
    /// Nearest-rank percentile, which returns a measured value and never interpolates. Five values
    /// at 0.5 give ceil(2.5) - 1 = 2, the third smallest; ten values at 0.99 give index 9, the
    /// largest. An empty array gives 0.
    /// </summary>
    private static double Pct(double[] values, double p)
    {
        if (values.Length == 0)
        {
            return 0;
        }

        var sorted = values.Order().ToArray();
        return sorted[Math.Clamp((int)Math.Ceiling(p * sorted.Length) - 1, 0, sorted.Length - 1)];
    }
}

/// <summary>The window read back as a PNG (no Skia here: stored blocks of zlib, a CRC table).</summary>
internal static unsafe class Png
{
    /// <summary>
    /// Must be called after drawing and before present, on the thread that renders. A failure is
    /// reported on stderr and the benchmark carries on.
    /// </summary>
    public static void Save(SDL_Renderer* renderer, string path)
    {
        int lw, lh;
        SDL_RendererLogicalPresentation mode;
        SDL_GetRenderLogicalPresentation(renderer, &lw, &lh, &mode);
        // With logical presentation on, the read would cover only the canvas area and miss the
        // letterbox bars. The saved settings are restored straight after the read, whether or not
        // it worked.
        SDL_SetRenderLogicalPresentation(renderer, 0, 0, SDL_RendererLogicalPresentation.SDL_LOGICAL_PRESENTATION_DISABLED);
        var surface = SDL_RenderReadPixels(renderer, null);
        SDL_SetRenderLogicalPresentation(renderer, lw, lh, mode);
        // The conversion puts the bytes in R, G, B, A order, as the PNG colour type below needs.
        // It makes a second surface, so the first can be freed here and the second at the end.
        var rgba = surface == null ? null : SDL_ConvertSurface(surface, SDL_PixelFormat.SDL_PIXELFORMAT_ABGR8888);
        if (surface != null)
        {
            SDL_DestroySurface(surface);
        }

        if (rgba == null)
        {
            Console.Error.WriteLine($"screenshot: {SDL_GetError()}");
            return;
        }

        var raw = new MemoryStream();
        // PNG wants a filter byte before every row, and 0 means unfiltered. A 540 by 960 image
        // therefore takes (1 + 2160) * 960 bytes before compression. Source rows are found by
        // pitch, which may be wider than the pixels.
        for (var y = 0; y < rgba->h; y++)
        {
            raw.WriteByte(0);
            var row = new ReadOnlySpan<byte>((byte*)rgba->pixels + (y * rgba->pitch), rgba->w * 4).ToArray();
            // Alpha sits at bytes 3, 7, 11 and so on; it is made opaque so that what is left in
            // the window's alpha channel cannot make the picture see-through.
            for (var x = 3; x < row.Length; x += 4)
            {
                row[x] = 255;
            }

            raw.Write(row);
        }

        var z = new MemoryStream();
        // The stream must be disposed before z is read, because that writes the last block and the
        // checksum; leaveOpen keeps z usable afterwards.
        using (var zlib = new System.IO.Compression.ZLibStream(z, System.IO.Compression.CompressionLevel.Fastest, leaveOpen: true))
        {
            raw.Position = 0;
            raw.CopyTo(zlib);
        }

        using var file = File.Create(path);
        file.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        // Width and height, big-endian, then 8 bits a channel and colour type 6 (RGBA). The last
        // three bytes stay 0: standard compression, standard filtering, no interlacing.
        var header = new byte[13];
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(header, rgba->w);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), rgba->h);
        header[8] = 8;
        header[9] = 6;
        Chunk(file, "IHDR", header);
        Chunk(file, "IDAT", z.ToArray());
        Chunk(file, "IEND", []);
        SDL_DestroySurface(rgba);
    }

    /// <summary>
    /// Writes length, type, body and checksum. The length counts the body alone, while the checksum
    /// covers type and body: IEND has length 0 but still a checksum over its four letters.
    /// </summary>
    private static void Chunk(Stream s, string kind, byte[] body)
    {
        var len = new byte[4];
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(len, body.Length);
        s.Write(len);
        var typed = System.Text.Encoding.ASCII.GetBytes(kind).Concat(body).ToArray();
        s.Write(typed);
        var crc = new byte[4];
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(crc, Crc(typed));
        s.Write(crc);
    }

    /// <summary>
    /// The CRC-32 that PNG uses, worked out bit by bit from the lowest bit up. The register starts
    /// as all ones and is inverted at the end; the letters IEND alone give 0xAE426082.
    /// </summary>
    private static uint Crc(byte[] data)
    {
        var c = 0xFFFFFFFFu;
        foreach (var b in data)
        {
            c ^= b;
            for (var k = 0; k < 8; k++)
            {
                c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            }
        }

        return c ^ 0xFFFFFFFFu;
    }
}

/// <summary>
/// Holds a recording in memory: window and canvas settings, textures, and one command list per
/// frame. Read is what fills it.
/// </summary>
internal sealed class RecordedFrame
{
    public int WindowWidth { get; private init; }

    public int WindowHeight { get; private init; }

    public int LogicalWidth { get; private init; }

    public int LogicalHeight { get; private init; }

    /// <summary>
    /// The number of an SDL_RendererLogicalPresentation value, cast back by Main.
    /// </summary>
    public int Mode { get; private init; }

    public (float R, float G, float B) Clear { get; private init; }

    public List<RecordedTexture> Textures { get; } = new();

    /// <summary>The recorded frames in order, each its list of commands.</summary>
    public List<List<RecordedCommand>> Frames { get; } = new();

    /// <summary>
    /// Reads front to back, so the order of the reads is the file format. A wrong signature,
    /// version or command byte throws InvalidDataException.
    /// </summary>
    public static RecordedFrame Read(string path)
    {
        using var r = new BinaryReader(File.OpenRead(path));
        // The version is read only after a matching signature; anything else becomes -1 and is
        // refused below.
        var version = r.ReadBytes(4).AsSpan().SequenceEqual("WFRF"u8) ? r.ReadInt32() : -1;
        if (version is not (2 or 3))
        {
            throw new InvalidDataException($"{path} is not a recording of version 2 or 3 (record it again with --record-frame)");
        }

        // Initialisers run in the order written, so moving one of these lines would put values in
        // the wrong properties.
        var frame = new RecordedFrame
        {
            WindowWidth = r.ReadInt32(),
            WindowHeight = r.ReadInt32(),
            LogicalWidth = r.ReadInt32(),
            LogicalHeight = r.ReadInt32(),
            Mode = r.ReadInt32(),
            Clear = (r.ReadSingle(), r.ReadSingle(), r.ReadSingle()),
        };
        var textures = r.ReadInt32();
        for (var i = 0; i < textures; i++)
        {
            int w = r.ReadInt32(), h = r.ReadInt32(), scale = r.ReadInt32();
            var blend = r.ReadUInt32();
            frame.Textures.Add(new RecordedTexture(w, h, scale, blend, r.ReadBytes(w * h * 4)));
        }

        // Reading it is still needed to move past its four bytes.
        r.ReadInt32(); // geometry calls, for a reader that only wants to know
        var commands = new List<RecordedCommand>();
        while (r.BaseStream.Position < r.BaseStream.Length)
        {
            switch (r.ReadByte())
            {
                case 1:
                    var texture = r.ReadInt32();
                    var blend = r.ReadUInt32();
                    // A count, then the raw structs: the bytes are reinterpreted as they lie, so
                    // the file must match SDL_Vertex's memory layout. At 32 bytes each, four
                    // vertices take 128.
                    var vertices = MemoryMarshal.Cast<byte, SDL_Vertex>(r.ReadBytes(r.ReadInt32() * Marshal.SizeOf<SDL_Vertex>())).ToArray();
                    var indices = MemoryMarshal.Cast<byte, int>(r.ReadBytes(r.ReadInt32() * sizeof(int))).ToArray();
                    commands.Add(new RecordedCommand(texture, blend, vertices, indices, null));
                    break;
                case 2:
                    // The four numbers follow only when the flag byte is 1; otherwise the command
                    // means "no clip".
                    SDL_Rect? clip = r.ReadByte() == 1 ? new SDL_Rect { x = r.ReadInt32(), y = r.ReadInt32(), w = r.ReadInt32(), h = r.ReadInt32() } : null;
                    commands.Add(new RecordedCommand(-1, 0, null, null, clip));
                    break;
                case 3:
                    frame.Frames.Add(commands);
                    // A new list is needed, since the old one now belongs to Frames and clearing
                    // it would empty the stored frame.
                    commands = new List<RecordedCommand>();
                    break;
                default:
                    throw new InvalidDataException($"{path}: unknown command");
            }
        }

        // Also adds an empty frame when none was recorded, so Frames has at least one entry and
        // Main's remainder never divides by zero.
        if (commands.Count > 0 || frame.Frames.Count == 0)
        {
            frame.Frames.Add(commands); // version 2: one frame, no end mark
        }

        return frame;
    }
}

/// <summary>
/// Pixels holds Width * Height * 4 bytes without row padding. Scale and Blend are SDL enum values
/// kept as numbers.
/// </summary>
internal sealed record RecordedTexture(int Width, int Height, int Scale, uint Blend, byte[] Pixels);

/// <summary>
/// Takes three shapes: a draw has Vertices and Indices, a clip has only Clip, and with all three
/// null it lifts the clip. Texture is an index into the recording's textures, negative for none.
/// </summary>
internal sealed record RecordedCommand(int Texture, uint Blend, SDL_Vertex[]? Vertices, int[]? Indices, SDL_Rect? Clip);
