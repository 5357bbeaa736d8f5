using System.Reflection;

namespace BrickHaul.Platform;

/// <summary>
/// Component types by the name templates use for them: every concrete component of a registered assembly
/// by its simple type name (the platform's own always), plus any registered by name (which wins).
/// </summary>
public sealed class ComponentRegistry
{
    private readonly HashSet<Assembly> _assemblies = new();
    private readonly Dictionary<string, List<Type>> _byTypeName = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Type> _explicit = new(StringComparer.Ordinal);

    internal ComponentRegistry()
    {
        RegisterAssembly(typeof(Component).Assembly);
    }

    /// <summary>Makes every concrete component of <paramref name="assembly"/> nameable by its simple type name; registering twice is harmless.</summary>
    public void RegisterAssembly(Assembly assembly)
    {
        if (!_assemblies.Add(assembly)) return;
        foreach (Type t in LoadableTypes(assembly))
        {
            if (!IsUsable(t)) continue;
            if (!_byTypeName.TryGetValue(t.Name, out var list)) _byTypeName[t.Name] = list = new List<Type>();
            list.Add(t);
        }
    }

    public void Register<T>(string? name = null) where T : Component, new() => Register(typeof(T), name);

    public void Register(Type type, string? name = null)
    {
        if (!IsUsable(type)) throw new ArgumentException($"{type.FullName} is not a concrete component with a public parameterless constructor.", nameof(type));
        _explicit[name ?? type.Name] = type;
    }

    /// <summary>The type registered under <paramref name="name"/>; null with the reason when there is none or it is ambiguous.</summary>
    public Type? Resolve(string name, out string? problem)
    {
        problem = null;
        if (_explicit.TryGetValue(name, out Type? type)) return type;
        if (_byTypeName.TryGetValue(name, out List<Type>? candidates))
        {
            if (candidates.Count == 1) return candidates[0];
            problem = $"component type '{name}' is ambiguous: {string.Join(", ", candidates.Select(t => t.FullName))}; register one by name";
            return null;
        }
        problem = $"unknown component type '{name}'";
        return null;
    }

    /// <summary>Every name a template can use.</summary>
    public IReadOnlyCollection<string> Names => _byTypeName.Keys.Concat(_explicit.Keys).Distinct().Order(StringComparer.Ordinal).ToArray();

    private static IEnumerable<Type> LoadableTypes(Assembly asm)
    {
        try
        {
            return asm.GetTypes();
        }
        catch (ReflectionTypeLoadException e)
        {
            return e.Types.Where(t => t != null)!;
        }
    }

    private static bool IsUsable(Type t) =>
        typeof(Component).IsAssignableFrom(t) && !t.IsAbstract && !t.ContainsGenericParameters
        && t.GetConstructor(Type.EmptyTypes) != null;
}
