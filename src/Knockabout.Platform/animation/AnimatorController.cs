using System.Text.Json;

namespace Knockabout.Platform;

/// <summary>What a clip event does when the clip's time passes it.</summary>
public enum ClipEventKind
{
    /// <summary>Call an operation on the event receiver.</summary>
    Call,
    /// <summary>Broadcast a state-machine event.</summary>
    Send,
}

/// <summary>
/// At a set time of a clip: call a public operation without arguments ("Component.Operation") on
/// the animator's event receiver, or broadcast a named state-machine event.
/// </summary>
public sealed class ClipEvent
{
    /// <summary>Seconds into the clip.</summary>
    public float Time;
    /// <summary>Call or send.</summary>
    public ClipEventKind Kind;
    /// <summary>The component's class name (Call only).</summary>
    public string Component = "";
    /// <summary>The operation (Call) or the event (Send).</summary>
    public string Name = "";
}

/// <summary>One state of an animation controller: a clip (none for a state that holds the rest pose), the trigger that enters it, its events.</summary>
public sealed class AnimatorState
{
    /// <summary>The state's name.</summary>
    public string Name = "";
    /// <summary>The trigger that enters it; null for one no trigger enters (the idle state).</summary>
    public string? Trigger;
    /// <summary>What it plays; null holds the rest pose.</summary>
    public AnimationClip? Clip;
    /// <summary>Whether the clip starts again at its end (else the state ends there).</summary>
    public bool Loop;
    /// <summary>Its clip events, by time.</summary>
    public ClipEvent[] Events = Array.Empty<ClipEvent>();
}

/// <summary>A bad controller or clip file: names the file and everything wrong with it.</summary>
public sealed class AnimationDataException : ContentFileException
{
    /// <summary>One problem of <paramref name="file"/>.</summary>
    public AnimationDataException(string file, string problem) : base(file, new[] { problem }) { }
    /// <summary>Every problem of <paramref name="file"/>.</summary>
    public AnimationDataException(string file, IReadOnlyList<string> problems) : base(file, problems) { }
}

/// <summary>
/// The states of an animated model, from a controller file (JSON) naming a clip file per state.
/// A state whose clip cannot be read is left out with an error naming the file, so the model
/// plays on without it; the idle state needs no clip.
/// </summary>
public sealed class AnimatorController
{
    /// <summary>The controller file, for messages.</summary>
    public string Source = "";
    /// <summary>Its states in file order.</summary>
    public AnimatorState[] States = Array.Empty<AnimatorState>();
    /// <summary>Index of the state a model rests in.</summary>
    public int IdleState;
    /// <summary>What was wrong with the files read (each line names its file); empty when all were good.</summary>
    public List<string> Errors = new();

    /// <summary>The state a model rests in.</summary>
    public AnimatorState Idle => States[IdleState];

    /// <summary>Index of the state <paramref name="trigger"/> enters; -1 when none.</summary>
    public int FindTrigger(string trigger)
    {
        for (int i = 0; i < States.Length; i++)
            if (States[i].Trigger == trigger) return i;
        return -1;
    }

    /// <summary>Whether a state answers <paramref name="trigger"/>.</summary>
    public bool HasTrigger(string trigger) => FindTrigger(trigger) >= 0;

    /// <summary>The schema controller files are checked with (content/schemas/animator.schema.json).</summary>
    public const string SchemaFile = "animator.schema.json";

