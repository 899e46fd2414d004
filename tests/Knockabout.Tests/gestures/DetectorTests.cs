/*
 * Pins down the joystick gesture detector rule by rule, from the node lattice to the broadcast of
 * a finished gesture. Most tests build a StickRig with a gesture set, move the stick with strokes,
 * arcs and holds, and then read the checker's state and the names it has announced. A matched
 * gesture is first only tentative; it is announced when the stick rests on its last node for a
 * second or moves where no longer gesture can follow. The order of gestures given to the rig
 * matters, as it is their priority. The static path helpers are also tested alone, without a rig.
 */
using System.Numerics;
using Knockabout.Game;
using Knockabout.Platform;
using static Knockabout.Tests.Gestures.StickRig;

namespace Knockabout.Tests.Gestures;

public class DetectorTests
{
    /// <summary>
    /// These three nodes are also the first three of RightHook, so the pair exercises the wait
    /// between a short gesture and a longer one that begins the same way.
    /// </summary>
    private static readonly JoystickGestureDefinition RightFlick = G("Right Flick", "NodeOrigin", "NodeInnerRight", "NodeOuterRight");
    private static readonly JoystickGestureDefinition RightHook = G("Right Hook", "NodeOrigin", "NodeInnerRight", "NodeOuterRight", "NodeOuterUpRight", "NodeOuterUp");

    [Fact]
    public void LatticeHasSeventeenNodesInTableOrder()
    {
        // The order is part of the contract: ties between nodes go to the lower index, and the
        // path test below names nodes by index.
        var nodes = TracepadInput.AllNodes;
        Assert.Equal(17, nodes.Count);
        Assert.Equal(new Vector2(0f, 0f), nodes[0]);
        Assert.Equal(new Vector2(0.7f, -0.7f), nodes[8]);
        Assert.Equal(new Vector2(0.5f, 0f), nodes[10]);
        Assert.Equal(new Vector2(-0.35f, -0.35f), nodes[15]);
        nodes.Clear(); // a new list every time
        Assert.Equal(17, TracepadInput.AllNodes.Count);
        // (3, 4) has length 5 and is scaled back to the unit circle; the next point has length 0.5
        // and must come through unchanged.
        Assert.Equal(new Vector2(0.6f, 0.8f), TracepadInput.ClampInputToCircle(new Vector2(3f, 4f)));
        Assert.Equal(new Vector2(0.3f, -0.4f), TracepadInput.ClampInputToCircle(new Vector2(0.3f, -0.4f)));
    }

    /// <summary>
    /// A node claims the stick up to and including a distance of 0.25. The point (0.75, 0) is
    /// exactly that far from both (1, 0) and (0.5, 0), so index 2 beats index 10. The point (0.75,
    /// 0.3) is about 0.39 from its nearest nodes, so the answer depends on the node the stick was
    /// in.
    /// </summary>
    [Theory]
    [InlineData(0.25f, 0f, "NodeInnerRight", "NodeOrigin")]        // tie between origin and inner right: the earlier node
    [InlineData(0.75f, 0f, "NodeOrigin", "NodeOuterRight")]        // tie between outer (#2) and inner right (#10)
    [InlineData(0.75f, 0.3f, "NodeInnerRight", "NodeInnerRight")]  // more than 0.25 from every node: still in the old one
    [InlineData(0.75f, 0.3f, "NodeOrigin", "NodeOrigin")]
    [InlineData(0.6f, 0.05f, "NodeOrigin", "NodeInnerRight")]
    public void ClosestNode(float x, float y, string current, string expected)
    {
        var rig = new StickRig();
        // The checker has to be in the starting node first, as that is what it falls back on when
        // no node is near enough.
        rig.Stroke(N(current));
        Assert.Equal(N(current), rig.Checker.CurrentNode);
        Assert.Equal(N(expected), rig.Checker.FindClosestNodePosition(new Vector2(x, y)));
    }

