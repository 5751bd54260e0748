using Tumbra.CrashSdk;
using Tumbra.Engine;

namespace Velmora.Framework.Services.Advertising;

/// <summary>Leaves a short trail of the ad stack's steps in the crash reports: a Bugsnag breadcrumb and a Crashlytics log line each.</summary>
/// <remarks>
/// Whether Bugsnag runs is asked once, at the first breadcrumb, and kept for the run: the crash reporter starts it
/// before the advertising service, so a client that is not there then is not coming. Nothing a crash SDK does
/// reaches the caller; ads go on in any case.
/// </remarks>
public static class BreadcrumbRecorder
{
    public const string Prefix = "[!] ";
    public const string BreadcrumbName = "Log";
    public const string MetadataKeyMessage = "message";

    private static bool? _cachedBugsnagValue;

    public static void Log(string? message)
    {
        var text = Prefix + message;
        try
        {
            if (IsBugsnagRunning())
            {
                Bugsnag.LeaveBreadcrumb(BreadcrumbName, new Dictionary<string, object?> { [MetadataKeyMessage] = text }, BreadcrumbType.Log);
            }
        }
        catch (Exception e)
        {
            EngineLog.Exception(e);
        }

        try
        {
            // Asking for the default app makes it, so Crashlytics has somewhere to write.
            _ = FirebaseApp.DefaultInstance;
            Crashlytics.Log(text);
        }
        catch (InvalidOperationException)
        {
            // Firebase is not set up on this device: the line has nowhere to go, and that is no fault of the ads.
        }
        catch (Exception e)
        {
            EngineLog.Exception(e);
        }
    }

    /// <summary>Forgets the kept answer, so the next breadcrumb asks Bugsnag again.</summary>
    internal static void ResetForTests() => ResetProcessState();

    internal static void ResetProcessState() => _cachedBugsnagValue = null;

    private static bool IsBugsnagRunning() => _cachedBugsnagValue ??= Bugsnag.IsStarted;
}
