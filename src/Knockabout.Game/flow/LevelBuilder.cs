/*
 * Turns a level definition into a running scene and later brings in its further waves. Build sets
 * up the stage and the switched-off flow object, places the first wave through Place, stores later
 * waves through Prepare, and turns the flow on last. Place clones a template, applies field
 * overrides by reflection (Apply, TryConvert) and attaches state machines. SpawnWave then takes
 * the stored fighters and bars out of this instance's dictionaries, so it must be called on the
 * builder that ran Build. Mistakes in the level data are collected as problems instead of thrown,
 * and any found during Build replace the flow with the error screen.
 */
using System.Globalization;
using System.Numerics;
using System.Reflection;
using Knockabout.Platform;

namespace Knockabout.Game;

/// <summary>
/// Builds a level's scene from its definition: camera, arena, screens, health bars, the objects
/// of the first wave (with their field overrides and state machines) and the level flow. A level
/// that failed to load gets the same stage with the error screen.
/// </summary>
public sealed class LevelBuilder
{
    public const string FlowGraph = "content/fsm/level_flow.json";
    public const string FinisherGraph = "content/fsm/finisher.json";
    public const string CountOutGraph = "content/fsm/count_out.json";
    public const string LevelNumberVariable = "levelNumber";
    public const string LevelNameVariable = "levelName";
    // Templates the combat content registers; a level without them still plays, without bars or thumps.
    public const string BarsCanvasPath = CombatResources.HealthbarsCanvasPath;
    public const string PlayerBarPath = CombatResources.PlayerHealthbarPath;
    public const string EnemyBarPath = CombatResources.EnemyHealthbarPath;
    public const string BossBarPath = CombatResources.BossHealthbarPath;
    public const string HitSoundsPath = CombatResources.HitSoundsPath;

    /// <summary>
    /// Place and Apply add to this list and carry on, so one run reports several mistakes together.
    /// </summary>
    private readonly List<string> _problems = new();

    /// <summary>Problems met while placing objects (unknown fields, wrong value kinds), with their JSON paths.</summary>
    public IReadOnlyList<string> Problems => _problems;

