namespace WoodenFish.Engine;

/// <summary>A named sound. The host turns the name into samples.</summary>
public sealed class AudioClip
{
    public AudioClip(string name, float length = 0)
    {
        Name = name;
        Length = length;
    }

    public string Name { get; }

    /// <summary>Seconds; 0 when unknown (then a non-looping clip counts as playing until stopped).</summary>
    public float Length { get; set; }

    public override string ToString() => Name;
}

/// <summary>
/// A sound source: one clip at a time. Play replaces whatever played and starts from the
/// beginning. The host mixes every source with its volume as the gain.
/// </summary>
public sealed class AudioSource : Behaviour
{
    private float _volume = 1f;
    private bool _playing;
    private double _startedAt;

    public AudioClip? Clip { get; set; }

    public float Volume
    {
        get => _volume;
        set => _volume = float.IsNaN(value) ? 0 : Math.Clamp(value, 0f, 1f);
    }

    public bool Loop { get; set; }

    public bool Mute { get; set; }

    /// <summary>Starts the clip each time the source becomes active (an effect's sound, say).</summary>
    public bool PlayOnEnable { get; set; }

    /// <summary>Changes on every Play and Stop, so the host can tell a restart from a steady play.</summary>
    public int PlayVersion { get; private set; }

    /// <summary>Plays counted since creation (tests use it).</summary>
    public int PlayCount { get; private set; }

    public bool IsPlaying
    {
        get
        {
            if (!_playing || Clip is null)
            {
                return false;
            }

            if (Loop || Clip.Length <= 0)
            {
                return true;
            }

            return Now - _startedAt < Clip.Length;
        }
    }

    /// <summary>Real seconds since the last Play.</summary>
    public double PlayTime => _playing ? Now - _startedAt : 0;

    private double Now => GameObject?.World?.Time.UnscaledTime ?? 0;

    public void Play()
    {
        if (Clip is null)
        {
            return;
        }

        _playing = true;
        _startedAt = Now;
        PlayVersion++;
        PlayCount++;
    }

    public void Stop()
    {
        if (!_playing)
        {
            return;
        }

        _playing = false;
        PlayVersion++;
    }

    protected internal override void Awake() => World.RegisterAudio(this);

    protected internal override void OnEnable()
    {
        if (PlayOnEnable)
        {
            Play();
        }
    }

    /// <summary>A hidden source falls silent.</summary>
    protected internal override void OnDisable() => Stop();

    protected internal override void OnDestroy() => World.UnregisterAudio(this);

    protected internal override void OnCloned()
    {
        _playing = false;
        PlayVersion = 0;
        PlayCount = 0;
    }
}
