using Velmora.Framework.Logging;
using Velmora.Framework.Services.Advertising.AdSlot;
using ContextStore = Velmora.Framework.Core.Context.Context;

namespace Velmora.Framework.Services.Advertising;

public static partial class AdsContext
{
    /// <summary>Reads the section: a stored value comes back as its type or raises an invalid cast; an absent one gives the key's default.</summary>
    public sealed class Fetcher
    {
        private readonly ContextStore _context;

        // Kept beside the store as every reader of the section has it; the reads themselves log nothing.
        private readonly Logger _logger = Logger.Factory.Create(typeof(AdsContext));

        public Fetcher(ContextStore context)
        {
            _context = context ?? throw new ArgumentNullException(nameof(context));
        }

        public static Fetcher Create(ContextStore context) => new(context);

        /// <summary>The ad engine's application id, or null.</summary>
        public string? GetTessarAppId() => Read<string>(AdsConsts.Context.KeyTessarAppId);

        public string? GetAdmobAppIdentifier() => Read<string>(AdsConsts.Context.KeyAdmobAppIdentifier);

        public string? GetAppLovinSdkKey() => Read<string>(AdsConsts.Context.KeyApplovinSdkKey);

        public string? GetVungleAppId() => Read<string>(AdsConsts.Context.KeyVungleAppID);

        /// <summary>The slots grouped by ad type; raises "adSlots is required for AdsContext" when there are none.</summary>
        public Dictionary<AdType, AdSlotDefinition[]> GetAdSlots() => Group(Read<List<AdSlotStore>>(AdsConsts.Context.KeyAdSlots, mandatory: true)!);

        /// <summary>The test slots grouped by ad type, or null when none were written.</summary>
        public Dictionary<AdType, AdSlotDefinition[]>? GetTestAdSlots()
        {
            var stored = Read<List<AdSlotStore>>(AdsConsts.Context.KeyTestAdSlots);
            return stored == null ? null : Group(stored);
        }

        /// <summary>The configured pick behaviour, or none when the key was never written.</summary>
        public AdSlotPickBehavior? GetAdSlotPickBehavior()
        {
            if (!_context.ContainsData(AdsConsts.Context.Name, AdsConsts.Context.KeyAdSlotPickBehavior))
            {
                return null;
            }

            return Read<AdSlotPickBehavior?>(AdsConsts.Context.KeyAdSlotPickBehavior);
        }

        public bool GetConfigEagerReloadExpiredAd() => Read<bool>(AdsConsts.Context.KeyConfigEagerReloadExpiredAd);

        public bool GetConfigContinueLoadingInterstitial() => Read<bool>(AdsConsts.Context.KeyConfigContinueLoadingInterstitial);

        public BannerPosition GetConfigDefaultBannerPosition() => Read<BannerPosition>(AdsConsts.Context.KeyConfigDefaultBannerPosition);

        /// <summary>The mediator to hand the engine, or none: the engine's own default then stays.</summary>
        public AdsConsts.Mediator? GetConfigDefaultMediator() => Read<AdsConsts.Mediator?>(AdsConsts.Context.KeyConfigDefaultMediator);

        public bool GetConfigAutomatedInAppPurchaseTrackingEnabled() =>
            Read<bool>(AdsConsts.Context.KeyConfigAutomatedInAppPurchaseTrackingEnabled);

        private T? Read<T>(string key, bool mandatory = false)
        {
            var value = _context.GetData(AdsConsts.Context.Name, key);
            if (value == null)
            {
                if (mandatory)
                {
                    throw new Exception(key + " is required for AdsContext");
                }

                return default;
            }

            // Strict, where an unboxing cast would let a plain number pass for an enumeration; the message names
            // types only, since some of these values are deployment settings.
            if (value is T typed)
            {
                return typed;
            }

            throw new InvalidCastException(
                "'" + key + "' of " + AdsConsts.Context.Name + " holds a " + value.GetType().Name + ", not a " + (Nullable.GetUnderlyingType(typeof(T)) ?? typeof(T)).Name + ".");
        }

        private static Dictionary<AdType, AdSlotDefinition[]> Group(List<AdSlotStore> stored)
        {
            var grouped = new Dictionary<AdType, List<AdSlotDefinition>>();
            foreach (var record in stored)
            {
                if (!grouped.TryGetValue(record.AdType, out var slots))
                {
                    slots = new List<AdSlotDefinition>();
                    grouped[record.AdType] = slots;
                }

                slots.Add(record.AdSlotDefinition);
            }

            var result = new Dictionary<AdType, AdSlotDefinition[]>();
            foreach (var (adType, slots) in grouped)
            {
                result[adType] = slots.ToArray();
            }

            return result;
        }
    }
}
