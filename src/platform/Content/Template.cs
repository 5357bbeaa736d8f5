using System.Reflection;
using System.Text.Json;

namespace BrickHaul.Platform;

/// <summary>An authored object tree, parsed and checked once, that can be instantiated any number of times.</summary>
public sealed class Template
{
    internal Template(string name, string filePath, TemplateNode root, int nodeCount, int componentCount)
    {
        Name = name;
        FilePath = filePath;
        Root = root;
        NodeCount = nodeCount;
        ComponentCount = componentCount;
    }

    public string Name { get; }
    public string FilePath { get; }
    public TemplateNode Root { get; }
    internal int NodeCount { get; }
    internal int ComponentCount { get; }

    /// <summary>
    /// Builds the tree in the active scene, under <paramref name="parent"/> when given, sets every field and
    /// reference, and only then wakes the components (created, then enabled).
    /// </summary>
    /// <remarks>With <paramref name="engineOnly"/> the components from outside the engine are left out (a copy
    /// made only to warm the engine up), and references to them stay empty.</remarks>
    internal SceneObject Instantiate(Engine engine, Node? parent, bool keepWorldPose, Vec3? worldPosition = null, Quat? worldRotation = null, bool engineOnly = false) =>
        Instantiate(engine, parent, keepWorldPose, worldPosition, worldRotation, localPose: null, engineOnly);

    /// <summary>A copy whose root is placed at <paramref name="localPose"/> under its parent before any component wakes.</summary>
    internal SceneObject Instantiate(Engine engine, Node parent, (Vec3 Position, Quat Rotation) localPose) =>
        Instantiate(engine, parent, keepWorldPose: false, worldPosition: null, worldRotation: null, localPose, engineOnly: false);

    private SceneObject Instantiate(Engine engine, Node? parent, bool keepWorldPose, Vec3? worldPosition, Quat? worldRotation, (Vec3 Position, Quat Rotation)? localPose, bool engineOnly)
    {
        var objects = new SceneObject[NodeCount];
        var components = new Component[ComponentCount];
        SceneObject root = Build(engine, Root, null, objects, components, engineOnly);
        var instance = new TemplateInstance(objects, components);
        ApplyFields(Root, instance);
        if (parent != null) root.Node.SetParent(parent, keepWorldPose);
        if (worldPosition is Vec3 p) root.Node.Position = p;
        if (worldRotation is Quat r) root.Node.Rotation = r;
        if (localPose is var (localPosition, localRotation))
        {
            root.Node.LocalPosition = localPosition;
            root.Node.LocalRotation = localRotation;
        }
        root.AwakenDeferred();
        return root;
    }

    private static SceneObject Build(Engine engine, TemplateNode t, Node? parent, SceneObject[] objects, Component[] components, bool engineOnly)
    {
        SceneObject obj = SceneObject.Create(engine, t.Name, parent);
        obj.Tag = t.Tag;
        obj.Node.LocalPosition = t.Position;
        obj.Node.LocalRotation = t.Rotation;
        obj.Node.LocalScale = t.Scale;
        if (!t.Active) obj.SetActive(false);
        objects[t.Index] = obj;
        foreach (TemplateComponent tc in t.Components)
        {
            if (engineOnly && tc.Type.Assembly != typeof(Engine).Assembly) continue;
            Component c = obj.AddComponentDeferred(tc.Type);
            c.Enabled = tc.Enabled;
            components[tc.Index] = c;
        }
        foreach (TemplateNode child in t.Children) Build(engine, child, obj.Node, objects, components, engineOnly);
        return obj;
    }

    private static void ApplyFields(TemplateNode t, TemplateInstance instance)
    {
        foreach (TemplateComponent tc in t.Components)
        {
            Component? c = instance.Components[tc.Index];
            if (c == null) continue;
            foreach (FieldBinding f in tc.Fields) f.Apply(c, instance);
        }
        foreach (TemplateNode child in t.Children) ApplyFields(child, instance);
    }
}

/// <summary>One node of a template: what its scene object starts with.</summary>
public sealed class TemplateNode
{
    internal TemplateNode()
    {
    }

