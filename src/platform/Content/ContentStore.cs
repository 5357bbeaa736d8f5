using System.Text.Json;
using System.Text.RegularExpressions;

namespace BrickHaul.Platform;

/// <summary>
/// The game's read-only content: data assets (content/data/NAME.json) deserialised once and kept for the
/// run, and templates (content/templates/NAME.json) parsed once and instantiated any number of times.
/// Anything missing or malformed is a <see cref="ContentException"/> naming the file, the place and the rule.
/// </summary>
public sealed partial class ContentStore
{
    public const string DataFolder = "data";
    public const string TemplatesFolder = "templates";

    private readonly Engine _engine;
    private readonly JsonSerializerOptions _options;
    private readonly Dictionary<(string Name, Type Type), object> _data = new();
    private readonly Dictionary<string, Template> _templates = new(StringComparer.Ordinal);
    private string? _root;

    internal ContentStore(Engine engine)
    {
        _engine = engine;
        // What an asset names by path (a sound clip) is read through this engine's services, whichever engine runs.
        _options = new JsonSerializerOptions(ContentJson.Options);
        _options.Converters.Add(new AudioClipJsonConverter(engine.Audio));
        _options.MakeReadOnly(populateMissingResolver: true);
    }

    /// <summary>Component types that templates name.</summary>
    public ComponentRegistry Components { get; } = new();

    /// <summary>The content folder: the engine's option, else content/ next to the program, else the nearest one up the tree.</summary>
    public string RootDirectory => _root ??= FindRoot(_engine.Options.ContentDirectory, AppContext.BaseDirectory);

    /// <summary>The data asset <paramref name="name"/>, read on first use and the same object for the rest of the run.</summary>
    public T LoadData<T>(string name) where T : class => (T)LoadData(typeof(T), name);

    public object LoadData(Type type, string name)
    {
        if (_data.TryGetValue((name, type), out object? cached)) return cached;
        string file = PathOf(DataFolder, name);
        byte[] bytes = Read(file, "data asset", name);
        object value = Deserialize(type, file, bytes);
        if (value is IEngineAsset asset) asset.Attach(_engine);
        _data[(name, type)] = value;
        return value;
    }

    /// <summary>The template <paramref name="name"/>, parsed and checked on first use.</summary>
    public Template LoadTemplate(string name)
    {
        if (_templates.TryGetValue(name, out Template? cached)) return cached;
        string file = PathOf(TemplatesFolder, name);
        byte[] bytes = Read(file, "template", name);
        Template? template = TemplateCompiler.Compile(name, file, bytes, Components, out List<ContentError> errors);
        if (template == null) throw new ContentException(errors);
        _templates[name] = template;
        return template;
    }

    /// <summary>Every problem of a template, not just the first; empty when it is sound.</summary>
    public IReadOnlyList<ContentError> ValidateTemplate(string name)
    {
        string file;
        byte[] bytes;
        try
        {
            file = PathOf(TemplatesFolder, name);
            bytes = Read(file, "template", name);
        }
        catch (ContentException e)
        {
            return e.Errors;
        }
        TemplateCompiler.Compile(name, file, bytes, Components, out List<ContentError> errors);
        return errors;
    }

    /// <summary>Instantiates a template by name; see <see cref="Instantiate(Template, Node?, bool)"/>.</summary>
    public SceneObject Instantiate(string name, Node? parent = null, bool keepWorldPose = false) =>
        Instantiate(LoadTemplate(name), parent, keepWorldPose);

    /// <summary>
    /// Builds a copy of the template in the active scene, under <paramref name="parent"/> when given. The
    /// root's authored pose is its local pose under the parent, or with <paramref name="keepWorldPose"/> its
    /// world pose. Fields and references are set before any component's created and enabled hooks run.
    /// </summary>
    public SceneObject Instantiate(Template template, Node? parent = null, bool keepWorldPose = false)
    {
        _engine.MakeCurrent();
        return template.Instantiate(_engine, parent, keepWorldPose);
    }

    /// <summary>Instantiates with the root placed at a world position and rotation (its authored scale kept).</summary>
    public SceneObject Instantiate(string name, Vec3 position, Quat rotation, Node? parent = null) =>
        Instantiate(LoadTemplate(name), position, rotation, parent);

    public SceneObject Instantiate(Template template, Vec3 position, Quat rotation, Node? parent = null)
    {
        _engine.MakeCurrent();
        SceneObject obj = template.Instantiate(_engine, parent, keepWorldPose: false, position, rotation);
        return obj;
    }

    /// <summary>
    /// Instantiates under <paramref name="parent"/> with the root at a local position and rotation there (its
    /// authored scale kept), placed before any component wakes: its colliders join the simulation where the
    /// copy stands, instead of where the template put it and then moved there by the next step.
    /// </summary>
    public SceneObject InstantiateLocal(string name, Node parent, Vec3 localPosition, Quat localRotation)
    {
        _engine.MakeCurrent();
        return LoadTemplate(name).Instantiate(_engine, parent, (localPosition, localRotation));
    }

    /// <summary>Names of the templates on disk, for checking them all.</summary>
    public IReadOnlyList<string> TemplateNames() => NamesIn(TemplatesFolder);

    /// <summary>Names of the data assets on disk.</summary>
    public IReadOnlyList<string> DataNames() => NamesIn(DataFolder);