    public LevelDirector Build(Scene scene, LevelDefinition? def, string? loadError, int requestedLevel, ILevelHost host)
    {
        // Comes before the Resources.Load calls below, because a path without a registered
        // template loads as null.
        GameContent.Register();
        var cam = Stage.BuildMainCamera(scene, new Vector3(9f, 2.2f, 0f), new Vector3(0f, 1f, 0f));
        var framing = cam.GameObject.AddComponent<FramingCamera>();
        framing.Yaw = -90f;
        framing.Pitch = 10f;
        framing.MinimumDistance = 5f;
        framing.MarginTop = 1.2f;
        Stage.BuildArena(scene, def?.ArenaSize ?? new Vector2(8f, 16f));

        var flowGo = new GameObject(scene, "Level Flow");
        // Kept off while its components are added and wired, so none of them starts with half its
        // fields set; the end of Build turns it on.
        flowGo.SetActive(false);
        var director = flowGo.AddComponent<LevelDirector>();
        director.host = host;
        director.level = def;
        // The director gets this very builder because the waiting fighters and bars live in its
        // private dictionaries.
        director.builder = this;
        director.brokenLevel = requestedLevel;
        var finisher = flowGo.AddComponent<Finisher>();
        finisher.director = director;
        // Must be set before Hud.Build, which makes the Finish button only when the director has a
        // finisher.
        director.finisher = finisher;

        var canvas = Stage.BuildCanvas(scene, "Screens Canvas", 20);
        director.screens = new GameScreens(canvas, director);
        Hud.Build(scene, director, def?.Gestures ?? false);
        flowGo.AddComponent<FightersView>().director = director;
        // The result is not needed; asking for the system is what puts it into the scene.
        scene.GetSystem<HealthBarStacking>();
        scene.GetSystem<CameraShake>(); // the first blow's shake would make it mid-fight
        if (def != null) ServicePrefabs.Build(scene);

        if (def != null)
        {
            // Without the canvas template no controller is made, and SpawnWave, which looks for
            // that controller, then adds no bars either.
            var barsCanvas = Resources.Load(BarsCanvasPath);
            if (barsCanvas != null)
            {
                var bars = new GameObject(scene, "Healthbars").AddComponent<HealthbarsController>();
                bars.prefabHealthbarsCanvas = barsCanvas;
                bars.prefabPlayerHealtbar = Resources.Load(PlayerBarPath);
                bars.prefabEnemyHealtbar = Resources.Load(EnemyBarPath);
                bars.prefabBossHealtbar = Resources.Load(BossBarPath);
            }
            if (Resources.Load(HitSoundsPath) is { } sounds) EngineObject.Instantiate(sounds);
            // Only wave 1 enters play now; an object with any other wave number is built under the
            // switched-off holder.
            foreach (var o in def.Objects)
                if (o.Wave == 1) Place(scene, def, o);
                else Prepare(scene, def, o);
            // Even one problem stops the level from being played: the whole list, one a line with
            // the level's source in front, becomes the load error handled below.
            if (_problems.Count > 0) loadError = string.Join(Environment.NewLine, _problems.Select(p => $"{def.Source}: {p}"));
        }

        var player = scene.FindWithTag(FighterTags.Player)?.GetComponent<HitController>();
        var opponents = new List<HitController>();
        foreach (var tag in FighterTags.Opponents)
            foreach (var g in scene.FindAllWithTag(tag))
                if (g.GetComponent<HitController>() is { } hc) opponents.Add(hc);
        // The player is null when no tagged object carries a HitController, and a tagged opponent
        // without one is left out of the list.
        director.SetRoster(player, opponents);
        director.framing = framing;
        // A level that brings its own follow camera hands it the main camera from the start, and it
        // circles the winner too. Otherwise the victory orbit is off until the fight is won (the flow
        // hands the camera over then).
        var orbit = scene.FindObjectOfType<CameraController>();
        if (orbit != null) framing.Enabled = false;
        else
        {
            orbit = cam.GameObject.AddComponent<CameraController>();
            orbit.rotateCamera = false;
            orbit.smoothness = 0.06f;
            orbit.cameraDistance = new Vector3(0f, 0.4f, 5.4f);
            orbit.Enabled = false;
        }
        director.victoryCamera = orbit;
        director.RefreshFraming();

        if (loadError != null)
        {
            // On this path no state machine is attached, so the level flow, the finisher and the
            // count-out do not run behind the error screen.
            director.loadError = loadError;
            Debug.LogError(loadError, director);
        }
        else
        {
            var flow = flowGo.AddComponent<StateMachine>();
            // The graph is loaded first because its variables exist only afterwards; a graph that
            // does not declare them is left as it is.
            if (flow.LoadGraph(FlowGraph) && def != null)
            {
                // What the flow reports the level as.
                if (flow.HasVariable(LevelNumberVariable)) flow.SetInt(LevelNumberVariable, def.Level);
                if (flow.HasVariable(LevelNameVariable)) flow.SetString(LevelNameVariable, def.Name);
            }
            var finish = flowGo.AddComponent<StateMachine>();
            // Several machines share this object, so the name is what tells them apart.
            finish.FsmName = Finisher.MachineName;
            finish.LoadGraph(FinisherGraph);
            var count = flowGo.AddComponent<StateMachine>();
            count.FsmName = "Count Out";
            count.LoadGraph(CountOutGraph);
        }
        // Last step: roster, cameras, error text and machines are all in place when the components
        // wake.
        flowGo.SetActive(true);
        return director;
    }

