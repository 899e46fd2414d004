using Knockabout.Platform;

namespace Knockabout.Tests.Platform;

public class LifecycleTests
{
    private sealed class Recorder : Behaviour
    {
        public static List<string> Log = new();
        public string Id = "";
        protected override void Awake() => Log.Add(Id + ":Awake");
        protected override void OnEnable() => Log.Add(Id + ":OnEnable");
        protected override void Start() => Log.Add(Id + ":Start");
        protected override void FixedUpdate() => Log.Add(Id + ":Fixed");
        protected override void Update() => Log.Add(Id + ":Update");
        protected override void LateUpdate() => Log.Add(Id + ":Late");
        protected override void OnDisable() => Log.Add(Id + ":OnDisable");
        protected override void OnDestroy() => Log.Add(Id + ":OnDestroy");
    }

    [Fact]
    public void AwakeThenStartThenFrameOrder()
    {
        var scene = new Scene { ThrowOnCallbackException = true };
        var loop = new GameLoop(scene);
        Recorder.Log = new();
        var go = new GameObject("a");
        go.AddComponent<Recorder>().Id = "a";
        Assert.Equal(new[] { ":Awake", ":OnEnable" }, Recorder.Log); // Id set after Awake ran
        Recorder.Log.Clear();
        loop.Tick(0.02f);
        Assert.Equal(new[] { "a:Start", "a:Fixed", "a:Update", "a:Late" }, Recorder.Log);
        Recorder.Log.Clear();
        EngineObject.Destroy(go);
        Assert.True(go); // still there until the end of the frame
        loop.Tick(0.0f);
        Assert.False(go);
        Assert.True(go == null);
        Assert.Contains("a:OnDestroy", Recorder.Log);
    }

    // The passes read a flag each behaviour keeps; every switch of the behaviour or an ancestor,
    // and a destroy, must reach it before the next pass, including one made inside a pass.
    [Fact]
    public void TheFramePassesFollowEverySwitch()
    {
        var scene = new Scene { ThrowOnCallbackException = true };
        var loop = new GameLoop(scene);
        var top = new GameObject(scene, "top");
        var own = new GameObject(scene, "own");
        own.Transform.SetParent(top.Transform, false);
        var other = new GameObject(scene, "other");
        Recorder.Log = new();
        var r = own.AddComponent<Recorder>();
        r.Id = "r";
        var switcher = other.AddComponent<Switcher>();
        bool Ran()
        {
            Recorder.Log.Clear();
            loop.Tick(0.02f);
            return Recorder.Log.Contains("r:Update") && Recorder.Log.Contains("r:Fixed") && Recorder.Log.Contains("r:Late");
        }
        var steps = new (string what, Action act, bool runs)[]
        {
            ("started", () => { }, true),
            ("disabled", () => r.Enabled = false, false),
            ("enabled", () => r.Enabled = true, true),
            ("parent off", () => top.SetActive(false), false),
            ("enabled while the parent is off", () => { r.Enabled = false; r.Enabled = true; }, false),
            ("parent on", () => top.SetActive(true), true),
            ("moved under an inactive object", () => { other.SetActive(false); own.Transform.SetParent(other.Transform, false); }, false),
            ("moved back", () => { own.Transform.SetParent(top.Transform, false); other.SetActive(true); }, true),
            ("switched off by another's update", () => switcher.Off = own, false),
            ("switched on again", () => { switcher.Off = null; own.SetActive(true); }, true),
            ("destroyed", () => { EngineObject.Destroy(r); loop.Tick(0.02f); }, false),
        };
        foreach (var (what, act, runs) in steps)
        {
            act();
            Assert.True(runs == Ran(), what);
            if (what != "switched off by another's update") continue;
            Assert.True(runs == Ran(), what + ", the frame after");
        }
    }

    private sealed class Switcher : Behaviour
    {
        public GameObject? Off;
        protected override void Update() { if (Off != null) Off.SetActive(false); }
    }

    // A switch made inside a pass reaches the rest of that pass: a behaviour further on switched on
    // runs in it, one switched off does not, one already passed waits for the next frame, and every
    // behaviour keeps its place in the order however often it was switched.
    public static TheoryData<string, string, string, string> MidPassSwitches => new()
    {
        // before the frame, what one does in its Update, the frame's order, the next frame's
        { "d off", "b: d on", "abcd", "abcd" },
        { "", "b: c off", "abd", "abd" },
        { "a off", "c: a on", "bcd", "abcd" },
        { "d off", "b: b off, d on", "abcd", "acd" },
        { "d object off", "b: d object on", "abcd", "abcd" },
        { "b off, tick, b on", "c: nothing", "abcd", "abcd" },
        { "b off, tick, b on", "c: a off, a on, d off, d on", "abcd", "abcd" },
        { "", "a: d off, b off, d on", "acd", "acd" },
        { "e added", "c: nothing", "abcde", "abcde" },
        { "e added, tick, e off", "b: e on", "abcde", "abcde" },
    };

