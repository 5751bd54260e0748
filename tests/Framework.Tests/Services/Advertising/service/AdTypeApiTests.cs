/*
 * Checks the per-type APIs that AdvertisingService offers to a game, above all BannerAd and
 * CustomContent. A call passes a chain of guards (validation, initialisation, the disabled state,
 * a declared slot) before it reaches the adapter, and a refused call logs one line. The API keeps
 * an active slot; switching it schedules the replaced one for destruction, which a later Show,
 * Hide or Destroy carries out. Tests declare slots and boot the service first, then judge the
 * outcome from Log, Timeline and the recorded SDK calls.
 */
using Tumbra.Engine;
using Velmora.Framework.Services.Advertising;
using Velmora.Framework.Services.Advertising.AdTypes;
using Xunit;
using ContextStore = Velmora.Framework.Core.Context.Context;

namespace Tumbra.Framework.Tests.Services.Advertising.Service;

public sealed class AdTypeApiTests : ServiceTest
{
    /// <summary>
    /// The first column selects a branch of Arrange, the second the API to call, and the last two
    /// the channel and text of the refusal. There is no row for "disabled" with "content", because
    /// custom content does not check the disabled state.
    /// </summary>
    public static TheoryData<string, string, LogChannel, string> Refusals => new()
    {
        { "not validated", "banner", LogChannel.Log, "Cannot execute this API due to Context Validation failed." },
        { "not validated", "content", LogChannel.Log, "Cannot execute this API due to Context Validation failed." },
        { "not initialised", "banner", LogChannel.Warning, "AdTypeApiBannerAd is not ready to use any API. Wait for initialization." },
        { "not initialised", "content", LogChannel.Warning, "CustomContentApi is not ready to use any API. Wait for initialization." },
        { "disabled", "banner", LogChannel.Warning, "Cannot make any API calls because Ads are currently DISABLED." },
        { "no slot", "banner", LogChannel.Error, "'BannerAd' AdType has not slots declared in 'AdsContext' context." },
        { "no slot", "content", LogChannel.Error, "'CustomContent' AdType has not slots declared in 'AdsContext' context." },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void The_guard_chain_refuses_with_one_line_and_no_adapter_call(string state, string api, LogChannel level, string text)
    {
        var service = Arrange(state);
        // Taken after Arrange, since booting the service may already have made SDK calls.
        var sdkCallsBefore = Sdk.Calls.Count;

        bool exists;
        if (api == "banner")
        {
            service.BannerAd!.Show();
            exists = service.BannerAd.Exists();
        }
        else
        {
            service.CustomContent!.Load();
            exists = service.CustomContent.Exists();
        }

        Assert.False(exists);
        // Two guarded calls were made, one action and one Exists, and each must log its refusal
        // once.
        Assert.Equal(2, Log.Entries.Count(e => e.Channel == level && e.Message.Contains(text, StringComparison.Ordinal)));
        // An operation that passes the guards logs a line with this ending, so its absence shows
        // that the chain stopped in time.
        Assert.DoesNotContain(Log.Entries, e => e.Message.Contains("with Standard API.", StringComparison.Ordinal));
        Assert.Equal(sdkCallsBefore, Sdk.Calls.Count);
    }

    [Fact]
    public void Custom_content_skips_the_disabled_step_for_Load_Exists_and_Destroy()
    {
        // The slot given here is declared in addition to the standard ones, as custom content has
        // none by default.
        var service = Initialised((AdType.CustomContent, Content));
        service.Disable();
        Sdk.Calls.Clear();

        service.CustomContent!.Load();
        var exists = service.CustomContent.Exists();
        service.CustomContent.Destroy();

        Assert.True(Log.Contains("[CustomContent] Loading Ad '" + Content + "' with Standard API."));
        Assert.True(Log.Contains("[CustomContent] Destroying Ad '" + Content + "' with Standard API."));
        Assert.False(Log.Contains("currently DISABLED"));
        Assert.Contains("Precaching CustomContent of '" + Content + "' AdSlot.", Timeline.Of("debug"));
        Assert.Contains("Destroying CustomContent of '" + Content + "' AdSlot.", Timeline.Of("debug"));
        // Exists was asked after Load and before Destroy, and it answers truthfully even though
        // ads are disabled.
        Assert.True(exists);
    }

    [Fact]
    public void The_first_guarded_call_picks_the_slot_in_order_and_later_calls_reuse_it()
    {
        // Declares a second banner slot behind the standard one, so there is a wrong choice
        // available.
        var service = Initialised((AdType.BannerAd, BannerB));

        service.BannerAd!.Show();
        service.BannerAd.Hide();
        service.BannerAd.Show();

        Assert.Equal(2, Count("[BannerAd] Showing Ad '" + Banner + "' with Standard API."));
        Assert.True(Log.Contains("[BannerAd] Hiding Ad '" + Banner + "' with Standard API."));
        // Picking anew on every call would move on to the second slot, and its name would then
        // appear in the log.
        Assert.False(Log.Contains(BannerB));
    }

    [Fact]
    public void NextAdSlot_refuses_a_static_behaviour_and_a_group_without_slots_and_schedules_nothing_for_the_same_slot()
    {
        var service = Initialised();
        var banner = (AdTypeApiBannerAd)service.BannerAd!;
        // Activates the only banner slot, so the calls below have a current slot to move on from.
        banner.Show();

        // AlwaysFirst would give the same slot every time, so asking it for a next one is refused
        // before any slot is picked.
        Assert.False(banner.NextAdSlot(AdSlotPickBehavior.AlwaysFirst, null));
        Assert.True(Logged(LogChannel.Warning,
            "Cannot execute NextAdSlot because Picking Behavior 'AlwaysFirst' is static. It should have been provide non-static picking behavior with a parameter or with a service configuration."));

        Assert.False(banner.NextAdSlot(AdSlotPickBehavior.Ordered, "NoSuchGroup"));
        Assert.True(Logged(LogChannel.Error, "'BannerAd' AdType has not slots declared in 'AdsContext' context."));

        // With no arguments the configured behaviour applies. One declared slot means the next is
        // the current one again: the call succeeds, but scheduling it would destroy the banner
        // still in use.
        Assert.True(banner.NextAdSlot(null, null));
        Assert.True(Log.Contains("New AdSlot '" + Banner + "' activated for any Ad Process for AdType 'BannerAd'"));
        Assert.Empty(banner.ScheduledForTests);
    }

    [Fact]
    public void SetActiveAdSlot_refuses_empty_and_undeclared_names_and_the_current_one()
    {
        var service = Initialised();
        var banner = (AdTypeApiBannerAd)service.BannerAd!;
        banner.Show();

        Assert.False(banner.SetActiveAdSlot(""));
        Assert.False(banner.SetActiveAdSlot(null));
        Assert.Equal(2, Count("AdSlot Value cannot be an Empty String or Null."));
        Assert.False(banner.SetActiveAdSlot("MOB_QDW_BAN_GAM_MediationTest"));
        Assert.True(Logged(LogChannel.Log, "AdSlot 'MOB_QDW_BAN_GAM_MediationTest' definition is not exists in Context. Cannot switch to it."));
        // Choosing the slot that is already active is refused without a switch, so nothing is
        // scheduled.
        Assert.False(banner.SetActiveAdSlot(Banner));
        Assert.Empty(banner.ScheduledForTests);
    }

    [Fact]
    public void A_test_slot_switches_every_type_to_test_slots_and_a_real_one_switches_them_back()
    {
        // Declares no custom content slot for the game; the error expected after switching back
        // depends on that.
        DeclareGameSlots();
        var service = Boot(adhoc: true);
        Assert.True(Host.Host.StepUntil(() => service.IsInitialized, maxFrames: 30));
        var testSlots = AdsContext.Fetcher.Create(ContextStore.GetInstance()).GetTestAdSlots()!;
        var testBanner = testSlots[AdType.BannerAd][0].AdSlot;
        var testContent = testSlots[AdType.CustomContent][0].AdSlot;
        Assert.True(Log.Contains("'AdsContext' context has " + testSlots[AdType.CustomContent].Length + " AdSlot declared for AdType 'CustomContent'. (TestMode=True)"));

        // The switch is made through the banner API, yet it moves the whole service to test slots,
        // as the custom content call that follows shows.
        Assert.True(service.BannerAd!.SetActiveAdSlot(testBanner));
        service.CustomContent!.Load();
        Assert.True(Log.Contains("[CustomContent] Loading Ad '" + testContent + "' with Standard API."));

        // Returning to a game slot ends test mode for custom content too, which is then left
        // without a declared slot.
        Assert.True(service.BannerAd.SetActiveAdSlot(Banner));
        service.CustomContent.Destroy();
        Assert.True(Logged(LogChannel.Error, "'CustomContent' AdType has not slots declared in 'AdsContext' context."));
        service.BannerAd.Show();
        Assert.True(Log.Contains("[BannerAd] Showing Ad '" + Banner + "' with Standard API."));
    }

    [Fact]
    public void A_replaced_banner_goes_at_the_next_Show_even_a_refused_one_and_never_at_SetPosition()
    {
        var service = Initialised((AdType.BannerAd, BannerB));
        var banner = (AdTypeApiBannerAd)service.BannerAd!;
        banner.Show();
        Host.StepFrames(2);
        // Moves from the first slot to the second. The old banner is still present, so it is put
        // on the schedule and not destroyed at once.
        Assert.True(banner.NextAdSlot(null, null));
        Assert.Equal(new[] { Banner }, banner.ScheduledForTests);

        // Changing the position does not run the schedule, so the replaced banner survives this
        // call.
        banner.SetPosition(BannerPosition.TopCenter);
        Assert.Equal(new[] { Banner }, banner.ScheduledForTests);
        Assert.DoesNotContain("Destroying Banner Ad of '" + Banner + "' AdSlot.", Timeline.Of("debug"));

        // B has no banner yet, so disabling destroys nothing; the refused Show still runs the schedule.
        service.Disable();
        Timeline.Clear();
        // Refused because ads are disabled, but the schedule runs ahead of the guards and still
        // removes the old banner.
        banner.Show();

        // Looks up where each message first appears in the log, in the order in which they should
        // have been written.
        var order = new[]
        {
            "Executing scheduled destroy process for adSlot '" + Banner + "'",
            "Destroying Banner Ad of '" + Banner + "' AdSlot.",
            "Cannot make any API calls because Ads are currently DISABLED.",
        }.Select(text => Log.Entries.ToList().FindIndex(e => e.Message.Contains(text, StringComparison.Ordinal))).ToList();
        // FindIndex gives -1 for a missing message, and a leading -1 would still pass the sorted
        // check below, so absence is ruled out first.
        Assert.DoesNotContain(-1, order);
        Assert.Equal(order.Order(), order);
        Assert.Empty(banner.ScheduledForTests);
        Assert.False(Log.Contains("[BannerAd] Showing Ad '" + BannerB + "'"));
    }

    [Theory]
    [InlineData("Hide")]
    [InlineData("Destroy")]
    public void Hide_and_Destroy_run_the_schedule_of_replaced_slots(string operation)
    {
        var service = Initialised((AdType.BannerAd, BannerB));
        var banner = (AdTypeApiBannerAd)service.BannerAd!;
        banner.Show();
        Host.StepFrames(2);
        // Naming a declared slot directly schedules the replaced one, just as NextAdSlot does.
        Assert.True(banner.SetActiveAdSlot(BannerB));
        Timeline.Clear();

        if (operation == "Hide")
        {
            banner.Hide();
        }
        else
        {
            banner.Destroy();
        }

        Assert.Contains("Destroying Banner Ad of '" + Banner + "' AdSlot.", Timeline.Of("debug"));
        Assert.Empty(banner.ScheduledForTests);
        // Destroy removes the active slot's banner as well as the scheduled one, whereas Hide
        // leaves the active one alone.
        Assert.Equal(operation == "Destroy", Timeline.Of("debug").Contains("Destroying Banner Ad of '" + BannerB + "' AdSlot."));
    }

    [Fact]
    public void A_position_set_before_the_first_Show_places_the_strip_and_a_refused_one_keeps_it()
    {
        var service = Initialised();

        service.BannerAd!.SetPosition(BannerPosition.BottomCenter);
        Assert.True(Log.Contains("[BannerAd] Setting 'MOB_TUMBRA_BAN' position to 'BottomCenter' with Standard API."));
        service.Disable();
        // Refused while disabled, so it must not overwrite the stored BottomCenter.
        service.BannerAd.SetPosition(BannerPosition.TopCenter);
        service.Enable();
        service.BannerAd.Show();

        // Just the accepted call logs a position line; the refused one stops at the guard.
        Assert.Equal(1, Count("position to"));
        // The window has no reserved margin here, so the bottom is 960 - 75 = 885. Had TopCenter
        // been stored, the value would be 0.
        Assert.Equal(960 - 75, Assert.Single(SdkCalls("showBannerAd")).Arguments[3]);
    }

    [Fact]
    public void Cast_answers_null_for_an_interface_the_api_does_not_implement()
    {
        var service = Initialised();

        // Cast hands back the same object seen through another interface and does not wrap it.
        Assert.Same(service.BannerAd, service.BannerAd!.Cast<IAdTypeApiBannerAd>());
        Assert.Null(service.BannerAd.Cast<IAdTypeApiRewardedAd>());
    }

    /// <summary>
    /// Brings a service into the state a Refusals row names. An unknown name ends in the default
    /// branch, the state without slots.
    /// </summary>
    private AdvertisingService Arrange(string state)
    {
        switch (state)
        {
            case "not validated":
                DeclareGameSlots((AdType.CustomContent, Content));
                // Overwrites one mandatory key with an empty text before booting, which is enough
                // to make the validation fail.
                ContextStore.GetInstance().PutData(AdsConsts.Context.Name, AdsConsts.Context.KeyApplovinSdkKey, "", true);
                return Boot();
            case "not initialised":
                DeclareGameSlots((AdType.CustomContent, Content));
                // Without a stored id the start keeps waiting for an answer, so the service passes
                // validation but does not become initialised.
                KxId.StoredId = null;
                return Boot();
            case "disabled":
                var disabled = Initialised();
                disabled.Disable();
                Sdk.Calls.Clear();
                // Clears what initialising and disabling logged, so only refusals from the calls
                // under test are counted.
                Log.Clear();
                return disabled;
            default:
                // Declares an interstitial slot alone, so the service can initialise while banner
                // and custom content have nothing to pick from.
                AdsContext.Builder.Create(ContextStore.GetInstance()).AppendAdSlot("MOB_TUMBRA_INT", AdType.InterstitialAd);
                var noSlot = Boot();
                Assert.True(Host.Host.StepUntil(() => noSlot.IsInitialized, maxFrames: 30));
                return noSlot;
        }
    }
}
