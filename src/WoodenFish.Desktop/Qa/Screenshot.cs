/*
 * Reads the renderer's current pixels into an SDL surface, converts them to a byte order Skia can
 * use, flattens them onto black and writes a PNG through a temporary file. Each failure that is
 * checked for is logged and returned as false; true comes only after the finished file has been
 * renamed into place. The native surfaces are freed by hand, the Skia objects by their using
 * scopes.
 */
using SDL;
using SkiaSharp;
using WoodenFish.Engine;
using static SDL.SDL3;

namespace WoodenFish.Desktop.Qa;

/// <summary>Reads the frame back from the renderer and saves it as a PNG (Skia encodes).</summary>
internal static unsafe class Screenshot
{
    public static bool Save(SDL_Renderer* renderer, string path, Log log)
    {
        // the whole window, letterbox bars included: read with the logical presentation off
        int lw, lh;
        SDL_RendererLogicalPresentation mode;
        SDL_GetRenderLogicalPresentation(renderer, &lw, &lh, &mode);
        SDL_SetRenderLogicalPresentation(renderer, 0, 0, SDL_RendererLogicalPresentation.SDL_LOGICAL_PRESENTATION_DISABLED);
        var surface = SDL_RenderReadPixels(renderer, null);
        // Restored before the result is checked, so a failed read-back does not leave the renderer
        // without its logical presentation.
        SDL_SetRenderLogicalPresentation(renderer, lw, lh, mode);
        if (surface == null)
        {
            log.Error($"Screenshot: read-back failed ({SDL_GetError()})");
            return false;
        }

        // SDL names this format by packed value: on a little-endian machine its bytes lie in
        // memory as R, G, B, A, which is what Rgba8888 means to Skia.
        var rgba = SDL_ConvertSurface(surface, SDL_PixelFormat.SDL_PIXELFORMAT_ABGR8888);
        SDL_DestroySurface(surface);
        if (rgba == null)
        {
            log.Error($"Screenshot: conversion failed ({SDL_GetError()})");
            return false;
        }

        try
        {
            var info = new SKImageInfo(rgba->w, rgba->h, SKColorType.Rgba8888, SKAlphaType.Unpremul);
            using var bitmap = new SKBitmap();
            // Skia uses the surface's memory in place, without a copy, so the surface must outlive
            // this bitmap. The using scope ends before the finally block frees it.
            bitmap.InstallPixels(info, rgba->pixels, rgba->pitch);
            using var opaque = new SKBitmap(new SKImageInfo(rgba->w, rgba->h, SKColorType.Rgba8888, SKAlphaType.Opaque));
            using (var canvas = new SKCanvas(opaque))
            {
                // Any transparency left in the frame is blended over black, so the PNG comes out
                // opaque.
                canvas.Clear(SKColors.Black);
                canvas.DrawBitmap(bitmap, 0, 0);
            }

            using var data = opaque.Encode(SKEncodedImageFormat.Png, 100);
            var full = Path.GetFullPath(path);
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(full)!);
                var tmp = full + ".tmp";
                using (var file = File.Create(tmp))
                {
                    data.SaveTo(file);
                }

                File.Move(tmp, full, overwrite: true);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                log.Error($"Screenshot: cannot write {full} ({e.Message})");
                return false;
            }

            log.Diagnostic($"Screenshot: {full} ({rgba->w}x{rgba->h})");
            return true;
        }
        finally
        {
            SDL_DestroySurface(rgba);
        }
    }
}
