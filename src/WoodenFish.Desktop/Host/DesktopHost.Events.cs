/*
 * Turns SDL's event queue into calls on the hosted game, with pointer positions converted to
 * canvas coordinates. Each frame, Update first calls Pump to drain the queue and then
 * UpdateTextInput, so text and key events are judged by the text input state left by the frame
 * before. Window and device changes are only flagged here, through fields shared with the frame
 * loop, which rebuilds textures and the view later in the same frame. Mouse and touch both feed
 * the same pointer calls, and the press fields decide which events get through.
 */
using System.Numerics;
using SDL;
using WoodenFish.Engine;
using static SDL.SDL3;

namespace WoodenFish.Desktop.Host;

/// <summary>The update phase's first part: SDL's queued events into the game, and text input on or off as the game asks.</summary>
internal sealed unsafe partial class DesktopHost
{
    /// <summary>
    /// What SDL was last told, not what the game wants now; Pump uses it to let text through and to
    /// route keys.
    /// </summary>
    private bool _textInputOn;
    /// <summary>
    /// The last area sent to SDL, in window coordinates, kept so that an unchanged one is not sent
    /// again.
    /// </summary>
    private SDL_Rect _textArea;
    /// <summary>
    /// True while the left button is held: motion is passed on only then, so the game gets no hover
    /// moves, and a new finger is ignored.
    /// </summary>
    private bool _mouseDown;
    /// <summary>
    /// The finger being followed; it means something only while _fingerDown is true.
    /// </summary>
    private SDL_FingerID _finger;
    private bool _fingerDown;

    /// <summary>Seconds since SDL stamped an event (its clock is SDL_GetTicksNS's).</summary>
    private static double Age(ulong timestampNs)
    {
        var now = SDL_GetTicksNS();
        // The values are unsigned, so a stamp later than now would wrap to a huge age; it gives 0
        // instead. A stamp 16,000,000 ns old gives 0.016.
        return now > timestampNs ? (now - timestampNs) / 1e9 : 0;
    }

    /// <summary>Handles every queued event; true when the window was closed.</summary>
    private bool Pump(IHostedApp app)
    {
        // A close request does not end the loop; the events queued behind it are still handled.
        var quit = false;
        SDL_Event e;
        while (SDL_PollEvent(&e))
        {
            // Tested apart from the switch because several of these types also have a case of
            // their own below. Draw recomputes its cached view only when this flag is set.
            if (e.Type is >= SDL_EventType.SDL_EVENT_WINDOW_FIRST and <= SDL_EventType.SDL_EVENT_WINDOW_LAST
                or >= SDL_EventType.SDL_EVENT_DISPLAY_FIRST and <= SDL_EventType.SDL_EVENT_DISPLAY_LAST
                or SDL_EventType.SDL_EVENT_RENDER_TARGETS_RESET or SDL_EventType.SDL_EVENT_RENDER_DEVICE_RESET)
            {
                _viewStale = true;
            }

            switch (e.Type)
            {
                case SDL_EventType.SDL_EVENT_RENDER_DEVICE_RESET:
                    // Only noted here: Update destroys and recreates the GPU resources once the
                    // queue is empty.
                    _deviceReset = true;
                    break;
                case SDL_EventType.SDL_EVENT_WINDOW_HIDDEN:
                case SDL_EventType.SDL_EVENT_WINDOW_MINIMIZED:
                case SDL_EventType.SDL_EVENT_WINDOW_OCCLUDED:
                case SDL_EventType.SDL_EVENT_WINDOW_SHOWN:
                case SDL_EventType.SDL_EVENT_WINDOW_RESTORED:
                case SDL_EventType.SDL_EVENT_WINDOW_EXPOSED:
                    _gate.OnWindowEvent(e.Type);
                    break;
                case SDL_EventType.SDL_EVENT_QUIT:
                case SDL_EventType.SDL_EVENT_WINDOW_CLOSE_REQUESTED:
                    quit = true;
                    break;
                case SDL_EventType.SDL_EVENT_MOUSE_BUTTON_DOWN:
                case SDL_EventType.SDL_EVENT_MOUSE_BUTTON_UP:
                    // SDL can also report a touch as mouse events under this id; they are skipped
                    // because the finger cases handle touches, and one tap would otherwise press
                    // twice.
                    if (e.button.button == SDL_BUTTON_LEFT && e.button.which != SDL_TOUCH_MOUSEID)
                    {
                        var down = e.Type == SDL_EventType.SDL_EVENT_MOUSE_BUTTON_DOWN;
                        // Rewrites the event's position in place, so it has to run before x and y
                        // are read.
                        SDL_ConvertEventToRenderCoordinates(_renderer, &e);
                        _mouseDown = down;
                        app.Pointer(down ? PointerEventKind.Down : PointerEventKind.Up, new Vector2(e.button.x, e.button.y), Age(e.button.timestamp));
                    }

                    break;
                case SDL_EventType.SDL_EVENT_MOUSE_WHEEL:
                {
                    // Touchpads send fractions of a notch, many a second; wheels whole notches.
                    var flip = e.wheel.direction == SDL_MouseWheelDirection.SDL_MOUSEWHEEL_FLIPPED ? -1f : 1f;
                    // Undoes a flipped scroll direction, so the sign means the same on every
                    // system: a flipped y of 0.25 becomes -0.25.
                    var notches = new Vector2(e.wheel.x * flip, e.wheel.y * flip);
                    SDL_ConvertEventToRenderCoordinates(_renderer, &e);
                    app.Wheel(new Vector2(e.wheel.mouse_x, e.wheel.mouse_y), notches);
                    break;
                }

                case SDL_EventType.SDL_EVENT_MOUSE_MOTION:
                    if (_mouseDown && e.motion.which != SDL_TOUCH_MOUSEID)
                    {
                        SDL_ConvertEventToRenderCoordinates(_renderer, &e);
                        app.Pointer(PointerEventKind.Move, new Vector2(e.motion.x, e.motion.y), Age(e.motion.timestamp));
                    }

                    break;
                case SDL_EventType.SDL_EVENT_FINGER_DOWN:
                    // The first finger down is followed until it lifts. Others are ignored, and
                    // one still resting then does not take over; it has to touch down again.
                    if (!_fingerDown && !_mouseDown)
                    {
                        _fingerDown = true;
                        _finger = e.tfinger.fingerID;
                        app.Pointer(PointerEventKind.Down, FingerToCanvas(e.tfinger.x, e.tfinger.y), Age(e.tfinger.timestamp));
                    }

                    break;
                case SDL_EventType.SDL_EVENT_FINGER_MOTION:
                    if (_fingerDown && e.tfinger.fingerID == _finger)
                    {
                        app.Pointer(PointerEventKind.Move, FingerToCanvas(e.tfinger.x, e.tfinger.y), Age(e.tfinger.timestamp));
                    }

                    break;
                case SDL_EventType.SDL_EVENT_FINGER_UP:
                case SDL_EventType.SDL_EVENT_FINGER_CANCELED:
                    // A cancelled touch ends as an Up too, so the game is not left with a press
                    // that never finishes.
                    if (_fingerDown && e.tfinger.fingerID == _finger)
                    {
                        _fingerDown = false;
                        app.Pointer(PointerEventKind.Up, FingerToCanvas(e.tfinger.x, e.tfinger.y), Age(e.tfinger.timestamp));
                    }

                    break;
                case SDL_EventType.SDL_EVENT_TEXT_INPUT:
                    if (_textInputOn)
                    {
                        app.Text(e.text.GetText() ?? string.Empty);
                    }

                    break;
                case SDL_EventType.SDL_EVENT_TEXT_EDITING:
                    if (_textInputOn)
                    {
                        app.Composition(e.edit.GetText() ?? string.Empty);
                    }

                    break;
                case SDL_EventType.SDL_EVENT_KEY_DOWN:
                    // While text input is on, editing keys go to the text field and the rest still
                    // reach OnKeyDown; while it is off, arrows and Enter go there as well.
                    if (_textInputOn && KeyOf(e.key.key) is { } key)
                    {
                        app.Key(key);
                    }
                    else
                    {
                        OnKeyDown(e.key, app);
                    }

                    break;
                default:
                    // Reached only by types without a case above, so the show, hide and close
                    // events never get to OnWindowEvent.
                    OnWindowEvent(e, app);
                    break;
            }
        }

        return quit;
    }

