using System.Numerics;
using Knockabout.Platform;

namespace Knockabout.Game;

/// <summary>
/// A pickup lying in the arena: when the player's fighter reaches it, the fighter gets health back
/// (up to its bar's full health) and hits harder for the rest of the level, and the pickup is gone.
/// It bobs where it lies so a player sees it is there to be taken.
/// </summary>
public sealed class PowerBonus : Behaviour
{
    /// <summary>Health given back, in the bar's units.</summary>
    public float heal = 30f;
    /// <summary>Factor on the player's punch force from the pickup on.</summary>
    public float punchFactor = 1.4f;
    /// <summary>How close the player's centre of mass must come, in metres.</summary>
    public float pickupRadius = 0.9f;
    public float bobHeight = 0.12f;

    private Vector3 _rest;
    private GameObject? _player;
    private bool _taken;

    public bool Taken => _taken;

    protected override void Start() => _rest = Transform.Position;

    protected override void Update()
    {
        if (_taken) return;
        float t = (float)GameObject.Scene.Clock.Time;
        Transform.Position = _rest + new Vector3(0f, bobHeight * MathF.Sin(t * 3f), 0f);
    }

    protected override void FixedUpdate()
    {
        if (_taken) return;
        if (_player == null) _player = GameObject.FindWithTag(FighterTags.Player);
        var marker = CameraTargetMarkers.MarkerOf(_player);
        if (marker == null) return;
        var d = marker.Transform.Position - _rest;
        // The fight is on the y-z plane: how far across the arena the fighter stands does not matter.
        if (d.Y * d.Y + d.Z * d.Z > pickupRadius * pickupRadius) return;
        Take(_player!);
    }

    private void Take(GameObject player)
    {
        _taken = true;
        var hit = player.GetComponent<HitController>();
        var bar = hit != null && hit.healthBarFSM != null ? hit.healthBarFSM.GetComponent<StateMachine>() : null;
        if (bar != null && bar.HasVariable(HealthBarView.HealthVariable))
        {
            var view = hit!.healthBarFSM!.GetComponent<HealthBarView>();
            float full = view != null ? view.maxHealth : 100f;
            bar.SetFloat(HealthBarView.HealthVariable, MathF.Min(full, bar.GetFloat(HealthBarView.HealthVariable) + heal));
        }
        var body = player.GetComponent<RagdollCharacter>();
        if (body != null && float.IsFinite(punchFactor) && punchFactor > 0f) body.punchForce *= punchFactor;
        Audio.Play("win", 0.5f);
        Destroy(GameObject);
    }
}
