using System.Numerics;
using Knockabout.Platform;

namespace Knockabout.Game;

/// <summary>The director's side of a won fight: the winner up in its pose, and the camera circling it.</summary>
public sealed partial class LevelDirector
{
    internal CameraController? victoryCamera;

    private void PrepareWinnerPose()
    {
        if (_player == null || _player.GetComponent<RagdollCharacter>() == null) return;
        if (_player.GetComponent<WinnerPose>() == null) _player.GameObject.AddComponent<WinnerPose>();
    }

    /// <summary>The player's fighter gets up (or stays up) and raises its arms, facing the nearest beaten opponent.</summary>
    public void PoseWinner()
    {
        var pose = _player != null ? _player.GetComponent<WinnerPose>() : null;
        if (pose == null) return;
        var here = PlayerPlace();
        var facing = here + Vector3.UnitZ;
        float best = float.MaxValue;
        foreach (var o in _opponents)
        {
            if (o == null) continue;
            var at = (o.pelvis ?? o.Transform).Position;
            float d = MathF.Abs(at.Z - here.Z);
            if (d < best) { best = d; facing = at; }
        }
        pose.Show(facing);
    }

    /// <summary>
    /// Hands the main camera from the fight's framing to the victory orbit round the player's fighter,
    /// starting from where the camera looks now so the turn is one smooth sweep. The level's flow then
    /// sets the orbit's <see cref="CameraController.successCamera"/>.
    /// </summary>
    public void OrbitWinner()
    {
        var cc = victoryCamera;
        if (cc == null || _player == null) return;
        var body = _player.GetComponent<RagdollCharacter>();
        var marker = body != null && body.PlayerParts.Length > 10 && body.PlayerParts[10] != null ? body.PlayerParts[10].Transform : null;
        cc.PlayerRoot = marker ?? _player.pelvis ?? _player.Transform;
        var cam = Camera.Main;
        if (cam != null)
        {
            var look = cc.PlayerRoot.Position - cam.Transform.Position;
            cc.currentX = MathF.Atan2(look.X, look.Z) * MathX.Rad2Deg;
            float flat = MathF.Sqrt(look.X * look.X + look.Z * look.Z);
            cc.currentY = Math.Clamp(-MathF.Atan2(-look.Y, flat) * MathX.Rad2Deg, cc.minAngle, cc.maxAngle);
        }
        if (framing != null) framing.Enabled = false;
        cc.Enabled = true;
    }
}
