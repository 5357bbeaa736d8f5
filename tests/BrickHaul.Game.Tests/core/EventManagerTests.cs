/*
 * Pins down how the static event hub adds, removes and raises handlers: order, duplicates, changes
 * in the middle of a raise, a throwing handler, the one event that returns an answer, and
 * allocation. Most tests subscribe small handlers that write to a list, raise through the matching
 * method and compare the list. The hub's handlers are static and outlive a test, so they are
 * cleared both before and after each one; a test that counts handlers relies on starting from
 * none.
 */
using BrickHaul.Game.Core;
using BrickHaul.Platform;

namespace BrickHaul.Game.Tests.Core;

public sealed class EventManagerTests : IDisposable
{
    private readonly TestEngine _t = new();
    private readonly List<string> _calls = new();

    /// <summary>
    /// Handlers left by another test class would be called here too, and would upset the checks on
    /// TotalHandlerCount.
    /// </summary>
    public EventManagerTests() => EventManager.ClearAllHandlers();

    public void Dispose()
    {
        EventManager.ClearAllHandlers();
        _t.Dispose();
    }

    /// <summary>
    /// Subscribes while enabled and unsubscribes when disabled. The two must stay paired: a missed
    /// removal would make the component hear a raise twice after it is enabled again.
    /// </summary>
    private sealed class BoosterListener : Component
    {
        public List<BoosterType> Heard = new();

        protected override void OnEnabled() => EventManager.OnBoosterLevelChangedEvent += BoosterChanged;
        protected override void OnDisabled() => EventManager.OnBoosterLevelChangedEvent -= BoosterChanged;

        private void BoosterChanged(BoosterType type) => Heard.Add(type);
    }

    [Fact]
    public void A_component_enabled_disabled_and_enabled_again_hears_each_raise_once()
    {
        SceneObject obj = _t.Create("Listener");
        var listener = obj.AddComponent<BoosterListener>();
        EventManager.DoFireBoosterLevelChangedEvent(BoosterType.Power);

        // Switching off the whole object must disable its components as well, so the Debris raise
        // goes unheard.
        obj.SetActive(false);
        EventManager.DoFireBoosterLevelChangedEvent(BoosterType.Debris);
        obj.SetActive(true);
        // The second round toggles the component alone, so both ways of disabling are covered
        // before the last raise.
        listener.Enabled = false;
        listener.Enabled = true;
        EventManager.DoFireBoosterLevelChangedEvent(BoosterType.Cash);

        // Cash appears once although the component was enabled three times in all; a leftover
        // subscription would list it again.
        Assert.Equal(new[] { BoosterType.Power, BoosterType.Cash }, listener.Heard);
        SceneObject.Destroy(obj);
        // The frame gives the engine time to carry out the destruction, after which the listener
        // must have taken its handler out.
        _t.Frames(1);
        Assert.Equal(0, EventManager.TotalHandlerCount);
    }

    private void A() => _calls.Add("A");
    private void B() => _calls.Add("B");

    [Fact]
    public void A_handler_added_twice_runs_twice_and_one_removal_leaves_one()
    {
        EventManager.OnLevelCompleted += A;
        EventManager.OnLevelCompleted += A;
        EventManager.DoFireLevelCompleted();
        Assert.Equal(new[] { "A", "A" }, _calls);

        _calls.Clear();
        EventManager.OnLevelCompleted -= A;
        EventManager.DoFireLevelCompleted();
        Assert.Equal(new[] { "A" }, _calls);
    }

    [Fact]
    public void Removal_takes_out_the_last_occurrence()
    {
        EventManager.OnLevelCompleted += A;
        EventManager.OnLevelCompleted += B;
        EventManager.OnLevelCompleted += A;
        // The list is A, B, A. Taking out the last A leaves A, B; taking out the first would leave
        // B, A, which the check below tells apart.
        EventManager.OnLevelCompleted -= A;

        EventManager.DoFireLevelCompleted();

        Assert.Equal(new[] { "A", "B" }, _calls);
    }

    [Fact]
    public void Removing_a_handler_never_added_changes_nothing()
    {
        EventManager.OnLevelCompleted += A;
        EventManager.OnLevelCompleted -= B;
        // Removing null has to be as harmless as removing a handler that is not in the list.
        EventManager.OnLevelCompleted -= null;

        EventManager.DoFireLevelCompleted();

        Assert.Equal(new[] { "A" }, _calls);
    }

