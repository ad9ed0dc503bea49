using WoodenFish.Desktop.Audio;

namespace WoodenFish.Desktop.Host;

/// <summary>
/// What waits for the first frame to be on screen: opening the sound device (no sound plays on
/// the first frame, and opening one can take a while) and the caller's own work (synthesising
/// the sounds for an open device).
/// </summary>
internal sealed class FirstFrameWork(AudioOutput? audio, Func<Action?> work) : IFrameObserver
{
    public void Ended(FrameInfo frame)
    {
        if (frame.Number != 1)
        {
            return;
        }

        audio?.Open();
        work()?.Invoke();
    }
}
