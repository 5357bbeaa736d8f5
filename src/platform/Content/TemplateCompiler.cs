/*
 * Compiles a template's JSON into a Template in two passes. Compile makes a fresh compiler for one
 * file and calls Run, which parses the bytes and lets BuildNode recurse through the tree,
 * numbering nodes and components and queuing each component's fields. Once the tree stands,
 * CompileFields turns the queue into FieldBindings, because a reference may name a node that comes
 * later in the file. Problems gather in one shared list while the walk goes on, and Compile hands
 * out the template only if that list stays empty.
 */
using System.Reflection;
using System.Text.Json;
using System.Text.RegularExpressions;

namespace BrickHaul.Platform;

/// <summary>
/// Turns a template file into a checked <see cref="Template"/>, collecting every problem it finds with
/// its line, position and place in the tree rather than stopping at the first.
/// </summary>
internal sealed partial class TemplateCompiler
{
    /// <summary>
    /// These lists drive CheckKeys and are quoted in its message in this order, so a key that the
    /// code starts reading must be added here too or it is reported as unknown.
    /// </summary>
    private static readonly string[] TemplateKeys = ["name", "root"];
    private static readonly string[] NodeKeys = ["name", "tag", "active", "position", "rotation", "scale", "components", "children"];
    private static readonly string[] ComponentKeys = ["type", "enabled", "fields"];

    /// <summary>
    /// Held without a byte order mark; the Start and End offsets of each JsonTree index into this
    /// array, so it must be the same array that was parsed.
    /// </summary>
    private readonly byte[] _bytes;
    private readonly string _file;
    private readonly ComponentRegistry _registry;
    private readonly List<ContentError> _errors = new();
    /// <summary>
    /// Filled by BuildComponent and drained by Run after the tree is complete; Place is kept
    /// because the position in the tree is no longer known by then.
    /// </summary>
    private readonly List<(TemplateComponent Component, JsonTree Fields, string Place)> _pendingFields = new();
    /// <summary>
    /// Doubles as the next free index: the final counts size the arrays in Template.Instantiate, so
    /// indices must run from 0 without gaps.
    /// </summary>
    private int _nodeCount;
    private int _componentCount;
    /// <summary>
    /// Stays null until BuildNode has returned the whole tree, so FindNode cannot resolve a path
    /// before then.
    /// </summary>
    private TemplateNode? _root;

    private TemplateCompiler(byte[] bytes, string file, ComponentRegistry registry)
    {
        _bytes = bytes;
        _file = file;
        _registry = registry;
    }

    /// <summary>The template, or null with <paramref name="errors"/> saying everything that is wrong.</summary>
    public static Template? Compile(string name, string file, byte[] bytes, ComponentRegistry registry, out List<ContentError> errors)
    {
        var compiler = new TemplateCompiler(JsonTree.WithoutBom(bytes), file, registry);
        Template? template = compiler.Run(name);
        errors = compiler._errors;
        // Run can return a template although some fields or keys failed, so the error list
        // decides, not the null check.
        return errors.Count == 0 ? template : null;
    }

    private Template? Run(string name)
    {
        JsonTree doc;
        try
        {
            doc = JsonTree.Parse(_bytes);
        }
        catch (JsonException e)
        {
            _errors.Add(new ContentError(_file, CleanMessage(e.Message), (int)(e.LineNumber ?? 0) + 1, (int)(e.BytePositionInLine ?? 0) + 1));
            return null;
        }
        if (!doc.IsObject)
        {
            Error(doc, null, $"a template is an object {{ \"name\": ..., \"root\": {{ ... }} }}, found {doc.KindName}");
            return null;
        }
        CheckKeys(doc, "template", null, TemplateKeys);
        // A name in the file wins over the caller's; the result also names the root node if that
        // has no name of its own.
        string templateName = ReadString(doc, "name", null) ?? name;
        JsonTree? root = doc["root"];
        if (root == null)
        {
            Error(doc, null, "the template has no \"root\" node");
            return null;
        }
        _root = BuildNode(root, "root", "", templateName);
        if (_root == null) return null;
        // Has to follow the assignment of _root, since the references in these fields are looked
        // up from there.
        foreach (var (component, fields, place) in _pendingFields) CompileFields(component, fields, place);
        return new Template(templateName, _file, _root, _nodeCount, _componentCount);
    }

