using System.Numerics;
using System.Text.Json;
using Knockabout.Platform;

namespace Knockabout.Game;

/// <summary>
/// Makes the shipped clip files from their keyframe descriptions (content/animations/keys/*.json):
/// at each key time, each bone's turn from the rest pose as Euler degrees in its own frame
/// (bones a key leaves out are at rest) and the pelvis's shift from its rest place in metres.
/// The rig is the standard fighter's, so the same descriptions always make the same bytes.
/// </summary>
public static class ClipAuthoring
{
    public const string KeysFolder = "content/animations/keys";

    /// <summary>The clip file's name and its bytes.</summary>
    public static (string file, byte[] bytes) Make(string descriptionPath, ClipBone[] rig)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(descriptionPath));
        var root = doc.RootElement;
        string name = root.GetProperty("name").GetString()!;
        string file = root.GetProperty("file").GetString()!;
        var keys = root.GetProperty("keys").EnumerateArray().ToArray();
        var times = keys.Select(k => k.GetProperty("time").GetSingle()).ToArray();
        for (int i = 1; i < times.Length; i++)
            if (times[i] <= times[i - 1]) throw new InvalidDataException($"{descriptionPath}: keys[{i}].time: key times must rise");
        var named = new Dictionary<string, JsonElement>();
        if (root.TryGetProperty("poses", out var posesEl))
            foreach (var p in posesEl.EnumerateObject()) named[p.Name] = p.Value;
        // Each key's pose: the named poses it uses, in order, then its own bones over them.
        var poses = new Dictionary<string, Vector3>[keys.Length];
        for (int i = 0; i < keys.Length; i++)
        {
            var pose = poses[i] = new Dictionary<string, Vector3>();
            if (keys[i].TryGetProperty("use", out var use))
                foreach (var u in use.EnumerateArray())
                {
                    if (!named.TryGetValue(u.GetString()!, out var n)) throw new InvalidDataException($"{descriptionPath}: keys[{i}].use: no pose \"{u.GetString()}\"");
                    foreach (var b in n.EnumerateObject()) pose[b.Name] = Vec(b.Value);
                }
            if (keys[i].TryGetProperty("pose", out var own))
                foreach (var b in own.EnumerateObject()) pose[b.Name] = Vec(b.Value);
        }
        var used = new HashSet<string>();
        foreach (var pose in poses)
            foreach (var bone in pose.Keys)
            {
                if (!rig.Any(b => b.Name == bone)) throw new InvalidDataException($"{descriptionPath}: bone \"{bone}\" is not in the rig");
                used.Add(bone);
            }
        var curves = new List<BoneCurve>();
        foreach (var bone in rig)
        {
            bool root0 = bone.Parent == null;
            if (!used.Contains(bone.Name) && !root0) continue;
            var curve = new BoneCurve { Bone = bone.Name, RestRotation = bone.Rotation, RestPosition = bone.Position, RotationTimes = times, Rotations = new Quaternion[times.Length] };
            for (int i = 0; i < keys.Length; i++)
            {
                var e = poses[i].TryGetValue(bone.Name, out var v) ? v : Vector3.Zero;
                curve.Rotations[i] = Quaternion.Normalize(bone.Rotation * MathX.Euler(e));
            }
            if (root0)
            {
                curve.PositionTimes = times;
                curve.Positions = keys.Select(k => bone.Position + (k.TryGetProperty("root", out var r) ? Vec(r) : Vector3.Zero)).ToArray();
            }
            curves.Add(curve);
        }
        var clip = new AnimationClip { Name = name, Length = times[^1], Curves = curves.ToArray() };
        return (file, GltfClipWriter.Write(name, rig, clip));
    }

    /// <summary>The standard fighter's rig, as the clip files carry it.</summary>
    public static ClipBone[] StandardRig()
    {
        var previous = Scene.CurrentOrNull;
        var scene = new Scene(0);
        try
        {
            var fighter = FighterBuilder.Build(scene, "Rig", GameObject.Untagged, FighterBody.Standard, FighterLook.Player);
            return AnimatedModelBuilder.ClipRig(fighter.GetComponent<RagdollCharacter>()!.RiggedRagdollAnimation!);
        }
        finally { if (previous != null) Scene.SetCurrent(previous); }
    }

    private static Vector3 Vec(JsonElement a) => new(a[0].GetSingle(), a[1].GetSingle(), a[2].GetSingle());
}
