using BrickHaul.Game.Collection;
using BrickHaul.Game.Core;
using BrickHaul.Game.Levels;
using BrickHaul.Platform;

namespace BrickHaul.Game.Ui;

/// <summary>
/// Feedback that bricks have arrived: each brick pops (a quick swell and settle of its size) as it lands on
/// the dozer's stack or in an area, and an area's confetti flies in its own brick colour. Only looks: sizes
/// return exactly to what they were, and no count, event or timing of the game changes.
/// </summary>
public sealed class BrickPops : Component
{
    /// <summary>The dozer's stack: its children are the stacked bricks, the newest last.</summary>
    public Node _stack = null!;

    public LevelLoader _levelLoader = null!;

    /// <summary>Seconds a stacked brick takes to drop into its cell; it pops as it lands.</summary>
    public float _stackDrop = 0.2f;

    /// <summary>How long a pop lasts and how much a brick swells at most (a fraction of its size).</summary>
    public float _duration = 0.22f;
    public float _strength = 0.45f;

    private const int MaxPops = 64;

    private struct Pop
    {
        public Node? Node;
        public double Start;
        public Vec3 WorldScale;
    }

    private readonly Pop[] _pops = new Pop[MaxPops];
    private readonly List<CollectionArea> _tinted = new();

    protected override void OnEnabled()
    {
        EventManager.OnDozerBrickCountChanged += Stacked;
        EventManager.OnCollectionAreaBrickCountChanged += Landed;
    }

    protected override void OnDisabled()
    {
        EventManager.OnDozerBrickCountChanged -= Stacked;
        EventManager.OnCollectionAreaBrickCountChanged -= Landed;
    }

    protected override void OnFrame()
    {
        // Every area's confetti is tinted once the level has set the areas up, not at its first landing.
        List<CollectionArea> areas = _levelLoader._collectionAreas;
        if (_tinted.Count < areas.Count)
        {
            for (int i = 0; i < areas.Count; i++) Tint(areas[i]);
        }
        double now = Engine.Clock.Time;
        for (int i = 0; i < MaxPops; i++)
        {
            ref Pop p = ref _pops[i];
            if (p.Node is not { } node) continue;
            if (node.SceneObject.IsDestroyed)
            {
                p.Node = null;
                continue;
            }
            float t = (float)((now - p.Start) / _duration);
            if (t < 0f) continue;
            // Swells fast, then settles back with a little give.
            float f = t >= 1f ? 1f : 1f + _strength * MathF.Sin(t * MathF.PI) * (1f - t);
            Vec3 parent = node.Parent?.LossyScale ?? Vec3.One;
            node.LocalScale = new Vec3(Divide(p.WorldScale.X * f, parent.X), Divide(p.WorldScale.Y * f, parent.Y), Divide(p.WorldScale.Z * f, parent.Z));
            if (t >= 1f) p.Node = null;
        }
    }

    private void Stacked(int brickCount, BrickType type, int brickTypeCount)
    {
        // A brick taken off the stack comes with None; only arrivals pop.
        if (type == BrickType.None || brickCount <= 0 || brickCount > _stack.ChildCount) return;
        Start(_stack.GetChild(brickCount - 1), Engine.Clock.Time + _stackDrop);
    }

    private void Landed(int brickCount, Vec3 position)
    {
        CollectionArea? area = AreaAt(position);
        if (area == null) return;
        Tint(area);
        // Bricks land in the order they were thrown, so the n-th counted brick is the area's n-th child.
        if (brickCount > 0 && brickCount <= area._container.ChildCount) Start(area._container.GetChild(brickCount - 1), Engine.Clock.Time);
    }

    private void Start(Node brick, double at)
    {
        int free = -1;
        for (int i = 0; i < MaxPops; i++)
        {
            if (_pops[i].Node == brick)
            {
                // Popped again before settling: start over from its true size.
                _pops[i].Start = at;
                return;
            }
            if (free < 0 && _pops[i].Node == null) free = i;
        }
        if (free < 0) return;
        _pops[free] = new Pop { Node = brick, Start = at, WorldScale = brick.LossyScale };
    }

    private CollectionArea? AreaAt(Vec3 position)
    {
        foreach (CollectionArea a in _levelLoader._collectionAreas)
        {
            if ((a.Node.Position - position).SqrLength < 1e-4f) return a;
        }
        return null;
    }

    /// <summary>The area's confetti in shades of its own brick colour, set before it first fires.</summary>
    private void Tint(CollectionArea area)
    {
        if (_tinted.Contains(area) || area._confetti?.GetComponent<ParticleSystem>() is not { } confetti) return;
        _tinted.Add(area);
        Rgba c = LinearLight.ToDisplay(GameConstants.GetBrickColor(area.CollectorData.BrickType));
        confetti.StartColors = new[] { c, Rgba.Lerp(c, Rgba.White, 0.45f), new Rgba(c.R * 0.78f, c.G * 0.78f, c.B * 0.78f, 1f), Rgba.White };
    }

    private static float Divide(float a, float b) => MathF.Abs(b) < 1e-9f ? a : a / b;
}
