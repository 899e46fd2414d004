/*
 * Damages a working graph text at random and hands the result to FsmGraph.Parse, which has to
 * return a graph or throw FsmGraphException. A round starts from a new copy of Valid, applies one
 * to three edits and counts the outcome; any other exception escapes the loop and fails the test.
 * The seed is constant, so a failing round can be repeated.
 */
using Knockabout.Platform;

namespace Knockabout.Tests.Platform;

public class FsmGraphFuzzTests
{
    private const string Valid = """
    { "name": "g", "variables": { "hp": { "type": "float", "value": 100 }, "n": { "type": "int", "value": 2 }, "s": { "type": "string", "value": "x" } },
      "events": ["dead"], "start": "A", "globalTransitions": { "hit": "B" },
      "states": [
        { "name": "A", "actions": [ { "type": "Wait", "time": 0.5, "finishEvent": "dead" },
                                    { "type": "CallMethod", "component": "FsmProbe", "method": "Damage", "args": [ { "var": "hp" }, "who" ] },
                                    { "type": "RandomEvent", "events": ["dead", "hit"], "weights": [1, 2] } ],
          "transitions": { "dead": "B", "FINISHED": "A" } },
        { "name": "B", "actions": [ { "type": "IntCompare", "integer1": { "var": "n" }, "integer2": 1, "equal": "dead" },
                                    { "type": "SendEvent", "target": { "tag": "T" }, "eventName": "go" } ] } ] }
    """;

    // Garbage in any place must come back as a graph error, never as another exception.
    [Fact]
    public void MutatedGraphsFailOnlyWithGraphErrors()
    {
        var rng = new Random(12345);
        var pieces = new[] { "null", "1e40", "-1", "1.5", "\"\"", "true", "[]", "{}", "{\"var\":\"hp\"}", "{\"var\":\"nope\"}", "\"\\u0000\"", "[[[[", "}", ",", "\"FINISHED\"" };
        int ok = 0, failed = 0;
        for (int i = 0; i < 3000; i++)
        {
            var s = Valid.ToCharArray().ToList();
            int edits = 1 + rng.Next(3);
            for (int e = 0; e < edits; e++)
            {
                int at = rng.Next(s.Count);
                switch (rng.Next(3))
                {
                    // The count is cut at the end of the text: with at on the last character one
                    // is removed, even if eight were drawn.
                    case 0: s.RemoveRange(at, Math.Min(s.Count - at, 1 + rng.Next(8))); break;
                    case 1: s.InsertRange(at, pieces[rng.Next(pieces.Length)]); break;
                    default: s[at] = (char)rng.Next(32, 127); break;
                }
            }
            try { FsmGraph.Parse(new string(s.ToArray()), "fuzz.json"); ok++; }
            catch (FsmGraphException) { failed++; }
        }
        // A parser that refused or accepted everything would also get through the loop, so both
        // outcomes must have occurred.
        Assert.True(failed > 0 && ok > 0);
    }
}
