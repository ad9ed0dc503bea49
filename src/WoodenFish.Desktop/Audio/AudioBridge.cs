using System.Runtime.CompilerServices;
using WoodenFish.Engine;

namespace WoodenFish.Desktop.Audio;

/// <summary>
/// Gives the engine's sound sources a voice: a play (a new play version while playing)
/// restarts the clip on the source's stream, a stop clears it, volume and mute set the gain.
/// Samples are synthesised once per clip name and kept.
/// </summary>
internal sealed class AudioBridge
{
    private readonly World _world;
    private readonly AudioOutput _output;
    private readonly Func<string, float[]> _synth;
    private readonly Dictionary<string, float[]> _pcm = new(StringComparer.Ordinal);
    private readonly ConditionalWeakTable<AudioSource, State> _state = new();
    private readonly HashSet<object> _live = new(ReferenceEqualityComparer.Instance);

    public AudioBridge(World world, AudioOutput output, Func<string, float[]> synth)
    {
        _world = world;
        _output = output;
        _synth = synth;
    }

    public int Starts { get; private set; }

    public void Sync()
    {
        _live.Clear();
        foreach (var src in _world.AudioSources)
        {
            _live.Add(src);
            var state = _state.GetOrCreateValue(src);
            var gain = src.Mute ? 0f : src.Volume;
            if (state.Version != src.PlayVersion)
            {
                state.Version = src.PlayVersion;
                if (src.IsPlaying && src.Clip is { } clip)
                {
                    Starts++;
                    _output.Play(src, Samples(clip.Name), gain, src.Loop);
                }
                else
                {
                    _output.Stop(src);
                }
            }
            else
            {
                _output.SetVolume(src, gain);
            }
        }

        _output.Retain(_live.Contains);
        _output.Pump();
    }

    private float[] Samples(string name)
    {
        if (!_pcm.TryGetValue(name, out var pcm))
        {
            try
            {
                pcm = _synth(name);
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                _world.Log.Warning($"Audio: clip {name} could not be made ({e.Message})");
                pcm = Array.Empty<float>();
            }

            _pcm[name] = pcm;
        }

        return pcm;
    }

    private sealed class State
    {
        public int Version { get; set; }
    }
}
