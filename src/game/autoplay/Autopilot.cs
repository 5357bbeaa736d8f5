using BrickHaul.Game.Boosters;
using BrickHaul.Game.Collection;
using BrickHaul.Game.Core;
using BrickHaul.Game.Demolition;
using BrickHaul.Game.Dozer;
using BrickHaul.Game.Levels;
using BrickHaul.Game.Scenes;
using BrickHaul.Game.Ui;
using BrickHaul.Platform;

namespace BrickHaul.Game.Autoplay;

/// <summary>What the autopilot is busy with.</summary>
public enum PilotTask
{
    /// <summary>No level scene, a level not built yet, or nothing left to do.</summary>
    Waiting,

    /// <summary>On the main menu: buying boosters, then tapping to start.</summary>
    Menu,

    /// <summary>Driving into a building that still has standing parts.</summary>
    Demolish,

    /// <summary>Driving over a loose part so it is swept into the dozer.</summary>
    Sweep,

    /// <summary>Driving to a collection area and standing in it until the stack holds none of its colour.</summary>
    Deliver,

    /// <summary>Backing away after making no headway.</summary>
    Unstick,

    /// <summary>The level is won: waiting for the reward screen and tapping it once it takes the tap.</summary>
    Reward,
}

/// <summary>
/// Plays the level scene through the player's controls only: presses where the menu's cards, its
/// tap-to-start and the reward screen's continue are on screen, and the joystick's vector for driving. It
/// reads the scene to decide (buildings still standing, parts on the ground, what the stack holds, the
/// arrow) but moves nothing and calls no game component. Attach it to an engine once; it plays every level
/// scene loaded from then on, in the window as headless.
/// </summary>
/// <remarks>
/// Boosters: on every menu it buys the cheapest next booster level the cash covers, again and again, until
/// none is affordable (a tie goes to the card further left: capacity, power, debris, cash). Cheap levels
/// first spread the cash over all four, and each of them makes the next level quicker: more bricks per trip,
/// harder and faster pushes, more bricks per building, more cash per win.
/// </remarks>
public sealed class Autopilot : IDisposable
{
    // How often the plan is made again; steering follows the chosen target every frame.
    private const float PlanInterval = 0.1f;

    // Moving less than this over StuckWindow seconds with the stick pushed counts as stuck.
    private const float StuckDistance = 0.35f;
    private const float StuckWindow = 1f;

    // Backing off: away from the target, turned aside, for this long; the side alternates.
    private const float BackOffTime = 0.7f;
    private const float BackOffAngle = 50f;

    // A target chased this long without being reached is left alone for a while.
    private const float GiveUpTime = 8f;
    private const float ShunTime = 10f;

    // Standing still within this distance of an area's centre keeps the dozer well inside its trigger.
    private const float AreaStopRadius = 1f;

    // A part further to the side than this, and close, is behind the blade's reach: swing out and come back.
    private const float CloseRange = 2.6f;
    private const float CloseAngle = 55f;

    // Pauses around presses, so each lands as a separate tap after the screen has settled.
    private const float MenuSettleTime = 0.4f;
    private const float TapGap = 0.25f;

    private const int ColourCount = 6;

    private readonly Engine _engine;
    private readonly Action<InputState> _onFrame;
    private readonly Action<Scene> _onLoaded;

    // What the level scene offers to read, found once per load.
    private LevelLoader? _loader;
    private Node? _dozer;
    private DozerBrickAnimator? _stack;
    private CollectorDemolishedObjects? _collector;
    private BDozerArrow? _arrow;
    private MainMenuView? _menu;
    private LevelCompleteView? _reward;
    private CapacityBooster? _capacity;
    private double _loadedAt;

    private readonly int[] _carried = new int[ColourCount];
    private readonly int[] _needed = new int[ColourCount];
    private readonly List<Shunned> _shunned = new();

    private PilotTask _task;
    private double _nextPlan;
    private Node? _target;
    private Vec3 _targetPoint;
    private CollectionArea? _area;
    private double _chasedSince;

    private Vec3 _windowStart;
    private double _windowStartTime;
    private double _backOffUntil;
    private float _swerve = 1f;

    private bool _tapDown;
    private Vec2 _tapAt;
    private double _nextTap;

    private Autopilot(Engine engine)
    {
        _engine = engine;
        _onFrame = Play;
        _onLoaded = Look;
    }

