using System.Reflection;
using System.Runtime.CompilerServices;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Dynamics;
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
    /// <summary>Contacts a body has room for from the start: a piece in a pile touches a handful.</summary>
    public const int BodyContacts = 8;

    // Contact pairs and solver entries per body: a settled town has about one pair per body.
    private const int PairsPerBody = 2;

    // Bodies a spare group has room for: most groups are a few pieces lying together.
    private const int IslandBodies = 32;

    private const BindingFlags Private = BindingFlags.NonPublic | BindingFlags.Instance;

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "InternalContacts")]
    private static extern ref readonly HashSet<Arbiter> ContactsOf(JRigidBody body);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "InternalConnections")]
    private static extern ref readonly List<JRigidBody> ConnectionsOf(JRigidBody body);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "arbiterPool")]
    private static extern ref readonly Stack<Arbiter> SparePairs(World world);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "islandPool")]
    private static extern ref readonly Stack<Island> SpareIslands(World world);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "InternalBodies")]
    private static extern ref readonly HashSet<JRigidBody> BodiesOf(Island island);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "handleToIsland")]
    private static extern ref readonly Dictionary<int, int> IslandLookup(World world);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "dispatchArbiters")]
    private static extern ref readonly List<Arbiter> NewPairs(World world);

    // The pair table is split into shards of an internal type, and the solver's sorted lists hold private
    // entry types: neither can be named here.
    private static readonly FieldInfo? PairTable = typeof(World).GetField("arbiters", Private);
    private static readonly FieldInfo? PairShards = PairTable?.FieldType.GetField("dictionaries", Private);
    private static readonly FieldInfo? SortedContacts = typeof(World).GetField("sortedContacts", Private);
    private static readonly FieldInfo? IslandRanges = typeof(World).GetField("islandRanges", Private);

    // Bags of an internal type that hold a step's new and broken pairs, and the proxies that moved.
    private static readonly FieldInfo? NewPairBag = typeof(World).GetField("deferredArbiters", Private);
    private static readonly FieldInfo? BrokenPairBag = typeof(World).GetField("brokenArbiters", Private);
    private static readonly FieldInfo? MovedBag = typeof(DynamicTree).GetField("movedProxies", Private);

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

        // Spare pairs and groups, made now rather than when the rubble first needs them.
        Stack<Arbiter> spare = SparePairs(world);
        int live = world.RawData.Contacts.Length;
        for (int i = spare.Count + live; i < pairs; i++) spare.Push(new Arbiter());
        Stack<Island> islands = SpareIslands(world);
        for (int i = islands.Count + world.Islands.Count; i < bodies; i++)
        {
            var island = new Island();
            BodiesOf(island).EnsureCapacity(IslandBodies);
            islands.Push(island);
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
}
