using System.Numerics;
using Knockabout.Platform;

namespace Knockabout.Game;

/// <summary>
/// The level's conductor beside the level-flow state machine: shows the screens, brings in the
/// next wave of opponents, knows who is down, plays the knockout and strike sounds, and runs the
/// pause and settings overlays. Its public operations are called by name from the flow's graph
/// and from the screens' buttons.
/// </summary>
public sealed partial class LevelDirector : Behaviour
{
    public const string CurrentLevelKey = "current_level";
    public const string VolumeKey = "master_volume";
    public const string HapticKey = HitController.HapticToggleKey;

    internal ILevelHost? host;
    internal LevelDefinition? level;
    internal LevelBuilder? builder;
    internal GameScreens? screens;
    internal string? loadError;
    internal GameObject? controls;
    internal FramingCamera? framing;
    internal Finisher? finisher;

    private readonly List<HitController> _opponents = new(8);
    private readonly List<Watched> _watched = new(8);
    private readonly List<Hand> _hands = new(16);
    private readonly List<bool> _handWasAttacked = new(16);
    private HitController? _player;

    // What the director last saw of a fighter: knocked out or not, and its health.
    private struct Watched
    {
        public HitController Fighter;
        public StateMachine? Bar;
        public float Health;
        public bool WasDead;
        public RagdollCharacter? Body;
        public FallCounter Falls;
        /// <summary>Body parts already counted as broken (bit per part), so one bad part counts once.</summary>
        public long NanParts;
    }
    private int _wave = 1;
    private Vector3? _playerStart;     // where the level put the player's root
    private double _fightStart = -1;

    public int LevelNumber => level?.Level ?? 0;
    public int Wave => _wave;
    public int Waves => level?.Waves ?? 1;
    public bool IsPaused { get; private set; }
    public bool FightStarted => _fightStart >= 0;
    public float FightSeconds => _fightStart < 0 ? 0f : (float)(GameObject.Scene.Clock.Time - _fightStart);
    public HitController? Player => _player;
    public IReadOnlyList<HitController> Opponents => _opponents;

    /// <summary>The player's fighter is knocked out.</summary>
    public bool PlayerDown => _player != null && _player.dead;

    /// <summary>Every opponent of the current wave is knocked out.</summary>
    public bool WaveCleared
    {
        get
        {
            if (_opponents.Count == 0) return false;
            for (int i = 0; i < _opponents.Count; i++)
                if (_opponents[i] != null && !_opponents[i].dead) return false;
            return true;
        }
    }

    public bool IsLastWave => _wave >= Waves;

    /// <summary>A finisher's combo is playing: the wave is not over until it has.</summary>
    public bool FinisherRunning => finisher != null && finisher.Running;

    internal void SetRoster(HitController? player, IEnumerable<HitController> opponents)
    {
        _player = player;
        _playerStart = player != null ? player.Transform.Root.Position : null;
        if (player != null) Watch(player);
        foreach (var o in opponents) AddOpponent(o);
        CollectHands();
        PrepareWinnerPose();
    }

    private void AddOpponent(HitController o)
    {
        _opponents.Add(o);
        Watch(o);
    }

    private void Watch(HitController f)
    {
        var body = f.GetComponent<RagdollCharacter>();
        _watched.Add(new Watched { Fighter = f, WasDead = f.dead, Health = float.NaN, Body = body, Falls = new FallCounter(body != null && body.Fall) });
    }

    private void CollectHands()
    {
        _hands.Clear();
        _handWasAttacked.Clear();
        foreach (var h in GameObject.Scene.FindObjectsOfType<Hand>())
        {
            _hands.Add(h);
            _handWasAttacked.Add(h.attacked);
        }
    }

    protected override void Start()
    {
        Audio.MasterVolume = Settings.GetFloat(VolumeKey, 1f);
        RefreshSettingsTexts();
        ApplyKeyBindings();
        if (loadError != null)
        {
            ShowScreen(GameScreens.Error);
            if (screens != null)
            {
                screens.ErrorMessage.Content = loadError;
                screens.PreviousButton.Interactable = LevelNumber > 1 || (level == null && FallbackLevel() > 0);
            }
        }
    }

    protected override void Update()
    {
        var input = GameObject.Scene.Input;
        if (!TakeRebindKey(input) && input.GetKeyDown(KeyCode.Escape) && loadError == null)
        {
            if (screens != null && screens.SettingsLayer.ActiveSelf) CloseSettings();
            else if (screens != null && screens.KeysLayer.ActiveSelf) CloseKeys();
            else if (IsPaused) Resume();
            else Pause();
        }
        WatchSounds();
    }