    /// <summary>Plays every level scene the engine loads from now on; a level scene already loaded is played too.</summary>
    public static Autopilot Attach(Engine engine)
    {
        var pilot = new Autopilot(engine);
        engine.Scenes.Loaded += pilot._onLoaded;
        engine.FrameStarting += pilot._onFrame;
        pilot.Look(engine.Scenes.ActiveScene);
        return pilot;
    }

    /// <summary>What it is doing this frame.</summary>
    public PilotTask Task => _task;

    /// <summary>Lets go of the controls and stops playing.</summary>
    public void Dispose()
    {
        _engine.Scenes.Loaded -= _onLoaded;
        _engine.FrameStarting -= _onFrame;
        _engine.Input.ScriptedJoystick = null;
        if (_tapDown) _engine.Input.SetPointer(_tapAt, down: false);
    }

    private void Look(Scene scene)
    {
        _loader = null;
        _dozer = null;
        _task = PilotTask.Waiting;
        _target = null;
        _area = null;
        _shunned.Clear();
        _tapDown = false;
        if (scene.Index != GameScenes.Level) return;
        _loader = scene.FindComponent<LevelLoader>();
        _dozer = scene.Find("Dozer")?.Node;
        _stack = _dozer?.SceneObject.GetComponentInChildren<DozerBrickAnimator>(includeInactive: true);
        _collector = _dozer?.SceneObject.GetComponent<CollectorDemolishedObjects>();
        _arrow = FindIncludingInactive<BDozerArrow>(scene);
        _menu = FindIncludingInactive<MainMenuView>(scene);
        _reward = FindIncludingInactive<LevelCompleteView>(scene);
        _capacity = _collector?._capacityBooster;
        _loadedAt = _engine.Clock.Time;
        _nextTap = _loadedAt + MenuSettleTime;
        _windowStartTime = _loadedAt;
    }

    private void Play(InputState input)
    {
        if (_tapDown)
        {
            // The second half of a tap: let go where it was pressed.
            input.SetPointer(_tapAt, down: false);
            _tapDown = false;
            _nextTap = _engine.Clock.Time + TapGap;
            return;
        }
        if (_loader == null || _dozer == null || _stack == null || _collector == null || _capacity == null)
        {
            _task = PilotTask.Waiting;
            return;
        }

        double now = _engine.Clock.Time;
        if (_reward != null && _reward.SceneObject.ActiveSelf || LevelFilled())
        {
            _task = PilotTask.Reward;
            input.ScriptedJoystick = Vec2.Zero;
            if (_reward != null && _reward.IsArmed && now >= _nextTap) Tap(input, _reward._continueBtn.RectTransform, _reward._continueBtn);
            return;
        }
        if (_menu != null && _menu.SceneObject.ActiveSelf)
        {
            _task = PilotTask.Menu;
            input.ScriptedJoystick = Vec2.Zero;
            if (now >= _nextTap) UseMenu(input, _menu);
            return;
        }
        if (_loader._buildingRigidBodies.Count == 0)
        {
            input.ScriptedJoystick = Vec2.Zero;
            return;
        }

        if (now >= _nextPlan)
        {
            _nextPlan = now + PlanInterval;
            Plan(now);
        }
        input.ScriptedJoystick = Steer(now);
    }

    // ---- Menu and reward screen ----

    private void UseMenu(InputState input, MainMenuView menu)
    {
        if (menu._container.ActiveInHierarchy && CheapestAffordable(menu) is BoosterMainMenuButton card)
        {
            Tap(input, card._button.RectTransform, card._button);
            return;
        }
        // Anywhere on the town above the cards starts play; the middle of the screen is.
        Vec2 screen = _engine.ScreenSize;
        for (float y = 0.45f; y >= 0.2f; y -= 0.05f)
        {
            var at = new Vec2(screen.X * 0.5f, screen.Y * y);
            if (_engine.Ui.ControlAt(at) == menu._tapToStartButton)
            {
                Press(input, at);
                return;
            }
        }
    }

