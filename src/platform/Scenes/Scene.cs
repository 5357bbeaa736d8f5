namespace BrickHaul.Platform;

/// <summary>A set of root objects. The persistent scene holds objects that survive scene loads.</summary>
public sealed class Scene
{
    private readonly List<SceneObject> _roots = new();

    internal Scene(int index, string name)
    {
        Index = index;
        Name = name;
    }

    /// <summary>The build index, or -1 for the persistent scene.</summary>
    public int Index { get; }
    public string Name { get; }
    public IReadOnlyList<SceneObject> Roots => _roots;

    /// <summary>Makes room for <paramref name="count"/> more root objects, so objects moved to the root later grow no list.</summary>
    public void ReserveRoots(int count) => _roots.EnsureCapacity(_roots.Count + count);

    internal void AddRoot(SceneObject obj)
    {
        if (!_roots.Contains(obj)) _roots.Add(obj);
        obj.SetSceneRecursive(this);
    }

    internal void RemoveRoot(SceneObject obj) => _roots.Remove(obj);

    /// <summary>The first component of the type on any object of the scene, active or not.</summary>
    public T? FindComponent<T>() where T : class
    {
        foreach (SceneObject root in _roots)
        {
            T? found = root.GetComponentInChildren<T>(includeInactive: true);
            if (found != null) return found;
        }
        return null;
    }

    public void FindComponents<T>(List<T> results) where T : class
    {
        foreach (SceneObject root in _roots) root.GetComponentsInChildren(results, includeInactive: true);
    }

    /// <summary>An object by name among the roots and their descendants.</summary>
    public SceneObject? Find(string name)
    {
        foreach (SceneObject root in _roots)
        {
            SceneObject? found = FindIn(root, name);
            if (found != null) return found;
        }
        return null;
    }

    private static SceneObject? FindIn(SceneObject obj, string name)
    {
        if (obj.Name == name) return obj;
        for (int i = 0; i < obj.Node.ChildCount; i++)
        {
            SceneObject? found = FindIn(obj.Node.GetChild(i).SceneObject, name);
            if (found != null) return found;
        }
        return null;
    }

    internal void DestroyAllNow()
    {
        for (int i = _roots.Count - 1; i >= 0; i--)
        {
            if (i < _roots.Count) _roots[i].DestroyNow();
        }
        _roots.Clear();
    }
}
