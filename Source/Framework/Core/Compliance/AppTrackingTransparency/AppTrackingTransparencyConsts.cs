namespace Velmora.Framework.AppTrackingTransparency;

/// <summary>Constants of the app-tracking controller.</summary>
public static class AppTrackingTransparencyConsts
{
    public const string SdkVersion = "1.1.4";
}
