/*
 * Sets up a scene with physics, a game loop and a space key the test controls, and makes crates by
 * hand or from a template. A test creates its crates, adjusts them, then calls Step or Seconds.
 * Every tick lasts exactly one fixed step, so counting steps counts physics updates, which the
 * push tests depend on.
 */
using System.Numerics;
using Knockabout.Game;
using Knockabout.Platform;

namespace Knockabout.Tests.Props;

/// <summary>A physics scene with crates built like the level's, stepped one physics step per frame.</summary>
internal sealed class PropRig
{
    public readonly Scene Scene;
    public readonly GameLoop Loop;
    public readonly PhysicsWorld World;
    public readonly KeyDevice Keys = new();

    public PropRig(bool floor = false)
    {
        Scene = new Scene { ThrowOnCallbackException = true };
        Scene.Input.Device = Keys;
        Loop = new GameLoop(Scene);
        World = Scene.GetSystem<PhysicsWorld>();
        if (floor)
        {
            var f = new GameObject(Scene, "Floor");
            // The slab is 1 thick, so its top lies at y = 0 and a crate 0.5 high rests with its
            // centre at 0.25.
            f.Transform.Position = new Vector3(0f, -0.5f, 0f);
            f.AddComponent<BoxCollider>().Size = new Vector3(40f, 1f, 40f);
        }
    }

    public AntiGravity Crate(Vector3 position, float mass = 0.5f, float ceiling = 3f, Action<AntiGravity>? configure = null)
    {
        var go = new GameObject(Scene, "Crate");
        go.Transform.Position = position;
        go.AddComponent<BoxCollider>().Size = new Vector3(0.5f, 0.5f, 0.5f);
        var rb = go.AddComponent<Rigidbody>();
        rb.Mass = mass;
        var ag = go.AddComponent<AntiGravity>();
        ag.MaxFloatingPosition = ceiling;
        // Runs last, so it can override the mass and ceiling, and before any step, so the crate's
        // first update sees the final values.
        configure?.Invoke(ag);
        return ag;
    }

    /// <summary>A crate from a registered template, with the ceiling a level would set.</summary>
    public AntiGravity Template(Prefab prefab, Vector3 position, float ceiling)
    {
        var go = EngineObject.Instantiate(prefab, position, Quaternion.Identity);
        var ag = go.GetComponent<AntiGravity>()!;
        ag.MaxFloatingPosition = ceiling;
        return ag;
    }

    /// <summary>One frame of exactly one physics step.</summary>
    public void Step(int steps = 1)
    {
        for (int i = 0; i < steps; i++) Loop.Tick(Clock.DefaultFixedDeltaTime);
    }

    /// <summary>
    /// Rounds because a float quotient can fall just short of a whole number, and a plain cast
    /// would then lose a step.
    /// </summary>
    public void Seconds(float s) => Step((int)MathF.Round(s / Clock.DefaultFixedDeltaTime));

    internal sealed class KeyDevice : IInputDevice
    {
        public bool Space;
        /// <summary>
        /// The field is read when the input is polled, so a change shows from the next poll on, and
        /// the key stays down until the test clears it.
        /// </summary>
        public void Poll(InputFrame frame) => frame.SetKey(KeyCode.Space, Space);
    }
}
