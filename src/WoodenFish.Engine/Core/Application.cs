namespace WoodenFish.Engine;

/// <summary>Process-level facts and requests: frame rate, version, screen, quitting.</summary>
public sealed class Application
{
    private int _targetFrameRate = -1;

    internal Application(string version) => Version = version;

    /// <summary>The version string shown to the player (from the assembly's informational version).</summary>
    public string Version { get; }

    /// <summary>Frames per second the host should pace to; -1 means the host's default.</summary>
    public int TargetFrameRate
    {
        get => _targetFrameRate;
        set => _targetFrameRate = value <= 0 ? -1 : value;
    }

    /// <summary>Window size in pixels, set by the host.</summary>
    public int ScreenWidth { get; set; } = 1080;

    public int ScreenHeight { get; set; } = 1920;

    public bool IsQuitting { get; internal set; }

    /// <summary>The player's text size (1, 1.25, 1.5): the host grows text by it as far as its rectangle allows.</summary>
    public float TextScale { get; set; } = 1f;

    /// <summary>
    /// The player's language, as a BCP 47 name ("zh-Hans" unless the player chose another): the
    /// game's screens and the services' own screens take their texts in it as they are built.
    /// </summary>
    public string Language { get; set; } = "zh-Hans";

    /// <summary>The window has the keyboard focus (set by the host); the game runs on either way.</summary>
    public bool HasFocus { get; set; } = true;

    /// <summary>Raised once when the application is about to end normally.</summary>
    public event Action? Quitting;

    /// <summary>True once the game has asked the host to end the run.</summary>
    public bool QuitRequested { get; private set; }

    public void RequestQuit() => QuitRequested = true;

    internal void RaiseQuitting() => Quitting?.Invoke();
}
