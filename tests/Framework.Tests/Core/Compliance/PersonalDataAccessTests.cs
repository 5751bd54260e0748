/*
 * Checks the personal data service, which hands out the device, advertising and vendor identifiers
 * through providers registered by key. Each test that needs platform behaviour installs its
 * plug-in probes, loads core compliance and then reads either through GetData with a key or
 * through the typed DataLinks. The vendor id has two sources, the Android id or the app-set id,
 * chosen by a flag in the compliance section. Platform failures are expected to end in a log entry
 * and an empty or missing value, not in an exception. The service is found through the shared
 * ServiceLocator, so tests that boot twice must destroy and reset it in between.
 */
using Tumbra.DevicePlugins;
using Tumbra.Engine;
using Tumbra.TestSupport;
using Velmora.Framework.Core.Compliance.Services.PersonalDataAccess;
using Velmora.Framework.Core.Exceptions;
using Velmora.Framework.Core.Services.Base;
using Xunit;

namespace Tumbra.Framework.Tests.Core.Compliance;

public sealed class PersonalDataAccessTests : EngineFrameworkTest
{
    private const string ZeroId = "00000000-0000-0000-0000-000000000000";

    /// <summary>
    /// Looked up on every use. After a locator reset it gives the service of the newest boot, where
    /// a stored reference would still point to the destroyed one.
    /// </summary>
    private static IPALXPersonalDataAccessService Service => ServiceLocator.Instance.GetService<IPALXPersonalDataAccessService>();

    [Fact]
    public void The_three_providers_are_registered_a_repeated_key_keeps_the_first_and_unknown_keys_give_none()
    {
        var boot = CoreComplianceBoot.Load(useAppSetId: false);
        var service = Service;

        Assert.IsType<DeviceIdAccessProvider>(service.GetDataAccessProvider("device-id"));
        Assert.IsType<PlatformAdvertisingIdAccessProvider>(service.GetDataAccessProvider("platform-advertising-id"));
        Assert.IsType<PlatformVendorIdAccessProvider>(service.GetDataAccessProvider("platform-vendor-id"));
        // Access is authorized for the three keys, and the null beside it means that nothing is
        // named as having refused.
        Assert.All(new[] { "device-id", "platform-advertising-id", "platform-vendor-id" },
            key => Assert.Equal((true, null), (service.GetDataAccessProvider(key)!.IsAccessAuthorized.Authorized, service.GetDataAccessProvider(key)!.IsAccessAuthorized.NotAuthorizedBy)));

        var original = service.GetDataAccessProvider("device-id");
        // A second provider under a taken key is dropped without an exception, so replacing one
        // means removing the old provider first.
        service.AddDataAccessProvider(new DeviceIdAccessProvider());
        Assert.Same(original, service.GetDataAccessProvider("device-id"));
        // A null provider is ignored; an exception here would fail the test.
        service.AddDataAccessProvider(null);

        foreach (var key in new[] { null, string.Empty, "unknown-id" })
        {
            Assert.Null(service.GetData(key));
            Assert.Null(service.GetDataAccessProvider(key));
            Assert.False(service.HasDataAccessProvider(key));
            // Removing a key that is null, empty or not registered does nothing, so callers need
            // not check first.
            service.RemoveDataAccessProvider(key);
        }

        // The advertising id question depends on this provider being registered: once it is gone,
        // core compliance answers false although the platform asks for no consent.
        service.RemoveDataAccessProvider("platform-advertising-id");
        Assert.False(service.HasDataAccessProvider("platform-advertising-id"));
        Assert.False(boot.Service.IsIDFAAccessAuthorized());
    }

    [Fact]
    public void Without_the_app_set_id_the_service_is_ready_inside_start_and_the_vendor_id_is_the_android_id()
    {
        CoreComplianceBoot.Load(useAppSetId: false);
        var ready = 0;

        // Ready already: it reported inside its own start, before anyone outside could listen.
        Service.OnServiceInitialized += () => ready++;
        Host.StepFrames(5);
        Assert.Equal(0, ready);

        var links = Service.DataLinks;
        // The Android id is 16 lowercase hexadecimal digits. With the app-set id switched off, the
        // vendor id is this same text and not a second identifier.
        Assert.Matches("^[0-9a-f]{16}$", links.DeviceId);
        Assert.Equal(links.DeviceId, links.PlatformVendorId);

        // The stand-in limits ad tracking: no advertising id.
        Assert.Equal(string.Empty, links.PlatformAdvertisingId);
        Assert.Equal((ZeroId, ZeroId, ZeroId), (links.DefaultDeviceId, links.DefaultPlatformAdvertisingId, links.DefaultPlatformVendorId));
    }

