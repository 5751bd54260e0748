/*
 * Creates a native interstitial, forwards precache, show and status calls to it by handle, and
 * turns its colon-separated messages into .NET events. The constructor registers the object in
 * ExistingInterstitials, where RaiseEventForNativeMessage looks it up before calling the On method
 * for the message type. Those methods are virtual and raise the events, with the surface name
 * where the message carries one. Dispose destroys the native ad and drops the registration, so
 * later messages for that handle end in a warning.
 */
using static Kelvane.Ads.Engine.NativeInterface;

namespace Kelvane.Ads.Engine;

/// <summary>The engine side of one native interstitial ad: a full-screen ad on a named surface, without a reward.</summary>
public class InterstitialAd : AdBase
{
    /// <summary>
    /// Shared by all interstitials, because the static message router has just the handle from the
    /// message to find its target.
    /// </summary>
    internal static readonly WeakReferenceMap<InterstitialAd> ExistingInterstitials = new();

    private bool disposed;

    public InterstitialAd(string slotName)
    {
        SlotName = slotName;
        Handle = CreateInterstitialAd(slotName);
        ExistingInterstitials.Add(Handle, this);
    }

    ~InterstitialAd()
    {
        Logger.LogWarning("Dispose() has not been called.  This InterstitialAd object is leaking.");
    }

    /// <summary>The types of the messages the native SDK sends an interstitial.</summary>
    public enum NativeMessageType
    {
        AdLoaded = 0,
        AdDisplayed = 1,
        AdClicked = 2,
        AdDismissed = 3,
        AdSkipped = 4,
        AdFailedToDisplay = 5,
        AdFailedToLoad = 6,
        AdFailedMemoryThreshold = 7,
    }

    /// <summary>
    /// Loaded and skipped messages are read without a surface name, so these two events carry no
    /// ad-specific arguments.
    /// </summary>
    public event EventHandler? AdLoaded;

    public event EventHandler? AdSkipped;

    public event EventHandler<InterstitialAdEventArgs>? AdDisplayed;

    public event EventHandler<InterstitialAdEventArgs>? AdClicked;

    public event EventHandler<InterstitialAdEventArgs>? AdFailedToDisplay;

    public event EventHandler<InterstitialAdEventArgs>? AdFailedMemoryThreshold;

    public event EventHandler<InterstitialAdEventArgs>? AdDismissed;

    public string SlotName { get; private set; }

    public NativeHandle Handle { get; private set; }

    /// <summary>
    /// This and the next two properties ask the native SDK at each read and cache nothing, so two
    /// reads can differ.
    /// </summary>
    public bool Available => InterstitialAdIsAvailable(Handle);

    public string? OfferImageUrl => InterstitialAdOfferImageUrl(Handle);

    public BrandedHudIcon? BrandedHudIcon => InterstitialAdBrandedHudIcon(Handle);

    /// <summary>
    /// Follows the order of NativeMessageType's values, 0 to 7; a new type needs its name at the
    /// same index.
    /// </summary>
    private static readonly string[] EntryPoints =
    {
        "OnInterstitialAdLoaded", "OnInterstitialAdDisplayed", "OnInterstitialAdClicked", "OnInterstitialAdDismissed",
        "OnInterstitialAdSkipped", "OnInterstitialAdFailedToDisplay", "OnInterstitialAdFailedToLoad", "OnInterstitialAdFailedMemoryThreshold",
    };