    /// <summary>The opponents of a later wave, stepping in clear of the player, with bars like those made at the start.</summary>
    internal IEnumerable<HitController> SpawnWave(Scene scene, LevelDefinition def, int wave, Vector3 player)
    {
        // Collects the opponents that entered, including those for whom no bar could be made.
        var result = new List<HitController>();
        // Fighters that enter late get a bar like those made at the start, or they could never be knocked out.
        var canvas = scene.FindObjectOfType<HealthbarsController>() != null ? FindBarsCanvas(scene) : null;
        foreach (var o in def.Objects)
        {
            if (o.Wave != wave) continue;
            // Remove hands the prepared object out once. An object with no entry, for instance
            // because Prepare could not place it, goes through Place now, and built is then null.
            var go = _waiting.Remove(o, out var built) ? built : Place(scene, def, o);
            if (go == null) continue;
            var (at, turn) = WaveEntry.Place(go.Transform.Position, go.Transform.Rotation, player, def.ArenaSize);
            // Moved before it leaves the switched-off holder, so a prepared fighter wakes at its
            // entry point and not at the position given in the level.
            go.Transform.SetPositionAndRotation(at, turn);
            if (ReferenceEquals(go, built)) go.Transform.SetParent(null); // steps in: wakes where it stands
            foreach (var hc in go.GetComponentsInChildren<HitController>())
            {
                // A template may hold fighters with other tags; they enter the scene but are
                // neither returned nor given a bar here.
                if (!FighterTags.IsOpponent(hc.GameObject.Tag)) continue;
                result.Add(hc);
                if (canvas == null) continue;
                GameObject? b;
                // A prepared bar moves to the live canvas; false keeps its local layout values
                // instead of its old world position. Without a prepared one, a new bar is cloned.
                if (_waitingBars.Remove(hc, out var ready)) { b = ready; b.Transform.SetParent(canvas.Transform, false); }
                else b = BarFor(hc) is { } bar ? EngineObject.Instantiate(bar, canvas.Transform) : null;
                if (b == null) continue;
                if (b.GetComponent<HealthTarget>() is { } target) target.targetCharacter = hc.GameObject;
                // Links the fighter to its bar. Prepare sets only the opposite link, from bar to
                // fighter, so this one is still needed for prepared bars.
                hc.healthBarFSM = b;
            }
        }
        return result;
    }

    /// <summary>
    /// Tags other than "Boss" get the enemy bar; null when that template is not registered.
    /// </summary>
    private static Prefab? BarFor(HitController hc) => Resources.Load(hc.CompareTag("Boss") ? BossBarPath : EnemyBarPath);

    /// <summary>
    /// Finds the canvas through an existing bar: the parent of the first tagged bar that has one,
    /// or null, in which case SpawnWave adds no bars.
    /// </summary>
    private static GameObject? FindBarsCanvas(Scene scene)
    {
        foreach (var bar in scene.FindAllWithTag("Healthbar"))
            if (bar.Transform.Parent != null) return bar.Transform.Parent.GameObject;
        return null;
    }

    // Later waves are built with the level, under a switched-off holder, and only step in when their
    // wave comes: built mid-fight (templates cloned, machines attached) level 3's second opponent
    // allocated ~100 B a frame over the fight. Their bodies and joints are made with the level too,
    // held asleep out of play, and so are their health bars: made as it stepped in, ~34 KB.
    private readonly Dictionary<LevelObject, GameObject> _waiting = new();
    /// <summary>
    /// Keyed by fighter and not by level object, since one object can contain several fighters.
    /// </summary>
    private readonly Dictionary<HitController, GameObject> _waitingBars = new();
    private GameObject? _waitingRoom;

