using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Dynamics;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Knockabout.Platform;

// Jitter2 keeps, per body, the set of its contact pairs (and the bodies it touches) and, per island, the set of its bodies, and
// grows each as a fight first brings more together: the floor under more feet, a clinch merging
// two fighters into one island, a split moving them to a pooled island that never held so many.
// Every new high mark allocated somewhere in the fight (2-11 KB per bout, up to 23 B a frame).
// Made roomy when bodies enter the world, they seldom grow again. The sets are internal to
// Jitter2: without them (a later version) nothing is sized and nothing else changes.
public sealed partial class PhysicsWorld
{
    /// <summary>Contact pairs a moving body has room for when it enters the world.</summary>
    public const int ContactRoomPerBody = 16;
    /// <summary>Bodies a moving body may be joined to or touch at once it has room for (a trunk's joints and a clinch's contacts passed 16).</summary>
    public const int ConnectionRoomPerBody = 32;
    /// <summary>Contact pairs a static body (a floor, a wall) has room for: it meets every foot and fallen fighter.</summary>
    public const int ContactRoomPerStatic = 64;
    /// <summary>Bodies each island has room for (fewer when the world holds fewer).</summary>
    public const int IslandRoom = 64;
    /// <summary>Entries the step's own work lists have room for.</summary>
    public const int StepListRoom = 256;

    private const BindingFlags AnyInstance = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance;
    private static readonly FieldInfo? ContactsField = typeof(JBody).GetField("InternalContacts", AnyInstance);
    private static readonly FieldInfo? ConnectionsField = typeof(JBody).GetField("InternalConnections", AnyInstance);
    private static readonly FieldInfo? IslandBodiesField = typeof(Island).GetField("InternalBodies", AnyInstance);
    private static readonly FieldInfo? IslandPoolField = typeof(World).GetField("islandPool", AnyInstance);
    private static readonly string[] StepLists = { "sortedContacts", "sortedSmallConstraints", "sortedConstraints", "islandRanges", "dispatchArbiters", "retiredArbiters", "ccdContacts", "ccdShapes", "ccdBodies" };
    private static readonly string[] StepSets = { "ccdBodySet", "ccdPairs", "handleToIsland" };
    private static readonly string[] StepBags = { "deferredArbiters", "brokenArbiters" };
    /// <summary>Shapes swept in one step the library has a query (and its list of hits) ready for.</summary>
    public const int SweepQueryRoom = 64;
    private const int SweepHitRoom = 16;
    private static readonly string[] IslandSearchLists = { "LeftSearchQueue", "RightSearchQueue", "VisitedBodiesLeft", "VisitedBodiesRight" };

    private bool _bodiesEntered;

    /// <summary>False when the physics library no longer lets its contact and island sets be sized up front.</summary>
    internal static bool CanMakeRoom => ContactsField != null && IslandBodiesField != null && IslandPoolField != null;

    private void MakeContactRoom(JBody body, bool isStatic)
    {
        _bodiesEntered = true;
        if (ContactsField?.GetValue(body) is HashSet<Arbiter> contacts)
            contacts.EnsureCapacity(isStatic ? ContactRoomPerStatic : ContactRoomPerBody);
        // Moving bodies in contact are listed as each other's connections too.
        if (!isStatic && ConnectionsField?.GetValue(body) is List<JBody> connections && connections.Capacity < ConnectionRoomPerBody)
            connections.Capacity = ConnectionRoomPerBody;
    }

    // The islands (and the pool a split takes from) get room for as many bodies as the world holds, up to IslandRoom.
    private void MakeIslandRoom()
    {
        if (!_bodiesEntered || IslandBodiesField == null) return;
        _bodiesEntered = false;
        int room = Math.Min(IslandRoom, World.RigidBodies.Count);
        foreach (var island in World.Islands) Room(island, room);
        if (IslandPoolField?.GetValue(World) is Stack<Island> pool)
            foreach (var island in pool) Room(island, room);

        static void Room(Island island, int room)
        {
            if (IslandBodiesField!.GetValue(island) is HashSet<JBody> bodies) bodies.EnsureCapacity(room);
        }
    }

    // The step's sorted and swept lists, and the per-thread queues an island split searches with.
    // (The members named here are the framework's; a build compiled ahead of time keeps them for this.)
    [DynamicDependency("Capacity", typeof(List<>))]
    [DynamicDependency("EnsureCapacity(System.Int32)", typeof(HashSet<>))]
    [DynamicDependency("EnsureCapacity(System.Int32)", typeof(Dictionary<,>))]
    private void MakeStepRoom()
    {
        foreach (var name in StepLists)
        {
            var list = typeof(World).GetField(name, AnyInstance)?.GetValue(World);
            list?.GetType().GetProperty("Capacity")?.SetValue(list, StepListRoom);
        }
        foreach (var name in StepSets)
        {
            var set = typeof(World).GetField(name, AnyInstance)?.GetValue(World);
            set?.GetType().GetMethod("EnsureCapacity", new[] { typeof(int) })?.Invoke(set, new object[] { StepListRoom });
        }
        foreach (var name in StepBags) SizeBag(typeof(World).GetField(name, AnyInstance)?.GetValue(World), StepListRoom);
        SizeBag(typeof(Jitter2.Collision.DynamicTree).GetField("movedProxies", AnyInstance)?.GetValue(World.DynamicTree), StepListRoom);
        MakeSweepQueries();
        var helper = typeof(World).Assembly.GetType("Jitter2.Collision.IslandHelper");
        foreach (var name in IslandSearchLists)
        {
            var list = helper?.GetProperty(name, BindingFlags.NonPublic | BindingFlags.Static)?.GetValue(null);
            if (list is Queue<JBody> q) q.EnsureCapacity(IslandRoom);
            else if (list is List<JBody> l && l.Capacity < IslandRoom) l.Capacity = IslandRoom;
        }
    }

    // The library's small bags (pairs met, contacts broken, boxes moved) grow by doubling an array;
    // an empty one is given the room at once.
    private static void SizeBag(object? bag, int size)
    {
        var array = bag?.GetType().GetField("array", AnyInstance);
        if (array == null || !array.FieldType.IsArray || array.GetValue(bag) is not Array a || a.Length >= size) return;
        if (bag!.GetType().GetProperty("Count")?.GetValue(bag) is not int n || n != 0) return;
        array.SetValue(bag, Array.CreateInstance(array.FieldType.GetElementType()!, size));
    }

    // A swept shape takes a query (with its list of hits) the library makes the first time so many
    // shapes are swept in one step: a blow sweeping more limbs than ever made one mid-fight.
    [DynamicDependency("Capacity", typeof(List<>))]
    private void MakeSweepQueries()
    {
        var queries = typeof(World).GetField("ccdQueries", AnyInstance)?.GetValue(World) as System.Collections.IList;
        var type = typeof(World).GetNestedType("CcdQuery", BindingFlags.NonPublic);
        if (queries == null || type == null || queries.Count != 0) return;
        var hits = type.GetField("Hits", AnyInstance);
        for (int i = 0; i < SweepQueryRoom; i++)
        {
            object? q;
            try { q = Activator.CreateInstance(type, BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance, null, new object[] { World }, null); }
            catch (MissingMethodException) { return; }
            if (q == null) return;
            if (hits?.GetValue(q) is { } list) list.GetType().GetProperty("Capacity")?.SetValue(list, SweepHitRoom);
            queries.Add(q);
        }
    }
}
