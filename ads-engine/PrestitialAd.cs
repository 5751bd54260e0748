/*
 * Ties a native prestitial ad to an engine object through a handle. The constructor creates the
 * native ad and registers the object under that handle; Precache, Show and Available pass the
 * handle over the bridge. Results return through the static router, which finds the object by the
 * handle in the message and raises its event. Dispose(bool) ends the link by destroying the native
 * ad and removing the registration, after which messages for it only log a warning.
 */
using static Kelvane.Ads.Engine.NativeInterface;

namespace Kelvane.Ads.Engine;

/// <summary>The engine side of one native prestitial ad, shown only when the native SDK has one ready.</summary>
public class PrestitialAd : AdEventBase
{
    internal static readonly WeakReferenceMap<PrestitialAd> ExistingPrestitials = new();

    private bool disposed;

    public PrestitialAd(string slotName)
    {
        SlotName = slotName;
        Handle = CreatePrestitialAd(slotName);
        // Must follow the creation, since the handle is the key. A message routed before this line
        // finds no ad.
        ExistingPrestitials.Add(Handle, this);
    }

    ~PrestitialAd()
    {
        // Only logs: the native ad and the registration are released in Dispose(bool), not here.
        Logger.LogWarning("Dispose() has not been called.  This PrestitialAd object is leaking.");
    }

    /// <summary>The types of the messages the native SDK sends a prestitial.</summary>
    public enum NativeMessageType
    {
        /// <summary>
        /// The values double as indexes into EntryPoints, so a new type needs its name at the same
        /// position there.
        /// </summary>
        AdLoaded = 0,
        AdDisplayed = 1,
        AdClicked = 2,
        AdDismissed = 3,
        AdSkipped = 4,
        AdFailedToDisplay = 5,
        AdFailedToLoad = 6,
        AdFailedMemoryThreshold = 7,
    }

    public event EventHandler? AdLoaded;

    public event EventHandler? AdDismissed;

    public event EventHandler? AdSkipped;

    public event EventHandler? AdFailedToLoad;

    public string SlotName { get; private set; }

    public NativeHandle Handle { get; private set; }

    /// <summary>
    /// Asks the native side on each read, so the answer can change between two reads.
    /// </summary>
    public bool Available => PrestitialAdIsAvailable(Handle);

    /// <summary>
    /// Ordered by enum value: AdFailedToLoad is 6 and finds its name at index 6.
    /// </summary>
    private static readonly string[] EntryPoints =
    {
        "OnPrestitialAdLoaded", "OnPrestitialAdDisplayed", "OnPrestitialAdClicked", "OnPrestitialAdDismissed",
        "OnPrestitialAdSkipped", "OnPrestitialAdFailedToDisplay", "OnPrestitialAdFailedToLoad", "OnPrestitialAdFailedMemoryThreshold",
    };

    /// <summary>Routes one native message to the prestitial its first field names (see <see cref="RewardedAd.RaiseEventForNativeMessage"/>).</summary>
    public static void RaiseEventForNativeMessage(string? message, NativeMessageType type)
    {
        var entryPoint = NativeMessage.EntryPoint(EntryPoints, type);
        if (!NativeMessage.TryRead(message, ':', entryPoint, out var fields, out var handle))
        {
            return;
        }

        var ad = ExistingPrestitials.Get(handle);
        if (ad == null)
        {
            Logger.LogWarning("RaiseEventForNativeMessage() PrestitialAd handle not found.");
            return;
        }

        switch (type)
        {
            case NativeMessageType.AdLoaded:
                // Events declared in this class are raised through the inherited raiseEvent; the
                // other outcomes go to inherited On methods.
                ad.raiseEvent(ad.AdLoaded);
                break;
            case NativeMessageType.AdDisplayed:
                ad.OnAdDisplayed();
                break;
            case NativeMessageType.AdClicked:
                ad.OnAdClicked();
                break;
            case NativeMessageType.AdDismissed:
                ad.raiseEvent(ad.AdDismissed);
                break;
            case NativeMessageType.AdSkipped:
                ad.raiseEvent(ad.AdSkipped);
                break;
            case NativeMessageType.AdFailedToDisplay:
                ad.OnAdFailedToDisplay();
                break;
            case NativeMessageType.AdFailedToLoad:
                ad.raiseEvent(ad.AdFailedToLoad);
                break;
            // For a message of "42" alone, Has logs the drop and returns false; no other case
            // matches, so nothing is raised.
            case NativeMessageType.AdFailedMemoryThreshold when NativeMessage.Has(fields, 2, entryPoint):
                ad.OnAdFailedMemoryThreshold(fields[1]);
                break;
        }
    }

    /// <summary>Forgets every registered prestitial (tests).</summary>
    internal static void ResetRegistry() => ExistingPrestitials.dictionary.Clear();

    public void Precache() => PrecachePrestitialAd(Handle);

    /// <summary>Asks the native SDK to show the ad if it has one ready; availability is not tested here.</summary>
    public void Show() => ShowPrestitialAdIfAvailable(Handle);

    protected override void Dispose(bool disposing)
    {
        if (disposed)
        {
            return;
        }

        DestroyPrestitialAd(Handle);
        ExistingPrestitials.Remove(Handle);
        // Set last, so if the destroy call throws, a later call tries again.
        disposed = true;
    }
}
