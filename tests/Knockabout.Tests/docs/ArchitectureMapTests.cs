/*
 * Holds ARCHITECTURE.md to what is on disk. Tokens pulls the backticked names out of the markdown,
 * and SourceIndex, built lazily and shared through a static, answers whether a name exists as a
 * path, type, member, flag or word. The folder-table and statics tests also look the other way,
 * scanning the source for things the map leaves out. Two theories check the checkers, one for the
 * statics regex and one for the index. Apart from the regex theory, results depend on the working
 * tree the tests run in.
 */
using System.Text.RegularExpressions;

namespace Knockabout.Tests.Docs;

/// <summary>
/// ARCHITECTURE.md is the newcomer's map: every path, type, member and flag it names in backticks
/// must exist in the tree, so a rename or a move that forgets the map fails here.
/// </summary>
public class ArchitectureMapTests
{
    /// <summary>
    /// 15 * 1024 is 15360 bytes, and a map of exactly that size still passes.
    /// </summary>
    private const int MaxMapBytes = 15 * 1024;

    private static readonly string Root = TestEnvironment.RepoRoot();
    /// <summary>
    /// Building the index reads the whole source tree, so it waits for the first test that needs it
    /// and every later case reuses the result.
    /// </summary>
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
        // Stale names are gathered and reported together, once each, so one run shows everything
        // to correct.
        var missing = Tokens(text).Where(t => !Index.Value.Names(t)).Distinct().ToList();
        Assert.True(missing.Count == 0, "ARCHITECTURE.md names what the tree does not have: " + string.Join(", ", missing));
    }

    // A project's folder table names that project's folders, all of them that hold code (a folder
    // of the same name elsewhere does not count).
    [Fact]
    public void EachProjectTableListsItsOwnFolders()
    {
        var text = File.ReadAllText(Path.Combine(Root, "ARCHITECTURE.md"));
        var problems = new List<string>();
        // Each piece starts with its own heading text, which lets the unanchored-by-line match
        // below test the heading alone. Deeper headings do not split, because "### " has a third #
        // where the pattern wants a space.
        foreach (var section in Regex.Split(text, "^## ", RegexOptions.Multiline))
        {
            var project = Regex.Match(section, @"^(Knockabout\.\w+)\s*\n");
            if (!project.Success || !section.Contains("| folder |", StringComparison.Ordinal)) continue;
            var dir = Path.Combine(Root, "src", project.Groups[1].Value);
            // Only rows whose first cell is a backticked name ending in a slash count. The slash
            // stays outside the group, so "| `physics/`" yields "physics", the form the directory
            // names are compared in.
            var listed = Regex.Matches(section, @"^\| `([^`]+)/`", RegexOptions.Multiline).Select(m => m.Groups[1].Value).ToHashSet();
            problems.AddRange(listed.Where(f => !Directory.Exists(Path.Combine(dir, f))).Select(f => $"{project.Groups[1].Value} has no {f}/"));
            // The reverse check asks only for top-level folders with a .cs file directly inside.
            // The separator is appended because IsBuildOutput looks for "bin" or "obj" between two
            // separators, and a bare directory path has none at its end.
            problems.AddRange(Directory.GetDirectories(dir)
                .Where(d => !SourceIndex.IsBuildOutput(d + Path.DirectorySeparatorChar) && Directory.EnumerateFiles(d, "*.cs").Any())
                .Select(d => Path.GetFileName(d)).Where(f => !listed.Contains(f))
                .Select(f => $"{project.Groups[1].Value}/{f}/ is not in its table"));
        }
        Assert.True(problems.Count == 0, "ARCHITECTURE.md folder tables: " + string.Join("; ", problems));
    }

    // A static no scene owns is shared by every game in the process (the tests run several side by
    // side), so each one is a decision the map explains; a new one that it does not name fails here.
    [Fact]
    public void EveryProcessWideMutableStaticIsListed()
    {
        var text = File.ReadAllText(Path.Combine(Root, "ARCHITECTURE.md"));
        int at = text.IndexOf("## Process-wide mutable statics", StringComparison.Ordinal);
        Assert.True(at >= 0, "ARCHITECTURE.md has no section on process-wide mutable statics");
        // The slice runs from the heading to the end of the document, so names in sections after
        // it count as listed too.
        var listed = Tokens(text[at..]).ToList();
        var missing = new List<string>();
        foreach (var file in Directory.EnumerateFiles(Path.Combine(Root, "src"), "*.cs", SearchOption.AllDirectories))
        {
            if (SourceIndex.IsBuildOutput(file)) continue;
            var code = File.ReadAllText(file);
            foreach (Match m in MutableStatic.Matches(code))
            {
                // The owner is found by text alone: the last class, struct or record declared
                // above the match. A static written after a nested type is therefore credited to
                // the nested one.
                var type = Regex.Matches(code[..m.Index], @"\b(?:class|struct|record)\s+(\w+)").LastOrDefault()?.Groups[1].Value ?? "?";
                // Listing goes by type, not by field: one token such as `Scene._current` covers
                // each static of Scene. The word boundaries keep a longer name that merely
                // contains the type from counting.
                if (!listed.Any(t => Regex.IsMatch(t, $@"\b{type}\b"))) missing.Add($"{type}.{m.Groups["name"].Value}");
            }
        }
        Assert.True(missing.Count == 0, "process-wide mutable statics the map does not list: " + string.Join(", ", missing.Distinct()));
    }

    /// <summary>
    /// The false rows show what keeps a static out: "readonly" or "void" right after "static", a
    /// getter with no setter, and an equals sign that begins "==" or "=&gt;". The last one is why
    /// the operator and the expression-bodied Count do not pass for initialised fields.
    /// </summary>
    [Theory]
    [InlineData("    private static int _count;", true)]
    [InlineData("    [ThreadStatic] private static Scene? _current;", true)]
    [InlineData("    public static Func<Vector2, Ray?>? ScreenPointToRay { get; set; }", true)]
    [InlineData("    public static bool QuitRequested { get; private set; }", true)]
    [InlineData("    private static readonly object Gate = new();", false)]
    [InlineData("    public static FighterBody Standard { get; } = new();", false)]
    [InlineData("    public static bool operator ==(EngineObject? a, EngineObject? b)", false)]
    [InlineData("    public static int Count => _items.Count;", false)]
    [InlineData("    private static void Step(int n) { }", false)]
    public void TheStaticFinderTellsMutableStaticsFromOthers(string line, bool mutable) =>
        Assert.Equal(mutable, MutableStatic.IsMatch(line));

    // A static field that is not readonly or const, or a static auto-property with a setter.
    private static readonly Regex MutableStatic = new(
        @"^[ \t]*(?:\[\w+\][ \t]*)?(?:(?:public|internal|private|protected)\s+)*static\s+(?!readonly\b|class\b|partial\b|void\b|extern\b|async\b)[\w<>\[\]?,. ]+?\s+(?<name>\w+)\s*(?:;|=(?![>=])|\{\s*get;\s*(?:private\s+|internal\s+)?set;)",
        RegexOptions.Compiled | RegexOptions.Multiline);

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

    /// <summary>
    /// A span must open and close on one line. Spans that start with $ or ~ or hold a space are
    /// dropped, so a command line with arguments is not checked as a name.
    /// </summary>
    private static IEnumerable<string> Tokens(string markdown) =>
        Regex.Matches(markdown, "`([^`\n]+)`").Select(m => m.Groups[1].Value.Trim())
            .Where(t => !t.StartsWith('$') && !t.StartsWith('~') && !t.Contains(' '));

    /// <summary>
    /// Works on text and regexes without compiling anything, so a name counts as live if it is
    /// spelled in the right place, even in a comment.
    /// </summary>
    private sealed class SourceIndex
    {
        private static readonly string[] SourceDirs = { "src", "bench", "tests" };
        private static readonly Regex TypeDecl = new(@"\b(?:class|struct|record|interface|enum)\s+(\w+)", RegexOptions.Compiled);
        private static readonly Regex Word = new(@"\w+", RegexOptions.Compiled);
        /// <summary>
        /// Matches plain one-line literals without escapes. Flags and file names that exist only as
        /// strings in the code are found this way.
        /// </summary>
        private static readonly Regex StringLiteral = new("\"([^\"\\\\\n]*)\"", RegexOptions.Compiled);

        private readonly string _root;
        /// <summary>
        /// The repository root, then each project folder under the source directories, so the map
        /// may write a path relative to either.
        /// </summary>
        private readonly string[] _pathRoots;
        /// <summary>
        /// One type name can have several files, since partial classes and equal names in different
        /// projects all add to the list.
        /// </summary>
        private readonly Dictionary<string, List<string>> _typeFiles = new(StringComparer.Ordinal);
        private readonly HashSet<string> _words = new(StringComparer.Ordinal);
        private readonly HashSet<string> _literals = new(StringComparer.Ordinal);
        private readonly HashSet<string> _fileNames = new(StringComparer.Ordinal);
        /// <summary>
        /// Full text is kept because a dotted name cannot be found in _words, whose pattern breaks
        /// at each dot.
        /// </summary>
        private readonly Dictionary<string, string> _sources = new(StringComparer.Ordinal);

        public SourceIndex(string root)
        {
            _root = root;
            var projects = SourceDirs.Where(d => Directory.Exists(Path.Combine(root, d)))
                .SelectMany(d => Directory.GetDirectories(Path.Combine(root, d)));
            _pathRoots = new[] { root }.Concat(projects).ToArray();
            // The trailing separator makes the prefix test below match only what lies inside
            // tests, not a sibling folder whose name starts the same way.
            var testsDir = Path.Combine(root, "tests") + Path.DirectorySeparatorChar;
            foreach (var dir in SourceDirs.Select(d => Path.Combine(root, d)).Where(Directory.Exists))
            foreach (var file in Directory.EnumerateFiles(dir, "*.*", SearchOption.AllDirectories))
            {
                if (IsBuildOutput(file)) continue;
                // Recorded before the .cs filter, so content and project files can be named in the
                // map as well.
                _fileNames.Add(Path.GetFileName(file));
                if (!file.EndsWith(".cs", StringComparison.Ordinal)) continue;
                var code = File.ReadAllText(file);
                foreach (Match m in TypeDecl.Matches(code))
                {
                    // Types are indexed before the tests are skipped, so the map may name test
                    // types, although words and literals from the tests do not count.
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

        /// <summary>
        /// The order of the cases matters: flags first, then paths, then code names.
        /// "RagdollCharacter.Strikes.cs" has to be taken as a file before the dots make it look
        /// like a member of a type.
        /// </summary>
        public bool Names(string token)
        {
            // The whole literal must equal the flag; a flag mentioned inside a longer string is
            // not enough.
            if (token.StartsWith("--", StringComparison.Ordinal)) return _literals.Contains(token);
            if (token.Contains('/') || Regex.IsMatch(token, @"\.(cs|json|md|db|slnx|props|csproj)$")) return PathExists(token);
            // Drops type arguments and a closing "()", so "GetComponent<T>()" is looked up as
            // "GetComponent".
            var name = Regex.Replace(token, @"<[^>]*>|\(\)$", "");
            if (!Regex.IsMatch(name, @"^[A-Za-z_]\w*(\.\w+)*$")) return true; // not a code name: nothing to check
            var parts = name.Split('.');
            // For a known type only the last segment is searched, in the files that declare the
            // first one. "GameLoop.Tock" fails because no file declaring GameLoop contains the
            // word Tock.
            if (_typeFiles.TryGetValue(parts[0], out var files))
                return parts.Length == 1 || files.Any(f => Regex.IsMatch(File.ReadAllText(f), $@"\b{Regex.Escape(parts[^1])}\b"));
            // Not a type of ours: a member, a JSON key or a name the code spells out.
            return _literals.Contains(name) || (parts.Length == 1 ? _words.Contains(name) : _sources.Values.Any(c => c.Contains(name, StringComparison.Ordinal)));
        }

        private bool PathExists(string token)
        {
            var rel = token.TrimEnd('/');
            // A bare file name may sit anywhere under the source directories, or be a name the
            // product only spells out in a string, with no such file on disk.
            if (!rel.Contains('/') && (_fileNames.Contains(rel) || _literals.Contains(rel))) return true;
            foreach (var root in _pathRoots)
            {
                var full = Path.Combine(root, rel);
                if (File.Exists(full) || Directory.Exists(full)) return true;
                // A wildcard is honoured in the last segment only. The directory is checked first
                // because enumerating a missing one throws, and a pattern that matches nothing
                // counts as missing.
                var dir = Path.GetDirectoryName(full)!;
                var pattern = Path.GetFileName(full);
                if (pattern.Contains('*') && Directory.Exists(dir) && Directory.EnumerateFileSystemEntries(dir, pattern).Any()) return true;
            }
            return false;
        }

        /// <summary>
        /// Separators on both sides keep a folder such as "cabin" from matching, and mean that a
        /// caller testing a directory itself must add the trailing one.
        /// </summary>
        internal static bool IsBuildOutput(string path) =>
            path.Contains($"{Path.DirectorySeparatorChar}bin{Path.DirectorySeparatorChar}", StringComparison.Ordinal)
            || path.Contains($"{Path.DirectorySeparatorChar}obj{Path.DirectorySeparatorChar}", StringComparison.Ordinal);
    }
}
