/*
 * Covers what happens when templates are wrong: which file, line, position, place and rule an
 * error names, and that nothing is left in the scene. Each test writes its template through a
 * ContentFolder, whose engine already knows the components of this assembly. LoadTemplate and
 * Instantiate throw a ContentException holding the errors, while ValidateTemplate returns them as
 * a list. The last tests cover how the component registry turns a type name into a type.
 */
namespace BrickHaul.Platform.Tests.Content;

public sealed class TemplateErrorTests : IDisposable
{
    private readonly ContentFolder _c = new();

    public void Dispose() => _c.Dispose();

    public static TheoryData<string, string, string?, int, int> Broken => new()
    {
        // template text, the rule, the place in the tree, line, position
        {
            """
            { "name": "T", "root": { "name": "T",
              "components": [ { "type": "Foo" } ] } }
            """,
            "unknown component type 'Foo'", "root/components[0]", 2, 29
        },
        {
            """
            { "name": "T", "root": { "name": "T", "children": [ { "name": "Roof",
              "components": [ { "type": "TemplateMarker" },
                              { "type": "TemplateProbe", "fields": { "Bar": 1 } } ] } ] } }
            """,
            "field 'Bar' not found on TemplateProbe", "root/Roof/components[1].fields.Bar", 3, 65
        },
        {
            """
            { "name": "T", "root": { "name": "T", "components": [ { "type": "TemplateProbe",
              "fields": { "Target": "Model/Blade" } } ], "children": [ { "name": "Model" } ] } }
            """,
            "node path 'Model/Blade' does not exist in the template", "root/components[0].fields.Target", 2, 25
        },
        {
            """
            { "name": "T", "root": { "name": "T", "components": [ { "type": "TemplateProbe",
              "fields": { "Marker": "Model" } } ], "children": [ { "name": "Model" } ] } }
            """,
            "node 'Model' has no TemplateMarker component", "root/components[0].fields.Marker", 2, 25
        },
        {
            """
            { "name": "T", "root": { "name": "T", "components": [ { "type": "TemplateProbe",
              "fields": { "Color": "#12" } } ] } }
            """,
            "field 'Color' expects a colour: \"#12\" is not a colour", "root/components[0].fields.Color", 2, 24
        },
        {
            """
            { "name": "T", "root": { "name": "T", "components": [ { "type": "TemplateProbe",
              "fields": { "Shape": "Sphere" } } ] } }
            """,
            "field 'Shape' expects one of Box, Cylinder, Wedge, found \"Sphere\"", "root/components[0].fields.Shape", 2, 24
        },
        {
            """
            { "name": "T", "root": { "name": "T", "components": [ { "type": "TemplateProbe",
              "fields": { "Values": [1, "two"] } } ] } }
            """,
            "field 'Values' expects List<a number>, found \"two\"", "root/components[0].fields.Values", 2, 29
        },
        {
            """
            { "name": "T", "root": { "name": "T", "components": [ { "type": "TemplateProbe",
              "fields": { "Fixed": 4, "Computed": 1 } } ] } }
            """,
            "field 'Fixed' on TemplateProbe is read-only", "root/components[0].fields.Fixed", 2, 24
        },
        {
            """
            { "name": "T", "root": { "name": "T", "position": [1, 2] } }
            """,
            "\"position\" must be [x, y, z], found an array of 2", "root.position", 1, 51
        },
        {
            """
            { "name": "T", "root": { "name": "T", "children": [ { "tag": "X" } ] } }
            """,
            "the node has no \"name\"", "root/children[0]", 1, 53
        },
        {
            """
            { "name": "T", "root": { "name": "T", "colour": "#FFFFFF" } }
            """,
            "unknown key 'colour' on a node", "root", 1, 49
        },
        {
            """
            { "name": "T" }
            """,
            "the template has no \"root\" node", null, 1, 1
        },
        {
            """
            { "name": "T", "root": { "name": "T",
                "children": [ { "name": "A" } { "name": "B" } ] } }
            """,
            "'{' is invalid after a value", null, 2, 35
        },
    };