    /// <summary>
    /// Place is for messages and path is for references: a Blade under Model has place
    /// "root/Model/Blade" but path "Model/Blade", and the root has path "". Returns null only when
    /// the value is not an object; other problems are recorded and a default stands in so the
    /// children are still checked.
    /// </summary>
    private TemplateNode? BuildNode(JsonTree json, string place, string path, string? defaultName)
    {
        if (!json.IsObject)
        {
            Error(json, place, $"a node is an object, found {json.KindName}");
            return null;
        }
        CheckKeys(json, "node", place, NodeKeys);
        // The index is taken before the children are built, so a parent is numbered ahead of its
        // subtree: the root gets 0 and its first child 1.
        var node = new TemplateNode { Index = _nodeCount++, Path = path };
        string? name = ReadString(json, "name", place) ?? defaultName;
        if (name == null)
        {
            Error(json, place, "the node has no \"name\"");
            name = "";
        }
        else if (name.Contains('/'))
        {
            // FindNode splits paths at '/', so such a name could not be reached. The error points
            // at the whole node when the name came from the default and there is no "name" key.
            Error(json["name"] ?? json, place, $"node name '{name}' contains '/', which separates names in paths");
        }
        node.Name = name;
        node.Tag = ReadString(json, "tag", place) ?? "Untagged";
        node.Active = ReadBool(json, "active", place) ?? true;
        node.Position = ReadVec3(json, "position", place) ?? Vec3.Zero;
        if (ReadVec3(json, "rotation", place) is Vec3 euler) node.Rotation = Quat.Euler(euler);
        node.Scale = ReadVec3(json, "scale", place) ?? Vec3.One;

        // An absent key gives a C# null and is skipped, but a JSON null is a value of its own and
        // is reported as not being an array.
        if (json["components"] is { } comps)
        {
            if (!comps.IsArray) Error(comps, place + ".components", $"expected an array of components, found {comps.KindName}");
            else
            {
                for (int i = 0; i < comps.Items!.Count; i++) BuildComponent(node, comps.Items[i], $"{place}/components[{i}]");
            }
        }
        if (json["children"] is { } children)
        {
            if (!children.IsArray) Error(children, place + ".children", $"expected an array of nodes, found {children.KindName}");
            else
            {
                for (int i = 0; i < children.Items!.Count; i++)
                {
                    JsonTree c = children.Items[i];
                    // Read ahead of BuildNode so that errors inside the child can name it; a child
                    // without a usable name is placed by position, such as "root/children[2]".
                    string? childName = c.IsObject && c["name"] is { IsString: true } n ? n.String : null;
                    string childPlace = childName != null ? $"{place}/{childName}" : $"{place}/children[{i}]";
                    // Children of the root get no leading slash: "Model" first, then "Model/Blade"
                    // one level down.
                    string childPath = path.Length == 0 ? childName ?? "" : $"{path}/{childName}";
                    // Passing no default name is what makes "name" required on every node but the
                    // root.
                    TemplateNode? child = BuildNode(c, childPlace, childPath, null);
                    if (child != null) node.ChildList.Add(child);
                }
            }
        }
        return node;
    }

    private void BuildComponent(TemplateNode node, JsonTree json, string place)
    {
        if (!json.IsObject)
        {
            Error(json, place, $"a component is an object {{ \"type\": ..., \"fields\": {{ ... }} }}, found {json.KindName}");
            return;
        }
        CheckKeys(json, "component", place, ComponentKeys);
        string? typeName = ReadString(json, "type", place);
        if (typeName == null)
        {
            Error(json, place, "the component has no \"type\"");
            return;
        }
        Type? type = _registry.Resolve(typeName, out string? problem);
        if (type == null)
        {
            Error(json["type"]!, place, problem!);
            return;
        }
        bool enabled = ReadBool(json, "enabled", place) ?? true;
        // The index is taken only after the type has resolved, so a rejected component leaves no
        // gap in the numbering.
        var component = new TemplateComponent(type, enabled, _componentCount++);
        node.ComponentList.Add(component);
        if (json["fields"] is { } fields)
        {
            if (!fields.IsObject) Error(fields, place + ".fields", $"expected an object of field values, found {fields.KindName}");
            else _pendingFields.Add((component, fields, place + ".fields"));
        }
    }

