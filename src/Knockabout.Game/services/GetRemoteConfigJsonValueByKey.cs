/*
 * Fetches the remote text, picks one JSON member from it and converts that to the kind of the
 * target variable. Each way out of OnEnter calls Finish, and when the text or member is missing
 * the variable keeps its earlier value.
 */
using System.Globalization;
using System.Text.Json;
using Knockabout.Platform;

namespace Knockabout.Game;

/// <summary>Reads one member of a remote value holding a JSON object into a variable of any kind.</summary>
public sealed class GetRemoteConfigJsonValueByKey : FsmStateAction
{
    public FsmString remoteConfigKey = null!;
    public FsmString jsonKey = null!;
    public FsmVar value = null!;

    public override void Reset()
    {
        remoteConfigKey = null!;
        jsonKey = null!;
        value = null!;
    }

    public override void OnEnter()
    {
        var rc = RemoteConfigAccess.Service(this);
        // An absent service, an unassigned key and a key set to none all end as null text, sharing
        // one warning.
        string? text = rc != null && remoteConfigKey != null && !remoteConfigKey.IsNone ? rc.GetValue(remoteConfigKey.Value).StringValue : null;
        if (string.IsNullOrEmpty(text))
        {
            Debug.LogWarning("Remote Config value is empty or null.");
            Finish();
            return;
        }
        var member = GetValueFromJson(text, jsonKey?.Value ?? "");
        if (member == null)
        {
            Debug.LogWarning("Remote Config Key not found in the JSON string.");
            Finish();
            return;
        }
        // Separators follow the current culture here, unlike GetRemoteConfigValueAsNumber, which
        // parses with the invariant one.
        var culture = CultureInfo.CurrentCulture;
        switch (value.VariableType)
        {
            case VariableType.Bool when bool.TryParse(member, out var b):
                value.BoolValue = b;
                break;
            case VariableType.Int when int.TryParse(member, NumberStyles.Integer, culture, out var i):
                value.IntValue = i;
                break;
            case VariableType.Float when float.TryParse(member, NumberStyles.Float | NumberStyles.AllowThousands, culture, out var f):
                value.FloatValue = f;
                break;
            // Also reached when a Bool, Int or Float fails its parse, because the when clause then
            // rejects the case: "2.5" for an Int arrives here as text.
            default:
                value.Value = member;
                break;
        }
        Finish();
    }

    /// <summary>The member <paramref name="key"/> of a JSON object, as text; null when absent or when the text is not a JSON object.</summary>
    public string? GetValueFromJson(string jsonString, string key)
    {
        // Malformed JSON is turned into null, so OnEnter logs it with the same warning as an
        // absent member; other exception types pass through.
        try
        {
            var members = RemoteConfigRules.ParseObject(jsonString, "remote value");
            return members.TryGetValue(key, out var v) ? v : null;
        }
        catch (Exception e) when (e is JsonException or FormatException)
        {
            return null;
        }
    }
}
