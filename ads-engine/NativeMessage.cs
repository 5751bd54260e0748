namespace Kelvane.Ads.Engine;

/// <summary>The field handling that every ad class's message router shares.</summary>
internal static class NativeMessage
{
    /// <summary>The message's fields; empty fields stay in place.</summary>
    public static string[] Fields(string? message, char separator) => (message ?? string.Empty).Split(separator);

    /// <summary>Raises a clear error when the message has fewer fields than its type reads.</summary>
    public static void Require(string[] fields, int count, string className, object type)
    {
        if (fields.Length < count)
        {
            throw new FormatException(className + " message of type " + type + " needs " + count + " fields, it has " + fields.Length + ".");
        }
    }
}
