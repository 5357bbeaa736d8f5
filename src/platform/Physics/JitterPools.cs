using System.Reflection;
using System.Runtime.CompilerServices;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.DataStructures;
using Jitter2.Dynamics;
using Jitter2.Unmanaged;
using JRigidBody = Jitter2.Dynamics.RigidBody;

namespace BrickHaul.Platform;

/// <summary>
/// Sizes the physics library's own tables ahead, so that a step in play does not grow them. Each body's
/// contact set and neighbour list start empty and grow as it first touches more bodies; the world's pair
/// table, its spare contact pairs and groups, and the lists its solver sorts each step grow as the rubble
/// spreads. The library has no capacity settings for them, so they are reached by name (its version is
/// pinned); a table it no longer has by that name is left alone, and the allocation tests say so.
/// </summary>
internal static class JitterPools
{
    /// <summary>
    /// Contacts a body has room for from the start: a piece in a pile touches a handful, a large one in the
    /// rubble of a whole level up to 13.
    /// </summary>
    public const int BodyContacts = 16;

    // Contact pairs and solver entries per body: a settled town has about one pair per body.
    private const int PairsPerBody = 2;

    // Bodies a group has room for. Most groups are a few pieces lying together, but the dozer pushing through
    // rubble gathers up to 91 into one, and the library hands any group's set to any other as groups merge
    // and split, so every group has room for the largest.
    private const int IslandBodies = 128;

