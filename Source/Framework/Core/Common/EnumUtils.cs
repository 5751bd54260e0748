namespace Velmora.Framework.Core.Common;

/// <summary>Enumeration values to and from their names.</summary>
public static class EnumUtils
{
    /// <summary>The value's name (its number when it has none), lower-cased when asked; none for an absent value.</summary>
    public static string? ToString(Enum? value, bool toLower)
    {
        if (value == null)
        {
            return null;
        }

        var text = value.ToString();
        return toLower ? text.ToLowerInvariant() : text;
    }

    /// <summary>The value whose name matches the text, ignoring case; any other text is an argument error.</summary>
    public static T Parse<T>(string value)
        where T : struct, Enum
    {
        ArgumentNullException.ThrowIfNull(value);

        // Names only: the platform parser would also take numbers and comma lists, which are not names.
        foreach (var name in Enum.GetNames<T>())
        {
            if (string.Equals(name, value, StringComparison.OrdinalIgnoreCase))
            {
                return Enum.Parse<T>(name);
            }
        }

        throw new ArgumentException("Requested value '" + value + "' was not found in " + typeof(T).FullName + ".", nameof(value));
    }
}