    /// <summary>
    /// Builds a later wave's object and its bars ahead of time and files them for SpawnWave.
    /// </summary>
    private void Prepare(Scene scene, LevelDefinition def, LevelObject o)
    {
        // Made on first need, so a level with a single wave has no holder. It is switched off
        // before anything is placed under it, which keeps its contents from waking.
        if (_waitingRoom == null)
        {
            _waitingRoom = new GameObject(scene, "Waiting for their wave");
            _waitingRoom.SetActive(false);
            scene.GetSystem<PhysicsWorld>().BuildAhead(_waitingRoom);
        }
        // Place has already recorded the problem when it returns null.
        if (Place(scene, def, o, _waitingRoom.Transform) is not { } go) return;
        _waiting[o] = go;
        if (Resources.Load(BarsCanvasPath) == null) return;
        // Inactive objects must be included because everything under the holder is off; without it
        // no fighter would be found.
        foreach (var hc in go.GetComponentsInChildren<HitController>(includeInactive: true))
            if (FighterTags.IsOpponent(hc.GameObject.Tag) && BarFor(hc) is { } bar)
            {
                var b = EngineObject.Instantiate(bar, _waitingRoom.Transform);
                if (b.GetComponent<HealthTarget>() is { } target) target.targetCharacter = hc.GameObject;
                _waitingBars[hc] = b;
            }
    }

    /// <summary>
    /// Clones the object's template and sets it up. Returns null only when the template is missing;
    /// a bad override or machine is recorded as a problem and the object stays.
    /// </summary>
    private GameObject? Place(Scene scene, LevelDefinition def, LevelObject o, Transform? parent = null)
    {
        var prefab = Resources.Load(o.Prefab);
        if (prefab == null) { _problems.Add($"objects[{o.Index}].prefab: no template is registered as \"{o.Prefab}\""); return null; }
        var go = EngineObject.Instantiate(prefab, o.Position, MathX.Euler(o.Rotation), parent);
        if (o.Name != null) go.Name = o.Name;
        if (o.Tag != null) go.Tag = o.Tag;
        // Overrides run before the level's own machines are attached, so they can reach only
        // components the template brings.
        foreach (var ov in o.Overrides) Apply(go, o, ov);
        foreach (var m in o.Machines)
        {
            var host = go;
            if (!string.IsNullOrEmpty(m.On))
            {
                var t = go.Transform;
                // Walks the child path one name at a time: "Body/Head" finds Body under the root,
                // then Head under Body. An empty path means the root itself.
                foreach (var part in m.On.Split('/'))
                {
                    t = t?.Find(part);
                    if (t == null) break;
                }
                if (t == null) { _problems.Add($"{m.JsonPath}.on: \"{o.Prefab}\" has no child \"{m.On}\""); continue; }
                host = t.GameObject;
            }
            var fsm = host.AddComponent<StateMachine>();
            if (!fsm.LoadGraph(m.Graph)) { _problems.Add($"{m.JsonPath}.graph: {m.Graph} did not load"); continue; }
            foreach (var (name, value) in m.Variables)
            {
                switch (value)
                {
                    // Numbers arrive as double, so the variable's declared type decides: an Int
                    // variable cuts 2.7 to 2, others take a float. This guarded case must stay
                    // above the plain double one. A value of another kind matches no case and is
                    // passed over.
                    case double d when fsm.GetVariable(name)?.Type == VariableType.Int: fsm.SetInt(name, (int)d); break;
                    case double d: fsm.SetFloat(name, (float)d); break;
                    case bool b: fsm.SetBool(name, b); break;
                    case string s: fsm.SetString(name, s); break;
                }
            }
        }
        return go;
    }

    // ---- field overrides ---------------------------------------------------------------------------

