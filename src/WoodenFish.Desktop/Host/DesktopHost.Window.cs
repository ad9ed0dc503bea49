using SDL;
using WoodenFish.Desktop.Qa;
using WoodenFish.Game.Player;
using static SDL.SDL3;

namespace WoodenFish.Desktop.Host;

/// <summary>
/// The window's own business: its remembered size, place and fullscreen state, fullscreen
/// keys, and the keyboard focus handed to the game.
/// </summary>
internal sealed unsafe partial class DesktopHost
{
    // high pixel density: the renderer draws at the window's real pixels on a high-DPI display
    private const SDL_WindowFlags WindowFlags = SDL_WindowFlags.SDL_WINDOW_RESIZABLE | SDL_WindowFlags.SDL_WINDOW_HIGH_PIXEL_DENSITY;

    private (int X, int Y, int W, int H)? _windowed;
    private bool _fullscreen;

    /// <summary>Where the window's settings live (null: nothing remembered, as in QA runs with --window).</summary>
    public string? WindowSettingsPath { get; set; }

    /// <summary>The settings read at start; applied when the window opens.</summary>
    public WindowSettings? SavedWindow { get; set; }

    /// <summary>
    /// The size the window opens at: --window's, else the remembered one (placed and shrunk to its
    /// display by <see cref="PlaceWindow"/>), else the first window that fits the primary display's
    /// usable area.
    /// </summary>
    private (int Width, int Height) FirstWindowSize()
    {
        if (_options.WindowGiven || SavedWindow is not null)
        {
            return (_options.WindowWidth, _options.WindowHeight);
        }

        SDL_Rect r;
        var primary = SDL_GetPrimaryDisplay();
        if (primary == 0 || !SDL_GetDisplayUsableBounds(primary, &r))
        {
            return (_options.WindowWidth, _options.WindowHeight);
        }

        var size = WindowPlacement.FirstWindow(new DisplayArea(r.x, r.y, r.w, r.h));
        if (size != (_options.WindowWidth, _options.WindowHeight))
        {
            _log.Diagnostic($"Window: {size.Width}x{size.Height} to fit the display's usable {r.w}x{r.h}");
        }

        return size;
    }

    /// <summary>Moves and sizes the new window as it was last time, onto a display that is there now and within it.</summary>
    private void PlaceWindow()
    {
        if (SavedWindow is not { } saved)
        {
            return;
        }

        var displays = Displays();
        if (saved.X is { } x && saved.Y is { } y)
        {
            var fit = WindowPlacement.Fit(x, y, saved.Width, saved.Height, displays);
            if (fit != (x, y, saved.Width, saved.Height))
            {
                _log.Diagnostic($"Window: the remembered {saved.Width}x{saved.Height} at {x},{y} does not fit the displays; now {fit.Width}x{fit.Height} at {fit.X},{fit.Y}");
            }

            SDL_SetWindowSize(_window, fit.Width, fit.Height);
            SDL_SetWindowPosition(_window, fit.X, fit.Y);
            _windowed = fit;
        }
        else
        {
            var (w, h) = WindowPlacement.FitSize(saved.Width, saved.Height, displays);
            SDL_SetWindowSize(_window, w, h);
        }

        if (saved.Fullscreen)
        {
            SetFullscreen(true);
        }
    }

    private List<DisplayArea> Displays()
    {
        var list = new List<DisplayArea>();
        int count;
        var ids = SDL_GetDisplays(&count);
        if (ids == null)
        {
            return list;
        }

        for (var i = 0; i < count; i++)
        {
            SDL_Rect r;
            if (SDL_GetDisplayUsableBounds(ids[i], &r))
            {
                list.Add(new DisplayArea(r.x, r.y, r.w, r.h));
            }
        }

        SDL_free(ids);
        return list;
    }

    public void ToggleFullscreen() => SetFullscreen(!_fullscreen);

    private void SetFullscreen(bool on)
    {
        if (!on || !_fullscreen)
        {
            RememberWindowed();
        }

        // a borderless desktop-sized window (no mode change): the letterbox keeps the portrait canvas
        _viewStale = true;
        if (SDL_SetWindowFullscreen(_window, on))
        {
            _fullscreen = on;
        }
        else
        {
            _log.Warning($"Window: fullscreen could not be {(on ? "entered" : "left")} ({SDL_GetError()})");
        }
    }

