using System.Globalization;

namespace Velmora.Framework.Services.Advertising.AdEventArgs;

/// <summary>An ad the engine would not show for lack of memory; without a message the default names the ad type (and the stage, in the stage form).</summary>
public abstract class AdFailedMemoryThresholdEventArgsBase : AdFailedEventArgsBase
{
    internal const string DefaultMessage = "{0} failed to display due to low memory. Please check the logs.";
    internal const string DefaultStageMessage = "{0} failed to display due to low memory at stage '{1}'. Please check the logs.";

    protected AdFailedMemoryThresholdEventArgsBase(AdType adType, string? errorMessage)
        : base(adType, errorMessage ?? string.Format(CultureInfo.InvariantCulture, DefaultMessage, adType))
    {
    }

    protected AdFailedMemoryThresholdEventArgsBase(AdType adType, string? stage, string? errorMessage)
        : base(adType, stage, errorMessage ?? string.Format(CultureInfo.InvariantCulture, DefaultStageMessage, adType, stage ?? string.Empty))
    {
    }
}
