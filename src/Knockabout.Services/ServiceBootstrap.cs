namespace Knockabout.Services;

/// <summary>Outcome of the check of the outside services' native parts.</summary>
public enum DependencyStatus
{
    /// <summary>Everything is there.</summary>
    Available,
    /// <summary>Turned off on the device.</summary>
    UnavailableDisabled,
    /// <summary>Present but not usable.</summary>
    UnavailableInvalid,
    /// <summary>Not installed.</summary>
    UnavailableMissing,
    /// <summary>Not permitted.</summary>
    UnavailablePermission,
    /// <summary>Being updated.</summary>
    UnavailableUpdating,
    /// <summary>Too old; an update is needed.</summary>
    UnavailableUpdaterequired,
    /// <summary>Unavailable for another reason.</summary>
    UnavailableOther,
}

/// <summary>The start-up check of what the outside services need.</summary>
public interface IServiceBootstrap
{
    /// <summary>Checks (and where it can, fixes) the services' dependencies; answers off the main thread.</summary>
    Task<DependencyStatus> CheckAndFixDependenciesAsync();
}

/// <summary>On the desktop everything the services need ships with the game; a setting can force a failure to test that path.</summary>
public sealed class LocalServiceBootstrap : IServiceBootstrap
{
    /// <summary>A check that answers <paramref name="status"/>.</summary>
    public LocalServiceBootstrap(DependencyStatus status = DependencyStatus.Available) => Status = status;

    /// <summary>What the check answers.</summary>
    public DependencyStatus Status { get; }

    /// <inheritdoc/>
    public Task<DependencyStatus> CheckAndFixDependenciesAsync() => Task.Run(() => Status);
}
