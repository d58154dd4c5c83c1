namespace Pocketplay;

/// <summary>The outcome of the platform's check of its backend services; only <see cref="Available"/> lets them start.</summary>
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

/// <summary>The platform's check that its backend services can run.</summary>
public interface IDependencyCheck
{
    /// <summary>Starts the check; the task completes on the frame loop, at a later frame.</summary>
    Task<DependencyStatus> CheckAndFixDependenciesAsync();
}
