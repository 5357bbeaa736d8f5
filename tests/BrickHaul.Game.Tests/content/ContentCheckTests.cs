/*
 * Runs the content validator over whole content directories and compares its errors with what is
 * known to be wrong in them. A test that needs broken content first copies the shipped files into
 * a temporary directory of its own, then applies one or more changes to the copy, and only then
 * calls Check on it. The changes are functions of a directory, built by Use, Delete, Write and the
 * Edit helpers, so the table of cases can be made before a directory exists. The shipped files
 * themselves are only read.
 */
using System.Text.Json.Nodes;
using BrickHaul.Game.Core;
using BrickHaul.Game.Levels;
using BrickHaul.Platform;

namespace BrickHaul.Game.Tests.Content;

public sealed class ContentCheckTests : IDisposable
{
    /// <summary>
    /// Found once for the class; it is the source of the copies and must not be handed to a
    /// function that changes files.
    /// </summary>
    private static readonly string Shipped = ShippedContent();
    private static readonly string Fixtures = Path.Combine(AppContext.BaseDirectory, "fixtures");

    /// <summary>
    /// xUnit creates a new instance for each test case, so each gets a fresh name and no case sees
    /// another's damage. The directory does not exist until CopyShipped makes it.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "brick-haul-content-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // The test of the shipped content makes no copy, so there may be nothing to delete.
        if (Directory.Exists(_dir)) Directory.Delete(_dir, recursive: true);
    }

    private static ContentCheck Check(string contentDir)
    {
        using var engine = new Engine(new EngineOptions { ContentDirectory = contentDir });
        // Templates refer to components by name, so the game's types have to be registered before
        // the validator loads any template.
        GameComponents.Register(engine.Content);
        // The result is used after the engine has been disposed, so it must not depend on the
        // engine being alive.
        return ContentValidator.Run(engine);
    }

    [Fact]
    public void The_shipped_content_is_sound_and_every_building_type_has_its_template()
    {
        ContentCheck check = Check(Shipped);

        Assert.True(check.Ok, string.Join(Environment.NewLine, check.Errors));
        Assert.StartsWith("Content is sound: 50 levels", check.Summary);
        // Goes by the enum and not by the levels, so a building type without a template fails here
        // even if no level places it.
        foreach (string name in Enum.GetNames<BuildingType>()) Assert.True(File.Exists(Path.Combine(Shipped, "templates", name + ".json")), name);
    }

    /// <summary>One broken rule per case: the change to the shipped content, then what the check must say and where.</summary>
    public static TheoryData<string, Action<string>, string, string?, string, int> Broken() => new()
    {
        // The file itself cannot be read: the loader names the line and the field.
        { "malformed JSON", Use("malformed-levels"), "data/LevelsData.json", "$.Levels[1]", "line 4, position 5, at $.Levels[1]: '{' is invalid after a value", 1 },
        { "a field of the wrong type", Use("wrong-type"), "data/CapacityBooster.json", "$.Data[1].Capacity", "Capacity expects a whole number, found \"thirteen\"", 1 },
        { "an unknown component field", Use("unknown-field"), "templates/Prop_3.json", "root/Seat/components[0].fields.Colour", "Colour", 1 },
        { "a node path that leads nowhere", Use("bad-path"), "templates/Brick.json", "root/components[0].fields._bricksMat[1]", "Stud", 1 },
        { "a missing template of a placed building", Delete("templates/Building_Blue_1.json"), "data/BuildingPool_1.json", "BuildingPools[0].Buildings[0].BuildingType", "Building_Blue_1 has no template", 1 },
        { "a missing template the game loads by name", Delete("templates/CollectionArea.json"), "templates/CollectionArea.json", null, "template 'CollectionArea' not found", 1 },
        { "a missing guidance arrow", Delete("templates/Arrow.json"), "templates/Arrow.json", null, "template 'Arrow' not found", 1 },
        { "a collection area without its component", EditTemplate("CollectionArea", root => root["components"]!.AsArray().RemoveAt(1)), "templates/CollectionArea.json", "root/components", "no CollectionArea component", 1 },
        // The files read, but together they break a rule of the game.
        { "fewer than fifty levels", EditLevels(l => l.RemoveAt(49)), "data/LevelsData.json", "Levels", "holds 49 levels", 1 },
        { "a level without counts", EditLevels(l => l[49]!["PartsCounts"] = new JsonArray()), "data/LevelsData.json", "Levels[49].PartsCounts", "level 50 has no brick counts", 1 },
        { "a level whose pool does not exist", EditLevels(l => l[5]!["PartsCounts"] = new JsonArray(4, 4, 4, 4, 4, 4)), "data/LevelsData.json", "Levels[5].PartsCounts", "needs building pool 6", 1 },
        { "a negative count", EditLevels(l => l[0]!["PartsCounts"]![0] = -1), "data/LevelsData.json", "Levels[0].PartsCounts[0]", "cannot be negative", 1 },
        { "a colour that asks for nothing", EditLevels(l => l[0]!["PartsCounts"]![0] = 0), "data/LevelsData.json", "Levels[0]", "its Blue area requires 0 bricks", 1 },
        { "a pool without arrangements", Use("no-arrangements"), "data/BuildingPool_2.json", "BuildingPools", "pool 2 has no arrangements", 1 },
        { "more slots than counts", Use("too-many-slots"), "data/BuildingPool_1.json", "BuildingPools[0]", "2 colour slots", 1 },
        { "a slot that can never close", EditLevels(l => l[0]!["PartsCounts"]![0] = 12), "data/LevelsData.json", "Levels[0].PartsCounts[0]", "asks for 12 bricks, 17 with the bonus of 2 and debris 3, which gives the milestones 2, 4, 6, 8, 10, 12, 14, 16, 19,", 1 },
        // Level 2 plays the second arrangement of pool 1: its own building is checked, not the first arrangement's.
        { "a slot of a later arrangement that can never close", EditLevels(l => l[1]!["PartsCounts"]![0] = 12), "data/LevelsData.json", "Levels[1].PartsCounts[0]", "level 2: slot 0 (Pink of Building_Pink_1", 1 },
        { "a colour without a collector", Use("no-red-collector"), "data/BuildingPool_4.json", "BuildingPools[1]", "no collector record has BrickType Red", 6 },
        { "a second building of the same model", Use("same-model-twice"), "data/BuildingPool_2.json", "BuildingPools[0].Buildings[1]", "its own slots never yield a brick", 6 },
        { "an empty booster table", Use("empty-table"), "data/CashBooster.json", "Data", "the table is empty", 1 },
        { "a negative price", Use("negative-price"), "data/PowerBooster.json", "Data[2].Price", "price -170 is negative", 1 },
        { "a booster of the wrong type", Use("wrong-booster-type"), "data/DebrisBooster.json", "Type", "it must be Debris", 1 },
        { "a planner without its booster", Use("spawner-without-booster"), "data/BrickSpawnerController.json", "_debrisBooster", "names no debris booster", 1 },
        // Values a hand edit can reach that play could not survive.
        { "a brick count far past the parts", EditLevels(l => l[0]!["PartsCounts"]![0] = 2_000_000_000), "data/LevelsData.json", "Levels[0].PartsCounts[0]", "asks for 2000000000 bricks, 2000000002 with the bonus of 2 and debris 0, but its", 1 },
        { "a long milestone list", EditLevels(l => l[0]!["PartsCounts"]![0] = 12), "data/LevelsData.json", "Levels[0].PartsCounts[0]", "which gives the milestones 2, 4, 6, 8, 10, 12, 14, 16, 19, 21, 23, 25 and 6 more; 35 comes twice", 1 },
        { "a negative reward", EditLevels(l => l[3]!["TotalPartsToCollect"] = -50), "data/LevelsData.json", "Levels[3].TotalPartsToCollect", "a reward cannot be negative", 1 },
        { "a building off the field", Edit("data/BuildingPool_1.json", j => j["BuildingPools"]![0]!["Buildings"]![0]!["BuildingPosition"] = new JsonArray(500, 0, 3.8)), "data/BuildingPool_1.json", "BuildingPools[0].Buildings[0].BuildingPosition", "Building_Blue_1 stands at [500, 0, 3.8]; it must stand on the play field (x -20 to 20, z -19 to 35", 1 },
        { "a prop past the largest number", Edit("data/BuildingPool_2.json", j => j["BuildingPools"]![0]!["Props"]![1]!["BuildingPosition"] = new JsonArray(0, 1e39, 0)), "data/BuildingPool_2.json", "BuildingPools[0].Props[1].BuildingPosition", "stands at [0, ∞, 0]", 1 },
        { "an endless turn", Edit("data/BuildingPool_3.json", j => j["BuildingPools"]![0]!["Buildings"]![0]!["BuildingRotation"] = new JsonArray(0, -1e39, 0)), "data/BuildingPool_3.json", "BuildingPools[0].Buildings[0].BuildingRotation", "the angles must be finite degrees", 1 },
        { "a part far from its building", Edit("templates/Prop_1.json", j => j["root"]!["children"]![0]!["position"] = new JsonArray(0, 0.6, 900)), "templates/Prop_1.json", "root/Trunk.position", "position [0, 0.6, 900] must be finite and within 54 of its parent", 1 },
        { "an endless scale", Edit("templates/Prop_1.json", j => j["root"]!["children"]![0]!["scale"] = new JsonArray(0.3, 1e39, 0.3)), "templates/Prop_1.json", "root/Trunk.scale", "scale [0.3, ∞, 0.3] must be finite", 1 },
        { "an endless rotation of a part", Edit("templates/Prop_1.json", j => j["root"]!["children"]![0]!["rotation"] = new JsonArray(1e39, 0, 0)), "templates/Prop_1.json", "root/Trunk.rotation", "the rotation must be finite", 1 },
        { "a ground without its marker", Edit("templates/Ground.json", j => j["root"]!["children"]![0]!["components"]!.AsArray().RemoveAt(2)), "templates/Ground.json", null, "the play field is unknown", 1 },
        { "a brick that colours no renderer", Edit("templates/Brick.json", j => j["root"]!["components"]![0]!["fields"]!["_bricksMat"] = new JsonArray()), "templates/Brick.json", "root/components[0].fields._bricksMat", "the brick lists no renderer in _bricksMat", 1 },
        { "a brick renderer left empty", Edit("templates/Brick.json", j => j["root"]!["components"]![0]!["fields"]!["_bricksMat"]![2] = null), "templates/Brick.json", "root/components[0].fields._bricksMat[2]", "entry is null", 1 },
        { "a brick without its colouring", Edit("templates/Brick.json", j => j["root"]!["components"]!.AsArray().RemoveAt(0)), "templates/Brick.json", "root/components", "the brick's root carries no BrickObject", 1 },
        { "a stack grid below one cell", Edit("templates/Dozer.json", j => j["root"]!["components"]![1]!["fields"]!["_gridSize"] = new JsonArray(3, 0.9)), "templates/Dozer.json", "root/components[1].fields._gridSize", "the stack's _gridSize is [3,0.9]; it is truncated", 1 },
        { "a stack grid left unset", Edit("templates/Dozer.json", j => j["root"]!["components"]![1]!["fields"]!.AsObject().Remove("_gridSize")), "templates/Dozer.json", "root/components[1].fields._gridSize", "the stack's _gridSize is not set", 1 },
        { "a missing sound file", Delete("sounds/pop.wav"), "data/Sounds.json", "m_SoundEffectArray[11].Clip[0]", "pop.wav does not exist", 1 },
        { "a sound file that is no WAV", Write("sounds/coin_2.wav", "ID3 not a wave at all"), "data/Sounds.json", "m_SoundEffectArray[4].Clip[1]", "coin_2.wav does not decode: it is not a WAV file", 1 },
        { "a missing font", Delete("fonts/Comfortaa-Bold.ttf"), "fonts/Comfortaa-Bold.ttf", null, "the UI font is missing", 1 },
        { "a font that is no font", Write("fonts/Comfortaa-Bold.ttf", "<html>not found</html>"), "fonts/Comfortaa-Bold.ttf", null, "the UI font does not decode: it is not a TrueType or OpenType font", 1 },
    };

    [Theory]
    [MemberData(nameof(Broken))]
    public void Each_broken_rule_is_reported_with_its_file_and_place(string why, Action<string> breakIt, string file, string? place, string says, int count)
    {
        // The copy has to be complete before the change, since the changes overwrite, edit or
        // delete files already there.
        CopyShipped();
        breakIt(_dir);

        ContentCheck check = Check(_dir);

        // All the errors go into the failure message, because a wrong total alone would not show
        // which rule spoke.
        string all = string.Join(Environment.NewLine, check.Errors);
        Assert.True(check.Errors.Count == count, $"{why}: expected {count} errors, got{Environment.NewLine}{all}");
        Assert.Equal(count == 1 ? "1 content error." : $"{count} content errors.", check.Summary);
        // Exactly one error must match in file, place and wording together. Paths are compared in
        // full, so the validator has to report files below the directory it was given. A null
        // place means that the error names the file alone, as for a missing template.
        ContentError error = Assert.Single(check.Errors, e =>
            e.File == Path.Combine(_dir, file) && e.Place == place && e.ToString().Contains(says, StringComparison.Ordinal));
        // A place inside a JSON file must also be traced to a line, counted from 1, so that
        // whoever edits the file can find it; errors without a place are exempt.
        if (place != null) Assert.True(error.Line > 0, $"{why}: no line in {error}");
    }

    [Fact]
    public void A_huge_brick_count_is_answered_at_once_and_the_fonts_table_reader_knows_a_real_font()
    {
        CopyShipped();
        // EditLevels only returns a function; the call with _dir at the end is what changes the
        // file.
        EditLevels(l =>
        {
            // The largest int is the hardest count: adding the bonus of 2 in 32 bits would wrap to
            // a negative number, and stepping through the milestones one by one would take over a
            // billion steps.
            foreach (JsonNode? level in l) level!["PartsCounts"]![0] = int.MaxValue;
        })(_dir);

        // The measured time includes building the engine and registering the components, since
        // Check does both.
        var clock = System.Diagnostics.Stopwatch.StartNew();
        ContentCheck check = Check(_dir);
        clock.Stop();

        // The goal is well under a second; the bound leaves room for a busy machine.
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(10), $"the check took {clock.Elapsed}");
        // One such error for each of the fifty levels, with the number written out in full, which
        // shows that it was neither clamped nor wrapped.
        Assert.Equal(50, check.Errors.Count(e => e.Rule.Contains("asks for 2147483647 bricks", StringComparison.Ordinal)));
        // The message must not grow with the count; a long milestone list has to be cut short, as
        // in the table's case that ends in "and 6 more".
        Assert.All(check.Errors, e => Assert.True(e.Rule.Length < 400, e.Rule));
        // Null means that no problem was found. The table covers files that are not fonts, so this
        // guards the other side: a real one must pass.
        Assert.Null(ContentValidator.FontProblem(File.ReadAllBytes(Path.Combine(Shipped, ContentValidator.UiFontFile))));
    }

    [Fact]
    public void Every_broken_rule_of_a_run_is_reported_not_just_the_first()
    {
        CopyShipped();
        // Three changes go onto the same copy. They can be combined because each touches a
        // different file, so none undoes another.
        Use("empty-table")(_dir);
        Use("no-arrangements")(_dir);
        EditLevels(l => l[49]!["PartsCounts"] = new JsonArray())(_dir);

        ContentCheck check = Check(_dir);

        // Compares the set of files, not the errors: Distinct folds several errors in one file
        // into one entry, and both sides are sorted so the order of reporting does not matter.
        Assert.Equal(new[] { "data/CashBooster.json", "data/BuildingPool_2.json", "data/LevelsData.json" }.Order(),
            check.Errors.Select(e => Path.GetRelativePath(_dir, e.File)).Distinct().Order());
    }

    private static string ShippedContent()
    {
        // An engine with default options works out the content directory by itself; only the path
        // is kept after it is disposed.
        using var engine = new Engine();
        return engine.Content.RootDirectory;
    }

    private void CopyShipped()
    {
        foreach (string file in Directory.EnumerateFiles(Shipped, "*", SearchOption.AllDirectories))
        {
            // The path below the shipped root is kept, so templates, data, sounds and fonts land
            // in the same subdirectories and references between them still hold.
            string target = Path.Combine(_dir, Path.GetRelativePath(Shipped, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            // Copies without overwriting, so a second call in the same test would throw instead of
            // silently resetting its changes.
            File.Copy(file, target);
        }
    }

    /// <summary>Lays a fixture's broken files over the copy.</summary>
    private static Action<string> Use(string fixture) => dir =>
    {
        string from = Path.Combine(Fixtures, fixture);
        // A fixture holds just the files it breaks, laid out as in the content directory; the
        // others stay as shipped.
        foreach (string file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            // Overwriting is needed because the copy already has these files. File.Copy creates no
            // directories, so a fixture can only use subdirectories that the shipped content has.
            File.Copy(file, Path.Combine(dir, Path.GetRelativePath(from, file)), overwrite: true);
        }
    };

    /// <summary>
    /// File.Delete does not throw for a file that is absent, so a misspelt name leaves the content
    /// sound and shows up as a wrong number of errors.
    /// </summary>
    private static Action<string> Delete(string file) => dir => File.Delete(Path.Combine(dir, file));

    /// <summary>
    /// Replaces the whole file, which is how the cases put plain text where a sound or a font is
    /// expected.
    /// </summary>
    private static Action<string> Write(string file, string text) => dir => File.WriteAllText(Path.Combine(dir, file), text);

    /// <summary>Changes one thing in a shipped JSON file, keeping the rest as it is.</summary>
    private static Action<string> Edit(string relative, Action<JsonNode> edit) => dir =>
    {
        string file = Path.Combine(dir, relative);
        JsonNode root = JsonNode.Parse(File.ReadAllText(file))!;
        // The edit changes the parsed tree in place, so it returns nothing. A path that does not
        // exist in the file makes it throw, which fails the case before the check runs. Numbers
        // such as 1e39 are written out as they are; they exceed the largest float, about 3.4e38,
        // which is why some expected messages show ∞.
        edit(root);
        File.WriteAllText(file, root.ToJsonString(new System.Text.Json.JsonSerializerOptions { WriteIndented = true }));
    };

    /// <summary>Changes one thing in the shipped level list, keeping the rest as it is.</summary>
    private static Action<string> EditTemplate(string name, Action<JsonNode> edit) => dir =>
    {
        string file = Path.Combine(dir, "templates", name + ".json");
        JsonNode root = JsonNode.Parse(File.ReadAllText(file))!;
        // The edit gets the template's root object, not the document, so a case starts at
        // root["components"] where Edit would need j["root"]["components"].
        edit(root["root"]!);
        File.WriteAllText(file, root.ToJsonString(new System.Text.Json.JsonSerializerOptions { WriteIndented = true }));
    };

    private static Action<string> EditLevels(Action<JsonArray> edit) => dir =>
    {
        string file = Path.Combine(dir, "data", "LevelsData.json");
        JsonNode root = JsonNode.Parse(File.ReadAllText(file))!;
        // The edit gets the Levels array, which counts from 0: l[49] is level 50, and removing it
        // leaves 49 levels. The array still belongs to the tree, so writing the root saves the
        // change.
        edit(root["Levels"]!.AsArray());
        File.WriteAllText(file, root.ToJsonString(new System.Text.Json.JsonSerializerOptions { WriteIndented = true }));
    };
}
