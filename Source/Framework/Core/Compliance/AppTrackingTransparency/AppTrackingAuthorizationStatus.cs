namespace Velmora.Framework.AppTrackingTransparency;

/// <summary>The player's answer to the platform's app-tracking prompt; analytics carry it as the lower-case name.</summary>
public enum AppTrackingAuthorizationStatus
{
    NotDetermined = 0,
    Restricted = 1,
    Denied = 2,
    Authorized = 3,
}
