/*
 * Exercises BreadcrumbRecorder.Log, which puts "[!] " before a message and passes it to Bugsnag
 * and Crashlytics, each guarded from the other's failure. The crash SDK doubles are static, so a
 * test arranges them first, then logs, then reads back what each received. The order of
 * Bugsnag.Start and the first Log matters, because the recorder keeps its first successful answer
 * about whether Bugsnag is running.
 */
using Tumbra.CrashSdk;
using Tumbra.Engine;
using Tumbra.Framework.Tests.Core;
using Tumbra.TestSupport;
using Velmora.Framework.Services.Advertising;
using Xunit;

namespace Tumbra.Framework.Tests.Services.Advertising;

public sealed class BreadcrumbRecorderTests : FrameworkStateTest
{
    /// <summary>
    /// Captures what the recorder writes to the engine log, where exceptions it swallows and
    /// reports become visible.
    /// </summary>
    private readonly LogCapture _log = new();

    public override void Dispose()
    {
        _log.Dispose();
        base.Dispose();
    }

    /// <summary>
    /// Null and empty text both still produce an entry, which is the bare mark with its trailing
    /// space.
    /// </summary>
    [Theory]
    [InlineData("Ads initialization begin.", "[!] Ads initialization begin.")]
    [InlineData("Banner Ad Failed to Display", "[!] Banner Ad Failed to Display")]
    [InlineData("", "[!] ")]
    [InlineData(null, "[!] ")]
    public void A_breadcrumb_reaches_Bugsnag_and_Crashlytics_with_the_marked_text(string? message, string text)
    {
        Bugsnag.Start();

        BreadcrumbRecorder.Log(message);

        var crumb = Assert.Single(Bugsnag.Breadcrumbs);
        Assert.Equal("Log", crumb.Name);
        Assert.Equal(BreadcrumbType.Log, crumb.Type);
        Assert.Equal(new[] { KeyValuePair.Create("message", (object?)text) }, crumb.Metadata.ToArray());
        Assert.Equal(new[] { text }, Crashlytics.LogLines);
        Assert.Empty(_log.Entries);
    }

    [Fact]
    public void Bugsnag_is_asked_once_so_a_client_started_after_the_first_breadcrumb_gets_none()
    {
        // No client runs yet, so this call fixes the answer as "not started" and the later Start
        // goes unnoticed. Crashlytics is unaffected and receives both lines.
        BreadcrumbRecorder.Log("Ads initialization begin.");
        Bugsnag.Start();
        BreadcrumbRecorder.Log("Ads config validation success.");

        Assert.Empty(Bugsnag.Breadcrumbs);
        Assert.Equal(new[] { "[!] Ads initialization begin.", "[!] Ads config validation success." }, Crashlytics.LogLines);
    }

    [Fact]
    public void A_client_running_at_the_first_breadcrumb_gets_every_later_one()
    {
        Bugsnag.Start();
        for (var i = 0; i < 3; i++)
        {
            BreadcrumbRecorder.Log("Show Rewarded Ad, Available: True");
        }

        Assert.Equal(3, Bugsnag.Breadcrumbs.Count);
    }

    /// <summary>
    /// Each row gives the fault's name, the action that sets it, the expected breadcrumb and
    /// Crashlytics line counts, and the start of each logged exception. An
    /// InvalidOperationException is logged when Bugsnag throws it but passes silently from
    /// Crashlytics, as does Firebase not being set up; an IOException from Crashlytics is logged.
    /// </summary>
    public static TheoryData<string, Action, int, int, string[]> Faults => new()
    {
        { "Bugsnag throws", () => Bugsnag.Fault = new InvalidOperationException("client broke"), 0, 1, new[] { "System.InvalidOperationException: client broke" } },
        { "Firebase not set up", () => FirebaseApp.DependenciesAvailable = false, 1, 0, Array.Empty<string>() },
        { "Crashlytics refuses", () => Crashlytics.Fault = new InvalidOperationException("not ready"), 1, 0, Array.Empty<string>() },
        { "Crashlytics fails", () => Crashlytics.Fault = new IOException("disk full"), 1, 0, new[] { "System.IO.IOException: disk full" } },
        {
            "both fail", () => { Bugsnag.Fault = new ArgumentException("bad"); Crashlytics.Fault = new FormatException("odd"); }, 0, 0,
            new[] { "System.ArgumentException: bad", "System.FormatException: odd" }
        },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void A_failing_crash_SDK_stays_inside_the_recorder_and_the_other_still_gets_the_line(
        string fault, Action arrange, int breadcrumbs, int crashlyticsLines, string[] exceptions)
    {
        Bugsnag.Start();
        // The fault is set after Start, so it strikes the recorder's own calls and not the setup.
        arrange();

        BreadcrumbRecorder.Log("Rewarded Ad Failed to Display, SurfaceName=shop");

        // The fault's name is the assertion message, so a failure tells which row broke.
        Assert.True(breadcrumbs == Bugsnag.Breadcrumbs.Count, fault);
        Assert.True(crashlyticsLines == Crashlytics.LogLines.Count, fault);
        var logged = _log.Entries;
        Assert.All(logged, e => Assert.Equal(LogChannel.Exception, e.Channel));
        Assert.Equal(exceptions.Length, logged.Count);
        // Order counts: when both SDKs fail, the Bugsnag exception is logged before the
        // Crashlytics one. Only the beginning is compared, leaving out whatever follows the type
        // and message.
        for (var i = 0; i < exceptions.Length; i++)
        {
            Assert.StartsWith(exceptions[i], logged[i].Message);
        }
    }

    [Fact]
    public void A_Bugsnag_check_that_throws_is_not_kept_as_the_answer()
    {
        Bugsnag.Start();
        Bugsnag.Fault = new InvalidOperationException("not yet");
        // The check throws here, so no answer is stored and the next Log asks again. The single
        // log entry asserted below comes from this call, and "first" is not sent to Bugsnag later.
        BreadcrumbRecorder.Log("first");
        Bugsnag.Fault = null;

        BreadcrumbRecorder.Log("second");

        Assert.Equal("[!] second", Assert.Single(Bugsnag.Breadcrumbs).Metadata["message"]);
        Assert.Single(_log.Entries);
    }
}
