using System.Reflection;

namespace BrickHaul.Platform;

/// <summary>
/// Component types by the name templates use for them: every concrete component in the game's assemblies
/// by its simple type name, plus any registered explicitly (which wins over a discovered one).
/// </summary>
public sealed class ComponentRegistry
{
    private static readonly object ScanLock = new();
    private static int _scannedAssemblyCount = -1;
    private static Dictionary<string, List<Type>> _discovered = new(StringComparer.Ordinal);

    private readonly Dictionary<string, Type> _explicit = new(StringComparer.Ordinal);

    internal ComponentRegistry()
    {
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
        Dictionary<string, List<Type>> discovered = Discovered();
        if (discovered.TryGetValue(name, out List<Type>? candidates))
        {
            if (candidates.Count == 1) return candidates[0];
            problem = $"component type '{name}' is ambiguous: {string.Join(", ", candidates.Select(t => t.FullName))}; register one by name";
            return null;
        }
        problem = $"unknown component type '{name}'";
        return null;
    }

    /// <summary>Every name a template can use.</summary>
    public IReadOnlyCollection<string> Names => Discovered().Keys.Concat(_explicit.Keys).Distinct().Order(StringComparer.Ordinal).ToArray();

    private static Dictionary<string, List<Type>> Discovered()
    {
        lock (ScanLock)
        {
            LoadGameAssemblies();
            Assembly[] assemblies = AppDomain.CurrentDomain.GetAssemblies();
            // Assemblies load lazily, so a name not found yet may be found after the game's assembly loads.
            if (assemblies.Length == _scannedAssemblyCount) return _discovered;
            var map = new Dictionary<string, List<Type>>(StringComparer.Ordinal);
            foreach (Assembly asm in assemblies)
            {
                if (!IsGameAssembly(asm.GetName())) continue;
                foreach (Type t in LoadableTypes(asm))
                {
                    if (!IsUsable(t)) continue;
                    if (!map.TryGetValue(t.Name, out var list)) map[t.Name] = list = new List<Type>();
                    if (!list.Contains(t)) list.Add(t);
                }
            }
            _discovered = map;
            _scannedAssemblyCount = assemblies.Length;
            return map;
        }
    }

    private static void LoadGameAssemblies()
    {
        Assembly? entry = Assembly.GetEntryAssembly();
        if (entry == null) return;
        foreach (AssemblyName name in entry.GetReferencedAssemblies())
        {
            if (!IsGameAssembly(name)) continue;
            try
            {
                Assembly.Load(name);
            }
            catch (Exception e) when (e is FileNotFoundException or FileLoadException or BadImageFormatException)
            {
                // Not shipped with this program; its components are simply not there.
            }
        }
    }

    private static bool IsGameAssembly(AssemblyName name) =>
        name.Name is { } n && (n == "BrickHaul" || n.StartsWith("BrickHaul.", StringComparison.Ordinal));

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
