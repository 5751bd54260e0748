namespace Velmora.Framework.Services.Notifications;

/// <summary>Makes the platform adapter of this build: Android's.</summary>
public static class NotificationAdapterFactory
{
    public static INotificationAdapter Create() => new AndroidNotificationAdapter();
}
