/*
 * Checks how a multi adapter builds its children from options, fans calls out to them and passes
 * on their readiness. The first test goes through a written context section and a loaded service,
 * with the fake crash SDKs underneath. The other three construct CrashReporterMultiAdapter
 * directly, from options or from ready-made children, so no service is involved. Those given
 * children use RecordingAdapter, which can report readiness inside Initialize, or write into a
 * call list shared by several children so that the order across them can be compared.
 */
using Tumbra.CrashSdk;
using Tumbra.TestSupport.Fakes;
using Velmora.Framework.Services.CrashReporter;
using Xunit;
using Names = Velmora.Framework.Services.CrashReporter.CrashReporterServiceConsts.AdapterNames;

namespace Tumbra.Framework.Tests.Services.CrashReporter;

public sealed class CrashReporterMultiAdapterTests : CrashReporterTest
{
    /// <summary>
    /// Four entries go in and two children come out: the null and the OtherOptions are skipped, so
    /// Bugsnag lands at index 0 and Firebase at index 1. The handler is attached only after
    /// LoadService, so the wait for two events also requires that neither child reports ready
    /// inside the load.
    /// </summary>
    [Fact]
    public void Children_follow_the_options_in_order_and_each_readiness_reaches_the_service_with_the_child_as_sender()
    {
        WriteSection(Names.MultiAdapter, new CrashReporterMultiAdapterOptions
        {
            AdapterOptions = [BugsnagOptions(), null, new OtherOptions(), new CrashReporterFirebaseAdapterOptions { DeviceUniqueIdentifier = "d" }],
        });
        var service = LoadService()!;
        var raised = new List<(object? Sender, Names Name)>();
        service.OnAdapterInitialized += (s, e) => raised.Add((s, e.Name));

        // The service does not hand out the multi adapter itself, as the null from GetAdapter
        // below confirms, so the private field is read by reflection. Renaming _adapter breaks
        // this lookup at run time and not at compile time.
        var multi = (CrashReporterMultiAdapter)service.GetType()
            .GetField("_adapter", System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic)!.GetValue(service)!;
        Assert.Equal(new[] { typeof(CrashReporterBugsnagAdapter), typeof(CrashReporterFirebaseAdapter) }, multi.Adapters.Select(a => a.GetType()));
        Assert.Same(multi.Adapters[1], service.GetAdapter<CrashReporterFirebaseAdapter>());
        Assert.Same(multi.Adapters[0], service.GetAdapter<CrashReporterBugsnagAdapter>());
        Assert.Null(service.GetAdapter<CrashReporterMultiAdapter>());

        // Bugsnag is ready with its first session; Firebase once the service it made has had its dependency check answered.
        Host.StepUntil(() => raised.Count == 2, "both children are ready", timeout: ThreadTimeout);

        // Both sides are sorted by name because the two children become ready independently and
        // either may come first. The sender stays paired with its name, so an event raised with
        // the wrong child as sender still fails.
        Assert.Equal(
            new[] { ((object?)multi.Adapters[0], Names.Bugsnag), ((object?)multi.Adapters[1], Names.Firebase) }.OrderBy(r => r.Item2),
            raised.OrderBy(r => r.Name));
        Assert.True(service.IsInitialized<CrashReporterBugsnagAdapter>());
        Assert.True(service.IsInitialized<CrashReporterFirebaseAdapter>());
        Assert.True(service.IsInitialized());
        Assert.Equal(UserId, Bugsnag.CurrentSession!.User!.Id);
        Assert.Equal(UserId, Crashlytics.UserId);
    }

    [Fact]
    public void Only_options_of_other_kinds_give_no_children_an_immediate_notification_and_no_readiness()
    {
        // Neither entry yields a child, so Initialize raises one event with the multi adapter
        // itself as sender. IsInitialized nevertheless stays false, so that event alone does not
        // mean that reports can be taken.
        var multi = new CrashReporterMultiAdapter(new CrashReporterMultiAdapterOptions { AdapterOptions = [new OtherOptions(), null] });
        var raised = new List<(object? Sender, Names Name)>();
        multi.OnAdapterInitialized += (s, e) => raised.Add((s, e.Name));

        multi.Initialize();

        Assert.Empty(multi.Adapters);
        Assert.Equal(new[] { ((object?)multi, Names.MultiAdapter) }, raised);
        Assert.False(multi.IsInitialized());
    }

