using BrickHaul.Game.Core;
using BrickHaul.Platform;

namespace BrickHaul.Game.Levels;

/// <summary>What the levels of a run came to, for the run's statistics: the level played, the areas made and the bricks they counted.</summary>
public sealed class LevelFigures
{
    // Only the level scene in play is held; the ones before leave their figures behind, not their scenes,
    // so a long run keeps no more than one level in memory.
    private LevelLoader? _loader;
    private int _earlierLevel;
    private int _earlierAreas;
    private int _bricksDelivered;

    private LevelFigures()
    {
    }

    /// <summary>Watches every level scene the engine loads from now on.</summary>
    public static LevelFigures Attach(Engine engine)
    {
        var figures = new LevelFigures();
        engine.Scenes.Loaded += scene =>
        {
            if (scene.FindComponent<LevelLoader>() is not LevelLoader loader) return;
            if (figures._loader is LevelLoader last)
            {
                if (last.Level > 0) figures._earlierLevel = last.Level;
                figures._earlierAreas += last._collectionAreas.Count;
            }
            figures._loader = loader;
        };
        EventManager.OnCollectionAreaBrickCountChanged += figures.Counted;
        return figures;
    }

    /// <summary>
    /// The level of the last level scene that was built, 0 when none was; a run that stops as the next level
    /// loads (--until-won) reports the level it played, not the one not yet built.
    /// </summary>
    public int Level => _loader is { Level: > 0 } loader ? loader.Level : _earlierLevel;

    public int CollectionAreas => _earlierAreas + (_loader?._collectionAreas.Count ?? 0);

    public int BricksDelivered => _bricksDelivered;

    public void AddTo(Dictionary<string, double> figures)
    {
        figures["level"] = Level;
        figures["collectionAreas"] = CollectionAreas;
        figures["bricksDelivered"] = BricksDelivered;
    }

    private void Counted(int brickCount, Vec3 position) => _bricksDelivered++;
}
