using System.Text.Json;
using Knockabout.Platform;

namespace Knockabout.Game;

/// <summary>
/// What a built level contains, for a designer checking a level file: every object (children and
/// template parts included) with its name, tag and component kinds, and what its state machines
/// call by name. The level is built as for play and run for one frame, so what components make
/// when they start (health bars, ad views) is there too.
/// </summary>
public static class LevelDescription
{
    /// <summary>Writes the level as JSON to <paramref name="output"/> and returns 0; a bad level writes its problems to <paramref name="error"/> and returns 2.</summary>
    public static int Describe(int level, TextWriter output, TextWriter error)
    {
        var errors = new ErrorLines();
        Debug.AddSink(errors);
        // Nothing a look at a level does may touch the player's settings.
        var dir = Directory.CreateTempSubdirectory("knockabout-describe-");
        try
        {
            using var settings = Settings.UseStore(new SettingsStore(Path.Combine(dir.FullName, "settings.json")));
            GameContent.Register();
            LevelDefinition def;
            try { def = LevelLoader.Load(level); }
            catch (LevelLoadException e)
            {
                error.WriteLine(e.Message);
                return 2;
            }
            var scene = new Scene(1);
            var builder = new LevelBuilder();
            builder.Build(scene, def, null, level, new QuietHost());
            new GameLoop(scene).Tick(1f / 60f);
            var problems = builder.Problems.Select(p => $"{def.Source}: {p}").Concat(errors.Lines).ToList();
            if (problems.Count > 0)
            {
                foreach (var p in problems) error.WriteLine(p);
                return 2;
            }
            output.WriteLine(ToJson(scene, def));
            return 0;
        }
        finally
        {
            Debug.RemoveSink(errors);
            try { dir.Delete(true); } catch (IOException) { }
        }
    }

    internal static string ToJson(Scene scene, LevelDefinition def)
    {
        var kinds = new SortedSet<string>(StringComparer.Ordinal);
        var calls = new SortedSet<string>(StringComparer.Ordinal);
        var actions = new SortedSet<string>(StringComparer.Ordinal);
        using var stream = new MemoryStream();
        using (var w = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            w.WriteStartObject();
            w.WriteNumber("level", def.Level);
            w.WriteString("name", def.Name);
            w.WriteString("file", def.Source);
            w.WriteStartArray("objects");
            foreach (var go in scene.Objects)
                if (go && go.Transform.Parent == null) WriteObject(w, go, kinds, calls, actions);
            w.WriteEndArray();
            w.WriteStartArray("component_kinds");
            foreach (var k in kinds) w.WriteStringValue(k);
            w.WriteEndArray();
            w.WriteStartArray("graph_calls");
            foreach (var c in calls) w.WriteStringValue(c);
            w.WriteEndArray();
            w.WriteStartArray("graph_actions");
            foreach (var a in actions) w.WriteStringValue(a);
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return System.Text.Encoding.UTF8.GetString(stream.ToArray());
    }

    private static void WriteObject(Utf8JsonWriter w, GameObject go, SortedSet<string> kinds, SortedSet<string> calls, SortedSet<string> actions)
    {
        w.WriteStartObject();
        w.WriteString("name", go.Name);
        w.WriteString("tag", go.Tag);
        if (!go.ActiveSelf) w.WriteBoolean("active", false);
        w.WriteStartArray("components");
        foreach (var c in go.Components)
        {
            if (c is Transform) continue;
            var kind = c.GetType().Name;
            kinds.Add(kind);
            w.WriteStringValue(kind);
        }
        w.WriteEndArray();
        var machines = go.GetComponents<StateMachine>();
        if (machines.Length > 0)
        {
            w.WriteStartArray("graphs");
            foreach (var m in machines)
            {
                w.WriteStartObject();
                w.WriteString("graph", m.Graph?.SourceName ?? "");
                var infos = m.Graph?.DescribeActions().ToList() ?? new List<FsmActionInfo>();
                w.WriteStartArray("calls");
                foreach (var c in infos.Select(i => i.Calls).OfType<string>().Distinct())
                {
                    calls.Add(c);
                    w.WriteStringValue(c);
                }
                w.WriteEndArray();
                w.WriteStartArray("actions");
                foreach (var k in infos.Select(i => i.Kind).Distinct())
                {
                    actions.Add(k);
                    w.WriteStringValue(k);
                }
                w.WriteEndArray();
                w.WriteEndObject();
            }
            w.WriteEndArray();
        }
        if (go.Transform.ChildCount > 0)
        {
            w.WriteStartArray("children");
            for (int i = 0; i < go.Transform.ChildCount; i++) WriteObject(w, go.Transform.GetChild(i).GameObject, kinds, calls, actions);
            w.WriteEndArray();
        }
        w.WriteEndObject();
    }

    // The level is built on this thread; what other threads log is not about it.
    private sealed class ErrorLines : ILogSink
    {
        private readonly int _thread = Environment.CurrentManagedThreadId;
        public readonly List<string> Lines = new();
        public void Write(in LogEntry e)
        {
            if (e.Level == LogLevel.Error && Environment.CurrentManagedThreadId == _thread) lock (Lines) Lines.Add(e.Message);
        }
    }

    private sealed class QuietHost : ILevelHost
    {
        public RunStats Stats { get; } = new();
        public bool Autoplay => false;
        public void RequestLevel(int level) { }
        public void ReportOutcome(string outcome) { }
    }
}
