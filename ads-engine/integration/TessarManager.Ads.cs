/*
 * Keeps the manager's ad objects by slot name, one map for each kind, and passes each operation on
 * to the slot's object. Show, precache and load calls go through CreateIfMissing, so an object
 * comes into being on first use; queries, hides and position calls go through Find and leave a
 * missing slot missing. A create method stores the new object in its static map and hooks its
 * events to the manager's handlers, and the destroy method undoes both before disposing it.
 * Objects should be made and disposed only through these methods, or the maps and the event
 * subscriptions fall out of step.
 */
using System.Globalization;
using Tumbra.Engine;

namespace Kelvane.Ads.Engine.Integration;

public partial class TessarManager
{
    // One ad object per slot and type, shared by every manager. Banners exist from the start; the other maps are
    // made anew by each successful initialisation, so their operations do nothing before one.
    private static Dictionary<string, BannerAd> bannerMap = new(StringComparer.Ordinal);
    /// <summary>
    /// A null map means not initialised. Find, the existence checks and the create methods test for
    /// it before touching the map, and a null map by itself writes no log line.
    /// </summary>
    private static Dictionary<string, InterstitialAd>? interstitialMap;
    private static Dictionary<string, PrestitialAd>? prestitialMap;
    /// <summary>
    /// Can hold an empty key, because CreateRewardedAd refuses only a null slot.
    /// </summary>
    private static Dictionary<string, RewardedAd>? rewardedMap;
    private static Dictionary<string, DynamicAdPlacement>? dapMap;
    /// <summary>
    /// A loader is constructed without its slot, so the key in this map is what ties the two
    /// together.
    /// </summary>
    private static Dictionary<string, CustomContentLoader>? customContentMap;

    // ---- Interstitial -------------------------------------------------------------------------------------

    public bool IsInterstitialAdExists(string adSlot) => interstitialMap != null && adSlot != null && interstitialMap.ContainsKey(adSlot);

    public void CreateInterstitialAd(string adSlot)
    {
        // Tested before the map, so a slot without a name is warned about even while
        // interstitialMap is null.
        if (string.IsNullOrEmpty(adSlot))
        {
            Logger.LogWarning("CreateInterstitialAd: null or empty Ad Slot.");
            return;
        }

        // A slot keeps its first ad. Overwriting the entry would leave the old ad hooked,
        // undisposed and out of reach of DestroyInterstitialAd.
        if (interstitialMap == null || interstitialMap.ContainsKey(adSlot))
        {
            return;
        }

        var ad = new InterstitialAd(adSlot);
        interstitialMap[adSlot] = ad;
        Hook(ad);
    }

    /// <summary>
    /// Answers null for a slot without a name, after a warning, and also while interstitialMap is
    /// null, this time silently: the create then makes nothing and the lookup finds nothing.
    /// Callers have to check the result.
    /// </summary>
    public InterstitialAd? CreateInterstitialAdIfNotExists(string adSlot)
        => CreateIfMissing(adSlot, "Interstitial Ad: null or empty Ad Slot.", IsInterstitialAdExists, CreateInterstitialAd, GetInterstitialAd);

    /// <summary>
    /// Only looks the slot up: a slot without an ad answers null, and nothing is made or logged.
    /// </summary>
    public InterstitialAd? GetInterstitialAd(string adSlot) => Find(interstitialMap, adSlot);

    public void PrecacheInterstitialAd(string adSlot)
    {
        var ad = CreateInterstitialAdIfNotExists(adSlot);
        // The log line sits inside the check so that it appears only when Precache was really
        // called.
        if (ad != null)
        {
            ad.Precache();
            Log("Interstitial Ad for {0}  Precache called", adSlot);
        }
    }

    public void ShowInterstitialAd(string adSlot, string surfaceName)
    {
        var ad = CreateInterstitialAdIfNotExists(adSlot);
        // Runs whether or not there is an ad, and does not stop the show: an empty surface name is
        // logged and still handed to Show. Before initialisation this can therefore be the only
        // line a call leaves.
        WarnEmptySurface("ShowInterstitialAd", surfaceName);
        if (ad != null)
        {
            ad.Show(surfaceName);
            Log("Interstitial Ad for {0} surfaceName: {1} show called", adSlot, surfaceName);
        }
    }

