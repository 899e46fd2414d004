/*
 * Turns graph JSON into an FsmGraph, gathering as many problems as it can before it gives up. Load
 * resolves a path, consults a cache keyed by file and write time, and hands the text to Parse;
 * TryLoad wraps it for callers that prefer a log entry to an exception. Parse runs one Parser over
 * the document and throws if that parser noted a problem, so a half-built graph never leaves it.
 * The Parser works in a fixed order, because later parts refer to earlier ones: variables and
 * events, state names, transitions, start state, actions, and last the events those actions fire.
 */
using System.Reflection;
using System.Text.Json;

namespace Knockabout.Platform;

public sealed partial class FsmGraph
{
    /// <summary>
    /// Keyed by resolved path, so different spellings of one file that resolve alike share an
    /// entry. Callers get the same FsmGraph instance while the file's write time stays the same, so
    /// a change made to a loaded graph reaches each of its users. Touch it only under its lock.
    /// </summary>
    private static readonly Dictionary<string, (DateTime stamp, FsmGraph graph)> FileCache = new();

    private static readonly JsonDocumentOptions JsonOptions = new()
    {
        AllowTrailingCommas = true,
        CommentHandling = JsonCommentHandling.Skip,
    };

    /// <summary>
    /// Loads a graph file by its content path ("content/fsm/level_flow.json", see
    /// <see cref="ContentPaths"/>). Throws <see cref="FsmGraphException"/> naming the path as
    /// given and the JSON path of every problem.
    /// </summary>
    public static FsmGraph Load(string path)
    {
        // A null result means the path was refused, and the out value then holds the reason.
        var full = ContentPaths.Resolve(path, out var refused);
        if (full == null) throw new FsmGraphException(string.IsNullOrEmpty(path) ? "(no path)" : path, new[] { refused! });
        // Taken before the text is read. If the file is saved in between, the new text is cached
        // under the old stamp and the next Load simply reads it again; the other order could keep
        // old text under a new stamp. A missing file does not throw here but at the read below.
        DateTime stamp = File.GetLastWriteTimeUtc(full);
        lock (FileCache)
            if (FileCache.TryGetValue(full, out var c) && c.stamp == stamp) return c.graph;
        string text;
        try { text = File.ReadAllText(full); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new FsmGraphException(path, new[] { "cannot read: " + e.Message });
        }
        // Runs outside the lock, so a slow parse does not hold up other loads. Two threads may
        // then parse the same file, and the later one's graph stays in the cache. A bad graph
        // throws here and is not cached, so the next Load tries the file afresh.
        var g = Parse(text, path);
        lock (FileCache) FileCache[full] = (stamp, g);
        return g;
    }

    /// <summary>Like <see cref="Load"/>, but a bad graph is reported as an error in the log and gives null.</summary>
    public static FsmGraph? TryLoad(string path, EngineObject? context = null)
    {
        // Only graph problems become log entries; an exception of another type still reaches the
        // caller.
        try { return Load(path); }
        catch (FsmGraphException e)
        {
            Debug.LogError(e.Message, context);
            return null;
        }
    }

    /// <summary>Parses graph JSON; <paramref name="sourceName"/> names it in error messages.</summary>
    public static FsmGraph Parse(string json, string sourceName)
    {
        JsonDocument doc;
        try { doc = JsonDocument.Parse(json, JsonOptions); }
        catch (JsonException e)
        {
            var where = e.LineNumber is long l ? $"line {l + 1}, column {(e.BytePositionInLine ?? 0) + 1}: " : "";
            throw new FsmGraphException(sourceName, new[] { where + "invalid JSON: " + JsonReason(e) });
        }
        // The document is disposed on leaving this block, so the graph must not keep a
        // JsonElement. The parser copies out strings, numbers and bools instead.
        using (doc)
        {
            var p = new Parser(sourceName);
            var g = p.Graph(doc.RootElement);
            // The parser reports by adding to Problems, not by throwing, which lets one run name
            // several mistakes at once.
            if (p.Problems.Count > 0) throw new FsmGraphException(sourceName, p.Problems);
            return g;
        }
    }

