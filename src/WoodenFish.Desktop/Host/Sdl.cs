/*
 * Turns SDL's failure results, false or a null pointer, into an SdlException joining the caller's
 * label to SDL's error text.
 */
using SDL;
using static SDL.SDL3;

namespace WoodenFish.Desktop.Host;

/// <summary>Small helpers around the SDL binding's error convention.</summary>
internal static class Sdl
{
    public static void Check(SDLBool ok, string what)
    {
        if (!ok)
        {
            throw new SdlException($"{what}: {SDL_GetError()}");
        }
    }

    public static unsafe T* Check<T>(T* ptr, string what)
        where T : unmanaged
    {
        if (ptr == null)
        {
            throw new SdlException($"{what}: {SDL_GetError()}");
        }

        // Never null here, so a call that returns a pointer can be wrapped in place.
        return ptr;
    }
}

internal sealed class SdlException(string message) : Exception(message);
