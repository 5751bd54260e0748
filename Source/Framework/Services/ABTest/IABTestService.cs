using Velmora.Framework.Core.Services.Base;

namespace Velmora.Framework.Services.ABTest;

/// <summary>Whether the user takes part in a remote A/B test, decided once per start by the boot flow, and the test's variant.</summary>
public interface IABTestService : IService
{
    /// <summary>The user's test became accepted in this boot flow.</summary>
    event EventHandler<ABTestEventArgs>? OnRegisterTestSuccess;

    /// <summary>Registration ended with an error.</summary>
    event EventHandler<ABTestErrorArgs>? OnRegisterTestFail;

    /// <summary>The back end released the user from the test.</summary>
    event EventHandler<ABTestEventArgs>? OnExitTest;

    /// <summary>Raised at every end of the boot flow, after any of the three above.</summary>
    event EventHandler? OnBootFlowCompleted;

    /// <summary>The current test instance, or none.</summary>
    ABTestInstanceData? GetRegisteredTest();

    bool IsInABTest();

    bool IsABTestLoading();

    bool IsABTestLoaded();

    /// <summary>Makes the user leave the current test, reporting it to the back end; always true.</summary>
    bool ForceToExitCurrentTest();
}
