using System.Globalization;

namespace Velmora.Framework.Services.Advertising;

/// <summary>Formatting helpers of the advertising service.</summary>
public static class AdsExtension
{
    /// <summary>The format text with its placeholders filled from the arguments, invariant culture.</summary>
    public static string SetAdParams(this string formatStr, params object?[] args) =>
        string.Format(CultureInfo.InvariantCulture, formatStr, args);
}