    /// <summary>
    /// False covers both an ad that is not available and a slot without an ad; asking does not
    /// create one.
    /// </summary>
    public bool IsInterstitialAdAvailable(string adSlot) => GetInterstitialAd(adSlot)?.Available ?? false;

    public string? GetInterstitialImageURL(string adSlot) => GetInterstitialAd(adSlot)?.OfferImageUrl;

    public BrandedHudIcon? GetInterstitialBrandedHudIcon(string adSlot) => GetInterstitialAd(adSlot)?.BrandedHudIcon;

    public void DestroyInterstitialAd(string adSlot)
    {
        // Taken out of the map first, so lookups no longer find the ad while it is torn down. A
        // second call for the same slot finds nothing and does nothing.
        if (Take(interstitialMap, adSlot) is { } ad)
        {
            // The handlers come off before Dispose, so that events raised during disposal are not
            // reported through them.
            Unhook(ad);
            ad.Dispose();
        }
    }

    // ---- Prestitial ---------------------------------------------------------------------------------------

    public bool IsPrestitialAdExists(string adSlot) => prestitialMap != null && adSlot != null && prestitialMap.ContainsKey(adSlot);

    public void CreatePrestitialAd(string adSlot)
    {
        if (string.IsNullOrEmpty(adSlot))
        {
            Logger.LogWarning("CreatePrestitialAd: null or empty Ad Slot.");
            return;
        }

        // Silent for a repeated slot, as for interstitials; CreateBannerAd and CreateDAP log an
        // error in the same case.
        if (prestitialMap == null || prestitialMap.ContainsKey(adSlot))
        {
            return;
        }

        var ad = new PrestitialAd(adSlot);
        prestitialMap[adSlot] = ad;
        Hook(ad);
    }

    public PrestitialAd? CreatePrestitialAdIfNotExists(string adSlot)
        => CreateIfMissing(adSlot, "Prestitial Ad: null or empty Ad Slot.", IsPrestitialAdExists, CreatePrestitialAd, GetPrestitialAd);

    public PrestitialAd? GetPrestitialAd(string adSlot) => Find(prestitialMap, adSlot);

    /// <summary>
    /// The null-conditional call covers a slot without a name and a missing map alike. Unlike
    /// PrecacheInterstitialAd, it writes no log line of its own.
    /// </summary>
    public void PrecachePrestitialAd(string adSlot) => CreatePrestitialAdIfNotExists(adSlot)?.Precache();

    /// <summary>
    /// Creates the ad when needed, like the interstitial show, but there is no surface name to
    /// check or pass on.
    /// </summary>
    public void ShowPrestitialAd(string adSlot) => CreatePrestitialAdIfNotExists(adSlot)?.Show();

    public bool IsPrestitialAdAvailable(string adSlot) => GetPrestitialAd(adSlot)?.Available ?? false;

    public void DestroyPrestitialAd(string adSlot)
    {
        if (Take(prestitialMap, adSlot) is { } ad)
        {
            Unhook(ad);
            ad.Dispose();
        }
    }

    // ---- Rewarded -----------------------------------------------------------------------------------------

    public bool IsRewardedAdExists(string adSlot) => rewardedMap != null && adSlot != null && rewardedMap.ContainsKey(adSlot);

    /// <summary>Makes the slot's rewarded ad; an empty slot name is a slot like any other.</summary>
    public void CreateRewardedAd(string adSlot)
    {
        // Null has to be refused here because a dictionary throws on a null key. The slot's
        // existing ad is kept without a log line.
        if (rewardedMap == null || adSlot == null || rewardedMap.ContainsKey(adSlot))
        {
            return;
        }

        var ad = new RewardedAd(adSlot);
        rewardedMap[adSlot] = ad;
        Hook(ad);
    }

    /// <summary>
    /// Stricter than CreateRewardedAd: an empty name is refused with a warning. PrecacheRewardedAd
    /// and ShowRewardedAd come through here, so they do not reach an ad stored under the empty
    /// name, while GetRewardedAd does.
    /// </summary>
    public RewardedAd? CreateRewardedAdIfNotExists(string adSlot)
        => CreateIfMissing(adSlot, "Tessar: method=CreateRewardedAdIfNotExists msg=Rewarded Ad: null or empty Ad Slot.", IsRewardedAdExists, CreateRewardedAd, GetRewardedAd);

