namespace Tumbra.DevicePlugins.LocalNotifications;

/// <summary>One call the local-notification platform received, at the moment it was made.</summary>
/// <param name="Kind">"schedule", "cancel", "cancel all", "clear all", "activity class" or "permission request".</param>
/// <param name="Notification">The notification handed to a schedule.</param>
/// <param name="Id">The id of a cancel.</param>
/// <param name="Text">The class name of an activity-class call, the permission of a request.</param>
public sealed record LocalNotificationCall(string Kind, LocalNotification? Notification = null, int? Id = null, string? Text = null)
{
    public const string Schedule = "schedule";
    public const string Cancel = "cancel";
    public const string CancelAll = "cancel all";
    public const string ClearAll = "clear all";
    public const string ActivityClass = "activity class";
    public const string PermissionRequest = "permission request";
}
