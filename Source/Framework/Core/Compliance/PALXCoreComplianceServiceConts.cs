namespace Velmora.Framework.Core.Compliance;

/// <summary>Constants of core compliance: its context section and keys, its persisted key, its version.</summary>
public static class PALXCoreComplianceServiceConts
{
    public const string SdkVersion = "4.5.1";

    /// <summary>Set once the tracking onboarding was shown at application start (the key's spelling is what stored data holds).</summary>
    public const string PersistencyAppleATTOnBoardingDisplayedOnAppStartBeforeFlag = "palx-compiance-att-onboarding-displayed-app-boot";

    /// <summary>The section of the context store and its keys.</summary>
    public static class Context
    {
        public const string Name = "PALXCoreComplianceService";
        public const string KeyDisableComplianceGDPR = "disable-compliance-gdpr";
        public const string KeyDisableComplianceCCPA = "disable-compliance-ccpa";
        public const string KeyDisableComplianceAppleATT = "disable-compliance-appleatt";
        public const string KeyUseAppSetIDForVendorID = "UseAppSetIDForVendorID";
    }
}
