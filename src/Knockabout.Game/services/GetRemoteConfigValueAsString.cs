/*
 * Copies a remote text value into storeResult, using DefaultValue when the service or the key is
 * not there.
 */
using Knockabout.Platform;

namespace Knockabout.Game;

/// <summary>Reads a remote value as text into a state-machine variable, falling back to the default.</summary>
public sealed class GetRemoteConfigValueAsString : FsmStateAction
{
    public FsmString Key = null!;
    public FsmString DefaultValue = null!;
    public FsmString storeResult = null!;

    public override void Reset()
    {
        Key = null!;
        DefaultValue = null!;
        storeResult = null!;
    }

    public bool CheckKeyValue() => RemoteConfigAccess.HasKey(RemoteConfigAccess.Service(this), Key);

    public override void OnEnter()
    {
        // Written before the service is looked at, so the variable holds the default even when the
        // Present check fails and the assignment below is skipped.
        storeResult.Value = DefaultValue.Value;
        var rc = RemoteConfigAccess.Service(this);
        if (RemoteConfigAccess.Present(rc))
            storeResult.Value = CheckKeyValue() ? rc!.GetValue(Key.Value).StringValue : DefaultValue.Value;
        Finish();
    }
}
