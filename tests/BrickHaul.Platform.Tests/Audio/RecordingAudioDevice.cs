/*
 * Stands in for an audio device in tests by keeping every voice it creates and a text line for
 * each start, stop and setting change. Tests read the call list for order and the voices for their
 * current state.
 */
namespace BrickHaul.Platform.Tests.Audio;

/// <summary>A device that hears nothing and writes down what it was asked to do.</summary>
internal sealed class RecordingAudioDevice : IAudioDevice
{
    public List<string> Calls { get; } = new();
    public List<Voice> Voices { get; } = new();
    public bool Disposed { get; private set; }

    public string Name => "recording";
    public bool IsSilent => true;

    public IAudioVoice CreateVoice()
    {
        // The id is the count before adding, so it equals the index in Voices: "start 0" in Calls
        // belongs to Voices[0].
        var v = new Voice(this, Voices.Count);
        Voices.Add(v);
        return v;
    }

    public void Update() { }

    /// <summary>
    /// Voices are deliberately left alone, so a test can tell whether the audio code released them
    /// itself.
    /// </summary>
    public void Dispose() => Disposed = true;

    /// <summary>Voices currently sounding.</summary>
    public int Sounding => Voices.Count(v => v.Clip != null);

    internal sealed class Voice(RecordingAudioDevice device, int id) : IAudioVoice
    {
        /// <summary>
        /// Non-null exactly while the voice sounds; Sounding counts on this.
        /// </summary>
        public AudioClip? Clip { get; private set; }
        public float Volume { get; private set; }
        public float Pitch { get; private set; }
        public bool Loop { get; private set; }
        public bool Disposed { get; private set; }

        public void Start(AudioClip clip, float volume, float pitch, bool loop)
        {
            (Clip, Volume, Pitch, Loop) = (clip, volume, pitch, loop);
            device.Calls.Add($"start {id} {clip.Name} v={volume:0.##} p={pitch:0.##}{(loop ? " loop" : "")}");
        }

        public void Stop()
        {
            // A voice that is already stopped adds no line, so Dispose after Stop is not logged as
            // a second stop.
            if (Clip != null) device.Calls.Add($"stop {id}");
            Clip = null;
        }

        public void SetVolume(float volume)
        {
            Volume = volume;
            device.Calls.Add($"volume {id} {volume:0.##}");
        }

        public void SetPitch(float pitch)
        {
            Pitch = pitch;
            device.Calls.Add($"pitch {id} {pitch:0.##}");
        }

        public void Dispose()
        {
            Stop();
            Disposed = true;
        }
    }
}
