/*
 * Checks the command line at three depths. Program.Main is run in the test's own process for its
 * exit code and printed text, GameOptions.Parse is called alone for parsed values and error
 * wording, and a headless Session shows what a held key does in play. Console output is shared by
 * the whole process, so each test that redirects it puts the old writer back in a finally block,
 * even when an assertion fails.
 */
using Knockabout.Desktop;

namespace Knockabout.Tests.Desktop;

public class CommandLineTests
{
    // A bad command line says what is wrong, shows the help on standard error and exits with 2.
    [Theory]
    [InlineData("Unrecognized command or argument '--bogus'", "--bogus")]
    [InlineData("Cannot parse argument 'many' for option '--frames'", "--frames", "many")]
    [InlineData("--frames must be 1 or more, got 0", "--frames", "0")]
    [InlineData("--seconds must be a positive number, got -1", "--seconds", "-1")]
    [InlineData("--level must be 1 or more, got 0", "--level", "0")]
    [InlineData("Required argument missing for option: '--seed'", "--seed")]
    [InlineData("--screenshot must name a .png file, got 'shot.bmpx'", "--screenshot", "shot.bmpx")]
    [InlineData("--screenshot needs a window", "--headless", "--screenshot", "a.png")]
    [InlineData("Unrecognized command or argument 'stray'", "stray")]
    [InlineData("--hold: 'nokey' is not a key name", "--hold", "d,nokey")]
    [InlineData("--hold needs key names", "--hold", " , ")]
    [InlineData("--data-dir must not be empty", "--data-dir", "")]
    [InlineData("--mods must be an existing folder, got '/no/such/mods'", "--mods", "/no/such/mods")]
    [InlineData("--dump-events takes a number of events, got 'x'", "--dump-events", "x")]
    public void BadFlagsSayWhatIsWrongAndExitWith2(string problem, params string[] args)
    {
        // The first inline value is the expected message and the rest are gathered into args, so
        // "--frames", "many" reaches Main as two arguments.
        var err = new StringWriter();
        var old = Console.Error;
        Console.SetError(err);
        try
        {
            Assert.Equal(2, Program.Main(args));
        }
        finally
        {
            Console.SetError(old);
        }
        // Only a fragment is matched, as the message is followed by the help text; the usage
        // heading and one option name show that the help was printed too.
        Assert.Contains(problem, err.ToString());
        Assert.Contains("Usage:", err.ToString());
        Assert.Contains("--describe-level", err.ToString());
    }

    [Theory]
    [InlineData(new[] { "--bogus" }, "Unrecognized command or argument '--bogus'.")]
    [InlineData(new[] { "--frames", "--headless", "x" }, "Unrecognized command or argument 'x'.")]
    public void EachProblemIsReportedOnce(string[] args, string line)
    {
        // A failed parse returns null and hands back its messages as one text, one per line.
        Assert.Null(GameOptions.Parse(args, out var error));
        var lines = error!.Split(Environment.NewLine);
        // Compares whole lines, so the closing full stop counts, and a second copy of the message
        // fails.
        Assert.Single(lines, l => l == line);
        // Covers the remaining lines: any repeated line, even a blank one, makes the distinct
        // count smaller.
        Assert.Equal(lines.Length, lines.Distinct().Count());
    }

    // Asking for help or the version is answered on standard output and is not a failure.
    [Theory]
    [InlineData("--help", "--data-dir")]
    [InlineData("-h", "--autoplay")]
    [InlineData("--version", "Knockabout ")]
    public void HelpAndVersionAnswerAndExitWith0(string flag, string expected)
    {
        var output = new StringWriter();
        var old = Console.Out;
        Console.SetOut(output);
        try
        {
            Assert.Equal(0, Program.Main(new[] { flag }));
        }
        finally
        {
            Console.SetOut(old);
        }
        Assert.Contains(expected, output.ToString());
    }

    [Fact]
    public void HelpSaysWhereTheDataDirectoryIs()
    {
        // A random name that is never created, so finding the folder afterwards could only mean
        // that asking for help made it.
        var dir = Path.Combine(Path.GetTempPath(), "knockabout-help-" + Guid.NewGuid().ToString("N"));
        var output = new StringWriter();
        var old = Console.Out;
        Console.SetOut(output);
        try
        {
            // The folder is given after --help, so the remaining arguments must still be read
            // before the help is written.
            Assert.Equal(0, Program.Main(new[] { "--help", "--data-dir", dir }));
        }
        finally
        {
            Console.SetOut(old);
        }
        Assert.Contains($"kept in {dir}", output.ToString());
        Assert.False(Directory.Exists(dir)); // asking is not using it
    }

    [Fact]
    public void GoodFlagsAreRead()
    {
        var o = GameOptions.Parse(new[] { "--level", "3", "--seed", "7", "--frames", "10", "--seconds", "2.5", "--headless", "--autoplay", "--json", "--data-dir", "/tmp/x" }, out var error);
        Assert.Null(error);
        Assert.NotNull(o);
        // Comparing tuples checks all eight values at once; 2.5 has an exact binary form, so plain
        // equality works for the float.
        Assert.Equal((3, 7, 10, 2.5f, true, true, true, "/tmp/x"), (o!.Level, o.Seed, o.Frames, o.Seconds, o.Headless, o.Autoplay, o.Json, o.DataDir));
        // Without --hold the list is empty, not null, so callers can loop over it directly.
        Assert.Empty(o.Hold);
        // Names are split at commas and trimmed outside only: "left shift, d" gives "left shift"
        // and "d", with the inner space kept.
        Assert.Equal(new[] { "left shift", "d" }, GameOptions.Parse(new[] { "--hold", "left shift, d" }, out _)!.Hold);
    }

    // A held key goes down once the title has been tapped away and stays down, fight and all.
    [Fact]
    public void HeldKeysPassTheTitleAndThenStayDown()
    {
        var dir = Directory.CreateTempSubdirectory("knockabout-hold-");
        try
        {
            // Points the settings at the temporary folder. Both using declarations end with the
            // try block, session first and then settings, so nothing holds the folder when the
            // finally block deletes it.
            using var settings = Knockabout.Platform.Settings.UseStore(new Knockabout.Platform.SettingsStore(Path.Combine(dir.FullName, "settings.json")));
            var options = GameOptions.Parse(new[] { "--headless", "--level", "1", "--hold", "d" }, out _)!;
            using var session = new Session(options);
            var player = session.Game.Director.Player!;
            // Read before the first tick, so the distance below covers the whole run.
            float start = player.pelvis!.Position.Z;
            // The test sends no input itself; these 90 frames must be enough to pass the title,
            // start the fight and walk more than half a metre along Z.
            for (int i = 0; i < 90; i++) session.Tick(Knockabout.Platform.GameLoop.DefaultFrame);
            Assert.True(session.Game.Director.FightStarted);
            Assert.True(session.Scene.Input.GetKey(Knockabout.Platform.KeyCode.D));
            Assert.True(player.pelvis.Position.Z - start > 0.5f, $"walked {player.pelvis.Position.Z - start} m");
        }
        finally
        {
            dir.Delete(true);
        }
    }
}
