/*
 * Checks how bricks move between the pool's container of free bricks and their users. The
 * constructor builds that container inactive and off the origin, and Pool adds a pool that draws
 * on it. The tests take bricks with GetBrick, move them under a user node, and compare the
 * container's children with the number of bricks in the whole scene. That comparison tells reuse
 * from creation.
 */
using BrickHaul.Game.Demolition;
using BrickHaul.Platform;

namespace BrickHaul.Game.Tests.Demolition;

public sealed class BrickPoolTests : IDisposable
{
    private readonly TestEngine _t = new();
    private readonly SceneObject _free;
    private readonly SceneObject _user;

    public BrickPoolTests()
    {
        // As in the level: the free bricks wait in an inactive container, a little off the origin.
        SceneObject holder = _t.Create("BrickPool");
        // The offset tells a kept world position from one reset to the origin: a brick at local
        // zero under the container stands at (4, -3, 2) and must still stand there once it has no
        // parent.
        holder.Node.Position = new Vec3(4f, -3f, 2f);
        _free = _t.Create("FreeBricks", holder.Node);
        _free.SetActive(false);
        _user = _t.Create("Stack");
    }

    public void Dispose() => _t.Dispose();

    /// <summary>
    /// The fields are set in the AddComponent callback and one frame is run, so the stock already
    /// exists when the pool is returned.
    /// </summary>
    private BrickPool Pool(int initial)
    {
        BrickPool pool = _t.Create("Pool").AddComponent<BrickPool>(p =>
        {
            p._initialPoolCount = initial;
            p._brickPrefab = _t.Engine.Content.LoadTemplate("Brick");
            p._brickContainer = _free.Node;
        });
        _t.Frames(1);
        return pool;
    }

    /// <summary>
    /// Counts free and handed-out bricks alike, including those under the inactive container, so a
    /// rise means that a brick was really made.
    /// </summary>
    private int BricksInScene()
    {
        var bricks = new List<BrickObject>();
        _t.Engine.Scenes.ActiveScene.FindComponents(bricks);
        return bricks.Count;
    }

    [Fact]
    public void The_first_frame_makes_the_stock_out_of_sight_and_bricks_leave_it_first_child_first_keeping_their_pose()
    {
        BrickPool pool = Pool(50);

        Assert.Equal(50, _free.Node.ChildCount);
        Assert.All(_free.Node.Children, b =>
        {
            Assert.Equal(Vec3.Zero, b.LocalPosition);
            Assert.True(b.SceneObject.ActiveSelf);
            Assert.False(b.SceneObject.ActiveInHierarchy);
        });

        Node first = _free.Node.GetChild(0), second = _free.Node.GetChild(1);
        Node got = pool.GetBrick();

        Assert.Same(first, got);
        Assert.Null(got.Parent);
        Assert.Equal(new Vec3(4f, -3f, 2f), got.Position);
        Assert.True(got.SceneObject.ActiveSelf); // its active state is the caller's to set
        Assert.Same(second, _free.Node.GetChild(0));
        Assert.Equal(49, _free.Node.ChildCount);
    }

    [Theory]
    [InlineData(0, 5)] // no stock: every brick is made on demand
    [InlineData(3, 8)] // past the stock there is no upper bound
    public void Past_the_stock_every_brick_is_made_when_asked_for(int initial, int taken)
    {
        BrickPool pool = Pool(initial);
        var got = new HashSet<Node>();

        for (int i = 0; i < taken; i++)
        {
            Node brick = pool.GetBrick();
            // Without this move a brick made on demand would stay under the container, the next
            // GetBrick would hand out the same one, and the set would hold fewer nodes than were
            // taken.
            brick.SetParent(_user.Node); // as the stack does with every brick it takes
            got.Add(brick);
        }

        Assert.Equal(taken, got.Count);
        Assert.Equal(taken, BricksInScene());
        Assert.Equal(0, _free.Node.ChildCount);
    }

    [Fact]
    public void A_brick_made_on_demand_comes_back_under_the_container_and_is_handed_out_again_if_left_there()
    {
        BrickPool pool = Pool(0);

        Node made = pool.GetBrick();
        Assert.Same(_free.Node, made.Parent);

        Node again = pool.GetBrick();
        Assert.Same(made, again);
        Assert.Null(again.Parent);
        Assert.Equal(1, BricksInScene());
    }

    [Fact]
    public void Returned_bricks_join_the_free_ones_in_list_order_hidden_where_they_stood()
    {
        BrickPool pool = Pool(1);
        Node a = pool.GetBrick(), b = pool.GetBrick();
        a.SetParent(_user.Node);
        b.SetParent(_user.Node);
        a.Position = new Vec3(1f, 2f, 3f);
        Node left = pool.GetBrick(); // made on demand, still a free brick

        pool.ReturnBricks(new List<Node> { b, a });

        // The brick never moved out keeps its place at the front. The returned two follow in the
        // order of the list, b before a, not in the order they were taken.
        Assert.Equal(new[] { left, b, a }, _free.Node.Children);
        Assert.False(a.SceneObject.ActiveSelf);
        Assert.Equal(new Vec3(1f, 2f, 3f), a.Position);
        Assert.Same(left, pool.GetBrick());
        Assert.Same(b, pool.GetBrick());
    }

    [Theory]
    [InlineData(3, 10, true, 10)] // asked before the first frame: made with the stock
    [InlineData(3, 10, false, 10)] // asked after it: made at once
    [InlineData(50, 10, true, 50)] // never fewer than the stock
    public void Bricks_reserved_while_loading_are_made_up_front_so_play_makes_none(int stock, int reserved, bool beforeFirstFrame, int free)
    {
        BrickPool pool = _t.Create("Pool").AddComponent<BrickPool>(p =>
        {
            p._initialPoolCount = stock;
            p._brickPrefab = _t.Engine.Content.LoadTemplate("Brick");
            p._brickContainer = _free.Node;
        });
        if (beforeFirstFrame) pool.Reserve(reserved);
        _t.Frames(1);
        if (!beforeFirstFrame) pool.Reserve(reserved);

        Assert.Equal(free, pool.FreeCount);
        // Taking exactly the free count must make nothing new, so the scene total equals it: 10
        // for a stock of 3 with 10 reserved, 50 for a stock of 50.
        for (int i = 0; i < free; i++) pool.GetBrick().SetParent(_user.Node);
        Assert.Equal(free, BricksInScene());

        // Reserving counts the free bricks only: those handed out stay where they are.
        pool.Reserve(2);
        // No brick was free before this call, so reserving 2 makes 2, and the scene goes from 10
        // to 12 or from 50 to 52.
        Assert.Equal(2, pool.FreeCount);
        Assert.Equal(free + 2, BricksInScene());
    }
}
