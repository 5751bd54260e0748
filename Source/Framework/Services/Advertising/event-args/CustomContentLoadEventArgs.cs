namespace Velmora.Framework.Services.Advertising.AdEventArgs;

/// <summary>Custom content the engine loaded for a slot; the contents may be absent.</summary>
public sealed class CustomContentLoadEventArgs : CustomContentLoadEventArgsBase
{
    public CustomContentLoadEventArgs(ICustomContent[]? contents, string? slotName)
        : base(slotName)
    {
        Contents = contents;
    }

    public ICustomContent[]? Contents { get; }
}
