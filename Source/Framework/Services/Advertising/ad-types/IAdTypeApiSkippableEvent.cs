using Velmora.Framework.Services.Advertising.AdEventArgs;

namespace Velmora.Framework.Services.Advertising.AdTypes;

/// <summary>A full-screen ad the player skipped.</summary>
public interface IAdTypeApiSkippableEvent<R>
    where R : AdEventArgsBase
{
    event EventHandler<R>? OnSkipped;
}
