/*
 * Checks the advertising service from boot to destroy: what keeps it out of the locator, how it
 * behaves when its context fails validation, what disabling and destroying leave behind, and which
 * native calls targeting makes. Tests either declare the slots and call Boot, or take a ready
 * service from Initialised. The context has to be prepared before Boot, because the service reads
 * it while waking. Results are read from log lines, the timeline and the recorded SDK calls, so
 * exact message text and call order are part of what is checked.
 */
using Tumbra.Engine;
using Velmora.Framework.Core.Exceptions;
using Velmora.Framework.Core.Services.Base;
using Velmora.Framework.Services.Advertising;
using Velmora.Framework.Services.Compliance;
using Velmora.Framework.Services.Kxt.KxId;
using Xunit;
using ContextStore = Velmora.Framework.Core.Context.Context;

namespace Tumbra.Framework.Tests.Services.Advertising.Service;

public sealed class AdvertisingServiceTests : ServiceTest
{
    /// <summary>
    /// The first value picks the setup and labels a failed assertion; the second is the text that
    /// the log must contain.
    /// </summary>
    public static TheoryData<string, string> AwakeFailures => new()
    {
        { "no section", "AdsContext context has not been declared before the initialization of this Service. Please fix this first." },
        { "no slots", "adSlots is required for AdsContext" },
    };

    [Theory]
    [MemberData(nameof(AwakeFailures))]
    public void A_configuration_that_cannot_wake_the_service_leaves_it_unregistered(string road, string message)
    {
        // Only this road removes the context. The other one boots without calling
        // DeclareGameSlots, so waking gets as far as asking for adSlots.
        if (road == "no section")
        {
            ContextStore.Destroy();
        }

        Boot();

        // Boot itself must not throw here: the failure shows as a general error line plus the
        // specific cause, and then as a missing registration.
        Assert.True(Logged(LogChannel.Error, "Unable to initialize service"), road);
        Assert.True(Log.Contains(message), road);
        Assert.False(ServiceLocator.Instance.HasService<IAdvertisingService>());
        // Asking for an unregistered service throws instead of returning null, with a different
        // code from the one LoadServices gives for a missing dependency.
        var error = Assert.Throws<VxException>(() => ServiceLocator.Instance.GetService<IAdvertisingService>());
        Assert.Equal(60400003, error.ErrorCode);
    }

    [Theory]
    [InlineData(typeof(IKxIdService))]
    [InlineData(typeof(IComplianceService))]
    public void The_locator_refuses_the_service_when_a_declared_dependency_is_missing(Type missing)
    {
        DeclareGameSlots();
        // The full batch is built first and one entry is taken out, so the absent dependency is
        // the only difference from a complete set.
        var batch = new List<KeyValuePair<Type, IService>>
        {
            KeyValuePair.Create(typeof(IKxIdService), (IService)KxId),
            KeyValuePair.Create(typeof(IComplianceService), (IService)Compliance),
            KeyValuePair.Create(typeof(IAdvertisingService), (IService)Tracked(new AdvertisingService())),
        };
        batch.RemoveAll(e => e.Key == missing);

        // LoadServices is called directly because the refusal is expected as an exception, and the
        // service must stay unregistered afterwards.
        var error = Assert.Throws<VxException>(() => ServiceLocator.Instance.LoadServices(batch));

        Assert.Equal(60400004, error.ErrorCode);
        Assert.False(ServiceLocator.Instance.HasService<IAdvertisingService>());
    }

