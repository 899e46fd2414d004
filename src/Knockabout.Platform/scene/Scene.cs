using System.Numerics;

namespace Knockabout.Platform;

/// <summary>
/// Everything in one running world: objects, tags, behaviours, clock, input, random numbers,
/// routines, delayed calls and systems. The scene being ticked is <see cref="Current"/> on its thread,
/// which is what the static facades (<see cref="Time"/>, <see cref="Input"/>, <see cref="Rng"/>, finds by tag) read.
/// </summary>
public sealed partial class Scene
{
    [ThreadStatic] private static Scene? _current;

    /// <summary>The scene this thread runs (the last one made or ticked here); throws when there is none.</summary>
    public static Scene Current => _current ?? throw new InvalidOperationException("No scene is current on this thread; create a Scene first.");
    /// <summary>As <see cref="Current"/>, null when there is none.</summary>
    public static Scene? CurrentOrNull => _current;
    /// <summary>Makes <paramref name="scene"/> this thread's current scene.</summary>
    public static void SetCurrent(Scene scene) => _current = scene;

    private readonly List<GameObject> _objects = new(256);
    private readonly List<Transform> _roots = new(64);
    private readonly Dictionary<string, List<GameObject>> _byTag = new(StringComparer.Ordinal);
    private readonly List<SceneSystem> _systems = new();
    private int _nextCreationIndex;

    /// <summary>An empty scene whose random numbers follow <paramref name="seed"/>; it becomes this thread's current scene.</summary>
    public Scene(int seed = 0)
    {
        Clock = new Clock();
        Input = new InputState();
        Seed = seed;
        Random = new RandomSource(seed);
        Routines = new RoutineRunner(this);
        Invokes = new InvokeScheduler(this);
        _updatePass = new FramePass(_updates);
        _fixedPass = new FramePass(_fixedUpdates);
        _latePass = new FramePass(_lateUpdates);
        _current = this;
    }

    /// <summary>Its time.</summary>
    public Clock Clock { get; }
    /// <summary>Its input, as read at the start of each frame.</summary>
    public InputState Input { get; }
    /// <summary>Its random numbers (the fight's only source of chance).</summary>
    public RandomSource Random { get; }
    /// <summary>The seed the scene's random numbers started from; other seeded sources derive theirs from it.</summary>
    public int Seed { get; }
    /// <summary>Its behaviours' routines.</summary>
    public RoutineRunner Routines { get; }
    /// <summary>Its behaviours' delayed calls by name.</summary>
    public InvokeScheduler Invokes { get; }

    /// <summary>When set, an exception in a callback is rethrown instead of logged (tests).</summary>
    public bool ThrowOnCallbackException { get; set; }

    /// <summary>All live objects in creation order.</summary>
    public IReadOnlyList<GameObject> Objects => _objects;
    /// <summary>The transforms without a parent, in sibling order.</summary>
    public IReadOnlyList<Transform> Roots => _roots;

    // ---- systems ---------------------------------------------------------------------------------

    /// <summary>The scene's system of a kind, made on first use.</summary>
    public T GetSystem<T>() where T : SceneSystem, new()
    {
        var found = FindSystem<T>();
        if (found != null) return found;
        var s = new T { Scene = this };
        AddSystem(s);
        return s;
    }

    /// <summary>The scene's system of a kind; null when none was made.</summary>
    public T? FindSystem<T>() where T : SceneSystem
    {
        // Looked up many times a frame (the screen's size by every laid-out element): remember
        // where each kind was found rather than walking the list each time.
        int id = SystemKind<T>.Id;
        var known = _systemByKind;
        if (id < known.Length && known[id] is T cached) return cached;
        for (int i = 0; i < _systems.Count; i++)
        {
            if (_systems[i] is not T t) continue;
            if (id >= known.Length) Array.Resize(ref _systemByKind, Math.Max(id + 1, known.Length * 2));
            _systemByKind[id] = t;
            return t;
        }
        return null;
    }

    private SceneSystem?[] _systemByKind = new SceneSystem?[16];

    private static int _systemKinds;

    private static class SystemKind<T>
    {
        public static readonly int Id = Interlocked.Increment(ref _systemKinds) - 1;
    }

    /// <summary>Adds a system made elsewhere, placed by its <see cref="SceneSystem.Order"/>; it joins the passes from the next one.</summary>
    public void AddSystem(SceneSystem system)
    {
        // A new system may come first for a kind already looked up.
        Array.Clear(_systemByKind);
        system.Scene = this;
        int i = 0;
        while (i < _systems.Count && _systems[i].Order <= system.Order) i++;
        _systems.Insert(i, system);
        _systemPass = _systems.ToArray();
    }