    [Fact]
    public void Children_ready_during_the_start_add_the_multi_notification_after_their_own()
    {
        // Both children carry the Firebase name, as RecordingAdapter has a fixed one, which is why
        // the expected list holds Firebase twice before MultiAdapter. The handler is attached
        // before Initialize because these children raise their events inside that call.
        var children = new[] { new RecordingAdapter("a", readyAtStart: true), new RecordingAdapter("b", readyAtStart: true) };
        var multi = new CrashReporterMultiAdapter(children);
        var raised = new List<Names>();
        multi.OnAdapterInitialized += (_, e) => raised.Add(e.Name);

        multi.Initialize();

        Assert.Equal(new[] { Names.Firebase, Names.Firebase, Names.MultiAdapter }, raised);
        Assert.True(multi.IsInitialized());
    }

    [Fact]
    public void Every_call_goes_to_each_child_in_order_and_the_first_failure_stops_the_round()
    {
        var calls = new List<string>();
        // The failing child sits in the middle so that both sides of it show. SetUserId reaches a,
        // b and c, while RecordLog and SetKxId each stop at b, giving 3 + 2 + 2 = 7 entries. The
        // exception reaches the caller unwrapped, since Assert.Throws demands the exact type.
        var children = new[] { new RecordingAdapter("a", calls: calls), new RecordingAdapter("b", calls: calls, fails: true), new RecordingAdapter("c", calls: calls) };
        var multi = new CrashReporterMultiAdapter(children);

        multi.SetUserId("u");
        Assert.Throws<InvalidOperationException>(() => multi.RecordLog("line"));
        Assert.Throws<InvalidOperationException>(() => multi.SetKxId("kx"));

        Assert.Equal(new[] { "a SetUserId u", "b SetUserId u", "c SetUserId u", "a RecordLog line", "b RecordLog line", "a SetKxId kx", "b SetKxId kx" }, calls);
    }

    /// <summary>
    /// Validates without complaint yet belongs to no adapter kind, so it is skipped for its type
    /// and not for bad content.
    /// </summary>
    private sealed class OtherOptions : ICrashReporterAdapterOptions
    {
        public void Validate()
        {
        }
    }

    /// <summary>A child that writes down what it is told, and may fail every call but <c>SetUserId</c>.</summary>
    private sealed class RecordingAdapter(string name, bool readyAtStart = false, List<string>? calls = null, bool fails = false) : ICrashReporterAdapter
    {
        private bool _ready;

        public event EventHandler<CrashReporterAdapterInitializedEventArgs>? OnAdapterInitialized;

        public Names Name => Names.Firebase;

        public void Initialize()
        {
            _ready = readyAtStart;
            if (_ready)
            {
                OnAdapterInitialized?.Invoke(this, new CrashReporterAdapterInitializedEventArgs(Names.Firebase));
            }
        }

        /// <summary>
        /// Bypasses Record, so a child made with fails set still accepts the user id and the round
        /// goes on to the next child.
        /// </summary>
        public void SetUserId(string userId) => calls?.Add(name + " SetUserId " + userId);

        public void AddMetadata(string key, IReadOnlyDictionary<string, string> value) => Record("AddMetadata " + key);

        public void AddMetadata(string key, CrashReporterDelegate.MetadataCallback metadataCallback) => Record("AddMetadata " + key);

        public void RemoveMetadata(string key) => Record("RemoveMetadata " + key);

        public void RecordException(Exception e, IReadOnlyDictionary<string, string>? metadata, string? contextName) => Record("RecordException " + e.Message);

        public void RecordLog(string message) => Record("RecordLog " + message);

        public void SetKxId(string kxid) => Record("SetKxId " + kxid);

        public bool IsInitialized() => _ready;

        public T? GetAdapter<T>()
            where T : class, ICrashReporterAdapter => this as T;

        /// <summary>
        /// The call is written down before the throw, so the list also shows the call that failed.
        /// </summary>
        private void Record(string call)
        {
            calls?.Add(name + " " + call);
            if (fails)
            {
                throw new InvalidOperationException(name + " failed");
            }
        }
    }
}
