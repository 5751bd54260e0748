using Velmora.Framework.Logging;
using Velmora.Framework.Services.Advertising.AdSlot;
using ContextStore = Velmora.Framework.Core.Context.Context;

namespace Velmora.Framework.Services.Advertising;

public static partial class AdsContext
{
    /// <summary>Writes the section; the first value written under a key stays for the whole run.</summary>
    /// <remarks>Lines name keys and slot names only: the ids and keys written here are deployment settings.</remarks>
    public sealed class Builder
    {
        private readonly Logger _logger = Logger.Factory.Create(typeof(AdsContext));
        private readonly ContextStore _context;
        private readonly bool _overwriteKeys;

        private Builder(ContextStore context)
        {
            _context = context ?? throw new ArgumentNullException(nameof(context));
            _overwriteKeys = false;
        }

        public static Builder Create(ContextStore context) => new(context);

        public Builder SetTessarAppId(string? appId) => Put(AdsConsts.Context.KeyTessarAppId, appId);

        public Builder SetAdmob(string? appId) => Put(AdsConsts.Context.KeyAdmobAppIdentifier, appId);

        public Builder SetAppLovin(string? sdkKey) => Put(AdsConsts.Context.KeyApplovinSdkKey, sdkKey);

        public Builder SetVungle(string? appId) => Put(AdsConsts.Context.KeyVungleAppID, appId);

        public Builder SetAdSlotPickBehavior(AdSlotPickBehavior behavior) => Put(AdsConsts.Context.KeyAdSlotPickBehavior, behavior);

        public Builder SetConfigEagerReloadExpiredAd(bool value) => Put(AdsConsts.Context.KeyConfigEagerReloadExpiredAd, value);

        public Builder SetConfigContinueLoadingInterstitial(bool value) => Put(AdsConsts.Context.KeyConfigContinueLoadingInterstitial, value);

        public Builder SetConfigDefaultBannerPosition(BannerPosition position) => Put(AdsConsts.Context.KeyConfigDefaultBannerPosition, position);

        public Builder SetConfigDefaultMediator(AdsConsts.Mediator value) => Put(AdsConsts.Context.KeyConfigDefaultMediator, value);

        public Builder SetConfigAutomatedInAppPurchaseTrackingEnabled(bool value) =>
            Put(AdsConsts.Context.KeyConfigAutomatedInAppPurchaseTrackingEnabled, value);

        /// <summary>Appends one slot to "adSlots" unless a slot of that name, of any type, is there already.</summary>
        public Builder AppendAdSlot(AdSlotDefinition adSlot, AdType adType) => Append(AdsConsts.Context.KeyAdSlots, adSlot, adType);

        /// <summary>Appends one slot to "testAdSlots" unless a slot of that name, of any type, is there already.</summary>
        public Builder AppendTestAdSlot(AdSlotDefinition adSlot, AdType adType) => Append(AdsConsts.Context.KeyTestAdSlots, adSlot, adType);

        /// <summary>Appends every slot of the map to "adSlots", in the map's order and then array order.</summary>
        public Builder AppendAdSlot(IReadOnlyDictionary<AdType, AdSlotDefinition[]> adSlots) => AppendAll(adSlots, AppendAdSlot);

        /// <summary>Appends every slot of the map to "testAdSlots", in the map's order and then array order.</summary>
        public Builder AppendTestAdSlot(IReadOnlyDictionary<AdType, AdSlotDefinition[]> adSlots) => AppendAll(adSlots, AppendTestAdSlot);

        private Builder AppendAll(IReadOnlyDictionary<AdType, AdSlotDefinition[]> adSlots, Func<AdSlotDefinition, AdType, Builder> appendOne)
        {
            ArgumentNullException.ThrowIfNull(adSlots);
            foreach (var (adType, slots) in adSlots)
            {
                foreach (var slot in slots ?? Array.Empty<AdSlotDefinition>())
                {
                    appendOne(slot, adType);
                }
            }

            return this;
        }

        private Builder Put(string key, object? value)
        {
            EnsureSection();
            if (_context.ContainsData(AdsConsts.Context.Name, key))
            {
                _logger.Debug("Context has already data for key: {0}. {1}", key, "Cannot be overwritten.");
            }

            _context.PutData(AdsConsts.Context.Name, key, value, _overwriteKeys);
            return this;
        }

        private Builder Append(string key, AdSlotDefinition adSlot, AdType adType)
        {
            EnsureSection();
            var stored = _context.GetData(AdsConsts.Context.Name, key);
            List<AdSlotStore> list;
            if (stored is List<AdSlotStore> existing)
            {
                list = existing;
            }
            else if (stored == null)
            {
                list = new List<AdSlotStore>();
                _context.PutData(AdsConsts.Context.Name, key, list, true);
            }
            else
            {
                // Another writer owns this key; replacing its value would lose it, and appending to a list nobody
                // stores would lose the slot without a word.
                _logger.Error("Context key '{0}' does not hold a list of ad slots; the ad slot '{1}' is not stored.", key, adSlot.AdSlot);
                return this;
            }

            foreach (var record in list)
            {
                if (string.Equals(record.AdSlotDefinition.AdSlot, adSlot.AdSlot, StringComparison.Ordinal))
                {
                    return this;
                }
            }

            list.Add(new AdSlotStore(adSlot, adType));
            return this;
        }

        private void EnsureSection()
        {
            if (!_context.HasContext(AdsConsts.Context.Name))
            {
                _context.CreateContext(AdsConsts.Context.Name, false);
            }
        }
    }
}
