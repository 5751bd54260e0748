/*
 * Adds an error text to the base's ad type and stage, set once at construction and stored
 * unchanged, so null stays null.
 */
namespace Velmora.Framework.Services.Advertising.AdEventArgs;

/// <summary>An ad outcome that failed, with the message as given.</summary>
public abstract class AdFailedEventArgsBase : AdEventArgsBase
{
    /// <summary>
    /// A lone string here is the error message, not the stage; Stage stays null.
    /// </summary>
    protected AdFailedEventArgsBase(AdType adType, string? errorMessage)
        : base(adType)
    {
        ErrorMessage = errorMessage;
    }

    protected AdFailedEventArgsBase(AdType adType, string? stage, string? errorMessage)
        : base(adType, stage)
    {
        ErrorMessage = errorMessage;
    }

    public string? ErrorMessage { get; }
}