    [Fact]
    public void Raising_with_no_subscriber_does_nothing()
    {
        EventManager.DoFireCashReachedBarEvent();
        EventManager.DoFireOnDozerBrickCountChanged(3, BrickType.Blue, 3);
        EventManager.DoFireChangeCameraState(CameraState._follow, null);
        Assert.Equal(0, EventManager.TotalHandlerCount);
    }

    [Fact]
    public void Handlers_changed_during_a_raise_take_effect_from_the_next_raise()
    {
        // Changes the list while it is being raised. The running raise still calls B, which was
        // just removed, and does not call A, which was just added.
        void RemovesItselfAndB()
        {
            _calls.Add("self");
            EventManager.OnAddCashEvent -= RemovesItselfAndB;
            EventManager.OnAddCashEvent -= B;
            EventManager.OnAddCashEvent += A;
        }

        EventManager.OnAddCashEvent += RemovesItselfAndB;
        EventManager.OnAddCashEvent += B;

        EventManager.DoFireAddCashEvent();
        Assert.Equal(new[] { "self", "B" }, _calls);

        _calls.Clear();
        EventManager.DoFireAddCashEvent();
        // Only now do the changes show: the handler itself and B are gone, and A runs.
        Assert.Equal(new[] { "A" }, _calls);
    }

    // Handlers come and go in play (the menu's cards leave as play starts). A raise that ended by a throw must
    // end all the same: one left open would make the next change copy the list.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Handlers_come_and_go_without_allocating_once_the_list_has_room_also_after_a_raise_that_threw(bool threw)
    {
        // The delegates are made once and kept. Writing the method names inside the measured block
        // would create a new delegate at each use and spoil the count.
        AddCashEventSignature a = A, b = B;
        bool thrown = false;
        // Throws on its first call only. It stays subscribed, so the final raise of the test calls
        // it again and must get through.
        AddCashEventSignature thrower = () =>
        {
            if (thrown) return;
            thrown = true;
            throw new InvalidOperationException("a handler failed");
        };
        EventManager.OnAddCashEvent += a;
        EventManager.OnAddCashEvent += b;
        EventManager.OnAddCashEvent -= b; // the runtime's comparer for the handler type, made at its first use
        EventManager.OnAddCashEvent += b;
        if (threw)
        {
            EventManager.OnAddCashEvent += thrower;
            Assert.Throws<InvalidOperationException>(EventManager.DoFireAddCashEvent);
        }
        // In the throwing case A and B had already run before the exception, so their entries are
        // dropped before the real check.
        _calls.Clear();

        // Both handlers leave and come back in reverse, turning the order A, B into B, A, which
        // the last check uses to see that the changes took effect.
        SteadyAllocation.AssertNone(() =>
        {
            EventManager.OnAddCashEvent -= a;
            EventManager.OnAddCashEvent -= b;
            EventManager.OnAddCashEvent += b;
            EventManager.OnAddCashEvent += a;
        }, "two handlers off and on again", tries: 1);
        EventManager.DoFireAddCashEvent();
        Assert.Equal(new[] { "B", "A" }, _calls);
    }

    /// <summary>
    /// A lone -1 and a lone 0 are listed to show that a handler's answer is passed on as it is; -1
    /// is also the result when nobody answers.
    /// </summary>
    public static TheoryData<int[], int> Answers => new()
    {
        { Array.Empty<int>(), -1 },
        { new[] { 5 }, 5 },
        { new[] { -1 }, -1 },
        { new[] { 0 }, 0 },
        { new[] { 3, 7 }, 7 },
    };

    [Theory]
    [MemberData(nameof(Answers))]
    public void The_query_returns_the_last_handlers_answer_and_minus_one_with_none(int[] answers, int expected)
    {
        var asked = new List<BrickType>();
        foreach (int a in answers)
        {
            // The loop variable is new in each round, so each handler returns its own number.
            EventManager.OnGetRemainingBrickCountEvent += type =>
            {
                asked.Add(type);
                return a;
            };
        }

        Assert.Equal(expected, EventManager.GetRemainingBrickCountEvent(BrickType.Green));
        // The last answer wins, but the earlier handlers are still asked: with 3 and 7 the result
        // is 7 and two calls are recorded.
        Assert.Equal(answers.Length, asked.Count);
        Assert.All(asked, t => Assert.Equal(BrickType.Green, t));
    }

