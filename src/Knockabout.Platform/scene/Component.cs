namespace Knockabout.Platform;

/// <summary>Something attached to a game object. Lives as long as its object.</summary>
public abstract class Component : EngineObject
{
    private GameObject? _gameObject;

    /// <summary>The object it is attached to.</summary>
    public GameObject GameObject
    {
        // Read on every component access of every frame: the throw lives apart so this stays inlined.
        [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
        get => _gameObject ?? NotAttached();
    }

    [System.Diagnostics.CodeAnalysis.DoesNotReturn]
    private static GameObject NotAttached() => throw new InvalidOperationException("Component is not attached to a game object.");
    /// <summary>Its object's transform.</summary>
    public Transform Transform => GameObject.Transform;
    /// <summary>Its object's tag.</summary>
    public string Tag { get => GameObject.Tag; set => GameObject.Tag = value; }
    /// <summary>Whether its object has the tag <paramref name="tag"/>.</summary>
    public bool CompareTag(string tag) => GameObject.CompareTag(tag);

    internal void Attach(GameObject go)
    {
        _gameObject = go;
        Name = go.Name;
    }

    /// <summary>The first component of a kind on its object; null when there is none.</summary>
    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();
    /// <summary>As <see cref="GetComponent{T}"/>, saying whether one was found.</summary>
    public bool TryGetComponent<T>(out T? component) where T : class => GameObject.TryGetComponent(out component);
    /// <summary>Every component of a kind on its object.</summary>
    public T[] GetComponents<T>() where T : class => GameObject.GetComponents<T>();
    /// <summary>The first component of a kind on its object or the nearest ancestor that has one.</summary>
    public T? GetComponentInParent<T>() where T : class => GameObject.GetComponentInParent<T>();
    /// <summary>The first component of a kind on its object or a descendant, depth first (inactive ones only when asked).</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentInChildren<T>(includeInactive);
    /// <summary>Every component of a kind on its object and its descendants, depth first.</summary>
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentsInChildren<T>(includeInactive);

    /// <summary>Called once the component is on its object (after the object's scene knows it).</summary>
    internal virtual void OnAddedInternal() { }

    /// <summary>The object became active or inactive in the hierarchy.</summary>
    internal virtual void OnActiveInHierarchyChanged(bool active) { }

    /// <summary>Called by the scene when the component is removed (destroyed itself or with its object).</summary>
    internal virtual void OnRemovedInternal() { }

    /// <summary>Called when the object's world pose was set directly (teleport), for components that mirror it;
    /// <paramref name="chainChanged"/> when a parent or a scale on the way up changed as well.</summary>
    internal virtual void OnTransformPoseChanged(bool chainChanged) { }

    /// <summary>Whether it overrides <see cref="OnTransformPoseChanged"/> (fixed for a type: the transform counts these).</summary>
    internal virtual bool WantsPoseChanges => false;
}
