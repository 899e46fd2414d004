/*
 * Turns the first animation of a glTF file into an AnimationClip whose keys and rest poses are in
 * the game's left-handed frame. Read loads the file under strict validation, then walks the nodes
 * and gathers problems instead of stopping at the first, so a single AnimationDataException can
 * list them together. A clip is returned only when that list stays empty. The Mirror overloads are
 * also used by GltfClipWriter, so changing their signs alters both directions.
 */
using System.Numerics;
using SharpGLTF.Schema2;

namespace Knockabout.Platform;

/// <summary>
/// Reads a clip from a glTF 2.0 file (.glb or .gltf): the first animation's rotation and
/// translation channels, one curve per node, named by the node. glTF is right-handed; the game's
/// numbers are left-handed, so x is mirrored on the way in (and by <see cref="GltfClipWriter"/> on the way out).
/// </summary>
public static class GltfClipReader
{
    /// <param name="file">Where to read it.</param>
    /// <param name="shownAs">How messages name the file.</param>
    /// <param name="rigBones">The bones the clip may name.</param>
    public static AnimationClip Read(string file, string shownAs, IReadOnlyCollection<string> rigBones)
    {
        if (!File.Exists(file)) throw new AnimationDataException(shownAs, "file not found");
        ModelRoot model;
        try { model = ModelRoot.Load(file, new ReadSettings { Validation = SharpGLTF.Validation.ValidationMode.Strict }); }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // Loader failures become the exception type that AnimatorController catches, so a
            // damaged clip costs one state and not the whole controller.
            throw new AnimationDataException(shownAs, "not a readable glTF 2.0 file: " + FirstLine(e.Message));
        }
        if (model.LogicalAnimations.Count == 0) throw new AnimationDataException(shownAs, "holds no animation");
        var anim = model.LogicalAnimations[0];
        var curves = new List<BoneCurve>();
        var problems = new List<string>();
        foreach (var node in model.LogicalNodes)
        {
            var rotation = anim.FindRotationChannel(node)?.GetRotationSampler();
            var translation = anim.FindTranslationChannel(node)?.GetTranslationSampler();
            // A node with neither channel, such as one that is only scaled, is skipped without a
            // problem.
            if (rotation == null && translation == null) continue;
            var name = node.Name ?? $"node {node.LogicalIndex}";
            if (!rigBones.Contains(name)) { problems.Add($"bone \"{name}\" is not in the rig"); continue; }
            var local = node.LocalTransform;
            // The rest pose is mirrored like the keys because Animator plays each key relative to
            // it; both must be in the same frame.
            var curve = new BoneCurve { Bone = name, RestRotation = Mirror(local.Rotation), RestPosition = Mirror(local.Translation) };
            if (rotation != null)
            {
                if (!Interpolation(rotation.InterpolationMode, name, "rotation", problems, ref curve.Interpolation)) continue;
                var keys = rotation.GetLinearKeys().ToArray();
                curve.RotationTimes = keys.Select(k => k.Key).ToArray();
                // Slerp in BoneCurve expects unit quaternions, so keys are normalised here.
                curve.Rotations = keys.Select(k => Mirror(Quaternion.Normalize(k.Value))).ToArray();
                if (!curve.Rotations.All(MathX.IsFinite)) problems.Add($"bone \"{name}\": a rotation key is not a number");
            }
            if (translation != null)
            {
                if (!Interpolation(translation.InterpolationMode, name, "translation", problems, ref curve.Interpolation)) continue;
                var keys = translation.GetLinearKeys().ToArray();
                curve.PositionTimes = keys.Select(k => k.Key).ToArray();
                curve.Positions = keys.Select(k => Mirror(k.Value)).ToArray();
                if (!curve.Positions.All(MathX.IsFinite)) problems.Add($"bone \"{name}\": a translation key is not a number");
            }
            if (curve.RotationTimes.Length + curve.PositionTimes.Length == 0) { problems.Add($"bone \"{name}\": no keys"); continue; }
            curves.Add(curve);
        }
        // Added only when nothing else was reported, since a rejected bone also leaves the list
        // empty.
        if (curves.Count == 0 && problems.Count == 0) problems.Add("its animation moves no bone");
        if (problems.Count > 0) throw new AnimationDataException(shownAs, problems);
        // The clip ends at the latest last key of its curves: rotations ending at 0.8 s and
        // positions at 1.2 s give 1.2. A lone key at 0 gives length 0.
        float length = 0f;
        foreach (var c in curves)
        {
            if (c.RotationTimes.Length > 0) length = MathF.Max(length, c.RotationTimes[^1]);
            if (c.PositionTimes.Length > 0) length = MathF.Max(length, c.PositionTimes[^1]);
        }
        return new AnimationClip { Name = anim.Name ?? Path.GetFileNameWithoutExtension(file), Source = shownAs, Length = length, Curves = curves.ToArray() };
    }

    /// <summary>
    /// On false the result is left untouched and the problem added here makes Read throw after the
    /// remaining nodes are checked.
    /// </summary>
    private static bool Interpolation(AnimationInterpolationMode mode, string bone, string what, List<string> problems, ref KeyInterpolation result)
    {
        switch (mode)
        {
            case AnimationInterpolationMode.LINEAR: result = KeyInterpolation.Linear; return true;
            case AnimationInterpolationMode.STEP: result = KeyInterpolation.Step; return true;
            default:
                problems.Add($"bone \"{bone}\": {what} keys use {mode} interpolation (export them as linear or step)");
                return false;
        }
    }

    internal static Vector3 Mirror(Vector3 v) => new(-v.X, v.Y, v.Z);
    /// <summary>
    /// Mirroring x reverses turns about y and z but keeps those about x: a quarter turn about y,
    /// (0, 0.707, 0, 0.707), becomes (0, -0.707, 0, 0.707). Applying it twice restores the input.
    /// </summary>
    internal static Quaternion Mirror(Quaternion q) => new(q.X, -q.Y, -q.Z, q.W);

    private static string FirstLine(string s)
    {
        int nl = s.IndexOf('\n');
        return (nl < 0 ? s : s[..nl]).Trim();
    }
}
