/*
 * Runs small state machine graphs against a probe component and checks what arrives in its fields
 * and in the graph variable v. Run builds a scene, a probe and a one-state graph, ticks once and
 * returns both sides as text. The conversion test does this with ComponentAccessors.Compiled on
 * and then off, expecting the same text; the allocation test calls the accessors directly. That
 * switch is static, so both tests put the old value back in a finally block.
 */
using Knockabout.Platform;

namespace Knockabout.Tests.Platform;

public sealed class FsmKindsProbe : Behaviour
{
    /// <summary>
    /// Starts as Sunday, the enum's zero value, so a row that leaves the probe alone reads
    /// "Sunday|0|0".
    /// </summary>
    public DayOfWeek day;
    public int count;
    public double ratio;

    public void Pick(DayOfWeek d) => day = d;
    public void Count(int n) => count = n;
    public void Ratio(double r) => ratio = r;
    public int Twice(int n) => n * 2;
    public void Nudge() => count++;
    public bool Odd() => count % 2 == 1;
    /// <summary>
    /// Neither result is the starting 0, so a call that never arrived can't pass for one that
    /// brought false.
    /// </summary>
    public void Flag(bool on) => count = on ? 10 : -10;
    public void Scale(float f) => ratio = f * 2;
    /// <summary>
    /// A null text gives -1, which keeps it apart from an empty one, whose length is 0.
    /// </summary>
    public void Say(string? text) => count = text?.Length ?? -1;
}

/// <summary>
/// Graph values reach component members converted between kinds, and results come back the same way,
/// by compiled accessors (a JIT build) and by the invokers a build compiled ahead of time uses. The
/// route is process-wide, so these run alone.
/// </summary>
[CollectionDefinition(nameof(FsmMemberConversionTests), DisableParallelization = true)]
[Collection(nameof(FsmMemberConversionTests))]
public class FsmMemberConversionTests
{
    /// <summary>
    /// A row holds the action, the kind and JSON value of v, the probe expected as day|count|ratio,
    /// and the text expected of v afterwards. For Count with a float v of 2.9, the probe reads
    /// "Sunday|2|0" while v still reads "2.9": converting an argument leaves its variable
    /// unchanged.
    /// </summary>
    [Theory]
    // enums by name (any case) and by number
    [InlineData("""{ "type": "CallMethod", "component": "FsmKindsProbe", "method": "Pick", "args": [ "friday" ] }""", "string", "\"\"", "Friday|0|0", "")]
    [InlineData("""{ "type": "CallMethod", "component": "FsmKindsProbe", "method": "Pick", "args": [ { "var": "v" } ] }""", "int", "3", "Wednesday|0|0", "3")]
    [InlineData("""{ "type": "CallMethod", "component": "FsmKindsProbe", "method": "Pick", "args": [ { "var": "v" } ] }""", "string", "\"Tuesday\"", "Tuesday|0|0", "Tuesday")]
    // text parses, floats truncate, numbers widen
    [InlineData("""{ "type": "CallMethod", "component": "FsmKindsProbe", "method": "Count", "args": [ { "var": "v" } ] }""", "string", "\"7\"", "Sunday|7|0", "7")]
    [InlineData("""{ "type": "CallMethod", "component": "FsmKindsProbe", "method": "Count", "args": [ { "var": "v" } ] }""", "float", "2.9", "Sunday|2|0", "2.9")]
    [InlineData("""{ "type": "CallMethod", "component": "FsmKindsProbe", "method": "Ratio", "args": [ { "var": "v" } ] }""", "float", "0.5", "Sunday|0|0.5", "0.5")]
    // no argument, and one of each kind from a variable of another
    [InlineData("""{ "type": "CallMethod", "component": "FsmKindsProbe", "method": "Nudge" }""", "int", "0", "Sunday|1|0", "0")]
    [InlineData("""{ "type": "CallMethod", "component": "FsmKindsProbe", "method": "Flag", "args": [ { "var": "v" } ] }""", "int", "2", "Sunday|10|0", "2")]
    [InlineData("""{ "type": "CallMethod", "component": "FsmKindsProbe", "method": "Scale", "args": [ { "var": "v" } ] }""", "string", "\"1.25\"", "Sunday|0|2.5", "1.25")]
    [InlineData("""{ "type": "CallMethod", "component": "FsmKindsProbe", "method": "Say", "args": [ { "var": "v" } ] }""", "float", "2.5", "Sunday|3|0", "2.5")]
    // results into a variable of another kind
    [InlineData("""{ "type": "CallMethod", "component": "FsmKindsProbe", "method": "Odd", "storeResult": { "var": "v" } }""", "float", "3", "Sunday|0|0", "0")]
    [InlineData("""{ "type": "CallMethod", "component": "FsmKindsProbe", "method": "Twice", "args": [ 4 ], "storeResult": { "var": "v" } }""", "string", "\"\"", "Sunday|0|0", "8")]
    [InlineData("""{ "type": "CallMethod", "component": "FsmKindsProbe", "method": "Twice", "args": [ 4 ], "storeResult": { "var": "v" } }""", "bool", "false", "Sunday|0|0", "True")]
    // fields: an enum read as its name, set from a number
    [InlineData("""{ "type": "GetProperty", "component": "FsmKindsProbe", "property": "day", "storeResult": { "var": "v" } }""", "string", "\"\"", "Sunday|0|0", "Sunday")]
    [InlineData("""{ "type": "SetProperty", "component": "FsmKindsProbe", "property": "day", "value": { "var": "v" } }""", "float", "6", "Saturday|0|0", "6")]
    [InlineData("""{ "type": "SetProperty", "component": "FsmKindsProbe", "property": "count", "value": { "var": "v" } }""", "bool", "true", "Sunday|1|0", "True")]
    public void ValuesConvertBetweenGraphKindsAndMemberTypes(string action, string varType, string varValue, string expectProbe, string expectVar)
    {
        bool was = ComponentAccessors.Compiled;
        try
        {
            // Run makes a new scene and probe on both turns, so the second route can't pass on
            // values the first one left behind.
            foreach (bool compiled in new[] { true, false })
            {
                ComponentAccessors.Compiled = compiled;
                var (probe, var) = Run(action, varType, varValue);
                Assert.Equal(expectProbe, probe);
                Assert.Equal(expectVar, var);
            }
        }
        finally { ComponentAccessors.Compiled = was; }
    }

