/*
 * Turns a command line into one bench run and its result into the process exit code. Main builds
 * the command tree, parses the arguments against it, and invokes the chosen command only when
 * parsing found no errors. Builder methods create a command together with its options, and the
 * action closes over those same option objects, because a value is looked up by the option
 * instance and not by its name text. An option therefore has to be both listed in its command and
 * read in the action. Validators add to the same error list as the parser, so a value out of range
 * stops the run before any bench starts.
 */
using System.CommandLine;
using System.CommandLine.Parsing;
using Knockabout.Bench.Reliability;
using Knockabout.Bench.Scenarios;

namespace Knockabout.Bench;

/// <summary>
/// One command per bench. The library gives the help (<c>--help</c> on the bench or on a command),
/// the parsing and the error messages; a bad command line exits with 2.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        var result = Commands().Parse(args);
        // Errors are handled before Invoke because the library's own error action would print its
        // report and exit with 1, not 2. The root has no action of its own, so a command line that
        // names no bench also ends here.
        if (result.Errors.Count > 0)
        {
            // Errors go to stderr, which leaves stdout to the bench's table or JSON.
            foreach (var e in result.Errors) Console.Error.WriteLine(e.Message);
            Console.Error.WriteLine("(--help lists the benches; <bench> --help its options)");
            return 2;
        }
        // Runs the chosen command's action; the int it returns becomes the exit code, such as the
        // 0 that RunProps returns.
        return result.Invoke();
    }

    internal static RootCommand Commands()
    {
        var root = new RootCommand("Knockabout's benches: speed, allocation and fighter scenarios, measured side by side in one run.");
        root.Subcommands.Add(JsonOnly("scene", "the frame loop's own cost: 1,000 objects ticked at 1/60 s", SceneBench.Run));
        root.Subcommands.Add(JsonOnly("flow", "50 state machines, a dragged joystick, a tween and scripted input per frame", FlowBench.Run));
        root.Subcommands.Add(JsonOnly("fsm", "the state-machine event path a hit takes, and a broadcast, every frame", FsmBench.Run));
        root.Subcommands.Add(JsonOnly("services", "a level's service objects, ad manager and ad network with its overlay", ServicesBench.Run));
        root.Subcommands.Add(JsonOnly("replay", "what recording a replay costs per frame and per second of game time, each level played by the bot", ReplayBench.Run));
        root.Subcommands.Add(JsonOnly("props", "twenty floating crates over a floor", PropsGesturesBench.RunProps));
        root.Subcommands.Add(Gestures());
        root.Subcommands.Add(Physics());
        root.Subcommands.Add(Crowd());
        root.Subcommands.Add(Scenario());
        root.Subcommands.Add(Micro());
        root.Subcommands.Add(Clips());
        root.Subcommands.Add(ReliabilitySuite());
        return root;
    }

    /// <summary>
    /// Returns a new option on each call, so a command must keep the instance it got and read the
    /// value through that one.
    /// </summary>
    private static Option<bool> Json() => new("--json") { Description = "print one JSON object instead of a table" };

    // A check on a value the library has read; one it could not read it has already reported.
    private static Action<OptionResult> Check<T>(Func<T, bool> ok, string rule) => r =>
    {
        T v;
        try { v = r.GetValueOrDefault<T>(); }
        catch (InvalidOperationException) { return; }
        // The error lands in the parse result that Main inspects. For example, --steps 0 fails
        // AtLeast(1) and prints "--steps must be 1 or more, got 0", then the process exits with 2.
        if (!ok(v)) r.AddError($"{r.Option.Name} {rule}, got {v}");
    };

    private static Action<OptionResult> AtLeast(int min) => Check<int>(v => v >= min, $"must be {min} or more");

    private static Command JsonOnly(string name, string description, Func<bool, int> run)
    {
        var json = Json();
        var c = new Command(name, description) { json };
        c.SetAction(r => run(r.GetValue(json)));
        return c;
    }

    private static Command Gestures()
    {
        var json = Json();
        var debug = new Option<bool>("--debug") { Description = "the detector's debug output on" };
        var c = new Command("gestures", "the gesture detector fed by a stick drawing circles and flicks") { json, debug };
        c.SetAction(r => PropsGesturesBench.RunGestures(r.GetValue(json), r.GetValue(debug)));
        return c;
    }

    private static Command Physics()
    {
        var json = Json();
        var solver = new Option<bool>("--solver") { Description = "hold a stiff humanoid at several solver settings and report how well each holds" };
        var steps = new Option<int>("--steps") { Description = "steps measured per phase", HelpName = "N", DefaultValueFactory = _ => 400, Validators = { AtLeast(1) } };
        // Has no default, so the action passes null to PhysicsBench.Run when the option is left
        // out.
        var only = new Option<string>("--only") { Description = "step only one side, for a profiler", HelpName = "ours|bare" };
        only.AcceptOnlyFromAmong("ours", "bare");
        // Parsed independently of --only: the count is range-checked and passed on whether or not
        // a side was chosen.
        var humanoids = new Option<int>("--humanoids") { Description = "humanoids stepped with --only", HelpName = "N", DefaultValueFactory = _ => 100, Validators = { AtLeast(1) } };
        var c = new Command("physics", "one 0.02 s physics step through the engine layer against bare Jitter2") { json, solver, steps, only, humanoids };
        c.SetAction(r => PhysicsBench.Run(r.GetValue(json), r.GetValue(solver), r.GetValue(steps), r.GetValue(only), r.GetValue(humanoids)));
        return c;
    }

    private static Command Crowd()
    {
        var json = Json();
        var fighters = new Option<int>("--fighters") { Description = "fighters in the crowd", HelpName = "N", DefaultValueFactory = _ => 10, Validators = { AtLeast(1) } };
        var spar = new Option<bool>("--spar") { Description = "sparring pairs whose strikes a state machine orders (else they stand)" };
        var threads = new Option<string>("--threads") { Description = "auto: the physics world's own rule for its threads; 1: one thread; N: always N threads; many: always the pool's own count (to measure where auto switches)", HelpName = "auto|1|N|many", DefaultValueFactory = _ => "auto" };
        // The value stays a string because it mixes words and numbers. "auto", "many" and "8"
        // pass; "0" and "300" parse as integers but fall outside 1 to 256, and "two" does not
        // parse, so these three are refused.
        threads.Validators.Add(r =>
        {
            var v = r.GetValueOrDefault<string>();
            if (v is not ("auto" or "many") && !(int.TryParse(v, out int n) && n is >= 1 and <= 256))
                r.AddError($"--threads: auto, many or a thread count from 1 to 256, not '{v}'");
        });
        var c = new Command("crowd", "a crowd of fighters from the game's prefabs: cost per step and per fighter, bytes per frame") { fighters, spar, threads, json };
        c.SetAction(r => CrowdBench.Run(r.GetValue(fighters), r.GetValue(spar), r.GetValue(threads)!, r.GetValue(json)));
        return c;
    }

    private static Command Scenario()
    {
        var name = new Argument<string>("name") { Description = "the scenario to run, or all: " + string.Join(", ", ScenarioCommand.Names), HelpName = "name" };
        // The same list feeds the help text and this check, so a name added to
        // ScenarioCommand.Names is both shown and accepted.
        name.AcceptOnlyFromAmong(ScenarioCommand.Names);
        var seed = new Option<int>("--seed") { Description = "random seed", HelpName = "N", DefaultValueFactory = _ => 1 };
        var json = Json();
        // One value per --set: in "--set PelvisMass=20 all" the word "all" remains the scenario
        // name instead of being taken as a second assignment.
        var set = new Option<string[]>("--set") { Description = "try a body value without rebuilding, e.g. PelvisMass=20 or Boss.Scale=1.1 (repeatable)", HelpName = "Value=Number", AllowMultipleArgumentsPerToken = false };
        var c = new Command("scenario", "measure the fighter headless in simulated time; exit code 0 when every target is met") { name, seed, json, set };
        c.SetAction(r =>
        {
            // Overrides are applied in command-line order before the scenario starts. The first
            // one refused ends the command with 2, so no scenario is measured with only part of
            // its overrides.
            foreach (var assignment in r.GetValue(set) ?? [])
                if (!BodyOverrides.TryApply(assignment, out var error))
                {
                    Console.Error.WriteLine($"scenario: --set {assignment}: {error}");
                    return 2;
                }
            return ScenarioCommand.Run(r.GetValue(name)!, r.GetValue(seed), r.GetValue(json));
        });
        return c;
    }

    private static Command Micro()
    {
        var quick = new Option<bool>("--quick") { Description = "BenchmarkDotNet's short run: fewer iterations, wider error bars" };
        var c = new Command("micro", "micro-benchmarks through BenchmarkDotNet: a state-machine hit event and a broadcast") { quick };
        // The namespace is written out in full because inside this class the simple name Micro
        // means the method, not the namespace.
        c.SetAction(r => Knockabout.Bench.Micro.MicroCommand.Run(r.GetValue(quick)));
        return c;
    }

    private static Command Clips()
    {
        var check = new Option<bool>("--check") { Description = "only say which clip files differ from their descriptions (exit 1)" };
        var c = new Command("clips", "make content/animations/*.glb from their keyframe descriptions") { check };
        c.SetAction(r => ClipsCommand.Run(r.GetValue(check)));
        return c;
    }

    private static Command ReliabilitySuite()
    {
        var which = new Argument<string>("case") { Description = "what to attack: " + string.Join(", ", ReliabilityCommand.Names), HelpName = "case" };
        which.AcceptOnlyFromAmong(ReliabilityCommand.Names);
        var cycles = new Option<int>("--cycles") { Description = "kill -9 cycles of the crash case", HelpName = "N", DefaultValueFactory = _ => 200, Validators = { AtLeast(0) } };
        // Zero is allowed: ContentFuzz.Run then returns a report with nothing tried. Below 50
        // inputs it also skips collecting the unchanged game's usual warnings.
        var inputs = new Option<int>("--inputs") { Description = "mutated content files of the fuzz case", HelpName = "N", DefaultValueFactory = _ => 3000, Validators = { AtLeast(0) } };
        // The mask keeps the low 16 bits, giving a seed from 0 to 65535 even when TickCount has
        // wrapped to a negative number; 70000 becomes 4464.
        var seed = new Option<int>("--seed") { Description = "random seed (default: from the clock, printed)", HelpName = "S", DefaultValueFactory = _ => Environment.TickCount & 0xFFFF };
        // Written as v > 0 so that NaN is refused too, since every comparison with NaN is false.
        var soak = new Option<double>("--soak-seconds") { Description = "length of the soak", HelpName = "S", DefaultValueFactory = _ => 3600, Validators = { Check<double>(v => v > 0, "must be a positive number") } };
        var quick = new Option<bool>("--quick") { Description = "shorter network waits" };
        var json = Json();
        var c = new Command("reliability", "attack the real game as a careful tester would and count what went wrong; exit code 0 when nothing did")
            { which, cycles, inputs, seed, soak, quick, json };
        // Cycles, inputs and seed are three ints in a row, so swapping two of them still compiles;
        // keep this order matched to ReliabilityCommand.Run.
        c.SetAction(r => ReliabilityCommand.Run(r.GetValue(which)!, r.GetValue(cycles), r.GetValue(inputs), r.GetValue(seed),
            r.GetValue(soak), r.GetValue(quick), r.GetValue(json)));
        return c;
    }
}