    public RewardedAd? GetRewardedAd(string adSlot) => Find(rewardedMap, adSlot);

    public void PrecacheRewardedAd(string adSlot)
    {
        var ad = CreateRewardedAdIfNotExists(adSlot);
        if (ad != null)
        {
            ad.Precache();
            // The method name fills {0} and the slot {1}, one place later than in the interstitial
            // lines, so the argument order differs.
            Log("Tessar: method={0} msg=Rewarded Ad for {1} Precache called", "PrecacheRewardedAd", adSlot);
        }
    }

    public void ShowRewardedAd(string adSlot, string surfaceName)
    {
        var ad = CreateRewardedAdIfNotExists(adSlot);
        WarnEmptySurface("ShowRewardedAd", surfaceName);
        if (ad != null)
        {
            ad.Show(surfaceName);
            Log("Tessar: method={0} msg=Rewarded Ad for {1} surfaceName: {2} show called", "ShowRewardedAd", adSlot, surfaceName);
        }
    }

    public bool IsRewardedAdAvailable(string adSlot) => GetRewardedAd(adSlot)?.Available ?? false;

    public string? GetRewardedAdImageURL(string adSlot) => GetRewardedAd(adSlot)?.OfferImageUrl;

    public BrandedHudIcon? GetRewardedAdBrandedHudIcon(string adSlot) => GetRewardedAd(adSlot)?.BrandedHudIcon;

    /// <summary>
    /// This and the other Did calls below go only to an ad that already exists. For a slot without
    /// one they do nothing, so create or precache the ad before reporting on it.
    /// </summary>
    public void DidPromptRewardedAd(string adSlot, string surfaceName) => GetRewardedAd(adSlot)?.DidPrompt(surfaceName);

    public void DidPromptAcceptRewardedAd(string adSlot, string surfaceName) => GetRewardedAd(adSlot)?.DidPromptAccept(surfaceName);

    public void DidSurfaceRewardedAd(string adSlot, string surfaceName) => GetRewardedAd(adSlot)?.DidSurface(surfaceName);

    public void DidSurfaceClickRewardedAd(string adSlot, string surfaceName) => GetRewardedAd(adSlot)?.DidSurfaceClick(surfaceName);

    public void DidNotOfferAdRewardedAd(string adSlot) => GetRewardedAd(adSlot)?.DidNotOfferAd();

    public void DestroyRewardedAd(string adSlot)
    {
        if (Take(rewardedMap, adSlot) is { } ad)
        {
            Unhook(ad);
            ad.Dispose();
        }
    }

    // ---- Banner -------------------------------------------------------------------------------------------

    public bool IsBannerAdExists(string adSlot) => adSlot != null && bannerMap.ContainsKey(adSlot);

    public void CreateBannerAd(string adSlot) => CreateBannerAd(adSlot, DefaultMaxAdWidth, DefaultMaxAdHeight);

    /// <summary>
    /// The size limits go to the constructor alone. After a call for "home" with 320 by 50, a
    /// second with 728 by 90 logs the error and leaves the first banner as it was; DestroyBannerAd
    /// has to come between them.
    /// </summary>
    public void CreateBannerAd(string adSlot, int maxAdWidth, int maxAdHeight)
    {
        // A null slot is dropped without a log line, since ContainsKey would throw on it. An empty
        // name passes and becomes a key like any other.
        if (adSlot == null)
        {
            return;
        }

        if (bannerMap.ContainsKey(adSlot))
        {
            LogError("Banner Ad for {0} already available", adSlot);
            return;
        }

        var ad = new BannerAd(adSlot, maxAdWidth, maxAdHeight);
        bannerMap[adSlot] = ad;
        Hook(ad);
        Log("Banner Ad for {0} created", adSlot);
    }

    /// <summary>
    /// Needs no initialisation, because bannerMap is there from the start. It looks the banner up
    /// with Find, as GetBannerAd would only check the name a second time.
    /// </summary>
    public BannerAd? CreateBannerAdIfNotExists(string adSlot)
        => CreateIfMissing(adSlot, "Banner Ad: null or empty Ad Slot.", IsBannerAdExists, slot => CreateBannerAd(slot, DefaultMaxAdWidth, DefaultMaxAdHeight), slot => Find(bannerMap, slot));

