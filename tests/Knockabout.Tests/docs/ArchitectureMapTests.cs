using System.Text.RegularExpressions;

namespace Knockabout.Tests.Docs;

/// <summary>
/// ARCHITECTURE.md is the newcomer's map: every path, type, member and flag it names in backticks
/// must exist in the tree, so a rename or a move that forgets the map fails here.
/// </summary>
public class ArchitectureMapTests
{
    private const int MaxMapBytes = 15 * 1024;

    private static readonly string Root = TestEnvironment.RepoRoot();
    private static readonly Lazy<SourceIndex> Index = new(() => new SourceIndex(Root));

    [Fact]
    public void TheMapStaysShort()
    {
        var size = new FileInfo(Path.Combine(Root, "ARCHITECTURE.md")).Length;
        Assert.True(size <= MaxMapBytes, $"ARCHITECTURE.md is {size} bytes; keep it a map under {MaxMapBytes} (measurements go to docs/physics-tuning.md)");
    }

    [Fact]
    public void EverythingTheMapNamesExists()
    {
        var text = File.ReadAllText(Path.Combine(Root, "ARCHITECTURE.md"));
        var missing = Tokens(text).Where(t => !Index.Value.Names(t)).Distinct().ToList();
        Assert.True(missing.Count == 0, "ARCHITECTURE.md names what the tree does not have: " + string.Join(", ", missing));
    }

    // The checker itself: a stale name of each kind is caught, a live one passes.
    [Theory]
    [InlineData("GameLoop", true)]
    [InlineData("GameLoopz", false)]
    [InlineData("GameLoop.Tick", true)]
    [InlineData("GameLoop.Tock", false)]
    [InlineData("GetComponent<T>()", true)]
    [InlineData("src/Knockabout.Platform/physics/", true)]
    [InlineData("src/Knockabout.Platform/services/", false)]
    [InlineData("content/levels/level*.json", true)]
    [InlineData("content/levels/nolevel*.json", false)]
    [InlineData("RagdollCharacter.Strikes.cs", true)]
    [InlineData("events.db", true)]
    [InlineData("--dump-events", true)]
    [InlineData("--no-such-flag", false)]
    public void TheCheckerTellsStaleNamesFromLiveOnes(string token, bool exists) =>
        Assert.Equal(exists, Index.Value.Names(token));

    private static IEnumerable<string> Tokens(string markdown) =>
        Regex.Matches(markdown, "`([^`\n]+)`").Select(m => m.Groups[1].Value.Trim())
            .Where(t => !t.StartsWith('$') && !t.StartsWith('~') && !t.Contains(' '));

    private sealed class SourceIndex
    {
        private static readonly string[] SourceDirs = { "src", "bench", "tests" };
        private static readonly Regex TypeDecl = new(@"\b(?:class|struct|record|interface|enum)\s+(\w+)", RegexOptions.Compiled);
        private static readonly Regex Word = new(@"\w+", RegexOptions.Compiled);
        private static readonly Regex StringLiteral = new("\"([^\"\\\\\n]*)\"", RegexOptions.Compiled);

        private readonly string _root;
        private readonly string[] _pathRoots;
        private readonly Dictionary<string, List<string>> _typeFiles = new(StringComparer.Ordinal);
        private readonly HashSet<string> _words = new(StringComparer.Ordinal);
        private readonly HashSet<string> _literals = new(StringComparer.Ordinal);
        private readonly HashSet<string> _fileNames = new(StringComparer.Ordinal);
        private readonly Dictionary<string, string> _sources = new(StringComparer.Ordinal);

        public SourceIndex(string root)
        {
            _root = root;
            var projects = SourceDirs.Where(d => Directory.Exists(Path.Combine(root, d)))
                .SelectMany(d => Directory.GetDirectories(Path.Combine(root, d)));
            _pathRoots = new[] { root }.Concat(projects).ToArray();
            var testsDir = Path.Combine(root, "tests") + Path.DirectorySeparatorChar;
            foreach (var dir in SourceDirs.Select(d => Path.Combine(root, d)).Where(Directory.Exists))
            foreach (var file in Directory.EnumerateFiles(dir, "*.*", SearchOption.AllDirectories))
            {
                if (IsBuildOutput(file)) continue;
                _fileNames.Add(Path.GetFileName(file));
                if (!file.EndsWith(".cs", StringComparison.Ordinal)) continue;
                var code = File.ReadAllText(file);
                foreach (Match m in TypeDecl.Matches(code))
                {
                    if (!_typeFiles.TryGetValue(m.Groups[1].Value, out var files)) _typeFiles[m.Groups[1].Value] = files = new();
                    files.Add(file);
                }
                // Names and literals come from the product only: these tests spell out stale names on purpose.
                if (file.StartsWith(testsDir, StringComparison.Ordinal)) continue;
                _sources[file] = code;
                foreach (Match m in Word.Matches(code)) _words.Add(m.Value);
                foreach (Match m in StringLiteral.Matches(code)) _literals.Add(m.Groups[1].Value);
            }
        }

        public bool Names(string token)
        {
            if (token.StartsWith("--", StringComparison.Ordinal)) return _literals.Contains(token);
            if (token.Contains('/') || Regex.IsMatch(token, @"\.(cs|json|md|db|slnx|props|csproj)$")) return PathExists(token);
            var name = Regex.Replace(token, @"<[^>]*>|\(\)$", "");
            if (!Regex.IsMatch(name, @"^[A-Za-z_]\w*(\.\w+)*$")) return true; // not a code name: nothing to check
            var parts = name.Split('.');
            if (_typeFiles.TryGetValue(parts[0], out var files))
                return parts.Length == 1 || files.Any(f => Regex.IsMatch(File.ReadAllText(f), $@"\b{Regex.Escape(parts[^1])}\b"));
            // Not a type of ours: a member, a JSON key or a name the code spells out.
            return _literals.Contains(name) || (parts.Length == 1 ? _words.Contains(name) : _sources.Values.Any(c => c.Contains(name, StringComparison.Ordinal)));
        }

        private bool PathExists(string token)
        {
            var rel = token.TrimEnd('/');
            if (!rel.Contains('/') && (_fileNames.Contains(rel) || _literals.Contains(rel))) return true;
            foreach (var root in _pathRoots)
            {
                var full = Path.Combine(root, rel);
                if (File.Exists(full) || Directory.Exists(full)) return true;
                var dir = Path.GetDirectoryName(full)!;
                var pattern = Path.GetFileName(full);
                if (pattern.Contains('*') && Directory.Exists(dir) && Directory.EnumerateFileSystemEntries(dir, pattern).Any()) return true;
            }
            return false;
        }

        private static bool IsBuildOutput(string path) =>
            path.Contains($"{Path.DirectorySeparatorChar}bin{Path.DirectorySeparatorChar}", StringComparison.Ordinal)
            || path.Contains($"{Path.DirectorySeparatorChar}obj{Path.DirectorySeparatorChar}", StringComparison.Ordinal);
    }
}
