namespace WoodenFish.Engine;

/// <summary>A named video. The host draws its frames (procedurally, here) from the name and a time.</summary>
public sealed class VideoClip
{
    public VideoClip(string name, float length, int width, int height)
    {
        Name = name;
        Length = length;
        Width = width;
        Height = height;
    }

    public string Name { get; }

    public float Length { get; }

    public int Width { get; }

    public int Height { get; }
}

/// <summary>Plays a clip into a raw image. Time runs with game time while playing.</summary>
public sealed class VideoPlayer : Behaviour
{
    private Texture? _texture;

    public VideoClip? Clip { get; set; }

    /// <summary>Where the frames show.</summary>
    public RawImage? TargetImage { get; set; }

    public bool IsLooping { get; set; }

    public bool IsPlaying { get; private set; }

    /// <summary>Seconds into the clip.</summary>
    public double CurrentTime { get; private set; }

    public int PlayCount { get; private set; }

    public void Play()
    {
        if (Clip is null)
        {
            return;
        }

        CurrentTime = 0;
        IsPlaying = true;
        PlayCount++;
        _texture ??= Texture.ForVideo(this, Clip.Width, Clip.Height);
        if (TargetImage is not null)
        {
            TargetImage.Texture = _texture;
        }
    }

    public void Stop()
    {
        IsPlaying = false;
    }

    protected internal override void Update()
    {
        if (!IsPlaying || Clip is null)
        {
            return;
        }

        CurrentTime += World.Time.DeltaExact;
        if (CurrentTime >= Clip.Length)
        {
            if (IsLooping && Clip.Length > 0)
            {
                CurrentTime %= Clip.Length;
            }
            else
            {
                CurrentTime = Clip.Length;
                IsPlaying = false;
            }
        }
    }

    protected internal override void OnCloned()
    {
        _texture = null;
        IsPlaying = false;
        PlayCount = 0;
    }
}
