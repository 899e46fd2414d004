/*
 * Tests the animator from sampling single keys up to loading controller files. The first half
 * builds clips and controllers in code with Swing, Controller and Rig, sets a trigger, runs the
 * loop and reads the bones and the state name. The second half writes .glb clips and a model.json
 * into a temporary mods folder and loads them through their content path. A bad clip costs its own
 * state and is listed in Errors, while a bad controller file makes Load throw.
 */
using System.Numerics;
using Knockabout.Platform;

namespace Knockabout.Tests.Platform;

public class AnimatorTests
{
    /// <summary>
    /// Receives clip events. The animator reaches ComboOver through the names of the class and the
    /// method, so the tests pass both with nameof.
    /// </summary>
    private sealed class Counter : Behaviour
    {
        public int Calls;
        public void ComboOver() => Calls++;
    }

    private static readonly Quaternion Quarter = MathX.AngleAxis(90f, Vector3.UnitX);

    // An arm that swings a quarter turn over one second and back, the root stepping 1 m forward meanwhile.
    private static AnimationClip Swing(float length = 2f) => new()
    {
        Name = "Swing",
        Length = length,
        Curves = new[]
        {
            new BoneCurve { Bone = "arm", RotationTimes = new[] { 0f, 1f, length }, Rotations = new[] { Quaternion.Identity, Quarter, Quaternion.Identity } },
            new BoneCurve { Bone = "root", PositionTimes = new[] { 0f, length }, Positions = new[] { Vector3.Zero, new Vector3(0f, 0f, 1f) } },
        },
    };

    /// <summary>
    /// Idle comes first and has neither trigger nor clip: it is the state the animator starts in
    /// and falls back to. Swing is reached through "SwingF1".
    /// </summary>
    private static AnimatorController Controller(AnimationClip clip, bool loop = false, params ClipEvent[] events) => new()
    {
        States = new[]
        {
            new AnimatorState { Name = "Idle" },
            new AnimatorState { Name = "Swing", Trigger = "SwingF1", Clip = clip, Loop = loop, Events = events },
        },
    };

