namespace Velmora.Framework.Services.Advertising.AdEventArgs;

/// <summary>Custom content of a slot that could not be loaded.</summary>
public sealed class CustomContentFailedToLoadEventArgs : CustomContentLoadEventArgsBase
{
    public CustomContentFailedToLoadEventArgs(string? errorMessage, string? slotName)
        : base(slotName)
    {
        ErrorMessage = errorMessage;
    }

    public string? ErrorMessage { get; }
}
