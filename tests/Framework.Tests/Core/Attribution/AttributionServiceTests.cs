/*
 * Checks that AttributionService counts one session per process run and turns events into names
 * such as SessionCount_3 for the install attribution service. Most tests use Run, which clears the
 * static session state, starts a new service over the same preferences and records what is sent in
 * a double. The stored count therefore carries over from run to run, while the in-memory count
 * does not. One test replaces the double with the real iOS service and follows an event as far as
 * the stored conversion value.
 */
using Tumbra.Engine;
using Velmora.Framework.Core.Attribution;
using Velmora.Framework.Core.Context;
using Velmora.Framework.Core.Infra;
using Velmora.Framework.Core.Services.Base;
using Velmora.Framework.Services.Attribution;
using Velmora.Framework.Services.Persistence;
using Velmora.Framework.Services.Persistence.Adapters;
using Xunit;

namespace Tumbra.Framework.Tests.Core.Attribution;

public sealed class AttributionServiceTests : EngineFrameworkTest
{
    private const string SessionKey = "_AttributionSessionValue";
    /// <summary>
    /// Occurs both in the warning given at start and in the one for each refused event, so tests
    /// need a second text to tell them apart.
    /// </summary>
    private const string PreExisting = "Attribution events cannot work on pre-iOS 14 existing users.";

    private readonly PersistencyService _persistency;
    /// <summary>
    /// Shared by all runs of a test, so Sent keeps growing and FirstInstall is set anew by Run.
    /// </summary>
    private readonly InstallAttributionDouble _install = new();

    public AttributionServiceTests()
    {
        LogEverything();
        _persistency = new PersistencyService([new PlayerPrefsAdapter(false, string.Empty)]);
        _persistency.Awake();
        _persistency.Start();
    }

    /// <summary>One process run: the session is counted once per process, so a new run forgets the last one's.</summary>
    private AttributionService Run(bool firstInstall)
    {
        // Has to come before Awake: the static state would otherwise make the new service look
        // like a second one in the same run, and the session would not be counted.
        AttributionService.ResetForTests();
        _install.FirstInstall = firstInstall;
        var service = new AttributionService(_persistency, _install);
        service.Awake();
        service.Start();
        return service;
    }

    [Fact]
    public void The_first_run_after_install_is_session_0_and_each_later_run_counts_one_more()
    {
        Run(firstInstall: true);
        Assert.Equal(0, AttributionService.CurrentSessionValue);
        // Opens the preference file afresh, which shows that the count reached the disk and not
        // only the persistency's memory.
        Assert.Equal(0, new PreferenceStore(Host.Runtime.Preferences.FilePath).GetInt(SessionKey));

        Run(firstInstall: false);
        Assert.Equal(1, AttributionService.CurrentSessionValue);
        Assert.Equal(1, _persistency.GetInt(SessionKey, -1));

        // A second service in the same run does not count the run again.
        new AttributionService(_persistency, _install).Awake();
        Assert.Equal(1, _persistency.GetInt(SessionKey, -1));
    }

    [Fact]
    public void An_install_older_than_this_system_counts_nothing_and_sends_nothing()
    {
        // Not a first install, yet no session count is stored: this combination marks a user from
        // before the system existed.
        var service = Run(firstInstall: false);

        service.SendEvent(AttributionEvent.SessionCount);
        service.SendRevenueEvent(0.99m);

        Assert.True(service.IsExistingUser);
        Assert.False(_persistency.HasKey(SessionKey));
        Assert.Empty(_install.Sent);
        // Single requires exactly one warning besides the refusals, the one given at start; the
        // next check expects one refusal for each of the two sends.
        Assert.Contains(PreExisting, Log.Messages(LogChannel.Warning).Single(m => !m.Contains("Cannot send", StringComparison.Ordinal)), StringComparison.Ordinal);
        Assert.Equal(2, Log.Messages(LogChannel.Warning).Count(m => m.Contains("Cannot send attribution event", StringComparison.Ordinal) && m.Contains(PreExisting, StringComparison.Ordinal)));
    }

    /// <summary>
    /// A stored count of n makes the run session n + 1: 2 becomes SessionCount_3, and 14 becomes
    /// 15, the last session with values. In session 0 only the session event is held back; a
    /// revenue event still goes out, as RevenueLte199_0. The prices cover both sides of the band
    /// limits, with 3.99 in the middle band and 4 above it.
    /// </summary>
    [Theory]
    [InlineData(-1, AttributionEvent.SessionCount, null, null)] // session 0: the provider reported it at its first start
    [InlineData(2, AttributionEvent.SessionCount, null, "SessionCount_3")]
    [InlineData(14, AttributionEvent.RevenueGt399, null, "RevenueGt399_15")]
    [InlineData(0, null, "3.99", "RevenueLte399_1")]
    [InlineData(0, null, "1.99", "RevenueLte199_1")]
    [InlineData(0, null, "4", "RevenueGt399_1")]
    [InlineData(-1, null, "1", "RevenueLte199_0")]
    [InlineData(15, AttributionEvent.SessionCount, null, null)] // session 16: no values left
    [InlineData(-7, AttributionEvent.SessionCount, null, null)] // damaged count: counting starts again at 0
    public void An_event_is_sent_as_the_name_of_the_current_session(int stored, AttributionEvent? attributionEvent, string? price, string? sent)
    {
        // Here -1 means that nothing is stored and the run is a first install; it is not written
        // as a count.
        if (stored != -1)
        {
            _persistency.SetInt(SessionKey, stored, true);
        }

        var service = Run(firstInstall: stored == -1);
        if (attributionEvent != null)
        {
            service.SendEvent(attributionEvent.Value);
        }
        else
        {
            service.SendRevenueEvent(decimal.Parse(price!, System.Globalization.CultureInfo.InvariantCulture));
        }

        // Compares the whole list, so an extra event fails the test as surely as a missing one.
        Assert.Equal(sent == null ? [] : [sent], _install.Sent);
    }

