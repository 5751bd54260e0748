namespace Kelvane.Ads.Engine;

/// <summary>Text helpers of the ad engine.</summary>
public static class Utils
{
    /// <summary>None for a text that is none or empty; any other text as it is (a space stays a space).</summary>
    public static string? EmptyStringToNull(string? value) => string.IsNullOrEmpty(value) ? null : value;
}
