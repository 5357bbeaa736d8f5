using System.Collections.Concurrent;
using System.Reflection;

namespace BrickHaul.Platform;

/// <summary>
/// A behaviour attached to a scene object. The engine calls the hooks a subclass overrides, in the frame
/// order: created, enabled/disabled, first frame, physics step, trigger stay, trigger exit, collision
/// enter, per frame, after frame, destroyed.
/// </summary>
public abstract class Component
{
    private bool _enabled = true;
    private bool _awake;

    public SceneObject SceneObject { get; private set; } = null!;
    public Node Node => SceneObject.Node;
    public Engine Engine => SceneObject.Engine;

    /// <summary>The component's own switch; it runs while this and its object's active-in-hierarchy are both on.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            RefreshEnabled();
        }
    }

    public bool IsActiveAndEnabled { get; private set; }
    public bool IsDestroyed { get; private set; }
    internal bool Started { get; set; }
    internal bool StartQueued { get; set; }
    internal ComponentHooks Hooks { get; private set; }

    protected virtual void OnCreated() { }
    protected virtual void OnEnabled() { }
    protected virtual void OnDisabled() { }
    protected virtual void OnFirstFrame() { }
    protected virtual void OnPhysicsStep() { }
    protected virtual void OnTriggerStay(Collider other) { }
    protected virtual void OnTriggerExit(Collider other) { }
    protected virtual void OnCollisionEnter(Collision collision) { }
    protected virtual void OnFrame() { }
    protected virtual void OnAfterFrame() { }
    protected virtual void OnDestroyed() { }

    /// <summary>Starts a timed routine; it runs at once up to its first wait.</summary>
    public Routine StartRoutine(IEnumerator<Wait> routine) => Engine.Routines.Start(this, routine);

    /// <summary>
    /// Starts a timed routine on the handle of an earlier one of this component that has ended, so a routine
    /// started again and again (with a body it rewinds, such as a <see cref="PulseRoutine"/>) allocates
    /// nothing. Whoever still holds <paramref name="reuse"/> now holds the new run; a handle still running,
    /// another component's, or null gets a new handle instead.
    /// </summary>
    public Routine StartRoutine(IEnumerator<Wait> routine, Routine? reuse) => Engine.Routines.Start(this, routine, reuse);

    /// <summary>
    /// A handle made ahead, ended, for the first <see cref="StartRoutine(IEnumerator{Wait}, Routine?)"/> on it:
    /// a routine first started in play (the first blow's haptic, the first brick's sound) then makes none.
    /// </summary>
    public Routine PrepareRoutine() => Engine.Routines.Prepare(this);

    public void StopRoutine(Routine? routine) => routine?.Stop();

    public void StopAllRoutines() => Engine.Routines.StopAllOf(this);

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();

    internal bool IsAttached => SceneObject != null;

    internal void Attach(SceneObject owner)
    {
        SceneObject = owner;
        Hooks = ComponentHookCache.Of(GetType());
    }

    internal void Awaken()
    {
        if (_awake) return;
        _awake = true;
        Engine.Register(this);
        OnCreated();
        RefreshEnabled();
    }

    internal void RefreshEnabled()
    {
        if (!_awake) return;
        bool now = _enabled && SceneObject.ActiveInHierarchy && !IsDestroyed;
        if (now == IsActiveAndEnabled) return;
        IsActiveAndEnabled = now;
        if (now)
        {
            if (!Started) Engine.QueueStart(this);
            OnEnabled();
        }
        else
        {
            OnDisabled();
        }
    }

    internal void Destroyed()
    {
        if (IsDestroyed) return;
        IsDestroyed = true;
        if (IsActiveAndEnabled)
        {
            IsActiveAndEnabled = false;
            OnDisabled();
        }
        if (_awake) OnDestroyed();
        Engine.Unregister(this);
    }

    internal void InvokeFirstFrame()
    {
        Started = true;
        OnFirstFrame();
    }

    internal void InvokePhysicsStep() => OnPhysicsStep();
    internal void InvokeFrame() => OnFrame();
    internal void InvokeAfterFrame() => OnAfterFrame();
    internal void InvokeTriggerStay(Collider other) => OnTriggerStay(other);
    internal void InvokeTriggerExit(Collider other) => OnTriggerExit(other);
    internal void InvokeCollisionEnter(Collision collision) => OnCollisionEnter(collision);
}

[Flags]
internal enum ComponentHooks
{
    None = 0,
    PhysicsStep = 1,
    Frame = 2,
    AfterFrame = 4,
    TriggerStay = 8,
    TriggerExit = 16,
    CollisionEnter = 32,

    Contacts = TriggerStay | TriggerExit | CollisionEnter,
}

internal static class ComponentHookCache
{
    private static readonly ConcurrentDictionary<Type, ComponentHooks> Cache = new();

    public static ComponentHooks Of(Type type) => Cache.GetOrAdd(type, Compute);

    private static ComponentHooks Compute(Type type)
    {
        ComponentHooks hooks = ComponentHooks.None;
        if (Overrides(type, "OnPhysicsStep")) hooks |= ComponentHooks.PhysicsStep;
        if (Overrides(type, "OnFrame")) hooks |= ComponentHooks.Frame;
        if (Overrides(type, "OnAfterFrame")) hooks |= ComponentHooks.AfterFrame;
        if (Overrides(type, "OnTriggerStay")) hooks |= ComponentHooks.TriggerStay;
        if (Overrides(type, "OnTriggerExit")) hooks |= ComponentHooks.TriggerExit;
        if (Overrides(type, "OnCollisionEnter")) hooks |= ComponentHooks.CollisionEnter;
        return hooks;
    }

    private static bool Overrides(Type type, string name)
    {
        MethodInfo? m = type.GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic);
        return m != null && m.GetBaseDefinition().DeclaringType == typeof(Component) && m.DeclaringType != typeof(Component);
    }
}
