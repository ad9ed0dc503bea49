using static SDL.SDL3;

namespace WoodenFish.Desktop.Host;

/// <summary>
/// Holds the loop to a target frame rate by sleeping (no spinning) until each frame's deadline.
/// Deadlines advance by whole periods, so a short sleep overshoot does not drift the rate; a
/// frame that ran long resets the schedule instead of racing to catch up.
/// </summary>
internal sealed class FramePacer
{
    private ulong _next;

    public int TargetFps { get; set; } = 100;

    public void Wait()
    {
        var fps = TargetFps <= 0 ? 100 : TargetFps;
        var period = 1_000_000_000UL / (ulong)fps;
        var now = SDL_GetTicksNS();
        if (_next == 0)
        {
            _next = now + period;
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
