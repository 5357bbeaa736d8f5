namespace BrickHaul.Platform;

/// <summary>The device of a machine without sound: sources still play, for as long as their clips last, unheard.</summary>
public sealed class SilentAudioDevice : IAudioDevice
{
    public static readonly SilentAudioDevice Instance = new();

    private static readonly SilentVoice Voice = new();

    private SilentAudioDevice()
    {
    }

    public string Name => "silent";
    public bool IsSilent => true;
    public IAudioVoice CreateVoice() => Voice;
    public void Update() { }
    public void Dispose() { }

    private sealed class SilentVoice : IAudioVoice
    {
        public void Start(AudioClip clip, float volume, float pitch, bool loop) { }
        public void Stop() { }
        public void SetVolume(float volume) { }
        public void SetPitch(float pitch) { }
        public void Dispose() { }
    }
}