    // Knockouts and strikes are heard (hits through "Play Random Sound"); hits and knockouts are counted.
    private void WatchSounds()
    {
        var stats = host?.Stats;
        for (int i = 0; i < _watched.Count; i++)
        {
            var w = _watched[i];
            if (w.Fighter == null) continue;
            bool dead = w.Fighter.dead;
            if (dead && !w.WasDead) KnockedOut();
            w.WasDead = dead;
            if (w.Bar == null && w.Fighter.healthBarFSM != null) w.Bar = w.Fighter.healthBarFSM.GetComponent<StateMachine>();
            // One look-up for the usual case (a number kept under the name); any other kind reads as before.
            var health = w.Bar != null ? w.Bar.GetVariable(HealthBarView.HealthVariable) : null;
            if (health != null)
            {
                float h = health is FsmFloat f ? f.Value : w.Bar!.GetFloat(HealthBarView.HealthVariable);
                if (h < w.Health - 1e-4f && stats != null)
                {
                    if (ReferenceEquals(w.Fighter, _player)) stats.HitsEnemy++;
                    else stats.HitsPlayer++;
                }
                w.Health = h;
            }
            if (w.Body != null)
            {
                // A fall of a standing fighter counts; going limp at the knockout does not.
                if (w.Falls.Step(w.Body.Fall, (float)GameObject.Scene.Clock.Time) && !dead && stats != null) stats.Falls++;
            }
            CheckFinite(ref w, stats);
            _watched[i] = w;
        }
        for (int i = 0; i < _hands.Count; i++)
        {
            var h = _hands[i];
            if (h == null) continue;
            bool a = h.attacked;
            if (a && !_handWasAttacked[i]) Audio.Play("whoosh", 0.55f);
            _handWasAttacked[i] = a;
        }
    }

    // A body part whose position is not a number means the simulation broke; count each part once.
    private static void CheckFinite(ref Watched w, RunStats? stats)
    {
        var parts = w.Fighter.hitBodyParts;
        for (int k = 0; k < parts.Length && k < 64; k++)
        {
            var part = parts[k];
            if (part == null || (w.NanParts & (1L << k)) != 0) continue;
            var p = part.Transform.Position;
            if (float.IsFinite(p.X) && float.IsFinite(p.Y) && float.IsFinite(p.Z)) continue;
            w.NanParts |= 1L << k;
            if (stats != null) stats.NanCount++;
            Debug.LogError($"{w.Fighter.Name}: body part {part.Name} left the numbers ({p})", part);
        }
    }

    private void KnockedOut()
    {
        Audio.Play("knockout");
        if (host != null) host.Stats.Knockouts++;
    }

    /// <summary>The camera keeps the standing fighters' heads and pelvises in view.</summary>
    internal void RefreshFraming()
    {
        // Fighters' anchors frame whoever has a bar; they look again once the beaten are gone.
        if (GameObject.Scene.FindObjectOfType<CameraTargetAndHbController>() != null) { Invoke(nameof(RetargetCamera), 0.05f); return; }
        if (framing == null) return;
        var targets = new List<GameObject>();
        void Add(HitController? f)
        {
            if (f == null) return;
            targets.Add((f.pelvis ?? f.Transform).GameObject);
            if (f.head != null) targets.Add(f.head.GameObject);
        }
        Add(_player);
        foreach (var o in _opponents) Add(o);
        framing.SetTargets(targets.ToArray());
    }

    private void RetargetCamera()
    {
        foreach (var pin in GameObject.Scene.FindObjectsOfType<CameraTargetAndHbController>())
            pin.UpdateCameraTargets();
    }

    // ---- called by the flow's graph ------------------------------------------------------------

    public void ShowScreen(string name)
    {
        if (screens == null) return;
        if (!screens.IsKnown(name))
        {
            Debug.LogWarning($"Level flow: no screen called \"{name}\"", this);
            return;
        }
        screens.Show(name);
        // The stick and strike buttons belong to the fight (and to the title, whose stick starts it).
        controls?.SetActive(name is GameScreens.Title or GameScreens.Hud);
        // The bars stay out of the result screens (hidden, not stopped: a continue brings them back as they were).
        var bars = GameObject.Scene.FindObjectOfType<HealthbarsController>()?.BarsCanvas;
        if (bars != null) bars.Enabled = name is GameScreens.Title or GameScreens.Hud;
    }

