using System.Numerics;

namespace Knockabout.Game;

/// <summary>
/// The lattice of stick positions gestures are drawn through: the centre, eight outer nodes on
/// the rim and eight inner nodes halfway out. The order of <see cref="AllNodes"/> decides ties.
/// </summary>
public static class TracepadInput
{
    public const float c_outerCorner = 0.7f;
    public const float c_innerCorner = 0.35f;

    public static Vector2 NodeOrigin => Vector2.Zero;
    public static Vector2 NodeOuterLeft => new(-1f, 0f);
    public static Vector2 NodeOuterRight => new(1f, 0f);
    public static Vector2 NodeOuterUp => new(0f, 1f);
    public static Vector2 NodeOuterDown => new(0f, -1f);
    public static Vector2 NodeOuterUpLeft => new(-c_outerCorner, c_outerCorner);
    public static Vector2 NodeOuterUpRight => new(c_outerCorner, c_outerCorner);
    public static Vector2 NodeOuterDownLeft => new(-c_outerCorner, -c_outerCorner);
    public static Vector2 NodeOuterDownRight => new(c_outerCorner, -c_outerCorner);
    public static Vector2 NodeInnerLeft => new Vector2(-1f, 0f) * 0.5f;
    public static Vector2 NodeInnerRight => new Vector2(1f, 0f) * 0.5f;
    public static Vector2 NodeInnerUp => new Vector2(0f, 1f) * 0.5f;
    public static Vector2 NodeInnerDown => new Vector2(0f, -1f) * 0.5f;
    public static Vector2 NodeInnerUpLeft => new(-c_innerCorner, c_innerCorner);
    public static Vector2 NodeInnerUpRight => new(c_innerCorner, c_innerCorner);
    public static Vector2 NodeInnerDownLeft => new(-c_innerCorner, -c_innerCorner);
    public static Vector2 NodeInnerDownRight => new(c_innerCorner, -c_innerCorner);

    /// <summary>Node names as gesture files spell them, in lattice order.</summary>
    public static readonly IReadOnlyList<string> NodeNames = new[]
    {
        nameof(NodeOrigin), nameof(NodeOuterLeft), nameof(NodeOuterRight), nameof(NodeOuterUp), nameof(NodeOuterDown),
        nameof(NodeOuterUpLeft), nameof(NodeOuterUpRight), nameof(NodeOuterDownLeft), nameof(NodeOuterDownRight),
        nameof(NodeInnerLeft), nameof(NodeInnerRight), nameof(NodeInnerUp), nameof(NodeInnerDown),
        nameof(NodeInnerUpLeft), nameof(NodeInnerUpRight), nameof(NodeInnerDownLeft), nameof(NodeInnerDownRight),
    };

    // The detector walks the lattice on every frame; it reads this copy instead of allocating.
    internal static readonly Vector2[] Nodes = BuildNodes();

    private static Vector2[] BuildNodes() => new[]
    {
        NodeOrigin, NodeOuterLeft, NodeOuterRight, NodeOuterUp, NodeOuterDown,
        NodeOuterUpLeft, NodeOuterUpRight, NodeOuterDownLeft, NodeOuterDownRight,
        NodeInnerLeft, NodeInnerRight, NodeInnerUp, NodeInnerDown,
        NodeInnerUpLeft, NodeInnerUpRight, NodeInnerDownLeft, NodeInnerDownRight,
    };

    /// <summary>A new list of the 17 nodes in lattice order.</summary>
    public static List<Vector2> AllNodes => new(BuildNodes());

    public static Vector2 ClampInputToCircle(Vector2 input)
    {
        float len = input.Length();
        return len <= 1f ? input : input / len;
    }

    /// <summary>The node of that name ("NodeOuterRight"…), or false.</summary>
    public static bool TryGetNode(string? name, out Vector2 node)
    {
        node = default;
        if (name == null) return false;
        for (int i = 0; i < NodeNames.Count; i++)
        {
            if (!string.Equals(NodeNames[i], name, StringComparison.Ordinal)) continue;
            node = Nodes[i];
            return true;
        }
        return false;
    }

    /// <summary>The name of a lattice node, or null when the point is none.</summary>
    public static string? NameOf(Vector2 node)
    {
        for (int i = 0; i < Nodes.Length; i++)
            if (Knockabout.Platform.MathX.Approximately(Nodes[i], node)) return NodeNames[i];
        return null;
    }
}
