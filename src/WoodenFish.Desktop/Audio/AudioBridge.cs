using System.Diagnostics;
using System.Runtime.CompilerServices;
using WoodenFish.Engine;

namespace WoodenFish.Desktop.Audio;

/// <summary>Hands over a clip's samples if they are made already; false while a worker is still making them.</summary>
internal delegate bool TrySamples(string clip, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out float[]? pcm);

/// <summary>
/// Gives the engine's sound sources a voice: a play (a new play version while playing)
/// restarts the clip on the source's stream, a stop clears it, volume and mute set the gain.
/// Samples are synthesised once per clip name and kept.
/// </summary>
/// <remarks>
/// The frame never waits for a clip still being synthesised on a worker (the music loop takes
/// about a second): the play starts on the first frame its samples are ready. A short sound
/// that would come more than <see cref="LateEffectSeconds"/> late is dropped instead, and after
/// <see cref="MaxWaitSeconds"/> the clip is made on this thread. Without a sound device nothing
/// is synthesised at all.
/// </remarks>
internal sealed class AudioBridge
{
    public const double LateEffectSeconds = 0.25;
    public const double MaxWaitSeconds = 3;

    private readonly World _world;
    private readonly AudioOutput _output;
    private readonly Func<string, float[]> _synth;
    private readonly TrySamples? _ready;
    private readonly Dictionary<string, float[]> _pcm = new(StringComparer.Ordinal);
    private readonly ConditionalWeakTable<AudioSource, State> _state = new();
    private readonly HashSet<object> _live = new(ReferenceEqualityComparer.Instance);
    private readonly Func<object, bool> _isLive;

    /// <param name="synth">Makes a clip's samples, waiting if need be.</param>
    /// <param name="ready">Hands them over only if made already (null: always use <paramref name="synth"/>).</param>
    public AudioBridge(World world, AudioOutput output, Func<string, float[]> synth, TrySamples? ready = null)
    {
        _world = world;
        _output = output;
        _synth = synth;
        _ready = ready;
        _isLive = _live.Contains;
    }

    public int Starts { get; private set; }

    /// <summary>Clips synthesised or handed over so far.</summary>
    public int ClipsMade => _pcm.Count;

    /// <summary>Short sounds dropped because their samples were not ready in time.</summary>
    public int Dropped { get; private set; }

    public void Sync()
    {
        _live.Clear();
        var sources = _world.AudioSources;
        var master = _world.AudioListener.Volume;
        for (var i = 0; i < sources.Count; i++)
        {
            var src = sources[i];
            _live.Add(src);
            var state = _state.GetOrCreateValue(src);
            var gain = src.Mute ? 0f : src.Volume * master;
            if (state.Version == src.PlayVersion)
            {
                _output.SetVolume(src, gain);
                continue;
            }

            if (!src.IsPlaying || src.Clip is not { } clip)
            {
                state.Version = src.PlayVersion;
                _output.Stop(src);
                continue;
            }

            if (!_output.IsOpen)
            {
                if (_output.Tried)
                {
                    state.Version = src.PlayVersion; // silent: nothing to make, nothing to play
                }

                continue; // the device opens after the first frame: asked again then
            }

            if (!TryGet(clip.Name, src, state, out var pcm))
            {
                continue; // asked again next frame
            }

            state.Version = src.PlayVersion;
            Starts++;
            _output.Play(src, pcm, gain, src.Loop);
        }

        _output.Retain(_isLive);
        _output.Pump();
    }

    private bool TryGet(string name, AudioSource src, State state, out float[] pcm)
    {
        if (_pcm.TryGetValue(name, out pcm!))
        {
            return true;
        }

        float[]? made = null;
        if (_ready is null || _ready(name, out made))
        {
            pcm = made ?? Make(name);
            _pcm[name] = pcm;
            return true;
        }

        if (state.WaitingFor != src.PlayVersion)
        {
            state.WaitingFor = src.PlayVersion;
            state.WaitingSince = Stopwatch.GetTimestamp();
        }

        var waited = Stopwatch.GetElapsedTime(state.WaitingSince).TotalSeconds;
        if (!src.Loop && waited > LateEffectSeconds)
        {
            state.Version = src.PlayVersion; // a strike sound a quarter second late is worse than none
            Dropped++;
            return false;
        }

        if (waited > MaxWaitSeconds)
        {
            pcm = Make(name);
            _pcm[name] = pcm;
            return true;
        }

        return false;
    }

    private float[] Make(string name)
    {
        try
        {
            return _synth(name);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            _world.Log.Warning($"Audio: clip {name} could not be made ({e.Message})");
            return Array.Empty<float>();
        }
    }

    private sealed class State
    {
        public int Version { get; set; }

        public int WaitingFor { get; set; } = -1;

        public long WaitingSince { get; set; }
    }
}
