using System.Runtime.InteropServices;
using BrickHaul.Platform;
using Raylib_cs;

namespace BrickHaul.Desktop;

/// <summary>
/// Plays sources through Raylib's audio device. A clip is uploaded once as a sound; each voice plays it
/// through an alias of its own, so any number of sources can play one clip at once. A looping voice
/// streams its clip as music instead, which wraps around without a gap.
/// </summary>
public sealed unsafe class RaylibAudioDevice : IAudioDevice
{
    private readonly Dictionary<AudioClip, Sound> _sounds = new();
    private readonly List<Voice> _voices = new();
    private bool _disposed;

    private RaylibAudioDevice()
    {
    }

    public string Name => "raylib";
    public bool IsSilent => false;

    /// <summary>Opens the audio device; when there is none, says so in one log line and gives the silent device.</summary>
    public static IAudioDevice Open(Log log)
    {
        // Without a sound card the sound system below the library prints dozens of lines of its own and the
        // library adds its warning; the player gets our one line instead.
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        using (NativeOutput.Quiet())
        {
            Raylib.InitAudioDevice();
        }
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        if (!Raylib.IsAudioDeviceReady())
        {
            log.Warning("No audio device could be opened; the game runs silent.");
            return SilentAudioDevice.Instance;
        }
        return new RaylibAudioDevice();
    }

    public IAudioVoice CreateVoice()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        var voice = new Voice(this);
        _voices.Add(voice);
        return voice;
    }

    public void Update()
    {
        for (int i = 0; i < _voices.Count; i++) _voices[i].Refill();
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        // Aliases and streams before the sounds they share, and all of it before the device goes.
        for (int i = _voices.Count - 1; i >= 0; i--) _voices[i].Dispose();
        foreach (Sound s in _sounds.Values) Raylib.UnloadSound(s);
        _sounds.Clear();
        Raylib.CloseAudioDevice();
    }

    private Sound SoundOf(AudioClip clip)
    {
        if (_sounds.TryGetValue(clip, out Sound sound)) return sound;
        fixed (short* data = clip.Samples)
        {
            // Raylib copies the samples into its own buffer.
            var wave = new Wave
            {
                SampleCount = (uint)clip.FrameCount,
                SampleRate = (uint)clip.SampleRate,
                SampleSize = 16,
                Channels = (uint)clip.Channels,
                Data = data,
            };
            sound = Raylib.LoadSoundFromWave(wave);
        }
        _sounds[clip] = sound;
        return sound;
    }

    private sealed class Voice : IAudioVoice
    {
        private readonly RaylibAudioDevice _device;
        private readonly Dictionary<AudioClip, Sound> _aliases = new();
        private Sound _sound;
        private bool _soundActive;
        private Music _music;
        private AudioClip? _musicClip;
        private byte* _musicBytes;
        private bool _musicActive;
        private bool _disposed;

        public Voice(RaylibAudioDevice device)
        {
            _device = device;
        }

        public void Start(AudioClip clip, float volume, float pitch, bool loop)
        {
            if (_disposed) return;
            Stop();
            if (loop)
            {
                OpenMusic(clip);
                Raylib.SetMusicVolume(_music, volume);
                Raylib.SetMusicPitch(_music, pitch);
                Raylib.PlayMusicStream(_music);
                _musicActive = true;
            }
            else
            {
                if (!_aliases.TryGetValue(clip, out _sound))
                {
                    _sound = Raylib.LoadSoundAlias(_device.SoundOf(clip));
                    _aliases[clip] = _sound;
                }
                Raylib.SetSoundVolume(_sound, volume);
                Raylib.SetSoundPitch(_sound, pitch);
                Raylib.PlaySound(_sound);
                _soundActive = true;
            }
        }

        public void Stop()
        {
            if (_soundActive) Raylib.StopSound(_sound);
            if (_musicActive) Raylib.StopMusicStream(_music);
            _soundActive = _musicActive = false;
        }

        public void SetVolume(float volume)
        {
            if (_soundActive) Raylib.SetSoundVolume(_sound, volume);
            if (_musicActive) Raylib.SetMusicVolume(_music, volume);
        }

        public void SetPitch(float pitch)
        {
            if (_soundActive) Raylib.SetSoundPitch(_sound, pitch);
            if (_musicActive) Raylib.SetMusicPitch(_music, pitch);
        }

        public void Refill()
        {
            if (_musicActive) Raylib.UpdateMusicStream(_music);
        }

        public void Dispose()
        {
            if (_disposed) return;
            Stop();
            foreach (Sound alias in _aliases.Values) Raylib.UnloadSoundAlias(alias);
            _aliases.Clear();
            CloseMusic();
            _device._voices.Remove(this);
            _disposed = true;
        }

        private void OpenMusic(AudioClip clip)
        {
            if (ReferenceEquals(_musicClip, clip)) return;
            CloseMusic();
            // The stream decodes from this memory while it plays, so it lives until the stream is unloaded.
            byte[] wav = WavFile.Encode(clip.Samples, clip.SampleRate, clip.Channels);
            _musicBytes = (byte*)NativeMemory.Alloc((nuint)wav.Length);
            wav.CopyTo(new Span<byte>(_musicBytes, wav.Length));
            sbyte* type = stackalloc sbyte[] { (sbyte)'.', (sbyte)'w', (sbyte)'a', (sbyte)'v', 0 };
            _music = Raylib.LoadMusicStreamFromMemory(type, _musicBytes, wav.Length);
            _music.Looping = true;
            _musicClip = clip;
        }

        private void CloseMusic()
        {
            if (_musicClip == null) return;
            Raylib.UnloadMusicStream(_music);
            NativeMemory.Free(_musicBytes);
            _musicBytes = null;
            _musicClip = null;
        }
    }
}
