using System.Numerics;

namespace Knockabout.Platform;

/// <summary>
/// A template: code that builds a fresh object hierarchy. Instances are made with
/// <see cref="EngineObject.Instantiate(Prefab)"/>; the builder runs in the scene it is given.
/// </summary>
public sealed class Prefab
{
    private readonly Func<Scene, GameObject> _build;

    /// <summary>A template called <paramref name="name"/> that <paramref name="build"/> makes in a scene.</summary>
    public Prefab(string name, Func<Scene, GameObject> build)
    {
        Name = name;
        _build = build;
    }

    /// <summary>The template's name.</summary>
    public string Name { get; }

    internal GameObject Create(Scene scene, Transform? parent, Vector3? position, Quaternion? rotation)
    {
        var prev = Scene.CurrentOrNull;
        Scene.SetCurrent(scene);
        try
        {
            var go = _build(scene);
            if (parent != null) go.Transform.SetParent(parent, false);
            if (position.HasValue) go.Transform.Position = position.Value;
            if (rotation.HasValue) go.Transform.Rotation = rotation.Value;
            go.Transform.NotifyPoseChanged();
            return go;
        }
        finally
        {
            if (prev != null) Scene.SetCurrent(prev);
        }
    }

    /// <inheritdoc/>
    public override string ToString() => Name;
}
