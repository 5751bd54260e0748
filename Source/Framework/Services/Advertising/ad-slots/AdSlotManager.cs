/*
 * Keeps two independent slot repositories and forwards each slot query, pick and change to the one
 * a single flag selects. Current slots and ordered counters live inside the repositories, so
 * switching the flag carries nothing over and switching back finds the earlier picks intact.
 * Callers that must look past the flag use the two repository properties.
 */
using Velmora.Framework.Core.Chrono;
using Velmora.Framework.Logging;

namespace Velmora.Framework.Services.Advertising.AdSlot;

/// <summary>The real and the test slot repositories side by side; test mode decides which one answers.</summary>
public sealed class AdSlotManager : IAdSlotManager
{
    private static readonly Logger _logger = Logger.Factory.Create(typeof(AdSlotManager));

    private readonly IAdSlotRepository _adSlotRepository;
    private readonly IAdSlotRepository _testAdSlotRepository;
    /// <summary>
    /// Starts false, so the real slots answer until SetTestMode(true) is called.
    /// </summary>
    private bool _testMode;

    /// <summary>Both repositories always exist: a missing map gives an empty one.</summary>
    public AdSlotManager(
        IReadOnlyDictionary<AdType, AdSlotDefinition[]>? adSlots,
        IReadOnlyDictionary<AdType, AdSlotDefinition[]>? testAdSlots,
        IDateTimeProvider? clock = null)
        : this(new AdSlotRepository(adSlots ?? Empty(), clock), new AdSlotRepository(testAdSlots ?? Empty(), clock))
    {
    }

    /// <summary>A manager over two given repositories (tests give theirs fixed generators).</summary>
    internal AdSlotManager(IAdSlotRepository repository, IAdSlotRepository testRepository)
    {
        _adSlotRepository = repository ?? throw new ArgumentNullException(nameof(repository));
        _testAdSlotRepository = testRepository ?? throw new ArgumentNullException(nameof(testRepository));
    }

    /// <summary>
    /// Open to callers whatever the mode: AdTypeApiAbstract.SetActiveAdSlot searches the real slots
    /// first through it, sets the current slot there, and only then sets the mode.
    /// </summary>
    public IAdSlotRepository Repository => _adSlotRepository;

    public IAdSlotRepository TestRepository => _testAdSlotRepository;

    /// <summary>
    /// Read anew on each call, so a mode change takes effect with the very next query.
    /// </summary>
    private IAdSlotRepository Active => _testMode ? _testAdSlotRepository : _adSlotRepository;

    public void SetTestMode(bool value)
    {
        // The flag covers all ad types at once: switching to a rewarded slot found only among the
        // test slots also sends banner queries to the test repository.
        _testMode = value;
        _logger.Debug("Test Mode is now {0} for AdvertisingService.", value ? "ENABLED" : "DISABLED");
    }

    public bool Next(AdType adType, AdSlotPickBehavior behavior, string? groupName) => Active.Next(adType, behavior, groupName);

    public string? Get(AdType adType, AdSlotPickBehavior behavior) => Active.Get(adType, behavior);

    public string? GetCurrent(AdType adType) => Active.GetCurrent(adType);

    public void SetCurrent(AdType adType, string? adSlot) => Active.SetCurrent(adType, adSlot);

    public bool ContainsAny(AdType adType) => Active.ContainsAny(adType);

    public int GetCount(AdType adType) => Active.GetCount(adType);

    public bool Exists(AdType adType, string? adSlot) => Active.Exists(adType, adSlot);

    /// <summary>
    /// Searches the active side only; a slot declared just for tests is not found while test mode
    /// is off.
    /// </summary>
    public bool Exists(string? adSlot) => Active.Exists(adSlot);

    public AdType? GetAdType(string? adSlot) => Active.GetAdType(adSlot);

    private static Dictionary<AdType, AdSlotDefinition[]> Empty() => new();
}
