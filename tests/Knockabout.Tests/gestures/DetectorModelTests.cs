/*
 * Runs the live gesture detector and a simple model side by side on the same random stick path and
 * compares them. Each test run seeds a generator, builds a gesture set, and feeds both through the
 * local Step, which numbers the frame before either side sees it. The model keeps a node history,
 * a tentative gesture with the path walked since, the gestures still possible and a dwell timer.
 * It borrows the checker's static path helpers, so what is compared is the order of decisions and
 * the state kept between frames.
 */
using System.Numerics;
using Knockabout.Game;
using Knockabout.Platform;
using static Knockabout.Tests.Gestures.StickRig;

namespace Knockabout.Tests.Gestures;

/// <summary>
/// The detector against a plain, step-by-step model of its rules (every sub-path of the history
/// built and searched on each node entry), on random stick wanderings: both must announce the
/// same gestures at the same frames and end in the same state.
/// </summary>
public class DetectorModelTests
{
    private sealed class Model
    {
        private readonly List<JoystickGestureDefinition> _all;
        public List<Vector2> Queue = new() { Vector2.Zero };
        public List<Vector2> PathSince = new();
        /// <summary>
        /// Gestures that may still be announced, in order of priority. It is a copy, because
        /// narrowing it must leave the full set intact for the reset after a detection.
        /// </summary>
        public List<JoystickGestureDefinition> Possible;
        public JoystickGestureDefinition? Tentative;
        public float Time;
        public readonly List<string> Detected = new();

        public Model(List<JoystickGestureDefinition> all) { _all = all; Possible = new(all); }

        /// <summary>
        /// Nodes count as equal when less than about 0.00001 apart, as the limit applies to the
        /// squared distance.
        /// </summary>
        private static bool Eq(Vector2 a, Vector2 b) => (a - b).LengthSquared() < 9.9999994e-11f;
        private static bool Same(IReadOnlyList<Vector2> a, IReadOnlyList<Vector2> b) => a.Count == b.Count && a.Zip(b).All(p => Eq(p.First, p.Second));

        public void Update(Vector2 input, float dt)
        {
            var c = input.Length() <= 1f ? input : input / input.Length();
            var last = Queue[^1];
            var node = Closest(c);
            // The frame that enters a node contributes nothing to its dwell time; counting starts
            // with the next frame.
            if (!Eq(node, last)) { Enter(node); Time = 0f; return; }
            Time += dt;
            if (Time < 1f) return;
            if (Tentative == null) { Time = 0f; return; }
            // A gesture is announced on a rest only if the stick has not moved past its last node.
            // The timer is left as it is here, so the following frame finds nothing tentative and
            // sets it to zero.
            if (Same(Tentative.gesturePath, PathSince)) { Detect(Tentative); return; }
            // The stick rested further along a longer gesture: the history shrinks to the current
            // node, but the tentative gesture and its path stay.
            Queue = new() { last };
            Time = 0f;
        }

        private Vector2 Closest(Vector2 p)
        {
            var nodes = TracepadInput.AllNodes;
            var best = nodes[0];
            // The strict comparison lets the earlier node in the table win a tie.
            foreach (var n in nodes.Skip(1)) if (Vector2.Distance(p, n) < Vector2.Distance(p, best)) best = n;
            return Vector2.Distance(p, best) <= 0.25f ? best : Queue[^1];
        }

