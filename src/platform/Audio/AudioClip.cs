using System.Text.Json.Serialization;

namespace BrickHaul.Platform;

/// <summary>
/// A sound as samples in memory: 16-bit, mono or stereo, with its length in seconds. Devices upload it
/// on first play and keep their copy for the run.
/// </summary>
/// <remarks>In data assets a clip is written as its path under the content folder.</remarks>
[JsonConverter(typeof(AudioClipJsonConverter))]
public sealed class AudioClip
{
    private AudioClip(string name, short[] samples, int sampleRate, int channels, string? sourcePath)
    {
        Name = name;
        Samples = samples;
        SampleRate = sampleRate;
        Channels = channels;
        SourcePath = sourcePath;
        FrameCount = samples.Length / channels;
        Length = FrameCount / (float)sampleRate;
    }

    public string Name { get; }

    /// <summary>Interleaved 16-bit samples.</summary>
    public short[] Samples { get; }

    public int SampleRate { get; }
    public int Channels { get; }
    public int FrameCount { get; }

    /// <summary>Seconds the clip lasts at pitch 1.</summary>
    public float Length { get; }

    /// <summary>The file it was loaded from, when it came from one.</summary>
    public string? SourcePath { get; }

    public static AudioClip FromSamples(string name, short[] samples, int sampleRate, int channels = 1)
    {
        ArgumentNullException.ThrowIfNull(samples);
        if (channels is < 1 or > 2) throw new ArgumentOutOfRangeException(nameof(channels), "A clip is mono or stereo.");
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate));
        return new AudioClip(name, samples, sampleRate, channels, null);
    }

    /// <summary>Loads a WAV file; a missing or unreadable file logs one line to the running engine's log and gives null.</summary>
    public static AudioClip? Load(string path) => Load(path, Engine.HasCurrent ? Engine.Current.Log : null);

    /// <summary>Loads a WAV file; a missing or unreadable file logs one line naming it and gives null.</summary>
    public static AudioClip? Load(string path, Log? log)
    {
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            Fail(log, path, "the file does not exist");
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Fail(log, path, $"it could not be read ({e.Message})");
            return null;
        }
        if (!WavFile.TryParse(bytes, out WavFile.Pcm pcm, out string error))
        {
            Fail(log, path, error);
            return null;
        }
        return new AudioClip(Path.GetFileNameWithoutExtension(path), pcm.Samples, pcm.SampleRate, pcm.Channels, path);
    }

    public override string ToString() => $"{Name} ({Length:0.###} s)";

    private static void Fail(Log? log, string path, string reason) =>
        log?.Error($"Sound file {path} could not be loaded: {reason}. It stays silent.");
}
