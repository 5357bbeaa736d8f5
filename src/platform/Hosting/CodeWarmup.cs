using System.Reflection;
using System.Runtime.CompilerServices;

namespace BrickHaul.Platform;

/// <summary>
/// Compiles, on a thread of its own, the code that was not compiled ahead of time: the physics library's
/// hand-tuned solver (compiled at full optimisation on its first call, which stopped the first step of a
/// level for 20 ms) and the collections of the game's own value types. It only compiles and runs nothing,
/// so the game's state and the order of its events are untouched; a method needed before it is ready is
/// compiled on first use as before.
/// </summary>
public static class CodeWarmup
{
    private const BindingFlags Declared = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;

    private static Thread? _thread;

    /// <summary>Starts compiling the engine, the physics library and the assemblies of the given types, once a process.</summary>
    public static Thread Start(params Type[] from)
    {
        Assembly[] assemblies = from.Select(t => t.Assembly).Append(typeof(CodeWarmup).Assembly).Append(typeof(Jitter2.World).Assembly).Distinct().ToArray();
        var thread = new Thread(() => Run(assemblies)) { IsBackground = true, Name = "Code warm-up", Priority = ThreadPriority.BelowNormal };
        if (Interlocked.CompareExchange(ref _thread, thread, null) != null) return _thread;
        thread.Start();
        return thread;
    }

    private static void Run(Assembly[] assemblies)
    {
        try
        {
            var generics = new HashSet<Type>();
            foreach (Assembly assembly in assemblies)
            {
                foreach (Type type in Types(assembly))
                {
                    if (type.ContainsGenericParameters) continue;
                    PrepareAll(type);
                    foreach (FieldInfo f in type.GetFields(Declared)) Collect(f.FieldType, generics, assemblies);
                }
            }
            foreach (Type closed in generics) PrepareAll(closed);
        }
        catch (Exception)
        {
            // Only a head start: whatever it could not reach is compiled on first use, as without it.
        }
    }

    /// <summary>
    /// Closed generic types over a value type of these assemblies (a list of the physics world's pairs): their
    /// code is made for them alone. Those over the runtime's own value types come compiled with the runtime.
    /// </summary>
    private static void Collect(Type t, HashSet<Type> into, Assembly[] own)
    {
        if (t.IsArray) t = t.GetElementType()!;
        if (!t.IsGenericType || t.ContainsGenericParameters || t.IsByRefLike) return;
        if (!t.GetGenericArguments().Any(a => OwnValueType(a, own)) || !into.Add(t)) return;
        foreach (Type a in t.GetGenericArguments()) Collect(a, into, own);
    }

    private static bool OwnValueType(Type t, Assembly[] own) =>
        t.IsValueType && (own.Contains(t.Assembly) || (t.IsGenericType && t.GetGenericArguments().Any(a => OwnValueType(a, own))));

    private static IEnumerable<Type> Types(Assembly assembly)
    {
        try
        {
            return assembly.GetTypes();
        }
        catch (ReflectionTypeLoadException e)
        {
            return e.Types.OfType<Type>();
        }
    }

    private static void PrepareAll(Type type)
    {
        foreach (MethodInfo m in type.GetMethods(Declared)) Prepare(m);
        foreach (ConstructorInfo c in type.GetConstructors(Declared)) Prepare(c);
    }

    private static void Prepare(MethodBase m)
    {
        if (m.IsAbstract || m.ContainsGenericParameters || m.GetMethodBody() == null) return;
        try
        {
            RuntimeHelpers.PrepareMethod(m.MethodHandle);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or TypeLoadException or BadImageFormatException)
        {
            // A method the runtime will not prepare ahead is compiled on first use.
        }
    }
}
