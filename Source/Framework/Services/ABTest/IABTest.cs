namespace Velmora.Framework.Services.ABTest;

/// <summary>The application's own handling of one remote test, found by its slug.</summary>
public interface IABTest
{
    string TestSlug { get; }

    /// <summary>The user's instance of this test was accepted.</summary>
    void RegisterSuccessHandler(ABTestInstanceData instanceData);

    /// <summary>The back end released the user from this test.</summary>
    void ExitTestHandler(string? testKey, string? testSlug);
}
