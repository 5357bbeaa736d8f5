/*
 * Covers loading data assets from JSON through ContentStore: value conversion, defaults, caching,
 * name checks and error reports. Each test writes its files through a ContentFolder and loads them
 * into the small asset types declared here. Palette is filled through a record constructor and
 * Tuning through public fields, with Tuning also checking its own values after reading. Failures
 * are compared by file, place, line, position and rule, so changing an error message or the way
 * positions are counted affects these tables.
 */
namespace BrickHaul.Platform.Tests.Content;

public sealed class DataAssetTests : IDisposable
{
    private readonly ContentFolder _c = new();

    public void Dispose() => _c.Dispose();

    public sealed record Tier(int Level, float Value);

    public sealed record Palette(string Title, ProbeShape Shape, Vec3 Spawn, Vec2 Size, Rgba Main, Rgba Accent, Quat Facing, List<Tier> Tiers)
    {
        public int? Optional { get; init; }
    }

    public sealed class Tuning : IValidatedAsset
    {
        public int _maxLevel = 50;
        public float Speed;

        /// <summary>
        /// Adds one entry for each broken rule instead of stopping at the first. The order matters
        /// to the tests: _maxLevel is reported before Speed.
        /// </summary>
        public void Validate(List<string> problems)
        {
            if (_maxLevel < 1) problems.Add($"_maxLevel: must be 1 or more, found {_maxLevel}");
            if (Speed < 0) problems.Add($"Speed: must not be negative, found {Speed}");
        }
    }

    [Fact]
    public void A_data_asset_is_read_once_into_its_record_with_every_kind_of_value()
    {
        // The text also carries a comment and a trailing comma after the last tier, both of which
        // System.Text.Json rejects under its default settings.
        _c.Data("Palette", """
            {
              // authors may comment
              "Title": "Town", "Shape": "Cylinder", "Spawn": [1, 2.5, -3], "Size": [4, 5],
              "Main": "#153FA4", "Accent": [1, 0.5, 0, 0.25], "Facing": [0, 90, 0],
              "Tiers": [ { "Level": 1, "Value": 1.5 }, { "Level": 2, "Value": 3 }, ],
            }
            """);

        var p = _c.Content.LoadData<Palette>("Palette");

        Assert.Equal(("Town", ProbeShape.Cylinder), (p.Title, p.Shape));
        Assert.True(p.Spawn == new Vec3(1, 2.5f, -3));
        Assert.True(p.Size == new Vec2(4, 5));
        Assert.Equal(Rgba.FromBytes(0x15, 0x3F, 0xA4), p.Main);
        Assert.Equal(new Rgba(1, 0.5f, 0, 0.25f), p.Accent);
        // Facing is written as angles in degrees: 90 about the y axis turns Forward into Right.
        Assert.True(p.Facing * Vec3.Forward == Vec3.Right);
        Assert.Equal(new[] { new Tier(1, 1.5f), new Tier(2, 3) }, p.Tiers);
        Assert.Null(p.Optional);

        // With the file gone, the second load can only succeed from the cache, and it must return
        // the same object.
        File.Delete(Path.Combine(_c.Root, "data", "Palette.json"));
        Assert.Same(p, _c.Content.LoadData<Palette>("Palette"));
    }

    [Fact]
    public void Fields_are_read_and_defaults_stay_for_what_the_file_leaves_out()
    {
        // The file leaves out _maxLevel, so the field initializer's 50 has to survive.
        _c.Data("Tuning", """{ "Speed": 2.5 }""");
        var t = _c.Content.LoadData<Tuning>("Tuning");
        Assert.Equal((50, 2.5f), (t._maxLevel, t.Speed));
    }

    public static TheoryData<string, string, string?, int, int> Broken => new()
    {
        // file text, the rule (start of it), the place, line, position
        { "{ \"Speed\": 1,\n  \"_maxLevel\": 50\n  \"x\": 1 }", "'\"' is invalid after a value", null, 3, 3 },
        { "{ \"Speed\": 1,\n  \"Sped\": 2 }", "The JSON property 'Sped' could not be mapped", "$.Sped", 2, 10 },
        { "{ \"Speed\": 1,\n  \"_maxLevel\": \"fifty\" }", "_maxLevel expects a whole number, found \"fifty\"", "$._maxLevel", 2, 16 },
        { "{ \"Speed\": -1, \"_maxLevel\": 0 }", "_maxLevel: must be 1 or more, found 0", null, 0, 0 },
        { "", "The input does not contain any JSON tokens", null, 1, 1 },
        { "null", "the file holds null; expected Tuning", null, 1, 1 },
    };

    [Theory]
    [MemberData(nameof(Broken))]
    public void A_broken_data_asset_names_the_file_line_position_and_rule(string json, string rule, string? place, int line, int position)
    {
        string file = _c.Data("Tuning", json);

        var e = Assert.Throws<ContentException>(() => _c.Content.LoadData<Tuning>("Tuning"));

        Assert.Equal(file, e.Error.File);
        // Only the start is compared, because messages passed on from the JSON reader continue
        // with further detail.
        Assert.StartsWith(rule, e.Error.Rule);
        Assert.Equal(place, e.Error.Place);
        Assert.Equal((line, position), (e.Error.Line, e.Error.Position));
        Assert.StartsWith(file, e.Message);
    }