    private void RememberWindowed()
    {
        if (_fullscreen || (SDL_GetWindowFlags(_window) & (SDL_WindowFlags.SDL_WINDOW_FULLSCREEN | SDL_WindowFlags.SDL_WINDOW_MAXIMIZED | SDL_WindowFlags.SDL_WINDOW_MINIMIZED)) != 0)
        {
            return;
        }

        int x, y, w, h;
        SDL_GetWindowPosition(_window, &x, &y);
        SDL_GetWindowSize(_window, &w, &h);
        if (w > 0 && h > 0)
        {
            _windowed = (x, y, w, h);
        }
    }

    /// <summary>Keys the window itself answers (fullscreen, QA shots); the rest go to the game.</summary>
    private void OnKeyDown(SDL_KeyboardEvent key, IHostedApp app)
    {
        if (key.key == SDL_Keycode.SDLK_F12 && _options.ShotsDir is not null)
        {
            if (!key.repeat)
            {
                _shots?.Request();
            }

            return;
        }

        var alt = (key.mod & SDL_Keymod.SDL_KMOD_ALT) != 0;
        var enter = key.key is SDL_Keycode.SDLK_RETURN or SDL_Keycode.SDLK_KP_ENTER;
        if (key.key == SDL_Keycode.SDLK_F11 || (alt && enter))
        {
            if (!key.repeat)
            {
                ToggleFullscreen();
            }

            return;
        }

        OnGameKey(key, app);
    }

    /// <summary>The keys the game answers, with Shift and whether it is a held key's repeat.</summary>
    private void OnGameKey(SDL_KeyboardEvent key, IHostedApp app)
    {
        PlayerKey? k = key.key switch
        {
            SDL_Keycode.SDLK_SPACE => PlayerKey.Space,
            SDL_Keycode.SDLK_RETURN or SDL_Keycode.SDLK_RETURN2 or SDL_Keycode.SDLK_KP_ENTER => PlayerKey.Enter,
            SDL_Keycode.SDLK_ESCAPE => PlayerKey.Escape,
            SDL_Keycode.SDLK_TAB => PlayerKey.Tab,
            SDL_Keycode.SDLK_M => PlayerKey.M,
            SDL_Keycode.SDLK_LEFT => PlayerKey.Left,
            SDL_Keycode.SDLK_RIGHT => PlayerKey.Right,
            SDL_Keycode.SDLK_UP => PlayerKey.Up,
            SDL_Keycode.SDLK_DOWN => PlayerKey.Down,
            _ => null,
        };
        // while a field is edited, Space and letters are typing: only Escape and Tab leave it
        if (k is { } pressed && (!_textInputOn || pressed is PlayerKey.Escape or PlayerKey.Tab))
        {
            app.Press(new KeyPress(pressed, (key.mod & SDL_Keymod.SDL_KMOD_SHIFT) != 0, key.repeat));
        }
    }

    private void OnWindowEvent(SDL_Event e, IHostedApp app)
    {
        switch (e.Type)
        {
            case SDL_EventType.SDL_EVENT_WINDOW_FOCUS_GAINED:
                app.Focus(true);
                break;
            case SDL_EventType.SDL_EVENT_WINDOW_FOCUS_LOST:
                app.Focus(false);
                break;
            case SDL_EventType.SDL_EVENT_WINDOW_MOVED:
            case SDL_EventType.SDL_EVENT_WINDOW_RESIZED:
                RememberWindowed();
                break;
            case SDL_EventType.SDL_EVENT_WINDOW_ENTER_FULLSCREEN:
                _fullscreen = true;
                break;
            case SDL_EventType.SDL_EVENT_WINDOW_LEAVE_FULLSCREEN:
                _fullscreen = false;
                break;
        }
    }

    /// <summary>Writes the window's settings for the next run (at the normal end).</summary>
    private void SaveWindow()
    {
        if (WindowSettingsPath is not { } path || _window == null)
        {
            return;
        }

        RememberWindowed();
        if (_windowed is not { } w)
        {
            return;
        }

        new WindowSettings { X = w.X, Y = w.Y, Width = w.W, Height = w.H, Fullscreen = _fullscreen }.Save(path, _log.Warning);
    }
}
