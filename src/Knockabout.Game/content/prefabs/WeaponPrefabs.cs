using System.Numerics;
using Knockabout.Platform;

namespace Knockabout.Game;

/// <summary>
/// The pick-up weapons. Each is a loose body tagged "Weapon" whose own grip is its force point;
/// its striking end is a direct child collider with a <see cref="WeaponCollider"/>. Held in the
/// right hand it points along the hand's forward axis (the hand turns it 90° about x).
/// </summary>
public static class WeaponPrefabs
{
    public const string GraphPath = "content/fsm/weapon.json";
    public const string BatPath = "Weapons/Bat";
    public const string ClubPath = "Weapons/Club";

    /// <summary>A light wooden bat: long reach, wears out after five hits by default.</summary>
    public static readonly Prefab Bat = new("Bat", scene =>
    {
        var go = Weapon(scene, "Bat", mass: 1.2f, new Color(0.72f, 0.5f, 0.28f), hitsToBreak: 5);
        var barrel = StrikingEnd(go, "Barrel", new Vector3(0f, 0.45f, 0f));
        var capsule = barrel.AddComponent<CapsuleCollider>();
        capsule.Direction = 1;
        capsule.Radius = 0.06f;
        capsule.Height = 0.6f;
        return go;
    });

    /// <summary>A short club with a heavy head: shorter reach, lasts eight hits by default.</summary>
    public static readonly Prefab Club = new("Club", scene =>
    {
        var go = Weapon(scene, "Club", mass: 1.5f, new Color(0.45f, 0.47f, 0.52f), hitsToBreak: 8);
        var head = StrikingEnd(go, "Head", new Vector3(0f, 0.38f, 0f));
        head.AddComponent<BoxCollider>().Size = new Vector3(0.22f, 0.12f, 0.12f);
        return go;
    });

    /// <summary>Grey splinters where a weapon broke.</summary>
    public static readonly Prefab Splinters = new("Splinters", scene =>
    {
        var go = new GameObject(scene, "Splinters");
        var burst = go.AddComponent<ParticleBurst>();
        burst.Count = 18;
        burst.Speed = 2.5f;
        burst.SpreadDegrees = 170f;
        burst.Lifetime = 0.8f;
        burst.Size = 0.04f;
        burst.Colour = new Color(0.6f, 0.5f, 0.38f);
        return go;
    });

    private static GameObject Weapon(Scene scene, string name, float mass, Color colour, int hitsToBreak)
    {
        var go = new GameObject(scene, name) { Tag = "Weapon" };
        go.AddComponent<ShapeColor>().Color = colour;
        var body = go.AddComponent<Rigidbody>();
        body.Mass = mass;
        // A long light body spun by a punch needs the extra inertia the limbs have too.
        body.InertiaScale = 3f;
        body.CollisionDetectionMode = CollisionDetectionMode.Continuous;
        // The grip: what punches push and what lies on the floor.
        var grip = go.AddComponent<CapsuleCollider>();
        grip.Direction = 1;
        grip.Radius = 0.04f;
        grip.Height = 0.3f;
        go.AddComponent<WeaponDurability>().hitsToBreak = hitsToBreak;
        var fsm = go.AddComponent<StateMachine>();
        fsm.FsmName = "Weapon";
        fsm.LoadGraph(GraphPath);
        var item = go.AddComponent<WeaponItem>();
        item.forcePoint = go.Transform;
        item.stateMachine = fsm;
        return go;
    }

    private static GameObject StrikingEnd(GameObject weapon, string name, Vector3 local)
    {
        var go = new GameObject(weapon.Scene, name);
        go.Transform.SetParent(weapon.Transform, false);
        go.Transform.LocalPosition = local;
        go.AddComponent<WeaponCollider>();
        return go;
    }
}
