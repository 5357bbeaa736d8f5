/*
 * Builds a temporary content folder with silent clips and an optional sound table, then starts an
 * engine on it whose audio device is a RecordingDevice. Tests write the table with Row and Table,
 * create a controller, and move game time on with Seconds or Frames in steps of 0.02 s. What gets
 * played reaches the device's voices, which append to one shared Starts list. Disposing the rig
 * shuts the engine down and removes the folder.
 */
using BrickHaul.Game.Audio;
using BrickHaul.Game.Core;
using BrickHaul.Platform;

namespace BrickHaul.Game.Tests.Audio;

/// <summary>
/// A headless engine over a content folder of its own: a few clips of known length and a sound table the
/// test writes, played through a device that writes down every start.
/// </summary>
internal sealed class SoundRig : IDisposable
{
    /// <summary>Clips in the rig's content folder and their lengths in seconds.</summary>
    public static readonly (string Name, float Seconds)[] Clips =
        [("a", 0.2f), ("b", 0.3f), ("c", 0.4f), ("long", 1.0f), ("loop", 0.5f)];

    private readonly string _content = Directory.CreateTempSubdirectory("brickhaul-sounds-").FullName;

    public SoundRig(string? table, int seed = 1, Action<Engine>? beforeScene = null)
    {
        Directory.CreateDirectory(Path.Combine(_content, "sounds"));
        Directory.CreateDirectory(Path.Combine(_content, "data"));
        foreach ((string name, float seconds) in Clips)
        {
            using FileStream f = File.Create(Path.Combine(_content, "sounds", name + ".wav"));
            // The samples stay zero, since the tests need only the length: at 8000 Hz, 0.2 s
            // becomes 1600 samples. Rounding keeps a float product just under a whole number from
            // losing a sample.
            WavFile.Write(f, new short[(int)MathF.Round(seconds * 8000)], 8000);
        }
        // With null no Sounds.json is written, which gives a test an engine without a table.
        if (table != null) File.WriteAllText(Path.Combine(_content, "data", "Sounds.json"), table);

        Engine = new Engine(new EngineOptions { Seed = seed, ContentDirectory = _content });
        GameComponents.Register(Engine.Content);
        // The device goes in before the callback and the first scene load, so a start made during
        // either would be recorded too.
        Engine.Audio.UseDevice(Device);
        beforeScene?.Invoke(Engine);
        Engine.Scenes.Register(0, "First", static _ => { });
        Engine.Scenes.Register(1, "Second", static _ => { });
        Engine.Scenes.LoadNow(0);
        Host = new HeadlessHost(Engine, 0.02f);
    }

    public Engine Engine { get; }
    public HeadlessHost Host { get; }
    public RecordingDevice Device { get; } = new();

    public static string Table(params string[] rows) => "{ \"m_SoundEffectArray\": [\n" + string.Join(",\n", rows) + "\n] }";

    /// <summary>
    /// The invariant culture keeps the decimal point: a comma locale would write 0.5 as 0,5 and
    /// break the JSON.
    /// </summary>
    public static string Row(string type, string[] clips, float volume = 0.5f, bool unique = false) =>
        $"{{ \"Type\": \"{type}\", \"Clip\": [{string.Join(", ", clips.Select(c => $"\"sounds/{c}.wav\""))}], \"Volume\": {volume.ToString(System.Globalization.CultureInfo.InvariantCulture)}, \"playUnique\": {(unique ? "true" : "false")} }}";

    public SoundsController CreateController(string name = "Sounds") =>
        SceneObject.Create(Engine, name).AddComponent<SoundsController>();

    public void Seconds(float s) => Host.RunSeconds(s);
    public void Frames(int n) => Host.RunFrames(n);

    public bool SoundOn
    {
        set => Engine.Prefs.SetInt("SoundOn", value ? 1 : 0);
    }

    /// <summary>The error lines of the log.</summary>
    public IEnumerable<string> Errors => Engine.Log.Lines.Where(l => l.StartsWith("[error]"));

    public void Dispose()
    {
        // The engine is shut down before the folder it reads its content from disappears.
        Engine.Dispose();
        Directory.Delete(_content, recursive: true);
    }
}

/// <summary>A device that hears nothing and writes down each start.</summary>
internal sealed class RecordingDevice : IAudioDevice
{
    public List<(string Clip, float Volume, float Pitch, bool Loop)> Starts { get; } = new();

    public string Name => "recording";
    public bool IsSilent => true;
    public IAudioVoice CreateVoice() => new Voice(this);
    public void Update() { }
    public void Dispose() { }

    private sealed class Voice(RecordingDevice device) : IAudioVoice
    {
        /// <summary>
        /// Only the values passed at the start are kept. SetVolume and SetPitch leave no trace
        /// here, so tests read later changes from the AudioSource.
        /// </summary>
        public void Start(AudioClip clip, float volume, float pitch, bool loop) => device.Starts.Add((clip.Name, volume, pitch, loop));
        public void Stop() { }
        public void SetVolume(float volume) { }
        public void SetPitch(float pitch) { }
        public void Dispose() { }
    }
}