    /// <summary>The card whose next level costs least among those the cash covers; none when nothing is affordable.</summary>
    private static BoosterMainMenuButton? CheapestAffordable(MainMenuView menu)
    {
        BoosterMainMenuButton? best = null;
        int bestPrice = int.MaxValue;
        int cash = menu._playerData.CashAmount;
        foreach (BoosterMainMenuButton card in menu._buttons)
        {
            BaseBooster booster = card._boosterData;
            int price = booster.GetNextLevelPrice();
            if (booster.CurrentLevel >= booster.TotalLevels() || price <= 0 || price > cash) continue;
            if (price < bestPrice)
            {
                best = card;
                bestPrice = price;
            }
        }
        return best;
    }

    /// <summary>Presses the middle of a control when a press there would reach it, as a finger would.</summary>
    private void Tap(InputState input, RectTransform where, Selectable control)
    {
        Vec2 at = where.GetWindowRect(_engine.ScreenSize.Y).Center;
        if (_engine.Ui.ControlAt(at) != control) return;
        Press(input, at);
    }

    private void Press(InputState input, Vec2 at)
    {
        input.SetPointer(at, down: true);
        _tapAt = at;
        _tapDown = true;
    }

    // ---- Reading the level ----

    private bool LevelFilled()
    {
        List<CollectionArea> areas = _loader!._collectionAreas;
        if (areas.Count == 0) return false;
        foreach (CollectionArea a in areas)
        {
            if (a.CollectedParts < a.RequiredParts) return false;
        }
        return true;
    }

    private void Count()
    {
        Array.Clear(_carried);
        Array.Clear(_needed);
        Node stack = _stack!._brickContainer;
        for (int i = 0; i < stack.ChildCount; i++)
        {
            BDozerCollectedBrick? brick = stack.GetChild(i).SceneObject.GetComponent<BDozerCollectedBrick>();
            if (brick != null) _carried[Slot(brick.Type)]++;
        }
        foreach (CollectionArea a in _loader!._collectionAreas)
        {
            // Bricks already thrown will be counted when they land.
            int need = a.RequiredParts - a._container.ChildCount;
            if (need > 0) _needed[Slot(a.CollectorData.BrickType)] += need;
        }
    }

    private static int Slot(BrickType type) => (int)type is >= 0 and < ColourCount ? (int)type : 0;

    // ---- Deciding ----

    private void Plan(double now)
    {
        Count();
        Forget(now);
        Vec3 at = _dozer!.Position;

        // Standing in an area: stay until the stack holds none of its colour.
        if (_task == PilotTask.Deliver && _area != null && _carried[Slot(_area.CollectorData.BrickType)] > 0) return;
        if (_task == PilotTask.Unstick && now < _backOffUntil) return;

        int carried = _stack!._brickContainer.ChildCount;
        int capacity = (int)_capacity!.GetCurrentValue();
        bool full = carried + _collector!._bricksAnimating >= capacity;
        bool arrow = _arrow != null && _arrow.SceneObject.ActiveSelf;

        Node? part = NearestWantedPart(at);
        bool more = part != null || AnythingStanding() || AnythingLoose();

        if (carried > 0 && (full || arrow || !more))
        {
            CollectionArea? area = arrow ? AreaOf(_arrow!.Target) : null;
            area ??= NearestArea(at, needed: true);
            // Full of what no area needs: drop it in a finished area to make room.
            if (area == null && (full || !more)) area = NearestArea(at, needed: false);
            if (area != null)
            {
                Choose(PilotTask.Deliver, area.Node, area.Node.Position, now);
                _area = area;
                return;
            }
        }
        _area = null;
        if (part != null)
        {
            Choose(PilotTask.Sweep, part, part.Position, now);
            return;
        }
        if (NearestStanding(at, out Node? standing))
        {
            Choose(PilotTask.Demolish, standing, standing!.Position, now);
            return;
        }
        if (NearestLoose(at) is Node loose)
        {
            // Not marked yet: it becomes collectible in a moment, so wait by it (pushing it is harmless).
            Choose(PilotTask.Sweep, loose, loose.Position, now);
            return;
        }
        Choose(PilotTask.Waiting, null, at, now);
    }

    private void Choose(PilotTask task, Node? target, Vec3 point, double now)
    {
        if (target != _target) _chasedSince = now;
        _task = task;
        _target = target;
        _targetPoint = point;
    }

    private CollectionArea? AreaOf(Node? node)
    {
        if (node == null) return null;
        foreach (CollectionArea a in _loader!._collectionAreas)
        {
            if (a.Node == node) return a;
        }
        return null;
    }