    /// <summary>
    /// Reads a controller and its clips by content path (see <see cref="ContentPaths"/>). A
    /// controller file that cannot be used throws, listing every problem with its JSON path; a bad
    /// clip only drops its state (see <see cref="Errors"/>). <paramref name="rigBones"/> are the
    /// bones a clip may name.
    /// </summary>
    public static AnimatorController Load(string path, IReadOnlyCollection<string> rigBones)
    {
        var full = ContentPaths.Resolve(path, out var refused) ?? throw new AnimationDataException(path, refused!);
        string text;
        try { text = File.ReadAllText(full); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { throw new AnimationDataException(path, "cannot read: " + e.Message); }
        var problems = new List<string>();
        using var doc = ContentSchema.For(SchemaFile).Read(text, problems);
        if (doc == null || doc.RootElement.ValueKind != JsonValueKind.Object) throw new AnimationDataException(path, problems);
        var c = new AnimatorController { Source = path };
        var root = doc.RootElement;
        string idle = root.TryGetProperty("idle", out var idleEl) && idleEl.ValueKind == JsonValueKind.String ? idleEl.GetString()! : "Idle";
        var states = new List<AnimatorState>();
        if (root.TryGetProperty("states", out var statesEl) && statesEl.ValueKind == JsonValueKind.Array)
        {
            int index = 0;
            foreach (var s in statesEl.EnumerateArray())
            {
                var state = ReadState(s, $"states[{index++}]", path, Path.GetDirectoryName(full)!, rigBones, problems, c.Errors);
                if (state == null) continue;
                if (states.Exists(o => o.Name == state.Name)) problems.Add($"states: \"{state.Name}\" is named twice");
                else if (state.Trigger != null && states.Exists(o => o.Trigger == state.Trigger)) problems.Add($"states: trigger \"{state.Trigger}\" enters two states");
                else states.Add(state);
            }
        }
        int idleIndex = states.FindIndex(s => s.Name == idle);
        if (idleIndex < 0 && problems.Count == 0) problems.Add($"idle: no state called \"{idle}\"");
        if (problems.Count > 0) throw new AnimationDataException(path, problems);
        c.States = states.ToArray();
        c.IdleState = idleIndex;
        return c;
    }

    // The schema has checked kinds and forms; what is of the wrong kind is skipped here (its problem is listed).
    private static AnimatorState? ReadState(JsonElement s, string at, string path, string folder, IReadOnlyCollection<string> rigBones,
        List<string> problems, List<string> clipErrors)
    {
        if (s.ValueKind != JsonValueKind.Object || !s.TryGetProperty("name", out var n) || n.ValueKind != JsonValueKind.String) return null;
        var state = new AnimatorState { Name = n.GetString()! };
        if (s.TryGetProperty("trigger", out var t)) state.Trigger = t.ValueKind == JsonValueKind.String ? t.GetString() : null;
        if (s.TryGetProperty("loop", out var l)) state.Loop = l.ValueKind == JsonValueKind.True;
        if (s.TryGetProperty("clip", out var clipEl))
        {
            // A clip is a file beside the controller: a name with a folder in it could reach anywhere.
            var name = clipEl.ValueKind == JsonValueKind.String ? clipEl.GetString()! : "";
            if (name.Length == 0 || Path.GetFileName(name) != name || name.Contains("..", StringComparison.Ordinal)) return null;
            var clipPath = Path.Combine(Path.GetDirectoryName(path) ?? "", name);
            try { state.Clip = GltfClipReader.Read(Path.Combine(folder, name), clipPath, rigBones); }
            catch (AnimationDataException e)
            {
                // The model plays on without this state; its trigger is then unknown.
                clipErrors.Add(e.Message);
                return null;
            }
        }
        var events = new List<ClipEvent>();
        if (s.TryGetProperty("events", out var evs) && evs.ValueKind == JsonValueKind.Array)
        {
            int i = 0;
            foreach (var e in evs.EnumerateArray())
            {
                var where = $"{at}.events[{i++}]";
                if (e.ValueKind != JsonValueKind.Object) continue;
                var ev = new ClipEvent();
                if (e.TryGetProperty("time", out var time))
                {
                    if (time.ValueKind == JsonValueKind.Number) ev.Time = (float)time.GetDouble();
                    else if (time.ValueKind == JsonValueKind.String && time.GetString() == "end") ev.Time = state.Clip?.Length ?? 0f;
                    else continue;
                }
                if (e.TryGetProperty("call", out var call) && call.ValueKind == JsonValueKind.String)
                {
                    var text = call.GetString()!;
                    int dot = text.LastIndexOf('.');
                    if (dot <= 0 || dot == text.Length - 1) continue;
                    ev.Kind = ClipEventKind.Call;
                    ev.Component = text[..dot];
                    ev.Name = text[(dot + 1)..];
                }
                else if (e.TryGetProperty("send", out var send) && send.ValueKind == JsonValueKind.String)
                {
                    ev.Kind = ClipEventKind.Send;
                    ev.Name = send.GetString()!;
                }
                else { problems.Add($"{where}: expected \"call\" or \"send\""); continue; }
                events.Add(ev);
            }
        }
        events.Sort((a, b) => a.Time.CompareTo(b.Time));
        state.Events = events.ToArray();
        return state;
    }
}
