namespace Velmora.Framework.Core.Infra;

/// <summary>Facts about the running application, answered by the platform object.</summary>
public interface IApplicationInfo
{
    string Version { get; }

    int BuildNumber { get; }

    string BundleIdentifier { get; }

    Environment Environment { get; }

    Mode RunMode { get; }

    string ApplicationId { get; }

    string CurrentLocale { get; }

    /// <summary>Reads the device locale again, where the platform can tell.</summary>
    void RefreshLocale();

    int ApplicationIconBadgeNumber { get; set; }
}
