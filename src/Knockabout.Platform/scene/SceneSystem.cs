namespace Knockabout.Platform;

/// <summary>
/// A per-scene service hooked into the frame order (physics world, tweens, framing camera…).
/// Get one with <see cref="Scene.GetSystem{T}"/>; it is created on first use.
/// </summary>
public abstract class SceneSystem
{
    /// <summary>The scene it belongs to.</summary>
    public Scene Scene { get; internal set; } = null!;

    /// <summary>Lower runs first within the same hook.</summary>
    public virtual int Order => 0;

    /// <summary>
    /// Once per frame right after the input was read, before starts and updates: what lies on top
    /// of the game (a full-screen ad) answers its keys here and uses them up (<see cref="InputState.Use"/>).
    /// </summary>
    public virtual void InputRead() { }

    /// <summary>Once per fixed step, after every FixedUpdate (physics steps here).</summary>
    public virtual void FixedStep() { }

    /// <summary>Once per frame after Update, routines and delayed calls (tweens advance here).</summary>
    public virtual void AfterUpdate() { }

    /// <summary>Once per frame after every LateUpdate (the framing camera moves here).</summary>
    public virtual void AfterLateUpdate() { }

    /// <summary>Once per frame after destroyed objects were removed.</summary>
    public virtual void EndOfFrame() { }

    /// <summary>A component was added to an object of this scene.</summary>
    public virtual void ComponentAdded(Component component) { }

    /// <summary>A component was destroyed (with its object or alone).</summary>
    public virtual void ComponentRemoved(Component component) { }
}
