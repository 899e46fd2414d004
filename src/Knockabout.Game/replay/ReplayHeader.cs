using System.Security.Cryptography;
using System.Text;
using Knockabout.Platform;

namespace Knockabout.Game;

/// <summary>A replay file that cannot be played: cut short, damaged, of another kind or another format version.</summary>
public sealed class ReplayFormatException(string message) : Exception(message);

/// <summary>
/// What decides a recorded run besides its input: the game and format versions, the level and
/// seed it started with, the physics settings, the player's settings as they were, and a hash
/// of every content file.
/// </summary>
public sealed record ReplayHeader
{
    /// <summary>The first bytes of every replay file.</summary>
    public static ReadOnlySpan<byte> Magic => "KNOCKRPL"u8;
    /// <summary>Version 2: the world hash reads the bodies from the physics library; a crash frame record may end the file.</summary>
    public const ushort FormatVersion = 2;

    public string GameVersion { get; init; } = CurrentGameVersion;
    public int Level { get; init; }
    public int Seed { get; init; }
    public bool Autoplay { get; init; }
    public int DisplayWidth { get; init; } = Display.DefaultWidth;
    public int DisplayHeight { get; init; } = Display.DefaultHeight;
    public float DisplayDpi { get; init; } = Display.DefaultDpi;
    /// <summary>Name and value of each physics setting that changes the outcome.</summary>
    public IReadOnlyList<(string Name, double Value)> Physics { get; init; } = [];
    /// <summary>Content files by path under content/, with the first 8 bytes of their SHA-256.</summary>
    public IReadOnlyList<(string Path, ulong Hash)> Content { get; init; } = [];
    /// <summary>The player's settings file as the run started ("" when there was none).</summary>
    public string Settings { get; init; } = "";

    public static string CurrentGameVersion => typeof(ReplayHeader).Assembly.GetName().Version?.ToString(3) ?? "0.0.0";

    /// <summary>The physics settings a scene's world runs with now.</summary>
    public static IReadOnlyList<(string, double)> PhysicsOf(Scene scene)
    {
        var w = scene.GetSystem<PhysicsWorld>();
        return
        [
            ("fixed_step", scene.Clock.FixedDeltaTime),
            ("max_frame", scene.Clock.MaximumDeltaTime),
            ("substeps", w.SubstepCount),
            ("solver_iterations", w.SolverIterations),
            ("relaxation_iterations", w.RelaxationIterations),
            ("ccd_passes", w.CcdPasses),
            ("sweep_gate", w.SweepGate),
            ("library_sweeps_still", w.LibrarySweepsStill ? 1 : 0),
            ("auxiliary_contact_points", w.AuxiliaryContactPoints ? 1 : 0),
        ];
    }

    // Settings recorded only since they could be changed: a replay without one ran at this value.
    private static readonly Dictionary<string, double> BeforeRecorded = new(StringComparer.Ordinal)
    {
        ["library_sweeps_still"] = 1,
        ["auxiliary_contact_points"] = 1,
    };

    /// <summary>
    /// Sets a scene's world, before its level is built, to the settings this replay was recorded
    /// with where the world can run them (a setting recorded only since, at its former value), so a
    /// replay made under other defaults plays the same fight. A value no world runs is left as it
    /// is, and <see cref="PhysicsDifference"/> then names it; the clock's step is never changed.
    /// </summary>
    public void UseRecordedPhysics(Scene scene)
    {
        var w = scene.GetSystem<PhysicsWorld>();
        if (Count("substeps", 1) is int substeps) w.SubstepCount = substeps;
        if (Count("solver_iterations", 1) is int solver) w.SolverIterations = solver;
        if (Count("relaxation_iterations", 0) is int relaxation) w.RelaxationIterations = relaxation;
        if (Count("ccd_passes", 1) is int passes) w.CcdPasses = passes;
        if (Recorded("sweep_gate") is double gate && double.IsFinite(gate) && gate >= 0) w.SweepGate = (float)gate;
        if (Switch("library_sweeps_still") is bool sweeps) w.LibrarySweepsStill = sweeps;
        if (Switch("auxiliary_contact_points") is bool points) w.AuxiliaryContactPoints = points;
    }

    // More than this many substeps, iterations or passes is not a setting anyone ran a fight with.
    private const int MostCounted = 64;

    private double? Recorded(string name)
    {
        foreach (var (n, v) in Physics)
            if (n == name) return v;
        return BeforeRecorded.TryGetValue(name, out var former) ? former : null;
    }

    private int? Count(string name, int least) =>
        Recorded(name) is double v && v == Math.Floor(v) && v >= least && v <= MostCounted ? (int)v : null;

    private bool? Switch(string name) => Recorded(name) switch { 0 => false, 1 => true, _ => null };

