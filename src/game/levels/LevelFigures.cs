using BrickHaul.Game.Core;
using BrickHaul.Platform;

namespace BrickHaul.Game.Levels;

/// <summary>What the levels of a run came to, for the run's statistics: the level played, the areas made and the bricks they counted.</summary>
public sealed class LevelFigures
{
    private readonly List<LevelLoader> _loaders = new();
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
            if (scene.FindComponent<LevelLoader>() is LevelLoader loader) figures._loaders.Add(loader);
        };
        EventManager.OnCollectionAreaBrickCountChanged += figures.Counted;
        return figures;
    }

    /// <summary>The level of the last level scene, 0 when none was played.</summary>
    public int Level => _loaders.Count == 0 ? 0 : _loaders[^1].Level;

    public int CollectionAreas => _loaders.Sum(l => l._collectionAreas.Count);

    public int BricksDelivered => _bricksDelivered;

    public void AddTo(Dictionary<string, double> figures)
    {
        figures["level"] = Level;
        figures["collectionAreas"] = CollectionAreas;
        figures["bricksDelivered"] = BricksDelivered;
    }

    private void Counted(int brickCount, Vec3 position) => _bricksDelivered++;
}
