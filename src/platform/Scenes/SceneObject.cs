using System.Runtime.CompilerServices;

namespace BrickHaul.Platform;

/// <summary>An entity of a scene: a name, a tag, an active flag, a node and components.</summary>
public sealed class SceneObject
{
    private readonly List<Component> _components = new();
    private bool _activeSelf = true;

    private SceneObject(string name, Engine engine)
    {
        Name = name;
        Engine = engine;
        Node = new Node(this);
    }

    public string Name { get; set; }
    public string Tag { get; set; } = "Untagged";
    public Node Node { get; }
    public Engine Engine { get; }
    public IReadOnlyList<Component> Components => _components;

    /// <summary>The scene this object's root belongs to.</summary>
    public Scene Scene { get; internal set; } = null!;

    public bool ActiveSelf => _activeSelf;
    public bool ActiveInHierarchy { get; private set; } = true;
    public bool IsDestroyed { get; private set; }
    internal bool DestroyPending { get; set; }

    /// <summary>Kept out of listings such as the hierarchy dump; helper objects use it.</summary>
    public bool HideInHierarchy { get; set; }

    /// <summary>
    /// Creates an object under <paramref name="parent"/> in its engine (local pose zero), or without a parent
    /// in the active scene of the running engine.
    /// </summary>
    public static SceneObject Create(string name, Node? parent = null) => Create(parent?.SceneObject.Engine ?? Engine.Current, name, parent);

    public static SceneObject Create(Engine engine, string name, Node? parent = null)
    {
        var obj = new SceneObject(name, engine);
        if (parent == null)
        {
            obj.Scene = engine.Scenes.ActiveScene;
            obj.Scene.AddRoot(obj);
        }
        else
        {
            obj.Scene = parent.SceneObject.Scene;
            obj.Node.SetParent(parent, keepWorldPose: false);
        }
        return obj;
    }

    /// <summary>Destroys the object and its descendants at the end of the frame.</summary>
    public static void Destroy(SceneObject? obj)
    {
        if (obj == null || obj.IsDestroyed || obj.DestroyPending) return;
        obj.DestroyPending = true;
        obj.Engine.QueueDestroy(obj);
    }

    public void SetActive(bool active)
    {
        if (_activeSelf == active) return;
        _activeSelf = active;
        RefreshActive();
    }

    /// <summary>Adds a component; <paramref name="init"/> sets its fields before its created and enabled hooks run.</summary>
    public T AddComponent<T>(Action<T>? init = null) where T : Component, new()
    {
        var c = new T();
        c.Attach(this);
        _components.Add(c);
        init?.Invoke(c);
        c.Awaken();
        return c;
    }

    /// <summary>
    /// Adds a component made beforehand (with new) that is on no object yet, and runs its hooks as
    /// <see cref="AddComponent{T}(Action{T})"/> does: a component that play adds again and again can be made
    /// while the scene is built, so adding it in play allocates nothing.
    /// </summary>
    public T AddComponent<T>(T component) where T : Component
    {
        if (component.IsAttached) throw new InvalidOperationException($"A {typeof(T).Name} added to '{Name}' is on '{component.SceneObject.Name}' already.");
        component.Attach(this);
        _components.Add(component);
        component.Awaken();
        return component;
    }

    /// <summary>Makes room for <paramref name="count"/> more components, so adding them later grows no list.</summary>
    public void ReserveComponents(int count) => _components.EnsureCapacity(_components.Count + count);

    /// <summary>Adds a component without running its hooks; template instantiation wakes the tree when all fields are set.</summary>
    internal Component AddComponentDeferred(Type type)
    {
        var c = (Component)Activator.CreateInstance(type)!;
        c.Attach(this);
        _components.Add(c);
        return c;
    }

    public T? GetComponent<T>() where T : class
    {
        if (Sealed<T>.Is)
        {
            // Most lookups name a sealed type: comparing the exact type is far cheaper than the cast check
            // that code shared by all reference types makes through the runtime.
            for (int i = 0; i < _components.Count; i++)
            {
                Component c = _components[i];
                if (c.GetType() == typeof(T)) return Unsafe.As<T>(c);
            }
            return null;
        }
        for (int i = 0; i < _components.Count; i++)
        {
            if (_components[i] is T t) return t;
        }
        return null;
    }