    [Fact]
    public void StickBetweenNodesStaysInTheOldNodeAndItsTimerRuns()
    {
        var rig = new StickRig();
        rig.Stroke(N("NodeInnerRight"));
        var history = rig.Checker.NodeHistory;
        float before = rig.Checker.TimeSpentInCurrentNode;
        rig.Frame1(new Vector2(0.75f, 0.3f));
        rig.Hold(0.5f);
        Assert.Equal(history, rig.Checker.NodeHistory);
        Assert.Equal(N("NodeInnerRight"), rig.Checker.CurrentNode);
        // The single frame in the gap counts as well as the half second of holding, hence the
        // small margin above 0.5.
        Assert.InRange(rig.Checker.TimeSpentInCurrentNode - before, 0.5f, 0.52f);
    }

    [Fact]
    public void PrefixGestureIsAnnouncedWhenTheStickRestsOnItsLastNode()
    {
        // The hook comes first in priority but is not complete at the outer right node, so the
        // flick becomes tentative and the hook is the one gesture left that could extend it.
        var rig = new StickRig(RightHook, RightFlick);
        rig.Stroke(N("NodeOuterRight"));
        Assert.Same(RightFlick, rig.Checker.TentativeGesture);
        Assert.Equal(new[] { RightHook }, rig.Checker.PossibleGestures);

        // Still below the one-second limit, so nothing may be announced yet. The loop that follows
        // goes frame by frame to stop on the announcing frame itself, and its timer bound keeps it
        // from running on if nothing comes.
        rig.Hold(0.9f);
        Assert.Empty(rig.Detected);
        while (rig.Detected.Count == 0 && rig.Checker.TimeSpentInCurrentNode < 1.1f) rig.Hold(StickRig.Frame);
        Assert.Equal(new[] { "Right Flick" }, rig.Detected);
        Assert.Null(rig.Checker.TentativeGesture);
        // After an announcement the detector starts afresh from the node it is in, with both
        // gestures possible again.
        Assert.Equal(new[] { N("NodeOuterRight") }, rig.Checker.NodeHistory);
        Assert.Equal(2, rig.Checker.PossibleGestures.Count);
        // The announcing frame leaves the timer; the next timed-out frame resets it.
        Assert.True(rig.Checker.TimeSpentInCurrentNode >= 1f);
        rig.Hold(StickRig.Frame);
        Assert.Equal(0f, rig.Checker.TimeSpentInCurrentNode);
        // Resting on does not repeat the gesture: the history holds just the outer right node,
        // which matches neither path.
        rig.Hold(2f);
        Assert.Single(rig.Detected);
    }

    [Fact]
    public void PrefixGestureIsAnnouncedAtOnceOnANodeThatCannotExtendIt()
    {
        var rig = new StickRig(RightHook, RightFlick);
        // The hook's fourth node is the outer up-right one. Heading back to the centre enters
        // something else, so the flick is announced without waiting for the timer.
        rig.Stroke(N("NodeOuterRight"), N("NodeOrigin"));
        Assert.Equal(new[] { "Right Flick" }, rig.Detected);
    }

    [Fact]
    public void LongerGestureWinsOverItsPrefix()
    {
        var rig = new StickRig(RightFlick, RightHook);
        rig.Stroke(N("NodeOuterRight"));
        // The arc enters the up-right and up nodes in turn. Each keeps the hook possible, so the
        // flick is never announced, and the last completes the hook, which replaces it as the
        // tentative gesture.
        rig.Arc(0f, 90f);
        Assert.Same(RightHook, rig.Checker.TentativeGesture);
        Assert.Empty(rig.Checker.PossibleGestures);
        Assert.Empty(rig.Detected);
        rig.Stroke(N("NodeOrigin"));
        // The hook was already announced on leaving its last node; the long rest checks that
        // nothing follows it.
        rig.Hold(1.5f);
        Assert.Equal(new[] { "Right Hook" }, rig.Detected);
    }

    [Fact]
    public void RestPastTheTentativeGestureOnlyTrimsTheHistory()
    {
        // The circle goes on from the flick through three more nodes, so the stick can stop
        // between the two gestures, past the end of one and short of the other.
        var circle = G("Circle", "NodeOrigin", "NodeInnerRight", "NodeOuterRight", "NodeOuterUpRight", "NodeOuterUp", "NodeOuterUpLeft");
        var rig = new StickRig(RightFlick, circle);
        rig.Stroke(N("NodeOuterRight"));
        rig.Arc(0f, 45f);
        // The path walked is now four nodes against the flick's three, so the timeout may not
        // announce it. The history is cut to the current node and the flick stays pending.
        rig.Hold(1.5f);
        Assert.Empty(rig.Detected);
        Assert.Same(RightFlick, rig.Checker.TentativeGesture);
        Assert.Equal(new[] { N("NodeOuterUpRight") }, rig.Checker.NodeHistory);
        // Leaving the circle's way announces the gesture still tentative.
        rig.Stroke(N("NodeInnerUpRight"));
        Assert.Equal(new[] { "Right Flick" }, rig.Detected);
    }

