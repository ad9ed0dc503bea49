using WoodenFish.Desktop.Host;
using WoodenFish.Engine;

namespace WoodenFish.Desktop.Qa;

/// <summary>
/// QA (<c>--record-frame DIR --exit-after S</c>): the SDL calls of the run's last
/// <see cref="FrameRecorder.Seconds"/> of frames, written with their textures at the last frame,
/// for the bench's bare SDL loop to replay. Recorded frames always go out.
/// </summary>
internal sealed unsafe class FrameRecordingObserver(DesktopHost host, string dir, double exitAfterSeconds, Log log) : IFrameObserver
{
    private FrameRecorder? _recorder;

    public bool Keeps(FrameInfo frame)
    {
        if (_recorder is null && frame.Time >= exitAfterSeconds - FrameRecorder.Seconds)
        {
            _recorder = new FrameRecorder();
        }

        return _recorder is not null;
    }

    public void BeforeDraw(FrameInfo frame) => host.Batch.Recorder = _recorder;

    public void Drawn(FrameInfo frame)
    {
        if (_recorder is null)
        {
            return;
        }

        _recorder.EndFrame();
        if (frame.Last)
        {
            host.Batch.Recorder = null;
            _recorder.Save(host.Renderer, host.Window, dir, (frame.Clear.R, frame.Clear.G, frame.Clear.B), log);
        }
    }
}
