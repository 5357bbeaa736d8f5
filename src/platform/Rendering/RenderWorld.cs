namespace BrickHaul.Platform;

/// <summary>What the renderer draws: the enabled mesh renderers, cameras and particle systems, and the environment.</summary>
public sealed class RenderWorld
{
    private readonly List<MeshRenderer> _renderers = new();
    private readonly List<Camera> _cameras = new();
    private readonly List<VirtualCamera> _virtualCameras = new();
    private readonly List<ParticleSystem> _particleSystems = new();
    private long _activationCounter;

    internal RenderWorld(Engine engine)
    {
        Engine = engine;
    }

    public Engine Engine { get; }
    public RenderEnvironment Environment { get; } = new();

    /// <summary>Enabled renderers whose objects are active in the hierarchy, in no particular order.</summary>
    public IReadOnlyList<MeshRenderer> Renderers => _renderers;

    public IReadOnlyList<VirtualCamera> VirtualCameras => _virtualCameras;
    public IReadOnlyList<ParticleSystem> ParticleSystems => _particleSystems;

    /// <summary>The first enabled camera: the one the picture is drawn from.</summary>
    public Camera? MainCamera => _cameras.Count > 0 ? _cameras[0] : null;

    private int _particleSeeds;

    internal int NextParticleSeed() => unchecked(Engine.Options.Seed * 7919 + ++_particleSeeds);

    private int _made;

    /// <summary>Counts renderers made and destroyed, and keeps room in the registry for all of them at once.</summary>
    internal void Made(int change)
    {
        _made += change;
        if (_renderers.Capacity < _made) _renderers.Capacity = Math.Max(_made, _renderers.Capacity * 2);
    }

    internal void Add(MeshRenderer r)
    {
        if (r.RegistryIndex >= 0) return;
        r.RegistryIndex = _renderers.Count;
        _renderers.Add(r);
    }

    internal void Remove(MeshRenderer r)
    {
        int i = r.RegistryIndex;
        if (i < 0) return;
        // Swap with the last one so removal is O(1); draw order does not matter.
        int last = _renderers.Count - 1;
        MeshRenderer moved = _renderers[last];
        _renderers[i] = moved;
        moved.RegistryIndex = i;
        _renderers.RemoveAt(last);
        r.RegistryIndex = -1;
    }

    internal void Add(Camera c)
    {
        if (!_cameras.Contains(c)) _cameras.Add(c);
    }

    internal void Remove(Camera c) => _cameras.Remove(c);

    internal void Add(VirtualCamera c)
    {
        c.ActivationStamp = ++_activationCounter;
        if (!_virtualCameras.Contains(c)) _virtualCameras.Add(c);
    }

    internal void Remove(VirtualCamera c) => _virtualCameras.Remove(c);

    // Particle systems made and not destroyed: the list of those playing has room for all of them at once.
    private int _particlesMade;

    internal void MadeParticles(int change)
    {
        _particlesMade += change;
        if (_particleSystems.Capacity < _particlesMade) _particleSystems.Capacity = Math.Max(_particlesMade, _particleSystems.Capacity * 2);
    }

    internal void Add(ParticleSystem p)
    {
        if (!_particleSystems.Contains(p)) _particleSystems.Add(p);
    }

    internal void Remove(ParticleSystem p) => _particleSystems.Remove(p);

    /// <summary>The virtual camera that frames the picture: the highest priority, then the last activated.</summary>
    public VirtualCamera? LiveVirtualCamera
    {
        get
        {
            VirtualCamera? best = null;
            for (int i = 0; i < _virtualCameras.Count; i++)
            {
                VirtualCamera c = _virtualCameras[i];
                if (best == null || c.Priority > best.Priority || (c.Priority == best.Priority && c.ActivationStamp > best.ActivationStamp)) best = c;
            }
            return best;
        }
    }
}