    // What the fight's graphs call on every strike and hit allocates nothing, by either route.
    [Theory]
    [InlineData("Nudge")]
    [InlineData("Scale")]
    [InlineData("Flag")]
    [InlineData("Say")]
    [InlineData("Odd")]
    public void TheFightsCallsAllocateNothing(string method)
    {
        bool was = ComponentAccessors.Compiled;
        try
        {
            var probe = new GameObject("m").AddComponent<FsmKindsProbe>();
            var m = typeof(FsmKindsProbe).GetMethod(method)!;
            // The list pattern matches a method with exactly one parameter. Say gets text; the
            // others get the float 1.5, so Flag also converts float to bool. Nudge and Odd take
            // nothing but are still handed the one-element array.
            NamedVariable arg = m.GetParameters() is [{ ParameterType: var t }] && t == typeof(string) ? new FsmString { Value = "hit" } : new FsmFloat { Value = 1.5f };
            var args = new[] { new FsmVar(arg) };
            var store = new FsmVar();
            foreach (bool compiled in new[] { true, false })
            {
                ComponentAccessors.Compiled = compiled;
                var call = ComponentAccessors.Call(m);
                // One call before the count starts keeps first-use work, such as JIT compiling,
                // out of the measurement.
                call(probe, args, store);
                // The counter covers this thread only, so allocations made by tests on other
                // threads don't disturb it. The difference is taken before Assert.Equal runs, so
                // the assert itself isn't counted.
                long before = GC.GetAllocatedBytesForCurrentThread();
                for (int i = 0; i < 100; i++) call(probe, args, store);
                Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
            }
        }
        finally { ComponentAccessors.Compiled = was; }
    }

    private static (string probe, string var) Run(string action, string varType, string varValue)
    {
        var scene = new Scene(1) { ThrowOnCallbackException = true };
        var loop = new GameLoop(scene);
        var go = new GameObject("m");
        var probe = go.AddComponent<FsmKindsProbe>();
        var m = go.AddComponent<StateMachine>();
        // With two dollar signs only double braces insert a value, and single ones stay JSON.
        // varValue goes in as written, so text has to bring its own quotes: "\"7\"" is a string
        // and 2.9 a number.
        m.Graph = FsmGraph.Parse($$"""
            { "variables": { "v": { "type": "{{varType}}", "value": {{varValue}} } },
              "states": [ { "name": "S", "actions": [ {{action}} ] } ] }
            """, "test.json");
        loop.Tick(1 / 60f);
        // The invariant culture keeps the ratio at "0.5" on a machine whose decimal sign is a
        // comma.
        return ($"{probe.day}|{probe.count}|{probe.ratio.ToString(System.Globalization.CultureInfo.InvariantCulture)}", m.GetVariable("v")!.ToString()!);
    }
}
