/*
 * Stands in as a client test under a fixed slug, writing a debug line on registration and on exit
 * and changing no state.
 */
using Velmora.Framework.Logging;

namespace Velmora.Framework.Services.ABTest;

/// <summary>A client test implementation that only logs what it is told.</summary>
public class MockABTest : AbstractABTest
{
    public const string Slug = "mock_test_impl_key";

    private static readonly Logger Log = Logger.Factory.Create(typeof(MockABTest));

    public MockABTest()
        : base(Slug)
    {
    }

    /// <summary>
    /// A null instance is tolerated and logs a null key.
    /// </summary>
    public override void RegisterSuccessHandler(ABTestInstanceData instanceData) =>
        Log.Debug("AB TEST REGISTERED [key {0}, slug: {1}]", instanceData?.testKey, TestSlug);

    public override void ExitTestHandler(string? testKey, string? testSlug) =>
        Log.Debug("AB TEST LEFT [key {0}, slug: {1}]", testKey, TestSlug);
}