    /// <summary>
    /// Builds model &gt; root &gt; arm, using the bone names that the clip's curves refer to. Both
    /// bones get a rest pose that differs from the clip's first keys, so the tests can tell a pose
    /// played on top of the rest from one that replaces it.
    /// </summary>
    private static (Scene scene, GameLoop loop, Animator animator, Transform arm, Transform root) Rig(AnimatorController controller)
    {
        var scene = new Scene { ThrowOnCallbackException = true };
        var loop = new GameLoop(scene);
        var model = new GameObject("model");
        var root = new GameObject("root").Transform;
        root.SetParent(model.Transform, false);
        root.LocalPosition = new Vector3(0f, 1f, 0f);
        var arm = new GameObject("arm").Transform;
        arm.SetParent(root, false);
        arm.LocalRotation = MathX.AngleAxis(10f, Vector3.UnitY);   // a rest pose of its own
        var animator = model.AddComponent<Animator>();
        animator.Controller = controller;
        return (scene, loop, animator, arm, root);
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.5f, 45f)]
    [InlineData(1f, 90f)]
    [InlineData(1.5f, 45f)]
    [InlineData(5f, 0f)]      // after the last key it holds the last
    [InlineData(-1f, 0f)]     // before the first, the first
    public void RotationKeysAreSampledAtAndBetweenKeysAlongTheShortArc(float time, float degrees)
    {
        // Curve 0 turns the arm and curve 1 moves the root. Halfway to the 90° key, at 0.5 s, the
        // arm is at 45°.
        var q = Swing().Curves[0].SampleRotation(time);
        Assert.Equal(degrees, MathX.Angle(Quaternion.Identity, q), 2);
        var p = Swing().Curves[1].SamplePosition(time);
        // The root moves 1 m in 2 s, so 1.5 s gives 0.75. Times outside the clip are clamped: 5 s
        // gives 1 and -1 s gives 0.
        Assert.Equal(Math.Clamp(time, 0f, 2f) / 2f, p.Z, 4);
    }

    [Fact]
    public void StepKeysHoldUntilTheNextKey()
    {
        var curve = Swing().Curves[0];
        curve.Interpolation = KeyInterpolation.Step;
        // Just before the key at 1 s the first key still holds. At exactly 1 s the new one
        // applies, so a key's own time belongs to it.
        Assert.Equal(0f, MathX.Angle(Quaternion.Identity, curve.SampleRotation(0.99f)), 2);
        Assert.Equal(90f, MathX.Angle(Quaternion.Identity, curve.SampleRotation(1f)), 2);
    }

    [Fact]
    public void ATriggerPlaysItsStateOnTopOfTheRestPoseAndTheClipsEndBringsBackIdle()
    {
        var (scene, loop, animator, arm, root) = Rig(Controller(Swing()));
        // Taken before anything plays, as the reference for both the swing and the return to idle.
        var rest = arm.LocalRotation;
        Assert.Equal("Idle", animator.CurrentStateName);

        animator.SetTrigger("SwingF1");
        // The state changes inside SetTrigger itself, before the loop has ticked.
        Assert.Equal("Swing", animator.CurrentStateName);
        loop.RunFor(1f);
        // Keys play as turns from the file's rest pose (identity here) on top of the rig's own.
        Assert.True(MathX.Angle(rest * Quarter, arm.LocalRotation) < 2f, $"{arm.LocalRotation}");
        Assert.Equal(1.5f, root.LocalPosition.Z + 1f, 1);      // half the step, from the rig's rest place (0, 1, 0)
        Assert.Equal(1f, root.LocalPosition.Y, 4);

        // Brings the total to 2.1 s, just past the clip's 2 s. Idle has no clip, so the bones must
        // go back to their rest pose and not keep the last sampled one.
        loop.RunFor(1.1f);
        Assert.Equal("Idle", animator.CurrentStateName);
        Assert.True(MathX.Angle(rest, arm.LocalRotation) < 0.01f);
        Assert.Equal(new Vector3(0f, 1f, 0f), root.LocalPosition);
    }

    [Fact]
    public void AnUnknownTriggerIsLoggedAndChangesNothing()
    {
        var (_, loop, animator, _, _) = Rig(Controller(Swing()));
        animator.SetTrigger("SwingF1");
        // Stops in the middle of the clip, so a restart or a fall back to idle would show in the
        // state's name or time.
        loop.RunFor(0.5f);
        using var cap = new LogCapture();
        animator.SetTrigger("SwingF9");
        Assert.Contains(cap.Of(LogLevel.Warning), m => m.Contains("\"SwingF9\""));
        Assert.Equal("Swing", animator.CurrentStateName);
        // The unknown trigger must leave the time near 0.5 s. A restarted clip would read close to
        // 0.
        Assert.InRange(animator.StateTime, 0.45f, 0.55f);
    }

    [Fact]
    public void AClipEventCallsItsOperationOnceAndAPausedGameHoldsTheClip()
    {
        // Sits exactly on the clip's end, where the event and the change to idle fall together.
        // The event must still be fired, and just once.
        var end = new ClipEvent { Time = 2f, Kind = ClipEventKind.Call, Component = nameof(Counter), Name = nameof(Counter.ComboOver) };
        var mid = new ClipEvent { Time = 1f, Kind = ClipEventKind.Call, Component = nameof(Counter), Name = nameof(Counter.ComboOver) };
        var (scene, loop, animator, arm, _) = Rig(Controller(Swing(), false, mid, end));
        var receiver = new GameObject("fighter").AddComponent<Counter>();
        // The counter is on another object than the animator, so the calls can reach it only
        // through EventReceiver.
        animator.EventReceiver = receiver.GameObject;

        animator.SetTrigger("SwingF1");
        loop.RunFor(0.5f);
        // The loop keeps ticking for 3 more seconds, but no scaled time passes, so the clip stays
        // at 0.5 s with its first event still ahead.
        scene.Clock.TimeScale = 0f;
        var held = arm.LocalRotation;
        loop.RunFor(3f);
        Assert.Equal(0, receiver.Calls);
        Assert.Equal(held, arm.LocalRotation);
        Assert.Equal("Swing", animator.CurrentStateName);

        scene.Clock.TimeScale = 1f;
        loop.RunFor(1f);
        // The clip is now at about 1.5 s, past the event at 1 s and short of the one at 2 s.
        Assert.Equal(1, receiver.Calls);
        loop.RunFor(2f);
        Assert.Equal(2, receiver.Calls);           // the end event once, and nothing more from idle
        Assert.Equal("Idle", animator.CurrentStateName);
    }

    [Fact]
    public void ALoopingStateComesRoundAndFiresItsEventsEachTime()
    {
        var e = new ClipEvent { Time = 0.5f, Kind = ClipEventKind.Call, Component = nameof(Counter), Name = nameof(Counter.ComboOver) };
        var (_, loop, animator, _, _) = Rig(Controller(Swing(1f), true, e));
        var receiver = animator.GameObject.AddComponent<Counter>();
        // Called after the counter is added, so the component exists when the animator looks up
        // the receivers of its events.
        animator.RebindEvents();
        animator.SetTrigger("SwingF1");
        // The clip is 1 s long with an event at 0.5 s, so 3.2 s passes it at 0.5, 1.5 and 2.5. The
        // next would come at 3.5.
        loop.RunFor(3.2f);
        Assert.Equal("Swing", animator.CurrentStateName);
        Assert.Equal(3, receiver.Calls);
    }

    // ---- clip files ------------------------------------------------------------------------------

    private static readonly string[] RigBones = { "root", "arm" };
    /// <summary>
    /// Each bone gives its name, its parent, and its rest position and rotation, with the parent
    /// listed before the child. The names match RigBones, against which the loader checks a clip's
    /// bones.
    /// </summary>
    private static readonly ClipBone[] FileRig =
    {
        new("root", null, new Vector3(0f, 1f, 0f), Quaternion.Identity),
        new("arm", "root", new Vector3(0.2f, 0.5f, 0f), Quaternion.Identity),
    };

    // Controllers are read by content path: each test's files sit in a mods folder of its own.
    private static (string folder, IDisposable mods) ModsFolder()
    {
        // The caller must hold on to the returned registration and dispose of it, which the tests
        // do with a using declaration.
        var root = Directory.CreateTempSubdirectory("knockabout-anim-").FullName;
        return (root, ContentPaths.AddModsFolder(root));
    }

    /// <summary>
    /// Writes a two-state controller around the given clip file and returns its content path, not
    /// its path on disk. The "end" event is written before the one at 0.5 s, so a reader that kept
    /// the file's order would be noticed.
    /// </summary>
    private static string WriteController(string folder, string clipFile)
    {
        File.WriteAllText(Path.Combine(folder, "model.json"), $$"""
            { "idle": "Idle", "states": [
              { "name": "Idle" },
              { "name": "Swing", "trigger": "SwingF1", "clip": "{{clipFile}}",
                "events": [ { "time": "end", "call": "Counter.ComboOver" }, { "time": 0.5, "send": "Half Way" } ] } ] }
            """);
        return "content/model.json";
    }

    [Fact]
    public void AClipWrittenToGltfReadsBackWithItsKeysRestPoseAndEvents()
    {
        var (folder, mods) = ModsFolder();
        using var _ = mods;
        var clip = Swing();
        // Puts the rest pose at (0, 1, 0) while the keys start at (0.1, 1, 0). If the first key
        // were taken for the rest pose, the last assertion would be off by 0.1.
        clip.Curves[1].RestPosition = new Vector3(0f, 1f, 0f);
        clip.Curves[1].Positions = new[] { new Vector3(0.1f, 1f, 0f), new Vector3(0.1f, 1f, 1f) };
        var bytes = GltfClipWriter.Write("Swing", FileRig, clip);
        Assert.Equal(bytes, GltfClipWriter.Write("Swing", FileRig, clip));   // the same keys make the same file
        File.WriteAllBytes(Path.Combine(folder, "swing.glb"), bytes);

        var c = AnimatorController.Load(WriteController(folder, "swing.glb"), RigBones);
        // Load collects clip problems without throwing, so an empty list has to be checked before
        // the clip is used.
        Assert.Empty(c.Errors);
        var read = c.States[1].Clip!;
        Assert.Equal(2f, read.Length, 4);
        // "end" has become the clip's length, 2 s, and the events are sorted by time: the send at
        // 0.5 s is now first.
        Assert.Equal(2f, c.States[1].Events[1].Time, 4);
        Assert.Equal(ClipEventKind.Send, c.States[1].Events[0].Kind);
        var arm = read.Curve("arm")!;
        Assert.True(MathX.Angle(Quarter, arm.SampleRotation(1f)) < 0.01f);
        var root = read.Curve("root")!;
        // Halfway between the keys Z is 0.5, while the offset of 0.1 in X is kept.
        Assert.True(Vector3.Distance(new Vector3(0.1f, 1f, 0.5f), root.SamplePosition(1f)) < 1e-5f);
        Assert.True(Vector3.Distance(new Vector3(0f, 1f, 0f), root.RestPosition) < 1e-5f);
    }

    [Fact]
    public void ABadClipFileIsReportedByNameAndOnlyItsStateIsLeftOut()
    {
        var (folder, mods) = ModsFolder();
        using var _ = mods;
        var unknownBone = Swing();
        unknownBone.Curves[0].Bone = "tail";
        // The tail clip is written with a rig that has this bone, so the file itself is well
        // formed. It fails on loading because RigBones has no "tail".
        var tailRig = new[] { FileRig[0], new ClipBone("tail", "root", Vector3.Zero, Quaternion.Identity) };
        File.WriteAllBytes(Path.Combine(folder, "tail.glb"), GltfClipWriter.Write("Tail", tailRig, unknownBone));
        File.WriteAllText(Path.Combine(folder, "broken.glb"), "this is no glTF");

        // The three files fail at different stages: one does not exist, one is not glTF, and one
        // reads well but names a foreign bone. Each round overwrites model.json to point at the
        // next.
        foreach (var (file, problem) in new[] { ("missing.glb", "file not found"), ("broken.glb", "not a readable glTF 2.0 file"), ("tail.glb", "bone \"tail\" is not in the rig") })
        {
            var c = AnimatorController.Load(WriteController(folder, file), RigBones);
            var error = Assert.Single(c.Errors);
            Assert.Contains(file, error);
            Assert.Contains(problem, error);
            // The model still has its idle state; the trigger of the lost state is unknown now.
            Assert.Equal("Idle", Assert.Single(c.States).Name);
            Assert.False(c.HasTrigger("SwingF1"));
        }
    }

    // A controller file is read like every other content file: every problem with its JSON path,
    // and nothing reaches outside the content folders. Before, "events": 3 threw an
    // InvalidOperationException and a clip named "../../x.glb" was read from wherever it pointed.
    [Theory]
    [InlineData("""{ "states": [ { "name": "Idle", "events": 3 } ] }""", "states[0].events: expected an array, found a number")]
    [InlineData("""{ "states": [ { "name": "Idle", "events": [ 7, { "time": -1, "send": "x" } ] } ] }""", "states[0].events[0]: expected an object, found a number|states[0].events[1].time: must be between 0 and 600, got -1")]
    [InlineData("""{ "states": [ { "name": "Idle" }, { "name": "Swing", "clip": "../../../etc/x.glb" } ] }""", "states[1].clip: expected the name of a .glb file beside this one")]
    [InlineData("""{ "states": [ { "name": "Idle", "events": [ { "time": "soon", "call": "NoDot" } ] } ] }""", "states[0].events[0].time: expected seconds or \"end\"|states[0].events[0].call: expected \"Component.Operation\"")]
    [InlineData("""{ "idle": "Rest", "states": [ { "name": "Idle", "speed": 2 } ] }""", "states[0].speed: unknown field (expected one of name, trigger, loop, clip, events)")]
    [InlineData("""[]""", "expected an object, found an array")]
    public void ABadControllerListsEveryProblemWithItsJsonPath(string json, string expected)
    {
        var (folder, mods) = ModsFolder();
        using var _ = mods;
        File.WriteAllText(Path.Combine(folder, "model.json"), json);
        var e = Assert.Throws<AnimationDataException>(() => AnimatorController.Load("content/model.json", RigBones));
        // A bar in the expected text separates problems. The list must match in full and in order,
        // so an extra or missing problem fails the case.
        Assert.Equal(expected.Split('|'), e.Problems);
        // The exception names the file by the content path that was asked for, not by its place in
        // the temporary folder.
        Assert.Equal("content/model.json", e.FileName);
    }

    /// <summary>
    /// One path is absolute and the other climbs above the content folder with "..". No file is
    /// written here: the messages show that the path itself is refused, not that a file is missing.
    /// </summary>
    [Theory]
    [InlineData("/etc/hostname", "absolute paths are not allowed")]
    [InlineData("content/../../model.json", "cannot step out")]
    public void AControllerIsReadOnlyFromTheContentFolders(string path, string expected)
    {
        var e = Assert.Throws<AnimationDataException>(() => AnimatorController.Load(path, RigBones));
        Assert.Contains(expected, e.Message);
    }
}
