using Knockabout.Platform;

namespace Knockabout.Game;

/// <summary>Reads a remote value as a boolean into a state-machine variable, falling back to the default.</summary>
public sealed class GetRemoteConfigValueAsBool : FsmStateAction
{
    public FsmString Key = null!;
    public FsmBool DefaultValue = null!;
    public FsmBool storeResult = null!;

    public override void Reset()
    {
        Key = null!;
        DefaultValue = null!;
        storeResult = null!;
    }

    public bool CheckKeyValue() => RemoteConfigAccess.HasKey(RemoteConfigAccess.Service(this), Key);

    public override void OnEnter()
    {
        storeResult.Value = DefaultValue.Value;
        var rc = RemoteConfigAccess.Service(this);
        if (RemoteConfigAccess.Present(rc))
            storeResult.Value = CheckKeyValue() ? rc!.GetValue(Key.Value).BooleanValue : DefaultValue.Value;
        Finish();
    }
}
