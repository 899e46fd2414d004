/*
 * Tests the gesture files that ship with the game and the reader that loads them. The shipped set
 * is checked for icons and for being drawable: Draw turns a gesture's name into stick movement on
 * a StickRig loaded with the whole set, and the detector must report that one name. The remaining
 * tests pass bad JSON to GestureLibrary.Parse, or a temporary folder to LoadFolder. Parse throws
 * with its list of problems, while LoadFolder logs a bad file and carries on with the others.
 */
using System.Numerics;
using Knockabout.Game;
using Knockabout.Platform;
using static Knockabout.Tests.Gestures.StickRig;

namespace Knockabout.Tests.Gestures;

public class GestureContentTests
{
    /// <summary>
    /// Maps each gesture name to the movement a player would make. A name without a case throws, so
    /// a newly shipped gesture fails its test until a drawing is added here. Where an arc follows a
    /// stroke, the stroke must end at the arc's starting angle, or the stick would jump.
    /// </summary>
    private static void Draw(StickRig rig, string name)
    {
        switch (name)
        {
            case "Right Flick": rig.Stroke(N("NodeOuterRight")); break;
            case "Left Flick": rig.Stroke(N("NodeOuterLeft")); break;
            case "Right Hook": rig.Stroke(N("NodeOuterRight")); rig.Arc(0f, 90f); break;
            // Starts at the left (180°) and goes down to 90°, a clockwise quarter turn that ends
            // at the top.
            case "Left Hook": rig.Stroke(N("NodeOuterLeft")); rig.Arc(180f, 90f); break;
            case "Circle": rig.Stroke(N("NodeOuterRight")); rig.Arc(0f, 360f); break;
            case "Down Up": rig.Stroke(N("NodeOuterDown"), N("NodeOuterUp")); break;
            case "Up Down": rig.Stroke(N("NodeOuterUp"), N("NodeOuterDown")); break;
            // A "V": in from the top left through the centre, out to the top right.
            case "Finisher": rig.Stroke(N("NodeOuterUpLeft"), Vector2.Zero, N("NodeOuterUpRight")); break;
            // A "Z": along the top, down the diagonal, along the bottom.
            case "Zig Zag": rig.Stroke(N("NodeOuterUpLeft"), N("NodeOuterUpRight"), N("NodeOuterDownLeft"), N("NodeOuterDownRight")); break;
            case "Up Right Flick": rig.Stroke(N("NodeOuterUpRight")); break;
            case "Down Right Flick": rig.Stroke(N("NodeOuterDownRight")); break;
            // Running from 180° to -180° is a full clockwise turn, the reverse of the direction
            // used for "Circle".
            case "Left Circle": rig.Stroke(N("NodeOuterLeft")); rig.Arc(180f, -180f); break;
            default: throw new InvalidOperationException("no drawing for " + name);
        }
    }

    [Fact]
    public void ShippedGesturesLoadWithIconsAndIncludeAPrefixPair()
    {
        using var cap = new LogCapture();
        var all = GestureLibrary.LoadFolder(Path.Combine(AppContext.BaseDirectory, GestureLibrary.ContentFolder));
        Assert.Empty(cap.Of(LogLevel.Error).Concat(cap.Of(LogLevel.Warning)));
        Assert.True(all.Count >= 6);
        // Looks for a gesture whose path begins another one's, so the shipped set keeps exercising
        // the case where the detector must choose between a short gesture and a longer one.
        Assert.Contains(all, a => all.Any(b => ContinuousJoystickGestureChecker.GestureStartsWithPath(b, a.gesturePath)));
        foreach (var g in all)
        {
            Assert.NotNull(g.gestureTexture);
            var sprite = g.gestureSprite!;
            Assert.Equal(new Rect(0, 0, g.gestureTexture!.Width, g.gestureTexture.Height), sprite.Rect);
            Assert.Equal(Vector2.Zero, sprite.Pivot);
            // The icon's line passes through the pixel of every node on the path.
            foreach (var node in g.gesturePath)
            {
                // ToPixel gives fractional coordinates, which the casts below cut down to whole
                // pixels. The line must be nearly opaque there, with alpha above 0.9.
                var px = GestureIcon.ToPixel(node, g.gestureTexture.Width);
                Assert.True(g.gestureTexture.GetPixel((int)px.X, (int)px.Y).A > 0.9f, $"{g.gestureName}: icon misses {node}");
            }
            // The corner must stay fully transparent, so the icon has no filled background.
            Assert.Equal(0f, g.gestureTexture.GetPixel(0, 0).A);
        }
    }

    /// <summary>
    /// Yields one theory case per loaded gesture, so adding a file to the content adds a case
    /// without touching this test.
    /// </summary>
    public static IEnumerable<object[]> ShippedNames() =>
        GestureLibrary.Default.Select(g => new object[] { g.gestureName });

    [Theory]
    [MemberData(nameof(ShippedNames))]
    public void EveryShippedGestureCanBeDrawnAmongAllTheOthers(string name)
    {
        // The rig holds the whole set, not just the gesture under test, so a similar path that
        // wins by mistake shows up in Detected.
        var rig = new StickRig(GestureLibrary.Default, debug: false);
        Draw(rig, name);
        // Going back to the centre and holding for 1.2 seconds gives a late detection time to
        // appear. The list must then hold this one name, with no prefix and no repeat.
        rig.Stroke(Vector2.Zero);
        rig.Hold(1.2f);
        Assert.Equal(new[] { name }, rig.Detected);
    }

