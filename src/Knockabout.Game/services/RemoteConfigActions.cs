using Knockabout.Platform;

namespace Knockabout.Game;

/// <summary>What the remote-config readers share: the service, the key test and the presence test.</summary>
internal static class RemoteConfigAccess
{
    public static IRemoteConfig? Service(FsmStateAction action) => action.Owner.Scene.GetSystem<ServiceHub>().RemoteConfig;

    /// <summary>The service exists and holds at least one value.</summary>
    public static bool Present(IRemoteConfig? rc) => rc != null && rc.ValueCount > 0;

    /// <summary>False for a key marked none; else whether the service's key list holds it (ordinal).</summary>
    public static bool HasKey(IRemoteConfig? rc, FsmString? key)
    {
        if (key == null || key.IsNone || rc == null) return false;
        return rc.HasKey(key.Value);
    }
}

/// <summary>A reader of one remote value by key into a state-machine variable: fields Key, DefaultValue, storeResult.</summary>
public abstract class RemoteConfigValueReader<TDefault, TResult> : FsmStateAction where TDefault : class where TResult : class
{
    public FsmString Key = null!;
    public TDefault DefaultValue = null!;
    public TResult storeResult = null!;

    public override void Reset()
    {
        Key = null!;
        DefaultValue = null!;
        storeResult = null!;
    }

    public bool CheckKeyValue() => RemoteConfigAccess.HasKey(RemoteConfigAccess.Service(this), Key);

    protected IRemoteConfig? Service => RemoteConfigAccess.Service(this);
}
