using System.Numerics;
using Knockabout.Platform;

namespace Knockabout.Game;

/// <summary>
/// On the player's fighter: at the win it lifts the fighter from wherever the fight left it (often
/// on its back, the last blows having thrown both down) into the pose it was built standing in,
/// on the spot it reached and facing the beaten opponent, with both arms raised, and holds it
/// there with the bodies pinned (<see cref="RagdollCharacter.ShowCharacterPose"/>).
/// The standing pose is taken when the level starts, before any physics step has moved it.
/// </summary>
public sealed class WinnerPose : Behaviour
{
    /// <summary>Seconds from where the fighter lies to the pose.</summary>
    public float riseTime = 0.9f;
    /// <summary>How far the raised arms lean out from straight up, in degrees.</summary>
    public float armSpread = 20f;

    private RagdollCharacter? _body;
    private Transform[] _parts = Array.Empty<Transform>();
    private Vector3[] _restPos = Array.Empty<Vector3>();
    private Quaternion[] _restRot = Array.Empty<Quaternion>();
    private Vector3[] _fromPos = Array.Empty<Vector3>(), _toPos = Array.Empty<Vector3>();
    private Quaternion[] _fromRot = Array.Empty<Quaternion>(), _toRot = Array.Empty<Quaternion>();
    private float _elapsed = -1f;

    /// <summary>The pose was asked for.</summary>
    public bool Posing => _elapsed >= 0f;
    /// <summary>The fighter stands in the pose.</summary>
    public bool Standing => _elapsed >= riseTime;

    protected override void Start()
    {
        _body = GetComponent<RagdollCharacter>();
        if (_body == null) return;
        var parts = new List<Transform>(13);
        foreach (int i in PosedParts)
            if (i < _body.PlayerParts.Length && _body.PlayerParts[i] != null) parts.Add(_body.PlayerParts[i].Transform);
        if (_body.Head != null) parts.Add(_body.Head.Transform);
        _parts = parts.ToArray();
        _restPos = new Vector3[_parts.Length];
        _restRot = new Quaternion[_parts.Length];
        for (int i = 0; i < _parts.Length; i++)
        {
            _restPos[i] = _parts[i].Position;
            _restRot[i] = _parts[i].Rotation;
        }
        _fromPos = new Vector3[_parts.Length];
        _toPos = new Vector3[_parts.Length];
        _fromRot = new Quaternion[_parts.Length];
        _toRot = new Quaternion[_parts.Length];
    }

    // The jointed parts the fighter pins for a pose: trunk, legs and feet, arms.
    private static readonly int[] PosedParts =
    {
        RagdollCharacter.BodyPart, RagdollCharacter.PelvisPart, RagdollCharacter.UpperRightArmPart, RagdollCharacter.UpperLeftArmPart,
        4, 5, 6, 7, 8, 9, RagdollCharacter.LowerRightArmPart, RagdollCharacter.LowerLeftArmPart,
    };

    /// <summary>Starts the rise into the pose, facing the point <paramref name="facing"/> along the fight line.</summary>
    public void Show(Vector3 facing)
    {
        if (_body == null || _parts.Length == 0 || Posing) return;
        _body.ShowCharacterPose();
        if (_body.Head != null) _body.Head.IsKinematic = true;
        var pelvis = _body.PlayerParts[RagdollCharacter.PelvisPart].Transform;
        int pelvisIndex = Array.IndexOf(_parts, pelvis);
        var restPelvis = _restPos[pelvisIndex];
        var here = pelvis.Position;
        // The rest pose faces the way the fighter was placed; turn it about the pelvis when the beaten lie behind.
        var restForward = Vector3.Transform(Vector3.UnitZ, _restRot[pelvisIndex]);
        bool turn = (facing.Z - here.Z) * restForward.Z < 0f;
        var spin = turn ? Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI) : Quaternion.Identity;
        var shift = new Vector3(0f, 0f, here.Z - restPelvis.Z);
        for (int i = 0; i < _parts.Length; i++)
        {
            _fromPos[i] = _parts[i].Position;
            _fromRot[i] = _parts[i].Rotation;
            var (p, r) = RaisedArm(i, _restPos[i], _restRot[i]);
            _toPos[i] = restPelvis + shift + Vector3.Transform(p - restPelvis, spin);
            _toRot[i] = Quaternion.Normalize(spin * r);
        }
        _elapsed = 0f;
    }

    // Both arms swing up about their shoulders, out to their sides a little: the winner's V.
    private (Vector3, Quaternion) RaisedArm(int i, Vector3 pos, Quaternion rot)
    {
        var parts = _body!.PlayerParts;
        bool right = IsPart(i, RagdollCharacter.UpperRightArmPart) || IsPart(i, RagdollCharacter.LowerRightArmPart);
        bool left = IsPart(i, RagdollCharacter.UpperLeftArmPart) || IsPart(i, RagdollCharacter.LowerLeftArmPart);
        if (!right && !left) return (pos, rot);
        int upper = right ? RagdollCharacter.UpperRightArmPart : RagdollCharacter.UpperLeftArmPart;
        int ui = Array.IndexOf(_parts, parts[upper].Transform);
        var upperCapsule = parts[upper].GetComponent<CapsuleCollider>();
        float half = upperCapsule != null ? (upperCapsule.Height - upperCapsule.Radius) * 0.5f : 0.15f;
        var down = Vector3.Transform(-Vector3.UnitY, _restRot[ui]);
        var shoulder = _restPos[ui] - down * half;
        // Up, a little out to the arm's own side and a little forward.
        int pi = Array.IndexOf(_parts, parts[RagdollCharacter.PelvisPart].Transform);
        var side = Vector3.Transform(Vector3.UnitX, _restRot[pi]) * (right ? -1f : 1f);
        var forward = Vector3.Transform(Vector3.UnitZ, _restRot[pi]);
        float spread = armSpread * MathX.Deg2Rad;
        var raised = Vector3.Normalize(Vector3.UnitY * MathF.Cos(spread) + side * MathF.Sin(spread) + forward * 0.1f);
        var swing = MathX.FromToRotation(down, raised);
        return (shoulder + Vector3.Transform(pos - shoulder, swing), Quaternion.Normalize(swing * rot));
    }

    private bool IsPart(int i, int part) => _body!.PlayerParts[part] != null && ReferenceEquals(_parts[i], _body.PlayerParts[part].Transform);

    protected override void Update()
    {
        if (_elapsed < 0f || _elapsed >= riseTime + 0.5f) return;
        _elapsed += Time.DeltaTime;
        float k = Math.Clamp(_elapsed / MathF.Max(1e-3f, riseTime), 0f, 1f);
        k = k * k * (3f - 2f * k);
        for (int i = 0; i < _parts.Length; i++)
            _parts[i].SetPositionAndRotation(Vector3.Lerp(_fromPos[i], _toPos[i], k), Quaternion.Slerp(_fromRot[i], _toRot[i], k));
    }
}
