using System.Globalization;
using System.Text;
using BrickHaul.Game.Collection;
using BrickHaul.Game.Core;
using BrickHaul.Game.Demolition;
using BrickHaul.Game.Dozer;
using BrickHaul.Game.Levels;
using BrickHaul.Game.Scenes;
using BrickHaul.Platform;

namespace BrickHaul.Game.Checks;

/// <summary>
/// Holds the level's brick flow to its books after every frame. Every coloured part is on the ground, flying
/// into the dozer, or landed there as a brick; every landed part is one brick on the stack, flying to an area
/// or in an area; every brick object is free in the pool, on the stack or in an area; every area has counted
/// exactly the landings it could count, no more than it requires, and said so on the bus once per landing.
/// A breach throws <see cref="BrickLedgerBreach"/> with the frame, the brick and the books.
/// </summary>
/// <remarks>Allocates nothing per frame once the level's parts and bricks are known, so it can run in benchmarks.</remarks>
public sealed class BrickLedger : Component
{
    // Indexed by the colour's value: Blue 1 to Red 5.
    private const int Colours = 6;

    public LevelLoader _levelLoader = null!;
    public BrickPool _brickPool = null!;
    public DozerBrickAnimator _brickAnimator = null!;
    public CollectorDemolishedObjects _collector = null!;

    // The level's building parts with their marks once they have one (marks are never removed).
    private readonly List<SceneObject> _parts = new();
    private readonly List<BuildingBrokenPart?> _marks = new();
    // How many components each part without a mark had when last looked at: components are only ever added,
    // and a mark is one, so a part is looked through again only once it has more.
    private readonly List<int> _componentsSeen = new();
    private bool _partsKnown;

    // Every brick object seen in one of its three places, and the audit in which it was last seen.
    private readonly Dictionary<Node, int> _brickIndex = new();
    private readonly List<Node> _bricks = new();
    private readonly List<int> _seenIn = new();
    private int _audit;

    // Landings each area announced on the bus, and completions.
    private readonly List<int> _heard = new();
    private int _completionsHeard;
    private string? _busBreach;

    private readonly int[] _ground = new int[Colours];
    private readonly int[] _toDozer = new int[Colours];
    private readonly int[] _landed = new int[Colours];
    private readonly int[] _stacked = new int[Colours];
    private readonly int[] _toArea = new int[Colours];
    private readonly int[] _inArea = new int[Colours];
    private int _free;

    /// <summary>The report of the first breach, or null while the books balance.</summary>
    public string? Breach { get; private set; }

    /// <summary>Frames audited so far, in this level.</summary>
    public int FramesChecked { get; private set; }

    /// <summary>Checks every level scene the engine loads from now on.</summary>
    public static void Attach(Engine engine)
    {
        engine.Scenes.Loaded += scene =>
        {
            if (scene.Index != GameScenes.Level) return;
            if (scene.FindComponent<LevelLoader>() is not LevelLoader loader
                || scene.FindComponent<BrickPool>() is not BrickPool pool
                || scene.FindComponent<DozerBrickAnimator>() is not DozerBrickAnimator stack
                || scene.FindComponent<CollectorDemolishedObjects>() is not CollectorDemolishedObjects collector) return;
            SceneObject.Create(engine, "BrickLedger").AddComponent<BrickLedger>(l =>
            {
                l._levelLoader = loader;
                l._brickPool = pool;
                l._brickAnimator = stack;
                l._collector = collector;
            });
        };
    }

    protected override void OnEnabled()
    {
        EventManager.OnCollectionAreaBrickCountChanged += AreaCounted;
        EventManager.OnBrickCollectionCompleted += AreaCompleted;
    }

    protected override void OnDisabled()
    {
        EventManager.OnCollectionAreaBrickCountChanged -= AreaCounted;
        EventManager.OnBrickCollectionCompleted -= AreaCompleted;
    }

    protected override void OnAfterFrame()
    {
        if (Breach != null) return;
        if (!Audit()) throw new BrickLedgerBreach(Breach!);
    }

    /// <summary>Counts the books once; false, with <see cref="Breach"/> set, when they do not balance.</summary>
    public bool Audit()
    {
        if (Breach != null) return false;
        if (!_partsKnown) LearnParts();
        _audit++;
        FramesChecked++;
        Array.Clear(_ground);
        Array.Clear(_toDozer);
        Array.Clear(_landed);
        Array.Clear(_stacked);
        Array.Clear(_toArea);
        Array.Clear(_inArea);

        if (_busBreach != null) return Fail(null, _busBreach);
        return CountParts() && CountPool() && CountStack() && CountAreas() && CountBricks() && TallyStack() && Balance();
    }

