using System.Text;
using System.Text.RegularExpressions;

namespace Velmora.Framework.Core.Common;

/// <summary>Checks and encodings of texts.</summary>
public static partial class StringExtensions
{
    [GeneratedRegex("^[a-zA-Z]+$")]
    private static partial Regex Alpha();

    [GeneratedRegex("^[a-zA-Z0-9]+$")]
    private static partial Regex AlphaNumeric();

    [GeneratedRegex("^[a-zA-Z0-9_]+$")]
    private static partial Regex AlphaNumericWithUnderscore();

    public static bool IsAlpha(this string? input) => WholeMatch(Alpha(), input);

    public static bool IsAlphaNumeric(this string? input) => WholeMatch(AlphaNumeric(), input);

    public static bool IsAlphaNumericWithUnderscore(this string? input) => WholeMatch(AlphaNumericWithUnderscore(), input);

    /// <summary>Base64 (standard alphabet, padded) of the text's UTF-8 bytes.</summary>
    public static string ToBase64(this string input)
    {
        ArgumentNullException.ThrowIfNull(input);
        return Convert.ToBase64String(Encoding.UTF8.GetBytes(input));
    }

    /// <summary>The URL-safe form of a Base64 text: "-" for "+", "_" for "/", no padding.</summary>
    public static string Base64ToUrl(this string input)
    {
        ArgumentNullException.ThrowIfNull(input);
        return input.Replace('+', '-').Replace('/', '_').Replace("=", string.Empty, StringComparison.Ordinal);
    }

    // "$" also matches before a final line break, so "abc\n" would pass; the match must cover the whole text.
    private static bool WholeMatch(Regex pattern, string? input)
    {
        if (input == null)
        {
            return false;
        }

        var match = pattern.Match(input);
        return match.Success && match.Length == input.Length;
    }
}
