namespace Velmora.Framework.Services.ABTest;

/// <summary>Base of a client test implementation: it keeps its slug.</summary>
public abstract class AbstractABTest : IABTest
{
    protected AbstractABTest(string testSlug)
    {
        TestSlug = testSlug;
    }

    public string TestSlug { get; }

    public abstract void RegisterSuccessHandler(ABTestInstanceData instanceData);

    public abstract void ExitTestHandler(string? testKey, string? testSlug);
}