    private void Apply(GameObject root, LevelObject o, LevelOverride ov)
    {
        // The first component that has the member takes the value and ends the search, so an
        // override without a component name changes one component, not all that share the field.
        foreach (var c in root.GetComponentsInChildren<Component>(includeInactive: true))
        {
            var type = c.GetType();
            // Compares the exact class name, so naming a base class does not match a component
            // derived from it.
            if (ov.Component != null && type.Name != ov.Component) continue;
            var field = type.GetField(ov.Field, BindingFlags.Public | BindingFlags.Instance);
            var prop = field == null ? type.GetProperty(ov.Field, BindingFlags.Public | BindingFlags.Instance) : null;
            // A missing member or a property that cannot be written is no error yet; a later
            // component may still have it.
            if (field == null && (prop == null || !prop.CanWrite)) continue;
            var target = field?.FieldType ?? prop!.PropertyType;
            if (!TryConvert(ov.Value, target, out var value, out var expected))
            {
                // A value of the wrong kind ends the search too, instead of trying the same name
                // on another component.
                _problems.Add($"{ov.JsonPath}: expected {expected} for {type.Name}.{ov.Field}");
                return;
            }
            try
            {
                if (field != null) field.SetValue(c, value); else prop!.SetValue(c, value);
            }
            catch (TargetInvocationException e)
            {
                // Reflection wraps an exception thrown by a property setter, so the inner message
                // is the one that says why.
                _problems.Add($"{ov.JsonPath}: {type.Name}.{ov.Field} refused the value ({e.InnerException?.Message ?? e.Message})");
            }
            return;
        }
        // Reached only when no component matched; the wording depends on whether the override
        // named one.
        _problems.Add(ov.Component == null
            ? $"{ov.JsonPath}: no component of \"{o.Prefab}\" has a public field \"{ov.Field}\""
            : $"{ov.JsonPath}: \"{o.Prefab}\" has no {ov.Component} with a public field \"{ov.Field}\"");
    }

    /// <summary>
    /// Converts a value from the level file to the member's type. On failure value is null and
    /// expected describes what was wanted, ready for the problem text; expected is filled in on
    /// success as well.
    /// </summary>
    internal static bool TryConvert(object raw, Type t, out object? value, out string expected)
    {
        value = null;
        // A nullable member is treated as its underlying type, so float? accepts what float does.
        var u = Nullable.GetUnderlyingType(t) ?? t;
        expected = u == typeof(float) || u == typeof(double) ? "a number"
            : u == typeof(int) || u == typeof(long) ? "a whole number"
            : u == typeof(bool) ? "true or false"
            : u == typeof(string) ? "text"
            : u == typeof(Vector3) ? "an array of 3 numbers"
            : u == typeof(Vector2) ? "an array of 2 numbers"
            : u == typeof(Color) ? "a colour \"#rrggbb\""
            : u.IsEnum ? $"one of {string.Join(", ", Enum.GetNames(u))}"
            : $"a value this level format cannot give ({u.Name})";
        switch (raw)
        {
            case double d when u == typeof(float): value = (float)d; return true;
            case double d when u == typeof(double): value = d; return true;
            // Only whole numbers pass: 3.0 becomes 3, while 3.5 falls through to failure. The size
            // limit keeps the int cast from overflowing and applies to long members too, so
            // 2147483647 itself is refused.
            case double d when (u == typeof(int) || u == typeof(long)) && d == Math.Floor(d) && Math.Abs(d) < int.MaxValue:
                // Boxed as the field's own type (a plain ?: would widen both to long).
                value = u == typeof(int) ? (object)(int)d : (long)d; return true;
            case bool b when u == typeof(bool): value = b; return true;
            case string s when u == typeof(string): value = s; return true;
            // The name must match in upper and lower case.
            case string s when u.IsEnum && Enum.TryParse(u, s, ignoreCase: false, out var e): value = e; return true;
            case string s when u == typeof(Color) && Color.TryParseHex(s, out var col): value = col; return true;
            // The length must be exact; a shorter or longer array is reported, not padded or cut.
            case float[] a when u == typeof(Vector3) && a.Length == 3: value = new Vector3(a[0], a[1], a[2]); return true;
            case float[] a when u == typeof(Vector2) && a.Length == 2: value = new Vector2(a[0], a[1]); return true;
        }
        return false;
    }
}

/// <summary>The tags that decide who fights whom.</summary>
public static class FighterTags
{
    public const string Player = "Player";
    public static readonly string[] Opponents = { "Enemy", "Boss" };
    /// <summary>
    /// Repeats the names in Opponents, so a new opponent tag has to be added in both places, or
    /// fighters would be found by one check and missed by the other.
    /// </summary>
    public static bool IsOpponent(string tag) => tag is "Enemy" or "Boss";
}
