/*
 * Ties each ad type to its own argument classes, with one shared by display and click and another
 * for failure.
 */
using Velmora.Framework.Services.Advertising.AdEventArgs;

namespace Velmora.Framework.Services.Advertising.AdTypes;

/// <summary>The display outcomes of an ad type.</summary>
public interface IAdTypeApiEvent<R, FDE>
    where R : AdEventArgsBase
    where FDE : AdFailedToDisplayEventArgsBase
{
    event EventHandler<R>? OnDisplayed;

    event EventHandler<R>? OnClicked;

    event EventHandler<FDE>? OnFailedToDisplay;
}