    private const BindingFlags Private = BindingFlags.NonPublic | BindingFlags.Instance;

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "InternalContacts")]
    private static extern ref readonly HashSet<Arbiter> ContactsOf(JRigidBody body);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "InternalConnections")]
    private static extern ref readonly List<JRigidBody> ConnectionsOf(JRigidBody body);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "arbiterPool")]
    private static extern ref readonly Stack<Arbiter> SparePairs(World world);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "islandPool")]
    private static extern ref readonly Stack<Island> SpareIslands(World world);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "inactivateIslands")]
    private static extern ref readonly Stack<(Island, bool)> SleepingIslands(World world);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "InternalBodies")]
    private static extern ref readonly HashSet<JRigidBody> BodiesOf(Island island);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "handleToIsland")]
    private static extern ref readonly Dictionary<int, int> IslandLookup(World world);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "dispatchArbiters")]
    private static extern ref readonly List<Arbiter> NewPairs(World world);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "memRigidBodies")]
    private static extern ref readonly PartitionedBuffer<RigidBodyData> BodyData(World world);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "bodies")]
    private static extern ref readonly PartitionedSet<JRigidBody> Bodies(World world);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "islands")]
    private static extern ref readonly PartitionedSet<Island> Islands(World world);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "InternalSleepTime")]
    private static extern ref float SleepTime(JRigidBody body);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "MarkedAsActive")]
    private static extern ref bool MarkedAsActive(Island island);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "NeedsUpdate")]
    private static extern ref bool NeedsUpdate(Island island);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "ShapeId")]
    private static extern ref ulong IdOf(Shape shape);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "freeNodes")]
    private static extern ref readonly Stack<int> FreeNodes(DynamicTree tree);

    // The pair table is split into shards of an internal type, and the solver's sorted lists hold private
    // entry types: neither can be named here.
    private static readonly FieldInfo? PairTable = typeof(World).GetField("arbiters", Private);
    private static readonly FieldInfo? PairShards = PairTable?.FieldType.GetField("dictionaries", Private);
    private static readonly FieldInfo? SortedContacts = typeof(World).GetField("sortedContacts", Private);
    private static readonly FieldInfo? IslandRanges = typeof(World).GetField("islandRanges", Private);

    // The searches a group's split walks with, kept per thread by a helper of an internal type.
    private static readonly Type? Groups = typeof(World).Assembly.GetType("Jitter2.Collision.IslandHelper");
    private static readonly FieldInfo?[] GroupSearches =
        new[] { "leftSearchQueue", "rightSearchQueue", "visitedBodiesLeft", "visitedBodiesRight" }.Select(n => Groups?.GetField(n, BindingFlags.NonPublic | BindingFlags.Static)).ToArray();

    // Bags of an internal type that hold a step's new and broken pairs, and the proxies that moved.
    private static readonly FieldInfo? NewPairBag = typeof(World).GetField("deferredArbiters", Private);
    private static readonly FieldInfo? BrokenPairBag = typeof(World).GetField("brokenArbiters", Private);
    private static readonly FieldInfo? MovedBag = typeof(DynamicTree).GetField("movedProxies", Private);

    // The tree's nodes are of a private type.
    private static readonly FieldInfo? TreeNodes = typeof(DynamicTree).GetField("nodes", Private);

    /// <summary>Room for a body's first contacts and neighbours.</summary>
    public static void SizeBody(JRigidBody body, int contacts)
    {
        HashSet<Arbiter> set = ContactsOf(body);
        if (set.Count < contacts) set.EnsureCapacity(contacts);
        List<JRigidBody> near = ConnectionsOf(body);
        if (near.Capacity < contacts) near.Capacity = contacts;
    }

    /// <summary>Room in the world's tables for the pairs and groups of this many bodies.</summary>
    public static void SizeWorld(World world, int bodies)
    {
        int pairs = bodies * PairsPerBody;
        if (PairTable?.GetValue(world) is { } table && PairShards?.GetValue(table) is Dictionary<ArbiterKey, Arbiter>[] shards)
        {
            foreach (Dictionary<ArbiterKey, Arbiter> shard in shards) shard.EnsureCapacity(pairs / shards.Length + 8);
        }
        Grow(SortedContacts?.GetValue(world), pairs);
        Grow(IslandRanges?.GetValue(world), bodies);
        GrowBag(NewPairBag?.GetValue(world), pairs);
        GrowBag(BrokenPairBag?.GetValue(world), pairs);
        GrowBag(MovedBag?.GetValue(world.DynamicTree), pairs);
        IslandLookup(world).EnsureCapacity(bodies);
        List<Arbiter> fresh = NewPairs(world);
        if (fresh.Capacity < bodies) fresh.Capacity = bodies;

        // Spare pairs and groups, made now rather than when the rubble first needs them. Every body may come
        // to lie in a group of its own, the world's own fixed body among them.
        Stack<Arbiter> spare = SparePairs(world);
        int live = world.RawData.Contacts.Length;
        for (int i = spare.Count + live; i < pairs; i++) spare.Push(new Arbiter());
        int groups = bodies + 1;
        Stack<Island> islands = SpareIslands(world);
        islands.EnsureCapacity(groups * 2);
        // The groups that fall asleep or wake in a step: at a level's start, most of them at once.
        SleepingIslands(world).EnsureCapacity(groups);
        foreach (Island island in world.Islands) BodiesOf(island).EnsureCapacity(IslandBodies);
        foreach (Island island in islands) BodiesOf(island).EnsureCapacity(IslandBodies);
        for (int i = islands.Count + world.Islands.Count; i < groups; i++)
        {
            var island = new Island();
            BodiesOf(island).EnsureCapacity(IslandBodies);
            islands.Push(island);
        }

        // Room to take back every node of the shapes' tree, as the rubble leaves it.
        DynamicTree tree = world.DynamicTree;
        int nodes = TreeNodes?.GetValue(tree) is Array all ? all.Length : 0;
        FreeNodes(tree).EnsureCapacity(Math.Max(nodes, pairs));
        SizeGroupSearches(bodies);
    }

    /// <summary>A split walks the group from both sides; on this thread, the one that steps, they have room for every body.</summary>
    private static void SizeGroupSearches(int bodies)
    {
        foreach (FieldInfo? field in GroupSearches)
        {
            switch (field?.GetValue(null))
            {
                case Queue<JRigidBody> queue: queue.EnsureCapacity(bodies); break;
                case List<JRigidBody> list when list.Capacity < bodies: list.Capacity = bodies; break;
                case null when field?.FieldType == typeof(Queue<JRigidBody>): field.SetValue(null, new Queue<JRigidBody>(bodies)); break;
                case null when field?.FieldType == typeof(List<JRigidBody>): field.SetValue(null, new List<JRigidBody>(bodies)); break;
            }
        }
    }

    private static void GrowBag(object? bag, int capacity) =>
        bag?.GetType().GetMethod("EnsureCapacity", Private)?.Invoke(bag, new object[] { capacity });

    private static void Grow(object? list, int capacity)
    {
        if (list == null) return;
        PropertyInfo cap = list.GetType().GetProperty("Capacity")!;
        if ((int)cap.GetValue(list)! < capacity) cap.SetValue(list, capacity);
    }

    /// <summary>
    /// A body made ahead, before it has shapes, put to sleep at once: it costs the steps nothing and nothing
    /// wakes it, having nothing to touch, until <see cref="Wake"/>.
    /// </summary>
    public static void Park(World world, JRigidBody body) => world.ForceSleepIsland(body.Island);

    /// <summary>
    /// Wakes a parked body into exactly the state of one the world has just made: awake, in the awake part
    /// of every table, its group marked awake. Woken the ordinary way it would stay asleep until the next
    /// step's sleep check, after the step had already looked for its contacts.
    /// </summary>
    public static void Wake(World world, JRigidBody body)
    {
        body.Data.IsActive = true;
        SleepTime(body) = 0f;
        BodyData(world).MoveToActive(body.Handle);
        Bodies(world).MoveToActive(body);
        Island island = body.Island;
        MarkedAsActive(island) = true;
        NeedsUpdate(island) = false;
        Islands(world).MoveToActive(island);
    }

    /// <summary>
    /// A shape kept from an earlier time in the simulation takes a new number, as a new shape would: pairs
    /// are ordered by their shapes' numbers, so the simulation runs as it would with a shape made now.
    /// </summary>
    public static void Renumber(Shape shape) => IdOf(shape) = World.RequestId();
}