    // The reader's own words without its position suffix ("'}' is invalid after a value. Expected …").
    private static string JsonReason(JsonException e)
    {
        var m = e.Message;
        // Parse already puts a one-based position in front, so the zero-based one in the message
        // would only contradict it. Without either marker the whole message is kept.
        int cut = m.IndexOf(" LineNumber:", StringComparison.Ordinal);
        if (cut < 0) cut = m.IndexOf(" Path:", StringComparison.Ordinal);
        return (cut > 0 ? m[..cut] : m).Trim();
    }

    /// <summary>
    /// Serves a single parse: the graph, the problems and the noted events build up in its fields,
    /// so a second document needs a new instance.
    /// </summary>
    private sealed class Parser(string source)
    {
        public readonly List<string> Problems = new();
        private readonly FsmGraph _g = new() { SourceName = source };
        /// <summary>
        /// Events named in action fields, each with the JSON path to blame. Graph compares them
        /// with the known events at its end.
        /// </summary>
        private readonly List<(string path, string evt)> _firedEvents = new();
        /// <summary>
        /// The action whose fields are being read. ReadAction sets it so that Target can tell
        /// whether "scene" is allowed there.
        /// </summary>
        private Type? _actionType;

        private void Fail(string path, string message) => Problems.Add(path + ": " + message);

        /// <summary>
        /// Builds a path that reads like the JSON: "speed" under "variables" gives variables.speed,
        /// while "hit-left" gives variables["hit-left"]. Encoding the name keeps a quote inside it
        /// from breaking the path.
        /// </summary>
        private static string Key(string parent, string name) =>
            name.Length > 0 && name.All(c => char.IsLetterOrDigit(c) || c == '_')
                ? parent + "." + name
                : parent + "[\"" + JsonEncodedText.Encode(name) + "\"]";

        private static string Kind(JsonElement e) => e.ValueKind switch
        {
            JsonValueKind.Object => "an object",
            JsonValueKind.Array => "an array",
            JsonValueKind.String => "a string",
            JsonValueKind.Number => "a number",
            JsonValueKind.True or JsonValueKind.False => "true or false",
            JsonValueKind.Null => "null",
            _ => "nothing",
        };

        /// <summary>
        /// A misspelt key would otherwise be ignored without a word. "comment" is accepted in each
        /// object checked here, so authors can leave notes. Callers carry on afterwards, as the
        /// noted problem is enough to refuse the graph.
        /// </summary>
        private void UnknownKeys(JsonElement obj, string path, params string[] allowed)
        {
            foreach (var p in obj.EnumerateObject())
                if (Array.IndexOf(allowed, p.Name) < 0 && p.Name != "comment")
                    Fail(Key(path, p.Name), $"unknown key \"{p.Name}\" (expected one of: {string.Join(", ", allowed)})");
        }

