namespace Velmora.Framework.Services.Advertising;

/// <summary>The advertising service's constants: its context section and keys, slot groups, mediators and analytics names.</summary>
public static class AdsConsts
{
    /// <summary>The section "AdsContext" of the context store and its keys.</summary>
    public static class Context
    {
        public const string Name = "AdsContext";
        public const string KeyTessarAppId = "TessarAppId";
        public const string KeyAdmobAppIdentifier = "admobappidentifier";
        public const string KeyApplovinSdkKey = "applovinsdkkey";
        public const string KeyVungleAppID = "vungleappid";
        public const string KeyAdSlots = "adSlots";
        public const string KeyTestAdSlots = "testAdSlots";
        public const string KeyAdSlotPickBehavior = "adSlotsSelectBehaviors";
        public const string KeyConfigEagerReloadExpiredAd = "configEagerReloadExpiredAd";
        public const string KeyConfigContinueLoadingInterstitial = "configContinueLoadingInterstitial";
        public const string KeyConfigDefaultBannerPosition = "configDefaultBannerPosition";
        public const string KeyConfigDefaultMediator = "configDefaultMediator";
        public const string KeyConfigAutomatedInAppPurchaseTrackingEnabled = "configAutomatedInAppPurchaseTrackingEnabled";
    }

    /// <summary>Group names of ad slots; <see cref="Default"/> also matches slots declared without a group.</summary>
    public static class AdSlotGroup
    {
        public const string Default = "Default";
        public const string Kelvane = "Kelvane";
        public const string GAM = "GAM";
        public const string Helium = "Helium";

        /// <summary>A new list of the two mediation groups.</summary>
        public static List<string> Mediators => new() { GAM, Helium };
    }

    /// <summary>The mediation networks the engine can be told to prefer.</summary>
    public enum Mediator
    {
        GAM = 0,
        Helium = 1,
    }

    public static class Environment
    {
        public const string Staging = "Staging";
        public const string Production = "Production";

        /// <summary>A new list of both environments.</summary>
        public static List<string> Values => new() { Staging, Production };
    }

    public static class ErrorString
    {
        public const string ContextValidationError = "ATTENTION: ADVERTISING SERVICE CANNOT WORK DUE TO ERROR MESSAGE(S) ABOVE!";
    }

    /// <summary>Ad unit names of the "ad_request" analytics event.</summary>
    public static class Analytics
    {
        public const string InfoBanner = "BANNER";
        public const string InfoInterstitial = "INTERSTITIAL";
        public const string InfoPrestitial = "PRESTITIAL";
        public const string InfoRewardedAd = "REWARDED_VID";
        public const string InfoCustomContent = "CUSTOM_CONTENT";
    }
}