    [Fact]
    public void Each_refusal_says_why()
    {
        Run(firstInstall: true).SendEvent(AttributionEvent.SessionCount);
        Assert.True(Log.Contains(LogChannel.Warning, "Install attribution event already handled by PALXAttributionService. This log is expected to see on first time of session event call."));

        // The next run counts this up to 16, one past the maximum of 15, so even a revenue event
        // is refused.
        _persistency.SetInt(SessionKey, 15, true);
        Run(firstInstall: false).SendEvent(AttributionEvent.RevenueLte199);
        Assert.True(Log.Contains(LogChannel.Warning, "Cannot send attribution event RevenueLte199. Current session value exceed max value 15."));

        // A negative count is treated as damage: it is not raised to -6 but replaced by 0, with an
        // error that names the key and the value.
        _persistency.SetInt(SessionKey, -7, true);
        Run(firstInstall: false);
        Assert.True(Log.Contains(LogChannel.Error, "The stored session count under \"_AttributionSessionValue\" is negative (-7); counting starts again."));
        Assert.Equal(0, AttributionService.CurrentSessionValue);
    }

    [Fact]
    public void On_ios_session_events_raise_the_conversion_value_through_the_install_attribution_service()
    {
        // The provider needs the event map to turn names into values, so the context is filled
        // before the services boot.
        ContextBuilder.Create().BeginContext(PALXAttributionServiceConsts.Context.Name)
            .PutData(PALXAttributionServiceConsts.Context.KeySkanCustomEventMap, AttributionManager.Instance.GetAttributionEventMap(), true)
            .PutData(PALXAttributionServiceConsts.Context.KeySkanAttrWindowTimeLimit, 86400, true)
            .EndContext();
        TestClock.Install(1_766_000_000);

        var first = AttributionRun.Boot(Platform.Ios);
        AttributionService.ResetForTests();
        var firstSessions = new AttributionService(first.Persistency, first.Service);
        firstSessions.Awake();
        // Refused in session 0 by AttributionService, so the 0 checked below comes from the
        // provider's own start.
        firstSessions.SendEvent(AttributionEvent.SessionCount);

        var provider = (AppleSKANAttributionProvider)first.Service.Providers["APPLE-SKAN20"];
        Assert.Equal(0, provider.ProviderData!.CurrentConversionValue);

        // Boot builds new services over the same preferences, so this is the second run and its
        // session is 1.
        var next = AttributionRun.Boot(Platform.Ios);
        AttributionService.ResetForTests();
        var sessions = new AttributionService(next.Persistency, next.Service);
        sessions.Awake();
        sessions.SendEvent(AttributionEvent.SessionCount);
        provider = (AppleSKANAttributionProvider)next.Service.Providers["APPLE-SKAN20"];
        Assert.Equal(1, provider.ProviderData!.CurrentConversionValue);

        sessions.SendRevenueEvent(3.99m);
        // A price of 3.99 in session 1 is RevenueLte399_1, which the map gives as 2 * 16 + 1 = 33.
        // This is above the current 1, so the value rises.
        Assert.Equal(33, provider.ProviderData.CurrentConversionValue);
        Assert.Contains("\"crrSkanConversionValue\":33", next.Persistency.GetString("palx-skan-attr-data", null), StringComparison.Ordinal);
    }

    /// <summary>The install attribution service as session attribution sees it.</summary>
    private sealed class InstallAttributionDouble : AbstractService, IPALXAttributionService
    {
        /// <summary>
        /// Empty accessors satisfy the interface; subscribers are dropped and the event is never
        /// raised.
        /// </summary>
        public event Action<string>? OnApplicationAttributionSignalSent
        {
            add { }
            remove { }
        }

        public bool FirstInstall { get; set; }

        public List<string?> Sent { get; } = new();

        public void Awake()
        {
        }

        public void Start()
        {
        }

        public void Destroy()
        {
        }

        /// <summary>
        /// The only answer AttributionService's session counting depends on here; the test sets it
        /// through Run.
        /// </summary>
        public bool IsFirstInstallSession() => FirstInstall;

        public long GetFirstInstallTimestamp() => -1;

        public void RegisterAttributionEvent(string? providerId, string? eventKey, object? defaultValue)
        {
        }

        /// <summary>
        /// Keeps the event names in order of sending and ignores the parameters.
        /// </summary>
        public void SendAttributionEvent(string? eventKey, Dictionary<string, object>? parameters) => Sent.Add(eventKey);
    }
}