        private void Enter(Vector2 node)
        {
            // Dropping the oldest before adding keeps the history at 15 nodes or fewer.
            if (Queue.Count == 15) Queue.RemoveAt(0);
            Queue.Add(node);
            if (Tentative != null)
            {
                PathSince.Add(node);
                bool extendable = Possible.Any(g => g.gesturePath.Count >= PathSince.Count && Same(g.gesturePath.Take(PathSince.Count).ToList(), PathSince));
                // Detection cuts the history to the node just entered and restores the full set,
                // and the search below still runs on that. A one-node gesture such as "Rim Up" can
                // therefore become tentative in the same frame.
                if (!extendable) Detect(Tentative);
            }
            var paths = ContinuousJoystickGestureChecker.GetAllPathSubsets(Queue);
            var match = ContinuousJoystickGestureChecker.SearchPathsForGesture(paths, Possible);
            if (match == null) return;
            Tentative = match;
            // The path restarts as the matched gesture's own nodes, so later nodes are compared
            // with longer gestures from their beginning.
            PathSince = new(match.gesturePath);
            Possible.Remove(match);
            Possible = Possible.Where(g => ContinuousJoystickGestureChecker.GestureStartsWithPath(g, match.gesturePath)).ToList();
        }

        private void Detect(JoystickGestureDefinition g)
        {
            Queue = new() { Queue[^1] };
            Detected.Add(g.gestureName);
            Possible = new(_all);
            PathSince.Clear();
            Tentative = null;
        }
    }

    public static IEnumerable<object[]> Seeds() => Enumerable.Range(1, 24).Select(s => new object[] { s });

    [Theory]
    [MemberData(nameof(Seeds))]
    public void RandomWanderingsMatchTheModel(int seed)
    {
        var random = new Random(seed);
        var gestures = GestureLibrary.Default.ToList();
        // A few short extra gestures so prefixes, ties in priority and history trims happen often.
        gestures.Insert(random.Next(gestures.Count), G("Tap Right", "NodeInnerRight", "NodeOuterRight"));
        gestures.Add(G("Back And Forth", "NodeOuterRight", "NodeInnerRight", "NodeOuterRight"));
        gestures.Add(G("Rim Up", "NodeOuterUp"));

        var rig = new StickRig(gestures, debug: false);
        var model = new Model(gestures);
        var nodes = TracepadInput.AllNodes;
        int frame = 0;
        var detectedAt = new List<int>();
        rig.Checker.OnGestureDetected += _ => detectedAt.Add(frame);
        var modelAt = new List<int>();

        void Step(Vector2 stick)
        {
            frame++;
            rig.Frame1(stick);
            int before = model.Detected.Count;
            model.Update(stick, StickRig.Frame);
            // The event handler stamps the live detections with the same frame number, so the two
            // lists can be compared directly.
            for (int i = before; i < model.Detected.Count; i++) modelAt.Add(frame);
        }

        var at = Vector2.Zero;
        for (int move = 0; move < 120; move++)
        {
            // Mostly glide to a lattice node, sometimes to a point between nodes, then maybe rest.
            var target = random.Next(6) == 0
                ? new Vector2(random.NextSingle() * 2.4f - 1.2f, random.NextSingle() * 2.4f - 1.2f)
                : nodes[random.Next(nodes.Count)];
            int steps = 1 + random.Next(8);
            for (int i = 1; i <= steps; i++) Step(Vector2.Lerp(at, target, i / (float)steps));
            at = target;
            // One rest in four lasts 50 to 79 frames and the others 0 to 3, so the dwell timer
            // builds up at some stops and is cut short at others.
            int rest = random.Next(4) == 0 ? 50 + random.Next(30) : random.Next(4);
            for (int i = 0; i < rest; i++) Step(at);
        }

        Assert.Equal(model.Detected, rig.Detected);
        Assert.Equal(modelAt, detectedAt);
        Assert.Equal(model.Tentative?.gestureName, rig.Checker.TentativeGesture?.gestureName);
        Assert.Equal(model.Queue, rig.Checker.NodeHistory);
        Assert.Equal(model.PathSince, rig.Checker.PathSinceTentativeDetection);
        Assert.Equal(model.Possible.Select(g => g.gestureName), rig.Checker.PossibleGestures.Select(g => g.gestureName));
        // Exact equality holds because both sides add the same frame time in the same order.
        Assert.Equal(model.Time, rig.Checker.TimeSpentInCurrentNode);
        // Two empty lists would also agree, so the run must have produced at least one gesture.
        Assert.NotEmpty(rig.Detected);
    }
}
