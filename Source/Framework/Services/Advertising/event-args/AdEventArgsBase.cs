namespace Velmora.Framework.Services.Advertising.AdEventArgs;

/// <summary>What every ad event tells: the ad type and, for some outcomes, the engine's stage text.</summary>
public abstract class AdEventArgsBase : EventArgs
{
    protected AdEventArgsBase(AdType adType)
        : this(adType, null)
    {
    }

    protected AdEventArgsBase(AdType adType, string? stage)
    {
        AdType = adType;
        Stage = stage;
    }

    public AdType AdType { get; }

    public string? Stage { get; }
}
