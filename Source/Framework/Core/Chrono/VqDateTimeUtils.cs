namespace Velmora.Framework.Core.Chrono;

/// <summary>Reading studio date-times from JSON.</summary>
public static class VqDateTimeUtils
{
    /// <summary>A new value read from the text; malformed JSON is <c>VxException</c> 60400017.</summary>
    public static VqDateTime FromJson(string json)
    {
        var value = new VqDateTime();
        value.FromJson(json);
        return value;
    }
}
