using System.Globalization;

namespace Tumbra.Engine;

/// <summary>The user's language as the operating system states it, read before anything switches the culture.</summary>
/// <remarks>
/// The program sets the invariant culture at start-up, so the user's language is taken from the locale variables
/// (LC_ALL, LC_MESSAGES, LANG), falling back to the installed UI culture and then to en_US.
/// </remarks>
public static class SystemCulture
{
    private static readonly Lazy<CultureInfo> Culture = new(Detect);

    public static CultureInfo Value => Culture.Value;

    /// <summary>"ll_CC", for example "en_US"; "ll_" when the culture names no country.</summary>
    public static string Locale
    {
        get
        {
            var c = Value;
            var lang = c.TwoLetterISOLanguageName;
            var name = c.Name;
            var dash = name.IndexOf('-');
            var country = dash >= 0 ? name[(dash + 1)..] : string.Empty;
            var dash2 = country.IndexOf('-');
            if (dash2 >= 0)
            {
                // "zh-Hans-CN": the country is the last part.
                country = country[(country.LastIndexOf('-') + 1)..];
            }

            return lang + "_" + country;
        }
    }

    /// <summary>English name of the language, for example "German".</summary>
    public static string LanguageName
    {
        get
        {
            var c = Value;
            var neutral = c.IsNeutralCulture ? c : c.Parent;
            var name = string.IsNullOrEmpty(neutral.Name) ? c.EnglishName : neutral.EnglishName;
            return string.IsNullOrEmpty(name) || c.Equals(CultureInfo.InvariantCulture) ? "English" : name;
        }
    }

    /// <summary>Turns a POSIX locale ("de_DE.UTF-8", "pt_BR@euro") into a culture, or null.</summary>
    public static CultureInfo? FromPosix(string? value)
    {
        if (string.IsNullOrWhiteSpace(value) || value == "C" || value == "POSIX")
        {
            return null;
        }

        var s = value;
        var cut = s.IndexOfAny(['.', '@']);
        if (cut >= 0)
        {
            s = s[..cut];
        }

        s = s.Replace('_', '-');
        try
        {
            var c = CultureInfo.GetCultureInfo(s, predefinedOnly: true);
            return string.IsNullOrEmpty(c.Name) ? null : c;
        }
        catch (CultureNotFoundException)
        {
            return null;
        }
    }

    private static CultureInfo Detect()
    {
        foreach (var variable in new[] { "LC_ALL", "LC_MESSAGES", "LANG" })
        {
            var c = FromPosix(Environment.GetEnvironmentVariable(variable));
            if (c != null)
            {
                return c;
            }
        }

        var installed = CultureInfo.InstalledUICulture;
        return string.IsNullOrEmpty(installed.Name) ? CultureInfo.GetCultureInfo("en-US") : installed;
    }
}
