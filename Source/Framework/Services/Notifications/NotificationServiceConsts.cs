namespace Velmora.Framework.Services.Notifications;

/// <summary>Version and context names of the notification service.</summary>
public static class NotificationServiceConsts
{
    public const string SdkVersion = "4.1.1";

    /// <summary>The optional section that preloads definitions and default options; without it the service never becomes ready.</summary>
    public static class Context
    {
        public const string Name = "ctx/notification";

        /// <summary>An array of <see cref="NotificationData"/>, added in array order.</summary>
        public const string Notifications = "Notifications";

        /// <summary>A <see cref="NotificationOptions"/> that replaces the default options.</summary>
        public const string DefaultOptions = "NotificationOptions";
    }
}