    public BannerAd? GetBannerAd(string adSlot)
    {
        // Only this lookup warns about an empty name. HideBannerAd, SetBannerPosition and
        // DestroyBannerAd go straight to Find, where an empty name is an ordinary key.
        if (string.IsNullOrEmpty(adSlot))
        {
            Logger.LogWarning("Banner Ad: null or empty Ad Slot.");
            return null;
        }

        return Find(bannerMap, adSlot);
    }

    public void ShowBannerAd(string adSlot)
    {
        // A banner made by this call gets the default size limits; call CreateBannerAd first when
        // others are wanted.
        var ad = CreateBannerAdIfNotExists(adSlot);
        if (ad != null)
        {
            ad.Show();
            Log("Banner Ad for {0} show called", adSlot);
        }
    }

    public void HideBannerAd(string adSlot) => Find(bannerMap, adSlot)?.Hide();

    public void SetBannerPosition(string adSlot, BannerRectangle? bannerRectangle)
    {
        // A missing rectangle is ignored before the slot is looked up, so it is not logged,
        // whether or not the banner exists.
        if (bannerRectangle == null)
        {
            return;
        }

        SetBannerPosition(adSlot, bannerRectangle.X, bannerRectangle.Y, bannerRectangle.Width, bannerRectangle.Height, bannerRectangle.BannerWidth, bannerRectangle.BannerHeight);
    }

    public void SetBannerPosition(string adSlot, int x, int y, int width, int height, int bannerWidth, int bannerHeight)
    {
        var ad = Find(bannerMap, adSlot);
        // Placing a banner does not create it. The position is not kept for later either, so the
        // banner must come from CreateBannerAd or ShowBannerAd before this call.
        if (ad == null)
        {
            LogError("Banner Ad for {0} not available", adSlot);
            return;
        }

        ad.SetPosition(x, y, width, height, bannerWidth, bannerHeight);
    }

    public void DestroyBannerAd(string adSlot)
    {
        if (Take(bannerMap, adSlot) is { } ad)
        {
            Unhook(ad);
            ad.Dispose();
        }
    }

    // ---- Dynamic ad placement -----------------------------------------------------------------------------

    public bool IsDAPExists(string adSlot) => dapMap != null && adSlot != null && dapMap.ContainsKey(adSlot);

    public void CreateDAP(string adSlot, string surfaceName) => CreateDAP(adSlot, surfaceName, DefaultMaxAdWidth, DefaultMaxAdHeight);

    public void CreateDAP(string adSlot, string surfaceName, int maxAdWidth, int maxAdHeight)
    {
        // The map is tested before anything else, so a create ahead of initialisation leaves no
        // trace in the log.
        if (dapMap == null || adSlot == null)
        {
            return;
        }

        // The first placement stays, together with the surface name and size limits it was made
        // with.
        if (dapMap.ContainsKey(adSlot))
        {
            LogError("DAP for {0} already available", adSlot);
            return;
        }

        var dap = new DynamicAdPlacement(adSlot, surfaceName, maxAdWidth, maxAdHeight);
        dapMap[adSlot] = dap;
        Hook(dap);
        Log("DAP for {0} created", adSlot);
    }

    /// <summary>
    /// The surface name counts only when the placement is made. After CreateDAP("a", "menu"),
    /// calling this with "a" and "shop" finds the slot taken, skips the create and answers the
    /// placement made with "menu".
    /// </summary>
    public DynamicAdPlacement? CreateDAPIfNotExists(string adSlot, string surfaceName)
        => CreateIfMissing(adSlot, "DAP: null or empty Ad Slot.", IsDAPExists, slot => CreateDAP(slot, surfaceName), slot => Find(dapMap, slot));

    public DynamicAdPlacement? GetDAP(string adSlot)
    {
        if (string.IsNullOrEmpty(adSlot))
        {
            Logger.LogWarning("DAP: null or empty Ad Slot.");
            return null;
        }

        return Find(dapMap, adSlot);
    }