    /// <summary>Routes one native message to the interstitial its first field names (see <see cref="RewardedAd.RaiseEventForNativeMessage"/>).</summary>
    public static void RaiseEventForNativeMessage(string? message, NativeMessageType type)
    {
        var entryPoint = NativeMessage.EntryPoint(EntryPoints, type);
        if (!NativeMessage.TryRead(message, ':', entryPoint, out var fields, out var handle))
        {
            return;
        }

        var ad = ExistingInterstitials.Get(handle);
        if (ad == null)
        {
            Logger.LogWarning("RaiseEventForNativeMessage() InterstitialAd handle not found.");
            return;
        }

        // Cases that read past the handle carry a field-count guard; loaded, skipped and
        // failed-to-load need none. When a guard fails, no other case matches and no event is
        // raised: a click reading only the hash has 1 field where 2 are needed, while hash:lobby
        // calls OnAdClicked with lobby.
        switch (type)
        {
            case NativeMessageType.AdLoaded:
                ad.OnAdLoaded();
                break;
            case NativeMessageType.AdDisplayed when NativeMessage.Has(fields, 2, entryPoint):
                ad.OnAdDisplayed(fields[1]);
                break;
            case NativeMessageType.AdClicked when NativeMessage.Has(fields, 2, entryPoint):
                ad.OnAdClicked(fields[1]);
                break;
            case NativeMessageType.AdDismissed when NativeMessage.Has(fields, 2, entryPoint):
                ad.OnAdDismissed(fields[1]);
                break;
            case NativeMessageType.AdSkipped:
                ad.OnAdSkipped();
                break;
            case NativeMessageType.AdFailedToDisplay when NativeMessage.Has(fields, 2, entryPoint):
                ad.OnAdFailedToDisplay(fields[1]);
                break;
            case NativeMessageType.AdFailedToLoad:
                ad.OnAdFailedToLoad();
                break;
            case NativeMessageType.AdFailedMemoryThreshold when NativeMessage.Has(fields, 3, entryPoint):
                // Field 1 is the stage and field 2 the surface, matching the parameter order of
                // OnAdFailedMemoryThreshold. With hash:low:lobby the event reports stage low on
                // surface lobby.
                ad.OnAdFailedMemoryThreshold(fields[1], fields[2]);
                break;
        }
    }

    /// <summary>Forgets every registered interstitial (tests).</summary>
    internal static void ResetRegistry() => ExistingInterstitials.dictionary.Clear();

    public void Precache() => PrecacheInterstitialAd(Handle);

    public void Show(string? surfaceName) => ShowInterstitialAd(Handle, surfaceName);

    /// <summary>
    /// Uses the one-argument raiseEvent inherited from AdBase; the overload declared below serves
    /// the events that carry a surface name.
    /// </summary>
    public virtual void OnAdLoaded() => raiseEvent(AdLoaded);

    public virtual void OnAdSkipped() => raiseEvent(AdSkipped);

    public virtual void raiseEvent(EventHandler<InterstitialAdEventArgs>? handler, string? surfaceName) =>
        handler?.Invoke(this, new InterstitialAdEventArgs(surfaceName));

    public virtual void OnAdDisplayed(string? surfaceName) => raiseEvent(AdDisplayed, surfaceName);

    public virtual void OnAdClicked(string? surfaceName) => raiseEvent(AdClicked, surfaceName);

    public virtual void OnAdFailedToDisplay(string? surfaceName) => raiseEvent(AdFailedToDisplay, surfaceName);

    public virtual void OnAdDismissed(string? surfaceName) => raiseEvent(AdDismissed, surfaceName);

    /// <summary>
    /// Takes the stage first, but InterstitialAdEventArgs wants the surface first, so the two
    /// strings swap places here. Both are strings, so the compiler would not notice a mix-up.
    /// </summary>
    public virtual void OnAdFailedMemoryThreshold(string? stage, string? surfaceName) =>
        AdFailedMemoryThreshold?.Invoke(this, new InterstitialAdEventArgs(surfaceName, stage));

    protected override void Dispose(bool disposing)
    {
        if (disposed)
        {
            return;
        }

        // The native ad is destroyed while its handle is still registered, and the flag is set
        // last, so a call that throws partway can be repeated. The value of disposing is not
        // consulted.
        DestroyInterstitialAd(Handle);
        ExistingInterstitials.Remove(Handle);
        disposed = true;
    }
}
