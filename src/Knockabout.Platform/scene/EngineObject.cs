using System.Runtime.CompilerServices;

namespace Knockabout.Platform;

/// <summary>
/// Base of everything that lives in a scene. A destroyed object compares equal to null and
/// converts to false, so a cached reference to it reads as unset everywhere. Test engine
/// objects with <c>== null</c>, <c>!= null</c> or as a bool — never with <c>is null</c>.
/// </summary>
public abstract class EngineObject
{
    private string _name = "";
    internal bool destroyed;
    internal bool destroyPending;

    /// <summary>Its name (never null; the level data finds objects by it).</summary>
    public string Name { get => _name; set => _name = value ?? ""; }

    /// <summary>False once the object has been destroyed (at the end of the frame that asked for it).</summary>
    public bool IsAlive => !destroyed;

    /// <summary>Whether <paramref name="o"/> is set and not destroyed.</summary>
    public static bool Alive([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] EngineObject? o) => o is not null && !o.destroyed;

    // Every null test of a scene object goes through these: keep them inlined at the call.
    /// <summary>Equal when both are the same live object or both are null or destroyed.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool operator ==(EngineObject? a, EngineObject? b)
    {
        bool aNull = a is null || a.destroyed;
        bool bNull = b is null || b.destroyed;
        if (aNull || bNull) return aNull && bNull;
        return ReferenceEquals(a, b);
    }

    /// <summary>The opposite of ==.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool operator !=(EngineObject? a, EngineObject? b) => !(a == b);

    /// <summary>True for a live object, false for null or a destroyed one.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static implicit operator bool(EngineObject? o) => o is not null && !o.destroyed;

    /// <summary>Only the same live object is equal.</summary>
    public override bool Equals(object? obj) => ReferenceEquals(this, obj) && !destroyed;
    /// <summary>By identity.</summary>
    public override int GetHashCode() => RuntimeHelpers.GetHashCode(this);
    /// <summary>Its name.</summary>
    public override string ToString() => _name;

    /// <summary>Destroys a game object (with its children and components) or a single component at the end of the frame.</summary>
    public static void Destroy(EngineObject? obj, float delay = 0f)
    {
        if (!Alive(obj)) return;
        var scene = obj switch
        {
            GameObject g => g.Scene,
            Component c => c.GameObject.Scene,
            _ => null,
        };
        scene?.ScheduleDestroy(obj, delay);
    }

    /// <summary>Makes the template's object in the current scene, at the root.</summary>
    public static GameObject Instantiate(Prefab prefab) => prefab.Create(Scene.Current, null, null, null);
    /// <summary>Makes the template's object in the current scene under <paramref name="parent"/>.</summary>
    public static GameObject Instantiate(Prefab prefab, Transform? parent) => prefab.Create(Scene.Current, parent, null, null);
    /// <summary>Makes the template's object in the current scene at a world pose.</summary>
    public static GameObject Instantiate(Prefab prefab, System.Numerics.Vector3 position, System.Numerics.Quaternion rotation)
        => prefab.Create(Scene.Current, null, position, rotation);
    /// <summary>Makes the template's object in the current scene at a world pose, under <paramref name="parent"/>.</summary>
    public static GameObject Instantiate(Prefab prefab, System.Numerics.Vector3 position, System.Numerics.Quaternion rotation, Transform? parent)
        => prefab.Create(Scene.Current, parent, position, rotation);

    /// <summary>Marks an object's root to survive scene changes.</summary>
    public static void DontDestroyOnLoad(EngineObject? obj)
    {
        var go = obj switch { GameObject g => g, Component c => c.GameObject, _ => null };
        if (go == null) return;
        var root = go.Transform;
        while (root.Parent != null) root = root.Parent;
        root.GameObject.SurvivesSceneChange = true;
    }

    /// <summary>The first component of a kind on a live, active object of the current scene; null when there is none.</summary>
    public static T? FindObjectOfType<T>() where T : Component => Scene.Current.FindObjectOfType<T>();
}
