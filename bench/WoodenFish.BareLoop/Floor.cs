/*
 * Measures the bare cost of showing one picture, as a baseline for the desktop game. Run opens an
 * SDL window, uploads one Skia-painted texture, then draws and presents it in a loop that ends on
 * time, a close request or SIGTERM. Only after the loop and the SDL teardown does it read the peak
 * memory, print a summary and write the optional statistics file. The start-up figure joins two
 * clocks: wall time from process start to Main, and the caller's stopwatch from Main to the first
 * present.
 */
using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using System.Text.Json;
using SDL;
using SkiaSharp;
using WoodenFish.Desktop.Host;
using static SDL.SDL3;

namespace WoodenFish.BareLoop;

/// <summary>
/// The floor of start-up, memory and a still screen's CPU: the least a program on the game's
/// packages does to show a picture. An SDL3 window with a renderer letterboxing the game's
/// canvas, one texture painted by Skia, drawn and presented every frame at --fps (10 unless
/// told), until --seconds pass or SIGTERM comes. Writes the time from the process's start to
/// the first presented frame and the peak resident set to --frame-stats.
/// </summary>
internal static unsafe class Floor
{
    public static int Run(string[] args, Stopwatch sinceMain)
    {
        // The stopwatch cannot see the runtime's own start, so this part comes from the wall clock
        // and is added later: 60 ms here and 140 ms to the first present are reported as 200 ms.
        var processToMainMs = (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds;
        var seconds = double.Parse(Option(args, "--seconds") ?? "10", CultureInfo.InvariantCulture);
        var fps = int.Parse(Option(args, "--fps") ?? "10", CultureInfo.InvariantCulture);
        var statsFile = Option(args, "--frame-stats");
        var quit = false;
        // Cancelling the default action keeps the process alive, so the loop can end normally and
        // the figures still get written.
        using var term = PosixSignalRegistration.Create(PosixSignal.SIGTERM, ctx =>
        {
            ctx.Cancel = true;
            quit = true;
        });

        SDL_SetHint(SDL_HINT_RENDER_VSYNC, "0");
        if (!SDL_Init(SDL_InitFlags.SDL_INIT_VIDEO | SDL_InitFlags.SDL_INIT_EVENTS))
        {
            Console.Error.WriteLine($"SDL_Init: {SDL_GetError()}");
            return 1;
        }

        var window = SDL_CreateWindow("floor", 540, 960, SDL_WindowFlags.SDL_WINDOW_RESIZABLE);
        // A failed window gives a null renderer too, so the one check below covers both failures.
        var renderer = window == null ? null : SDL_CreateRenderer(window, (byte*)null);
        if (renderer == null)
        {
            Console.Error.WriteLine($"window: {SDL_GetError()}");
            return 1;
        }

        SDL_SetRenderVSync(renderer, 0);
        // The logical canvas is twice the window's 540 by 960 in each direction; both are 9:16, so
        // at the opening size there are no bars.
        SDL_SetRenderLogicalPresentation(renderer, 1080, 1920, SDL_RendererLogicalPresentation.SDL_LOGICAL_PRESENTATION_LETTERBOX);

        using var bitmap = new SKBitmap(new SKImageInfo(540, 960, SKColorType.Rgba8888, SKAlphaType.Premul));
        using (var canvas = new SKCanvas(bitmap))
        using (var sky = new SKPaint { Shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(0, 960), [new SKColor(0xf3, 0xea, 0xd8), new SKColor(0x45, 0x44, 0x4f)], SKShaderTileMode.Clamp) })
        using (var sun = new SKPaint { IsAntialias = true, Color = new SKColor(0xc2, 0x40, 0x2f) })
        {
            canvas.DrawRect(0, 0, 540, 960, sky);
            canvas.DrawCircle(270, 400, 80, sun);
        }

        // SDL names this format by packed value; on a little-endian machine its bytes lie in
        // memory as R, G, B, A, which matches Skia's Rgba8888.
        var texture = SDL_CreateTexture(renderer, SDL_PixelFormat.SDL_PIXELFORMAT_ABGR8888, SDL_TextureAccess.SDL_TEXTUREACCESS_STATIC, 540, 960);
        SDL_UpdateTexture(texture, null, bitmap.GetPixels(), bitmap.RowBytes);

        var pacer = new FramePacer { TargetFps = fps };
        double? firstFrameMs = null;
        var firstFrameClockMs = 0.0;
        var frames = 0;
        // Time counts from Main, so SDL set-up uses up part of --seconds.
        while (!quit && sinceMain.Elapsed.TotalSeconds < seconds)
        {
            SDL_Event e;
            while (SDL_PollEvent(&e))
            {
                quit |= e.Type is SDL_EventType.SDL_EVENT_QUIT or SDL_EventType.SDL_EVENT_WINDOW_CLOSE_REQUESTED;
            }

            SDL_SetRenderDrawColorFloat(renderer, 0, 0, 0, 1);
            SDL_RenderClear(renderer);
            SDL_RenderTexture(renderer, texture, null, null);
            SDL_RenderPresent(renderer);
            frames++;
            // Taken once, after the present call returns, so the figure includes the first frame's
            // drawing and presenting.
            if (firstFrameMs is null)
            {
                firstFrameClockMs = Stopwatch.GetTimestamp() * 1000.0 / Stopwatch.Frequency; // CLOCK_MONOTONIC, as the game's
                firstFrameMs = sinceMain.Elapsed.TotalMilliseconds;
            }

            pacer.Wait();
        }

        // The texture belongs to the renderer and the renderer to the window, hence this order.
        SDL_DestroyTexture(texture);
        SDL_DestroyRenderer(renderer);
        SDL_DestroyWindow(window);
        SDL_Quit();
        var rss = PeakResidentMb();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"floor: first frame {processToMainMs + (firstFrameMs ?? 0):F0} ms after the process started, {frames} frames at {fps} FPS, peak resident {rss:F0} MB"));
        if (statsFile is not null)
        {
            var stats = new Dictionary<string, object>
            {
                ["frames"] = frames,
                ["frames_presented"] = frames,
                ["startup_from_process_ms"] = Math.Round(processToMainMs + (firstFrameMs ?? 0), 1),
                ["startup_runtime_ms"] = Math.Round(processToMainMs, 1),
                ["first_frame_monotonic_ms"] = Math.Round(firstFrameClockMs, 2),
                ["peak_resident_mb"] = Math.Round(rss, 1),
            };
            File.WriteAllText(statsFile, JsonSerializer.Serialize(stats, new JsonSerializerOptions { WriteIndented = true }));
        }

        return 0;
    }

    private static double PeakResidentMb()
    {
        // The kernel gives the high-water mark in kB: "VmHWM: 204800 kB" becomes 200 MB. Without
        // such a line the result is -1.
        var line = File.ReadLines("/proc/self/status").FirstOrDefault(l => l.StartsWith("VmHWM:", StringComparison.Ordinal));
        return line is null ? -1 : long.Parse(line[6..].Trim().Split(' ')[0], CultureInfo.InvariantCulture) / 1024.0;
    }

    private static string? Option(string[] args, string name)
    {
        var i = Array.IndexOf(args, name);
        // A name that is missing or stands last gives null, and the caller's default applies.
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
    }
}