    private void CompileFields(TemplateComponent component, JsonTree fields, string place)
    {
        // Bindings keep the file's order, and Template.ApplyFields sets them in that order; a key
        // written twice gives two bindings, the later one set last.
        foreach (var (name, value) in fields.Properties!)
        {
            string fieldPlace = $"{place}.{name}";
            MemberInfo? member = FindMember(component.Type, name, out string? problem);
            if (member == null)
            {
                Error(value, fieldPlace, problem!);
                continue;
            }
            FieldBinding? binding = Bind(member, value, fieldPlace);
            if (binding != null) component.Fields.Add(binding);
        }
    }

    /// <summary>
    /// Tries a single reference, then a list of references, then a plain JSON value. A null result
    /// means the error is already recorded.
    /// </summary>
    private FieldBinding? Bind(MemberInfo member, JsonTree value, string place)
    {
        Type type = FieldBinding.MemberType(member);
        if (ReferenceKindOf(type, value) is ReferenceKind kind)
        {
            // An explicit null sets the member to null on each instance, whereas a field left out
            // keeps whatever the component starts with.
            if (value.IsNull) return new ReferenceBinding(member, null);
            if (!value.IsString)
            {
                Error(value, place, $"field '{member.Name}' refers to a {type.Name}: give the path of a node inside the template, such as \"Model/Blade\", found {value.KindName}");
                return null;
            }
            return ResolveReference(value, place, type, kind) is ReferenceTarget target ? new ReferenceBinding(member, target) : null;
        }
        // The positional pattern matches only when the result is not null, so types that are not
        // reference lists fall through to the deserializer.
        if (ReferenceListElement(type, value) is var (element, elementKind, asArray))
        {
            var targets = new ReferenceTarget?[value.Items!.Count];
            bool ok = true;
            for (int i = 0; i < targets.Length; i++)
            {
                JsonTree item = value.Items[i];
                // A null item keeps its slot, so ["A", null, "B"] gives three entries with the
                // middle one empty.
                if (item.IsNull) continue;
                ReferenceTarget? t = ResolveReference(item, $"{place}[{i}]", element, elementKind);
                // The loop carries on after a bad path so that each one in the list is reported.
                if (t == null) ok = false;
                targets[i] = t;
            }
            return ok ? new ReferenceListBinding(member, element, asArray, targets) : null;
        }

        byte[] json = _bytes.AsSpan(value.Start, value.End - value.Start).ToArray();
        object? parsed;
        try
        {
            // A trial read that brings conversion errors out now, with a location, instead of
            // during Instantiate. For a FreshValueBinding the result is dropped and the same bytes
            // are read again per instance.
            parsed = JsonSerializer.Deserialize(json, type, ContentJson.Options);
        }
        catch (JsonException e)
        {
            // The reader stops just past the offending token; point at where that token starts.
            JsonTree bad = value;
            // The exception's location counts from the start of the value's own slice, and
            // stepping back one byte lands inside the bad token. For [1, "a", 3] starting at
            // offset 100, the reader stops at byte 7, so offset 106 falls within "a", which starts
            // at 104.
            if (e.LineNumber is long l && e.BytePositionInLine is long p) bad = value.Innermost(OffsetIn(value, (int)l, (int)p) - 1);
            (int line, int pos) = JsonTree.LineAndPosition(_bytes, bad.Start);
            // The stock conversion message is replaced by the expected form and the offending
            // text; other messages are kept, since they carry their own reason.
            string message = CleanMessage(e.Message);
            string rule = message.StartsWith("The JSON value could not be converted", StringComparison.Ordinal)
                ? $"field '{member.Name}' expects {Describe(type)}, found {Snippet(bad)}"
                : $"field '{member.Name}' expects {Describe(type)}: {message}";
            _errors.Add(new ContentError(_file, rule, line, pos, place));
            return null;
        }
        catch (Exception e) when (e is NotSupportedException or InvalidOperationException or ArgumentException)
        {
            Error(value, place, $"field '{member.Name}' of type {Describe(type)} cannot be set from a template ({e.Message})");
            return null;
        }
        // Value types are copied when set and strings cannot change, so one parsed value serves
        // all instances; other objects could be altered by one instance and seen by another.
        return parsed == null || type.IsValueType || parsed is string
            ? new SharedValueBinding(member, parsed)
            : new FreshValueBinding(member, json, type);
    }