    [Theory]
    [MemberData(nameof(Broken))]
    public void A_broken_template_names_the_file_line_position_place_and_rule(string json, string rule, string? place, int line, int position)
    {
        string file = _c.Template("T", json);

        var e = Assert.Throws<ContentException>(() => _c.Content.LoadTemplate("T"));

        ContentError error = e.Error;
        Assert.Equal(file, error.File);
        Assert.StartsWith(rule, error.Rule);
        Assert.Equal(place, error.Place);
        Assert.Equal((line, position), (error.Line, error.Position));
        Assert.Contains(file, e.Message);
        Assert.Contains($"line {line}, position {position}", e.Message);
        // Instantiate must fail as well, and before it adds anything: the scene starts empty, so a
        // root left over from a partly built template would show up in the next check.
        Assert.Throws<ContentException>(() => _c.Content.Instantiate("T"));
        Assert.Empty(_c.Engine.Scenes.ActiveScene.Roots);
    }

    [Fact]
    public void Validation_reports_every_problem_not_just_the_first()
    {
        // Holds four separate mistakes: an unknown component type, an unknown field, a field of
        // the wrong type and a scale that is not a list.
        _c.Template("T", """
            { "name": "T", "root": { "name": "T",
              "components": [ { "type": "Foo" }, { "type": "TemplateProbe", "fields": { "Bar": 1, "Size": "big" } } ],
              "children": [ { "name": "A", "scale": 2 } ] } }
            """);

        IReadOnlyList<ContentError> errors = _c.Content.ValidateTemplate("T");

        Assert.Equal(4, errors.Count);
        Assert.Equal(
            new[] { "unknown component type 'Foo'", "\"scale\" must be [x, y, z], found a number", "field 'Bar' not found on TemplateProbe", "field 'Size' expects a number, found \"big\"" },
            errors.Select(e => e.Rule));
        Assert.Equal(new[] { 2, 3, 2, 2 }, errors.Select(e => e.Line));
        // Loading must carry the same number of errors in its exception as validation returned,
        // not only the first.
        Assert.Equal(4, Assert.Throws<ContentException>(() => _c.Content.LoadTemplate("T")).Errors.Count);
    }

    [Fact]
    public void A_sound_template_validates_clean()
    {
        _c.Template("T", """{ "name": "T", "root": { "name": "T", "components": [ { "type": "TemplateMarker", "fields": { "Id": 1 } } ] } }""");
        Assert.Empty(_c.Content.ValidateTemplate("T"));
    }

    [Fact]
    public void A_missing_template_names_the_file_it_expected()
    {
        string expected = Path.Combine(_c.Root, "templates", "Nowhere.json");

        var e = Assert.Throws<ContentException>(() => _c.Content.Instantiate("Nowhere"));

        Assert.Equal($"{expected}: template 'Nowhere' not found: there is no such file", e.Message);
        // Validation reports a missing file as an ordinary entry in its list, where Instantiate
        // throws.
        Assert.Single(_c.Content.ValidateTemplate("Nowhere"));
    }

    [Fact]
    public void Templates_name_the_platforms_components_and_those_of_registered_assemblies_only()
    {
        // Uses a fresh engine because the one in ContentFolder has already registered this
        // assembly, which would make TemplateProbe known from the start.
        using var engine = new Engine();
        ComponentRegistry registry = engine.Content.Components;
        Assert.Equal(typeof(MeshRenderer), registry.Resolve("MeshRenderer", out _));
        Assert.Null(registry.Resolve("TemplateProbe", out string? problem));
        Assert.Equal("unknown component type 'TemplateProbe'", problem);

        // Twice, as two start-up paths may: the type must not turn ambiguous with itself.
        registry.RegisterAssembly(typeof(TemplateProbe).Assembly);
        registry.RegisterAssembly(typeof(TemplateProbe).Assembly);

        Assert.Equal(typeof(TemplateProbe), registry.Resolve("TemplateProbe", out problem));
        // The variable still held the earlier failure text, so a successful Resolve has to reset
        // it to null.
        Assert.Null(problem);
    }

    [Fact]
    public void Registration_by_name_names_a_type_and_wins_over_a_registered_assembly()
    {
        _c.Template("T", """{ "name": "T", "root": { "name": "T", "components": [ { "type": "Plaque" }, { "type": "TemplateMarker" } ] } }""");
        // "Plaque" is no class name here, so this shows that a template can use a freely chosen
        // name for a type.
        _c.Content.Components.Register<TemplateProbe>("Plaque");
        // TemplateMarker is also a real component of the registered assembly. The explicit entry
        // must take precedence, so both components below come out as TemplateProbe.
        _c.Content.Components.Register<TemplateProbe>("TemplateMarker");

        SceneObject t = _c.Content.Instantiate("T");

        Assert.Equal(2, t.Components.Count);
        Assert.All(t.Components, c => Assert.IsType<TemplateProbe>(c));
        Assert.Contains("TemplateMarker", _c.Content.Components.Names);
    }
}
