using System.Numerics;

namespace Knockabout.Game;

/// <summary>One level as its file describes it (content/levels/levelN.json).</summary>
public sealed class LevelDefinition
{
    public int Level { get; init; }
    public string Name { get; init; } = "";
    public string Source { get; init; } = "";
    public Vector2 ArenaSize { get; init; } = new(8f, 16f);
    /// <summary>Seconds of fight after which the run counts as a timeout (0 = none).</summary>
    public float TimeLimit { get; init; }
    /// <summary>Show the joystick-gesture list in the HUD (the detector costs about a millisecond a frame).</summary>
    public bool Gestures { get; init; }
    public IReadOnlyList<LevelObject> Objects { get; init; } = Array.Empty<LevelObject>();

    /// <summary>Highest wave number among the objects (1 when every object is there from the start).</summary>
    public int Waves
    {
        get
        {
            // Asked by the fight's watcher at every knockout: a plain loop, no query machinery.
            var objects = Objects;
            if (objects.Count == 0) return 1;
            int most = int.MinValue;
            for (int i = 0; i < objects.Count; i++) most = Math.Max(most, objects[i].Wave);
            return most;
        }
    }
}

/// <summary>An object the level places: a registered template, its pose, tag, field overrides and state machines.</summary>
public sealed class LevelObject
{
    public string Prefab { get; init; } = "";
    public string? Name { get; init; }
    public string? Tag { get; init; }
    public Vector3 Position { get; init; }
    /// <summary>Euler angles in degrees.</summary>
    public Vector3 Rotation { get; init; }
    /// <summary>1 = present at the start; n + 1 enters once every opponent of wave n is knocked out.</summary>
    public int Wave { get; init; } = 1;
    public IReadOnlyList<LevelOverride> Overrides { get; init; } = Array.Empty<LevelOverride>();
    public IReadOnlyList<LevelMachine> Machines { get; init; } = Array.Empty<LevelMachine>();
    /// <summary>Index in the file's objects array (for messages).</summary>
    public int Index { get; init; }
}

/// <summary>A field of a component set from the level: "moveSpeed" or "RagdollCharacter.moveSpeed".</summary>
public sealed record LevelOverride(string Key, string? Component, string Field, object Value, string JsonPath);

/// <summary>A state machine the level attaches to the object (or to a child by path), with starting variable values.</summary>
public sealed record LevelMachine(string Graph, string? On, IReadOnlyDictionary<string, object> Variables, string JsonPath);
