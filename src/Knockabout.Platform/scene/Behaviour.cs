using System.Collections;
using System.Reflection;

namespace Knockabout.Platform;

/// <summary>
/// A scripted component. Override the callbacks you need; the loop only visits the ones a
/// type overrides. Order in a frame: Start (once, before the first frame), FixedUpdate
/// (per physics step), Update, LateUpdate.
/// </summary>
public abstract class Behaviour : Component
{
    private bool _enabled = true;
    internal bool awoken;
    internal bool started;
    internal bool enabledCalled;
    internal CallbackMask callbacks;
    // What the frame's passes test: started, enabled, on an active object and not destroyed, kept
    // up to date where any of those changes so a pass reads one field instead of two objects.
    internal bool runnable;

    internal void RefreshRunnable() => SetRunnable(GameObject.Scene, !destroyed && started && _enabled && GameObject.cachedActive);

    // The passes keep a list of the runnable ones; a switch tells them to build it again.
    internal void SetRunnable(Scene scene, bool on)
    {
        if (runnable == on) return;
        runnable = on;
        scene.passVersion++;
    }

    /// <summary>Whether its callbacks run; switching it calls <see cref="OnEnable"/> or <see cref="OnDisable"/> on an active object.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            RefreshRunnable();
            GameObject.Scene.OnBehaviourEnabledChanged(this);
        }
    }

    /// <summary>Enabled and on an object that is active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => _enabled && Alive(this) && GameObject.ActiveInHierarchy;

    /// <summary>Once, when it is added to an active object (or when its object first becomes active).</summary>
    protected virtual void Awake() { }
    /// <summary>Each time it becomes enabled on an active object.</summary>
    protected virtual void OnEnable() { }
    /// <summary>Once, before its first Update.</summary>
    protected virtual void Start() { }
    /// <summary>Once a frame.</summary>
    protected virtual void Update() { }
    /// <summary>Once a physics step, before the world steps.</summary>
    protected virtual void FixedUpdate() { }
    /// <summary>Once a frame after every Update.</summary>
    protected virtual void LateUpdate() { }
    /// <summary>Each time it stops being enabled on an active object.</summary>
    protected virtual void OnDisable() { }
    /// <summary>When it or its object is destroyed.</summary>
    protected virtual void OnDestroy() { }
    /// <summary>A collider of this object began touching another (see <see cref="Collision"/>: do not keep it).</summary>
    protected virtual void OnCollisionEnter(Collision collision) { }
    /// <summary>A trigger of this object, or this object in a trigger, began overlapping <paramref name="other"/>.</summary>
    protected virtual void OnTriggerEnter(Collider other) { }
    /// <summary>The pointer's button went down over one of this object's colliders.</summary>
    protected virtual void OnMouseDown() { }
    /// <summary>A joint on this object broke under the given force (N); it is removed after this call.</summary>
    protected virtual void OnJointBreak(float breakForce) { }

    // The loop reaches the protected callbacks through these.
    internal void InvokeAwake() => Awake();
    internal void InvokeOnEnable() => OnEnable();
    internal void InvokeStart() => Start();
    internal void InvokeUpdate() => Update();
    internal void InvokeFixedUpdate() => FixedUpdate();
    internal void InvokeLateUpdate() => LateUpdate();
    internal void InvokeOnDisable() => OnDisable();
    internal void InvokeOnDestroy() => OnDestroy();
    internal void InvokeOnCollisionEnter(Collision c) => OnCollisionEnter(c);
    internal void InvokeOnTriggerEnter(Collider c) => OnTriggerEnter(c);
    internal void InvokeOnMouseDown() => OnMouseDown();
    internal void InvokeOnJointBreak(float force) => OnJointBreak(force);

    // ---- routines -------------------------------------------------------------------------

    /// <summary>Runs a routine; it advances once per frame after Update and waits in scaled time.</summary>
    public Routine StartCoroutine(IEnumerator routine) => GameObject.Scene.Routines.Start(this, routine);

    /// <summary>
    /// Calls <paramref name="then"/> after <paramref name="seconds"/> of scaled time, as a routine that
    /// waits once would: it is dropped if the object goes inactive or the behaviour is destroyed
    /// first, and ends with <see cref="StopAllCoroutines"/>. Nothing is allocated when the
    /// delegate is kept in a field, so fight code can use it on every blow.
    /// </summary>
    public void RunAfter(float seconds, Action then)
    {
        ArgumentNullException.ThrowIfNull(then);
        GameObject.Scene.Routines.After(this, seconds, then);
    }

    /// <summary>Ends the routine (null does nothing).</summary>
    public void StopCoroutine(Routine? routine) { if (routine != null) GameObject.Scene.Routines.Stop(routine); }
    /// <summary>Ends every routine and <see cref="RunAfter"/> call of this behaviour.</summary>
    public void StopAllCoroutines() => GameObject.Scene.Routines.StopAll(this);

    // ---- delayed calls by name -----------------------------------------------------------

    /// <summary>Calls this behaviour's own parameterless operation (public or private) by name after a delay in scaled time.</summary>
    public void Invoke(string methodName, float delay) => GameObject.Scene.Invokes.Schedule(this, methodName, delay, -1f);
    /// <summary>As <see cref="Invoke"/>, then again every <paramref name="repeatRate"/> seconds until cancelled.</summary>
    public void InvokeRepeating(string methodName, float delay, float repeatRate) => GameObject.Scene.Invokes.Schedule(this, methodName, delay, repeatRate);
    /// <summary>Drops this behaviour's pending calls of <paramref name="methodName"/>.</summary>
    public void CancelInvoke(string methodName) => GameObject.Scene.Invokes.Cancel(this, methodName);
    /// <summary>Drops every pending call of this behaviour.</summary>
    public void CancelInvoke() => GameObject.Scene.Invokes.Cancel(this, null);
    /// <summary>Whether a call of <paramref name="methodName"/> is pending.</summary>
    public bool IsInvoking(string methodName) => GameObject.Scene.Invokes.IsPending(this, methodName);

    // ---- which callbacks a type overrides (cached per type) -------------------------------

    [Flags]
    internal enum CallbackMask
    {
        None = 0, Update = 1, FixedUpdate = 2, LateUpdate = 4,
    }

    private static readonly Dictionary<Type, CallbackMask> MaskCache = new();

    internal static CallbackMask MaskFor(Type t)
    {
        lock (MaskCache)
        {
            if (MaskCache.TryGetValue(t, out var m)) return m;
            m = CallbackMask.None;
            if (Overrides(t, nameof(Update))) m |= CallbackMask.Update;
            if (Overrides(t, nameof(FixedUpdate))) m |= CallbackMask.FixedUpdate;
            if (Overrides(t, nameof(LateUpdate))) m |= CallbackMask.LateUpdate;
            MaskCache[t] = m;
            return m;
        }
    }

    private static bool Overrides(Type t, string name)
    {
        var mi = t.GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, Type.EmptyTypes);
        return mi != null && mi.DeclaringType != typeof(Behaviour);
    }
}