    /// <summary>The nearest area of a colour the dozer carries: one that still needs it, or one that does not.</summary>
    private CollectionArea? NearestArea(Vec3 at, bool needed)
    {
        CollectionArea? best = null;
        float bestDistance = float.MaxValue;
        foreach (CollectionArea a in _loader!._collectionAreas)
        {
            int slot = Slot(a.CollectorData.BrickType);
            if (_carried[slot] == 0 || (_needed[slot] > 0) != needed) continue;
            float d = Flat(a.Node.Position - at).Length;
            if (d < bestDistance)
            {
                best = a;
                bestDistance = d;
            }
        }
        return best;
    }

    /// <summary>
    /// The collectible coloured part nearest by driving time (a part behind costs a turn), among colours an
    /// area still needs more of than the dozer carries.
    /// </summary>
    private Node? NearestWantedPart(Vec3 at)
    {
        Node? best = null;
        float bestCost = float.MaxValue;
        Vec3 heading = Flat(_dozer!.Right);
        foreach (DemolishableObject building in _loader!._buildingRigidBodies)
        {
            IReadOnlyList<DemolishableObject> parts = building.Parts;
            for (int i = 0; i < parts.Count; i++)
            {
                DemolishableObject part = parts[i];
                SceneObject obj = part.SceneObject;
                if (!obj.ActiveInHierarchy || !obj.TryGetComponent(out BuildingBrokenPart marked) || !marked.CollectiblePart) continue;
                int slot = Slot(marked.Type);
                if (slot == 0 || _needed[slot] <= _carried[slot] || IsShunned(part.Node)) continue;
                float cost = Cost(at, heading, part.Node.Position);
                if (cost < bestCost)
                {
                    best = part.Node;
                    bestCost = cost;
                }
            }
        }
        return best;
    }

    private bool AnythingStanding()
    {
        foreach (DemolishableObject building in _loader!._buildingRigidBodies)
        {
            if (!building.IsDestroyed && building.StandingPartCount > 0) return true;
        }
        return false;
    }

    private bool AnythingLoose() => NearestLoose(_dozer!.Position) != null;

    /// <summary>The nearest loose part not marked yet; it will be collectible in two or three seconds.</summary>
    private Node? NearestLoose(Vec3 at)
    {
        Node? best = null;
        float bestDistance = float.MaxValue;
        foreach (DemolishableObject building in _loader!._buildingRigidBodies)
        {
            IReadOnlyList<DemolishableObject> parts = building.Parts;
            for (int i = 0; i < parts.Count; i++)
            {
                DemolishableObject part = parts[i];
                if (part.State != DemolitionState.Active || !part.SceneObject.ActiveInHierarchy) continue;
                if (part.SceneObject.GetComponent<BuildingBrokenPart>() != null || IsShunned(part.Node)) continue;
                float d = Flat(part.Node.Position - at).Length;
                if (d < bestDistance)
                {
                    best = part.Node;
                    bestDistance = d;
                }
            }
        }
        return best;
    }

    /// <summary>The lowest standing part of the nearest building that has any; knocking it out brings down what it holds.</summary>
    private bool NearestStanding(Vec3 at, out Node? target)
    {
        target = null;
        DemolishableObject? nearest = null;
        float bestDistance = float.MaxValue;
        foreach (DemolishableObject building in _loader!._buildingRigidBodies)
        {
            if (building.IsDestroyed || building.StandingPartCount == 0) continue;
            float d = Flat(building.Node.Position - at).Length;
            if (d < bestDistance)
            {
                nearest = building;
                bestDistance = d;
            }
        }
        if (nearest == null) return false;
        float bestCost = float.MaxValue;
        IReadOnlyList<DemolishableObject> parts = nearest.Parts;
        for (int i = 0; i < parts.Count; i++)
        {
            DemolishableObject part = parts[i];
            if (part.State != DemolitionState.Inactive || IsShunned(part.Node)) continue;
            Vec3 p = part.Node.Position;
            // Height counts thrice: a part at the foot beats a nearer one up the wall.
            float cost = Flat(p - at).Length + 3f * p.Y;
            if (cost < bestCost)
            {
                target = part.Node;
                bestCost = cost;
            }
        }
        // Every standing part shunned: try the building itself again.
        target ??= nearest.Parts.Count > 0 ? FirstStanding(nearest) : null;
        return target != null;
    }

