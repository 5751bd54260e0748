using Velmora.Framework.Core.Services.Base;

namespace Velmora.Framework.Services.ABTest;

/// <summary>The remote A/B test the player takes part in, and the four events of its boot flow.</summary>
public interface IABTestService : IService
{
    /// <summary>The player's test became accepted during this boot flow.</summary>
    event EventHandler<ABTestEventArgs>? OnRegisterTestSuccess;

    /// <summary>Registration ended with an error.</summary>
    event EventHandler<ABTestErrorArgs>? OnRegisterTestFail;

    /// <summary>The back end released the player from the test.</summary>
    event EventHandler<ABTestEventArgs>? OnExitTest;

    /// <summary>Raised at every end of the boot flow.</summary>
    event EventHandler? OnBootFlowCompleted;

    ABTestInstanceData? GetRegisteredTest();

    bool IsInABTest();

    bool IsABTestLoading();

    bool IsABTestLoaded();

    bool ForceToExitCurrentTest();
}
