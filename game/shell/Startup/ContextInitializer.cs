using Tumbra.Engine;
using Velmora.Framework.Core.Compliance;
using Velmora.Framework.Core.Context;
using Velmora.Framework.Services.ABTest;
using Velmora.Framework.Services.Advertising;
using Velmora.Framework.Services.Advertising.AdSlot;
using Velmora.Framework.Services.Analytics;
using Velmora.Framework.Services.Compliance;
using Velmora.Framework.Services.CrashReporter;
using Velmora.Framework.Util;

/// <summary>Writes the game's configuration of the framework: compliance, A/B tests, analytics, the compliance back end, crash reports and ads.</summary>
/// <remarks>
/// Runs once, before anything else of the start-up, after <see cref="PALXAttributionContextInitializer"/>. Every key
/// is written without overwriting, so a second run, or a value written before, changes nothing. Account ids, keys and
/// the compliance secret are deployment settings; they are written here and never logged.
/// </remarks>
public sealed class ContextInitializer : IContextInitializer
{
    /// <summary>The AdMob application id of the deployment ("Ads" settings), or none.</summary>
    public static string? AdmobAppIdentifier => AdsSettings().AdmobAppIdentifier;

    /// <summary>The ad engine's application id of the deployment ("Ads" settings), or none.</summary>
    public static string? TessarAppId => AdsSettings().TessarAppId;

    /// <summary>The AppLovin SDK key of the deployment ("Ads" settings), or none.</summary>
    public static string? ApplovinSdkKey => AdsSettings().ApplovinSdkKey;

    public void Initialize()
    {
        var resources = EngineRuntime.Current.Resources;
        var analytics = AnalyticsDeploymentSettings.Load(resources);
        var payloadExtras = new Dictionary<string, Func<string>>();
        ContextBuilder.Create()
            .BeginContext(PALXCoreComplianceServiceConts.Context.Name)
            .PutData(PALXCoreComplianceServiceConts.Context.KeyDisableComplianceGDPR, false, false)
            .PutData(PALXCoreComplianceServiceConts.Context.KeyDisableComplianceCCPA, false, false)
            .PutData(PALXCoreComplianceServiceConts.Context.KeyDisableComplianceAppleATT, false, false)
            .EndContext()
            // This game has no test implementations of its own, so it accepts every assigned test.
            .BeginContext(ABTestServiceConsts.Config.Name)
            .PutData(ABTestServiceConsts.Config.KeyTestImplementationPolicy, TestImplPolicy.Weak, false)
            .EndContext()
            .BeginContext(AnalyticsServiceConsts.Context.Name)
            .PutData(AnalyticsServiceConsts.Context.KeyAttributionImplementationId, AnalyticsServiceConsts.DefaultAttributionImplementationId, false)
            .PutData("SkipiOSNotificationRegistration", false, false)
            .PutData("SetupPushNotificationForiOS", true, false)
            .PutData("KeyAppsFlyerSetupiOSAdvertisingAttributionReportEndpoint", true, false)
            .PutData(AnalyticsServiceConsts.Context.KeyApplicationId, GameServices.APPLICATION_ID, false)
            .PutData("AdjustAppToken", analytics.AdjustAppToken, false)
            .PutData("AdjustAttributionEventToken", string.Empty, false)
            .PutData("AdjustRevenueEventToken", string.Empty, false)
            .PutData("AdjustCustomEventTokenMap", new Dictionary<string, string>(), false)
            .PutData("AppsFlyerDevKey", analytics.AppsFlyerDevKey, false)
            .PutData("AppsFlyerAppId", null, false)
            .PutData("AppsFlyerCustomEventTokenMap", new Dictionary<string, string>(), false)
            .PutData(AnalyticsServiceConsts.Context.KeyPayloadExtras, payloadExtras, false)
            .EndContext()
            .BeginContext(ComplianceServiceConsts.Context.Name)
            .PutData(ComplianceServiceConsts.Context.KeyVxApiAppSecretGdpr, ComplianceSecret(resources), false)
            .PutData(ComplianceServiceConsts.Context.KeyRollbackTimeScaleValue, 1.0f, false)
            .EndContext()
            .BeginContext(CrashReporterServiceConsts.Context.Name)
            .PutData(CrashReporterServiceConsts.Context.KeyAdapter, CrashReporterServiceConsts.AdapterNames.Bugsnag, false)
            .PutData(CrashReporterServiceConsts.Context.KeyAdapterOptions,
                new CrashReporterBugsnagAdapterOptions { ApiKey = CrashReporterSettings.LoadBugsnagApiKey(resources) }, false)
            .EndContext();

        AdsContextSection.Write(Context.GetInstance(), AdsDeploymentSettings.Load(resources));
    }

    /// <summary>The compliance back end's shared secret; empty when the deployment gives none (the client then sends nothing).</summary>
    private static string ComplianceSecret(ResourceStore resources) =>
        DeploymentSettings.Load(resources, ComplianceServiceConsts.Api.SettingsName)
            .GetOrEmpty(ComplianceServiceConsts.Context.SecretSettingKey, ComplianceServiceConsts.Context.SecretVariable);

    private static AdsDeploymentSettings AdsSettings() => AdsDeploymentSettings.Load(EngineRuntime.Current.Resources);
}
