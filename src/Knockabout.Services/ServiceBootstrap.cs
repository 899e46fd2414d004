namespace Knockabout.Services;

/// <summary>Outcome of the check of the outside services' native parts.</summary>
public enum DependencyStatus
{
    Available,
    UnavailableDisabled,
    UnavailableInvalid,
    UnavailableMissing,
    UnavailablePermission,
    UnavailableUpdating,
    UnavailableUpdaterequired,
    UnavailableOther,
}

public interface IServiceBootstrap
{
    Task<DependencyStatus> CheckAndFixDependenciesAsync();
}

/// <summary>On the desktop everything the services need ships with the game; a setting can force a failure to test that path.</summary>
public sealed class LocalServiceBootstrap : IServiceBootstrap
{
    public LocalServiceBootstrap(DependencyStatus status = DependencyStatus.Available) => Status = status;

    public DependencyStatus Status { get; }

    public Task<DependencyStatus> CheckAndFixDependenciesAsync() => Task.Run(() => Status);
}
