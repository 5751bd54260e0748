/*
 * Checks the crash reporter service from its context section up to the calls it forwards. The
 * section tests write an adapter and its options, then ask CrashReporterContextDef for a verdict;
 * for bad sections they also load the service and expect it to stay unregistered. The remaining
 * service tests load it through LoadService and look at readiness, adapter lookup, log lines and
 * errors from forwarded calls. Log, Host and the fake Bugsnag state come from the base class, so
 * the log is cleared where only later lines count.
 */
using Tumbra.CrashSdk;
using Tumbra.Engine;
using Velmora.Framework.Core.Context;
using Velmora.Framework.Core.Services.Base;
using Velmora.Framework.Services.CrashReporter;
using Xunit;
using Names = Velmora.Framework.Services.CrashReporter.CrashReporterServiceConsts.AdapterNames;

namespace Tumbra.Framework.Tests.Services.CrashReporter;

public sealed class CrashReporterServiceTests : CrashReporterTest
{
    /// <summary>
    /// Common start of the reasons for a section that exists but is wrong. Each problem follows as
    /// "reason:key,", including the trailing comma, and several problems are simply joined, as in
    /// "Invalid:Adapter,Invalid:AdapterOptions,".
    /// </summary>
    private const string Head = "Problem on context parameters : [ctx/crashreporterservice]: ";

    /// <summary>
    /// Each case carries its write as an action because the data is gathered before the test
    /// instance exists; the section has to be written inside the test, once the engine of the base
    /// class is running. The reasons are compared as whole strings, so their order and punctuation
    /// count. The last case shows the order: the options' own validation comes first, then the
    /// mismatch with the adapter kind.
    /// </summary>
    public static TheoryData<string, Action, string> BadSections => new()
    {
        { "no section", () => { }, "Context ctx/crashreporterservice" + "is missing." },
        { "plain integer adapter", () => WriteSection(0, BugsnagOptions()), Head + "Invalid:Adapter," },
        { "no adapter", () => WriteSection(null, BugsnagOptions()), Head + "Invalid:Adapter," },
        { "options of no adapter kind", () => WriteSection(Names.Bugsnag, "options"), Head + "Invalid:AdapterOptions," },
        { "both wrong", () => WriteSection(0, new object()), Head + "Invalid:Adapter,Invalid:AdapterOptions," },
        {
            "Bugsnag with Firebase options", () => WriteSection(Names.Bugsnag, new CrashReporterFirebaseAdapterOptions { DeviceUniqueIdentifier = "d" }),
            Head + "Value should be either or inherited from CrashReporterBugsnagAdapterOptions:AdapterOptions,"
        },
        {
            "Firebase with Bugsnag options", () => WriteSection(Names.Firebase, BugsnagOptions()),
            Head + "Value should be either or inherited from CrashReporterFirebaseAdapterOptions:AdapterOptions,"
        },
        {
            "multi with Bugsnag options", () => WriteSection(Names.MultiAdapter, BugsnagOptions()),
            Head + "Value should be either or inherited from CrashReporterMultiAdapterOptions:AdapterOptions,"
        },
        {
            "empty API key", () => WriteSection(Names.Bugsnag, new CrashReporterBugsnagAdapterOptions { ApiKey = string.Empty }),
            Head + "'ApiKey' option is mandatory for CrashReporter library. Please check the initialization parameters.:AdapterOptions,"
        },
        {
            "Firebase without a device id", () => WriteSection(Names.Firebase, new CrashReporterFirebaseAdapterOptions()),
            Head + "'DeviceUniqueIdentifier is not set' option is mandatory for CrashReporter library. Please check the initialization parameters.:AdapterOptions,"
        },
        {
            "empty multi list", () => WriteSection(Names.MultiAdapter, new CrashReporterMultiAdapterOptions { AdapterOptions = new() }),
            Head + "'Adapters cannot be null or empty' option is mandatory for CrashReporter library. Please check the initialization parameters.:AdapterOptions,"
        },
        {
            "invalid options of the wrong kind give both reasons", () => WriteSection(Names.Firebase, new CrashReporterBugsnagAdapterOptions()),
            Head + "'ApiKey' option is mandatory for CrashReporter library. Please check the initialization parameters.:AdapterOptions," +
            "Value should be either or inherited from CrashReporterFirebaseAdapterOptions:AdapterOptions,"
        },
    };

