using Tumbra.CrashSdk;
using Xunit;
using Tumbra.TestSupport;

namespace Tumbra.Platform.Tests.CrashSdk;

public sealed class CrashSdkStandInTests : IDisposable
{
    public CrashSdkStandInTests()
    {
        CrashSdkStandIns.Reset();
    }

    public void Dispose() => CrashSdkStandIns.Reset();

    [Fact]
    public void The_trail_starts_with_the_client_keeps_a_copy_of_the_metadata_and_only_the_newest_crumbs()
    {
        Bugsnag.LeaveBreadcrumb("before start", null, BreadcrumbType.Log);
        Assert.False(Bugsnag.IsStarted);
        Assert.Empty(Bugsnag.Breadcrumbs);

        Bugsnag.Start();
        Bugsnag.Start();
        var metadata = new Dictionary<string, object?> { ["message"] = "first" };
        Bugsnag.LeaveBreadcrumb("Log", metadata, BreadcrumbType.Log);
        metadata["message"] = "changed afterwards";
        // "Log" is already in the trail, so MaximumBreadcrumbs more make one too many. The oldest,
        // "Log", has to go, which leaves "crumb 0" first.
        for (var i = 0; i < Bugsnag.MaximumBreadcrumbs; i++)
        {
            Bugsnag.LeaveBreadcrumb("crumb " + i, null, BreadcrumbType.State);
        }

        Assert.True(Bugsnag.IsStarted);
        var trail = Bugsnag.Breadcrumbs;
        Assert.Equal(Bugsnag.MaximumBreadcrumbs, trail.Count);
        Assert.Equal("crumb 0", trail[0].Name);
        Assert.Equal("crumb " + (Bugsnag.MaximumBreadcrumbs - 1), trail[^1].Name);
        Assert.Empty(trail[0].Metadata);

        // The flood pushed out the crumb that had metadata, so the copy is checked on a new trail.
        Bugsnag.ResetForTests();
        Bugsnag.Start();
        Bugsnag.LeaveBreadcrumb("Log", metadata, BreadcrumbType.Log);
        metadata["message"] = "later";
        Assert.Equal("changed afterwards", Assert.Single(Bugsnag.Breadcrumbs).Metadata["message"]);
    }

    [Fact]
    public void Crashlytics_writes_only_once_the_default_app_exists_and_keeps_the_newest_lines()
    {
        Assert.Throws<InvalidOperationException>(() => Crashlytics.Log("too early"));
        FirebaseApp.DependenciesAvailable = false;
        Assert.Throws<InvalidOperationException>(() => FirebaseApp.DefaultInstance);
        Assert.False(FirebaseApp.Exists);

        FirebaseApp.DependenciesAvailable = true;
        // This read comes before the loop because Log throws until the default app exists.
        Assert.Same(FirebaseApp.DefaultInstance, FirebaseApp.DefaultInstance);
        for (var i = 0; i <= Crashlytics.MaximumLogLines; i++)
        {
            Crashlytics.Log("line " + i);
        }

        Assert.Equal(Crashlytics.MaximumLogLines, Crashlytics.LogLines.Count);
        Assert.Equal("line 1", Crashlytics.LogLines[0]);
        Assert.Equal("line " + Crashlytics.MaximumLogLines, Crashlytics.LogLines[^1]);
    }
}
