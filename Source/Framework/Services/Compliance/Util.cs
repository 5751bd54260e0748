using Velmora.Framework.Core.Infra;

namespace Velmora.Framework.Services.Compliance;

/// <summary>Helpers of the compliance service: where the GDPR applies.</summary>
public static class Util
{
    /// <summary>The regions whose players are asked for GDPR consent: the member states, and GB, IS, LI, NO and CH.</summary>
    public static string[] EEACountries =>
    [
        "BE", "BG", "CZ", "DK", "DE", "EE", "IE", "GR", "ES", "FR", "HR", "IT", "CY", "LV", "LT", "LU", "HU", "MT", "NL", "AT",
        "PL", "PT", "RO", "SI", "SK", "FI", "SE", "GB", "IS", "LI", "NO", "CH",
    ];

    /// <summary>Whether the region of a locale ("de_DE") is European; null means the device's locale.</summary>
    public static bool IsEEAUser(string? currentLocale)
    {
        currentLocale ??= ApplicationInfo.CurrentLocale;
        if (currentLocale.Length == 0)
        {
            throw new ArgumentException("Locale is not a valid string.", nameof(currentLocale));
        }

        var parts = currentLocale.Split('_');
        if (parts.Length < 2)
        {
            return false;
        }

        return Array.IndexOf(EEACountries, parts[1].ToUpperInvariant()) >= 0;
    }
}