    public string Name { get; internal set; } = "";
    public string Tag { get; internal set; } = "Untagged";
    public bool Active { get; internal set; } = true;
    public Vec3 Position { get; internal set; }
    public Quat Rotation { get; internal set; } = Quat.Identity;
    public Vec3 Scale { get; internal set; } = Vec3.One;

    /// <summary>The path from the template's root, as references name it ("" for the root).</summary>
    public string Path { get; internal set; } = "";

    public IReadOnlyList<TemplateComponent> Components => ComponentList;
    public IReadOnlyList<TemplateNode> Children => ChildList;

    internal List<TemplateComponent> ComponentList { get; } = new();
    internal List<TemplateNode> ChildList { get; } = new();
    internal int Index { get; set; }
}

/// <summary>A component of a template node with the fields the template sets on it.</summary>
public sealed class TemplateComponent
{
    internal TemplateComponent(Type type, bool enabled, int index)
    {
        Type = type;
        Enabled = enabled;
        Index = index;
    }

    public Type Type { get; }
    public bool Enabled { get; }
    internal int Index { get; }
    internal List<FieldBinding> Fields { get; } = new();
}

internal readonly record struct TemplateInstance(SceneObject[] Objects, Component[] Components);

/// <summary>Where a reference inside a template points: a node, its object, or one of its components.</summary>
internal readonly record struct ReferenceTarget(ReferenceKind Kind, int NodeIndex, int ComponentIndex)
{
    public object Resolve(TemplateInstance instance) => Kind switch
    {
        ReferenceKind.Node => instance.Objects[NodeIndex].Node,
        ReferenceKind.SceneObject => instance.Objects[NodeIndex],
        _ => instance.Components[ComponentIndex],
    };
}

internal enum ReferenceKind
{
    Node,
    SceneObject,
    Component,
}

/// <summary>One field or property a template sets by name.</summary>
internal abstract class FieldBinding
{
    private readonly MemberInfo _member;

    protected FieldBinding(MemberInfo member)
    {
        _member = member;
    }

    public void Apply(Component target, TemplateInstance instance)
    {
        object? value = ValueFor(instance);
        if (_member is FieldInfo f) f.SetValue(target, value);
        else ((PropertyInfo)_member).SetValue(target, value);
    }

    protected abstract object? ValueFor(TemplateInstance instance);

    public static Type MemberType(MemberInfo m) => m is FieldInfo f ? f.FieldType : ((PropertyInfo)m).PropertyType;
}

/// <summary>A value that instances can share: a number, bool, string, enum, vector or colour.</summary>
internal sealed class SharedValueBinding(MemberInfo member, object? value) : FieldBinding(member)
{
    protected override object? ValueFor(TemplateInstance instance) => value;
}

/// <summary>A value each instance gets its own copy of (lists, arrays, records), read again from its JSON.</summary>
internal sealed class FreshValueBinding(MemberInfo member, byte[] json, Type type) : FieldBinding(member)
{
    protected override object? ValueFor(TemplateInstance instance) => JsonSerializer.Deserialize(json, type, ContentJson.Options);
}

internal sealed class ReferenceBinding(MemberInfo member, ReferenceTarget? target) : FieldBinding(member)
{
    protected override object? ValueFor(TemplateInstance instance) => target?.Resolve(instance);
}

/// <summary>A list or array of references, built anew for each instance.</summary>
internal sealed class ReferenceListBinding(MemberInfo member, Type elementType, bool asArray, ReferenceTarget?[] targets) : FieldBinding(member)
{
    protected override object? ValueFor(TemplateInstance instance)
    {
        if (asArray)
        {
            var array = Array.CreateInstance(elementType, targets.Length);
            for (int i = 0; i < targets.Length; i++) array.SetValue(targets[i]?.Resolve(instance), i);
            return array;
        }
        var list = (System.Collections.IList)Activator.CreateInstance(typeof(List<>).MakeGenericType(elementType), targets.Length)!;
        foreach (ReferenceTarget? t in targets) list.Add(t?.Resolve(instance));
        return list;
    }
}
