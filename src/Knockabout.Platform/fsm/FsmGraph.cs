using System.Reflection;

namespace Knockabout.Platform;

/// <summary>
/// A parsed, checked state-machine graph: variables with their start values, states with their
/// ordered actions and transitions, global transitions. Immutable and shared; every
/// <see cref="StateMachine"/> that uses it builds its own variables and actions from it.
/// Load one with <see cref="Load"/> or <see cref="Parse"/>.
/// </summary>
public sealed partial class FsmGraph
{
    internal FsmGraph() { }

    /// <summary>The graph's name (a machine takes it unless it is given its own).</summary>
    public string Name { get; private set; } = "";
    /// <summary>Where the graph came from (a file path or a name given to <see cref="Parse"/>).</summary>
    public string SourceName { get; private set; } = "";
    /// <summary>The state a machine enters when it starts.</summary>
    public string StartState => States[StartIndex].Name;

    internal int StartIndex;
    internal StateDef[] States = Array.Empty<StateDef>();
    internal readonly Dictionary<string, int> StateIndex = new(StringComparer.Ordinal);
    internal readonly Dictionary<string, int> GlobalTransitions = new(StringComparer.Ordinal);
    internal readonly Dictionary<string, VariableDef> Variables = new(StringComparer.Ordinal);
    internal readonly HashSet<string> Events = new(StringComparer.Ordinal) { FsmEvent.Finished };

    /// <summary>Its states, in file order.</summary>
    public IEnumerable<string> StateNames => States.Select(s => s.Name);
    /// <summary>The variables every machine running it gets.</summary>
    public IEnumerable<string> VariableNames => Variables.Keys;
    /// <summary>The events it knows ("FINISHED" always among them).</summary>
    public IEnumerable<string> EventNames => Events;

    internal sealed class VariableDef
    {
        public string Name = "";
        public VariableType Type;
        public object Initial = 0f;

        public NamedVariable Create()
        {
            var v = NamedVariable.Create(Type);
            v.Name = Name;
            v.RawValue = Initial;
            return v;
        }
    }

    internal sealed class StateDef
    {
        public string Name = "";
        public ActionDef[] Actions = Array.Empty<ActionDef>();
        public readonly Dictionary<string, int> Transitions = new(StringComparer.Ordinal);
    }

    internal sealed class ActionDef
    {
        public Type Type = null!;
        public FieldSpec[] Fields = Array.Empty<FieldSpec>();

        public FsmStateAction Create(Dictionary<string, NamedVariable> vars)
        {
            var a = (FsmStateAction)Activator.CreateInstance(Type)!;
            a.Reset();
            foreach (var f in Fields) f.Field.SetValue(a, f.Value.Build(vars));
            FillNones(a);
            a.Prepare();
            return a;
        }

        // A variable field the graph leaves out (and Reset leaves unset) reads as none, never as null.
        private static void FillNones(FsmStateAction a)
        {
            foreach (var f in FieldsOf(a.GetType()))
            {
                if (f.GetValue(a) != null) continue;
                var none = ValueSpec.NoneFor(f.FieldType);
                if (none != null) f.SetValue(a, none);
            }
        }
    }

    internal readonly record struct FieldSpec(FieldInfo Field, ValueSpec Value);

    private static readonly Dictionary<Type, FieldInfo[]> FieldCache = new();

    internal static FieldInfo[] FieldsOf(Type t)
    {
        lock (FieldCache)
        {
            if (!FieldCache.TryGetValue(t, out var fields))
                FieldCache[t] = fields = t.GetFields(BindingFlags.Instance | BindingFlags.Public).Where(f => !f.IsInitOnly).ToArray();
            return fields;
        }
    }

    internal Dictionary<string, NamedVariable> CreateVariables()
    {
        var d = new Dictionary<string, NamedVariable>(Variables.Count, StringComparer.Ordinal);
        foreach (var v in Variables.Values) d[v.Name] = v.Create();
        return d;
    }
}

/// <summary>How one action field gets its value when a machine builds its actions.</summary>
internal abstract class ValueSpec
{
    public abstract object? Build(Dictionary<string, NamedVariable> vars);

    public static object? NoneFor(Type t)
    {
        if (t == typeof(FsmVar)) return new FsmVar();
        if (t == typeof(FsmFloat)) return new FsmFloat { IsNone = true };
        if (t == typeof(FsmInt)) return new FsmInt { IsNone = true };
        if (t == typeof(FsmBool)) return new FsmBool { IsNone = true };
        if (t == typeof(FsmString)) return new FsmString { IsNone = true };
        if (t == typeof(FsmEvent)) return new FsmEvent("");
        if (t == typeof(FsmTarget)) return FsmTarget.Owner;
        if (t.IsArray) return Array.CreateInstance(t.GetElementType()!, 0);
        return null;
    }

    public sealed class Constant(object? value) : ValueSpec
    {
        public override object? Build(Dictionary<string, NamedVariable> vars) => value;
    }

    public sealed class Factory(Func<object?> make) : ValueSpec
    {
        public override object? Build(Dictionary<string, NamedVariable> vars) => make();
    }

    public sealed class Literal(NamedVariable proto, bool any) : ValueSpec
    {
        public override object? Build(Dictionary<string, NamedVariable> vars)
        {
            var v = proto.CloneLiteral();
            return any ? new FsmVar(v) : v;
        }
    }

    public sealed class Variable(string name, bool any) : ValueSpec
    {
        public override object? Build(Dictionary<string, NamedVariable> vars)
        {
            var v = vars[name];
            return any ? new FsmVar(v) : v;
        }
    }

    public sealed class None(Type type) : ValueSpec
    {
        public override object? Build(Dictionary<string, NamedVariable> vars) => NoneFor(type);
    }

    public sealed class ArrayOf(Type element, ValueSpec[] items) : ValueSpec
    {
        public override object? Build(Dictionary<string, NamedVariable> vars)
        {
            var a = Array.CreateInstance(element, items.Length);
            for (int i = 0; i < items.Length; i++) a.SetValue(items[i].Build(vars), i);
            return a;
        }
    }
}

/// <summary>A graph file that cannot be used; the message names the file and the JSON path of every problem.</summary>
public sealed class FsmGraphException : Exception
{
    /// <summary>The problems of <paramref name="source"/>, one per line of the message.</summary>
    public FsmGraphException(string source, IReadOnlyList<string> problems)
        : base(string.Join("\n", problems.Select(p => source + ": " + p)))
    {
        Source = source;
        Problems = problems;
    }

    /// <summary>The graph file as messages name it.</summary>
    public new string Source { get; }
    /// <summary>Each problem as "json.path: what is wrong".</summary>
    public IReadOnlyList<string> Problems { get; }
}
