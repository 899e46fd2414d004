using System.Numerics;
using Knockabout.Platform;

namespace Knockabout.Game;

/// <summary>
/// The prop templates loaded by path. A floating crate rises to its ceiling (a world height,
/// 2.5 m unless the level sets <c>MaxFloatingPosition</c>) and bobs about it; the "Stay" crate
/// freezes there. Clicking either switches its floating on; space pushes it.
/// </summary>
public static class PropResources
{
    public const string FloatingCratePath = "Props/FloatingCrate";
    public const string FloatingCrateStayPath = "Props/FloatingCrateStay";
    public const string PowerBonusPath = "Props/PowerBonus";

    private static readonly OnceOnly Registration = new();

    public static void EnsureRegistered()
    {
        Registration.Run(static () =>
        {
            Resources.RegisterIfAbsent(FloatingCratePath, FloatingCrate);
            Resources.RegisterIfAbsent(FloatingCrateStayPath, FloatingCrateStay);
            Resources.RegisterIfAbsent(PowerBonusPath, PowerBonus);
        });
    }

    public static readonly Prefab FloatingCrate = new("FloatingCrate", scene => BuildCrate(scene, "FloatingCrate", stay: false));
    public static readonly Prefab FloatingCrateStay = new("FloatingCrateStay", scene => BuildCrate(scene, "FloatingCrateStay", stay: true));

    /// <summary>A glowing orb the player's fighter picks up by walking through it (health back, harder punches).</summary>
    public static readonly Prefab PowerBonus = new("PowerBonus", scene =>
    {
        var go = new GameObject(scene, "Power Bonus");
        var orb = go.AddComponent<SphereCollider>();
        orb.Radius = 0.22f;
        orb.IsTrigger = true;
        go.AddComponent<ShapeColor>().Color = new Color(1f, 0.85f, 0.2f);
        go.AddComponent<Game.PowerBonus>();
        return go;
    });

    // Half a kilogram: 4.9 N of weight against the default 10 N lift, so it rises.
    private const float CrateMass = 0.5f;
    private const float CrateSize = 0.5f;

    private static GameObject BuildCrate(Scene scene, string name, bool stay)
    {
        var go = new GameObject(scene, name);
        go.AddComponent<BoxCollider>().Size = new Vector3(CrateSize, CrateSize, CrateSize);
        var rb = go.AddComponent<Rigidbody>();
        rb.Mass = CrateMass;
        // Without drag the bob gains a little every time the force flips (it is decided once per step),
        // until the crate swings down to the floor; this much keeps it a steady bob about the ceiling.
        rb.Drag = 2f;
        go.AddComponent<ShapeColor>().Color = stay ? new Color(0.45f, 0.62f, 0.85f) : new Color(0.78f, 0.58f, 0.32f);
        var ag = go.AddComponent<AntiGravity>();
        ag.MaxFloatingPosition = 2.5f;
        ag.OnMaxPointStay = stay;
        go.AddComponent<ClickEnableAG>();
        go.AddComponent<buttonInit>();
        return go;
    }
}
