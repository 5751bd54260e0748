using Velmora.Framework.Services.Advertising.AdEventArgs;

namespace Velmora.Framework.Services.Advertising.AdTypes;

/// <summary>The load outcomes of an ad type that is loaded ahead.</summary>
public interface IAdTypeApiCacheableEvent<R, FL>
    where R : AdEventArgsBase
    where FL : AdFailedToLoadEventArgsBase
{
    event EventHandler<R>? OnLoaded;

    event EventHandler<FL>? OnFailedToLoad;
}
