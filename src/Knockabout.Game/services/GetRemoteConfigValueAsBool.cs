using Knockabout.Platform;

namespace Knockabout.Game;

/// <summary>Reads a remote value as a boolean into a state-machine variable, falling back to the default.</summary>
public sealed class GetRemoteConfigValueAsBool : RemoteConfigValueReader<FsmBool, FsmBool>
{
    public override void OnEnter()
    {
        storeResult.Value = DefaultValue.Value;
        var rc = Service;
        if (RemoteConfigAccess.Present(rc))
            storeResult.Value = CheckKeyValue() ? rc!.GetValue(Key.Value).BooleanValue : DefaultValue.Value;
        Finish();
    }
}