    private void LearnParts()
    {
        _partsKnown = true;
        Node level = _levelLoader._levelContainer;
        for (int b = 0; b < level.ChildCount; b++)
        {
            Node building = level.GetChild(b);
            if (building.SceneObject.GetComponent<DemolishableObject>() is not { Kind: DemolitionKind.Building }) continue;
            for (int p = 0; p < building.ChildCount; p++)
            {
                _parts.Add(building.GetChild(p).SceneObject);
                _marks.Add(null);
                _componentsSeen.Add(-1);
            }
        }
        for (int i = 0; i < _levelLoader._collectionAreas.Count; i++) _heard.Add(0);
    }

    private bool CountParts()
    {
        Node dozer = _collector._container;
        for (int i = 0; i < _parts.Count; i++)
        {
            SceneObject part = _parts[i];
            BuildingBrokenPart? mark = _marks[i];
            if (mark == null)
            {
                int components = part.Components.Count;
                if (components == _componentsSeen[i]) continue;
                _componentsSeen[i] = components;
                if ((mark = part.GetComponent<BuildingBrokenPart>()) == null) continue;
                _marks[i] = mark;
            }
            if (!IsColour(mark.Type)) continue;
            int c = (int)mark.Type;
            bool inDozer = part.Node.Parent == dozer;
            if (part.IsDestroyed) return Fail(part.Node, $"the {mark.Type} part was destroyed before it became a brick");
            if (mark.CollectiblePart)
            {
                if (inDozer || !part.ActiveSelf) return Fail(part.Node, $"the {mark.Type} part is marked collectible but is {(inDozer ? "inside the dozer" : "switched off")}");
                _ground[c]++;
            }
            else if (!inDozer) return Fail(part.Node, $"the {mark.Type} part was taken (no longer collectible) but never went into the dozer");
            else if (part.ActiveSelf) _toDozer[c]++;
            else _landed[c]++;
        }
        return true;
    }

    private bool CountPool()
    {
        Node free = _brickPool._brickContainer;
        _free = free.ChildCount;
        for (int i = 0; i < free.ChildCount; i++)
        {
            if (!See(free.GetChild(i), BrickType.None)) return false;
        }
        return true;
    }

    private bool CountStack()
    {
        Node stack = _brickAnimator._brickContainer;
        for (int i = 0; i < stack.ChildCount; i++)
        {
            Node brick = stack.GetChild(i);
            if (!See(brick, BrickType.Prop)) return false;
            BrickType type = ColourOf(brick);
            if (!IsColour(type)) return Fail(brick, $"a brick on the stack has no colour ({type})");
            if (!brick.SceneObject.ActiveSelf) return Fail(brick, "a brick on the stack is switched off");
            _stacked[(int)type]++;
        }
        return true;
    }

    /// <summary>The stack's own count per colour against the bricks it holds; after the bricks are found, so a lost one is named.</summary>
    private bool TallyStack()
    {
        for (int c = 1; c < Colours; c++)
        {
            int counted = _brickAnimator._brickTypeCount.GetValueOrDefault((BrickType)c);
            if (counted != _stacked[c]) return Fail(null, $"the stack counts {counted} {(BrickType)c} bricks but holds {_stacked[c]}");
        }
        return true;
    }

    private bool CountAreas()
    {
        List<CollectionArea> areas = _levelLoader._collectionAreas;
        int complete = 0;
        for (int a = 0; a < areas.Count; a++)
        {
            CollectionArea area = areas[a];
            BrickType colour = area.CollectorData.BrickType;
            Node grid = area._container;
            int landed = 0;
            for (int i = 0; i < grid.ChildCount; i++)
            {
                Node brick = grid.GetChild(i);
                if (!See(brick, colour)) return false;
                BrickType type = ColourOf(brick);
                if (type != colour) return Fail(brick, $"a {type} brick is in the {colour} area");
                // A brick is in flight until its jump lands; the landing ends its last tween.
                if (Engine.Tweens.IsTweening(brick)) _toArea[(int)colour]++;
                else landed++;
            }
            _inArea[(int)colour] += landed;
            int counted = area.CollectedParts, required = area.RequiredParts;
            if (counted > required) return Fail(null, $"the {colour} area counted {counted} bricks but requires only {required}");
            int expected = Math.Min(landed, Math.Max(required, 0));
            if (counted != expected) return Fail(null, $"the {colour} area counted {counted} bricks, but {landed} landed there and it requires {required}, so it should have counted {expected}");
            if (counted != _heard[a]) return Fail(null, $"the {colour} area counted {counted} bricks but announced {_heard[a]} landings");
            if (required > 0 && counted == required) complete++;
        }
        if (complete != _completionsHeard) return Fail(null, $"{complete} areas are complete but {_completionsHeard} completions were announced");
        return true;
    }

    /// <summary>Every brick object ever seen is still in exactly one of its places.</summary>
    private bool CountBricks()
    {
        for (int i = 0; i < _bricks.Count; i++)
        {
            if (_seenIn[i] == _audit) continue;
            Node brick = _bricks[i];
            string where = brick.SceneObject.IsDestroyed ? "it was destroyed" : brick.Parent == null ? "it lies at the scene root" : $"it hangs under '{brick.Parent.SceneObject.Name}'";
            return Fail(brick, $"a brick is neither free in the pool, nor on the stack, nor in an area: {where}");
        }
        return true;
    }