        /// <summary>
        /// Returns the graph even when it is incomplete; only an empty Problems list says that it
        /// can be used.
        /// </summary>
        public FsmGraph Graph(JsonElement root)
        {
            if (root.ValueKind != JsonValueKind.Object) { Fail("$", "expected an object, found " + Kind(root)); return _g; }
            UnknownKeys(root, "$", "name", "start", "variables", "events", "globalTransitions", "states");
            if (root.TryGetProperty("name", out var n))
            {
                if (n.ValueKind == JsonValueKind.String) _g.Name = n.GetString()!;
                else Fail("name", "expected a string, found " + Kind(n));
            }
            if (root.TryGetProperty("variables", out var vars)) ReadVariables(vars);
            if (root.TryGetProperty("events", out var evs)) ReadEvents(evs);

            if (!root.TryGetProperty("states", out var states) || states.ValueKind != JsonValueKind.Array)
            {
                // A failed TryGetProperty leaves a default element whose kind is Undefined, which
                // tells a missing list from one of the wrong type. Nothing further can be checked
                // without states, so reading stops here.
                Fail("states", states.ValueKind == JsonValueKind.Undefined ? "missing (a graph needs a list of states)" : "expected an array, found " + Kind(states));
                return _g;
            }
            // Names and transitions first, so actions can be checked against every event in the graph.
            var list = new List<StateDef>();
            int i = 0;
            foreach (var s in states.EnumerateArray())
            {
                // A state that is malformed or unnamed still gets a StateDef below. Positions in
                // the JSON array, in States and in the reported paths therefore stay equal, which
                // the later passes rely on when they index States with their own counter.
                var path = $"states[{i}]";
                var def = new StateDef();
                if (s.ValueKind != JsonValueKind.Object) Fail(path, "expected an object, found " + Kind(s));
                else if (!s.TryGetProperty("name", out var sn) || sn.ValueKind != JsonValueKind.String || sn.GetString()!.Length == 0)
                    Fail(path + ".name", "missing (every state needs a name)");
                else
                {
                    def.Name = sn.GetString()!;
                    // The first state keeps the name, so transitions to a duplicated name still
                    // resolve and add no further problems.
                    if (!_g.StateIndex.TryAdd(def.Name, i)) Fail(path + ".name", $"duplicate state \"{def.Name}\"");
                }
                list.Add(def);
                i++;
            }
            _g.States = list.ToArray();
            if (_g.States.Length == 0) Fail("states", "a graph needs at least one state");

            i = 0;
            foreach (var s in states.EnumerateArray())
            {
                if (s.ValueKind == JsonValueKind.Object)
                {
                    UnknownKeys(s, $"states[{i}]", "name", "actions", "transitions");
                    // Needs the finished StateIndex, since a transition may lead to a state that
                    // stands later in the file.
                    if (s.TryGetProperty("transitions", out var tr)) ReadTransitions(tr, $"states[{i}].transitions", _g.States[i].Transitions);
                }
                i++;
            }
            if (root.TryGetProperty("globalTransitions", out var gt)) ReadTransitions(gt, "globalTransitions", _g.GlobalTransitions);

            // Without this key StartIndex keeps the value the graph was created with.
            if (root.TryGetProperty("start", out var st))
            {
                if (st.ValueKind != JsonValueKind.String) Fail("start", "expected a state name, found " + Kind(st));
                else if (!_g.StateIndex.TryGetValue(st.GetString()!, out _g.StartIndex)) Fail("start", $"unknown state \"{st.GetString()}\"" + FsmSuggest.Hint(st.GetString()!, _g.StateIndex.Keys));
            }

            i = 0;
            // Actions come last because ReadAction builds each one and lets it check itself
            // against the graph, which by now has its variables, states, transitions and events.
            foreach (var s in states.EnumerateArray())
            {
                if (s.ValueKind == JsonValueKind.Object && s.TryGetProperty("actions", out var acts))
                    _g.States[i].Actions = ReadActions(acts, $"states[{i}].actions", _g.States[i].Name);
                i++;
            }
            // Events holds both the listed names and each event that has a transition, so an event
            // needs listing only if no transition uses it.
            foreach (var (path, evt) in _firedEvents)
                if (!_g.Events.Contains(evt))
                    Fail(path, $"unknown event \"{evt}\"" + FsmSuggest.Hint(evt, _g.Events) + " (list it under \"events\" or give it a transition)");
            return _g;
        }

        /// <summary>
        /// A variable without a usable type is not stored, so actions that refer to it are reported
        /// as well.
        /// </summary>
        private void ReadVariables(JsonElement vars)
        {
            if (vars.ValueKind != JsonValueKind.Object) { Fail("variables", "expected an object of name: {type, value}, found " + Kind(vars)); return; }
            foreach (var p in vars.EnumerateObject())
            {
                var path = Key("variables", p.Name);
                var v = p.Value;
                // JsonDocument keeps repeated keys and enumerates them both, so a duplicate has to
                // be caught by hand.
                if (_g.Variables.ContainsKey(p.Name)) { Fail(path, $"duplicate variable \"{p.Name}\""); continue; }
                if (v.ValueKind != JsonValueKind.Object) { Fail(path, "expected {\"type\": ..., \"value\": ...}, found " + Kind(v)); continue; }
                UnknownKeys(v, path, "type", "value");
                if (!v.TryGetProperty("type", out var t) || t.ValueKind != JsonValueKind.String) { Fail(path + ".type", "missing (float, int, bool or string)"); continue; }
                var type = t.GetString() switch
                {
                    "float" => VariableType.Float,
                    "int" => VariableType.Int,
                    "bool" => VariableType.Bool,
                    "string" => VariableType.String,
                    _ => VariableType.Unknown,
                };
                if (type == VariableType.Unknown) { Fail(path + ".type", $"unknown variable type \"{t.GetString()}\" (float, int, bool or string)"); continue; }
                // Starts from the default of its type, which stays when the graph gives no value.
                var def = new VariableDef { Name = p.Name, Type = type, Initial = NamedVariable.Create(type).RawValue };
                if (v.TryGetProperty("value", out var val))
                {
                    var lit = LiteralOf(val, type, path + ".value");
                    // A bad value has been reported by LiteralOf. The variable is stored all the
                    // same, so that its uses are not called unknown on top.
                    if (lit != null) def.Initial = lit.RawValue;
                }
                _g.Variables[p.Name] = def;
            }
        }

