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
        var keys = rc.Keys;
        for (int i = 0; i < keys.Count; i++)
            if (string.Equals(keys[i], key.Value, StringComparison.Ordinal)) return true;
        return false;
    }
}