    /// <summary>The file offset of a 0-based line and byte position within a value's own text.</summary>
    private int OffsetIn(JsonTree value, int line, int position) =>
        value.Start + JsonTree.OffsetOf(_bytes.AsSpan(value.Start, value.End - value.Start), line, position);

    /// <summary>
    /// Yields indices, not objects, because the scene objects exist only once a TemplateInstance is
    /// built. The component index is -1 for node and object references, where Resolve does not read
    /// it.
    /// </summary>
    private ReferenceTarget? ResolveReference(JsonTree value, string place, Type type, ReferenceKind kind)
    {
        string path = value.String ?? "";
        TemplateNode? node = FindNode(path);
        if (node == null)
        {
            Error(value, place, $"node path '{path}' does not exist in the template");
            return null;
        }
        if (kind != ReferenceKind.Component) return new ReferenceTarget(kind, node.Index, -1);
        // The first component in file order that fits the type wins, so a field typed as a base
        // class or interface also finds derived components.
        foreach (TemplateComponent c in node.ComponentList)
        {
            if (type.IsAssignableFrom(c.Type)) return new ReferenceTarget(kind, node.Index, c.Index);
        }
        Error(value, place, $"node '{(path.Length == 0 ? node.Name : path)}' has no {type.Name} component");
        return null;
    }

    /// <summary>
    /// Walks down from the root, matching names exactly and taking the first of equally named
    /// siblings. Empty parts and "." stay in place, so "" is the root and "./Model//Blade" equals
    /// "Model/Blade".
    /// </summary>
    private TemplateNode? FindNode(string path)
    {
        TemplateNode? current = _root;
        foreach (string part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            if (part == "." || current == null) continue;
            current = current.ChildList.FirstOrDefault(c => c.Name == part);
            if (current == null) return null;
        }
        return current;
    }

    private static ReferenceKind? ReferenceKindOf(Type type, JsonTree value)
    {
        if (type == typeof(Node)) return ReferenceKind.Node;
        if (type == typeof(SceneObject)) return ReferenceKind.SceneObject;
        if (typeof(Component).IsAssignableFrom(type)) return ReferenceKind.Component;
        // An interface field names a component only when it is given a path.
        if (type.IsInterface && value.IsString) return ReferenceKind.Component;
        return null;
    }

    private static (Type Element, ReferenceKind Kind, bool AsArray)? ReferenceListElement(Type type, JsonTree value)
    {
        if (!value.IsArray) return null;
        Type? element = type.IsArray ? type.GetElementType()
            : type.IsGenericType && type.GetGenericArguments().Length == 1 ? type.GetGenericArguments()[0] : null;
        if (element == null) return null;
        // ReferenceListBinding builds a List, so the member must accept one: IReadOnlyList<Node>
        // passes, while HashSet<Node> is left to the deserializer.
        if (!type.IsArray && !type.IsAssignableFrom(typeof(List<>).MakeGenericType(element))) return null;
        List<JsonTree> items = value.Items!;
        // Matters only for interface elements, where strings are the sole sign that components are
        // meant; an empty array there is read as plain JSON.
        bool allPaths = items.All(i => i.IsString || i.IsNull);
        ReferenceKind? kind = element == typeof(Node) ? ReferenceKind.Node
            : element == typeof(SceneObject) ? ReferenceKind.SceneObject
            : typeof(Component).IsAssignableFrom(element) || (element.IsInterface && allPaths && items.Count > 0) ? ReferenceKind.Component
            : null;
        return kind is ReferenceKind k ? (element, k, type.IsArray) : null;
    }

    private static MemberInfo? FindMember(Type type, string name, out string? problem)
    {
        problem = null;
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        // Climbs from the most derived class one level at a time, because reflection does not
        // return a base class's private members from a derived type. Stopping at Component keeps
        // its own members out of reach of "fields".
        for (Type? t = type; t != null && t != typeof(Component) && t != typeof(object); t = t.BaseType)
        {
            FieldInfo? f = t.GetField(name, flags);
            // Skips the backing fields of auto-properties, which C# names like
            // <Speed>k__BackingField.
            if (f != null && !f.Name.Contains('<'))
            {
                // A read-only match ends the search with its own message instead of falling
                // through to a base class member of the same name.
                if (f.IsInitOnly || f.IsLiteral) problem = $"field '{name}' on {type.Name} is read-only";
                return problem == null ? f : null;
            }
            PropertyInfo? p = t.GetProperty(name, flags);
            if (p != null && p.GetIndexParameters().Length == 0)
            {
                // A private setter is enough; without any, SetValue would throw when the template
                // is instantiated.
                if (p.GetSetMethod(nonPublic: true) == null) problem = $"property '{name}' on {type.Name} has no setter";
                return problem == null ? p : null;
            }
        }
        problem = $"field '{name}' not found on {type.Name}";
        return null;
    }

