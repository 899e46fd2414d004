using System.Globalization;
using Knockabout.Platform;

namespace Knockabout.Game;

/// <summary>
/// Reads a remote value as a number into a float or int variable (ints round halves to even);
/// a value that does not parse falls back to the default text.
/// </summary>
public sealed class GetRemoteConfigValueAsNumber : RemoteConfigValueReader<FsmString, FsmVar>
{
    public override void OnEnter()
    {
        string fallback = DefaultValue.Value;
        string text = fallback;
        try
        {
            var rc = Service;
            if (RemoteConfigAccess.Present(rc) && CheckKeyValue()) text = rc!.GetValue(Key.Value).StringValue;
        }
        catch (Exception e) when (e is InvalidOperationException or IOException or TimeoutException)
        {
            text = fallback;
        }

        if (TryParse(text, out var number) || TryParse(fallback, out number))
        {
            switch (storeResult.VariableType)
            {
                case VariableType.Float:
                    storeResult.FloatValue = number;
                    break;
                case VariableType.Int:
                    storeResult.IntValue = (int)Math.Clamp(Math.Round((double)number, MidpointRounding.ToEven), int.MinValue, int.MaxValue);
                    break;
            }
        }
        Finish();
    }

    /// <summary>Invariant format (a point as the decimal separator); infinities and NaN are not numbers here.</summary>
    private static bool TryParse(string? text, out float value) =>
        float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out value) && float.IsFinite(value);
}
