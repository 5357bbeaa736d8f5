using BrickHaul.Game.Checks;
using BrickHaul.Game.Collection;
using BrickHaul.Game.Core;
using BrickHaul.Game.Demolition;
using BrickHaul.Game.Dozer;
using BrickHaul.Game.Levels;
using BrickHaul.Game.Tests.Scenes;
using BrickHaul.Platform;

namespace BrickHaul.Game.Tests.Checks;

/// <summary>
/// Level 1 played far enough for every book to hold something: bricks knocked loose, swept up, stacked and
/// some of them delivered, with a plain steering script on the joystick.
/// </summary>
internal sealed class LedgerRun : IDisposable
{
    private readonly List<DemolishableObject> _buildings = new();
    private readonly List<BuildingBrokenPart> _marks = new();

    public LedgerRun(int level = 1)
    {
        Run = new LevelSceneRun(level);
        // The loader builds the town on the level's first frame, and sets the buildings up 0.1 s later.
        Run.Host.RunSeconds(0.2f);
        Run.Engine.Scenes.ActiveScene.FindComponents(_buildings);
        _buildings.RemoveAll(b => b.Kind != DemolitionKind.Building);
    }

    public LevelSceneRun Run { get; }
    public Engine Engine => Run.Engine;
    public BrickLedger Ledger => Run.Ledger;
    public DozerBrickAnimator Stack => Find<DozerBrickAnimator>();
    public CollectorDemolishedObjects Collector => Find<CollectorDemolishedObjects>();
    public BrickPool Pool => Find<BrickPool>();
    public List<CollectionArea> Areas => Find<LevelLoader>()._collectionAreas;

    public T Find<T>() where T : class => Engine.Scenes.ActiveScene.FindComponent<T>()!;

    /// <summary>Knocks buildings down and sweeps up until the stack holds <paramref name="bricks"/> bricks.</summary>
    public void Collect(int bricks, float seconds = 120f)
    {
        Drive(() => Stack.GetCollectedBricksCount() >= bricks, CollectTarget, seconds, stopWithin: 0f);
        Assert.True(Stack.GetCollectedBricksCount() >= bricks, $"only {Stack.GetCollectedBricksCount()} bricks stacked in {seconds} s");
    }

    /// <summary>Drives onto the area of the colour the dozer carries most of, until <paramref name="landed"/> bricks were counted there.</summary>
    public CollectionArea Deliver(int landed, float seconds = 60f)
    {
        BrickType colour = Stack.GetCollectedBricksTypeMaxCollected();
        CollectionArea area = Areas.Find(a => a.CollectorData.BrickType == colour)!;
        Drive(() => area.CollectedParts >= landed, () => area.Node.Position, seconds, stopWithin: 1f);
        Assert.True(area.CollectedParts >= landed, $"the {colour} area counted only {area.CollectedParts} in {seconds} s");
        return area;
    }

    /// <summary>The nearest marked part that would be a brick, else the lowest standing part of the nearest building.</summary>
    private Vec3? CollectTarget()
    {
        Vec3 at = Run.Dozer.Node.Position;
        _marks.Clear();
        Engine.Scenes.ActiveScene.FindComponents(_marks);
        Vec3? best = null;
        float nearest = float.MaxValue;
        foreach (BuildingBrokenPart m in _marks)
        {
            if (!m.CollectiblePart || m.Type is BrickType.None or BrickType.Prop) continue;
            float d = Vec3.Distance(m.Node.Position, at);
            if (d < nearest)
            {
                nearest = d;
                best = m.Node.Position;
            }
        }
        if (best != null) return best;
        foreach (DemolishableObject b in _buildings)
        {
            if (b.IsDestroyed || b.StandingPartCount == 0) continue;
            foreach (DemolishableObject part in b.Parts)
            {
                if (part.State != DemolitionState.Inactive) continue;
                float d = Vec3.Distance(part.Node.Position, at) + part.Node.Position.Y * 4f;
                if (d < nearest)
                {
                    nearest = d;
                    best = part.Node.Position;
                }
            }
        }
        return best;
    }

    /// <summary>
    /// Steers at a target each frame until done, standing still within <paramref name="stopWithin"/> of it; backs off
    /// at an angle when the dozer stops moving anywhere else.
    /// </summary>
    private void Drive(Func<bool> done, Func<Vec3?> target, float seconds, float stopWithin)
    {
        double end = Engine.Clock.Time + seconds;
        Vec3 last = Run.Dozer.Node.Position;
        float slow = 0f, back = 0f, swerve = 1f;
        while (!done() && Engine.Clock.Time < end)
        {
            Vec3 at = Run.Dozer.Node.Position;
            float dt = Run.Host.FrameTime;
            float speed = Vec3.Distance(at, last) / dt;
            last = at;
            var to = target() is Vec3 t ? new Vec2(t.X - at.X, t.Z - at.Z) : Vec2.Zero;
            Vec2 ahead = to.Normalized;
            if (to.Length <= stopWithin)
            {
                // On the spot: stand still rather than circle it.
                ahead = Vec2.Zero;
                slow = back = 0f;
            }
            else if (back > 0f)
            {
                back -= dt;
                ahead = new Vec2(-ahead.X - ahead.Y * swerve, -ahead.Y + ahead.X * swerve).Normalized;
            }
            else if ((slow = speed < 0.5f ? slow + dt : 0f) > 1.2f)
            {
                slow = 0f;
                back = 0.7f;
                swerve = -swerve;
            }
            Engine.Input.ScriptedJoystick = ahead;
            Run.Host.RunFrame();
        }
        Engine.Input.ScriptedJoystick = Vec2.Zero;
    }

    public void Dispose() => Run.Dispose();
}