    [Fact]
    public void An_empty_AppLovin_key_leaves_the_service_idle_judged_once_and_its_destroy_only_lets_the_adapter_go()
    {
        DeclareGameSlots();
        // The key is overwritten after the slots are declared and before Boot, so it already has
        // this value when the service first validates the context.
        ContextStore.GetInstance().PutData(AdsConsts.Context.Name, AdsConsts.Context.KeyApplovinSdkKey, "", true);
        var zoneCalls = new List<bool>();

        var service = Boot();
        service.CreateGuardInitializationZone(zoneCalls.Add);
        Host.StepFrames(30);
        service.BannerAd!.Show();
        service.BannerAd.Show();
        service.Destroy();

        Assert.True(ServiceLocator.Instance.HasService<IAdvertisingService>());
        // These two lines are the whole error output, although 30 frames, two Show calls and a
        // Destroy follow the boot. Validating again on each call would repeat them.
        Assert.Equal(
            new[] { "Following fields are mandatory that should be provided via Context: applovinsdkkey", AdsConsts.ErrorString.ContextValidationError },
            Timeline.Of("error"));
        Assert.False(service.IsInitialized);
        // The zone is not told false either; its callback simply does not run while the service
        // stays idle.
        Assert.Empty(zoneCalls);
        Assert.Empty(SdkCalls("start"));
        // Each of the two Show calls is refused with its own line, unlike the validation error,
        // which is logged once.
        Assert.Equal(2, Count("Cannot execute this API due to Context Validation failed."));
        // Nothing was subscribed, so Destroy skips the unsubscribing and keeps BannerAd, whereas
        // destroying an initialised service sets it to null.
        Assert.DoesNotContain("Unsubscribing Banner Ad Events.", Timeline.Of("debug"));
        Assert.Single(Timeline.Of("debug"), line => line == "Disposing Internal object...");
        Assert.NotNull(service.BannerAd);
    }

    [Fact]
    public void The_games_section_logs_the_integrity_of_its_slots_and_picks_in_order_without_a_behaviour_key()
    {
        DeclareGameSlots();

        var service = Boot();

        Assert.True(Logged(LogChannel.Log, "'AdsContext' context has 1 AdSlot declared for AdType 'BannerAd'. (TestMode=False)"));
        // The warnings are compared in order, each cut to start at 'AdsContext' so that any text
        // in front of it does not matter.
        Assert.Equal(
            new[]
            {
                "'AdsContext' context has no AdSlots for AdType 'PrestitialAd'. (TestMode=False)",
                "'AdsContext' context has no AdSlots for AdType 'CustomContent'. (TestMode=False)",
            },
            Lines(LogChannel.Warning).Where(l => l.Contains("context has", StringComparison.Ordinal))
                .Select(l => l[l.IndexOf("'AdsContext'", StringComparison.Ordinal)..]));
        // The test sets no behaviour key, so Ordered is what the service falls back to.
        Assert.Equal(AdSlotPickBehavior.Ordered, service.PickBehavior);
        Assert.True(service.IsInternalAdapterValidated());

        // The answer is kept: emptying a key later changes nothing.
        ContextStore.GetInstance().PutData(AdsConsts.Context.Name, AdsConsts.Context.KeyApplovinSdkKey, "", true);
        Assert.True(service.IsInternalAdapterValidated());
        Assert.Empty(Timeline.Of("error"));
    }

    [Fact]
    public void A_handler_added_before_Start_hears_the_engines_report_with_the_adapter_as_sender()
    {
        DeclareGameSlots();
        var service = new AdvertisingService();
        var reports = new List<(object? Sender, bool Success)>();
        // Subscribing before Boot ensures that the report cannot be missed. The sender is the
        // adapter, while OnDismissed of the rewarded API passes the service.
        service.OnSdkInitialized += (sender, e) => reports.Add((sender, e.Success));

        Boot(service);
        Assert.True(Host.Host.StepUntil(() => service.IsInitialized, maxFrames: 30));

        Assert.Equal(new (object?, bool)[] { (service.AdapterForTests, true) }, reports);
    }

