using System.Runtime.CompilerServices;

namespace BrickHaul.Platform;

/// <summary>
/// The package's storage node, a root object of the active scene made on demand. Each demolished prop
/// parks its fragments under a group node of its own below it, named "&lt;prop&gt;_fragments".
/// </summary>
public static class DemolitionStorage
{
    public const string ObjectName = "DemolitionStorage";

    private static readonly ConditionalWeakTable<Engine, SceneObject> Stores = new();

    /// <summary>The storage node of the active scene, or none before the first prop breaks.</summary>
    public static Node? Find(Engine engine)
    {
        if (!Stores.TryGetValue(engine, out SceneObject? store)) return null;
        if (store.IsDestroyed || store.Scene != engine.Scenes.ActiveScene) return null;
        return store.Node;
    }

    public static Node GetOrCreate(Engine engine)
    {
        Node? node = Find(engine);
        if (node != null) return node;
        SceneObject store = SceneObject.Create(engine, ObjectName);
        Stores.AddOrUpdate(engine, store);
        return store.Node;
    }
}
