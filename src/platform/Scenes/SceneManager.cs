namespace BrickHaul.Platform;

/// <summary>Loads scenes by index at the end of the frame that asks, keeping the persistent scene.</summary>
public sealed class SceneManager
{
    private readonly Engine _engine;
    private readonly Dictionary<int, (string Name, Action<Engine> Build)> _builders = new();
    private int? _pendingLoad;

    internal SceneManager(Engine engine)
    {
        _engine = engine;
        Persistent = new Scene(-1, "Persistent");
        ActiveScene = new Scene(-2, "Empty");
    }

    public Scene ActiveScene { get; private set; }

    /// <summary>Objects marked to survive loads live here.</summary>
    public Scene Persistent { get; }

    public int LoadCount { get; private set; }

    /// <summary>Raised after a scene has been built.</summary>
    public event Action<Scene>? Loaded;

    /// <summary>Registers the builder of the scene with this index; it creates the scene's objects as an editor would.</summary>
    public void Register(int index, string name, Action<Engine> build) => _builders[index] = (name, build);

    /// <summary>Asks for a load; it happens at the end of the current frame.</summary>
    public void Load(int index)
    {
        if (!_builders.ContainsKey(index)) throw new ArgumentOutOfRangeException(nameof(index), $"No scene is registered with index {index}.");
        _pendingLoad = index;
    }

    /// <summary>Loads at once; hosts use it for the first scene, tests to set up.</summary>
    public void LoadNow(int index)
    {
        if (!_builders.TryGetValue(index, out var entry)) throw new ArgumentOutOfRangeException(nameof(index), $"No scene is registered with index {index}.");
        _pendingLoad = null;
        ActiveScene.DestroyAllNow();
        ActiveScene = new Scene(index, entry.Name);
        LoadCount++;
        entry.Build(_engine);
        Loaded?.Invoke(ActiveScene);
    }

    /// <summary>Moves a root object, and so its descendants, into the persistent scene.</summary>
    public void KeepAcrossLoads(SceneObject obj)
    {
        if (obj.Node.Parent != null) throw new InvalidOperationException($"Only root objects can survive a scene load; '{obj.Name}' has a parent.");
        obj.Scene.RemoveRoot(obj);
        Persistent.AddRoot(obj);
    }

    internal void ApplyPendingLoad()
    {
        if (_pendingLoad is int index) LoadNow(index);
    }

    internal void UnloadAll()
    {
        ActiveScene.DestroyAllNow();
        Persistent.DestroyAllNow();
    }
}