    /// <summary>Every file of the installed content folder (and mods), sorted, with its hash.</summary>
    public static IReadOnlyList<(string, ulong)> ContentOf(string folder)
    {
        var list = new List<(string, ulong)>();
        if (!Directory.Exists(folder)) return list;
        foreach (var file in Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories))
        {
            var rel = ContentPaths.Prefix + Path.GetRelativePath(folder, file).Replace('\\', '/');
            list.Add((rel, HashFile(file)));
        }
        list.Sort((a, b) => string.CompareOrdinal(a.Item1, b.Item1));
        return list;
    }

    private static ulong HashFile(string file)
    {
        using var s = File.OpenRead(file);
        Span<byte> h = stackalloc byte[32];
        SHA256.HashData(s, h);
        return BitConverter.ToUInt64(h);
    }

    /// <summary>
    /// Why this replay cannot run on the installed content, or null: the first content file that
    /// differs, is missing or was not there.
    /// </summary>
    public string? ContentDifference(IReadOnlyList<(string Path, ulong Hash)> installed)
    {
        var mine = Content.ToDictionary(c => c.Path, c => c.Hash, StringComparer.Ordinal);
        var theirs = installed.ToDictionary(c => c.Path, c => c.Hash, StringComparer.Ordinal);
        foreach (var (path, hash) in Content)
        {
            if (!theirs.TryGetValue(path, out var h)) return $"{path} was part of the recorded content and is not installed";
            if (h != hash) return $"{path} differs from the one it was recorded with";
        }
        foreach (var (path, _) in installed)
            if (!mine.ContainsKey(path)) return $"{path} is installed but was not there when it was recorded";
        return null;
    }

    /// <summary>Why this replay cannot run with these physics settings, or null: the first one that differs.</summary>
    public string? PhysicsDifference(IReadOnlyList<(string Name, double Value)> physics)
    {
        var recorded = Physics.ToDictionary(p => p.Name, p => p.Value, StringComparer.Ordinal);
        foreach (var (name, value) in physics)
        {
            bool known = recorded.TryGetValue(name, out var v) || BeforeRecorded.TryGetValue(name, out v);
            if (!known || v != value)
                return $"physics setting {name} is {value} here, recorded with {(known ? v.ToString(System.Globalization.CultureInfo.InvariantCulture) : "none")}";
        }
        return null;
    }

    public void Write(BinaryWriter w)
    {
        w.Write(Magic);
        w.Write(FormatVersion);
        var body = new MemoryStream();
        using (var b = new BinaryWriter(body, Encoding.UTF8, leaveOpen: true))
        {
            b.Write(GameVersion);
            b.Write(Level);
            b.Write(Seed);
            b.Write(Autoplay);
            b.Write(DisplayWidth);
            b.Write(DisplayHeight);
            b.Write(DisplayDpi);
            b.Write(Physics.Count);
            foreach (var (n, v) in Physics) { b.Write(n); b.Write(v); }
            b.Write(Content.Count);
            foreach (var (p, h) in Content) { b.Write(p); b.Write(h); }
            b.Write(Settings);
        }
        var bytes = body.ToArray();
        w.Write(bytes.Length);
        w.Write(bytes);
        w.Write(ReplayChecksum.Of(bytes));
    }

    // A header is read whole before anything plays: one that is cut short or damaged is refused.
    public static ReplayHeader Read(BinaryReader r)
    {
        Span<byte> magic = stackalloc byte[8];
        int got = r.Read(magic);
        if (got < magic.Length && got > 0 && magic[..got].SequenceEqual(Magic[..got]))
            throw new ReplayFormatException("the replay is cut short inside its header");
        if (got != magic.Length || !magic.SequenceEqual(Magic))
            throw new ReplayFormatException("not a Knockabout replay (its first bytes are not a replay's)");
        ushort version = ReadOr(r, static r => r.ReadUInt16());
        if (version != FormatVersion)
            throw new ReplayFormatException($"replay format version {version} is not one this game plays (it plays version {FormatVersion})");
        int length = ReadOr(r, static r => r.ReadInt32());
        if (length <= 0 || length > 16 << 20) throw new ReplayFormatException("the replay's header is damaged (its length is not a header's)");
        var bytes = r.ReadBytes(length);
        if (bytes.Length != length) throw new ReplayFormatException("the replay is cut short inside its header");
        uint sum = ReadOr(r, static r => r.ReadUInt32());
        if (sum != ReplayChecksum.Of(bytes)) throw new ReplayFormatException("the replay's header is damaged (its checksum does not match)");
        try
        {
            using var b = new BinaryReader(new MemoryStream(bytes), Encoding.UTF8);
            var h = new ReplayHeader
            {
                GameVersion = b.ReadString(),
                Level = b.ReadInt32(),
                Seed = b.ReadInt32(),
                Autoplay = b.ReadBoolean(),
                DisplayWidth = b.ReadInt32(),
                DisplayHeight = b.ReadInt32(),
                DisplayDpi = b.ReadSingle(),
            };
            var physics = new List<(string, double)>();
            for (int i = b.ReadInt32(); i > 0; i--) physics.Add((b.ReadString(), b.ReadDouble()));
            var content = new List<(string, ulong)>();
            for (int i = b.ReadInt32(); i > 0; i--) content.Add((b.ReadString(), b.ReadUInt64()));
            return h with { Physics = physics, Content = content, Settings = b.ReadString() };
        }
        catch (Exception e) when (e is EndOfStreamException or IOException or FormatException or ArgumentException)
        {
            throw new ReplayFormatException("the replay's header is damaged (its fields do not read)");
        }
    }

    private static T ReadOr<T>(BinaryReader r, Func<BinaryReader, T> read)
    {
        try { return read(r); }
        catch (EndOfStreamException) { throw new ReplayFormatException("the replay is cut short inside its header"); }
    }
}

/// <summary>FNV-1a over bytes, 32 bits: tells a damaged record from a whole one.</summary>
internal static class ReplayChecksum
{
    public static uint Of(ReadOnlySpan<byte> bytes)
    {
        uint h = 2166136261;
        foreach (var b in bytes) { h ^= b; h *= 16777619; }
        return h;
    }
}