    [Fact]
    public void Disable_twice_then_Enable_once_turns_ads_back_on_and_Destroy_clears_only_the_ad_type_apis()
    {
        var service = Initialised();

        // Disabling is a state and not a counter: two Disable calls are undone by one Enable, and
        // the second Disable logs nothing.
        service.Disable();
        service.Disable();
        Assert.True(service.IsDisabled);
        service.Enable();

        Assert.False(service.IsDisabled);
        Assert.Equal(1, Count("Ads are DISABLED. Cannot make API calls from now on."));
        Assert.Equal(1, Count("Ads are ENABLED. Can make API calls from now on."));

        service.Destroy();

        // Destroy clears these four APIs but keeps CustomContent and Targeting, so code running
        // after it has to expect null from only some of the properties.
        Assert.Null(service.BannerAd);
        Assert.Null(service.InterstitialAd);
        Assert.Null(service.PrestitialAd);
        Assert.Null(service.RewardedAd);
        Assert.NotNull(service.CustomContent);
        Assert.NotNull(service.Targeting);
        Assert.Contains("Disposing Internal object...", Timeline.Of("debug"));
        Assert.Contains("Unsubscribing Banner Ad Events.", Timeline.Of("debug"));
    }

    [Fact]
    public void Targeting_reaches_the_engines_user_context_while_disabled_and_a_null_token_stays_null()
    {
        var service = Initialised();
        service.Disable();
        // Cleared so that calls made during initialisation do not mix with the ones under test.
        Sdk.Calls.Clear();

        service.Targeting!.SetFacebookInfo("fb-1", null);
        service.Targeting.AddCustomTargetingParameter("level", "12");

        Assert.Equal(new object?[] { "fb-1" }, SdkCalls("setFacebookId").Select(c => c.Arguments[0]));
        // The token call is still made and carries null; it is neither skipped nor turned into an
        // empty string.
        Assert.Equal(new object?[] { null }, SdkCalls("setFacebookToken").Select(c => c.Arguments[0]));
        Assert.Single(SdkCalls("addCustomTargetingParameterToUserContext"));
    }

    [Theory]
    [InlineData("auth info", "setUserAuthInfo sn-1,kx-1,tok-1")]
    [InlineData("app network user", "setAppNetworkUserId an-1")]
    [InlineData("facebook", "setFacebookId fb-1|setFacebookToken tok-2")]
    [InlineData("qbr", "setQrbId q-1|setQrbToken tok-3")]
    [InlineData("kx live", "setKxLiveId l-1|setKxLiveToken tok-4")]
    [InlineData("add", "addCustomTargetingParameterToUserContext level,12")]
    [InlineData("remove", "removeCustomTargetingParameter level")]
    [InlineData("remove all", "removeAllCustomTargetingParameters ")]
    public void Each_targeting_call_makes_its_native_user_context_calls_in_order_and_nothing_else(string operation, string expected)
    {
        var service = Initialised();
        Sdk.Calls.Clear();
        var targeting = service.Targeting!;

        switch (operation)
        {
            case "auth info": targeting.SetUserAuthInfo("sn-1", "kx-1", "tok-1"); break;
            case "app network user": targeting.SetAppNetworkUserId("an-1"); break;
            case "facebook": targeting.SetFacebookInfo("fb-1", "tok-2"); break;
            case "qbr": targeting.SetQbrInfo("q-1", "tok-3"); break;
            case "kx live": targeting.SetKxLiveInfo("l-1", "tok-4"); break;
            case "add": targeting.AddCustomTargetingParameter("level", "12"); break;
            case "remove": targeting.RemoveCustomTargetingParameter("level"); break;
            default: targeting.RemoveAllCustomTargetingParameters(); break;
        }

        // The whole call list is compared, so an extra call fails the test. Only string arguments
        // are joined: "facebook" gives "setFacebookId fb-1" and "setFacebookToken tok-2", and a
        // call without any leaves a trailing space, which is why the "remove all" row ends in one.
        Assert.Equal(expected.Split('|'), Sdk.Calls.Select(c => c.Method + " " + string.Join(",", c.Arguments.OfType<string>())));
    }
}
