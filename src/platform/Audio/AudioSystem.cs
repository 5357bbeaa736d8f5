namespace BrickHaul.Platform;

/// <summary>
/// Owns the audio device, the clips loaded from the content folder and the sources, and advances the
/// playing sources once per frame in game time. Until a host opens a device everything plays silently.
/// </summary>
public sealed class AudioSystem
{
    private readonly Engine _engine;
    private readonly List<AudioSource> _sources = new();
    private readonly List<AudioSource> _playing = new();
    private readonly Dictionary<string, AudioClip?> _clips = new(StringComparer.Ordinal);
    private IAudioDevice _device = SilentAudioDevice.Instance;

    internal AudioSystem(Engine engine)
    {
        _engine = engine;
    }

    public IAudioDevice Device => _device;

    /// <summary>The number of sources playing now.</summary>
    public int PlayingCount => _playing.Count;

    /// <summary>Plays through <paramref name="device"/> from now on; sources that are playing carry on there.</summary>
    public void UseDevice(IAudioDevice device)
    {
        ArgumentNullException.ThrowIfNull(device);
        if (ReferenceEquals(device, _device)) return;
        IAudioDevice old = _device;
        for (int i = 0; i < _sources.Count; i++) _sources[i].ReleaseVoice();
        _device = device;
        old.Dispose();
        // Restart what was sounding so it is heard on the new device (from the top: rare, only at start-up).
        for (int i = 0; i < _playing.Count; i++) _playing[i].Play();
    }

    /// <summary>Releases every voice and closes the device; play goes on silently.</summary>
    public void CloseDevice()
    {
        for (int i = 0; i < _sources.Count; i++) _sources[i].ReleaseVoice();
        IAudioDevice old = _device;
        _device = SilentAudioDevice.Instance;
        old.Dispose();
    }

    /// <summary>
    /// A clip by its path under the content folder (or an absolute path), loaded once per run. A file that
    /// cannot be loaded logs one line naming it and gives null, also on later asks.
    /// </summary>
    public AudioClip? LoadClip(string path)
    {
        string full = Path.IsPathRooted(path) ? path : Path.GetFullPath(Path.Combine(_engine.Content.RootDirectory, path));
        if (_clips.TryGetValue(full, out AudioClip? clip)) return clip;
        clip = AudioClip.Load(full, _engine.Log);
        _clips[full] = clip;
        return clip;
    }

    internal void Update(float dt)
    {
        for (int i = _playing.Count - 1; i >= 0; i--)
        {
            AudioSource s = _playing[i];
            if (!s.Advance(dt)) RemoveAt(i);
        }
        _device.Update();
    }

    internal void AddSource(AudioSource source) => _sources.Add(source);

    internal void RemoveSource(AudioSource source) => _sources.Remove(source);

    // Sources prepared for play: each may sound at once with all the others.
    private int _prepared;

    internal void ReservePlaying(int count)
    {
        _prepared += count;
        _playing.EnsureCapacity(_prepared);
    }

    internal void AddPlaying(AudioSource source)
    {
        source.PlayingIndex = _playing.Count;
        _playing.Add(source);
    }

    internal void RemovePlaying(AudioSource source)
    {
        if (source.PlayingIndex >= 0) RemoveAt(source.PlayingIndex);
    }

    private void RemoveAt(int index)
    {
        // Swap with the last: order among playing sources does not matter.
        AudioSource removed = _playing[index];
        int last = _playing.Count - 1;
        if (index != last)
        {
            _playing[index] = _playing[last];
            _playing[index].PlayingIndex = index;
        }
        _playing.RemoveAt(last);
        removed.PlayingIndex = -1;
    }
}