    [Theory]
    [InlineData("{", "g.json: not valid JSON")]
    [InlineData("[]", "g.json: expected an object, found an array")]
    [InlineData("{\"path\": [\"NodeOrigin\"]}", "g.json: name: missing")]
    [InlineData("{\"name\": \" \", \"path\": [\"NodeOrigin\"]}", "g.json: name: expected a name that is not blank")]
    [InlineData("{\"name\": \"A\"}", "g.json: path: missing")]
    [InlineData("{\"name\": \"A\", \"path\": []}", "g.json: path: needs at least 1 item(s), found 0")]
    [InlineData("{\"name\": \"A\", \"path\": [\"NodeOrigin\", \"NodeOuterRite\"]}", "g.json: path[1]: expected one of NodeOrigin, NodeOuterLeft")]
    [InlineData("{\"name\": \"A\", \"path\": [\"NodeOrigin\", 3]}", "g.json: path[1]: expected text, found a number")]
    [InlineData("{\"name\": \"A\", \"path\": [\"NodeOrigin\", \"NodeOrigin\"]}", "g.json: path[1]: \"NodeOrigin\" repeats")]
    [InlineData("{\"name\": \"A\", \"priority\": \"high\", \"path\": [\"NodeOrigin\"]}", "g.json: priority: expected a whole number")]
    [InlineData("{\"name\": \"A\", \"priority\": 1e30, \"path\": [\"NodeOrigin\"]}", "g.json: priority: must be between -1000 and 1000, got 1e30")]
    [InlineData("{\"name\": \"A\", \"speed\": 1, \"path\": [\"NodeOrigin\"]}", "g.json: speed: unknown field (expected one of name, group, priority, path)")]
    public void BadGestureFilesNameTheFileAndField(string json, string expected)
    {
        // The path's folder and file name reappear in the message. The cases leave out the folder,
        // which the next line puts in front. Contains lets a case stop partway through a long
        // message, such as the list of node names.
        var e = Assert.Throws<GestureFileException>(() => GestureLibrary.Parse(json, "content/gestures/g.json"));
        Assert.Contains("content/gestures/" + expected, e.Message);
    }

    // The gesture reader used to stop at the first problem; like levels, it lists them all now.
    [Fact]
    public void EveryProblemOfAGestureFileIsReported()
    {
        var e = Assert.Throws<GestureFileException>(() => GestureLibrary.Parse(
            "{\"group\": 7, \"priority\": 2.5, \"path\": [\"NodeOrigin\", \"NodeOrigin\", \"Nowhere\"]}", "g.json"));
        // Each problem is cut at its first colon, leaving the field it concerns. The order
        // matters: path[2], an unknown node, is listed before path[1], a repeat, although its
        // index is higher.
        Assert.Equal(new[] { "name", "group", "priority", "path[2]", "path[1]" }, e.Problems.Select(p => p[..p.IndexOf(':')]));
    }

    // Editors complete node names from the schema; it must name the lattice's nodes, no more, no fewer.
    [Fact]
    public void TheSchemaNamesTheLatticesNodes()
    {
        var schema = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(Path.Combine(ContentPaths.InstallFolder, "schemas", GestureLibrary.SchemaFile)))!;
        // The sequences are compared item by item, so the schema must also list the nodes in the
        // same order as TracepadInput.
        Assert.Equal(TracepadInput.NodeNames, schema["properties"]!["path"]!["items"]!["enum"]!.AsArray().Select(n => (string)n!));
    }

    [Fact]
    public void BadFileIsReportedAndTheRestLoadInPriorityOrder()
    {
        var dir = Directory.CreateTempSubdirectory("gestures");
        try
        {
            // Names and priorities disagree on purpose: by file name "Late" would come first, by
            // priority "Early" does. "Same" repeats the path of "Late" at priority 9, so it sorts
            // behind it.
            File.WriteAllText(Path.Combine(dir.FullName, "a.json"), "{\"name\": \"Late\", \"priority\": 5, \"path\": [\"NodeOrigin\", \"NodeInnerUp\"]}");
            File.WriteAllText(Path.Combine(dir.FullName, "b.json"), "{\"name\": \"Broken\", \"path\": [\"Nowhere\"]}");
            File.WriteAllText(Path.Combine(dir.FullName, "c.json"), "{\"name\": \"Early\", \"priority\": 1, \"path\": [\"NodeOrigin\", \"NodeInnerDown\"]}");
            File.WriteAllText(Path.Combine(dir.FullName, "d.json"), "{\"name\": \"Same\", \"priority\": 9, \"path\": [\"NodeOrigin\", \"NodeInnerUp\"]}");
            using var cap = new LogCapture();
            var list = GestureLibrary.LoadFolder(dir.FullName);
            Assert.Equal(new[] { "Early", "Late", "Same" }, list.Select(g => g.gestureName));
            // "Early" gives no group in its file, so it takes the default one.
            Assert.Equal("Uncategorized", list[0].gestureGroup);
            // The message names the file by its content path, not by the temporary folder it was
            // read from.
            Assert.Contains(cap.Of(LogLevel.Error), m => m.StartsWith("content/gestures/b.json: path[0]: expected one of NodeOrigin") && m.EndsWith("found \"Nowhere\""));
            // "Same" stays in the list even so: an unreachable gesture earns a warning, while a
            // broken file is dropped with an error.
            Assert.Contains(cap.Of(LogLevel.Warning), m => m.Contains("\"Same\" will never be detected"));
        }
        finally { dir.Delete(true); }
    }
}
