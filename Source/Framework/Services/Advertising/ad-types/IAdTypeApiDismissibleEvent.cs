using Velmora.Framework.Services.Advertising.AdEventArgs;

namespace Velmora.Framework.Services.Advertising.AdTypes;

/// <summary>The end of a full-screen ad, when the player closes it.</summary>
public interface IAdTypeApiDismissibleEvent<R>
    where R : AdEventArgsBase
{
    event EventHandler<R>? OnDismissed;
}