    public void ShowDAP(string adSlot, string surfaceName)
    {
        // Show takes no surface name, so one passed for a slot that already has a placement has no
        // effect.
        var dap = CreateDAPIfNotExists(adSlot, surfaceName);
        if (dap != null)
        {
            dap.Show();
            Log("DAP for {0} show called", adSlot);
        }
    }

    public void HideDAP(string adSlot) => Find(dapMap, adSlot)?.Hide();

    public void SetDAPIconPosition(string adSlot, int x, int y, int width, int height)
    {
        var dap = Find(dapMap, adSlot);
        // As with banners, a position for a missing placement is logged as an error and dropped,
        // not stored.
        if (dap == null)
        {
            LogError("DAP for {0} not available", adSlot);
            return;
        }

        dap.SetPosition(x, y, width, height);
    }

    public void DestroyDAP(string adSlot)
    {
        if (Take(dapMap, adSlot) is { } dap)
        {
            Unhook(dap);
            dap.Dispose();
        }
    }

    // ---- Custom content -----------------------------------------------------------------------------------

    public bool IsCustomContentExists(string adSlot) => customContentMap != null && adSlot != null && customContentMap.ContainsKey(adSlot);

    public void CreateCustomContentLoader(string adSlot)
    {
        if (string.IsNullOrEmpty(adSlot))
        {
            Logger.LogWarning("CustomContentLoader: null or empty Ad Slot.");
            return;
        }

        if (customContentMap == null || customContentMap.ContainsKey(adSlot))
        {
            return;
        }

        // The constructor takes no slot, so LoadCustomContentLoader hands the slot over with each
        // load.
        var loader = new CustomContentLoader();
        Hook(loader);
        customContentMap[adSlot] = loader;
    }

    public CustomContentLoader? CreateCustomContentIfNotExists(string adSlot)
        => CreateIfMissing(adSlot, "CustomContentLoader: null or empty Ad Slot.", IsCustomContentExists, CreateCustomContentLoader, GetCustomContentLoader);

    public CustomContentLoader? GetCustomContentLoader(string adSlot) => Find(customContentMap, adSlot);

    /// <summary>
    /// The slot serves twice: as the key that finds or makes the loader, and as the argument naming
    /// what to load.
    /// </summary>
    public void LoadCustomContentLoader(string adSlot) => CreateCustomContentIfNotExists(adSlot)?.loadCustomContent(adSlot);

    public void DestroyCustomContentLoader(string adSlot)
    {
        var loader = GetCustomContentLoader(adSlot);
        if (loader == null)
        {
            return;
        }

        Unhook(loader);
        // A loader was found, so the map cannot be null here, which is what the null-forgiving
        // mark relies on.
        customContentMap!.Remove(adSlot);
        loader.Dispose();
    }

    // ---- Plumbing -----------------------------------------------------------------------------------------

    /// <summary>Every type's create-if-missing: warn about a slot without a name, make the slot's ad when it has none, answer it.</summary>
    private static T? CreateIfMissing<T>(string adSlot, string warning, Func<string, bool> exists, Action<string> create, Func<string, T?> find)
        where T : class
    {
        // Stops before any delegate runs, so exists, create and find are only given a slot with a
        // name.
        if (string.IsNullOrEmpty(adSlot))
        {
            Logger.LogWarning(warning);
            return null;
        }

        // Asking first matters for banners and placements, whose create methods log an error when
        // the slot is taken: a second ShowBannerAd("home") skips the create and logs only the
        // show.
        if (!exists(adSlot))
        {
            create(adSlot);
        }

        // Looked up afresh because create returns nothing and may have made nothing. With a null
        // map, exists answers false, create returns early and this gives null.
        return find(adSlot);
    }

    /// <summary>Takes the slot's ad out of its map; none when the slot has none.</summary>
    private static T? Take<T>(Dictionary<string, T>? map, string adSlot)
        where T : class =>
        Find(map, adSlot) is { } ad && map!.Remove(adSlot) ? ad : null;

    /// <summary>
    /// Null stands for three cases alike: no map, a null slot, or no entry. The null test on the
    /// slot must stay ahead of TryGetValue, which throws on a null key.
    /// </summary>
    private static T? Find<T>(Dictionary<string, T>? map, string adSlot)
        where T : class =>
        map != null && adSlot != null && map.TryGetValue(adSlot, out var ad) ? ad : null;