    [Fact]
    public void SixteenthNodeDropsTheOldest()
    {
        var rig = new StickRig();
        var ring = new[] { "NodeInnerRight", "NodeOuterRight" };
        // The moves alternate and begin and end on the inner node: even values of i go to the
        // inner right node, odd ones to the outer right.
        for (int i = 0; i < 15; i++) rig.Stroke(N(ring[i % 2]));
        // origin + 15 entered: the origin has gone
        var history = rig.Checker.NodeHistory;
        Assert.Equal(15, history.Length);
        Assert.Equal(N("NodeInnerRight"), history[0]);
        Assert.Equal(N("NodeInnerRight"), history[^1]);
        // One more entry pushes out the inner node at the front, so the outer node that followed
        // it becomes the oldest.
        rig.Stroke(N("NodeOuterRight"));
        history = rig.Checker.NodeHistory;
        Assert.Equal(15, history.Length);
        Assert.Equal(N("NodeOuterRight"), history[0]);
    }

    [Fact]
    public void PathSubsetsComeByStartThenLength()
    {
        var h = new List<Vector2> { N("NodeOrigin"), N("NodeInnerRight"), N("NodeOuterRight") };
        var paths = ContinuousJoystickGestureChecker.GetAllPathSubsets(h);
        // A history of n nodes yields n(n+1)/2 paths: 6 for three nodes, and 120 for the full 15.
        // The last check uses 15 equal points, so repeated paths are kept and not merged.
        Assert.Equal(new[] { "0", "0,10", "0,10,2", "10", "10,2", "2" }, paths.Select(Key));
        Assert.Empty(ContinuousJoystickGestureChecker.GetAllPathSubsets(new List<Vector2>()));
        Assert.Equal(120, ContinuousJoystickGestureChecker.GetAllPathSubsets(Enumerable.Repeat(Vector2.One, 15).ToList()).Count);

        // Writes a path as node indices in the lattice table: 0 is the origin, 10 the inner right
        // node and 2 the outer right.
        static string Key(List<Vector2> p) => string.Join(",", p.Select(v => TracepadInput.AllNodes.FindIndex(n => n == v)));
    }

    [Fact]
    public void GestureOrderBeatsPathOrder()
    {
        var outer = G("Outer", "NodeInnerRight", "NodeOuterRight");
        var inner = G("Inner", "NodeOrigin", "NodeInnerRight");
        // In this list the path of "Inner" is second and that of "Outer" fifth, so a search that
        // went through the paths first would return "Inner" both times.
        var paths = ContinuousJoystickGestureChecker.GetAllPathSubsets(new List<Vector2> { N("NodeOrigin"), N("NodeInnerRight"), N("NodeOuterRight") });
        // "Inner" matches an earlier path, but "Outer" is earlier in the set.
        Assert.Same(outer, ContinuousJoystickGestureChecker.SearchPathsForGesture(paths, new[] { outer, inner }));
        Assert.Same(inner, ContinuousJoystickGestureChecker.SearchPathsForGesture(paths, new[] { inner, outer }));
        Assert.Null(ContinuousJoystickGestureChecker.SearchPathsForGesture(paths, new[] { RightHook }));

        Assert.True(ContinuousJoystickGestureChecker.GestureStartsWithPath(RightHook, RightFlick.gesturePath));
        Assert.False(ContinuousJoystickGestureChecker.GestureStartsWithPath(RightFlick, RightFlick.gesturePath)); // strictly longer only
        Assert.False(ContinuousJoystickGestureChecker.GestureStartsWithPath(RightFlick, RightHook.gesturePath));
    }

