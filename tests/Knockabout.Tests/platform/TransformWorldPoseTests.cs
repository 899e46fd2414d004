/*
 * Compares the world poses that transforms report with poses composed afresh from local values,
 * and checks that physics bodies follow a moved ancestor. Both theories pick their case by a
 * string that a switch matches. The first reads the poses, changes something above them and reads
 * again; the second shapes a hierarchy, steps the world, moves an ancestor and steps once more.
 * Child and AddBody build the chains, and the Composed methods supply the expected values.
 */
using System.Numerics;
using Knockabout.Platform;
using Knockabout.Tests.Platform.Physics;

namespace Knockabout.Tests.Platform;

/// <summary>
/// World poses are kept between reads: every way a pose or the chain above it is written must
/// drop what the transforms below kept, or they go on reading where their parent used to be.
/// </summary>
public class TransformWorldPoseTests
{
    /// <summary>
    /// Each name needs a case in the switch of the test below. A name without one changes nothing
    /// there and fails on the check that the pose moved.
    /// </summary>
    public static TheoryData<string> Routes => new()
    {
        "local position", "local rotation", "local scale", "world position", "world rotation",
        "position and rotation", "rotate around", "grandparent moved", "reparented",
        "physics write-back", "nested body write-back", "body teleported", "object destroyed",
        "written again after a read below",
    };

    [Theory]
    [MemberData(nameof(Routes))]
    public void WhatIsBelowAWrittenPoseReadsTheNewPose(string route)
    {
        var (scene, _, world) = PhysicsFixture.NewWorld();
        var top = new GameObject(scene, "top").Transform;
        top.Position = new Vector3(1f, 4f, -2f);
        top.Rotation = MathX.Euler(10f, 30f, 0f);
        var parent = Child(scene, "parent", top, new Vector3(0.5f, 0f, 1f), MathX.Euler(0f, 0f, 20f));
        var child = Child(scene, "child", parent, new Vector3(0f, -0.7f, 0.2f), MathX.Euler(15f, 0f, 0f));
        var leaf = Child(scene, "leaf", child, new Vector3(0.1f, 0.3f, 0f), MathX.Euler(0f, 40f, 0f));
        // Only these routes need bodies. The step comes before the poses are recorded, so the
        // recorded values already include its effect.
        if (route is "physics write-back" or "nested body write-back" or "body teleported")
        {
            AddBody(parent);
            if (route == "nested body write-back") AddBody(child);
            PhysicsFixture.Steps(world, 1);
        }
        // Only transforms without a body of their own are watched, since their pose comes purely
        // from the chain above. With a body on child, that leaves the leaf.
        var watched = route == "nested body write-back" ? new[] { leaf } : new[] { child, leaf };
        // These reads are part of the test: they make the transforms keep a pose that the route
        // must then drop. The tuples hold copies, so they still show the old values afterwards.
        var before = Array.ConvertAll(watched, t => (t.Position, t.Rotation, t.LossyScale)); // kept now

        switch (route)
        {
            case "local position": parent.LocalPosition += new Vector3(0.3f, 0.1f, 0f); break;
            case "local rotation": parent.LocalRotation *= MathX.Euler(0f, 25f, 0f); break;
            case "local scale": parent.LocalScale = new Vector3(2f, 1f, 0.5f); break;
            case "world position": parent.Position += Vector3.UnitX; break;
            case "world rotation": parent.Rotation = MathX.Euler(0f, 90f, 0f); break;
            case "position and rotation": parent.SetPositionAndRotation(Vector3.One, MathX.Euler(5f, 5f, 5f)); break;
            case "rotate around": parent.RotateAround(Vector3.Zero, Vector3.UnitY, 30f); break;
            case "grandparent moved": top.LocalPosition += new Vector3(0f, 0f, 2f); break;
            // The local values stay, so the branch loses what top added to its world pose.
            case "reparented": parent.SetParent(null, false); break;
            // Nothing is written by hand here; the steps themselves have to move the bodies.
            case "physics write-back": case "nested body write-back": PhysicsFixture.Steps(world, 5); break;
            case "body teleported": parent.Position += new Vector3(3f, 0f, 0f); PhysicsFixture.Steps(world, 1); break;
            // The loop below still reads child and leaf afterwards, and expects them to match
            // whatever chain Parent then gives.
            case "object destroyed": scene.DestroyImmediate(parent.GameObject); break;
            case "written again after a read below":
                // Only the leaf is read in between: what it keeps must still be reached from above.
                parent.Position += Vector3.UnitX;
                _ = leaf.Position;
                parent.Position += Vector3.UnitY;
                break;
        }

        for (int i = 0; i < watched.Length; i++)
        {
            var t = watched[i];
            Assert.NotEqual(before[i], (t.Position, t.Rotation, t.LossyScale)); // the route did move it
            // Equality is exact, without a tolerance. The Composed methods must therefore do the
            // same float operations in the same order as Transform, or rounding alone fails the
            // test.
            Assert.Equal(ComposedPosition(t), t.Position);
            Assert.Equal(ComposedRotation(t), t.Rotation);
            Assert.Equal(ComposedScale(t), t.LossyScale);
        }
    }