    [Fact]
    public void Every_broken_rule_of_an_asset_is_reported()
    {
        _c.Data("Tuning", """{ "Speed": -1, "_maxLevel": 0 }""");
        var e = Assert.Throws<ContentException>(() => _c.Content.LoadData<Tuning>("Tuning"));
        Assert.Equal(2, e.Errors.Count);
        // Validate adds the _maxLevel problem first, which puts Speed at index 1.
        Assert.Equal("Speed: must not be negative, found -1", e.Errors[1].Rule);
    }

    public static TheoryData<string, string> BadValues => new()
    {
        { "\"Spawn\": [1, 2]", "expected [x, y, z], found 2 numbers" },
        { "\"Spawn\": [1, 2, 3, 4]", "expected [x, y, z], found more than 3 numbers" },
        { "\"Size\": \"big\"", "expected [x, y], found a string" },
        { "\"Main\": \"#GG0000\"", "\"#GG0000\" is not a colour" },
        { "\"Main\": [2, 0, 0]", "colour channel 2 is outside 0..1" },
        { "\"Shape\": 1", "Shape expects one of Box, Cylinder, Wedge, found 1" },
        { "\"Title\": null", "" },
    };

    [Theory]
    [MemberData(nameof(BadValues))]
    public void A_value_of_the_wrong_shape_is_reported_at_its_place(string property, string rule)
    {
        string good = "\"Title\": \"T\", \"Shape\": \"Box\", \"Spawn\": [0, 0, 0], \"Size\": [1, 1], \"Main\": \"#FFFFFF\", \"Accent\": \"#FFFFFF\", \"Facing\": [0, 0, 0], \"Tiers\": []";
        // Keeps the quotes around the name, for example "Spawn" with both marks, so it can be
        // matched against the start of each property below.
        string name = property.Split(':')[0];
        // Swaps one property of a valid palette for the bad one, so nothing else can fail.
        // Splitting at comma, space, quote cuts only between properties, since the commas inside
        // arrays are followed by digits. The split removes the opening quote of each part but the
        // first, so it is put back; then the part with the same name is dropped and the bad
        // property is appended.
        string json = "{ " + string.Join(", ", good.Split(", \"").Select((p, i) => i == 0 ? p : "\"" + p).Where(p => !p.StartsWith(name)).Append(property)) + " }";
        _c.Data("Palette", json);

        var e = Assert.Throws<ContentException>(() => _c.Content.LoadData<Palette>("Palette"));

        Assert.Contains(rule, e.Error.Rule);
        Assert.Equal("$." + name.Trim('"'), e.Error.Place);
        Assert.Equal(1, e.Error.Line);
    }

    [Fact]
    public void A_missing_asset_names_the_file_it_expected()
    {
        string expected = Path.Combine(_c.Root, "data", "Levels.json");
        var e = Assert.Throws<ContentException>(() => _c.Content.LoadData<Tuning>("Levels"));
        Assert.Equal($"{expected}: data asset 'Levels' not found: there is no such file", e.Message);
    }

    [Theory]
    [InlineData("")]
    [InlineData("../secrets")]
    [InlineData("/etc/passwd")]
    public void A_name_that_is_not_a_content_name_is_refused(string name)
    {
        // Parent steps and absolute paths must be turned down as names, not reported as missing
        // files.
        var e = Assert.Throws<ContentException>(() => _c.Content.LoadData<Tuning>(name));
        Assert.Contains("is not a content name", e.Message);
    }

    [Fact]
    public void The_store_lists_the_names_it_can_load()
    {
        // B is written first, yet the names are expected in alphabetical order. Names leave out
        // the extension, and a template in a subfolder is listed with a forward slash.
        _c.Data("B", "{}");
        _c.Data("A", "{}");
        _c.Template("Buildings/House", "{}");
        Assert.Equal(new[] { "A", "B" }, _c.Content.DataNames());
        Assert.Equal(new[] { "Buildings/House" }, _c.Content.TemplateNames());
    }

    public sealed class Jingle
    {
        public AudioClip? Clip;
    }

    [Fact]
    public void A_clip_an_asset_names_is_read_into_the_reading_engines_cache_whichever_engine_runs()
    {
        Directory.CreateDirectory(Path.Combine(_c.Root, "sounds"));
        // The using statement closes the stream at the end of this line, before the asset that
        // names the sound is loaded.
        using (FileStream f = File.Create(Path.Combine(_c.Root, "sounds", "jingle.wav"))) WavFile.Write(f, new short[441], 44100);
        _c.Data("Jingle", """{ "Clip": "sounds/jingle.wav" }""");
        using var running = new TestEngine(); // made last, so it is the running engine; its content has no such sound

        var jingle = _c.Content.LoadData<Jingle>("Jingle");

        Assert.NotNull(jingle.Clip);
        // Asking the reading engine for the same path must return the same object, which shows
        // that the clip was stored in its cache and not merely loaded from its folder.
        Assert.Same(_c.Engine.Audio.LoadClip("sounds/jingle.wav"), jingle.Clip);
    }
}