    private bool Balance()
    {
        int toDozer = 0;
        for (int c = 1; c < Colours; c++)
        {
            toDozer += _toDozer[c];
            int bricks = _stacked[c] + _toArea[c] + _inArea[c];
            if (_landed[c] != bricks)
            {
                string what = _landed[c] > bricks ? "bricks were lost" : "bricks appeared from nowhere";
                return Fail(null, $"{_landed[c]} {(BrickType)c} parts landed in the dozer but there are {bricks} {(BrickType)c} bricks out of the pool: {what}");
            }
        }
        if (toDozer != _collector._bricksAnimating) return Fail(null, $"{toDozer} coloured parts are flying into the dozer but the dozer counts {_collector._bricksAnimating} in flight");
        return true;
    }

    /// <summary>
    /// Files a brick as seen this audit in a place: the pool (None), the stack (Prop) or the area of a colour.
    /// A brick seen twice is in two places at once.
    /// </summary>
    private bool See(Node brick, BrickType place)
    {
        if (!_brickIndex.TryGetValue(brick, out int index))
        {
            index = _bricks.Count;
            _brickIndex.Add(brick, index);
            _bricks.Add(brick);
            _seenIn.Add(0);
        }
        if (_seenIn[index] == _audit) return Fail(brick, $"the brick is counted twice, the second time {PlaceName(place)}");
        _seenIn[index] = _audit;
        return true;
    }

    private void AreaCounted(int brickCount, Vec3 position)
    {
        List<CollectionArea> areas = _levelLoader._collectionAreas;
        for (int a = 0; a < areas.Count && a < _heard.Count; a++)
        {
            if (!areas[a].Node.Position.Equals(position)) continue;
            _heard[a]++;
            if (brickCount != areas[a].CollectedParts)
                _busBreach ??= $"the {areas[a].CollectorData.BrickType} area announced {brickCount} bricks while it had counted {areas[a].CollectedParts}";
            return;
        }
        _busBreach ??= $"a landing of {brickCount} was announced at {position}, where there is no area";
    }

    private static string PlaceName(BrickType place) => place switch
    {
        BrickType.None => "free in the pool",
        BrickType.Prop => "on the stack",
        _ => $"in the {place} area",
    };

    private void AreaCompleted() => _completionsHeard++;

    private static bool IsColour(BrickType type) => type is >= BrickType.Blue and <= BrickType.Red;

    private static BrickType ColourOf(Node brick) => brick.SceneObject.GetComponent<BDozerCollectedBrick>()?.Type ?? BrickType.None;

    private bool Fail(Node? brick, string rule)
    {
        Breach = WriteReport(brick, rule);
        return false;
    }

    private string WriteReport(Node? brick, string rule)
    {
        var text = new StringBuilder();
        var inv = CultureInfo.InvariantCulture;
        text.Append(inv, $"Brick books broken at frame {Engine.Clock.FrameCount} ({Engine.Clock.Time:0.00} s of game time), level {_levelLoader.Level}: {rule}.");
        if (brick != null)
        {
            int index = _brickIndex.TryGetValue(brick, out int i) ? i : -1;
            text.Append(inv, $"\n  the object: '{brick.SceneObject.Name}'{(index >= 0 ? $" (brick #{index})" : "")} at {brick.Position}, under '{brick.Parent?.SceneObject.Name ?? "the scene root"}'");
        }
        text.Append("\n  parts by colour: ground / flying in / landed; bricks: stack / flying out / in areas");
        for (int c = 1; c < Colours; c++)
        {
            if (_ground[c] + _toDozer[c] + _landed[c] + _stacked[c] + _toArea[c] + _inArea[c] == 0) continue;
            text.Append(inv, $"\n    {(BrickType)c,-6} parts {_ground[c]} / {_toDozer[c]} / {_landed[c]}; bricks {_stacked[c]} / {_toArea[c]} / {_inArea[c]}");
        }
        text.Append(inv, $"\n  dozer: stack holds {_brickAnimator._brickContainer.ChildCount}, counts {_collector._bricksAnimating} in flight");
        text.Append(inv, $"\n  pool: {_free} free; {_bricks.Count} brick objects seen in the level");
        List<CollectionArea> areas = _levelLoader._collectionAreas;
        for (int a = 0; a < areas.Count; a++)
        {
            CollectionArea area = areas[a];
            text.Append(inv, $"\n  {area.CollectorData.BrickType} area: counted {area.CollectedParts} of {area.RequiredParts}, holds {area._container.ChildCount} bricks, announced {(a < _heard.Count ? _heard[a] : 0)} landings");
        }
        text.Append(inv, $"\n  completions announced: {_completionsHeard}");
        return text.ToString();
    }
}

/// <summary>The brick books did not balance: a brick was lost, made from nothing or counted twice.</summary>
public sealed class BrickLedgerBreach(string report) : Exception(report);
