namespace Tumbra.TestSupport;

/// <summary>Puts the simulated crash SDKs (Bugsnag, Firebase and Crashlytics) and the ad breadcrumbs' Bugsnag check back as a fresh process has them.</summary>
public static class CrashSdkStandIns
{
    public static void Reset()
    {
        Velmora.Framework.Services.Advertising.BreadcrumbRecorder.ResetProcessState();
        Tumbra.CrashSdk.CrashSdkProcessState.Reset();
    }
}
