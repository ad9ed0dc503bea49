using WoodenFish.Desktop.Host;

namespace WoodenFish.Desktop.Qa;

/// <summary>QA (<c>--scene-dump FILE</c>): the scene dump after a frame about every 0.25 s, and once more at the end.</summary>
internal sealed class SceneDumpObserver(DesktopHost host, IHostedApp app, SceneDumpWriter writer) : IFrameObserver
{
    public void Ended(FrameInfo frame) => writer.MaybeWrite(app, frame.View, frame.Number, host.SecondsSinceStart);

    public void Finished(FrameInfo last) => writer.Write(app, host.View(), last.Number, host.SecondsSinceStart);
}
