namespace Tumbra.CrashSdk;

/// <summary>The answer of the Firebase SDK's dependency check: available, or why not.</summary>
public enum DependencyStatus
{
    Available = 0,
    UnavailableDisabled = 1,
    UnavailableInvalid = 2,
    UnavailableMissing = 3,
    UnavailableOther = 4,
}