    [Fact]
    public void Every_raiser_reaches_only_its_own_event_with_its_arguments()
    {
        var heard = new List<string>();
        var node = _t.Create("Area").Node;
        // From here each event gets one listener that writes its own word and its arguments, so a
        // raise that reaches the wrong event or swaps arguments changes the text.
        EventManager.OnDozerBrickCountChanged += (c, t, n) => heard.Add($"dozer {c} {t} {n}");
        EventManager.OnCollectionAreaBrickCountChanged += (c, p) => heard.Add($"area {c} {p}");
        EventManager.OnAnimateFloaterCashEvent += (c, p) => heard.Add($"floater {c} {p}");
        EventManager.OnChangeCameraState += (s, d) => heard.Add($"camera {s} {d?.SceneObject.Name ?? "none"}");
        EventManager.OnBrickCollectionCompleted += () => heard.Add("completed");
        EventManager.OnCashReachedBarEvent += () => heard.Add("bar");
        EventManager.OnLevelCompleted += () => heard.Add("level");
        EventManager.OnGetRemainingBrickCountEvent += t =>
        {
            heard.Add($"remaining {t}");
            return 2;
        };
        EventManager.OnBoosterLevelChangedEvent += t => heard.Add($"booster {t}");
        EventManager.OnAddCashEvent += () => heard.Add("cash");
        EventManager.AddPiggyCashEvent += c => heard.Add($"piggy {c}");

        // A new event needs both a listener above and a row here; with the listener alone it would
        // only be tested for staying silent.
        var cases = new (Action Raise, string Expected)[]
        {
            (() => EventManager.DoFireOnDozerBrickCountChanged(7, BrickType.Pink, 2), "dozer 7 Pink 2"),
            (() => EventManager.DoFireOnCollectionAreaBrickCountChanged(4, new Vec3(1, 2, 3)), "area 4 (1, 2, 3)"),
            (() => EventManager.DoFireAnimateFloaterCashEvent(1, new Vec3(0, 0, 5)), "floater 1 (0, 0, 5)"),
            (() => EventManager.DoFireChangeCameraState(CameraState._build, node), "camera _build Area"),
            (() => EventManager.DoFireChangeCameraState(CameraState._follow, null), "camera _follow none"),
            (() => EventManager.DoFireOnBrickCollectionCompleted(), "completed"),
            (() => EventManager.DoFireCashReachedBarEvent(), "bar"),
            (() => EventManager.DoFireLevelCompleted(), "level"),
            (() => Assert.Equal(2, EventManager.GetRemainingBrickCountEvent(BrickType.Yellow)), "remaining Yellow"),
            (() => EventManager.DoFireBoosterLevelChangedEvent(BoosterType.Capacity), "booster Capacity"),
            (() => EventManager.DoFireAddCashEvent(), "cash"),
            (() => EventManager.DoFireAddPiggyCashEvent(1), "piggy 1"),
        };
        foreach (var (raise, expected) in cases)
        {
            // Clearing before each raise lets the single-entry check prove two things: the right
            // event fired once, and no other did.
            heard.Clear();
            raise();
            Assert.Equal(new[] { expected }, heard);
        }
    }

    [Fact]
    public void Raising_allocates_nothing_once_the_list_is_settled()
    {
        int count = 0;
        // The two handlers are balanced so that the sum can be checked: a raise with value c adds
        // c and takes 1 away. The raise with 0 reaches only the first and adds 0, the one with 1
        // gives 1 - 1 = 0, and each later raise with 2 gives 1.
        OnCollectionAreaBrickCountChangedSignature h1 = (c, _) => count += c;
        OnCollectionAreaBrickCountChangedSignature h2 = (c, _) => count -= 1;
        EventManager.OnCollectionAreaBrickCountChanged += h1;
        EventManager.DoFireOnCollectionAreaBrickCountChanged(0, Vec3.Zero);
        // Added after a raise has already settled the list, so the next raise is the first one
        // after a change.
        EventManager.OnCollectionAreaBrickCountChanged += h2;
        // The first raise after the handlers changed too: they come and go while a level loads.
        SteadyAllocation.AssertNone(() => EventManager.DoFireOnCollectionAreaBrickCountChanged(1, Vec3.Zero), "the first raise after a change", tries: 1);

        // Counts the raises really made, since the measured block may run more than once; at a net
        // 1 per raise it must equal the sum.
        int raised = 0;
        SteadyAllocation.AssertNone(() =>
        {
            for (int i = 0; i < 1000; i++) EventManager.DoFireOnCollectionAreaBrickCountChanged(2, Vec3.One);
            raised += 1000;
        }, "1000 raises");
        Assert.Equal(raised, count);
    }
}
