using System.Globalization;

namespace Velmora.Framework.Services.Advertising.AdEventArgs;

/// <summary>An ad that could not be shown; without a message the default names the ad type (and the stage, in the stage form).</summary>
public abstract class AdFailedToDisplayEventArgsBase : AdFailedEventArgsBase
{
    internal const string DefaultMessage = "{0} failed to display due to an unknown reason. Please check the logs.";
    internal const string DefaultStageMessage = "{0} failed to display due to an unknown reason at stage '{1}'. Please check the logs.";

    protected AdFailedToDisplayEventArgsBase(AdType adType, string? errorMessage)
        : base(adType, errorMessage ?? string.Format(CultureInfo.InvariantCulture, DefaultMessage, adType))
    {
    }

    protected AdFailedToDisplayEventArgsBase(AdType adType, string? stage, string? errorMessage)
        : base(adType, stage, errorMessage ?? string.Format(CultureInfo.InvariantCulture, DefaultStageMessage, adType, stage ?? string.Empty))
    {
    }
}
