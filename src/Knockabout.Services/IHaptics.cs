namespace Knockabout.Services;

/// <summary>A device's vibration: set up once, then short pops on hits.</summary>
public interface IHaptics
{
    /// <summary>Sets the device up, once, before the first pop.</summary>
    void Initialise();

    /// <summary>A short pop (about 50 ms on a phone).</summary>
    void Pop();
}

/// <summary>
/// The haptics the game talks to. The default pops shake the current scene's camera; a host with a
/// rumbling gamepad sets <see cref="Backend"/> to a <see cref="CameraShakeHaptics"/> with a rumble hook.
/// </summary>
public static class Haptics
{
    private static IHaptics _backend = new CameraShakeHaptics();

    /// <summary>Where pops go; setting null restores the default camera shake.</summary>
    public static IHaptics Backend
    {
        get => _backend;
        set => _backend = value ?? new CameraShakeHaptics();
    }

    /// <summary>Prepares the backend.</summary>
    public static void Initialise() => _backend.Initialise();
    /// <summary>One short pop on the backend.</summary>
    public static void Pop() => _backend.Pop();
}
