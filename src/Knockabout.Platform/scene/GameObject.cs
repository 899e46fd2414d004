namespace Knockabout.Platform;

/// <summary>An object in the scene: a name, a tag, an active flag, a transform and components.</summary>
public sealed class GameObject : EngineObject
{
    public const string Untagged = "Untagged";

    private string _tag = Untagged;
    private bool _activeSelf = true;
    internal readonly List<Component> components = new(4);
    internal int creationIndex;

    public GameObject(string name = "GameObject") : this(Scene.Current, name) { }

    public GameObject(Scene scene, string name = "GameObject")
    {
        Scene = scene;
        Name = name;
        Transform = new Transform();
        Transform.Attach(this);
        components.Add(Transform);
        scene.Register(this);
    }

    public Scene Scene { get; }
    public Transform Transform { get; }
    public IReadOnlyList<Component> Components => components;

    public string Tag
    {
        get => _tag;
        set
        {
            var v = string.IsNullOrEmpty(value) ? Untagged : value;
            if (v == _tag) return;
            var old = _tag;
            _tag = v;
            Scene.OnTagChanged(this, old);
        }
    }

    public bool CompareTag(string tag) => string.Equals(_tag, tag, StringComparison.Ordinal);

    public bool ActiveSelf => _activeSelf;

    /// <summary>Kept by <see cref="Scene.Clear"/> (a level change); set with <see cref="EngineObject.DontDestroyOnLoad"/>.</summary>
    public bool SurvivesSceneChange { get; internal set; }

    internal bool cachedActive;

    public bool ActiveInHierarchy => cachedActive && !destroyed;

    internal bool ComputeActiveInHierarchy()
    {
        for (var t = Transform; t != null; t = t.Parent)
            if (!t.GameObject._activeSelf || t.GameObject.destroyed) return false;
        return true;
    }

    public void SetActive(bool value)
    {
        if (_activeSelf == value) return;
        _activeSelf = value;
        Scene.OnActiveChanged(this);
    }

    // ---- components -------------------------------------------------------------------------

    public T AddComponent<T>() where T : Component, new()
    {
        var c = new T();
        AddComponentInstance(c);
        return c;
    }

    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type.Name} is not a component type", nameof(type));
        var c = (Component)Activator.CreateInstance(type)!;
        AddComponentInstance(c);
        return c;
    }

    private void AddComponentInstance(Component c)
    {
        if (c is Transform) throw new InvalidOperationException("A game object has exactly one transform.");
        c.Attach(this);
        components.Add(c);
        Scene.OnComponentAdded(c);
    }

    public T? GetComponent<T>() where T : class
    {
        var list = components;
        for (int i = 0; i < list.Count; i++)
            if (list[i] is T t && !list[i].destroyed) return t;
        return null;
    }

    /// <summary>The first live component of this type (or a subtype), or null.</summary>
    public Component? GetComponent(Type type)
    {
        var list = components;
        for (int i = 0; i < list.Count; i++)
            if (!list[i].destroyed && type.IsInstanceOfType(list[i])) return list[i];
        return null;
    }

    public bool TryGetComponent<T>(out T? component) where T : class
    {
        component = GetComponent<T>();
        return component != null;
    }

    public T[] GetComponents<T>() where T : class
    {
        var result = new List<T>();
        foreach (var c in components)
            if (c is T t && !c.destroyed) result.Add(t);
        return result.ToArray();
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t != null; t = t.Parent)
        {
            var c = t.GameObject.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var child in Transform.children)
        {
            var c = child.GameObject.GetComponentInChildren<T>(includeInactive);
            if (c != null) return c;
        }
        return null;
    }

    /// <summary>Components of a kind on this object and all its descendants, depth first in sibling order.</summary>
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var result = new List<T>();
        Collect(this, result, includeInactive);
        return result.ToArray();
    }

    private static void Collect<T>(GameObject go, List<T> into, bool includeInactive) where T : class
    {
        if (go.destroyed || (!includeInactive && !go._activeSelf)) return;
        foreach (var c in go.components)
            if (c is T t && !c.destroyed) into.Add(t);
        foreach (var child in go.Transform.children)
            Collect(child.GameObject, into, includeInactive);
    }

    // ---- finding ------------------------------------------------------------------------------

    /// <summary>The first active object with this tag, in creation order; null when none.</summary>
    public static GameObject? FindWithTag(string tag) => Scene.Current.FindWithTag(tag);
    public static GameObject? FindGameObjectWithTag(string tag) => Scene.Current.FindWithTag(tag);
    /// <summary>All active objects with this tag, in creation order.</summary>
    public static GameObject[] FindGameObjectsWithTag(string tag) => Scene.Current.FindAllWithTag(tag);
    /// <summary>The same, into a reused list (per-step lookups that must not allocate).</summary>
    public static int FindGameObjectsWithTag(string tag, List<GameObject> results) => Scene.Current.FindAllWithTag(tag, results);
    public static GameObject? Find(string name) => Scene.Current.FindByName(name);
}
