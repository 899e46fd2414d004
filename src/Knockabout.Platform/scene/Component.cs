namespace Knockabout.Platform;

/// <summary>Something attached to a game object. Lives as long as its object.</summary>
public abstract class Component : EngineObject
{
    private GameObject? _gameObject;

    public GameObject GameObject => _gameObject ?? throw new InvalidOperationException("Component is not attached to a game object.");
    public Transform Transform => GameObject.Transform;
    public string Tag { get => GameObject.Tag; set => GameObject.Tag = value; }
    public bool CompareTag(string tag) => GameObject.CompareTag(tag);

    internal void Attach(GameObject go)
    {
        _gameObject = go;
        Name = go.Name;
    }

    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();
    public bool TryGetComponent<T>(out T? component) where T : class => GameObject.TryGetComponent(out component);
    public T[] GetComponents<T>() where T : class => GameObject.GetComponents<T>();
    public T? GetComponentInParent<T>() where T : class => GameObject.GetComponentInParent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentInChildren<T>(includeInactive);
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentsInChildren<T>(includeInactive);

    /// <summary>Called once the component is on its object (after the object's scene knows it).</summary>
    internal virtual void OnAddedInternal() { }

    /// <summary>The object became active or inactive in the hierarchy.</summary>
    internal virtual void OnActiveInHierarchyChanged(bool active) { }

    /// <summary>Called by the scene when the component is removed (destroyed itself or with its object).</summary>
    internal virtual void OnRemovedInternal() { }

    /// <summary>Called when the object's world pose was set directly (teleport), for components that mirror it.</summary>
    internal virtual void OnTransformPoseChanged() { }
}
