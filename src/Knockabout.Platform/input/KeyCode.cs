namespace Knockabout.Platform;

/// <summary>
/// The keys the game knows. Each member is the key it names (<c>Alpha0</c>–<c>Alpha9</c> are the
/// digit row), so the members go without a comment each; replays store the values, so new keys
/// go at the end.
/// </summary>
#pragma warning disable CS1591
public enum KeyCode
{
    None = 0,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Alpha0, Alpha1, Alpha2, Alpha3, Alpha4, Alpha5, Alpha6, Alpha7, Alpha8, Alpha9,
    Space, Return, Escape, Backspace, Tab,
    UpArrow, DownArrow, LeftArrow, RightArrow,
    LeftShift, RightShift, LeftControl, RightControl, LeftAlt, RightAlt,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    Comma, Period, Slash, Semicolon, Minus, Equals,
}
#pragma warning restore CS1591

/// <summary>Key names as level data and editor fields give them ("q", "space", "up", "left shift"…).</summary>
public static class KeyNames
{
    private static readonly Dictionary<string, KeyCode> Names = Build();
    // The first name each key is given above ("return", not "enter").
    private static readonly Dictionary<KeyCode, string> NameOfKey = Names.GroupBy(p => p.Value).ToDictionary(g => g.Key, g => g.First().Key);

    private static Dictionary<string, KeyCode> Build()
    {
        var d = new Dictionary<string, KeyCode>(StringComparer.OrdinalIgnoreCase);
        for (var k = KeyCode.A; k <= KeyCode.Z; k++) d[k.ToString().ToLowerInvariant()] = k;
        for (int i = 0; i <= 9; i++) d[i.ToString()] = KeyCode.Alpha0 + i;
        for (int i = 1; i <= 12; i++) d["f" + i] = KeyCode.F1 + (i - 1);
        d["space"] = KeyCode.Space; d["return"] = KeyCode.Return; d["enter"] = KeyCode.Return;
        d["escape"] = KeyCode.Escape; d["backspace"] = KeyCode.Backspace; d["tab"] = KeyCode.Tab;
        d["up"] = KeyCode.UpArrow; d["down"] = KeyCode.DownArrow; d["left"] = KeyCode.LeftArrow; d["right"] = KeyCode.RightArrow;
        d["left shift"] = KeyCode.LeftShift; d["right shift"] = KeyCode.RightShift;
        d["left ctrl"] = KeyCode.LeftControl; d["right ctrl"] = KeyCode.RightControl;
        d["left alt"] = KeyCode.LeftAlt; d["right alt"] = KeyCode.RightAlt;
        d[","] = KeyCode.Comma; d["."] = KeyCode.Period; d["/"] = KeyCode.Slash; d[";"] = KeyCode.Semicolon;
        d["-"] = KeyCode.Minus; d["="] = KeyCode.Equals;
        return d;
    }

    /// <summary>The name level data and settings use for the key ("q", "space", "left shift"), or "" for none.</summary>
    public static string NameOf(KeyCode key) => NameOfKey.TryGetValue(key, out var n) ? n : "";

    /// <summary>The key a name stands for, any letter case ("Q", "enter", "Left Shift"); false and None for a name it does not know.</summary>
    public static bool TryParse(string? name, out KeyCode key)
    {
        key = KeyCode.None;
        return name != null && Names.TryGetValue(name, out key);
    }
}