    // What a pass over the systems walks: a system made during a pass (a first hit asking for the
    // camera shake mid-step) joins from the next pass instead of shifting the list under the loop,
    // which ran the system after it twice.
    private SceneSystem[] _systemPass = Array.Empty<SceneSystem>();

    internal List<SceneSystem> Systems => _systems;

    // ---- registration ------------------------------------------------------------------------------

    internal void Register(GameObject go)
    {
        go.creationIndex = _nextCreationIndex++;
        _objects.Add(go);
        _roots.Add(go.Transform);
        AddToTagIndex(go);
        go.cachedActive = true;
    }

    internal void OnTagChanged(GameObject go, string oldTag)
    {
        if (_byTag.TryGetValue(oldTag, out var list)) list.Remove(go);
        AddToTagIndex(go);
    }

    private void AddToTagIndex(GameObject go)
    {
        if (!_byTag.TryGetValue(go.Tag, out var list))
        {
            list = new List<GameObject>();
            _byTag[go.Tag] = list;
        }
        // Creation order, whatever order the tags were assigned in.
        int i = list.Count;
        while (i > 0 && list[i - 1].creationIndex > go.creationIndex) i--;
        list.Insert(i, go);
    }

    internal int RootIndexOf(Transform t) => _roots.IndexOf(t);

    internal void SetRootIndex(Transform t, int index)
    {
        _roots.Remove(t);
        _roots.Insert(Math.Clamp(index, 0, _roots.Count), t);
    }

    // ---- finding -----------------------------------------------------------------------------------

    /// <summary>The first active object with this tag, in creation order; null when none.</summary>
    public GameObject? FindWithTag(string tag)
    {
        if (!_byTag.TryGetValue(tag, out var list)) return null;
        for (int i = 0; i < list.Count; i++)
        {
            var g = list[i];
            if (!g.destroyed && g.cachedActive) return g;
        }
        return null;
    }

    /// <summary>All active objects with this tag, in creation order.</summary>
    public GameObject[] FindAllWithTag(string tag)
    {
        if (!_byTag.TryGetValue(tag, out var list)) return Array.Empty<GameObject>();
        int n = 0;
        for (int i = 0; i < list.Count; i++) if (!list[i].destroyed && list[i].cachedActive) n++;
        var result = new GameObject[n];
        n = 0;
        for (int i = 0; i < list.Count; i++) if (!list[i].destroyed && list[i].cachedActive) result[n++] = list[i];
        return result;
    }

    /// <summary>Fills <paramref name="results"/> with the active objects with this tag, in creation order, without allocating.</summary>
    public int FindAllWithTag(string tag, List<GameObject> results)
    {
        results.Clear();
        if (!_byTag.TryGetValue(tag, out var list)) return 0;
        for (int i = 0; i < list.Count; i++)
            if (!list[i].destroyed && list[i].cachedActive) results.Add(list[i]);
        return results.Count;
    }

    /// <summary>The first active object of that name, in creation order; null when none.</summary>
    public GameObject? FindByName(string name)
    {
        foreach (var g in _objects)
            if (!g.destroyed && g.cachedActive && g.Name == name) return g;
        return null;
    }

    /// <summary>The first component of a kind on an active object, in creation order; null when none.</summary>
    public T? FindObjectOfType<T>() where T : Component
    {
        foreach (var g in _objects)
        {
            if (g.destroyed || !g.cachedActive) continue;
            var c = g.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    /// <summary>Every live component of a kind on the active objects, in creation order.</summary>
    public List<T> FindObjectsOfType<T>() where T : class => FindObjectsOfType(new List<T>());

    /// <summary>As <see cref="FindObjectsOfType{T}()"/>, into <paramref name="into"/> (cleared first): for a caller that asks every frame.</summary>
    public List<T> FindObjectsOfType<T>(List<T> into) where T : class
    {
        into.Clear();
        foreach (var g in _objects)
        {
            if (g.destroyed || !g.cachedActive) continue;
            foreach (var c in g.components)
                if (c is T t && !c.destroyed) into.Add(t);
        }
        return into;
    }

    /// <summary>A new object at a world position, under <paramref name="parent"/> when given.</summary>
    public GameObject CreateObject(string name, Vector3 position, Transform? parent = null)
    {
        var go = new GameObject(this, name);
        if (parent != null) go.Transform.SetParent(parent, false);
        go.Transform.Position = position;
        return go;
    }
}