    private static class Sealed<T>
    {
        public static readonly bool Is = typeof(T).IsSealed;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    public void GetComponents<T>(List<T> results) where T : class
    {
        if (Sealed<T>.Is)
        {
            for (int i = 0; i < _components.Count; i++)
            {
                Component c = _components[i];
                if (c.GetType() == typeof(T)) results.Add(Unsafe.As<T>(c));
            }
            return;
        }
        for (int i = 0; i < _components.Count; i++)
        {
            if (_components[i] is T t) results.Add(t);
        }
    }

    /// <summary>The first component of the type on this object or a descendant, depth first.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return null;
        T? own = GetComponent<T>();
        if (own != null) return own;
        for (int i = 0; i < Node.ChildCount; i++)
        {
            T? found = Node.GetChild(i).SceneObject.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return;
        GetComponents(results);
        // By index: a foreach over the read-only list would box its enumerator at every node of a search.
        for (int i = 0; i < Node.ChildCount; i++) Node.GetChild(i).SceneObject.GetComponentsInChildren(results, includeInactive);
    }

    public override string ToString() => Name;

    internal void OnParentChanged(Node? oldParent)
    {
        if (Node.Parent == null)
        {
            if (oldParent != null && !IsDestroyed)
            {
                Scene = oldParent.SceneObject.Scene;
                Scene.AddRoot(this);
            }
        }
        else
        {
            if (oldParent == null) Scene?.RemoveRoot(this);
            SetSceneRecursive(Node.Parent.SceneObject.Scene);
        }
        RefreshActive();
    }

    internal void SetSceneRecursive(Scene scene)
    {
        Scene = scene;
        // By index: a foreach over the read-only list would box its enumerator on every re-parent.
        for (int i = 0; i < Node.ChildCount; i++) Node.GetChild(i).SceneObject.SetSceneRecursive(scene);
    }

    /// <summary>Recomputes active-in-hierarchy here and below, running enabled and disabled hooks where it flips.</summary>
    internal void RefreshActive()
    {
        bool parentActive = Node.Parent?.SceneObject.ActiveInHierarchy ?? true;
        bool now = _activeSelf && parentActive && !IsDestroyed;
        if (now == ActiveInHierarchy)
        {
            return;
        }
        ActiveInHierarchy = now;
        if (now)
        {
            for (int i = 0; i < _components.Count; i++) _components[i].RefreshEnabled();
            for (int i = 0; i < Node.ChildCount; i++) Node.GetChild(i).SceneObject.RefreshActive();
        }
        else
        {
            // Children go quiet first so a parent's disabled hook sees them already disabled.
            for (int i = 0; i < Node.ChildCount; i++) Node.GetChild(i).SceneObject.RefreshActive();
            Engine.Routines.StopAllOn(this);
            for (int i = 0; i < _components.Count; i++) _components[i].RefreshEnabled();
        }
    }

    /// <summary>Runs created and enabled hooks of components added deferred, here and below.</summary>
    internal void AwakenDeferred()
    {
        for (int i = 0; i < _components.Count; i++) _components[i].Awaken();
        for (int i = 0; i < Node.ChildCount; i++) Node.GetChild(i).SceneObject.AwakenDeferred();
    }

    internal void DestroyNow()
    {
        if (IsDestroyed) return;
        for (int i = Node.ChildCount - 1; i >= 0; i--) Node.GetChild(i).SceneObject.DestroyNow();
        bool wasActive = ActiveInHierarchy;
        IsDestroyed = true;
        if (wasActive)
        {
            ActiveInHierarchy = false;
            for (int i = 0; i < _components.Count; i++) _components[i].RefreshEnabled();
        }
        Engine.Routines.StopAllOn(this);
        for (int i = 0; i < _components.Count; i++) _components[i].Destroyed();
        Engine.NotifyDestroyed(this);
        if (Node.Parent == null) Scene?.RemoveRoot(this);
        Node.DetachForDestroy();
    }
}
