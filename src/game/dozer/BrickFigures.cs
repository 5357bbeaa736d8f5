using BrickHaul.Game.Core;
using BrickHaul.Game.Demolition;
using BrickHaul.Platform;

namespace BrickHaul.Game.Dozer;

/// <summary>What the dozer collected in a run, for the run's statistics: bricks stacked, bricks still on it, props swept in.</summary>
public sealed class BrickFigures
{
    private readonly Engine _engine;
    // Only the collector of the level in play is held; earlier levels leave their props count, not their scenes.
    private CollectorDemolishedObjects? _collector;
    private int _earlierProps;
    private int _onStack;
    private int _stacked;

    private BrickFigures(Engine engine)
    {
        _engine = engine;
    }

    /// <summary>Watches every level scene the engine loads from now on.</summary>
    public static BrickFigures Attach(Engine engine)
    {
        var figures = new BrickFigures(engine);
        engine.Scenes.Loaded += scene =>
        {
            // Each level starts with an empty stack.
            figures._onStack = 0;
            if (scene.FindComponent<CollectorDemolishedObjects>() is not CollectorDemolishedObjects collector) return;
            figures._earlierProps += figures._collector?._propsCollected ?? 0;
            figures._collector = collector;
        };
        EventManager.OnDozerBrickCountChanged += figures.Counted;
        return figures;
    }

    /// <summary>Bricks that joined the dozer's stack over the run.</summary>
    public int BricksStacked => _stacked;

    /// <summary>Bricks on the stack of the level scene now playing.</summary>
    public int BricksOnDozer => _engine.Scenes.ActiveScene.FindComponent<DozerBrickAnimator>()?.GetCollectedBricksCount() ?? 0;

    /// <summary>Props that landed in the dozer over the run.</summary>
    public int PropsCollected => _earlierProps + (_collector?._propsCollected ?? 0);

    public void AddTo(Dictionary<string, double> figures)
    {
        figures["bricksStacked"] = BricksStacked;
        figures["bricksOnDozer"] = BricksOnDozer;
        figures["propsCollected"] = PropsCollected;
    }

    // Bricks join with their colour and leave with None; either way the event carries the new total.
    private void Counted(int brickCount, BrickType type, int brickTypeCount)
    {
        if (type != BrickType.None && brickCount > _onStack) _stacked += brickCount - _onStack;
        _onStack = brickCount;
    }
}