    [Fact]
    public void With_the_app_set_id_the_vendor_id_is_the_folders_app_set_id_of_developer_scope()
    {
        LogEverything();
        var boot = CoreComplianceBoot.Load();
        // The app-set id is loaded by polling over several frames, so the boot is not ready at
        // once as far as this test is concerned; ten frames cover the wait.
        Host.StepFrames(10);
        Assert.True(boot.Ready);

        var vendor = Service.DataLinks.PlatformVendorId;
        // The "D" format demands 32 hexadecimal digits in hyphenated groups, which the 16-digit
        // Android id cannot match. This tells the two vendor id sources apart.
        Assert.True(Guid.TryParseExact(vendor, "D", out _));
        Assert.NotEqual(Service.DataLinks.DeviceId, vendor);
        Assert.True(Log.Contains("AppSetID scope is Developer."));
    }

    [Fact]
    public void A_player_who_allows_ad_tracking_gives_the_advertising_id()
    {
        // The false flag means that ad tracking is not limited, so the id passes through
        // unchanged. When tracking is limited the same link gives an empty text.
        PlatformStandIns.UsePlugins(advertisingIdClient: new ProbeAdvertisingIdClient(() => new AdvertisingIdInfo("38400000-8cf0-11bd-b23e-10b96e40000d", false)));
        CoreComplianceBoot.Load(useAppSetId: false);
        Assert.Equal("38400000-8cf0-11bd-b23e-10b96e40000d", Service.DataLinks.PlatformAdvertisingId);
    }

    /// <summary>
    /// Names the platform call that goes wrong. Each value is paired in the theory with the key
    /// whose provider makes that call.
    /// </summary>
    public enum Failure
    {
        UtilitiesThrow,
        AdvertisingClientThrows,
        AdvertisingClientAnswersNothing,
        SecureSettingsThrow,
        AppSetIdThrows,
        AppSetIdMissing,
    }

    /// <summary>Every failing platform call is logged Fatal and answered with none or the empty text, never an exception.</summary>
    [Theory]
    [InlineData(Failure.UtilitiesThrow, DataAccessLinks.DeviceIdKey, false, "Error getting Android device id.", null)]
    [InlineData(Failure.AdvertisingClientThrows, DataAccessLinks.PlatformAdvertisingIdKey, false, "Error getting Android Platform Advertising Id.", "")]
    [InlineData(Failure.AdvertisingClientAnswersNothing, DataAccessLinks.PlatformAdvertisingIdKey, false, "Error getting Android Platform Advertising Id.", "")]
    [InlineData(Failure.SecureSettingsThrow, DataAccessLinks.PlatformVendorIdKey, false, "Error getting Android IDFV - ANDROID_ID.", null)]
    [InlineData(Failure.AppSetIdThrows, DataAccessLinks.PlatformVendorIdKey, true, "Error getting Android IDFV - AppSetID.", "")]
    [InlineData(Failure.AppSetIdMissing, DataAccessLinks.PlatformVendorIdKey, true, "Error getting Android IDFV - AppSetID query has failed with an unknown reason.", null)]
    public void A_failing_platform_call_is_logged_fatal_and_answers_none_or_empty(Failure failure, string key, bool useAppSetId, string fatal, string? expected)
    {
        var boom = new InvalidOperationException("JNI: class not found");
        // The failing probe is installed before the load, and just one plug-in is replaced per
        // case, so the logged message can be traced to that call.
        switch (failure)
        {
            case Failure.UtilitiesThrow:
                PlatformStandIns.UsePlugins(utilities: new ProbeUtilities(() => throw boom));
                break;
            case Failure.AdvertisingClientThrows:
                PlatformStandIns.UsePlugins(advertisingIdClient: new ProbeAdvertisingIdClient(() => throw boom));
                break;
            case Failure.AdvertisingClientAnswersNothing:
                // The null-forgiving mark only quiets the compiler; the client really returns
                // null. The provider logs this with the same message as a throwing client and also
                // answers with an empty text.
                PlatformStandIns.UsePlugins(advertisingIdClient: new ProbeAdvertisingIdClient(() => null!));
                break;
            case Failure.SecureSettingsThrow:
                PlatformStandIns.UsePlugins(secureSettings: new ProbeSecureSettings(_ => throw boom));
                break;
            case Failure.AppSetIdThrows:
                PlatformStandIns.UsePlugins(appSetId: new ProbeAppSetId { ThrowOnGetId = boom });
                break;
            case Failure.AppSetIdMissing:
                // Here the query ends without an exception but also without an id. It therefore
                // has its own message and gives null, while a throwing GetId gives an empty text.
                PlatformStandIns.UsePlugins(appSetId: new ProbeAppSetId { Id = null });
                break;
        }

        CoreComplianceBoot.Load(useAppSetId: useAppSetId);
        // Drops what the load has logged, so the fatal entry found below must come from the
        // GetData call itself.
        Log.Clear();

        // The answer differs by provider: null for the device id, an empty text for the
        // advertising id. Callers have to treat both as no identifier.
        Assert.Equal(expected, Service.GetData(key));
        Assert.True(Log.Contains(LogChannel.Error, fatal), "logged: " + fatal);
        // Fatal entries share the Error channel with ordinary errors, and the [F] mark is what
        // sets them apart.
        Assert.Contains(Log.Messages(LogChannel.Error), m => m.Contains("[Vx] [F]", StringComparison.Ordinal));
    }