    /// <summary>
    /// Only reports, through the ordinary log and not as a warning; the caller carries on with the
    /// empty name.
    /// </summary>
    private static void WarnEmptySurface(string method, string surfaceName)
    {
        if (string.IsNullOrEmpty(surfaceName))
        {
            Log("Tessar: method={0} msg=Empty surfaceName passed. You should be passing a non-empty surfaceName.", method);
        }
    }

    /// <summary>
    /// Slots and surface names go in as arguments and not as part of the format, so braces in a
    /// name print as they are. "Banner Ad for {0} created" with "home" gives "Banner Ad for home
    /// created". A placeholder without an argument makes string.Format throw.
    /// </summary>
    private static void Log(string format, params object?[] args) => EngineLog.Log(string.Format(CultureInfo.InvariantCulture, format, args));

    private static void LogError(string format, params object?[] args) => EngineLog.Error(string.Format(CultureInfo.InvariantCulture, format, args));

    /// <summary>
    /// Called once for each new ad: a handler added twice would run twice for each event. Every
    /// line here, and in the other Hook overloads, needs its counterpart in the matching Unhook.
    /// </summary>
    private void Hook(InterstitialAd ad)
    {
        ad.AdLoaded += InterstitialLoaded;
        ad.AdDismissed += InterstitialDismissed;
        ad.AdDisplayed += InterstitialDisplayed;
        ad.AdFailedToDisplay += InterstitialFailedToDisplay;
        ad.AdFailedToLoad += InterstitialFailedToLoad;
        ad.AdSkipped += InterstitialSkipped;
        ad.AdClicked += InterstitialClicked;
        ad.AdFailedMemoryThreshold += InterstitialFailedMemoryThreshold;
    }

    /// <summary>
    /// Must name the same handlers as Hook. Removing a handler that was not added does nothing and
    /// raises no error, so a mismatch here goes unnoticed and leaves a subscription behind.
    /// </summary>
    private void Unhook(InterstitialAd ad)
    {
        ad.AdLoaded -= InterstitialLoaded;
        ad.AdDismissed -= InterstitialDismissed;
        ad.AdDisplayed -= InterstitialDisplayed;
        ad.AdFailedToDisplay -= InterstitialFailedToDisplay;
        ad.AdFailedToLoad -= InterstitialFailedToLoad;
        ad.AdSkipped -= InterstitialSkipped;
        ad.AdClicked -= InterstitialClicked;
        ad.AdFailedMemoryThreshold -= InterstitialFailedMemoryThreshold;
    }

    /// <summary>
    /// The interstitial's set without the memory threshold event.
    /// </summary>
    private void Hook(PrestitialAd ad)
    {
        ad.AdLoaded += PrestitialLoaded;
        ad.AdDismissed += PrestitialDismissed;
        ad.AdDisplayed += PrestitialDisplayed;
        ad.AdFailedToDisplay += PrestitialFailedToDisplay;
        ad.AdFailedToLoad += PrestitialFailedToLoad;
        ad.AdSkipped += PrestitialSkipped;
        ad.AdClicked += PrestitialClicked;
    }

    private void Unhook(PrestitialAd ad)
    {
        ad.AdLoaded -= PrestitialLoaded;
        ad.AdDismissed -= PrestitialDismissed;
        ad.AdDisplayed -= PrestitialDisplayed;
        ad.AdFailedToDisplay -= PrestitialFailedToDisplay;
        ad.AdFailedToLoad -= PrestitialFailedToLoad;
        ad.AdSkipped -= PrestitialSkipped;
        ad.AdClicked -= PrestitialClicked;
    }

    /// <summary>
    /// A rewarded ad's dismissal arrives through AdDismissedWithResult, so there is no plain
    /// dismissed handler as the interstitial has, and none for skipping.
    /// </summary>
    private void Hook(RewardedAd ad)
    {
        ad.AdLoaded += RewardedLoaded;
        ad.AdDisplayed += RewardedDisplayed;
        ad.AdFailedToDisplay += RewardedFailedToDisplay;
        ad.AdFailedToLoad += RewardedFailedToLoad;
        ad.AdDismissedWithResult += RewardedDismissedWithResult;
        ad.AdFailedMemoryThreshold += RewardedFailedMemoryThreshold;
        ad.AdClicked += RewardedClicked;
    }

