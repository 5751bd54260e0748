using Tumbra.Engine;

namespace Kelvane.Ads.Engine;

/// <summary>The field handling that every ad class's message router shares.</summary>
/// <remarks>
/// The native SDK is a peer and its messages are outside data: a message that is not in the form its entry point
/// reads is dropped with one Error line naming that entry point and why, never its text, and nothing is raised or
/// changed for it. The routers raise nothing themselves.
/// </remarks>
internal static class NativeMessage
{
    /// <summary>The message's fields; empty fields stay in place.</summary>
    public static string[] Fields(string? message, char separator) => (message ?? string.Empty).Split(separator);

    /// <summary>The message's fields and the handle that field 0 names; false (dropped, logged) when field 0 is not a 32-bit decimal.</summary>
    public static bool TryRead(string? message, char separator, string entryPoint, out string[] fields, out NativeInterface.NativeHandle handle)
    {
        fields = Fields(message, separator);
        if (NativeInterface.NativeHandle.TryCreateWithNativeMessage(fields[0], out handle))
        {
            return true;
        }

        Drop(entryPoint, "its first field is not the decimal hash of an ad object");
        return false;
    }

    /// <summary>Whether the message has the fields its type reads; when not, it is dropped (logged).</summary>
    public static bool Has(string[] fields, int count, string entryPoint)
    {
        if (fields.Length >= count)
        {
            return true;
        }

        Drop(entryPoint, "it has " + fields.Length + " of its " + count + " fields");
        return false;
    }

    /// <summary>Raises a clear error when the message has fewer fields than its type reads.</summary>
    public static void Require(string[] fields, int count, string className, object type)
    {
        if (fields.Length < count)
        {
            throw new FormatException(className + " message of type " + type + " needs " + count + " fields, it has " + fields.Length + ".");
        }
    }

    /// <summary>The name of the receiver's entry point that passes <paramref name="type"/>.</summary>
    public static string EntryPoint(string[] entryPoints, Enum type)
    {
        var index = Convert.ToInt32(type, System.Globalization.CultureInfo.InvariantCulture);
        return index >= 0 && index < entryPoints.Length ? entryPoints[index] : type.GetType().DeclaringType?.Name + " message of type " + index;
    }

    /// <summary>The one line of a dropped message.</summary>
    public static void Drop(string entryPoint, string why) => EngineLog.Error("[Ads] " + entryPoint + ": message dropped, " + why + ".");
}
