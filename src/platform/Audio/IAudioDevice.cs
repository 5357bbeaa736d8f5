namespace BrickHaul.Platform;

/// <summary>
/// What makes sources audible. Sources keep their own time in game seconds; a device only renders what
/// they ask for, so the game behaves the same with and without sound hardware.
/// </summary>
public interface IAudioDevice : IDisposable
{
    string Name { get; }

    /// <summary>True when nothing is heard (no hardware, tests).</summary>
    bool IsSilent { get; }

    /// <summary>A voice for one source; a source keeps its voice until it is destroyed.</summary>
    IAudioVoice CreateVoice();

    /// <summary>Called once per frame after the sources have advanced (streams refill here).</summary>
    void Update();
}

/// <summary>One source's playback on a device. Several voices can play the same clip at once.</summary>
public interface IAudioVoice : IDisposable
{
    /// <summary>Starts <paramref name="clip"/> from its beginning, replacing whatever this voice played.</summary>
    void Start(AudioClip clip, float volume, float pitch, bool loop);

    void Stop();
    void SetVolume(float volume);
    void SetPitch(float pitch);
}
