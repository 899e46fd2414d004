using Knockabout.Platform.FsmActions;

namespace Knockabout.Platform;

/// <summary>One action of a graph as a tool shows it: its state, its kind and, for a call by name, what it calls.</summary>
public readonly record struct FsmActionInfo(string State, string Kind, string? Calls);

public sealed partial class FsmGraph
{
    /// <summary>Every action of every state in order; <see cref="FsmActionInfo.Calls"/> is "Component.Operation" for a call by name.</summary>
    public IEnumerable<FsmActionInfo> DescribeActions()
    {
        var vars = CreateVariables();
        foreach (var state in States)
            foreach (var def in state.Actions)
            {
                var action = def.Create(vars);
                string? calls = action is CallMethod call && call.component.Length > 0 ? $"{call.component}.{call.method}" : null;
                yield return new FsmActionInfo(state.Name, def.Type.Name, calls);
            }
    }
}
