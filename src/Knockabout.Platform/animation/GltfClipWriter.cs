using System.Numerics;
using SharpGLTF.Schema2;
using SharpGLTF.Transforms;

namespace Knockabout.Platform;

/// <summary>A rig's bone in a clip file: its parent (none for the root) and its rest pose in the parent's frame.</summary>
public readonly record struct ClipBone(string Name, string? Parent, Vector3 Position, Quaternion Rotation);

/// <summary>Writes a clip as a binary glTF 2.0 file (.glb): the rig as a node tree and one animation.</summary>
public static class GltfClipWriter
{
    /// <summary>The .glb bytes of <paramref name="clip"/> named <paramref name="clipName"/> over <paramref name="rig"/>.</summary>
    public static byte[] Write(string clipName, IReadOnlyList<ClipBone> rig, AnimationClip clip)
    {
        var model = ModelRoot.CreateModel();
        var scene = model.UseScene("Rig");
        var nodes = new Dictionary<string, Node>();
        foreach (var b in rig)
        {
            var node = b.Parent == null ? scene.CreateNode(b.Name) : nodes[b.Parent].CreateNode(b.Name);
            node.LocalTransform = new AffineTransform(Vector3.One, GltfClipReader.Mirror(b.Rotation), GltfClipReader.Mirror(b.Position));
            nodes.Add(b.Name, node);
        }
        var anim = model.CreateAnimation(clipName);
        foreach (var c in clip.Curves)
        {
            var node = nodes[c.Bone];
            bool linear = c.Interpolation == KeyInterpolation.Linear;
            if (c.HasRotation)
            {
                var keys = new SortedDictionary<float, Quaternion>();
                for (int i = 0; i < c.Rotations.Length; i++) keys[c.RotationTimes[i]] = GltfClipReader.Mirror(c.Rotations[i]);
                anim.CreateRotationChannel(node, keys, linear);
            }
            if (c.HasPosition)
            {
                var keys = new SortedDictionary<float, Vector3>();
                for (int i = 0; i < c.Positions.Length; i++) keys[c.PositionTimes[i]] = GltfClipReader.Mirror(c.Positions[i]);
                anim.CreateTranslationChannel(node, keys, linear);
            }
        }
        return model.WriteGLB().ToArray();
    }
}
