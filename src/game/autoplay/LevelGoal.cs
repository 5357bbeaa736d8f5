using BrickHaul.Game.Collection;
using BrickHaul.Game.Core;
using BrickHaul.Game.Demolition;
using BrickHaul.Game.Dozer;
using BrickHaul.Game.Levels;
using BrickHaul.Game.Scenes;
using BrickHaul.Platform;

namespace BrickHaul.Game.Autoplay;

/// <summary>
/// Plays to a goal: a number of levels won one after another. It keeps one <see cref="LevelResult"/> per
/// level scene played, and is done once the last level asked for is won and the next level has loaded, or
/// when a level runs out of its budget of game time; that level is then reported unwon with its books.
/// </summary>
public sealed class LevelGoal : IDisposable
{
    /// <summary>Game seconds a level may take: far more than a player needs, so only a level that cannot be won runs out.</summary>
    public const float DefaultBudgetSeconds = 900f;

    private readonly Engine _engine;
    private readonly int _levelsToWin;
    private readonly float _budgetSeconds;
    private readonly List<LevelResult> _results = new();
    private readonly Action<InputState> _onFrame;
    private readonly Action<Scene> _onLoaded;
    private readonly OnCollectedBrickCountChangedSignature _onStack;
    private readonly OnCollectionAreaBrickCountChangedSignature _onArea;
    private readonly OnLevelCompletedSignature _onWon;

    // The level scene being played.
    private LevelLoader? _loader;
    private CollectorDemolishedObjects? _collector;
    private PlayerData? _playerData;
    private bool _open;
    private double _startedAt;
    private int _stacked;
    private int _delivered;
    private int _surplus;
    private int _props;
    private int _cashEarned;
    private int _lastStackCount;
    private int _lastCash;
    private bool _won;
    private bool _gaveUp;

    private LevelGoal(Engine engine, int levelsToWin, float budgetSeconds)
    {
        _engine = engine;
        _levelsToWin = levelsToWin;
        _budgetSeconds = budgetSeconds;
        _onFrame = _ => Watch();
        _onLoaded = Loaded;
        _onStack = Stacked;
        _onArea = Counted;
        _onWon = Won;
    }

    /// <summary>Watches every level scene loaded from now on, and a level scene already loaded.</summary>
    public static LevelGoal Attach(Engine engine, int levelsToWin = 1, float budgetSeconds = DefaultBudgetSeconds)
    {
        if (levelsToWin < 1) throw new ArgumentOutOfRangeException(nameof(levelsToWin), "A goal is at least one level won.");
        var goal = new LevelGoal(engine, levelsToWin, budgetSeconds);
        engine.Scenes.Loaded += goal._onLoaded;
        engine.FrameStarting += goal._onFrame;
        EventManager.OnDozerBrickCountChanged += goal._onStack;
        EventManager.OnCollectionAreaBrickCountChanged += goal._onArea;
        EventManager.OnLevelCompleted += goal._onWon;
        goal.Loaded(engine.Scenes.ActiveScene);
        return goal;
    }

    /// <summary>The levels played so far, each closed when the next level loaded (or it ran out of time).</summary>
    public IReadOnlyList<LevelResult> Levels => _results;

    /// <summary>Whether the goal is reached, or a level could not be won in its budget.</summary>
    public bool IsDone => _gaveUp || WonCount >= _levelsToWin;

    /// <summary>Whether every level asked for was won.</summary>
    public bool AllWon => WonCount >= _levelsToWin;

    private int WonCount
    {
        get
        {
            int n = 0;
            foreach (LevelResult r in _results)
            {
                if (r.Won) n++;
            }
            return n;
        }
    }

    /// <summary>Closes the level in play at the end of a run: unwon, it reports its books.</summary>
    public void Finish()
    {
        if (_open) Close(_won);
    }

    public void Dispose()
    {
        _engine.Scenes.Loaded -= _onLoaded;
        _engine.FrameStarting -= _onFrame;
        EventManager.OnDozerBrickCountChanged -= _onStack;
        EventManager.OnCollectionAreaBrickCountChanged -= _onArea;
        EventManager.OnLevelCompleted -= _onWon;
    }

