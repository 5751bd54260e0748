using Velmora.Framework.Services.Advertising.AdSlot;
using Logger = Velmora.Framework.Logging.Logger;

namespace Velmora.Framework.Services.Advertising.AdTypes;

/// <summary>
/// What every ad type's API shares: the guard chain run before each ad operation, switching the type's current
/// slot, and the destruction of replaced slots' ads at the type's next show, hide, precache or destroy.
/// </summary>
/// <remarks>
/// A refused call never raises: it writes one line and does nothing. The only state here is the schedule; the
/// current slot lives in the shared slot manager.
/// </remarks>
public abstract class AdTypeApiAbstract<T>
    where T : class, IAdvertisingInternalBase
{
    protected readonly AdvertisingService _service;
    protected readonly T _internalAdapter;
    protected readonly IAdSlotManager _adSlotManager;
    protected readonly Logger _logger;
    private readonly List<string> _schedledToDestroyAdSlots;

    protected AdTypeApiAbstract(AdvertisingService service, T internalAdapter, IAdSlotManager adSlotManager)
    {
        _service = service ?? throw new ArgumentNullException(nameof(service));
        _internalAdapter = internalAdapter ?? throw new ArgumentNullException(nameof(internalAdapter));
        _adSlotManager = adSlotManager ?? throw new ArgumentNullException(nameof(adSlotManager));
        _logger = Logger.Factory.Create(GetType());
        _schedledToDestroyAdSlots = new List<string>();
    }

    public abstract AdType Type { get; }

    /// <summary>The replaced slots waiting for their ads to be destroyed, in the order they were replaced.</summary>
    internal IReadOnlyList<string> ScheduledForTests => _schedledToDestroyAdSlots;

    public virtual bool NextAdSlot(AdSlotPickBehavior? behavior, string? groupName)
    {
        if (!IsValidated() || !EnsureIsInitializedAndEnabled())
        {
            return false;
        }

        var picking = behavior ?? _service.PickBehavior;
        if (picking.IsStaticBehavior())
        {
            _logger.Warn("Cannot execute NextAdSlot because Picking Behavior '{0}' is static. It should have been provide non-static picking behavior with a parameter or with a service configuration.",
                picking.ToString());
            return false;
        }

        var oldSlot = _adSlotManager.GetCurrent(Type);
        if (!_adSlotManager.Next(Type, picking, groupName))
        {
            LogNoSlots();
            return false;
        }

        var newSlot = _adSlotManager.GetCurrent(Type);
        if (oldSlot != null && !string.Equals(oldSlot, newSlot, StringComparison.Ordinal))
        {
            ScheduleToDestroyAdSlot(oldSlot);
        }

        _logger.Debug("New AdSlot '{0}' activated for any Ad Process for AdType '{1}'", newSlot, Type.ToString());
        return true;
    }

    public virtual bool SetActiveAdSlot(string? adSlot)
    {
        if (!IsValidated() || !EnsureIsInitializedAndEnabled())
        {
            return false;
        }

        if (string.IsNullOrEmpty(adSlot))
        {
            _logger.Error("AdSlot Value cannot be an Empty String or Null.");
            return false;
        }

        var inReal = _adSlotManager.Repository.Exists(Type, adSlot);
        var inTest = !inReal && _service.IsAdhoc && _adSlotManager.TestRepository.Exists(Type, adSlot);
        if (!inReal && !inTest)
        {
            _logger.Debug("AdSlot '" + adSlot + "' definition is not exists in Context. Cannot switch to it.");
            return false;
        }

        var repository = inReal ? _adSlotManager.Repository : _adSlotManager.TestRepository;
        var current = repository.GetCurrent(Type);
        if (string.Equals(current, adSlot, StringComparison.Ordinal))
        {
            return false;
        }

        if (current != null)
        {
            ScheduleToDestroyAdSlot(current);
        }

        repository.SetCurrent(Type, adSlot);
        _adSlotManager.SetTestMode(!inReal);
        return true;
    }

    public virtual TE Cast<TE>()
        where TE : IAdTypeApi => this is TE api ? api : default!;

    /// <summary>Destroys the named slot's ad through the adapter; no guard, no line of its own.</summary>
    protected abstract void DestroyAdFromAdSlot(string adSlot);

    /// <summary>The type's current slot, picked by the service's behaviour on first use; null (logged) when none is declared.</summary>
    protected string? GetAdSlotFromAdType(AdType adType)
    {
        var adSlot = _adSlotManager.GetCurrent(adType) ?? _adSlotManager.Get(adType, _service.PickBehavior);
        if (string.IsNullOrEmpty(adSlot))
        {
            _logger.Error("'{0}' AdType has not slots declared in '{1}' context.", adType.ToString(), AdsConsts.Context.Name);
            return null;
        }

        return adSlot;
    }

    protected bool EnsureIsInitializedAndEnabled()
    {
        if (!_service.IsInitialized)
        {
            _logger.Warn(GetType().Name + " is not ready to use any API. Wait for initialization.");
            return false;
        }

        if (this is not ICustomContentApi && _service.IsDisabled)
        {
            _logger.Warn("Cannot make any API calls because Ads are currently DISABLED.");
            return false;
        }

        return true;
    }

    /// <summary>The guard chain: validated, initialised, enabled (but for custom content), a slot known.</summary>
    protected bool CanApiExecutableFromAdType(out string? adSlot)
    {
        adSlot = null;
        if (!IsValidated() || !EnsureIsInitializedAndEnabled())
        {
            return false;
        }

        adSlot = GetAdSlotFromAdType(Type);
        return adSlot != null;
    }

    protected void ScheduleToDestroyAdSlot(string? adSlot)
    {
        if (string.IsNullOrEmpty(adSlot) || _schedledToDestroyAdSlots.Contains(adSlot))
        {
            return;
        }

        _logger.Debug("Scheduling AdSlot to Destroy later: '" + adSlot + "'");
        _schedledToDestroyAdSlots.Add(adSlot);
    }

    protected void UnscheduleToDestroyAdSlot(string? adSlot)
    {
        if (adSlot != null && _schedledToDestroyAdSlots.Contains(adSlot))
        {
            _logger.Debug("Removing '" + adSlot + "' adSlot from scheduling list");
            _schedledToDestroyAdSlots.Remove(adSlot);
        }
    }

    protected void DestroyScheduledAdSlots()
    {
        // An adapter error leaves the list whole, so the next run tries every slot again.
        foreach (var adSlot in _schedledToDestroyAdSlots.ToList())
        {
            _logger.Debug("Executing scheduled destroy process for adSlot '" + adSlot + "'");
            DestroyAdFromAdSlot(adSlot);
        }

        _schedledToDestroyAdSlots.Clear();
    }

    private bool IsValidated()
    {
        if (_service.IsInternalAdapterValidated())
        {
            return true;
        }

        _logger.Debug("Cannot execute this API due to Context Validation failed.");
        return false;
    }

    private void LogNoSlots() =>
        _logger.Error("'{0}' AdType has not slots declared in '{1}' context.", Type.ToString(), AdsConsts.Context.Name);
}