        private void ReadEvents(JsonElement evs)
        {
            if (evs.ValueKind != JsonValueKind.Array) { Fail("events", "expected an array of event names, found " + Kind(evs)); return; }
            int i = 0;
            foreach (var e in evs.EnumerateArray())
            {
                // The index in the path counts refused entries too, so it matches the file.
                if (e.ValueKind == JsonValueKind.String && e.GetString()!.Length > 0) _g.Events.Add(e.GetString()!);
                else Fail($"events[{i}]", "expected an event name, found " + Kind(e));
                i++;
            }
        }

        /// <summary>
        /// Fills the given dictionary with event name to state index, for one state or for the
        /// global transitions. StateIndex must be complete before the call.
        /// </summary>
        private void ReadTransitions(JsonElement tr, string path, Dictionary<string, int> into)
        {
            if (tr.ValueKind != JsonValueKind.Object) { Fail(path, "expected an object of \"event\": \"state\", found " + Kind(tr)); return; }
            foreach (var p in tr.EnumerateObject())
            {
                var ppath = Key(path, p.Name);
                if (p.Name.Length == 0) { Fail(ppath, "an event needs a name"); continue; }
                // Registered before the target is looked at: a transition to an unknown state then
                // gives one problem, without a second one for each action that fires the event.
                _g.Events.Add(p.Name);
                if (p.Value.ValueKind != JsonValueKind.String) { Fail(ppath, "expected a state name, found " + Kind(p.Value)); continue; }
                var target = p.Value.GetString()!;
                if (!_g.StateIndex.TryGetValue(target, out var idx)) { Fail(ppath, $"unknown state \"{target}\"" + FsmSuggest.Hint(target, _g.StateIndex.Keys)); continue; }
                // A repeated JSON key arrives here twice; the first transition stays and the
                // second is reported.
                if (!into.TryAdd(p.Name, idx)) Fail(ppath, $"event \"{p.Name}\" has two transitions");
            }
        }

        private ActionDef[] ReadActions(JsonElement acts, string path, string stateName)
        {
            if (acts.ValueKind != JsonValueKind.Array) { Fail(path, "expected an array of actions, found " + Kind(acts)); return Array.Empty<ActionDef>(); }
            var list = new List<ActionDef>();
            int i = 0;
            foreach (var a in acts.EnumerateArray())
            {
                var def = ReadAction(a, $"{path}[{i}]");
                // A refused action is left out while the counter moves on, so actions[2] in a
                // message is the third entry in the file even if the second failed.
                if (def != null) list.Add(def);
                i++;
            }
            return list.ToArray();
        }

