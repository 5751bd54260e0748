/*
 * Pins the public shape of the advertising interfaces through reflection, so that a member or base
 * interface added or removed fails a test. Members supplies the method names declared on a type,
 * and the tests compare them, and the types' interface lists, with written-out expectations. The
 * enum test goes further and checks numeric values and runs the IsStaticBehavior extension.
 */
using System.Reflection;
using Velmora.Framework.Core.Services.Base;
using Velmora.Framework.Services.Advertising;
using Velmora.Framework.Services.Advertising.AdTypes;
using Xunit;

namespace Tumbra.Framework.Tests.Services.Advertising;

public sealed class AdvertisingInterfacesTests
{
    /// <summary>
    /// Properties and events are dropped by OfType, but their accessors remain as methods, so a
    /// property shows up as "get_X" and an event as "add_X" and "remove_X".
    /// </summary>
    private static string[] Members(Type type) =>
        type.GetMembers(BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly)
            .OfType<MethodInfo>().Select(m => m.Name).ToArray();

    [Fact]
    public void The_registration_type_joins_the_facade_and_the_service_life_cycle_and_adds_nothing()
    {
        Assert.Empty(Members(typeof(IAdvertisingService)));
        // GetInterfaces promises no order, so both sides are sorted by name before they are
        // compared.
        Assert.Equal(new[] { typeof(IAdvertising), typeof(IService) }.OrderBy(t => t.Name), typeof(IAdvertisingService).GetInterfaces().OrderBy(t => t.Name));
        Assert.Empty(typeof(IAdvertising).GetInterfaces());
        // The comparison is ordered and complete. No "set_" name is listed, so giving one of these
        // properties a setter fails here.
        Assert.Equal(
            new[]
            {
                "add_OnSdkInitialized", "remove_OnSdkInitialized", "add_OnTrackCall", "remove_OnTrackCall",
                "get_BannerAd", "get_InterstitialAd", "get_PrestitialAd", "get_RewardedAd", "get_CustomContent", "get_Targeting",
                "get_IsInitialized", "get_IsDisabled", "get_PickBehavior", "get_IsTablet", "get_IsAdhoc",
                "Disable", "Enable", "CreateGuardInitializationZone",
            },
            Members(typeof(IAdvertising)));
    }

    [Fact]
    public void Custom_content_is_slot_manageable_only_and_every_adapter_part_extends_only_the_marker()
    {
        // GetInterfaces also returns inherited interfaces, so a single entry shows that
        // IAdSlotManageable extends nothing itself.
        Assert.Equal(new[] { typeof(IAdSlotManageable) }, typeof(ICustomContentApi).GetInterfaces());
        foreach (var seam in new[]
                 {
                     typeof(IAdvertisingInternalBannerAd), typeof(IAdvertisingInternalPrestitialAd), typeof(IAdvertisingInternalInterstitialAd),
                     typeof(IAdvertisingInternalRewardedAd), typeof(IAdvertisingInternalCustomContent),
                 })
        {
            Assert.Equal(new[] { typeof(IAdvertisingInternalBase) }, seam.GetInterfaces());
            Assert.Contains(seam, typeof(IAdvertisingInternal).GetInterfaces());
        }
    }

    [Fact]
    public void Rewarded_notification_flags_are_unsigned_bits_that_combine()
    {
        Assert.Equal(typeof(uint), Enum.GetUnderlyingType(typeof(RewardedAdNotificationType)));
        Assert.Equal(new uint[] { 1, 2, 4, 8, 16 }, Enum.GetValues<RewardedAdNotificationType>().Select(v => (uint)v));
        // The sum 5 is 1 | 4, so these two flags hold bits 1 and 4.
        Assert.Equal(5u, (uint)(RewardedAdNotificationType.DidPrompt | RewardedAdNotificationType.DidSurface));
        Assert.True(AdSlotPickBehavior.AlwaysFirst.IsStaticBehavior());
        Assert.DoesNotContain(Enum.GetValues<AdSlotPickBehavior>().Where(b => b != AdSlotPickBehavior.AlwaysFirst), b => b.IsStaticBehavior());
    }
}
