namespace Sdk.Push;

/// <summary>The outcome of the push SDK's dependency check; only <see cref="Available"/> lets it run.</summary>
public enum DependencyStatus
{
    Available = 0,
    UnavailableDisabled,
    UnavailableInvalid,
    UnavailableMissing,
    UnavailablePermission,
    UnavailableUpdating,
    UnavailableUpdaterequired,
    UnavailableOther,
}
