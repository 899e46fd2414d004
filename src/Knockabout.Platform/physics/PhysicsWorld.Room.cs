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
    private static readonly string[] StepLists = { "sortedContacts", "islandRanges", "dispatchArbiters", "retiredArbiters", "ccdContacts", "ccdShapes", "ccdBodies" };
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
        if (!isStatic && ConnectionsField?.GetValue(body) is List<JBody> connections && connections.Capacity < ContactRoomPerBody)
            connections.Capacity = ContactRoomPerBody;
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
    private void MakeStepRoom()
    {
        foreach (var name in StepLists)
        {
            var list = typeof(World).GetField(name, AnyInstance)?.GetValue(World);
            list?.GetType().GetProperty("Capacity")?.SetValue(list, StepListRoom);
        }
        var helper = typeof(World).Assembly.GetType("Jitter2.Collision.IslandHelper");
        foreach (var name in IslandSearchLists)
        {
            var list = helper?.GetProperty(name, BindingFlags.NonPublic | BindingFlags.Static)?.GetValue(null);
            if (list is Queue<JBody> q) q.EnsureCapacity(IslandRoom);
            else if (list is List<JBody> l && l.Capacity < IslandRoom) l.Capacity = IslandRoom;
        }
    }
}