    /// <summary>
    /// The same section is judged twice: directly through the context definition, then through a
    /// real load, which must log exactly one exception line with code 60400006 and the same reason.
    /// The case name is passed to Assert.False only to tell which case failed. The last check
    /// covers the whole log, so a rejected section must not reveal its API key on any channel.
    /// </summary>
    [Theory]
    [MemberData(nameof(BadSections))]
    public void A_bad_section_gives_its_reason_and_leaves_the_service_unregistered(string name, Action write, string reason)
    {
        write();

        Assert.False(new CrashReporterContextDef().Validate(out var message), name);
        Assert.Equal(reason, message);

        Assert.Null(LoadService());
        var failure = Assert.Single(Log.Messages(LogChannel.Exception), m => m.Contains("60400006", StringComparison.Ordinal));
        Assert.Contains("Service SDK sub context cannot be validated. Details: " + reason + " [source:", failure);
        Assert.DoesNotContain(ApiKey, string.Join("\n", Log.Entries.Select(e => e.Message)));
    }

    /// <summary>
    /// The multi case holds a null and Firebase options without a device id. Those same options are
    /// refused in BadSections when they stand alone, so passing here shows that the multi options
    /// do not validate their children. The value 3 is typed as an adapter name, which is enough for
    /// validation, unlike the plain integer 0 in BadSections.
    /// </summary>
    public static TheoryData<Names, ICrashReporterAdapterOptions> GoodSections => new()
    {
        { Names.Bugsnag, new DerivedBugsnagOptions { ApiKey = ApiKey } },
        { Names.Firebase, new CrashReporterFirebaseAdapterOptions { DeviceUniqueIdentifier = "device" } },
        { Names.MultiAdapter, new CrashReporterMultiAdapterOptions { AdapterOptions = [null, new CrashReporterFirebaseAdapterOptions()] } },
        { (Names)3, BugsnagOptions() },
    };

    [Theory]
    [MemberData(nameof(GoodSections))]
    public void Options_that_validate_and_fit_the_adapter_pass_including_derived_ones_and_unvalidated_children(Names adapter, ICrashReporterAdapterOptions options)
    {
        WriteSection(adapter, options);

        Assert.True(new CrashReporterContextDef().Validate(out _));
    }

    /// <summary>
    /// Validation lets the value 3 through, so the service is registered, but it ends up with no
    /// adapter. Every forwarded call must then be a silent no-op. The metadata callback throws if
    /// it is ever invoked, and the frames stepped afterwards give any deferred work a chance to
    /// show up before the reports are checked.
    /// </summary>
    [Fact]
    public void An_unknown_adapter_name_is_registered_without_an_adapter_and_does_nothing()
    {
        WriteSection((Names)3, BugsnagOptions());

        var service = LoadService();

        Assert.NotNull(service);
        // The comparison selects warnings and everything above them, so it relies on the order of
        // the LogChannel values. Both the lines and their order are fixed: first the warning, then
        // the error.
        Assert.Equal(
            new[] { (LogChannel.Warning, "Unsupported Crash Reporter adapter. CrashReporter library cannot be used for this build."), (LogChannel.Error, "CrashReporter initialization result in error.") },
            Log.Entries.Where(e => e.Channel >= LogChannel.Warning).Select(e => (e.Channel, AfterCategory(e.Message))).ToArray());
        Assert.False(service!.IsInitialized());
        Assert.False(service.IsInitialized<CrashReporterBugsnagAdapter>());
        Assert.Null(service.GetAdapter<CrashReporterBugsnagAdapter>());
        service.SetUserId("x");
        service.AddMetadata("k", () => throw new InvalidOperationException("never asked"));
        service.AddMetadata("k", new Dictionary<string, string> { ["a"] = "b" });
        service.RemoveMetadata("k");
        service.RecordException(new InvalidOperationException("lost"), null, "ctx");
        service.RecordLog("line");
        service.SetKxId("kx");
        Host.StepFrames(3);
        Assert.False(Bugsnag.IsStarted);
        Assert.Empty(Reports());
    }

