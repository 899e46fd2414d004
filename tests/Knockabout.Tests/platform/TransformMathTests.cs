/*
 * Checks the rotation and vector helpers of MathX, then the Transform hierarchy that uses them,
 * against System.Numerics results and poses worked out by hand. Near compares points and
 * SameRotation compares quaternions; the tests share no other state, since each builds its own
 * scene. Within a test the steps build on each other: the same transforms are written again and
 * again, so an assertion holds only for the writes made before it.
 */
using System.Numerics;
using Knockabout.Platform;

namespace Knockabout.Tests.Platform;

public class TransformMathTests
{
    /// <summary>
    /// A NaN in either vector fails here too, because a comparison with NaN is false.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float tol = 1e-4f)
        => Assert.True(Vector3.Distance(expected, actual) < tol, $"expected {expected}, got {actual}");

    /// <summary>
    /// q and -q are the same rotation, so only the size of the dot product counts. The limit of
    /// 0.99999 lets through a difference of about half a degree.
    /// </summary>
    private static void SameRotation(Quaternion expected, Quaternion actual)
        => Assert.True(MathF.Abs(Quaternion.Dot(Quaternion.Normalize(expected), Quaternion.Normalize(actual))) > 0.99999f, $"expected {expected}, got {actual}");

    [Theory]
    [InlineData(30f, 0f, 0f)]
    [InlineData(0f, 45f, 0f)]
    [InlineData(0f, 0f, 60f)]
    [InlineData(20f, 130f, -75f)]
    [InlineData(-80f, 250f, 10f)]
    public void EulerTurnsAboutZThenXThenYAndReadsBack(float x, float y, float z)
    {
        var q = MathX.Euler(x, y, z);
        // No component is zero, so a turn about any one axis moves the vector and a swapped order
        // shows.
        var v = new Vector3(0.3f, -1.2f, 2f);
        // Z first, then X, then Y, each about the world axes.
        var expected = Vector3.Transform(Vector3.Transform(Vector3.Transform(v,
            Quaternion.CreateFromAxisAngle(Vector3.UnitZ, z * MathX.Deg2Rad)),
            Quaternion.CreateFromAxisAngle(Vector3.UnitX, x * MathX.Deg2Rad)),
            Quaternion.CreateFromAxisAngle(Vector3.UnitY, y * MathX.Deg2Rad));
        Near(expected, Vector3.Transform(v, q));

        var e = MathX.ToEuler(q);
        // Negative inputs cannot come back as given: -75 has to be read as an angle from 0 to 360.
        // That is why the next check compares rotations and not the three numbers.
        Assert.All(new[] { e.X, e.Y, e.Z }, a => Assert.InRange(a, 0f, 360f));
        SameRotation(q, MathX.Euler(e));

        var t = new GameObject(new Scene(), "t").Transform;
        t.EulerAngles = new Vector3(x, y, z);
        SameRotation(q, t.Rotation);
        SameRotation(q, MathX.Euler(t.EulerAngles));
    }

    [Fact]
    public void LookRotationNlerpSlerpNormaliseAndEquality()
    {
        // The direction has length √2, so this also shows that the input need not be normalised.
        // It is level, so up stays +Y.
        var look = MathX.LookRotation(new Vector3(1f, 0f, 1f));
        Near(Vector3.Normalize(new Vector3(1f, 0f, 1f)), Vector3.Transform(Vector3.UnitZ, look));
        Near(Vector3.UnitY, Vector3.Transform(Vector3.UnitY, look));

        var a = MathX.Euler(0f, 10f, 0f);
        var b = MathX.Euler(0f, 100f, 0f);
        SameRotation(b, MathX.Nlerp(a, b, 3f));     // clamped above
        SameRotation(a, MathX.Nlerp(a, b, -1f));    // and below
        // Halfway between 10° and 100° is 55°. At the midpoint a normalised lerp agrees with a
        // slerp by symmetry.
        SameRotation(MathX.Euler(0f, 55f, 0f), MathX.Nlerp(a, b, 0.5f));
        // The same rotation written with the opposite sign still takes the short way.
        SameRotation(MathX.Euler(0f, 55f, 0f), MathX.Nlerp(a, Quaternion.Negate(b), 0.5f));
        // The first input is about 1.02 long, yet the result must have unit length.
        Assert.Equal(1f, MathX.Nlerp(new Quaternion(0.2f, 0f, 0f, 1f), Quaternion.Identity, 0.3f).Length(), 4);
        // 10° plus a third of 90° is 40°. Nlerp would give about 39.3° here, which SameRotation
        // tells apart.
        SameRotation(MathX.Euler(0f, 40f, 0f), MathX.Slerp(a, b, 1f / 3f));

        // The cutoff is pinned from both sides: a length of 0.00001 gives zero, 0.000011 is
        // already normalised.
        Assert.Equal(Vector3.Zero, MathX.Normalise(new Vector3(0.00001f, 0f, 0f)));
        Near(Vector3.UnitX, MathX.Normalise(new Vector3(0.000011f, 0f, 0f)));
        Near(new Vector3(0.6f, 0f, -0.8f), MathX.Normalise(new Vector3(3f, 0f, -4f)));

        // Likewise for equality: a difference of 9e-6 passes and 1.1e-5 does not.
        Assert.True(MathX.Approximately(new Vector2(1f, 0f), new Vector2(1f + 9e-6f, 0f)));
        Assert.False(MathX.Approximately(new Vector2(0f, 0f), new Vector2(1.1e-5f, 0f)));
        Assert.True(MathX.Approximately(new Vector3(0.7f, 0.7f, 0f), new Vector3(0.7f, 0.7f, 0f)));
    }

