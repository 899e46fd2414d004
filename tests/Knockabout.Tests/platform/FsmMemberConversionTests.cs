using Knockabout.Platform;

namespace Knockabout.Tests.Platform;

public sealed class FsmKindsProbe : Behaviour
{
    public DayOfWeek day;
    public int count;
    public double ratio;

    public void Pick(DayOfWeek d) => day = d;
    public void Count(int n) => count = n;
    public void Ratio(double r) => ratio = r;
    public int Twice(int n) => n * 2;
}

/// <summary>Graph values reach component members converted between kinds, and results come back the same way.</summary>
public class FsmMemberConversionTests
{
    [Theory]
    // enums by name (any case) and by number
    [InlineData("""{ "type": "CallMethod", "component": "FsmKindsProbe", "method": "Pick", "args": [ "friday" ] }""", "string", "\"\"", "Friday|0|0", "")]
    [InlineData("""{ "type": "CallMethod", "component": "FsmKindsProbe", "method": "Pick", "args": [ { "var": "v" } ] }""", "int", "3", "Wednesday|0|0", "3")]
    [InlineData("""{ "type": "CallMethod", "component": "FsmKindsProbe", "method": "Pick", "args": [ { "var": "v" } ] }""", "string", "\"Tuesday\"", "Tuesday|0|0", "Tuesday")]
    // text parses, floats truncate, numbers widen
    [InlineData("""{ "type": "CallMethod", "component": "FsmKindsProbe", "method": "Count", "args": [ { "var": "v" } ] }""", "string", "\"7\"", "Sunday|7|0", "7")]
    [InlineData("""{ "type": "CallMethod", "component": "FsmKindsProbe", "method": "Count", "args": [ { "var": "v" } ] }""", "float", "2.9", "Sunday|2|0", "2.9")]
    [InlineData("""{ "type": "CallMethod", "component": "FsmKindsProbe", "method": "Ratio", "args": [ { "var": "v" } ] }""", "float", "0.5", "Sunday|0|0.5", "0.5")]
    // results into a variable of another kind
    [InlineData("""{ "type": "CallMethod", "component": "FsmKindsProbe", "method": "Twice", "args": [ 4 ], "storeResult": { "var": "v" } }""", "string", "\"\"", "Sunday|0|0", "8")]
    [InlineData("""{ "type": "CallMethod", "component": "FsmKindsProbe", "method": "Twice", "args": [ 4 ], "storeResult": { "var": "v" } }""", "bool", "false", "Sunday|0|0", "True")]
    // fields: an enum read as its name, set from a number
    [InlineData("""{ "type": "GetProperty", "component": "FsmKindsProbe", "property": "day", "storeResult": { "var": "v" } }""", "string", "\"\"", "Sunday|0|0", "Sunday")]
    [InlineData("""{ "type": "SetProperty", "component": "FsmKindsProbe", "property": "day", "value": { "var": "v" } }""", "float", "6", "Saturday|0|0", "6")]
    [InlineData("""{ "type": "SetProperty", "component": "FsmKindsProbe", "property": "count", "value": { "var": "v" } }""", "bool", "true", "Sunday|1|0", "True")]
    public void ValuesConvertBetweenGraphKindsAndMemberTypes(string action, string varType, string varValue, string expectProbe, string expectVar)
    {
        var scene = new Scene(1) { ThrowOnCallbackException = true };
        var loop = new GameLoop(scene);
        var go = new GameObject("m");
        var probe = go.AddComponent<FsmKindsProbe>();
        var m = go.AddComponent<StateMachine>();
        m.Graph = FsmGraph.Parse($$"""
            { "variables": { "v": { "type": "{{varType}}", "value": {{varValue}} } },
              "states": [ { "name": "S", "actions": [ {{action}} ] } ] }
            """, "test.json");
        loop.Tick(1 / 60f);
        Assert.Equal(expectProbe, $"{probe.day}|{probe.count}|{probe.ratio.ToString(System.Globalization.CultureInfo.InvariantCulture)}");
        Assert.Equal(expectVar, m.GetVariable("v")!.ToString());
    }
}
