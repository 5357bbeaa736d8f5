namespace BrickHaul.Platform.Tests.Storage;

public sealed class PreferenceStoreTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "brickhaul-prefs-" + Guid.NewGuid().ToString("N"));
    private readonly List<string> _sink = new();

    public PreferenceStoreTests() => Directory.CreateDirectory(_dir);

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private string PrefsFile => Path.Combine(_dir, "prefs.json");

    private Engine NewEngine() => new(new EngineOptions { DataDirectory = _dir, LogSink = _sink.Add });

    [Fact]
    public void Values_survive_a_new_process_on_the_same_data_folder()
    {
        using (Engine first = NewEngine())
        {
            Assert.Equal(10, first.Prefs.GetInt("Cash", 10));
            first.Prefs.SetInt("Cash", 250);
            first.Prefs.SetInt("CurrentLevel", 7);
            first.Prefs.SetInt("Cash", -5);
        }

        using Engine second = NewEngine();
        Assert.Equal(-5, second.Prefs.GetInt("Cash", 10));
        Assert.Equal(7, second.Prefs.GetInt("CurrentLevel", 1));
        Assert.Equal(1, second.Prefs.GetInt("SoundOn", 1));
        Assert.False(second.Prefs.HasKey("SoundOn"));
        Assert.Empty(_sink);
    }

    public static TheoryData<string> Unreadable => new()
    {
        "garbage, not JSON at all",
        "{ \"Cash\": 12, \"CurrentLevel\"",
        "{ \"Cash\": 1.5 }",
        "{ \"Cash\": \"12\" }",
        "{ \"Cash\": 99999999999 }",
        "[1, 2, 3]",
        "",
        "\0\0\0\0",
    };

    [Theory]
    [MemberData(nameof(Unreadable))]
    public void An_unreadable_file_gives_defaults_is_kept_aside_and_says_so_once(string text)
    {
        File.WriteAllText(PrefsFile, text);

        using Engine engine = NewEngine();

        Assert.Equal(10, engine.Prefs.GetInt("Cash", 10));
        Assert.Equal(1, engine.Prefs.GetInt("CurrentLevel", 1));
        Assert.Equal(text, File.ReadAllText(PrefsFile + ".corrupt"));
        Assert.False(File.Exists(PrefsFile));
        string line = Assert.Single(engine.Log.Lines);
        Assert.Contains("prefs.json.corrupt", line);
        Assert.Equal(engine.Log.Lines, _sink);

        engine.Prefs.SetInt("Cash", 3);
        using Engine again = NewEngine();
        Assert.Equal(3, again.Prefs.GetInt("Cash", 10));
        Assert.Equal(text, File.ReadAllText(PrefsFile + ".corrupt"));
    }

    [Fact]
    public void A_write_replaces_the_file_whole_and_leaves_no_temporary_file()
    {
        using Engine engine = NewEngine();
        engine.Prefs.SetInt("Cash", 1);
        string before = File.ReadAllText(PrefsFile);
        // A reader that opened the old file keeps seeing it whole: the new one is renamed over it, not written into it.
        using var oldReader = new FileStream(PrefsFile, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);

        engine.Prefs.SetInt("Cash", 2);
        engine.Prefs.SetInt("Booster_Power", 4);

        Assert.Equal(before, new StreamReader(oldReader).ReadToEnd());
        Assert.Equal(new[] { "prefs.json" }, Directory.GetFiles(_dir).Select(Path.GetFileName));
        using var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllText(PrefsFile));
        Assert.Equal(2, doc.RootElement.GetProperty("Cash").GetInt32());
        Assert.Equal(4, doc.RootElement.GetProperty("Booster_Power").GetInt32());
    }

    [Fact]
    public void A_temporary_file_left_by_a_crash_is_ignored_and_replaced()
    {
        File.WriteAllText(PrefsFile, "{ \"Cash\": 40 }");
        File.WriteAllText(PrefsFile + ".tmp", "{ \"Cash\": 4");

        using Engine engine = NewEngine();
        Assert.Equal(40, engine.Prefs.GetInt("Cash", 10));
        Assert.Empty(engine.Log.Lines);

        engine.Prefs.SetInt("Cash", 41);
        Assert.False(File.Exists(PrefsFile + ".tmp"));
    }

    [Fact]
    public void A_folder_that_cannot_be_written_keeps_the_values_for_the_run_and_says_so()
    {
        string blocked = Path.Combine(_dir, "not-a-folder");
        File.WriteAllText(blocked, "a file where the data folder should be");
        using var engine = new Engine(new EngineOptions { DataDirectory = blocked, LogSink = _sink.Add });

        engine.Prefs.SetInt("Cash", 77);

        Assert.Equal(77, engine.Prefs.GetInt("Cash", 10));
        Assert.Contains("could not be saved", Assert.Single(engine.Log.Lines));
    }

    [Fact]
    public void Without_a_data_folder_the_store_lives_in_memory()
    {
        using var engine = new Engine();
        engine.Prefs.SetInt("Cash", 5);
        Assert.Equal(5, engine.Prefs.GetInt("Cash", 10));
        Assert.Null(engine.Prefs.FilePath);
    }
}
