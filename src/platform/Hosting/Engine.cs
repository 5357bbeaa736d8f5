namespace BrickHaul.Platform;

/// <summary>
/// The runtime the game lives in: clock, scenes, components and their hooks, routines, tweens, physics
/// and the platform services. A host advances it one frame at a time.
/// </summary>
/// <remarks>A subsystem that needs an engine-wide service adds it in its own partial file, created lazily.</remarks>
public sealed partial class Engine : IDisposable
{
    [ThreadStatic] private static Engine? _current;

    private readonly List<Component> _physicsStep = new();
    private readonly List<Component> _frame = new();
    private readonly List<Component> _afterFrame = new();
    private readonly List<Component> _startQueue = new();
    // A frame of play destroys a few objects at most (the sweep's emptied groups).
    private readonly List<SceneObject> _destroyQueue = new(16);
    private readonly List<Component> _startBatch = new();
    private readonly List<Task> _background = new();
    private bool _listsDirty;

    public Engine(EngineOptions? options = null)
    {
        Options = options ?? new EngineOptions();
        _current = this;
        Log = new Log(Options.LogSink);
        Clock = new Clock();
        Random = new RandomSource(Options.Seed);
        Routines = new RoutineScheduler(Clock);
        Scenes = new SceneManager(this);
        Input = new InputState();
        Prefs = PreferenceStore.Open(Options.DataDirectory, Log);
        Tweens = new TweenRunner(this);
        Physics = new PhysicsWorld(this);
        Ui = new UiSystem(this);
        Audio = new AudioSystem(this);
        Shake = new ScreenShake(Random);
        Haptics = new NullHaptics();
        Analytics = new NullAnalytics();
    }

    /// <summary>The engine of the running game (per thread, so parallel tests each have their own).</summary>
    public static Engine Current => _current ?? throw new InvalidOperationException("No engine is running on this thread.");

    public static bool HasCurrent => _current != null;

    public EngineOptions Options { get; }
    public Log Log { get; }
    public Clock Clock { get; }
    public RandomSource Random { get; }
    public RoutineScheduler Routines { get; }
    public SceneManager Scenes { get; }
    public InputState Input { get; }
    public PreferenceStore Prefs { get; }
    public TweenRunner Tweens { get; }
    public PhysicsWorld Physics { get; }
    public UiSystem Ui { get; }
    public AudioSystem Audio { get; }
    public ScreenShake Shake { get; }
    /// <summary>
    /// The window's size in pixels, which the canvases fit and the cameras project to; the host sets it before
    /// each frame. Without a window it stays a portrait phone's.
    /// </summary>
    public Vec2 ScreenSize { get; set; } = new(540f, 960f);

    public IHaptics Haptics { get; set; }
    public IAnalytics Analytics { get; set; }

    /// <summary>
    /// Raised at the start of every frame, after the host has filled the input and before the UI reads it:
    /// a script that plays through the player's controls sets this frame's presses and stick here, in the
    /// window as headless.
    /// </summary>
    public event Action<InputState>? FrameStarting;

    public bool IsDisposed { get; private set; }

    /// <summary>
    /// Work started on another thread for the frames to come (a loading screen's warm-up). A window's frames
    /// give it time as they show; a host that does not wait for the clock waits for it between frames
    /// instead, so its frames see the same state every run.
    /// </summary>
    public void AddBackgroundWork(Task work) => _background.Add(work);

    /// <summary>Waits until the background work has ended; what it throws is its owner's to report.</summary>
    public void WaitForBackgroundWork()
    {
        if (_background.Count == 0) return;
        foreach (Task work in _background)
        {
            try
            {
                work.Wait();
            }
            catch (AggregateException)
            {
            }
        }
        _background.Clear();
    }

    /// <summary>Makes this engine the current one on the calling thread.</summary>
    public void MakeCurrent() => _current = this;

    /// <summary>A frame with nothing drawn: <see cref="Update"/>, then <see cref="EndFrame"/>.</summary>
    public void RunFrame(float dt)
    {
        Update(dt);
        EndFrame();
    }

