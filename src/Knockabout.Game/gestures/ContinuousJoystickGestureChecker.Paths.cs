using System.Globalization;
using System.Numerics;
using System.Text;
using Knockabout.Platform;

namespace Knockabout.Game;

// Path helpers: sub-paths of the history, matching against gestures, log text.
public sealed partial class ContinuousJoystickGestureChecker
{
    /// <summary>
    /// Every contiguous run of the history: for each start (oldest first), each end from the start
    /// onwards. n nodes give n(n+1)/2 paths.
    /// </summary>
    public static List<List<Vector2>> GetAllPathSubsets(IReadOnlyList<Vector2> nodeHistory)
    {
        var paths = new List<List<Vector2>>();
        for (int i = 0; i < nodeHistory.Count; i++)
            for (int j = i; j < nodeHistory.Count; j++)
            {
                var path = new List<Vector2>(j - i + 1);
                for (int k = i; k <= j; k++) path.Add(nodeHistory[k]);
                paths.Add(path);
            }
        return paths;
    }

    /// <summary>The first gesture (in set order) whose path equals one of the paths; gesture order beats path order.</summary>
    public static JoystickGestureDefinition? SearchPathsForGesture(IReadOnlyList<IReadOnlyList<Vector2>> pathsToTest, IReadOnlyList<JoystickGestureDefinition> gestureSet)
    {
        for (int g = 0; g < gestureSet.Count; g++)
            for (int p = 0; p < pathsToTest.Count; p++)
                if (PathsEqual(gestureSet[g].gesturePath, pathsToTest[p])) return gestureSet[g];
        return null;
    }

    /// <summary>True when the path is shorter than the gesture's and equals its first nodes.</summary>
    public static bool GestureStartsWithPath(JoystickGestureDefinition gesture, IReadOnlyList<Vector2> path)
    {
        var g = gesture.gesturePath;
        return path.Count < g.Count && PrefixEqual(g, path, path.Count);
    }

    /// <summary>"{ (0.50, 0.00), (1.00, 0.00) }".</summary>
    public static string VectorListToString(IReadOnlyList<Vector2> vectors)
    {
        var sb = new StringBuilder("{ ");
        for (int i = 0; i < vectors.Count; i++)
        {
            if (i > 0) sb.Append(", ");
            sb.Append('(')
              .Append(vectors[i].X.ToString("F2", CultureInfo.InvariantCulture)).Append(", ")
              .Append(vectors[i].Y.ToString("F2", CultureInfo.InvariantCulture)).Append(')');
        }
        return sb.Append(" }").ToString();
    }

    public static bool PathsEqual(IReadOnlyList<Vector2> a, IReadOnlyList<Vector2> b) => a.Count == b.Count && PrefixEqual(a, b, a.Count);

    private static bool PrefixEqual(IReadOnlyList<Vector2> a, IReadOnlyList<Vector2> b, int count)
    {
        for (int i = 0; i < count; i++)
            if (!MathX.Approximately(a[i], b[i])) return false;
        return true;
    }

    // The same answer as SearchPathsForGesture(GetAllPathSubsets(history), set), without building the paths:
    // a gesture matches when its path occurs anywhere in the history as a contiguous run.
    private static JoystickGestureDefinition? FirstGestureInHistory(ReadOnlySpan<Vector2> history, List<JoystickGestureDefinition> gestureSet)
    {
        for (int g = 0; g < gestureSet.Count; g++)
        {
            var path = gestureSet[g].gesturePath;
            int len = path.Count;
            if (len == 0 || len > history.Length) continue;
            for (int start = 0; start + len <= history.Length; start++)
            {
                int k = 0;
                while (k < len && MathX.Approximately(history[start + k], path[k])) k++;
                if (k == len) return gestureSet[g];
            }
        }
        return null;
    }
}