    [Fact]
    public void An_app_set_id_of_application_scope_is_given_with_a_warning()
    {
        // Scope 1 is reported as Application. The id is still handed out, so the scope affects the
        // log and not the value.
        PlatformStandIns.UsePlugins(appSetId: new ProbeAppSetId { Scope = 1 });
        CoreComplianceBoot.Load();
        Assert.Equal("0f8fad5b-d9cb-469f-a165-70867728950e", Service.DataLinks.PlatformVendorId);
        Assert.True(Log.Contains(LogChannel.Warning, "AppSetID scope is Application which is not accepted on Production."));
    }

    [Fact]
    public void The_typed_getters_need_a_registered_service()
    {
        // Nothing is loaded in this test. Creating the links object is allowed without a service,
        // since the lookup happens when a getter is read; the default id needs no service at all.
        var links = new DataAccessLinks();
        var e = Assert.Throws<VxException>(() => links.DeviceId);
        Assert.Equal(60400003, e.ErrorCode);
        Assert.Equal(ZeroId, links.DefaultDeviceId);
    }

    [Fact]
    public void A_vendor_id_flag_that_is_not_a_bool_is_logged_and_the_app_set_id_stays_in_use()
    {
        // The first boot creates the section that is changed below. Destroying and resetting the
        // locator removes the services but leaves the context store, which PutData needs because
        // it does not create a missing section.
        CoreComplianceBoot.Load();
        ServiceLocator.Instance.Destroy();
        ServiceLocator.ResetForTests();
        Velmora.Framework.Core.Context.Context.GetInstance()
            .PutData("PALXCoreComplianceService", "UseAppSetIDForVendorID", "false", true);

        // The section is left as it stands, so the text "false" reaches the service instead of a
        // fresh bool. Being text, it is not taken as a false flag: the error is logged and the
        // provider keeps its app-set initializer.
        CoreComplianceBoot.Load(section: false);
        Assert.True(Service.GetDataAccessProvider(DataAccessLinks.PlatformVendorIdKey)!.HasInitializer);
        Assert.True(Log.Contains(LogChannel.Error, "UseAppSetIDForVendorID"));
    }

    /// <summary>The identifiers come from the data folder: the same over two runs on one folder, others on a fresh one.</summary>
    [Fact]
    public void The_identifiers_stay_over_two_runs_on_one_folder_and_differ_on_a_fresh_one()
    {
        (string? Device, string? Vendor) Run(string folder)
        {
            // Clears the locator and the plug-ins before each host is made, so the data folder is
            // the one thing that two runs can share.
            ServiceLocator.Instance.Destroy();
            ServiceLocator.ResetForTests();
            PlatformStandIns.Reset();
            using var host = new TestHost(folder);
            var boot = CoreComplianceBoot.Load();
            host.StepFrames(10);
            Assert.True(boot.Ready);
            // Copied out before the services are destroyed, because the typed getters need a
            // registered service.
            var ids = (Service.DataLinks.DeviceId, Service.DataLinks.PlatformVendorId);
            ServiceLocator.Instance.Destroy();
            host.Runtime.Quit();
            return ids;
        }

        using var one = new TempFolder();
        using var fresh = new TempFolder();
        var first = Run(one.Path);
        var second = Run(one.Path);
        var other = Run(fresh.Path);

        // The tuples compare both identifiers together for the same folder. For the fresh folder
        // they are compared one by one, so a single identifier that stayed the same would be
        // noticed.
        Assert.Equal(first, second);
        Assert.NotEqual(first.Device, other.Device);
        Assert.NotEqual(first.Vendor, other.Vendor);
    }
}