    public void BeginFight()
    {
        if (_fightStart >= 0) return;
        _fightStart = GameObject.Scene.Clock.Time;
        NoteFullHealth();
    }

    /// <summary>Brings in the opponents of the next wave (with their health bars).</summary>
    public void SpawnNextWave()
    {
        if (builder == null || level == null || IsLastWave) return;
        _wave++;
        // The wave can end after this frame's look (a finisher's last clip hands its victim back
        // later in the frame): count what was done to the beaten before they are gone.
        WatchSounds();
        // The beaten leave the ring: a fighter keeps its first opponent until that one is gone,
        // so a body left lying would keep the player from turning to the newcomer.
        for (int i = _opponents.Count - 1; i >= 0; i--)
        {
            var o = _opponents[i];
            if (o != null && !o.dead) continue;
            if (o != null)
            {
                if (o.healthBarFSM != null) Destroy(o.healthBarFSM);
                Destroy(o.Transform.Root.GameObject);
            }
            _opponents.RemoveAt(i);
        }
        var player = ReturnPlayerToStart();
        foreach (var o in builder.SpawnWave(GameObject.Scene, level, _wave, player))
        {
            AddOpponent(o);
            Strengthen(o, _opponentStrength);
        }
        CollectHands();
        RefreshFraming();
    }

    /// <summary>
    /// A new bout starts where the level put the player. By the time a wave is beaten the player has
    /// mostly driven the last opponent to the far wall, so the newcomer could only come in behind, and
    /// a fighter turning round at once falls (every seed of level 3 did). The fighter's root carries
    /// the whole body (a held weapon is parented to the hand) along the fight line, and it stops.
    /// </summary>
    /// <returns>Where the player stands afterwards.</returns>
    private Vector3 ReturnPlayerToStart()
    {
        var place = PlayerPlace();
        if (_player == null || _playerStart is not { } start) return place;
        float dz = start.Z - place.Z;
        if (MathF.Abs(dz) < 0.01f) return place;
        var root = _player.Transform.Root;
        var shift = new Vector3(0f, 0f, dz);
        root.Position += shift;
        foreach (var rb in root.GameObject.GetComponentsInChildren<Rigidbody>())
        {
            rb.Velocity = Vector3.Zero;
            rb.AngularVelocity = Vector3.Zero;
        }
        return place + shift;
    }

    /// <summary>Where the player stands now: its centre of mass (a bare fighter: its own place).</summary>
    private Vector3 PlayerPlace()
    {
        if (_player == null) return Vector3.Zero;
        var body = _player.GetComponent<RagdollCharacter>();
        return body != null ? body.CenterOfMass : _player.Transform.Position;
    }

    public void LevelWon()
    {
        var next = LevelNumber + 1;
        Settings.SetInt(CurrentLevelKey, LevelLoader.Resolve(next) != null ? next : 1);
        Settings.Save();
        Audio.Play("win");
        if (screens != null) screens.WinDetail.Content = LevelLoader.Resolve(next) != null ? $"Level {next} is next" : "Every level beaten - back to level 1";
        host?.ReportOutcome("win");
    }

    public void LevelLost()
    {
        Audio.Play("lose");
        host?.ReportOutcome("lose");
    }

    public void NextLevel()
    {
        int next = LevelLoader.Resolve(LevelNumber + 1) != null ? LevelNumber + 1 : 1;
        Load(next);
    }

    public void RetryLevel() => Load(LevelNumber > 0 ? LevelNumber : 1);

    public void RestartLevel()
    {
        Flow?.SendEvent(LevelQuitEvent);
        RetryLevel();
    }

    /// <summary>From the error screen: the level before the broken one.</summary>
    public void PreviousLevel()
    {
        int prev = LevelNumber > 1 ? LevelNumber - 1 : FallbackLevel();
        if (prev > 0) Load(prev);
    }

    internal int brokenLevel;

    private int FallbackLevel()
    {
        int n = brokenLevel > 1 ? brokenLevel - 1 : 0;
        while (n > 0 && LevelLoader.Resolve(n) == null) n--;
        return n;
    }

    private void Load(int n)
    {
        Flow?.SendEvent(LevelLeavingEvent);
        Settings.SetInt(CurrentLevelKey, n);
        Settings.Save();
        if (IsPaused) Resume();
        host?.RequestLevel(n);
    }

    public void Quit()
    {
        Flow?.SendEvent(LevelQuitEvent);
        Application.Quit();
    }
}
