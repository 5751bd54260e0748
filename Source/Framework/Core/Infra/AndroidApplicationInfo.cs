using System.Globalization;
using Tumbra.Engine;
using Velmora.Framework.Core.Exceptions;

namespace Velmora.Framework.Core.Infra;

/// <summary>The platform object of this build: the locale and the build number, read once when it is made.</summary>
/// <remarks>
/// On the desktop the engine stands where the Android bridge would: the locale is the engine's system locale
/// ("ll_CC" from the operating system's culture, "ll_" without a country) and the build number is the version code
/// derived from the engine's version text as major × 10000 + minor × 100 + patch ("1.2.3" gives 10203), the usual
/// scheme for Android version codes. The locale is read again only when asked (on a resume); the build number never.
/// </remarks>
public class AndroidApplicationInfo : DefaultApplicationInfo
{
    internal const string PackageInfoUnavailableMessage = "unable to obtain package info";

    private readonly int buildNumber;
    private string currentLocale;

    public AndroidApplicationInfo()
    {
        currentLocale = ReadLocale();
        buildNumber = GetPackageInfo();
    }

    public override int BuildNumber => buildNumber;

    public override string CurrentLocale => currentLocale;

    /// <summary>Reads the locale again: the user may have changed it while the application was in the background.</summary>
    public override void RefreshLocale() => currentLocale = ReadLocale();

    /// <summary>The version code of a version text; none when the text does not start with a number.</summary>
    internal static int? VersionCodeOf(string? version)
    {
        if (string.IsNullOrWhiteSpace(version))
        {
            return null;
        }

        var text = version.Trim();
        var end = 0;
        while (end < text.Length && (char.IsAsciiDigit(text[end]) || text[end] == '.'))
        {
            end++;
        }

        var parts = text[..end].Split('.');
        if (parts.Length == 0 || parts[0].Length == 0)
        {
            return null;
        }

        long code = 0;
        long[] weights = [10000, 100, 1];
        for (var i = 0; i < weights.Length && i < parts.Length; i++)
        {
            if (parts[i].Length == 0)
            {
                break;
            }

            if (!long.TryParse(parts[i], NumberStyles.None, CultureInfo.InvariantCulture, out var number) || number > int.MaxValue)
            {
                return null;
            }

            code += number * weights[i];
            if (code > int.MaxValue)
            {
                return null;
            }
        }

        return (int)code;
    }

    private static string ReadLocale()
    {
        // Without a running engine the operating system's culture is asked directly: it is what the engine reports.
        var locale = EngineRuntime.HasCurrent ? EngineRuntime.Current.App.SystemLocale : SystemCulture.Locale;
        return string.IsNullOrEmpty(locale) ? DefaultLocale : locale;
    }

    private static int GetPackageInfo()
    {
        int? code;
        try
        {
            code = VersionCodeOf(EngineRuntime.Current.App.Version);
        }
        catch (Exception e)
        {
            throw PackageInfoUnavailable(e);
        }

        return code ?? throw PackageInfoUnavailable(null);
    }

    private static VxException PackageInfoUnavailable(Exception? cause) =>
        new(VxCoreErrors.GenericException, VxExceptionHelper.CreateErrorMessage(VxCoreErrors.GenericException, PackageInfoUnavailableMessage, null), cause);
}