    internal static string Describe(Type type)
    {
        // Comes before the generic case because Nullable<T> is generic too: int? reads "a whole
        // number or null", and List<float> reads "List<a number>".
        Type? inner = Nullable.GetUnderlyingType(type);
        if (inner != null) return Describe(inner) + " or null";
        if (type.IsEnum) return $"one of {string.Join(", ", Enum.GetNames(type))}";
        if (type == typeof(Vec3)) return "[x, y, z]";
        if (type == typeof(Vec2)) return "[x, y]";
        if (type == typeof(Rgba)) return "a colour";
        if (type == typeof(bool)) return "true or false";
        if (type == typeof(string)) return "a string";
        if (type == typeof(int) || type == typeof(long)) return "a whole number";
        if (type == typeof(float) || type == typeof(double)) return "a number";
        return type.IsGenericType ? $"{type.Name.Split('`')[0]}<{string.Join(", ", type.GetGenericArguments().Select(Describe))}>" : type.Name;
    }

    private void CheckKeys(JsonTree obj, string what, string? place, string[] allowed)
    {
        // Callers must have checked that obj is an object, since Properties is null for other
        // kinds.
        foreach (var (key, value) in obj.Properties!)
        {
            if (Array.IndexOf(allowed, key) < 0)
            {
                Error(value, place, $"unknown key '{key}' on a {what} (expected {string.Join(", ", allowed)})");
            }
        }
    }

    /// <summary>
    /// Null stands for both an absent key and a wrong type; the latter has been recorded, so a
    /// caller's default only lets the walk continue. ReadBool and ReadVec3 work the same way.
    /// </summary>
    private string? ReadString(JsonTree obj, string key, string? place)
    {
        JsonTree? v = obj[key];
        if (v == null) return null;
        if (v.IsString) return v.String;
        Error(v, Join(place, key), $"\"{key}\" must be a string, found {v.KindName}");
        return null;
    }

    private bool? ReadBool(JsonTree obj, string key, string? place)
    {
        JsonTree? v = obj[key];
        if (v == null) return null;
        if (v.IsBool) return v.Kind == JsonTokenType.True;
        Error(v, Join(place, key), $"\"{key}\" must be true or false, found {v.KindName}");
        return null;
    }

    private Vec3? ReadVec3(JsonTree obj, string key, string? place)
    {
        JsonTree? v = obj[key];
        if (v == null) return null;
        if (v.IsArray && v.Items!.Count == 3 && v.Items.All(i => i.IsNumber))
        {
            return new Vec3((float)v.Items[0].Number, (float)v.Items[1].Number, (float)v.Items[2].Number);
        }
        Error(v, Join(place, key), $"\"{key}\" must be [x, y, z], found {(v.IsArray ? $"an array of {v.Items!.Count}" : v.KindName)}");
        return null;
    }

    private string Snippet(JsonTree value) => JsonTree.Snippet(_bytes, value);

    /// <summary>
    /// Keys of the template itself have no place, so they appear as "name" rather than ".name".
    /// </summary>
    private static string? Join(string? place, string key) => place == null ? key : $"{place}.{key}";

    private void Error(JsonTree at, string? place, string rule)
    {
        (int line, int pos) = JsonTree.LineAndPosition(_bytes, at.Start);
        _errors.Add(new ContentError(_file, rule, line, pos, place));
    }

    /// <summary>The reader's message without the location it appends; ours says the location in words.</summary>
    internal static string CleanMessage(string message) => LocationSuffix().Replace(message, "").Trim();

    /// <summary>
    /// Cuts from the first location part to the end of the text, across line breaks: "'x' is an
    /// invalid start of a value. LineNumber: 0 | BytePositionInLine: 7." keeps only its first
    /// sentence.
    /// </summary>
    [GeneratedRegex(@"\s*(Path: .*|LineNumber: .*|\| LineNumber.*)$", RegexOptions.Singleline)]
    private static partial Regex LocationSuffix();
}
