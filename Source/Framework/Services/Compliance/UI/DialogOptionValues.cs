namespace Velmora.Framework.Services.Compliance.UI;

/// <summary>Reads a dialog's options: a missing key, or a value of another kind, is the key's default.</summary>
internal static class DialogOptionValues
{
    public static bool Bool(Dictionary<DialogOptions, object>? options, DialogOptions key) =>
        options != null && options.TryGetValue(key, out var value) && value is true;

    public static ConsentStatus Status(Dictionary<DialogOptions, object>? options, DialogOptions key) =>
        options != null && options.TryGetValue(key, out var value) && value is ConsentStatus status && Enum.IsDefined(status)
            ? status
            : ConsentStatus.NoResponse;

    public static bool TryGet(Dictionary<DialogOptions, object>? options, DialogOptions key, out object? value)
    {
        value = null;
        return options != null && options.TryGetValue(key, out value);
    }
}
