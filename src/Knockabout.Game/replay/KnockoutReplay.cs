using System.Numerics;
using Knockabout.Platform;

namespace Knockabout.Game;

/// <summary>
/// The knockout shown again: every frame the poses of the bodies' shapes go into a ring of the
/// last <see cref="Seconds"/> s; when a level ends on a knockout, those seconds play back at
/// <see cref="Speed"/> from a second camera, low and to the side, before the result screen. No
/// re-simulation: the host stops ticking the game while it plays and draws the shapes where
/// <see cref="Pose"/> puts them. The world is only read, so a recording stays the same fight.
/// </summary>
public sealed class KnockoutReplay
{
    /// <summary>The setting that turns it off (1 on, 0 off; on by default).</summary>
    public const string SettingKey = "knockoutReplay";
    public const float Seconds = 4f, Speed = 0.4f;
    /// <summary>Viewer seconds at its start in which a press does not skip it: those are the fight's own (a strike mashed as the blow landed).</summary>
    public const float SkipGrace = 0.3f;
    // One sample per 1/60 s of game time at most: a faster display keeps every third frame or so.
    private const double MinGap = 1.0 / 60 - 1e-4;
    private const int Samples = 256, MaxShapes = 192;
    // How far round from square-on to the fight line the replay's camera looks, from start to end
    // (degrees): from the player's side, over its shoulder, at the one it fights.
    private const float AngleFrom = 28f, AngleTo = 46f;

    private readonly PoseRing _ring;
    private readonly Dictionary<Collider, int> _slots = new(MaxShapes);
    private readonly List<Collider> _tracked = new(MaxShapes);
    private Scene? _scene;
    private int _bodyCount = -1;
    private bool _hadOutcome;
    private double _from, _to, _at;
    private float _watched;
    private int _age;
    private Vector3 _side = -Vector3.UnitX, _along = Vector3.UnitZ;
    private Vector3? _player;
    private float _reach;
    // Nearest the camera stands, and how far a limb's outside reaches past its part's centre.
    private const float NearDistance = 4.6f, Limb = 0.3f;
    // Half a standing fighter round its centre of mass.
    private static readonly Vector3 Body = new(0.4f, 0.95f, 0.4f);
    // The replay's bars cover the top and bottom elevenths; the fighters keep inside what is left, and off the sides.
    private const float Tall = 9f / 11f * 0.9f, Wide = 0.9f;

    public KnockoutReplay(int samples = Samples, int shapes = MaxShapes) => _ring = new PoseRing(samples, shapes);

    public static bool Enabled
    {
        get => Settings.GetInt(SettingKey, 1) == 1;
        set { Settings.SetInt(SettingKey, value ? 1 : 0); Settings.Save(); }
    }

    /// <summary>True while the replay plays: the host does not tick the game and draws through <see cref="Pose"/> and <see cref="Camera"/>.</summary>
    public bool Playing { get; private set; }
    /// <summary>How far it has played, 0 to 1.</summary>
    public float Progress => _to > _from ? (float)Math.Clamp((_at - _from) / (_to - _from), 0, 1) : 1f;
    public PoseRing Ring => _ring;

    /// <summary>Call after each frame of the game: keeps the poses, and starts the replay when the level just ended on a knockout.</summary>
    public void Capture(GameSession game)
    {
        var d = game.Director;
        var low = new Vector3(float.MaxValue);
        var high = new Vector3(float.MinValue);
        bool down = false;
        if (d != null)
        {
            Add(d.Player, ref low, ref high, ref down);
            if (d.Player != null && d.Player.ragdollCharacter != null) _player = d.Player.ragdollCharacter.CenterOfMass;
            var opponents = d.Opponents;
            for (int i = 0; i < opponents.Count; i++) Add(opponents[i], ref low, ref high, ref down);
        }
        if (low.X > high.X) low = high = default;
        Capture(game.Scene, low, high, game.LastOutcome != null, down);
    }

    // The box round the fighters' bodies, so the replay's camera can take them all in.
    private static void Add(HitController? f, ref Vector3 low, ref Vector3 high, ref bool down)
    {
        var r = f?.ragdollCharacter;
        if (r == null || !r.GameObject.ActiveInHierarchy) return;
        var at = r.CenterOfMass;
        low = Vector3.Min(low, at - Body);
        high = Vector3.Max(high, at + Body);
        down |= f!.dead;
    }

    /// <summary>
    /// Keeps this frame's poses of <paramref name="scene"/>; <paramref name="outcome"/> says the level
    /// has ended, <paramref name="knockedOut"/> that a fighter is down. A new scene starts afresh.
    /// </summary>
    public void Capture(Scene scene, Vector3 focus, bool outcome, bool knockedOut) => Capture(scene, focus, focus, outcome, knockedOut);

    /// <summary>As the other, with the box the fighters stand in (<paramref name="low"/> to <paramref name="high"/>) instead of a point.</summary>
    public void Capture(Scene scene, Vector3 low, Vector3 high, bool outcome, bool knockedOut)
    {
        if (!ReferenceEquals(scene, _scene))
        {
            _scene = scene;
            _ring.Clear();
            _slots.Clear();
            _tracked.Clear();
            _bodyCount = -1;
            _hadOutcome = outcome;
            _player = null;
            Playing = false;
        }
        var world = scene.FindSystem<PhysicsWorld>();
        if (world != null && world.Bodies.Count != _bodyCount) Track(world);
        double t = scene.Clock.Time;
        if (_ring.Count == 0 || t - _ring.Time(_ring.Count - 1) >= MinGap)
        {
            _ring.Begin(t, low, high);
            for (int i = 0; i < _tracked.Count; i++)
            {
                var c = _tracked[i];
                if (!c || !c.GameObject.ActiveInHierarchy) continue;
                var tr = c.Transform;
                _ring.Set(i, tr.Position, tr.Rotation);
            }
        }
        if (outcome && !_hadOutcome && knockedOut && Enabled) Begin(scene);
        _hadOutcome = outcome;
    }