    private static Node? FirstStanding(DemolishableObject building)
    {
        IReadOnlyList<DemolishableObject> parts = building.Parts;
        for (int i = 0; i < parts.Count; i++)
        {
            if (parts[i].State == DemolitionState.Inactive) return parts[i].Node;
        }
        return null;
    }

    private static float Cost(Vec3 at, Vec3 heading, Vec3 p)
    {
        Vec3 to = Flat(p - at);
        float distance = to.Length;
        float behind = distance > 0.01f ? 1f - Vec3.Dot(heading, to / distance) : 0f;
        return distance + 2f * behind;
    }

    // ---- Targets it gave up on ----

    private readonly record struct Shunned(Node Node, double Until);

    private bool IsShunned(Node node)
    {
        foreach (Shunned s in _shunned)
        {
            if (s.Node == node) return true;
        }
        return false;
    }

    private void Forget(double now)
    {
        for (int i = _shunned.Count - 1; i >= 0; i--)
        {
            if (_shunned[i].Until <= now) _shunned.RemoveAt(i);
        }
    }

    // ---- Driving ----

    private Vec2 Steer(double now)
    {
        Vec3 at = _dozer!.Position;
        if (_target != null && _task != PilotTask.Unstick) _targetPoint = _target.Position;

        if (_task == PilotTask.Unstick)
        {
            if (now < _backOffUntil) return Away(at);
            _task = PilotTask.Waiting;
            _nextPlan = now;
        }
        if (_task == PilotTask.Waiting || _target == null) return Vec2.Zero;

        Vec3 to = Flat(_targetPoint - at);
        float distance = to.Length;
        if (_task == PilotTask.Deliver && distance < AreaStopRadius)
        {
            // In the area: stand still while it takes the bricks.
            _windowStart = at;
            _windowStartTime = now;
            return Vec2.Zero;
        }
        if (_task != PilotTask.Deliver && now - _chasedSince > GiveUpTime)
        {
            _shunned.Add(new Shunned(_target, now + ShunTime));
            BackOff(now);
            return Away(at);
        }
        if (Stuck(at, now)) return Away(at);

        Vec2 ahead = new Vec2(to.X, to.Z).Normalized;
        if (_task == PilotTask.Sweep && distance < CloseRange && distance > 0.01f)
        {
            // Too far to the side to meet the blade: drive on straight and swing round to it again.
            Vec3 heading = Flat(_dozer.Right);
            if (Vec3.Angle(heading, to) > CloseAngle) return new Vec2(heading.X, heading.Z).Normalized;
        }
        return ahead;
    }

    /// <summary>Whether the dozer has made no headway over the last second with the stick pushed; starts a back-off if so.</summary>
    private bool Stuck(Vec3 at, double now)
    {
        if (Flat(at - _windowStart).Length > StuckDistance)
        {
            _windowStart = at;
            _windowStartTime = now;
            return false;
        }
        if (now - _windowStartTime < StuckWindow) return false;
        BackOff(now);
        return true;
    }

    private void BackOff(double now)
    {
        _task = PilotTask.Unstick;
        _backOffUntil = now + BackOffTime;
        _swerve = -_swerve;
        _windowStart = _dozer!.Position;
        _windowStartTime = now + BackOffTime;
    }

    /// <summary>Away from the target and turned aside, so the next run comes in from a little to the side.</summary>
    private Vec2 Away(Vec3 at)
    {
        Vec3 from = Flat(at - _targetPoint);
        if (from.Length < 0.01f) from = -Flat(_dozer!.Right);
        float a = BackOffAngle * _swerve * MathF.PI / 180f;
        Vec3 n = from.Normalized;
        return new Vec2(n.X * MathF.Cos(a) - n.Z * MathF.Sin(a), n.X * MathF.Sin(a) + n.Z * MathF.Cos(a));
    }

    private static Vec3 Flat(Vec3 v) => new(v.X, 0f, v.Z);

    private static T? FindIncludingInactive<T>(Scene scene) where T : class
    {
        foreach (SceneObject root in scene.Roots)
        {
            if (root.GetComponentInChildren<T>(includeInactive: true) is T found) return found;
        }
        return null;
    }
}
