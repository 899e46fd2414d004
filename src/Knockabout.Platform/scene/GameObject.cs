namespace Knockabout.Platform;

/// <summary>An object in the scene: a name, a tag, an active flag, a transform and components.</summary>
public sealed class GameObject : EngineObject
{
    /// <summary>The tag of an object given none.</summary>
    public const string Untagged = "Untagged";

    private string _tag = Untagged;
    private bool _activeSelf = true;
    internal readonly List<Component> components = new(4);
    internal int creationIndex;

    /// <summary>A new object at the root of the current scene.</summary>
    public GameObject(string name = "GameObject") : this(Scene.Current, name) { }

    /// <summary>A new object at the root of <paramref name="scene"/>, with a transform at the origin.</summary>
    public GameObject(Scene scene, string name = "GameObject")
    {
        Scene = scene;
        Name = name;
        Transform = new Transform();
        Transform.Attach(this);
        components.Add(Transform);
        scene.Register(this);
    }

    /// <summary>The scene it lives in.</summary>
    public Scene Scene { get; }
    /// <summary>Its place in the hierarchy and the world (always its first component).</summary>
    public Transform Transform { get; }
    /// <summary>Its components in the order they were added (destroyed ones until the frame ends).</summary>
    public IReadOnlyList<Component> Components => components;

    /// <summary>Its tag; empty or null sets <see cref="Untagged"/>.</summary>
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

    /// <summary>Whether it has exactly the tag <paramref name="tag"/>.</summary>
    public bool CompareTag(string tag) => string.Equals(_tag, tag, StringComparison.Ordinal);

    /// <summary>Its own active flag (its parents may still switch it off).</summary>
    public bool ActiveSelf => _activeSelf;

    /// <summary>Kept by <see cref="Scene.Clear"/> (a level change); set with <see cref="EngineObject.DontDestroyOnLoad"/>.</summary>
    public bool SurvivesSceneChange { get; internal set; }

    internal bool cachedActive;

    // Its first live layout rectangle and canvas, kept as they come and go: every laid-out element
    // asks its parent for them at each level of every rectangle it works out.
    internal RectTransform? layoutRect;
    internal Canvas? layoutCanvas;

    /// <summary>The first live component of a kind other than <paramref name="leaving"/> (for a cache whose component is being removed).</summary>
    internal T? FirstOtherThan<T>(T leaving) where T : Component
    {
        var list = components;
        for (int i = 0; i < list.Count; i++)
            if (list[i] is T t && !t.destroyed && !ReferenceEquals(t, leaving)) return t;
        return null;
    }

    /// <summary>Whether it and every ancestor are active and it is not destroyed.</summary>
    public bool ActiveInHierarchy => cachedActive && !destroyed;

    internal bool ComputeActiveInHierarchy()
    {
        for (var t = Transform; t != null; t = t.Parent)
            if (!t.GameObject._activeSelf || t.GameObject.destroyed) return false;
        return true;
    }

    /// <summary>Switches it on or off; its behaviours get OnEnable or OnDisable as the hierarchy's state changes.</summary>
    public void SetActive(bool value)
    {
        if (_activeSelf == value) return;
        _activeSelf = value;
        Scene.OnActiveChanged(this);
    }

    // ---- components -------------------------------------------------------------------------

    /// <summary>Adds a new component of a kind (Awake and OnEnable run now on an active object).</summary>
    public T AddComponent<T>() where T : Component, new()
    {
        var c = new T();
        AddComponentInstance(c);
        return c;
    }

    /// <summary>Adds a component of a type known at run time; a type that is no concrete component throws.</summary>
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

    /// <summary>The first live component of a kind; null when there is none.</summary>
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

    /// <summary>As <see cref="GetComponent{T}"/>, saying whether one was found.</summary>
    public bool TryGetComponent<T>(out T? component) where T : class
    {
        component = GetComponent<T>();
        return component != null;
    }

    /// <summary>Every live component of a kind, in the order they were added.</summary>
    public T[] GetComponents<T>() where T : class
    {
        var result = new List<T>();
        foreach (var c in components)
            if (c is T t && !c.destroyed) result.Add(t);
        return result.ToArray();
    }

    /// <summary>The first component of a kind on this object or the nearest ancestor that has one.</summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t != null; t = t.Parent)
        {
            var c = t.GameObject.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    /// <summary>The first component of a kind on this object or a descendant, depth first (inactive ones only when asked).</summary>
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
    /// <summary>As <see cref="FindWithTag"/>.</summary>
    public static GameObject? FindGameObjectWithTag(string tag) => Scene.Current.FindWithTag(tag);
    /// <summary>All active objects with this tag, in creation order.</summary>
    public static GameObject[] FindGameObjectsWithTag(string tag) => Scene.Current.FindAllWithTag(tag);
    /// <summary>The same, into a reused list (per-step lookups that must not allocate).</summary>
    public static int FindGameObjectsWithTag(string tag, List<GameObject> results) => Scene.Current.FindAllWithTag(tag, results);
    /// <summary>The first active object of that name in the current scene, in creation order; null when none.</summary>
    public static GameObject? Find(string name) => Scene.Current.FindByName(name);
}
