using WoodenFish.Desktop.Host;
using WoodenFish.Engine;

namespace WoodenFish.Desktop.Qa;

/// <summary>
/// QA's pictures of the window: the run's last frame to <c>--screenshot FILE</c>, and with
/// <c>--shots DIR</c> the frame after each F12 as <c>DIR/shot-NN.png</c>. Both are read back
/// from the renderer before the present, so they are exactly the frame the player sees.
/// </summary>
internal sealed unsafe class ScreenshotObserver(DesktopHost host, string? finalShot, string? shotsDir, Log log) : IFrameObserver
{
    private bool _requested;
    private int _shots;

    /// <summary>F12 was pressed: the next frame is saved (only with a shots folder).</summary>
    public void Request() => _requested |= shotsDir is not null;

    public bool Keeps(FrameInfo frame) => _requested;

    public void Drawn(FrameInfo frame)
    {
        if (frame.Last && finalShot is not null)
        {
            Screenshot.Save(host.Renderer, finalShot, log);
        }

        if (_requested && shotsDir is not null)
        {
            _requested = false;
            Directory.CreateDirectory(shotsDir);
            Screenshot.Save(host.Renderer, Path.Combine(shotsDir, $"shot-{++_shots:D2}.png"), log);
        }
    }
}