    private void Loaded(Scene scene)
    {
        if (_open) Close(_won);
        if (scene.Index != GameScenes.Level || IsDone) return;
        _loader = scene.FindComponent<LevelLoader>();
        if (_loader == null) return;
        _collector = scene.Find("Dozer")?.GetComponent<CollectorDemolishedObjects>();
        _playerData = _loader._playerData;
        _open = true;
        _startedAt = _engine.Clock.Time;
        _stacked = _delivered = _surplus = _props = _cashEarned = _lastStackCount = 0;
        _lastCash = _playerData.CashAmount;
        _won = false;
    }

    private void Watch()
    {
        if (!_open || _loader == null) return;
        int cash = _playerData!.CashAmount;
        if (cash > _lastCash) _cashEarned += cash - _lastCash;
        _lastCash = cash;
        if (_collector != null) _props = _collector._propsCollected;
        int surplus = 0;
        foreach (CollectionArea a in _loader._collectionAreas)
        {
            int over = a._container.ChildCount - a.RequiredParts;
            if (over > 0) surplus += over;
        }
        _surplus = surplus;
        if (!_won && _engine.Clock.Time - _startedAt > _budgetSeconds)
        {
            Close(won: false);
            _gaveUp = true;
        }
    }

    private void Stacked(int brickCount, BrickType type, int brickTypeCount)
    {
        if (!_open) return;
        if (type != BrickType.None && brickCount > _lastStackCount) _stacked += brickCount - _lastStackCount;
        _lastStackCount = brickCount;
    }

    private void Counted(int brickCount, Vec3 position)
    {
        if (_open) _delivered++;
    }

    private void Won()
    {
        if (_open) _won = true;
    }

    private void Close(bool won)
    {
        _open = false;
        LevelLoader loader = _loader!;
        _results.Add(new LevelResult
        {
            Level = loader.Level > 0 ? loader.Level : _playerData!.CurrentLevel,
            Won = won,
            GameSeconds = _engine.Clock.Time - _startedAt,
            BricksStacked = _stacked,
            BricksDelivered = _delivered,
            BricksSurplus = _surplus,
            PropsCollected = _props,
            CashEarned = _cashEarned,
            Books = won ? null : TakeBooks(loader),
        });
    }

    private LevelBooks TakeBooks(LevelLoader loader)
    {
        var standing = new List<(string, int)>();
        var ground = new SortedDictionary<string, int>(StringComparer.Ordinal);
        int unmarked = 0;
        foreach (DemolishableObject building in loader._buildingRigidBodies)
        {
            if (building.StandingPartCount > 0) standing.Add((building.SceneObject.Name, building.StandingPartCount));
            foreach (DemolishableObject part in building.Parts)
            {
                if (!part.SceneObject.ActiveInHierarchy || part.State != DemolitionState.Active) continue;
                if (part.SceneObject.GetComponent<BuildingBrokenPart>() is not BuildingBrokenPart marked) unmarked++;
                else if (marked.CollectiblePart) ground[marked.Type.ToString()] = ground.GetValueOrDefault(marked.Type.ToString()) + 1;
            }
        }
        var onDozer = new List<(string, int)>();
        if (_collector?._brickAnimator is DozerBrickAnimator stack)
        {
            foreach (KeyValuePair<BrickType, int> entry in stack._brickTypeCount)
            {
                if (entry.Value > 0) onDozer.Add((entry.Key.ToString(), entry.Value));
            }
        }
        var areas = loader._collectionAreas.Select(a => (a.CollectorData.BrickType.ToString(), a.RequiredParts, a.CollectedParts)).ToList();
        return new LevelBooks
        {
            Standing = standing,
            OnGround = ground.Select(g => (g.Key, g.Value)).ToList(),
            Unmarked = unmarked,
            OnDozer = onDozer,
            Areas = areas,
        };
    }
}