    /// <summary>
    /// The first name has no case of its own and takes the default branch. A misspelt name would
    /// land there too and pass without testing its structure.
    /// </summary>
    public static TheoryData<string> Structures => new()
    {
        "body added below a placed object", "branch moved under another object", "a collider beside it destroyed",
        "a body beside it destroyed", "a body added above it",
    };

    // A pose set from outside reaches every body and collider below it however the hierarchy came
    // to be; the transforms count what listens below them, and a count gone wrong leaves a body behind.
    [Theory]
    [MemberData(nameof(Structures))]
    public void ABodyBelowAMovedObjectFollowsIt(string structure)
    {
        var (scene, _, world) = PhysicsFixture.NewWorld();
        var top = new GameObject(scene, "top").Transform;
        var mid = Child(scene, "mid", top, new Vector3(0f, 1f, 0f), Quaternion.Identity);
        var leaf = Child(scene, "leaf", mid, new Vector3(0.5f, 0f, 0f), Quaternion.Identity);
        // The object moved at the end; only the case that moves the branch replaces it.
        var mover = top;
        switch (structure)
        {
            case "branch moved under another object":
                // The body exists before the move, so mid brings it along to an ancestor that had
                // nothing below it.
                AddBody(leaf);
                mover = new GameObject(scene, "other").Transform;
                mid.SetParent(mover, true);
                break;
            case "a collider beside it destroyed":
                AddBody(leaf);
                var beside = Child(scene, "beside", mid, Vector3.Zero, Quaternion.Identity);
                beside.GameObject.AddComponent<BoxCollider>();
                // The step runs with the extra collider in place, so its removal happens in a
                // world that has already been stepped with it.
                PhysicsFixture.Steps(world, 1);
                scene.DestroyImmediate(beside.GameObject);
                break;
            case "a body beside it destroyed":
                AddBody(leaf);
                var twin = Child(scene, "twin", mid, new Vector3(-0.5f, 0f, 0f), Quaternion.Identity);
                AddBody(twin);
                PhysicsFixture.Steps(world, 1);
                // The two components go one at a time and the twin object itself stays, unlike the
                // case above, which destroys the whole object.
                scene.DestroyImmediate(twin.GetComponent<Rigidbody>()!);
                scene.DestroyImmediate(twin.GetComponent<BoxCollider>()!);
                break;
            case "a body added above it":
                AddBody(leaf);
                AddBody(mid);
                // Only the Rigidbody goes; mid keeps its BoxCollider, so a collider without a body
                // remains above the leaf's body.
                scene.DestroyImmediate(mid.GetComponent<Rigidbody>()!);
                break;
            default:
                AddBody(leaf);
                break;
        }
        // Without gravity, the move below is what shifts the bodies between the two readings.
        foreach (var rb in scene.FindObjectsOfType<Rigidbody>()) rb.UseGravity = false;
        PhysicsFixture.Steps(world, 1);
        var body = leaf.GetComponent<Rigidbody>()!;
        var from = body.Position;

        mover.Position += new Vector3(2f, 0f, 0f);
        PhysicsFixture.Steps(world, 1);

        // In the default case the body starts at x = 0.5 and must end at 2.5.
        Assert.Equal(from.X + 2f, body.Position.X, 3);
        Assert.Equal(body.Position.X, leaf.Position.X, 3); // and the step did not put it back
    }

    private static Transform Child(Scene scene, string name, Transform parent, Vector3 local, Quaternion rot)
    {
        var t = new GameObject(scene, name).Transform;
        t.SetParent(parent, false);
        // Set once the parent is in place, so both values are in the parent's frame.
        t.LocalPosition = local;
        t.LocalRotation = rot;
        return t;
    }

    private static void AddBody(Transform t)
    {
        // The boxes are small enough that leaf and twin, 1 apart, do not touch and push each
        // other.
        t.GameObject.AddComponent<BoxCollider>().Size = new Vector3(0.2f, 0.2f, 0.2f);
        t.GameObject.AddComponent<Rigidbody>().Mass = 1f;
    }

    // The world pose worked out afresh from the local values up the chain, the way a read did
    // before world poses were kept.
    private static Vector3 ComposedPosition(Transform t)
    {
        var v = t.LocalPosition;
        // Goes from the nearest ancestor to the root, applying scale, then rotation, then position
        // at each. For example, (0, 0, 1) under a parent at (1, 2, 3), turned 90° about y and
        // scaled by 2, becomes (0, 0, 2), then (2, 0, 0), then (3, 2, 3).
        for (var p = t.Parent; p != null; p = p.Parent)
            v = Vector3.Transform(v * p.LocalScale, p.LocalRotation) + p.LocalPosition;
        return v;
    }

    /// <summary>
    /// The parent's rotation stands on the left. The product is normalised at each level, while a
    /// root's rotation is returned as it is.
    /// </summary>
    private static Quaternion ComposedRotation(Transform t) =>
        t.Parent == null ? t.LocalRotation : Quaternion.Normalize(ComposedRotation(t.Parent) * t.LocalRotation);

    /// <summary>
    /// Multiplies component by component and leaves rotations out, even where a turned child sits
    /// under an uneven scale.
    /// </summary>
    private static Vector3 ComposedScale(Transform t) =>
        t.Parent == null ? t.LocalScale : ComposedScale(t.Parent) * t.LocalScale;
}