    [Theory]
    [MemberData(nameof(MidPassSwitches))]
    public void ASwitchInsideAPassReachesTheRestOfIt(string before, string inside, string during, string after)
    {
        var scene = new Scene { ThrowOnCallbackException = true };
        var loop = new GameLoop(scene);
        var log = new System.Text.StringBuilder();
        var all = new Scripted[5];
        void Add(int i)
        {
            all[i] = new GameObject(scene, "o" + i).AddComponent<Scripted>();
            all[i].Id = (char)('a' + i);
            all[i].Log = log;
        }
        for (int i = 0; i < 4; i++) Add(i);
        loop.Tick(0.02f);
        Scripted By(string name) => all[name[0] - 'a'];
        void Do(string step)
        {
            var words = step.Trim().Split(' ');
            if (words[0] is "nothing" or "") return;
            if (words[0] == "tick") { loop.Tick(0.02f); return; }
            if (words[^1] == "added") { Add(words[0][0] - 'a'); return; }
            bool on = words[^1] == "on";
            if (words.Length == 3) By(words[0]).GameObject.SetActive(on);
            else By(words[0]).Enabled = on;
        }
        foreach (var step in before.Split(',')) Do(step);
        var who = inside.Split(':');
        By(who[0]).Then = () => { foreach (var step in who[1].Split(',')) Do(step); };
        log.Clear();
        loop.Tick(0.02f);
        Assert.Equal(during, log.ToString());
        log.Clear();
        loop.Tick(0.02f);
        Assert.Equal(after, log.ToString());
    }

    private sealed class Scripted : Behaviour
    {
        public char Id;
        public System.Text.StringBuilder Log = null!;
        public Action? Then;
        protected override void Update()
        {
            Log.Append(Id);
            var then = Then;
            Then = null;
            then?.Invoke();
        }
    }

    [Theory]
    [InlineData(1f, 0.5f, 16)]    // a hitch is caught up only to 1/3 s
    [InlineData(0.4f, 0.5f, 10)]  // 0.2 s of scaled time
    [InlineData(1f, 0.02f, 1)]
    [InlineData(0f, 0.5f, 0)]     // paused
    public void FixedStepsPerFrame(float scale, float frame, int expected)
    {
        var scene = new Scene();
        var loop = new GameLoop(scene);
        scene.Clock.TimeScale = scale;
        loop.Tick(frame);
        Assert.Equal(expected, scene.Clock.StepsThisFrame);
    }

    [Fact]
    public void SixtyHertzFramesGiveFiftyStepsASecond()
    {
        var scene = new Scene();
        var loop = new GameLoop(scene);
        for (int i = 0; i < 60; i++) loop.Tick(1f / 60f);
        Assert.Equal(50, scene.Clock.FixedStepCount);
    }

    private sealed class Early : SceneSystem { public override int Order => -10; }

    // Like the physics: late in the pass, and what it notifies can make a new system.
    private sealed class Counter : SceneSystem
    {
        public int Steps;
        public override int Order => 100;
        public override void FixedStep()
        {
            Steps++;
            Scene.GetSystem<Early>();
        }
    }

    // A system made during a pass over the systems (a first hit's camera shake, made in a contact
    // notice) joins from the next pass: the pass must not run a later system twice.
    [Fact]
    public void ASystemMadeDuringAPassDoesNotRunTheOthersTwice()
    {
        var scene = new Scene();
        var loop = new GameLoop(scene);
        var counter = scene.GetSystem<Counter>();
        for (int i = 0; i < 60; i++) loop.Tick(1f / 60f);
        Assert.Equal(50, counter.Steps);
    }

    [Fact]
    public void TagLookupsFollowCreationOrderAndSkipDestroyed()
    {
        var scene = new Scene();
        var loop = new GameLoop(scene);
        var b = new GameObject("b");
        var a = new GameObject("a") { Tag = "Enemy" };
        b.Tag = "Enemy";
        Assert.Equal(new[] { b, a }, GameObject.FindGameObjectsWithTag("Enemy"));
        EngineObject.Destroy(b);
        loop.Tick(0.01f);
        Assert.Same(a, GameObject.FindWithTag("Enemy"));
        Assert.Null(GameObject.FindWithTag("Boss"));
    }
}