    /// <summary>
    /// Null means the key does not edit text, which is what makes Pump hand it to OnKeyDown.
    /// </summary>
    private static EditKey? KeyOf(SDL_Keycode key) => key switch
    {
        SDL_Keycode.SDLK_BACKSPACE => EditKey.Backspace,
        SDL_Keycode.SDLK_DELETE => EditKey.Delete,
        SDL_Keycode.SDLK_LEFT => EditKey.Left,
        SDL_Keycode.SDLK_RIGHT => EditKey.Right,
        SDL_Keycode.SDLK_HOME => EditKey.Home,
        SDL_Keycode.SDLK_END => EditKey.End,
        SDL_Keycode.SDLK_RETURN or SDL_Keycode.SDLK_RETURN2 or SDL_Keycode.SDLK_KP_ENTER => EditKey.Enter,
        _ => null,
    };

    /// <summary>
    /// SDL gives touches as fractions of the window, so they are scaled to window coordinates first
    /// and then mapped to the canvas: (0.5, 0.25) in an 800 by 600 window is the window point (400,
    /// 150).
    /// </summary>
    private Vector2 FingerToCanvas(float nx, float ny)
    {
        int w, h;
        SDL_GetWindowSize(_window, &w, &h);
        float x, y;
        SDL_RenderCoordinatesFromWindow(_renderer, nx * w, ny * h, &x, &y);
        return new Vector2(x, y);
    }

    /// <summary>
    /// Runs before the game's step, so it follows what the game wanted at the end of the previous
    /// frame. Without a rectangle, input still starts or stops but the area stays as it was.
    /// </summary>
    private void UpdateTextInput(IHostedApp app)
    {
        var want = app.WantsTextInput;
        if (want && app.TextInputRect is { } r)
        {
            // Computed afresh, because the cached view is refreshed only later, in Draw, and may
            // be out of date after a resize.
            var v = View();
            var min = v.CanvasToWindow(r.Min);
            var max = v.CanvasToWindow(r.Max);
            var area = new SDL_Rect { x = (int)min.X, y = (int)min.Y, w = (int)(max.X - min.X), h = (int)(max.Y - min.Y) };
            // Turning input on sends the area even if it matches the last one, and does so before
            // input starts.
            if (!_textInputOn || area.x != _textArea.x || area.y != _textArea.y || area.w != _textArea.w || area.h != _textArea.h)
            {
                _textArea = area;
                SDL_SetTextInputArea(_window, &area, 0); // where the input method shows its candidates
            }
        }

        // SDL is told to start or stop only on a change, not every frame.
        if (want == _textInputOn)
        {
            return;
        }

        _textInputOn = want;
        if (want)
        {
            SDL_StartTextInput(_window);
        }
        else
        {
            SDL_StopTextInput(_window);
        }
    }
}
