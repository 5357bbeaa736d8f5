namespace BrickHaul.Platform;

/// <summary>
/// Plays a clip from a scene object. Whether it is playing and how far it has got follow game time
/// (a clip of length L at pitch p plays for L / p seconds), whatever device renders it.
/// </summary>
public sealed class AudioSource : Component
{
    public const float MinPitch = 0.05f;
    public const float MaxPitch = 4f;

    private AudioClip? _clip;
    private float _volume = 1f;
    private float _pitch = 1f;
    private IAudioVoice? _voice;
    private double _time;
    private bool _loopingPlay; // fixed when a play starts

    /// <summary>The clip to play; changing it stops the one playing.</summary>
    public AudioClip? Clip
    {
        get => _clip;
        set
        {
            if (ReferenceEquals(_clip, value)) return;
            Stop();
            _clip = value;
        }
    }

    /// <summary>0 to 1; values outside are clamped.</summary>
    public float Volume
    {
        get => _volume;
        set
        {
            float v = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
            if (v == _volume) return;
            _volume = v;
            if (IsPlaying) _voice?.SetVolume(v);
        }
    }

    /// <summary>Playback speed; 2 plays an octave higher and twice as fast. Clamped to [0.05, 4].</summary>
    public float Pitch
    {
        get => _pitch;
        set
        {
            float p = float.IsNaN(value) ? 1f : Math.Clamp(value, MinPitch, MaxPitch);
            if (p == _pitch) return;
            _pitch = p;
            if (IsPlaying) _voice?.SetPitch(p);
        }
    }

    /// <summary>Whether the clip starts again at its end; takes effect at the next <see cref="Play"/>.</summary>
    public bool Loop { get; set; }

    /// <summary>Plays the clip whenever the source becomes enabled.</summary>
    public bool PlayOnAwake { get; set; }

    public bool IsPlaying { get; private set; }

    /// <summary>Seconds into the clip (clip time, so it runs at pitch speed).</summary>
    public float Time => (float)_time;

    /// <summary>Index in the audio system's list of playing sources, -1 when not playing.</summary>
    internal int PlayingIndex { get; set; } = -1;

    protected override void OnCreated() => Engine.Audio.AddSource(this);

    protected override void OnEnabled()
    {
        if (PlayOnAwake) Play();
    }

    protected override void OnDisabled() => Stop();

    protected override void OnDestroyed()
    {
        Stop();
        ReleaseVoice();
        Engine.Audio.RemoveSource(this);
    }

    /// <summary>Starts the clip from its beginning (again, when it is playing already). Without a clip it does nothing.</summary>
    /// <summary>
    /// Takes its voice on the audio device and a place among the sounding sources now, so its first play,
    /// in a busy moment of a level, makes neither.
    /// </summary>
    public void Prepare()
    {
        if (IsDestroyed) return;
        _voice ??= Engine.Audio.Device.CreateVoice();
        Engine.Audio.ReservePlaying(1);
    }

    public void Play()
    {
        if (_clip == null || IsDestroyed) return;
        _time = 0;
        _voice ??= Engine.Audio.Device.CreateVoice();
        _voice.Start(_clip, _volume, _pitch, Loop);
        if (!IsPlaying)
        {
            IsPlaying = true;
            Engine.Audio.AddPlaying(this);
        }
        _loopingPlay = Loop;
    }

    public void Stop()
    {
        if (!IsPlaying) return;
        IsPlaying = false;
        _time = 0;
        Engine.Audio.RemovePlaying(this);
        _voice?.Stop();
    }

    /// <summary>Moves playback on by <paramref name="dt"/> game seconds; false when the clip has ended.</summary>
    internal bool Advance(float dt)
    {
        float length = _clip?.Length ?? 0f;
        _time += dt * (double)_pitch;
        if (_time < length) return true;
        if (_loopingPlay && length > 0f)
        {
            _time %= length;
            return true;
        }
        IsPlaying = false;
        _time = 0;
        _voice?.Stop();
        return false;
    }

    /// <summary>Drops the device voice, as when the device changes; the next play asks the new device.</summary>
    internal void ReleaseVoice()
    {
        _voice?.Dispose();
        _voice = null;
    }
}