    private void Unhook(RewardedAd ad)
    {
        ad.AdLoaded -= RewardedLoaded;
        ad.AdDisplayed -= RewardedDisplayed;
        ad.AdFailedToDisplay -= RewardedFailedToDisplay;
        ad.AdFailedToLoad -= RewardedFailedToLoad;
        ad.AdDismissedWithResult -= RewardedDismissedWithResult;
        ad.AdFailedMemoryThreshold -= RewardedFailedMemoryThreshold;
        ad.AdClicked -= RewardedClicked;
    }

    private void Hook(BannerAd ad)
    {
        ad.AdDisplayed += BannerDisplayed;
        ad.AdClicked += BannerClicked;
        ad.AdFailedToDisplay += BannerFailedToDisplay;
        ad.AdFailedMemoryThreshold += BannerFailedMemoryThreshold;
    }

    private void Unhook(BannerAd ad)
    {
        ad.AdDisplayed -= BannerDisplayed;
        ad.AdClicked -= BannerClicked;
        ad.AdFailedToDisplay -= BannerFailedToDisplay;
        ad.AdFailedMemoryThreshold -= BannerFailedMemoryThreshold;
    }

    /// <summary>
    /// One placement raises two groups of events, for its icon and for its full-screen ad, and both
    /// are hooked here, so CreateDAP needs no separate step for the full-screen part.
    /// </summary>
    private void Hook(DynamicAdPlacement dap)
    {
        dap.DAPIconLoaded += DapIconLoaded;
        dap.DAPIconDisplayed += DapIconDisplayed;
        dap.DAPIconClicked += DapIconClicked;
        dap.DAPIconFailedToDisplay += DapIconFailedToDisplay;
        dap.DAPFailedMemoryThreshold += DapFailedMemoryThreshold;
        dap.FullScreenAdDisplayed += DapFullScreenAdDisplayed;
        dap.FullSreenAdClicked += DapFullSreenAdClicked;
        dap.FullScreenAdFailedToDisplay += DapFullScreenAdFailedToDisplay;
        dap.FullScreenAdFailedToLoad += DapFullScreenAdFailedToLoad;
        dap.FullScreenAdLoaded += DapFullScreenAdLoaded;
        dap.FullScreenAdDismissed += DapFullScreenAdDismissed;
    }

    private void Unhook(DynamicAdPlacement dap)
    {
        dap.DAPIconLoaded -= DapIconLoaded;
        dap.DAPIconDisplayed -= DapIconDisplayed;
        dap.DAPIconClicked -= DapIconClicked;
        dap.DAPIconFailedToDisplay -= DapIconFailedToDisplay;
        dap.DAPFailedMemoryThreshold -= DapFailedMemoryThreshold;
        dap.FullScreenAdDisplayed -= DapFullScreenAdDisplayed;
        dap.FullSreenAdClicked -= DapFullSreenAdClicked;
        dap.FullScreenAdFailedToDisplay -= DapFullScreenAdFailedToDisplay;
        dap.FullScreenAdFailedToLoad -= DapFullScreenAdFailedToLoad;
        dap.FullScreenAdLoaded -= DapFullScreenAdLoaded;
        dap.FullScreenAdDismissed -= DapFullScreenAdDismissed;
    }

    /// <summary>
    /// Runs before the loader is put in its map and before any load starts, so the outcome of the
    /// first load already has its handlers.
    /// </summary>
    private void Hook(CustomContentLoader loader)
    {
        loader.ContentFailedToLoad += CustomContentFailedToLoad;
        loader.ContentLoaded += CustomContentLoaded;
        loader.FailedHandleClick += CustomContentFailedHandleClick;
        loader.HandledClick += CustomContentHandledClick;
    }

    private void Unhook(CustomContentLoader loader)
    {
        loader.ContentFailedToLoad -= CustomContentFailedToLoad;
        loader.ContentLoaded -= CustomContentLoaded;
        loader.FailedHandleClick -= CustomContentFailedHandleClick;
        loader.HandledClick -= CustomContentHandledClick;
    }
}