    /// <summary>
    /// The first half of a frame of <paramref name="dt"/> seconds (clamped to the frame limit): input, physics
    /// steps, first-frame and per-frame hooks, routines, tweens, after-frame hooks. The host draws after it,
    /// then calls <see cref="EndFrame"/>.
    /// </summary>
    public void Update(float dt)
    {
        _current = this;
        int steps = Clock.BeginFrame(dt);
        FrameStarting?.Invoke(Input);
        Ui.Update();
        for (int s = 0; s < steps; s++) PhysicsStep();
        RunStarts();
        Clock.InPhysicsStep = false;
        for (int i = 0; i < _frame.Count; i++)
        {
            Component c = _frame[i];
            if (c.Started && c.IsActiveAndEnabled) c.InvokeFrame();
        }
        Routines.Update();
        Tweens.Update(Clock.FrameDelta);
        Audio.Update(Clock.FrameDelta);
        Shake.Update(Clock.FrameDelta);
        for (int i = 0; i < _afterFrame.Count; i++)
        {
            Component c = _afterFrame[i];
            if (c.Started && c.IsActiveAndEnabled) c.InvokeAfterFrame();
        }
    }

    /// <summary>
    /// Closes the frame once it is drawn: deferred destroys, the scene load asked for, this frame's presses
    /// cleared, and the frame's writes saved together.
    /// </summary>
    public void EndFrame()
    {
        _current = this;
        for (int i = 0; i < _destroyQueue.Count; i++) _destroyQueue[i].DestroyNow();
        _destroyQueue.Clear();
        Scenes.ApplyPendingLoad();
        if (_listsDirty)
        {
            _physicsStep.RemoveAll(static c => c.IsDestroyed);
            _frame.RemoveAll(static c => c.IsDestroyed);
            _afterFrame.RemoveAll(static c => c.IsDestroyed);
            _listsDirty = false;
        }
        Input.EndFrame();
        // Last, so every write of the frame, scene loads included, lands in one save.
        Prefs.Flush();
    }

    private void PhysicsStep()
    {
        Clock.InPhysicsStep = true;
        for (int i = 0; i < _physicsStep.Count; i++)
        {
            Component c = _physicsStep[i];
            if (c.Started && c.IsActiveAndEnabled) c.InvokePhysicsStep();
        }
        Physics.Step(Clock.FixedStep);
        Clock.InPhysicsStep = false;
    }

    private void RunStarts()
    {
        // Starts can create components that need starting too: take them in batches until none is left.
        while (_startQueue.Count > 0)
        {
            _startBatch.AddRange(_startQueue);
            _startQueue.Clear();
            for (int i = 0; i < _startBatch.Count; i++)
            {
                Component c = _startBatch[i];
                c.StartQueued = false;
                // An object already on its way out (a second copy of a single instance, say) never starts.
                if (c.Started || c.IsDestroyed || c.SceneObject.DestroyPending) continue;
                if (!c.IsActiveAndEnabled) continue; // queued again when next enabled
                c.InvokeFirstFrame();
            }
            _startBatch.Clear();
        }
    }

    internal void Register(Component c)
    {
        ComponentHooks h = c.Hooks;
        if ((h & ComponentHooks.PhysicsStep) != 0) _physicsStep.Add(c);
        if ((h & ComponentHooks.Frame) != 0) _frame.Add(c);
        if ((h & ComponentHooks.AfterFrame) != 0) _afterFrame.Add(c);
    }

    internal void Unregister(Component c) => _listsDirty = true;

    internal void QueueStart(Component c)
    {
        if (c.StartQueued) return;
        c.StartQueued = true;
        _startQueue.Add(c);
    }

    internal void QueueDestroy(SceneObject obj) => _destroyQueue.Add(obj);

    internal void NotifyDestroyed(SceneObject obj)
    {
        Tweens.KillTarget(obj);
    }

    public void Dispose()
    {
        if (IsDisposed) return;
        _current = this;
        Scenes.UnloadAll();
        Prefs.Flush();
        Physics.Dispose();
        IsDisposed = true;
        _current = null;
    }
}