    private IReadOnlyList<string> NamesIn(string folder)
    {
        string dir = Path.Combine(RootDirectory, folder);
        if (!Directory.Exists(dir)) return Array.Empty<string>();
        return Directory.EnumerateFiles(dir, "*.json", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(dir, f)[..^".json".Length].Replace(Path.DirectorySeparatorChar, '/'))
            .Order(StringComparer.Ordinal)
            .ToArray();
    }

    private string PathOf(string folder, string name)
    {
        if (string.IsNullOrWhiteSpace(name) || Path.IsPathRooted(name) || name.Split('/', '\\').Contains(".."))
        {
            throw new ContentException(new ContentError(Path.Combine(RootDirectory, folder), $"'{name}' is not a content name (a file name without .json, inside {folder}/)"));
        }
        return Path.Combine(RootDirectory, folder, name + ".json");
    }

    private static byte[] Read(string file, string what, string name)
    {
        try
        {
            return File.ReadAllBytes(file);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            throw new ContentException(new ContentError(file, $"{what} '{name}' not found: there is no such file"));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ContentException(new ContentError(file, $"{what} '{name}' cannot be read: {e.Message}"));
        }
    }

    private object Deserialize(Type type, string file, byte[] bytes)
    {
        bytes = JsonTree.WithoutBom(bytes);
        object? value;
        try
        {
            value = JsonSerializer.Deserialize(bytes, type, _options);
        }
        catch (JsonException e)
        {
            throw new ContentException(DescribeDataError(e, type, file, bytes));
        }
        catch (NotSupportedException e)
        {
            throw new ContentException(new ContentError(file, $"{type.Name} cannot be read from content: {e.Message}"));
        }
        if (value == null) throw new ContentException(new ContentError(file, $"the file holds null; expected {type.Name}", 1, 1));
        if (value is IValidatedAsset validated)
        {
            var problems = new List<string>();
            validated.Validate(problems);
            if (problems.Count > 0) throw new ContentException(problems.Select(p => new ContentError(file, p)).ToArray());
        }
        return value;
    }

    private static ContentError DescribeDataError(JsonException e, Type type, string file, byte[] bytes)
    {
        string? place = string.IsNullOrEmpty(e.Path) || e.Path == "$" ? null : e.Path;
        int line = (int)(e.LineNumber ?? 0) + 1;
        int position = (int)(e.BytePositionInLine ?? 0) + 1;
        string rule = TemplateCompiler.CleanMessage(e.Message);
        Match m = NotConverted().Match(rule);
        if (m.Success && e.LineNumber.HasValue)
        {
            // The reader stops just past the value it could not use: point at its start and quote it.
            JsonTree tree = JsonTree.Parse(bytes);
            JsonTree bad = tree.Innermost(JsonTree.OffsetOf(bytes, line - 1, position - 1) - 1);
            (line, position) = JsonTree.LineAndPosition(bytes, bad.Start);
            string found = JsonTree.Snippet(bytes, bad);
            string target = m.Groups[1].Value;
            rule = place != null && MemberTypeAt(type, place) is Type member
                ? $"{place[(place.LastIndexOfAny(['.', ']']) + 1)..]} expects {TemplateCompiler.Describe(member)}, found {found}"
                : $"{found} is not a valid {target[(target.LastIndexOf('.') + 1)..]}";
        }
        return new ContentError(file, rule, line, position, place);
    }

    /// <summary>The type of the member a reader's path such as "$.Tiers[0].Level" ends at, when it can be told.</summary>
    private static Type? MemberTypeAt(Type root, string path)
    {
        Type? current = root;
        foreach (string raw in path.TrimStart('$').Split('.', StringSplitOptions.RemoveEmptyEntries))
        {
            string segment = raw;
            int indexes = 0;
            int bracket = segment.IndexOf('[');
            if (bracket >= 0)
            {
                indexes = segment.Count(ch => ch == '[');
                segment = segment[..bracket];
            }
            const System.Reflection.BindingFlags flags = System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public;
            current = current?.GetProperty(segment, flags)?.PropertyType ?? current?.GetField(segment, flags)?.FieldType;
            for (int i = 0; i < indexes && current != null; i++)
            {
                current = current.IsArray ? current.GetElementType()
                    : current.IsGenericType ? current.GetGenericArguments()[^1] : null;
            }
            if (current == null) return null;
        }
        return current == root ? null : current;
    }

    [GeneratedRegex(@"^The JSON value could not be converted to ([^\s]+?)\.?$")]
    private static partial Regex NotConverted();

    internal static string FindRoot(string? configured, string programDirectory)
    {
        if (configured != null)
        {
            string full = Path.GetFullPath(configured);
            if (Directory.Exists(full)) return full;
            throw new ContentException(new ContentError(full, "the content folder given does not exist"));
        }
        string beside = Path.Combine(programDirectory, "content");
        if (Directory.Exists(Path.Combine(beside, DataFolder))) return beside;
        for (DirectoryInfo? d = new DirectoryInfo(programDirectory); d != null; d = d.Parent)
        {
            string candidate = Path.Combine(d.FullName, "content");
            if (Directory.Exists(Path.Combine(candidate, DataFolder))) return candidate;
        }
        throw new ContentException(new ContentError(beside,
            $"content folder not found: expected content/{DataFolder} next to the program ({programDirectory}) or in a folder above it"));
    }
}
