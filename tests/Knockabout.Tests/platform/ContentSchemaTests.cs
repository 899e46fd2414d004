/*
 * Runs every shipped level, gesture, animator and settings file through the schema meant for its
 * kind. ShippedFiles scans the install folder and yields one file and schema pair per test case,
 * so a new file that matches a pattern is tested with no change here.
 */
using System.Text.Json.Nodes;
using Knockabout.Platform;

namespace Knockabout.Tests.Platform;

public class ContentSchemaTests
{
    public static TheoryData<string, string> ShippedFiles()
    {
        var data = new TheoryData<string, string>();
        void Add(string pattern, string folder, string schema)
        {
            // Sorting keeps the case order the same on every file system, and forward slashes keep
            // the case names the same on every platform.
            foreach (var f in Directory.GetFiles(Path.Combine(ContentPaths.InstallFolder, folder), pattern).Order(StringComparer.Ordinal))
                data.Add(Path.GetRelativePath(ContentPaths.InstallFolder, f).Replace('\\', '/'), schema);
        }
        Add("level*.json", "levels", "level.schema.json");
        Add("*.json", "gestures", "gesture.schema.json");
        Add("fighter.json", "animations", "animator.schema.json");
        Add("settings.json", ".", "settings.schema.json");
        return data;
    }

    // Each shipped file names its schema, so an editor checks it as it is written, and passes it.
    [Theory]
    [MemberData(nameof(ShippedFiles))]
    public void EveryShippedFileNamesItsSchemaAndPassesIt(string file, string schema)
    {
        var full = Path.Combine(ContentPaths.InstallFolder, file);
        var named = (string?)JsonNode.Parse(File.ReadAllText(full), documentOptions: new() { CommentHandling = System.Text.Json.JsonCommentHandling.Skip })!["$schema"];
        Assert.NotNull(named);
        // The reference is resolved from the file's own folder: in levels/,
        // "../schemas/level.schema.json" would lead to the expected place.
        Assert.Equal(Path.Combine(ContentPaths.InstallFolder, "schemas", schema), Path.GetFullPath(Path.Combine(Path.GetDirectoryName(full)!, named!)));
        var problems = new List<string>();
        ContentSchema.For(schema).Read(File.ReadAllText(full), problems)?.Dispose();
        Assert.Empty(problems);
    }
}
