/*
 * Checks how PALXAttributionService creates, reads and repairs its stored first-install record,
 * and when it runs a provider on iOS. AttributionRun.Boot stands for one process run: it builds
 * new services over the preferences left by the previous boot, and its prepare callback can change
 * them just before attribution starts. Many tests therefore boot twice, since only a later run can
 * meet an old, missing or damaged record. The clock is fixed at T, so a first run has a known
 * start time.
 */
using Tumbra.Engine;
using Velmora.Framework.Core.Attribution;
using Velmora.Framework.Core.Context;
using Velmora.Framework.Core.Infra;
using Velmora.Framework.Core.Services.Base;
using Velmora.Framework.Services.Persistence;
using Xunit;

namespace Tumbra.Framework.Tests.Core.Attribution;

public sealed class PALXAttributionServiceTests : EngineFrameworkTest
{
    private const string Key = "palx-attribution-app-data";
    private const long T = 1_766_000_000;

    public PALXAttributionServiceTests()
    {
        TestClock.Install(T);
    }

    [Fact]
    public void A_first_run_stores_its_start_as_version_2_and_a_later_run_keeps_the_record_without_writing()
    {
        var first = AttributionRun.Boot();

        Assert.True(first.Service.IsFirstInstallSession());
        Assert.Equal(T, first.Service.GetFirstInstallTimestamp());
        Assert.Equal("{\"fit\":" + T + ",\"systemVersion\":2}", first.Record);
        // Reading the preference file through a new store shows that the record was flushed to
        // disk.
        Assert.Equal(first.Record, new PreferenceStore(Host.Runtime.Preferences.FilePath).GetString(Key));

        // Moving the clock makes a rewritten start time visible: a record made now would hold T +
        // 5000.
        TestClock.Install(T + 5000);
        var later = AttributionRun.Boot();

        Assert.False(later.Service.IsFirstInstallSession());
        Assert.Equal(T, later.Service.GetFirstInstallTimestamp());
        // Comparing values would miss a rewrite with the same text, so the journal of written keys
        // is checked too.
        Assert.DoesNotContain(Key, later.Persistency.Written);
        Assert.Empty(Log.Messages(LogChannel.Error));
    }

    [Fact]
    public void A_later_run_without_the_record_is_an_older_install_and_gets_2016_as_version_1()
    {
        AttributionRun.Boot(prepare: p => p.Remove(Key));
        // The first boot wrote the record, and removing it here leaves a later run with none. The
        // service then stores a fixed old start time, not the clock's T, and version 1 instead of
        // 2.
        var later = AttributionRun.Boot(prepare: p => p.Remove(Key));

        Assert.Equal(1451606400, later.Service.GetFirstInstallTimestamp());
        Assert.Equal("{\"fit\":1451606400,\"systemVersion\":1}", later.Record);
    }

    [Fact]
    public void Before_start_and_after_destroy_there_is_no_first_install_time()
    {
        // Never loaded, so it has read no record; -1 is the answer for an unknown time, and
        // Destroy brings it back.
        var service = new PALXAttributionService();
        Assert.Equal(-1, service.GetFirstInstallTimestamp());

        var run = AttributionRun.Boot();
        run.Service.Destroy();
        Assert.Equal(-1, run.Service.GetFirstInstallTimestamp());
    }

    /// <summary>
    /// A record is accepted when fit is a whole, non-negative number and systemVersion is 1 or 2.
    /// Both members are required, and a number in quotes is refused, while unknown members do no
    /// harm.
    /// </summary>
    public static TheoryData<string, long, int> StoredRecords => new()
    {
        // stored text, first-install time read, system version read (0: unreadable, recreated as an older install)
        { "{\"systemVersion\":2,\"fit\":1700000000}", 1700000000, 2 }, // any order
        { "{\"fit\":5,\"systemVersion\":1,\"later\":true}", 5, 1 }, // members of a later version passed over
        { "{\"fit\":17", 1451606400, 0 }, // cut short
        { "[1700000000,2]", 1451606400, 0 },
        { "null", 1451606400, 0 },
        { "{\"fit\":1700000000}", 1451606400, 0 },
        { "{\"fit\":-1,\"systemVersion\":2}", 1451606400, 0 },
        { "{\"fit\":1.5,\"systemVersion\":2}", 1451606400, 0 },
        { "{\"fit\":\"1700000000\",\"systemVersion\":2}", 1451606400, 0 },
        { "{\"fit\":1700000000,\"systemVersion\":3}", 1451606400, 0 },
        { "{\"fit\":1700000000,\"systemVersion\":0}", 1451606400, 0 },
    };