    /// <summary>
    /// The load has already run Awake once, so the explicit call is the second. The log is cleared
    /// in between, which lets Assert.Single prove that the warning is the only line the repeated
    /// call writes.
    /// </summary>
    [Fact]
    public void A_second_Awake_only_warns_and_keeps_the_adapter()
    {
        WriteSection(Names.Bugsnag, BugsnagOptions());
        var service = LoadService()!;
        var adapter = service.GetAdapter<CrashReporterBugsnagAdapter>();
        Log.Clear();

        service.Awake();

        Assert.Same(adapter, service.GetAdapter<CrashReporterBugsnagAdapter>());
        var line = Assert.Single(Log.Entries);
        Assert.Equal((LogChannel.Warning, "CrashReporter already initialized."), (line.Channel, AfterCategory(line.Message)));
    }

    /// <summary>
    /// Started and ready are separate states: the SDK is running as soon as the load returns, but
    /// IsInitialized turns true only after frames have been stepped. That gap is what lets a
    /// handler attached after the load still receive the event. The typed question is answered per
    /// adapter, so Firebase stays false while Bugsnag is true.
    /// </summary>
    [Fact]
    public void Start_starts_the_SDK_with_the_user_id_and_readiness_is_asked_per_adapter_type()
    {
        WriteSection(Names.Bugsnag, BugsnagOptions());
        var service = LoadService()!;
        var raised = new List<(object? Sender, Names Name)>();
        service.OnAdapterInitialized += (s, e) => raised.Add((s, e.Name));

        Assert.True(Bugsnag.IsStarted);
        Assert.False(service.IsInitialized());
        Host.StepFrames(2);

        Assert.True(service.IsInitialized());
        Assert.True(service.IsInitialized<CrashReporterBugsnagAdapter>());
        Assert.False(service.IsInitialized<CrashReporterFirebaseAdapter>());
        Assert.Null(service.GetAdapter<CrashReporterMultiAdapter>());
        Assert.Equal(UserId, Bugsnag.CurrentSession!.User!.Id);
        Assert.Equal(new[] { ((object?)service.GetAdapter<CrashReporterBugsnagAdapter>(), Names.Bugsnag) }, raised);
    }

    /// <summary>
    /// The cast picks the callback overload, as a bare null would fit the dictionary overload as
    /// well. The exception comes from the adapter and must pass through the service with its type
    /// and argument name intact.
    /// </summary>
    [Fact]
    public void What_an_adapter_raises_from_a_forwarded_call_reaches_the_caller()
    {
        WriteSection(Names.Bugsnag, BugsnagOptions());
        var service = LoadService()!;

        var e = Assert.Throws<CrashReporterInvalidArgumentException>(() => service.AddMetadata("key", (CrashReporterDelegate.MetadataCallback)null!));

        Assert.Equal("metadataCallback", e.ArgumentName);
        Assert.Equal("'metadataCallback' is NOT a valid argument.", e.Message);
    }

    /// <summary>
    /// The cast on the last line selects the constructor that takes options, since the multi
    /// adapter can also be built from a list of children.
    /// </summary>
    [Fact]
    public void Adapters_refuse_absent_options()
    {
        Assert.Equal("options", Assert.Throws<CrashReporterInvalidArgumentException>(() => new CrashReporterBugsnagAdapter(null!)).ArgumentName);
        Assert.Equal("options", Assert.Throws<CrashReporterInvalidArgumentException>(() => new CrashReporterFirebaseAdapter(null!)).ArgumentName);
        Assert.Equal("options", Assert.Throws<CrashReporterInvalidArgumentException>(() => new CrashReporterMultiAdapter((CrashReporterMultiAdapterOptions)null!)).ArgumentName);
    }

    /// <summary>The message after the "[Vx]" head of a category-logger line.</summary>
    internal static string AfterCategory(string line)
    {
        // Cuts behind the category marker, so a line ending in "CrashReporterService] already
        // done" gives "already done". A line without the marker comes back unchanged, which makes
        // a comparison fail with the full text on show.
        var end = line.IndexOf("CrashReporterService] ", StringComparison.Ordinal);
        return end < 0 ? line : line[(end + "CrashReporterService] ".Length)..];
    }

    /// <summary>
    /// Adds nothing to its base; it exists so that GoodSections can prove that subclasses of the
    /// expected options type are accepted.
    /// </summary>
    private sealed class DerivedBugsnagOptions : CrashReporterBugsnagAdapterOptions
    {
    }
}
