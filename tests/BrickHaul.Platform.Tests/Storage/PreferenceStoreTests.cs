/*
 * Exercises the integer preferences an engine keeps in prefs.json, using real files so that
 * saving, loading and failure are seen as the disk shows them. Tests set values through
 * engine.Prefs, call Frame to reach the end of a frame, where pending writes are saved, and read
 * the file back with FileValues or by opening another engine on the same folder. Damaged files and
 * unusable folders must cost as little as possible: one log line, defaults for what is lost, and
 * play that goes on in memory. Dispose has to undo the permissions some tests set before the
 * folder can go.
 */
using System.Diagnostics;
using System.Text.Json;

namespace BrickHaul.Platform.Tests.Storage;

// The odd folders (a read-only mode, a link to /dev/full) are built the Unix way.
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public sealed class PreferenceStoreTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "brickhaul-prefs-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Shared by all engines made through NewEngine in one test, whereas engine.Log.Lines belongs
    /// to a single engine.
    /// </summary>
    private readonly List<string> _sink = new();
    /// <summary>
    /// Folders given the immutable flag. Dispose must clear it, since even root cannot delete from
    /// such a folder.
    /// </summary>
    private readonly List<string> _immutable = new();

    public PreferenceStoreTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        // The flag goes first because the mode of an immutable folder cannot be changed. The mode
        // comes next because deleting an entry needs write permission on the folder that holds it.
        foreach (string d in _immutable) Chattr("-i", d);
        foreach (string d in Directory.EnumerateDirectories(_dir, "*", SearchOption.AllDirectories)) File.SetUnixFileMode(d, (UnixFileMode)0b111_111_101);
        Directory.Delete(_dir, recursive: true);
    }

    private string PrefsFile => Path.Combine(_dir, "prefs.json");

    private Engine NewEngine(string? dir = null) => new(new EngineOptions { DataDirectory = dir ?? _dir, LogSink = _sink.Add });

    /// <summary>
    /// Runs one frame on a new host around the given engine. Pending preference writes are saved at
    /// the end of that frame, so tests call this whenever they need the file up to date.
    /// </summary>
    private static void Frame(Engine engine) => new HeadlessHost(engine).RunFrame();

    /// <summary>
    /// Reads the disk and not the engine's memory, so a test can tell a saved value from a pending
    /// one. GetInt32 throws on anything but a 32-bit integer, which makes a badly written file fail
    /// the test.
    /// </summary>
    private Dictionary<string, int> FileValues(string? file = null)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(file ?? PrefsFile));
        return doc.RootElement.EnumerateObject().ToDictionary(p => p.Name, p => p.Value.GetInt32());
    }

    [Fact]
    public void Values_survive_a_new_process_on_the_same_data_folder()
    {
        // No frame runs in this block, so the values must be on disk by the time Dispose returns.
        // The block closes before the second engine opens the folder.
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
        // Reading with a default must not store it: SoundOn was just read as 1 and still counts as
        // absent.
        Assert.False(second.Prefs.HasKey("SoundOn"));
        Assert.Empty(_sink);
    }

    [Fact]
    public void The_writes_of_a_frame_land_together_at_its_end_and_reads_see_them_at_once()
    {
        using Engine engine = NewEngine();
        engine.Prefs.SetInt("Cash", 100);
        Frame(engine);
        DateTime saved = File.GetLastWriteTimeUtc(PrefsFile);

        engine.Prefs.SetInt("Cash", 40);
        Assert.Equal(40, engine.Prefs.GetInt("Cash", 10));
        engine.Prefs.SetInt("Booster_Power", 3);
        // SoundOn was never set, so this also checks that deleting an absent key does no harm to
        // the other writes of the frame.
        engine.Prefs.DeleteKey("SoundOn");
        // Memory already answers 40 while the file still holds 100, because nothing is saved until
        // the frame ends.
        Assert.Equal(new Dictionary<string, int> { ["Cash"] = 100 }, FileValues());
        Assert.True(engine.Prefs.HasPendingWrites);

        Frame(engine);

        Assert.Equal(new Dictionary<string, int> { ["Booster_Power"] = 3, ["Cash"] = 40 }, FileValues());
        Assert.False(engine.Prefs.HasPendingWrites);
        // A frame that wrote nothing (or wrote what was there) leaves the file alone.
        File.SetLastWriteTimeUtc(PrefsFile, saved);
        // Setting the value it already has must not count as a change. The file's time was just
        // put back to that of the first save, so any rewrite would show.
        engine.Prefs.SetInt("Cash", 40);
        Frame(engine);
        Assert.Equal(saved, File.GetLastWriteTimeUtc(PrefsFile));
    }

    [Fact]
    public void A_write_replaces_the_file_whole_and_leaves_no_temporary_file()
    {
        using Engine engine = NewEngine();
        engine.Prefs.SetInt("Cash", 1);
        Frame(engine);
        string before = File.ReadAllText(PrefsFile);
        // A reader that opened the old file keeps seeing it whole: the new one is renamed over it, not written into it.
        using var oldReader = new FileStream(PrefsFile, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);

        engine.Prefs.SetInt("Cash", 2);
        engine.Prefs.SetInt("Booster_Power", 4);
        Frame(engine);

        Assert.Equal(before, new StreamReader(oldReader).ReadToEnd());
        // The name with .tmp added, used while saving, must be gone once the frame is over.
        Assert.Equal(new[] { "prefs.json" }, Directory.GetFiles(_dir).Select(Path.GetFileName));
        Assert.Equal(new Dictionary<string, int> { ["Booster_Power"] = 4, ["Cash"] = 2 }, FileValues());
    }

    [Fact]
    public void A_temporary_file_left_by_a_crash_is_ignored_and_replaced()
    {
        File.WriteAllText(PrefsFile, "{ \"Cash\": 40 }");
        // Cut off in the middle of a value, as by a crash while saving. The load must take 40 from
        // the real file and not log anything about this one.
        File.WriteAllText(PrefsFile + ".tmp", "{ \"Cash\": 4");

        using Engine engine = NewEngine();
        Assert.Equal(40, engine.Prefs.GetInt("Cash", 10));
        Assert.Empty(engine.Log.Lines);

        engine.Prefs.SetInt("Cash", 41);
        Frame(engine);
        Assert.False(File.Exists(PrefsFile + ".tmp"));
        Assert.Equal(41, FileValues()["Cash"]);
    }

    // A file that parses keeps every good key; each bad one falls back to its default with one line naming it.
    public static TheoryData<string, string> BadValues => new()
    {
        { "1.5", "1.5" },
        { "\"12\"", "\"12\"" },
        { "99999999999", "99999999999" },
        { "-2147483649", "-2147483649" },
        { "null", "null" },
        { "true", "true" },
        { "1e3", "1e3" },
        { "[1, 2]", "[1, 2]" },
        { "{ \"a\": 1 }", "{ \"a\": 1 }" },
        { "\"" + new string('x', 200) + "\"", "\"" + new string('x', 39) + "…" },
    };

    /// <summary>
    /// The value lands in the Cash slot of a good file. Two cases are whole numbers that miss the
    /// int range: 99999999999 is above 2147483647, and -2147483649 is one below the minimum. 1e3
    /// equals 1000 but is refused for its notation. A long value is cut in the log line to 40
    /// characters, here the opening quote and 39 letters, followed by an ellipsis.
    /// </summary>
    [Theory]
    [MemberData(nameof(BadValues))]
    public void A_bad_value_loses_only_its_own_key(string value, string quoted)
    {
        // With two dollar signs only doubled braces insert a value, so the single braces stay as
        // JSON.
        File.WriteAllText(PrefsFile, $$"""{ "CurrentLevel": 7, "Cash": {{value}}, "Booster_Power": 3 }""");

        using Engine engine = NewEngine();

        Assert.Equal(7, engine.Prefs.GetInt("CurrentLevel", 1));
        Assert.Equal(3, engine.Prefs.GetInt("Booster_Power", 1));
        Assert.Equal(10, engine.Prefs.GetInt("Cash", 10));
        Assert.False(engine.Prefs.HasKey("Cash"));
        string line = Assert.Single(engine.Log.Lines);
        Assert.Contains("\"Cash\"", line);
        Assert.Contains("holds " + quoted + ", not a whole number", line);
        // One bad value does not make the store give up on the file: it goes on saving there and,
        // as the next check shows, does not set it aside.
        Assert.True(engine.Prefs.IsKept);
        Assert.Equal(new[] { "prefs.json" }, Directory.GetFiles(_dir).Select(Path.GetFileName));

        // A new value for the damaged key replaces the bad text on disk, and the two good keys are
        // written back along with it.
        engine.Prefs.SetInt("Cash", 12);
        Frame(engine);
        Assert.Equal(new Dictionary<string, int> { ["Booster_Power"] = 3, ["Cash"] = 12, ["CurrentLevel"] = 7 }, FileValues());
    }

    [Fact]
    public void Hand_edits_a_reader_forgives_keep_every_value()
    {
        // Combines a byte order mark, a comment and a trailing comma. Strict JSON rejects the last
        // two, so the loader has to be lenient to pass.
        File.WriteAllText(PrefsFile, "\uFEFF{\n  // edited by hand\n  \"Cash\": 300,\n  \"CurrentLevel\": 4,\n}\n");

        using Engine engine = NewEngine();

        Assert.Equal(300, engine.Prefs.GetInt("Cash", 10));
        Assert.Equal(4, engine.Prefs.GetInt("CurrentLevel", 1));
        Assert.Empty(engine.Log.Lines);
    }

    /// <summary>
    /// Some of these are valid JSON, such as [1, 2, 3] or 12, but their root is not an object and
    /// so holds no keys. They are treated just like garbage.
    /// </summary>
    public static TheoryData<string> Unparseable => new()
    {
        "garbage, not JSON at all",
        "{ \"Cash\": 12, \"CurrentLevel\"",
        "[1, 2, 3]",
        "12",
        "null",
        "",
        "\0\0\0\0",
    };

    [Theory]
    [MemberData(nameof(Unparseable))]
    public void A_file_that_does_not_parse_is_kept_aside_and_play_starts_from_defaults(string text)
    {
        File.WriteAllText(PrefsFile, text);

        using Engine engine = NewEngine();

        Assert.Equal(10, engine.Prefs.GetInt("Cash", 10));
        Assert.Equal(1, engine.Prefs.GetInt("CurrentLevel", 1));
        // The damaged file is moved and not copied, which frees the name for the next save.
        Assert.False(File.Exists(PrefsFile));
        string aside = Assert.Single(Directory.GetFiles(_dir));
        Assert.Matches(@"prefs\.json\.corrupt-\d{8}-\d{6}$", aside);
        // The copy must keep the damaged text unchanged, so that a player's save could still be
        // repaired by hand.
        Assert.Equal(text, File.ReadAllText(aside));
        string line = Assert.Single(engine.Log.Lines);
        Assert.Contains(aside, line);
        Assert.Equal(engine.Log.Lines, _sink);

        engine.Prefs.SetInt("Cash", 3);
        Frame(engine);
        using Engine again = NewEngine();
        // A third load shows that the store recovered: the new file is read normally, and the copy
        // set aside was not touched by the save.
        Assert.Equal(3, again.Prefs.GetInt("Cash", 10));
        Assert.Equal(text, File.ReadAllText(aside));
    }

    [Fact]
    public void Every_set_aside_copy_gets_its_own_name()
    {
        string[] damaged = { "first {", "second [", "third ]" };
        foreach (string text in damaged)
        {
            // The engine opened next moves this file away while loading and is disposed at the end
            // of the pass, so each pass starts with the name free.
            File.WriteAllText(PrefsFile, text);
            using Engine engine = NewEngine();
        }

        string[] copies = Directory.GetFiles(_dir, "prefs.json.corrupt-*").Order(StringComparer.Ordinal).ToArray();
        Assert.Equal(3, copies.Length);
        // Both sides are sorted because the order of the copies' names need not follow the order
        // in which they were made. What counts is that no copy overwrote another, though they are
        // made moments apart.
        Assert.Equal(damaged.Order(StringComparer.Ordinal), copies.Select(File.ReadAllText).Order(StringComparer.Ordinal));
    }

    /// <summary>
    /// The states in which Make can leave a data folder. In each of them a save cannot land.
    /// </summary>
    public enum OddFolder
    {
        DataFolderIsAFile,
        PreferencesFileIsAFolder,
        ReadOnly,
        Full,
    }

    /// <summary>Puts the data folder in an odd state; returns the folder to open and the path the warning must name.</summary>
    private (string Dir, string Named) Make(OddFolder odd)
    {
        // A good save of 500 is laid down first in all cases. The test can then tell folders that
        // are still readable, which give 500, from those that fall back to the default of 10.
        string dir = Path.Combine(_dir, "data");
        Directory.CreateDirectory(dir);
        File.WriteAllText(Path.Combine(dir, "prefs.json"), "{ \"Cash\": 500 }");
        switch (odd)
        {
            case OddFolder.DataFolderIsAFile:
                string file = Path.Combine(_dir, "not-a-folder");
                File.WriteAllText(file, "a file where the data folder should be");
                return (file, file);
            case OddFolder.PreferencesFileIsAFolder:
                File.Delete(Path.Combine(dir, "prefs.json"));
                // A folder under the file's name can be neither read as a file nor replaced by
                // one, so the warning must name this path and not the data folder.
                Directory.CreateDirectory(Path.Combine(dir, "prefs.json"));
                return (dir, Path.Combine(dir, "prefs.json"));
            case OddFolder.ReadOnly:
                MakeReadOnly(dir);
                return (dir, dir);
            default:
                // Every write into the temporary file fails as on a full disk.
                File.CreateSymbolicLink(Path.Combine(dir, "prefs.json.tmp"), "/dev/full");
                return (dir, dir);
        }
    }

    [Theory]
    [InlineData(OddFolder.DataFolderIsAFile)]
    [InlineData(OddFolder.PreferencesFileIsAFolder)]
    [InlineData(OddFolder.ReadOnly)]
    [InlineData(OddFolder.Full)]
    public void An_odd_data_folder_is_warned_about_once_and_play_goes_on_in_memory(OddFolder odd)
    {
        var (dir, named) = Make(odd);
        // Reading a link to /dev/full never ends: that folder is compared by its file alone.
        string before = odd == OddFolder.Full ? "" : Snapshot(dir);

        using Engine engine = NewEngine(dir);

        // Checked before any value is set, so the store has to find out while opening that it
        // cannot save here.
        string line = Assert.Single(engine.Log.Lines);
        Assert.Contains(named, line);
        Assert.Contains("progress will not be kept", line);
        Assert.False(engine.Prefs.IsKept);
        // What the folder holds is still read, so a read-only save plays on from where it was.
        Assert.Equal(odd is OddFolder.ReadOnly or OddFolder.Full ? 500 : 10, engine.Prefs.GetInt("Cash", 10));
        // Five frames with changed values would each be a chance to warn again. The last value set
        // is 600 + 4 = 604.
        for (int i = 0; i < 5; i++)
        {
            engine.Prefs.SetInt("Cash", 600 + i);
            Frame(engine);
        }
        Assert.Equal(604, engine.Prefs.GetInt("Cash", 10));
        Assert.Single(engine.Log.Lines);
        // Disposed by hand so that the log can be counted afterwards: a last attempt to save must
        // stay silent too. The using declaration then disposes it a second time, which must be
        // harmless.
        engine.Dispose();
        Assert.Single(engine.Log.Lines);
        // The store must leave the folder as it found it, without a probe or temporary file left
        // behind.
        if (odd == OddFolder.Full) Assert.Equal("{ \"Cash\": 500 }", File.ReadAllText(Path.Combine(dir, "prefs.json")));
        else Assert.Equal(before, Snapshot(dir));
    }

    [Fact]
    public void A_save_that_fails_mid_run_is_said_once_and_tried_again_with_the_next_write()
    {
        using Engine engine = NewEngine();
        engine.Prefs.SetInt("Cash", 1);
        Frame(engine);
        // Something else takes the file's name: no save can land until it goes.
        File.Delete(PrefsFile);
        // A folder blocks the final rename even for root, so the failure does not depend on who
        // runs the test.
        Directory.CreateDirectory(PrefsFile);

        for (int i = 2; i <= 4; i++)
        {
            engine.Prefs.SetInt("Cash", i);
            Frame(engine);
        }
        string line = Assert.Single(engine.Log.Lines);
        Assert.Contains("could not be saved", line);
        // A failed save must keep its values pending, or the retry below would have nothing to
        // write.
        Assert.True(engine.Prefs.HasPendingWrites);

        Directory.Delete(PrefsFile);
        // No value is set before this frame: the pending write alone makes it try again, and the
        // latest value, 4, lands.
        Frame(engine);
        Assert.Equal(4, FileValues()["Cash"]);
        Assert.False(engine.Prefs.HasPendingWrites);
        Assert.Single(engine.Log.Lines);
    }

    [Fact]
    public void Without_a_data_folder_the_store_lives_in_memory()
    {
        using var engine = new Engine();
        engine.Prefs.SetInt("Cash", 5);
        Frame(engine);
        Assert.Equal(5, engine.Prefs.GetInt("Cash", 10));
        Assert.Null(engine.Prefs.FilePath);
        // The store admits that nothing is kept but logs no warning, unlike with a folder that was
        // given and cannot be used.
        Assert.False(engine.Prefs.IsKept);
        Assert.Empty(engine.Log.Lines);
    }

    /// <summary>
    /// Turns a path into text that can be compared before and after. A file gives its content. A
    /// folder gives one sorted line for each entry below it, with =content after a file and a slash
    /// after a folder, so an empty folder named prefs.json reads "prefs.json/". Sorting is needed
    /// because the order of enumeration is not guaranteed.
    /// </summary>
    private static string Snapshot(string path)
    {
        if (File.Exists(path)) return "file:" + File.ReadAllText(path);
        return string.Join("\n", Directory.EnumerateFileSystemEntries(path, "*", SearchOption.AllDirectories)
            .Order(StringComparer.Ordinal)
            .Select(e => Path.GetRelativePath(path, e) + (File.Exists(e) ? "=" + File.ReadAllText(e) : "/")));
    }

    /// <summary>A folder no one can write into: by its mode, or for root (whom modes do not stop) by the immutable flag.</summary>
    private void MakeReadOnly(string dir)
    {
        // Read and enter for everyone, write for no one (r-xr-xr-x), so the save inside can still
        // be loaded.
        File.SetUnixFileMode(dir, (UnixFileMode)0b101_101_101);
        // The outcome is tested and not assumed from the mode, because root may write regardless.
        if (!CanWrite(dir))
        {
            return;
        }
        Assert.True(Chattr("+i", dir), $"cannot make {dir} read-only here: its mode does not stop this user and chattr +i failed");
        // Recorded before the last check, so that Dispose clears the flag even when that check
        // fails the test.
        _immutable.Add(dir);
        Assert.False(CanWrite(dir), $"{dir} is still writable after chattr +i");
    }

    /// <summary>
    /// Finds out by really creating and deleting a file. Only I/O and permission errors mean no;
    /// any other exception goes up to the test.
    /// </summary>
    private static bool CanWrite(string dir)
    {
        string probe = Path.Combine(dir, "probe");
        try
        {
            File.WriteAllText(probe, "");
            File.Delete(probe);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    /// <summary>
    /// True only if chattr ran and reported success. A system without the program raises
    /// Win32Exception on start, which counts as a plain failure, so MakeReadOnly can say why it
    /// cannot go on.
    /// </summary>
    private static bool Chattr(string flag, string path)
    {
        try
        {
            using var p = Process.Start(new ProcessStartInfo("chattr", new[] { flag, path }) { RedirectStandardError = true, UseShellExecute = false })!;
            p.WaitForExit();
            return p.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return false;
        }
    }
}
