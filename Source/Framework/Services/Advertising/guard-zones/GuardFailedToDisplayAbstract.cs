using Velmora.Framework.Services.Advertising.AdTypes;

namespace Velmora.Framework.Services.Advertising.GuardZone;

/// <summary>
/// Shows one ad of a type if one is ready and reports exactly one outcome: dismissed, failed to display, or (for
/// the types that have it) failed on the memory threshold, so a show never waits for ever.
/// </summary>
/// <remarks>
/// The handlers hear every ad of the type, whatever its slot. They are added before the show is asked for, so an
/// outcome raised inside the show call is not missed, and removed before onFinalize runs, so onFinalize may show again.
/// </remarks>
public abstract class GuardFailedToDisplayAbstract<T, TD, TF> : IGuardFailedToDisplay
    where T : class, IAdTypeApi
    where TD : EventArgs
    where TF : EventArgs
{
    protected readonly T _api;
    private readonly Action<bool, TD?, TF?> _onFinalize;

    protected GuardFailedToDisplayAbstract(T api, Action<bool, TD?, TF?> onFinalize)
    {
        _api = api;
        _onFinalize = onFinalize ?? throw new ArgumentNullException(nameof(onFinalize));
    }

    public virtual bool IsAvailable() => IsAvailableInternal();

    public virtual void Show(string? surfaceName)
    {
        if (!IsAvailable())
        {
            _onFinalize(false, null, null);
            return;
        }

        SubscribeEvents();
        ShowInternal(surfaceName);
    }

    public virtual void ShowIfAvailableOrPrecache(string? surfaceName)
    {
        if (IsAvailable())
        {
            SubscribeEvents();
            ShowInternal(surfaceName);
            return;
        }

        PrecacheInternal();
        _onFinalize(false, null, null);
    }

    protected abstract bool IsAvailableInternal();

    protected abstract void ShowInternal(string? surfaceName);

    protected abstract void PrecacheInternal();

    protected abstract void SubscribeEvents();

    protected abstract void UnsubscribeEvents();

    protected void HandleDismissed(object? sender, TD args)
    {
        UnsubscribeEvents();
        _onFinalize(true, args, null);
    }

    protected void HandleFailedToDisplay(object? sender, TF args)
    {
        UnsubscribeEvents();
        _onFinalize(false, null, args);
    }

    // Without this a show whose only outcome is a memory-threshold failure would never finish; no arguments means no reward.
    protected void HandleFailedMemoryThreshold(object? sender, EventArgs args)
    {
        UnsubscribeEvents();
        _onFinalize(false, null, null);
    }
}
