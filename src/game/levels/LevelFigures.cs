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

    /// <summary>
    /// The level of the last level scene that was built, 0 when none was; a run that stops as the next level
    /// loads (--until-won) reports the level it played, not the one not yet built.
    /// </summary>
    public int Level
    {
        get
        {
            for (int i = _loaders.Count - 1; i >= 0; i--)
            {
                if (_loaders[i].Level > 0) return _loaders[i].Level;
            }
            return 0;
        }
    }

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