    [Theory]
    [MemberData(nameof(StoredRecords))]
    public void A_stored_record_is_read_only_when_this_service_could_have_written_it(string stored, long fit, int version)
    {
        // Makes the next boot a later run; the prepare callback then replaces the record this one
        // wrote with the text under test.
        AttributionRun.Boot();
        var run = AttributionRun.Boot(prepare: p => p.SetString(Key, stored, true));

        Assert.Equal(fit, run.Service.GetFirstInstallTimestamp());
        var aside = Key + StoredRecordReader.UnreadableSuffix;
        // An accepted record stays exactly as stored, extra members and order included, and no
        // copy is set aside.
        if (version != 0)
        {
            Assert.Equal((PALXAttributionSystemVersion)version, run.Service.AppAttributionData!.AttributionSystemVersion);
            Assert.Equal(stored, run.Record);
            Assert.False(run.Persistency.HasKey(aside));
            return;
        }

        Assert.Equal("{\"fit\":1451606400,\"systemVersion\":1}", run.Record);
        // The refused text is kept under the suffixed key before the main key gets its
        // replacement, so the damaged data is not lost.
        Assert.Equal(stored, run.Persistency.GetString(aside, null));
        var error = Assert.Single(Log.Messages(LogChannel.Error));
        Assert.Contains("\"" + Key + "\"", error, StringComparison.Ordinal);
        // The log names the key but must not repeat the stored content.
        Assert.DoesNotContain(stored, error, StringComparison.Ordinal);
    }

    [Fact]
    public void A_record_that_cannot_be_persisted_is_logged_and_the_run_goes_on_with_it_in_memory()
    {
        // The probe throws on writing this key, as a full disk would. The service has to catch
        // that, or its start would fail; the time remains readable although nothing was stored.
        var run = AttributionRun.Boot(prepare: p => p.FailWritesOf = Key);

        Assert.True(ServiceLocator.Instance.IsServiceStarted(typeof(IPALXAttributionService)));
        Assert.Equal(T, run.Service.GetFirstInstallTimestamp());
        Assert.Null(run.Record);
        Assert.Contains(Log.Messages(LogChannel.Error), m => m.Contains("Cannot persist app attribution data to disk, exception: disk full", StringComparison.Ordinal));
    }

    [Fact]
    public void Without_ios_there_is_no_provider_and_attribution_events_go_nowhere()
    {
        var run = AttributionRun.Boot();

        // With no provider to receive them, known, unknown and null keys are all ignored without
        // an exception.
        run.Service.RegisterAttributionEvent(AppleSKANAttributionProvider.AttributionProviderId, "SessionCount_1", 1);
        run.Service.RegisterAttributionEvent(null, null, null);
        run.Service.SendAttributionEvent("SessionCount_1", null);
        run.Service.SendAttributionEvent(null, null);

        Assert.Empty(run.Service.Providers);
        Assert.Empty(run.Analytics.Events);
        Assert.False(run.Persistency.HasKey(AppleSKANAttributionProvider.PersistencyKeyProviderData));
        Assert.DoesNotContain(Log.Entries, e => e.Message.Contains("Native call", StringComparison.Ordinal));
    }

    /// <summary>
    /// With nothing configured the provider is made, as it is for Vx_CUSTOM. Another manager
    /// switches it off, and so does the plain integer 2, which is not a value of the enum type.
    /// </summary>
    [Theory]
    [InlineData(null, true)]
    [InlineData(IOS14SKANManagedByProvider.Vx_CUSTOM, true)]
    [InlineData(IOS14SKANManagedByProvider.ADJUST, false)]
    [InlineData(2, false)]
    public void On_ios_the_provider_is_made_and_started_only_when_conversion_values_are_ours_to_manage(object? managedBy, bool made)
    {
        var context = ContextBuilder.Create().BeginContext(PALXAttributionServiceConsts.Context.Name);
        if (managedBy != null)
        {
            context.PutData(PALXAttributionServiceConsts.Context.KeyIos14SkanManagedBy, managedBy, true);
        }

        // The setting must be in place before Boot, because providers are made while the service
        // starts.
        context.EndContext();

        var run = AttributionRun.Boot(Platform.Ios);

        Assert.Equal(made, run.Service.Providers.ContainsKey("APPLE-SKAN20"));
        // The provider stores its data when it starts, so this key tells a started provider from
        // one that was merely created.
        Assert.Equal(made, run.Persistency.HasKey(AppleSKANAttributionProvider.PersistencyKeyProviderData));
    }

    [Fact]
    public void On_ios_an_older_install_keeps_its_provider_switched_off()
    {
        AttributionRun.Boot(prepare: p => p.Remove(Key));
        // The record is missing on a later run, so the install counts as an older one. The
        // provider is still registered, but it holds no data, stores none and sends no analytics.
        var run = AttributionRun.Boot(Platform.Ios, prepare: p => p.Remove(Key));

        var provider = Assert.IsType<AppleSKANAttributionProvider>(run.Service.Providers["APPLE-SKAN20"]);
        Assert.Null(provider.ProviderData);
        Assert.False(run.Persistency.HasKey(AppleSKANAttributionProvider.PersistencyKeyProviderData));
        Assert.Empty(run.Analytics.Events);
    }
}
