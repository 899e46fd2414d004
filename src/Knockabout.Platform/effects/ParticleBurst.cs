using System.Numerics;

namespace Knockabout.Platform;

/// <summary>
/// A one-shot spray of particles from the object's position, falling under gravity and fading.
/// When it is done it destroys its object, or, with <see cref="Recycle"/>, switches it off so an
/// <see cref="EffectPool"/> can hand it out again (switched on, it sprays anew from where it is).
/// The renderer draws <see cref="Positions"/> with <see cref="Colour"/> and <see cref="Size"/>,
/// alpha scaled by <see cref="Fade"/>.
/// </summary>
public sealed class ParticleBurst : Behaviour
{
    /// <summary>How many particles one spray has.</summary>
    public int Count = 14;
    /// <summary>Fastest start speed, m/s (each particle gets 40 to 100 % of it).</summary>
    public float Speed = 3.5f;
    /// <summary>How far the spray opens around the object's forward axis, in degrees.</summary>
    public float SpreadDegrees = 70f;
    /// <summary>Seconds from the spray to its end.</summary>
    public float Lifetime = 1f;
    /// <summary>Drawn size of a particle, world units.</summary>
    public float Size = 0.05f;
    /// <summary>Vertical acceleration of the particles, m/s² (negative falls).</summary>
    public float Gravity = -9.81f;
    /// <summary>The particles' colour.</summary>
    public Color Colour = new(0.55f, 0.02f, 0.03f);
    /// <summary>At its end switch the object off for a pool instead of destroying it.</summary>
    public bool Recycle;

    private Vector3[] _positions = Array.Empty<Vector3>();
    private Vector3[] _velocities = Array.Empty<Vector3>();
    private float _age;
    private bool _pending = true;

    /// <summary>Where the particles are now, world space.</summary>
    public ReadOnlySpan<Vector3> Positions => _positions;
    /// <summary>Seconds since the spray.</summary>
    public float Age => _age;
    /// <summary>1 at the start, 0 at the end of its life.</summary>
    public float Fade => Lifetime <= 0f ? 0f : Math.Clamp(1f - _age / Lifetime, 0f, 1f);

    // The spray starts at the first frame, once whoever placed the object has put it where it belongs.
    /// <inheritdoc/>
    protected override void OnEnable() => _pending = true;

    private void Spray()
    {
        _pending = false;
        _age = 0f;
        int n = EnsureBuffers();
        var origin = Transform.Position;
        var rot = Transform.Rotation;
        // Looks only: a spray must never draw from the scene's numbers, or an effect would change the fight.
        var random = System.Random.Shared;
        float spread = SpreadDegrees * (MathF.PI / 180f);
        for (int i = 0; i < n; i++)
        {
            // A direction inside a cone around forward, then turned with the object.
            float yaw = Range(random, -spread, spread);
            float pitch = Range(random, -spread, spread);
            var local = Vector3.Normalize(new Vector3(MathF.Sin(yaw), MathF.Sin(pitch), MathF.Cos(yaw) * MathF.Cos(pitch) + 0.0001f));
            _positions[i] = origin;
            _velocities[i] = Vector3.Transform(local, rot) * (Speed * Range(random, 0.4f, 1f));
        }
    }

    // Sized again while idle too, so a pooled spray's next use allocates nothing.
    /// <inheritdoc/>
    protected override void OnDisable() => EnsureBuffers();

    private int EnsureBuffers()
    {
        int n = Math.Max(0, Count);
        if (_positions.Length != n)
        {
            _positions = new Vector3[n];
            _velocities = new Vector3[n];
        }
        return n;
    }

    private static float Range(System.Random r, float min, float max) => min + (max - min) * r.NextSingle();

    /// <inheritdoc/>
    protected override void Update()
    {
        if (_pending) Spray();
        float dt = Time.DeltaTime;
        _age += dt;
        if (_age >= Lifetime)
        {
            if (Recycle) GameObject.SetActive(false);
            else Destroy(GameObject);
            return;
        }
        var g = new Vector3(0f, Gravity * dt, 0f);
        for (int i = 0; i < _positions.Length; i++)
        {
            _velocities[i] += g;
            _positions[i] += _velocities[i] * dt;
        }
    }
}
