using SDL;

namespace WoodenFish.Desktop.Host;

/// <summary>What one frame of the loop puts on screen.</summary>
internal enum FrameOutput
{
    /// <summary>Nothing drawn, nothing presented: the game still steps.</summary>
    Nothing,

    /// <summary>Drawn, and presented only if the picture differs from the one on screen.</summary>
    IfChanged,

    /// <summary>Drawn and presented whatever it holds.</summary>
    Always,
}

/// <summary>
/// Decides, frame by frame, whether the window is drawn and presented. A hidden, minimised or
/// covered window draws nothing. Once it shows again, what was on screen may be gone, so its
/// next frame goes out whatever it holds. QA's frames (the last one with its screenshot, the
/// recorded ones, a requested shot) always go out, hidden or not for the last.
/// </summary>
internal sealed class FrameGate
{
    private bool _stale;

    public bool Hidden { get; private set; }

    /// <summary>Takes a window event; true when it was one that hides or shows the window.</summary>
    public bool OnWindowEvent(SDL_EventType type)
    {
        switch (type)
        {
            case SDL_EventType.SDL_EVENT_WINDOW_HIDDEN:
            case SDL_EventType.SDL_EVENT_WINDOW_MINIMIZED:
            case SDL_EventType.SDL_EVENT_WINDOW_OCCLUDED:
                Hidden = true;
                return true;
            case SDL_EventType.SDL_EVENT_WINDOW_SHOWN:
            case SDL_EventType.SDL_EVENT_WINDOW_RESTORED:
            case SDL_EventType.SDL_EVENT_WINDOW_EXPOSED:
                Hidden = false;
                _stale = true;
                return true;
            default:
                return false;
        }
    }

    /// <summary>
    /// The next frame's output. <paramref name="last"/>: the final frame (its screenshot is taken
    /// even from a hidden window); <paramref name="kept"/>: a frame QA records or shoots.
    /// </summary>
    public FrameOutput Next(bool last, bool kept)
    {
        if (last)
        {
            _stale = false;
            return FrameOutput.Always;
        }

        if (Hidden)
        {
            return FrameOutput.Nothing;
        }

        if (kept || _stale)
        {
            _stale = false;
            return FrameOutput.Always;
        }

        return FrameOutput.IfChanged;
    }
}
