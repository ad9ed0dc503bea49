using static SDL.SDL3;

namespace WoodenFish.Desktop.Host;

/// <summary>
/// Holds the loop to a target frame rate by sleeping (no spinning) until each frame's deadline.
/// Deadlines advance by whole periods, so a short sleep overshoot does not drift the rate; a
/// frame that ran long resets the schedule instead of racing to catch up.
/// </summary>
/// <remarks>
/// While the picture stands still (<c>still</c>), the loop steps <see cref="StillPeriods"/> times
/// less often, but any event (a press, a key, the window shown again) ends the wait at once: a
/// still screen costs a third of the CPU and a press waits no longer for its frame. Timed changes
/// (a countdown's next second) show at most two periods later; looping sound is queued 0.3 s ahead.
/// </remarks>
internal sealed unsafe class FramePacer
{
    /// <summary>How many periods a still picture's loop waits between steps, unless an event comes.</summary>
    public const int StillPeriods = 3;

    private ulong _next;

    public int TargetFps { get; set; } = 100;

    public void Wait(bool still = false)
    {
        var fps = TargetFps <= 0 ? 100 : TargetFps;
        var period = 1_000_000_000UL / (ulong)fps;
        var now = SDL_GetTicksNS();
        if (_next == 0)
        {
            _next = now + period;
            return;
        }

        if (still)
        {
            var until = _next + ((StillPeriods - 1) * period);
            if (now < until)
            {
                // the event stays queued for the frame's own pump
                SDL_WaitEventTimeout(null, (int)Math.Max(1, (until - now + 999_999) / 1_000_000));
            }

            _next = SDL_GetTicksNS() + period;
            return;
        }

        if (now < _next)
        {
            SDL_DelayNS(_next - now);
            _next += period;
        }
        else if (now - _next > period)
        {
            _next = now + period;
        }
        else
        {
            _next += period;
        }
    }
}
