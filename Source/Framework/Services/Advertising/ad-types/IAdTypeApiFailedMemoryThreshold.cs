using Velmora.Framework.Services.Advertising.AdEventArgs;

namespace Velmora.Framework.Services.Advertising.AdTypes;

/// <summary>An ad the engine would not show for lack of memory.</summary>
public interface IAdTypeApiFailedMemoryThreshold<FMTE>
    where FMTE : AdFailedMemoryThresholdEventArgsBase
{
    event EventHandler<FMTE>? OnFailedMemoryThreshold;
}
