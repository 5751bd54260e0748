/*
 * Keeps a flat record of a finished test, built either from a live instance plus the leave details
 * or from nine separate strings. Clone goes through the nine-string constructor, so a new field
 * must be added there, in the instance constructor and in Clone, or copies will lose it.
 */
namespace Velmora.Framework.Services.ABTest;

/// <summary>One test the user has left: when it was accepted and when it was left, with the application's version at both.</summary>
public class ABTestInstanceHistoryData
{
    public string? testKey;
    public string? variantKey;
    public string? registerTimestamp;
    public string? registerAppVersion;
    public string? registerBuildNumber;
    public string? leaveTimestamp;
    public string? leaveAppVersion;
    public string? leaveBuildNumber;
    public string? testSlug;

    /// <summary>
    /// Has to be declared, because the other constructors suppress the implicit parameterless one.
    /// </summary>
    public ABTestInstanceHistoryData()
    {
    }

    /// <summary>
    /// All nine parameters are strings, so two swapped arguments still compile; keep the order in
    /// step with Clone.
    /// </summary>
    public ABTestInstanceHistoryData(string? testKey, string? variantKey, string? registerTimestamp, string? registerAppVersion, string? registerBuildNumber,
        string? leaveTimestamp, string? leaveAppVersion, string? leaveBuildNumber, string? testSlug)
    {
        this.testKey = testKey;
        this.variantKey = variantKey;
        this.registerTimestamp = registerTimestamp;
        this.registerAppVersion = registerAppVersion;
        this.registerBuildNumber = registerBuildNumber;
        this.leaveTimestamp = leaveTimestamp;
        this.leaveAppVersion = leaveAppVersion;
        this.leaveBuildNumber = leaveBuildNumber;
        this.testSlug = testSlug;
    }

    /// <summary>The record of leaving <paramref name="instance"/>; every field stays unset without an instance.</summary>
    public ABTestInstanceHistoryData(ABTestInstanceData? instance, string? leaveTimestamp, string? leaveAppVersion, string? leaveBuildNumber)
    {
        // Returns before the leave arguments are stored, so they are dropped too.
        if (instance == null)
        {
            return;
        }

        testKey = instance.testKey;
        variantKey = instance.variantKey;
        registerTimestamp = instance.registerTimestamp;
        registerAppVersion = instance.registerAppVersion;
        registerBuildNumber = instance.registerBuildNumber;
        // The leave values come from the arguments, not from the instance's own leaveTimestamp.
        this.leaveTimestamp = leaveTimestamp;
        this.leaveAppVersion = leaveAppVersion;
        this.leaveBuildNumber = leaveBuildNumber;
        testSlug = instance.testSlug;
    }

    public ABTestInstanceHistoryData Clone() =>
        new(testKey, variantKey, registerTimestamp, registerAppVersion, registerBuildNumber, leaveTimestamp, leaveAppVersion, leaveBuildNumber, testSlug);
}
