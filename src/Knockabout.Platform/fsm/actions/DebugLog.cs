using System.Text;

namespace Knockabout.Platform.FsmActions;

/// <summary>Writes a line to the debug log; "{name}" in the text is replaced by that variable's value.</summary>
public sealed class DebugLog : FsmStateAction
{
    /// <summary>The line; <c>{variable}</c> is replaced by the machine's variable.</summary>
    public FsmString text = null!;
    /// <summary>Info, Warning or Error.</summary>
    public LogLevel level;

    /// <inheritdoc/>
    public override void Reset() { text = new FsmString(); level = LogLevel.Info; }

    /// <inheritdoc/>
    public override void OnEnter()
    {
        Finish();
        var line = Expand(text.Value);
        switch (level)
        {
            case LogLevel.Warning: Debug.LogWarning(line, Fsm); break;
            case LogLevel.Error: Debug.LogError(line, Fsm); break;
            default: Debug.Log(line, Fsm); break;
        }
    }

    private string Expand(string s)
    {
        int open = s.IndexOf('{');
        if (open < 0) return s;
        var sb = new StringBuilder(s.Length + 16);
        int i = 0;
        while (open >= 0)
        {
            int close = s.IndexOf('}', open + 1);
            if (close < 0) break;
            var v = Fsm.GetVariable(s.Substring(open + 1, close - open - 1));
            sb.Append(s, i, open - i);
            if (v != null) sb.Append(v.ToString()); else sb.Append(s, open, close - open + 1);
            i = close + 1;
            open = s.IndexOf('{', i);
        }
        sb.Append(s, i, s.Length - i);
        return sb.ToString();
    }
}
