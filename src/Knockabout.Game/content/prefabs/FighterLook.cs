using Knockabout.Platform;

namespace Knockabout.Game;

/// <summary>A fighter's colours: trunk and limbs, skin (head and fists), feet.</summary>
public sealed record FighterLook(Color Body, Color Skin, Color Feet)
{
    public static FighterLook Player { get; } = new(new(0.15f, 0.45f, 0.85f), new(0.96f, 0.80f, 0.66f), new(0.12f, 0.12f, 0.14f));
    public static FighterLook Enemy { get; } = new(new(0.85f, 0.20f, 0.18f), new(0.90f, 0.74f, 0.60f), new(0.20f, 0.12f, 0.10f));
    public static FighterLook Boss { get; } = new(new(0.35f, 0.16f, 0.45f), new(0.62f, 0.52f, 0.46f), new(0.08f, 0.06f, 0.10f));
}
