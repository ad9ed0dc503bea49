using System.Runtime.InteropServices;
using SDL;
using WoodenFish.Engine;
using static SDL.SDL3;

namespace WoodenFish.Desktop.Audio;

/// <summary>
/// Sound through SDL: one audio stream per sound source, all bound to one playback device and
/// mixed by SDL. A stream's gain is the source's volume; playing replaces what the stream holds
/// and starts the clip over; a looping source is topped up each frame. Without a device the
/// game runs silent, with one warning.
/// </summary>
internal sealed unsafe class AudioOutput : IDisposable
{
    public const int SampleRate = 48000;

    /// <summary>A looping clip is kept at least this far ahead of the device.</summary>
    private const float LoopLeadSeconds = 0.3f;

    private readonly Log _log;
    private readonly Dictionary<object, Voice> _voices = new(ReferenceEqualityComparer.Instance);
    private SDL_AudioDeviceID _device;

    public AudioOutput(Log log) => _log = log;

    public bool IsOpen => _device != 0;

    /// <summary>True once <see cref="Open"/> was called: before that, sounds wait for the device instead of being dropped.</summary>
    public bool Tried { get; private set; }

    public int Voices => _voices.Count;

    /// <summary>Opens the default playback device; false (and one warning) when there is none.</summary>
    public bool Open()
    {
        Tried = true;
        if (!SDL_InitSubSystem(SDL_InitFlags.SDL_INIT_AUDIO))
        {
            _log.Warning($"Audio: no sound ({SDL_GetError()}); the game runs silent");
            return false;
        }

        var format = new SDL_AudioSpec { format = SDL_AUDIO_F32, channels = 1, freq = SampleRate };
        _device = SDL_OpenAudioDevice(SDL_AUDIO_DEVICE_DEFAULT_PLAYBACK, &format);
        if (_device == 0)
        {
            _log.Warning($"Audio: no sound device ({SDL_GetError()}); the game runs silent");
            return false;
        }

        _log.Diagnostic($"Audio: {SDL_GetCurrentAudioDriver()} device \"{SDL_GetAudioDeviceName(_device)}\"");
        return true;
    }

    /// <summary>Starts <paramref name="pcm"/> (mono float at 48 kHz) on the source's stream from its beginning.</summary>
    public void Play(object source, float[] pcm, float volume, bool loop)
    {
        if (!IsOpen)
        {
            return;
        }

        if (pcm.Length == 0)
        {
            Stop(source);
            return;
        }

        var voice = VoiceFor(source);
        if (voice is null)
        {
            return;
        }

        SDL_ClearAudioStream(voice.Stream);
        voice.Pcm = pcm;
        voice.Loop = loop;
        SDL_SetAudioStreamGain(voice.Stream, volume);
        Put(voice);
    }

    public void Stop(object source)
    {
        if (_voices.TryGetValue(source, out var voice))
        {
            SDL_ClearAudioStream(voice.Stream);
            voice.Pcm = null;
            voice.Loop = false;
        }
    }

    public void SetVolume(object source, float volume)
    {
        if (_voices.TryGetValue(source, out var voice) && voice.Gain != volume)
        {
            voice.Gain = volume;
            SDL_SetAudioStreamGain(voice.Stream, volume);
        }
    }

    /// <summary>Whether the source's stream still has sound queued.</summary>
    public bool IsSounding(object source) =>
        _voices.TryGetValue(source, out var v) && SDL_GetAudioStreamQueued(v.Stream) > 0;

    /// <summary>Tops up looping voices; called once a frame.</summary>
    public void Pump()
    {
        foreach (var voice in _voices.Values)
        {
            if (voice.Loop && voice.Pcm is { Length: > 0 } &&
                SDL_GetAudioStreamQueued(voice.Stream) < LoopLeadSeconds * SampleRate * sizeof(float))
            {
                Put(voice);
            }
        }
    }

    /// <summary>Drops the streams of sources that are gone.</summary>
    public void Retain(Func<object, bool> alive)
    {
        List<object>? dead = null;
        foreach (var key in _voices.Keys)
        {
            if (!alive(key))
            {
                (dead ??= new()).Add(key);
            }
        }

        if (dead is null)
        {
            return;
        }

        foreach (var key in dead)
        {
            SDL_DestroyAudioStream(_voices[key].Stream);
            _voices.Remove(key);
        }
    }

    private static void Put(Voice voice)
    {
        var pcm = voice.Pcm!;
        fixed (float* p = pcm)
        {
            SDL_PutAudioStreamData(voice.Stream, (IntPtr)p, pcm.Length * sizeof(float));
        }
    }

    private Voice? VoiceFor(object source)
    {
        if (_voices.TryGetValue(source, out var voice))
        {
            return voice;
        }

        var format = new SDL_AudioSpec { format = SDL_AUDIO_F32, channels = 1, freq = SampleRate };
        var stream = SDL_CreateAudioStream(&format, null);
        if (stream == null || !SDL_BindAudioStream(_device, stream))
        {
            _log.Warning($"Audio: stream failed ({SDL_GetError()})");
            if (stream != null)
            {
                SDL_DestroyAudioStream(stream);
            }

            return null;
        }

        voice = new Voice(stream);
        _voices[source] = voice;
        return voice;
    }

    public void Dispose()
    {
        foreach (var v in _voices.Values)
        {
            SDL_DestroyAudioStream(v.Stream);
        }

        _voices.Clear();
        if (_device != 0)
        {
            SDL_CloseAudioDevice(_device);
            _device = 0;
        }
    }

    private sealed class Voice(SDL_AudioStream* stream)
    {
        public SDL_AudioStream* Stream { get; } = stream;

        public float[]? Pcm { get; set; }

        public bool Loop { get; set; }

        public float Gain { get; set; } = 1f;
    }
}