    // New bodies (a wave, a weapon) get slots; a shape keeps its slot for the level.
    private void Track(PhysicsWorld world)
    {
        _bodyCount = world.Bodies.Count;
        foreach (var body in world.Bodies)
            foreach (var c in body.GameObject.GetComponentsInChildren<Collider>())
                if (!c.IsTrigger && _tracked.Count < _ring.Slots && _slots.TryAdd(c, _tracked.Count)) _tracked.Add(c);
    }

    /// <summary>Plays the last <see cref="Seconds"/> s kept, seen from beside the scene's camera.</summary>
    public void Begin(Scene scene)
    {
        if (_ring.Count < 2) return;
        _to = _ring.Time(_ring.Count - 1);
        _from = Math.Max(_ring.Time(0), _to - Seconds);
        _at = _from;
        _age = _ring.AgeAt(_from);
        _watched = 0f;
        // The fight runs along z: the camera stands on the live camera's side of it, turned towards the player's end.
        var focus = _ring.Focus(_ring.Count - 1);
        var cam = scene.FindSystem<CameraRegistry>()?.Main;
        float x = cam != null ? cam.Transform.Position.X - focus.X : -1f;
        _side = new Vector3(x >= 0f ? 1f : -1f, 0f, 0f);
        _along = new Vector3(0f, 0f, _player is { } p && p.Z > focus.Z ? 1f : -1f);
        // One reach for the whole replay: the camera keeps its distance while the fighters fly apart.
        _reach = 0f;
        for (int i = _age; i < _ring.Count; i++)
        {
            _ring.Bounds(i, out var low, out var high);
            _reach = MathF.Max(_reach, (high - low).Length() * 0.5f);
        }
        _reach += Limb;
        Playing = true;
    }

    /// <summary>Moves the replay on by <paramref name="realSeconds"/> of the viewer's time; it ends by itself.</summary>
    public void Advance(float realSeconds)
    {
        if (!Playing) return;
        // A stalled window frame does not jump the replay.
        float dt = Math.Clamp(realSeconds, 0f, 0.1f);
        _watched += dt;
        _at += dt * Speed;
        while (_age + 1 < _ring.Count && _ring.Time(_age + 1) <= _at) _age++;
        if (_at >= _to) Playing = false;
    }

    /// <summary>Ends it now (a click or a key), unless it has only just begun (<see cref="SkipGrace"/>); true when it ended.</summary>
    public bool Skip()
    {
        if (!Playing || _watched < SkipGrace) return false;
        Playing = false;
        return true;
    }

    /// <summary>Where a shape is drawn now.</summary>
    public enum Placement
    {
        /// <summary>Where it is: not replaying, or a shape the replay does not move (floor, walls).</summary>
        Live,
        /// <summary>At the pose given.</summary>
        Replayed,
        /// <summary>Not drawn: it was not there at this moment.</summary>
        Absent,
    }

    /// <summary>The pose of a shape's object at the replay's moment, between the two samples around it.</summary>
    public Placement Pose(Collider c, out Vector3 position, out Quaternion rotation)
    {
        position = default;
        rotation = default;
        if (!Playing || !_slots.TryGetValue(c, out int slot)) return Placement.Live;
        bool a = _ring.TryPose(_age, slot, out var pa, out var qa);
        int next = Math.Min(_age + 1, _ring.Count - 1);
        bool b = _ring.TryPose(next, slot, out var pb, out var qb);
        if (!a && !b) return Placement.Absent;
        if (!a || !b || next == _age) { position = a ? pa : pb; rotation = a ? qa : qb; return Placement.Replayed; }
        float u = Between(_age, next);
        position = Vector3.Lerp(pa, pb, u);
        rotation = Quaternion.Slerp(qa, qb, u);
        return Placement.Replayed;
    }

    /// <summary>
    /// The replay's camera now, for a picture <paramref name="aspect"/> wide per unit high seen with a
    /// vertical field of view of <paramref name="fovY"/> degrees: its eye and the point it looks at,
    /// far enough away that every fighter is in the picture.
    /// </summary>
    public void Camera(float aspect, float fovY, out Vector3 eye, out Vector3 target)
    {
        int next = Math.Min(_age + 1, _ring.Count - 1);
        float u = Between(_age, next);
        _ring.Bounds(_age, out var la, out var ha);
        _ring.Bounds(next, out var lb, out var hb);
        var focus = Vector3.Lerp(la + ha, lb + hb, u) * 0.5f;
        float angle = (AngleFrom + (AngleTo - AngleFrom) * Progress) * MathX.Deg2Rad;
        var dir = _side * MathF.Cos(angle) + _along * MathF.Sin(angle);
        float tanHalf = MathF.Tan(Math.Clamp(fovY, 10f, 150f) * (MathF.PI / 360f));
        float fit = MathF.Min(tanHalf * Tall, tanHalf * MathF.Max(0.1f, aspect) * Wide);
        // A sphere of the reach round the focus stays inside the cone the narrower side of the picture allows.
        float distance = MathF.Max(NearDistance, _reach * MathF.Sqrt(1f + fit * fit) / fit);
        eye = focus + dir * distance + new Vector3(0f, 0.45f, 0f);
        target = focus + new Vector3(0f, 0.05f, 0f);
    }

    private float Between(int a, int b)
    {
        double ta = _ring.Time(a), tb = _ring.Time(b);
        return tb > ta ? (float)Math.Clamp((_at - ta) / (tb - ta), 0, 1) : 0f;
    }
}
