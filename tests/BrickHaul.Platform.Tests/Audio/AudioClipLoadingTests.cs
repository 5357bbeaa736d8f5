/*
 * Checks that WAV files on disk turn into AudioClip objects, or into null plus one log line when
 * they cannot be read. Tests write the files they need into a temporary folder, then load them
 * directly, through an engine's clip cache, or by deserializing JSON that names them by path.
 * Where the log is checked, the engine is created before the load, because the line has to land in
 * that engine's log.
 */
using System.Text;
using System.Text.Json;

namespace BrickHaul.Platform.Tests.Audio;

public sealed class AudioClipLoadingTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so cases never share this
    /// folder.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("brickhaul-clips-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// The stream is closed when the method returns, so the file is complete before a test loads
    /// it. A name may hold a subfolder, but that folder must already exist.
    /// </summary>
    private string WriteWav(string name, short[] samples, int rate = 44100, int channels = 1)
    {
        string path = Path.Combine(_dir, name);
        using FileStream f = File.Create(path);
        WavFile.Write(f, samples, rate, channels);
        return path;
    }

    [Fact]
    public void A_written_wav_reads_back_sample_for_sample_with_its_length()
    {
        // 22050 samples at 44100 Hz last 0.5 s. The values start at -32768 and climb by 37,
        // wrapping after 1772 steps, so both signs and nearly the full 16-bit range are compared.
        short[] samples = Enumerable.Range(0, 22050).Select(i => (short)((i * 37 % 65536) - 32768)).ToArray();
        string path = WriteWav("tone.wav", samples);
        using var t = new TestEngine();
        AudioClip? clip = AudioClip.Load(path);
        Assert.NotNull(clip);
        Assert.Equal("tone", clip.Name);
        Assert.Equal(0.5f, clip.Length, 4);
        Assert.Equal(44100, clip.SampleRate);
        Assert.Equal(samples, clip.Samples);
        Assert.Empty(t.Engine.Log.Lines);
    }

    [Fact]
    public void Stereo_length_counts_frames_not_samples()
    {
        // 16000 samples in two channels are 8000 frames, which at 8000 Hz last 1 s; dividing the
        // sample count by the rate would give 2 s.
        string path = WriteWav("stereo.wav", new short[2 * 8000], rate: 8000, channels: 2);
        AudioClip? clip = AudioClip.Load(path, null);
        Assert.NotNull(clip);
        Assert.Equal(2, clip.Channels);
        Assert.Equal(1f, clip.Length, 4);
    }

    public static TheoryData<string, byte[], string> BadFiles()
    {
        // The damaged headers are made on clones because later rows still slice the intact bytes.
        // Cutting at 36 ends the file before its data chunk, while 100 bytes cannot hold the 200
        // that 100 samples need.
        byte[] good = WavFile.Encode(new short[100], 44100);
        byte[] wide = (byte[])good.Clone();
        wide[34] = 24; // bits per sample
        byte[] compressed = (byte[])good.Clone();
        compressed[20] = 3; // IEEE float
        byte[] noData = good[..36];
        return new()
        {
            { "empty.wav", [], "not a WAV file" },
            { "text.wav", Encoding.ASCII.GetBytes("this is not a sound at all"), "not a WAV file" },
            { "wide.wav", wide, "24-bit" },
            { "float.wav", compressed, "compressed" },
            { "nodata.wav", noData, "no sample data" },
            { "cut.wav", good[..100], "truncated" },
        };
    }

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void An_unreadable_file_logs_one_line_naming_it_and_gives_no_clip(string name, byte[] bytes, string reason)
    {
        string path = Path.Combine(_dir, name);
        File.WriteAllBytes(path, bytes);
        using var t = new TestEngine();
        Assert.Null(AudioClip.Load(path));
        string line = Assert.Single(t.Engine.Log.Lines);
        Assert.Contains(path, line);
        Assert.Contains(reason, line);
    }

    [Fact]
    public void A_missing_file_logs_one_line_once_and_gives_no_clip_through_the_cache()
    {
        using var engine = new Engine(new EngineOptions { ContentDirectory = _dir });
        Assert.Null(engine.Audio.LoadClip("sounds/gone.wav"));
        // The second request must also give null without a second line, so a failed load is
        // remembered like a successful one.
        Assert.Null(engine.Audio.LoadClip("sounds/gone.wav"));
        string line = Assert.Single(engine.Log.Lines);
        Assert.Contains(Path.Combine(_dir, "sounds", "gone.wav"), line);
        Assert.Contains("does not exist", line);
    }

    private sealed record Table(AudioClip?[] Clips);

    [Fact]
    public void Data_assets_name_clips_by_path_and_a_bad_one_reads_as_null_while_the_others_load()
    {
        // File.Create does not make missing folders, so this has to come before WriteWav.
        Directory.CreateDirectory(Path.Combine(_dir, "sounds"));
        WriteWav("sounds/a.wav", new short[441]);
        using var engine = new Engine(new EngineOptions { ContentDirectory = _dir });
        Table? table = JsonSerializer.Deserialize<Table>("""{ "Clips": ["sounds/a.wav", "sounds/missing.wav", "sounds/a.wav"] }""");
        Assert.NotNull(table);
        Assert.Equal("a", table.Clips[0]?.Name);
        Assert.Null(table.Clips[1]);
        // Entries 0 and 2 name the same path and must share one clip object, not two equal copies.
        Assert.Same(table.Clips[0], table.Clips[2]);
        Assert.Contains("missing.wav", Assert.Single(engine.Log.Lines));
    }
}
