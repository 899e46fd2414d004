using Knockabout.Platform;

namespace Knockabout.Game;

/// <summary>Stores whether the remote configuration service exists (values need not have arrived yet).</summary>
public sealed class IsRemoteConfigReady : FsmStateAction
{
    public FsmBool storeResult = null!;

    public override void Reset() { }

    public override void OnEnter()
    {
        storeResult.Value = RemoteConfigAccess.Service(this) != null;
        Finish();
    }
}