    [Fact]
    public void ChildPoseFollowsAScaledTurnedParentBothWays()
    {
        var scene = new Scene();
        var parent = new GameObject(scene, "parent").Transform;
        parent.Position = new Vector3(1f, 2f, 3f);
        parent.Rotation = MathX.Euler(0f, 90f, 0f);
        parent.LocalScale = new Vector3(2f, 2f, 2f);
        var child = new GameObject(scene, "child").Transform;
        child.SetParent(parent, false);
        child.LocalPosition = new Vector3(0f, 0f, 1f);

        // +Z of a parent turned 90° about y is world +X; scale 2 doubles the offset.
        Near(new Vector3(3f, 2f, 3f), child.Position);
        Near(Vector3.UnitX, child.Forward);
        Near(child.Position, parent.TransformPoint(child.LocalPosition));
        Near(child.LocalPosition, parent.InverseTransformPoint(child.Position));
        Near(Vector3.UnitX, parent.TransformDirection(Vector3.UnitZ)); // directions ignore scale
        // A vector takes the scale and the turn but not the parent's position, so +Z becomes (2,
        // 0, 0).
        Near(new Vector3(2f, 0f, 0f), parent.TransformVector(Vector3.UnitZ));

        // The child is now 4 along world +Z from the parent. Undoing the 90° turn makes that -4
        // along local x, and undoing the scale of 2 leaves -2.
        child.Position = new Vector3(1f, 2f, 7f);
        Near(new Vector3(-2f, 0f, 0f), child.LocalPosition);

        // Keeping the world pose: the local values change, the world ones do not.
        var other = new GameObject(scene, "other").Transform;
        other.Position = new Vector3(-5f, 0f, 0f);
        other.Rotation = MathX.Euler(0f, 0f, 45f);
        var worldPos = child.Position;
        var worldRot = child.Rotation;
        child.SetParent(other, true);
        Near(worldPos, child.Position);
        SameRotation(worldRot, child.Rotation);
        Near(new Vector3(2f, 2f, 2f), child.LossyScale); // the world size is kept too

        // Not keeping it: the local values stay and the world pose moves with the new parent.
        var local = child.LocalPosition;
        child.SetParent(parent, false);
        Assert.Equal(local, child.LocalPosition);
        Near(parent.TransformPoint(local), child.Position);

        // This relies on the call above having put the child back under parent, which makes parent
        // its ancestor.
        Assert.Throws<InvalidOperationException>(() => parent.SetParent(child, false)); // no loops

        child.SetParent(null, true);
        Near(parent.TransformPoint(local), child.Position);
    }

    [Fact]
    public void RotateLookAtAndSiblingOrder()
    {
        var scene = new Scene();
        var t = new GameObject(scene, "t").Transform;
        t.Rotation = MathX.Euler(0f, 90f, 0f);
        t.Rotate(new Vector3(0f, 0f, 30f));           // own frame: about its own forward (world +X)
        // A turn in the object's own frame multiplies on the right; the world turn below
        // multiplies on the left.
        SameRotation(MathX.Euler(0f, 90f, 0f) * MathX.Euler(0f, 0f, 30f), t.Rotation);
        Near(Vector3.UnitX, t.Forward);
        t.Rotate(new Vector3(90f, 0f, 0f), Space.World);
        SameRotation(MathX.Euler(90f, 0f, 0f) * MathX.Euler(0f, 90f, 0f) * MathX.Euler(0f, 0f, 30f), t.Rotation);

        t.Position = new Vector3(1f, 0f, 1f);
        // The target is straight ahead on +Z, and the roll left by the turns above must vanish, so
        // up is +Y again.
        t.LookAt(new Vector3(1f, 0f, 5f));
        Near(Vector3.UnitZ, t.Forward);
        Near(Vector3.UnitY, t.Up);
        t.LookAt(new Vector3(4f, 4f, 1f));
        Near(Vector3.Normalize(new Vector3(3f, 4f, 0f)), t.Forward);

        var root = new GameObject(scene, "root").Transform;
        // Each child joins at the end, so the order starts as abcd. Moving d to index 1 gives
        // adbc, and sending a to the end gives dbca.
        var kids = new[] { "a", "b", "c", "d" }.Select(n => { var k = new GameObject(scene, n).Transform; k.SetParent(root, false); return k; }).ToArray();
        kids[3].SetSiblingIndex(1);
        Assert.Equal("adbc", string.Concat(Enumerable.Range(0, root.ChildCount).Select(i => root.GetChild(i).GameObject.Name)));
        Assert.Equal(1, kids[3].GetSiblingIndex());
        kids[0].SetAsLastSibling();
        Assert.Equal("dbca", string.Concat(Enumerable.Range(0, root.ChildCount).Select(i => root.GetChild(i).GameObject.Name)));
    }
}