    [Fact]
    public void LiveDetectorPrefersTheEarlierGestureWhenTwoMatchAtOnce()
    {
        // At the outer node both a two-node and a three-node path of the history match.
        var shortOne = G("Short", "NodeInnerRight", "NodeOuterRight");
        var rig = new StickRig(shortOne, RightFlick);
        rig.Stroke(N("NodeOuterRight"));
        Assert.Same(shortOne, rig.Checker.TentativeGesture);
        // The same stroke with the priorities swapped must pick the other gesture, which shows
        // that neither path length nor starting point decides.
        rig = new StickRig(RightFlick, shortOne);
        rig.Stroke(N("NodeOuterRight"));
        Assert.Same(RightFlick, rig.Checker.TentativeGesture);
    }

    [Fact]
    public void DebugLogLinesAreExact()
    {
        using var cap = new LogCapture();
        var rig = new StickRig(RightHook, RightFlick);
        // The outer node makes the flick tentative, which gives the first message. The step back
        // adds a fourth node that the hook does not have there, which gives the other three.
        rig.Stroke(N("NodeOuterRight"), N("NodeInnerRight"));
        Assert.Equal(new[]
        {
            "New tentative gesture:\nRight Flick",
            "Path since tentative detection:\n{ (0.00, 0.00), (0.50, 0.00), (1.00, 0.00), (0.50, 0.00) }",
            "<i>No extended gestures available. Detecting tentative gesture</i>",
            "Gesture detected:\nRight Flick",
        }, cap.Messages);

        cap.Clear();
        // Without debug output the same stroke must still detect the gesture, but log nothing. The
        // capture was cleared first, so the messages of the first rig do not count.
        var quiet = new StickRig(new[] { RightHook, RightFlick }, debug: false);
        quiet.Stroke(N("NodeOuterRight"), N("NodeInnerRight"));
        Assert.Equal(new[] { "Right Flick" }, quiet.Detected);
        Assert.Empty(cap.Messages);
        Assert.Equal("{  }", ContinuousJoystickGestureChecker.VectorListToString(new List<Vector2>()));
    }

    [Fact]
    public void DetectionIsBroadcastToStateMachinesWithTheNameAsEventData()
    {
        var rig = new StickRig(new[] { RightFlick }, debug: false);
        // The global transition catches the event whatever the current state. "Got" stores the
        // event data, adds one to the count and returns to "Idle", so the count shows how often
        // the broadcast arrived.
        var graph = FsmGraph.Parse("""
            { "name": "Listener", "variables": { "seen": { "type": "string" }, "count": { "type": "int" } },
              "globalTransitions": { "Gesture Detected": "Got" },
              "states": [ { "name": "Idle" },
                { "name": "Got", "actions": [ { "type": "GetEventData", "storeResult": { "var": "seen" } },
                                              { "type": "IntAdd", "intVariable": { "var": "count" }, "add": 1 } ],
                  "transitions": { "FINISHED": "Idle" } } ] }
            """, "listener.json");
        // Two machines share one graph. A count of 1 in each shows that the broadcast reached both
        // once and that their variables are separate.
        var machines = Enumerable.Range(0, 2).Select(i =>
        {
            var m = new GameObject(rig.Scene, "M" + i).AddComponent<StateMachine>();
            m.Graph = graph;
            return m;
        }).ToList();
        // Gives the new machines a frame in the loop before the stick starts to move.
        rig.Loop.Tick(StickRig.Frame);
        rig.Stroke(N("NodeOuterRight"), N("NodeOrigin"));
        Assert.Equal("Right Flick", StateMachine.EventData);
        Assert.All(machines, m => Assert.Equal(("Right Flick", 1), (m.GetString("seen"), m.GetInt("count"))));
    }

    [Fact]
    public void EmptyGestureSetNeverGoesPending()
    {
        var rig = new StickRig();
        rig.Stroke(N("NodeOuterRight"), N("NodeOrigin"), N("NodeOuterUp"));
        // With nothing tentative the timer goes back to zero when it reaches a second, so after
        // 1.5 s of rest it must again be below one.
        rig.Hold(1.5f);
        Assert.Null(rig.Checker.TentativeGesture);
        Assert.Empty(rig.Detected);
        Assert.True(rig.Checker.TimeSpentInCurrentNode < 1f);
    }
}
