using Velmora.Framework.Core.Chrono;
using Velmora.Framework.Logging;

namespace Velmora.Framework.Services.Advertising.AdSlot;

/// <summary>The slot declarations of one configuration, per ad type in configuration order, with the current slot of each type.</summary>
/// <remarks>
/// Picking without a group and picking within a group keep separate <see cref="AdSlotPickBehavior.Ordered"/>
/// counters, and each group its own, so a caller walking one group never skips slots of another. Main thread only.
/// </remarks>
public sealed class AdSlotRepository : IAdSlotRepository
{
    private static readonly Logger _logger = Logger.Factory.Create(typeof(AdSlotRepository));

    private readonly Dictionary<AdType, AdSlotDefinition[]> _repo = new();
    private readonly Dictionary<AdType, int> _adSlotOrder = new();
    private readonly Dictionary<AdType, Dictionary<string, int>> _adSlotGroupOrder = new();
    private readonly Dictionary<AdType, AdSlotDefinition> _lastAdSlots = new();
    private readonly Random _random;

    /// <summary>A repository whose generator is seeded from the millisecond of the local time.</summary>
    /// <param name="repo">The declarations per type; the map's order is the order types are searched in.</param>
    /// <param name="clock">Where the local time is read; the device's clock when none is given.</param>
    public AdSlotRepository(IReadOnlyDictionary<AdType, AdSlotDefinition[]> repo, IDateTimeProvider? clock = null)
        : this(repo, new Random((clock ?? SystemDateTimeProvider.Instance).Now.Millisecond))
    {
    }

    /// <summary>A repository drawing from the given generator (tests fix the draws).</summary>
    internal AdSlotRepository(IReadOnlyDictionary<AdType, AdSlotDefinition[]> repo, Random random)
    {
        ArgumentNullException.ThrowIfNull(repo);
        ArgumentNullException.ThrowIfNull(random);
        foreach (var (adType, slots) in repo)
        {
            // A copy, so a caller that keeps changing its arrays cannot move the current slots under the repository.
            _repo[adType] = slots == null ? Array.Empty<AdSlotDefinition>() : (AdSlotDefinition[])slots.Clone();
        }

        _random = random;
    }

    public bool Next(AdType adType, AdSlotPickBehavior behavior, string? groupName)
    {
        var candidates = Candidates(adType, groupName);
        if (candidates.Count == 0)
        {
            _logger.Debug("No AdSlots has been found for AdType '{0}' with Behavior '{1}'", adType, behavior);
            return false;
        }

        var index = candidates.Count == 1 ? 0 : Pick(adType, behavior, groupName, candidates);
        _lastAdSlots[adType] = candidates[index];
        return true;
    }

    public string? Get(AdType adType, AdSlotPickBehavior behavior) => Next(adType, behavior, null) ? GetCurrent(adType) : null;

    public string? GetCurrent(AdType adType) => _lastAdSlots.TryGetValue(adType, out var slot) ? slot.AdSlot : null;

    public void SetCurrent(AdType adType, string? adSlot)
    {
        if (!_repo.TryGetValue(adType, out var slots))
        {
            return;
        }

        foreach (var slot in slots)
        {
            if (string.Equals(slot.AdSlot, adSlot, StringComparison.Ordinal))
            {
                _lastAdSlots[adType] = slot;
                return;
            }
        }
    }

    public bool ContainsAny(AdType adType) => GetCount(adType) > 0;

    public int GetCount(AdType adType) => _repo.TryGetValue(adType, out var slots) ? slots.Length : 0;

    public bool Exists(AdType adType, string? adSlot) =>
        _repo.TryGetValue(adType, out var slots) && slots.Any(s => string.Equals(s.AdSlot, adSlot, StringComparison.Ordinal));

    public bool Exists(string? adSlot) => GetAdType(adSlot).HasValue;

    public AdType? GetAdType(string? adSlot)
    {
        foreach (var (adType, slots) in _repo)
        {
            if (slots.Any(s => string.Equals(s.AdSlot, adSlot, StringComparison.Ordinal)))
            {
                return adType;
            }
        }

        return null;
    }

    private List<AdSlotDefinition> Candidates(AdType adType, string? groupName)
    {
        var candidates = new List<AdSlotDefinition>();
        if (!_repo.TryGetValue(adType, out var slots))
        {
            return candidates;
        }

        foreach (var slot in slots)
        {
            if (groupName == null
                || string.Equals(slot.Group, groupName, StringComparison.Ordinal)
                || (groupName == AdsConsts.AdSlotGroup.Default && slot.Group == null))
            {
                candidates.Add(slot);
            }
        }

        return candidates;
    }

    private int Pick(AdType adType, AdSlotPickBehavior behavior, string? groupName, List<AdSlotDefinition> candidates)
    {
        switch (behavior)
        {
            case AdSlotPickBehavior.Randomized:
                return _random.Next(candidates.Count);
            case AdSlotPickBehavior.Ordered:
                return OrderedIndex(adType, groupName, candidates.Count);
            case AdSlotPickBehavior.AlwaysFirst:
                return 0;
            case AdSlotPickBehavior.Weighted:
                return WeightedIndex(candidates);
            default:
                _logger.Error("Undefined behavior for picking AdSlots from repository: '{0}'.", behavior);
                return 0;
        }
    }

    private int OrderedIndex(AdType adType, string? groupName, int count)
    {
        Dictionary<string, int>? groupCounters = null;
        int counter;
        bool exists;
        if (groupName == null)
        {
            exists = _adSlotOrder.TryGetValue(adType, out counter);
        }
        else
        {
            if (!_adSlotGroupOrder.TryGetValue(adType, out groupCounters))
            {
                groupCounters = new Dictionary<string, int>(StringComparer.Ordinal);
                _adSlotGroupOrder[adType] = groupCounters;
            }

            exists = groupCounters.TryGetValue(groupName, out counter);
        }

        var index = exists && counter + 1 < count ? counter + 1 : 0;
        if (groupCounters == null)
        {
            _adSlotOrder[adType] = index;
        }
        else
        {
            groupCounters[groupName!] = index;
        }

        return index;
    }

    private int WeightedIndex(List<AdSlotDefinition> candidates)
    {
        var sum = 0f;
        foreach (var slot in candidates)
        {
            sum += slot.Weight;
        }

        var r = _random.NextDouble() * sum;
        for (var i = 0; i < candidates.Count; i++)
        {
            if (r < candidates[i].Weight)
            {
                return i;
            }

            r -= candidates[i].Weight;
        }

        // All weights zero (or not numbers): nothing took the draw.
        return 0;
    }
}