        /// <summary>
        /// Matches the JSON keys to the action's fields, reads each value by its field's type, then
        /// builds a trial copy that checks itself. Null means at least one problem was noted for
        /// this action.
        /// </summary>
        private ActionDef? ReadAction(JsonElement a, string path)
        {
            if (a.ValueKind != JsonValueKind.Object) { Fail(path, "expected an action object, found " + Kind(a)); return null; }
            if (!a.TryGetProperty("type", out var t) || t.ValueKind != JsonValueKind.String) { Fail(path + ".type", "missing (the action's class name)"); return null; }
            var type = FsmTypes.FindAction(t.GetString()!, out var err);
            if (type == null) { Fail(path + ".type", err!); return null; }
            // Comparing with this count later shows whether this action, and not an earlier one,
            // added problems.
            int before = Problems.Count;
            _actionType = type;
            var fields = FieldsOf(type);
            var specs = new List<FieldSpec>();
            foreach (var p in a.EnumerateObject())
            {
                if (p.Name is "type" or "comment") continue;
                var fpath = Key(path, p.Name);
                // An exact match wins, so fields that differ only in letter case stay distinct;
                // otherwise "Speed" still finds a field called speed.
                var f = fields.FirstOrDefault(x => x.Name == p.Name) ?? fields.FirstOrDefault(x => string.Equals(x.Name, p.Name, StringComparison.OrdinalIgnoreCase));
                if (f == null)
                {
                    Fail(fpath, $"unknown field \"{p.Name}\" of {type.Name}" + FsmSuggest.Hint(p.Name, fields.Select(x => x.Name)) + (fields.Length > 0 ? " (fields: " + string.Join(", ", fields.Select(x => x.Name)) + ")" : " (it has no fields)"));
                    continue;
                }
                var spec = Value(p.Value, f.FieldType, fpath);
                // A null spec means the problem is already noted. A JSON null is different: where
                // the field allows it, it gives a spec of its own.
                if (spec != null) specs.Add(new FieldSpec(f, spec));
            }
            var def = new ActionDef { Type = type, Fields = specs.ToArray() };
            // Building with fields missing would only bring up follow-on complaints, so the trial
            // is skipped.
            if (Problems.Count > before) return null;
            // Build one copy against the declared variables and let the action check itself.
            FsmStateAction proto;
            try { proto = def.Create(_g.CreateVariables()); }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                // Reflection wraps what a constructor throws, so the inner exception carries the
                // useful message.
                Fail(path, $"{type.Name} cannot be built: {(e.InnerException ?? e).Message}");
                return null;
            }
            var check = new FsmCheck(_g);
            try { proto.Check(check); }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                Fail(path, $"{type.Name} failed its check: {e.Message}");
            }
            // An empty field name blames the action as a whole. Otherwise the name is appended, as
            // in states[0].actions[2].method.
            foreach (var (field, msg) in check.problems)
                Fail(field.Length == 0 ? path : path + "." + field, msg);
            // The trial copy is dropped and only the definition is kept, which makes a new action
            // each time Create is called.
            return Problems.Count > before ? null : def;
        }

        // ---- field values ----------------------------------------------------------------------

        private ValueSpec? Value(JsonElement e, Type t, string path)
        {
            // The field's declared type decides how the JSON is read. The four typed variable
            // fields accept just their own kind, while FsmVar accepts any kind, which Unknown and
            // true stand for. A null result comes with a problem already noted.
            if (t == typeof(FsmFloat)) return VariableValue(e, VariableType.Float, false, path);
            if (t == typeof(FsmInt)) return VariableValue(e, VariableType.Int, false, path);
            if (t == typeof(FsmBool)) return VariableValue(e, VariableType.Bool, false, path);
            if (t == typeof(FsmString)) return VariableValue(e, VariableType.String, false, path);
            if (t == typeof(FsmVar)) return VariableValue(e, VariableType.Unknown, true, path);
            if (t == typeof(FsmEvent))
            {
                if (e.ValueKind == JsonValueKind.Null) return new ValueSpec.None(t);
                if (e.ValueKind != JsonValueKind.String) { Fail(path, "expected an event name, found " + Kind(e)); return null; }
                var name = e.GetString()!;
                // Only noted here and compared with the graph's events at the end. An empty name
                // is not checked and gives an event with an empty name.
                if (name.Length > 0) _firedEvents.Add((path, name));
                return new ValueSpec.Constant(new FsmEvent(name));
            }
            if (t == typeof(FsmTarget)) return Target(e, path);
            if (t.IsArray)
            {
                var el = t.GetElementType()!;
                if (e.ValueKind != JsonValueKind.Array) { Fail(path, "expected an array, found " + Kind(e)); return null; }
                var items = new List<ValueSpec>();
                int i = 0;
                bool ok = true;
                // Goes on after a bad item so that the others are checked too; a single failure
                // still refuses the whole array. Items are read through Value again, so an array
                // may hold variables, events or targets.
                foreach (var x in e.EnumerateArray())
                {
                    var s = Value(x, el, $"{path}[{i++}]");
                    if (s == null) ok = false; else items.Add(s);
                }
                return ok ? new ValueSpec.ArrayOf(el, items.ToArray()) : null;
            }
            var plain = Plain(e, t, path);
            return plain.ok ? new ValueSpec.Constant(plain.value) : null;
        }

        /// <summary>
        /// Reads fields of ordinary C# types, which take a literal but no variable. A value of the
        /// wrong JSON kind falls through to the shared message at the end; one of the right kind
        /// but out of bounds is reported in its own branch.
        /// </summary>
        private (bool ok, object? value) Plain(JsonElement e, Type t, string path)
        {
            if (t == typeof(string))
            {
                // A name field left null would reach the action as null: name it here instead.
                if (e.ValueKind == JsonValueKind.String) return (true, e.GetString());
            }
            else if (t == typeof(float) || t == typeof(double))
            {
                if (e.ValueKind == JsonValueKind.Number)
                {
                    // Doubles are held to float range as well, so 1e300 is refused for either
                    // type.
                    if (!Finite(e, path, out var f)) return (false, null);
                    return (true, t == typeof(float) ? (object)f : e.GetDouble());
                }
            }
            else if (t == typeof(int))
            {
                // Fails for 2.5, for 2.0, which is not written as an integer, and for 3000000000,
                // which is beyond int.
                if (e.ValueKind == JsonValueKind.Number && e.TryGetInt32(out var iv)) return (true, iv);
                if (e.ValueKind == JsonValueKind.Number) { Fail(path, "expected a whole number, found " + e.GetRawText()); return (false, null); }
            }
            else if (t == typeof(bool))
            {
                if (e.ValueKind is JsonValueKind.True or JsonValueKind.False) return (true, e.GetBoolean());
            }
            else if (t.IsEnum)
            {
                // TryParse also accepts digits, so the text "99" would pass as an enum value
                // without a name; IsDefined refuses it.
                if (e.ValueKind == JsonValueKind.String && Enum.TryParse(t, e.GetString(), true, out var ev) && Enum.IsDefined(t, ev!)) return (true, ev);
                Fail(path, $"expected one of: {string.Join(", ", Enum.GetNames(t))}, found {e.GetRawText()}");
                return (false, null);
            }
            else
            {
                Fail(path, $"fields of type {t.Name} cannot be set from a graph");
                return (false, null);
            }
            Fail(path, $"expected {PlainKind(t)}, found {Kind(e)}");
            return (false, null);
        }

        // Numbers beyond float range would turn into infinities and poison whatever they touch.
        private bool Finite(JsonElement e, string path, out float value)
        {
            // For 1e39, above the float limit of about 3.4e38, this gives infinity instead of
            // throwing, hence the test that follows.
            value = e.GetSingle();
            if (float.IsFinite(value)) return true;
            Fail(path, "number out of range: " + e.GetRawText());
            return false;
        }

        private static string PlainKind(Type t) =>
            t == typeof(string) ? "a string" : t == typeof(bool) ? "true or false" : t == typeof(int) ? "a whole number" : "a number";

        /// <summary>
        /// Accepts three forms: null for none, {"var": "name"} for a graph variable, and a literal.
        /// </summary>
        private ValueSpec? VariableValue(JsonElement e, VariableType type, bool any, string path)
        {
            // The spec for none needs to know the field's class, as there is no value to infer it
            // from.
            var fieldType = any ? typeof(FsmVar) : type switch
            {
                VariableType.Float => typeof(FsmFloat),
                VariableType.Int => typeof(FsmInt),
                VariableType.Bool => typeof(FsmBool),
                _ => typeof(FsmString),
            };
            if (e.ValueKind == JsonValueKind.Null) return new ValueSpec.None(fieldType);
            if (e.ValueKind == JsonValueKind.Object)
            {
                if (!e.TryGetProperty("var", out var vn) || vn.ValueKind != JsonValueKind.String)
                {
                    Fail(path, "expected {\"var\": \"variable name\"}, a literal value or null");
                    return null;
                }
                UnknownKeys(e, path, "var");
                var name = vn.GetString()!;
                if (!_g.Variables.TryGetValue(name, out var def)) { Fail(Key(path, "var"), $"unknown variable \"{name}\"" + FsmSuggest.Hint(name, _g.Variables.Keys)); return null; }
                // Variables are not widened: an int variable is refused in a float field, although
                // the literal 3 is fine there. FsmVar fields skip this test.
                if (!any && def.Type != type)
                {
                    Fail(Key(path, "var"), $"variable \"{name}\" is {NamedVariable.TypeName(def.Type)}, expected {NamedVariable.TypeName(type)}");
                    return null;
                }
                // Holds the name and not the variable, because ActionDef.Create is handed the set
                // of variables to use on each call.
                return new ValueSpec.Variable(name, any);
            }
            var lit = LiteralOf(e, type, path);
            return lit == null ? null : new ValueSpec.Literal(lit, any);
        }

        /// <summary>A literal of the wanted kind (any kind when Unknown: integral numbers become ints).</summary>
        private NamedVariable? LiteralOf(JsonElement e, VariableType type, string path)
        {
            // Each case applies only when the JSON kind suits the wanted type. Other combinations,
            // null among them, drop out of the switch to the shared message below.
            switch (type)
            {
                case VariableType.Float when e.ValueKind == JsonValueKind.Number:
                    if (Finite(e, path, out var fv)) return new FsmFloat(fv);
                    return null;
                case VariableType.Int when e.ValueKind == JsonValueKind.Number:
                    if (e.TryGetInt32(out var i)) return new FsmInt(i);
                    Fail(path, "expected a whole number, found " + e.GetRawText());
                    return null;
                case VariableType.Bool when e.ValueKind is JsonValueKind.True or JsonValueKind.False: return new FsmBool(e.GetBoolean());
                case VariableType.String when e.ValueKind == JsonValueKind.String: return new FsmString(e.GetString()!);
                case VariableType.Unknown:
                    switch (e.ValueKind)
                    {
                        case JsonValueKind.Number:
                            // Here the spelling decides the kind: 3 becomes an int, while 3.0 and
                            // 3e0 become floats. A whole number beyond int range, such as
                            // 3000000000, also becomes a float.
                            if (e.TryGetInt32(out var n) && !e.GetRawText().Contains('.') && !e.GetRawText().Contains('e')) return new FsmInt(n);
                            return Finite(e, path, out var av) ? new FsmFloat(av) : null;
                        case JsonValueKind.True or JsonValueKind.False: return new FsmBool(e.GetBoolean());
                        case JsonValueKind.String: return new FsmString(e.GetString()!);
                    }
                    break;
            }
            var want = type switch
            {
                VariableType.Float => "a number",
                VariableType.Int => "a whole number",
                VariableType.Bool => "true or false",
                VariableType.String => "a string",
                _ => "a number, true/false or a string",
            };
            Fail(path, $"expected {want}, {{\"var\": \"name\"}} or null, found {Kind(e)}");
            return null;
        }

        private ValueSpec? Target(JsonElement e, string path)
        {
            // Leaving the target null means the same as writing "owner".
            if (e.ValueKind == JsonValueKind.Null || (e.ValueKind == JsonValueKind.String && e.GetString() == "owner"))
                return new ValueSpec.Factory(() => FsmTarget.Owner);
            if (e.ValueKind == JsonValueKind.String && e.GetString() == "scene")
            {
                // Relies on _actionType, so ReadAction has to set it before it reads the fields.
                if (_actionType == null || !typeof(FsmActions.ComponentAction).IsAssignableFrom(_actionType))
                {
                    Fail(path, "\"scene\" works only for actions on a component (CallMethod, GetProperty, SetProperty)");
                    return null;
                }
                // A factory makes a new FsmTarget on each call, so actions built from one
                // definition do not share this object.
                return new ValueSpec.Factory(() => new FsmTarget { Kind = FsmTargetKind.Scene });
            }
            if (e.ValueKind == JsonValueKind.Object)
            {
                var props = e.EnumerateObject().Where(p => p.Name != "comment").ToList();
                // Exactly one key with non-empty text is allowed, "comment" aside. {"tag":
                // "enemy"} passes, while a tag and a name together are refused, as nothing says
                // which should win.
                if (props.Count == 1 && props[0].Value.ValueKind == JsonValueKind.String && props[0].Value.GetString()!.Length > 0)
                {
                    FsmTargetKind? kind = props[0].Name switch
                    {
                        "name" => FsmTargetKind.Name,
                        "tag" => FsmTargetKind.Tag,
                        "child" => FsmTargetKind.Child,
                        _ => null,
                    };
                    // Copied out now because the factory runs later, when the JSON document may
                    // already be disposed.
                    var value = props[0].Value.GetString()!;
                    if (kind != null) return new ValueSpec.Factory(() => new FsmTarget { Kind = kind.Value, Value = value });
                }
            }
            // Reached by text other than the two keywords, by an unknown key and by any other kind
            // of value, so the message lists each accepted form.
            Fail(path, "expected \"owner\", \"scene\", {\"name\": \"...\"}, {\"tag\": \"...\"} or {\"child\": \"path/below/owner\"}, found " + e.GetRawText());
            return null;
        }
    }
}
