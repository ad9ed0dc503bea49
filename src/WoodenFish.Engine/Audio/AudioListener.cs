namespace WoodenFish.Engine;

/// <summary>
/// The ear every sound source plays into: one gain over all of them, on top of each source's
/// own volume (which stays as the game set it). The host multiplies it into every stream.
/// </summary>
public sealed class AudioListener
{
    private float _volume = 1f;

    /// <summary>0 silences everything, 1 leaves the sources as they are.</summary>
    public float Volume
    {
        get => _volume;
        set => _volume = float.IsNaN(value) ? 0 : Math.Clamp(value, 0f, 1f);
    }
}
