/*
 * Represents a native rewarded ad by its handle and turns the SDK's text messages into typed
 * events. The constructor creates the native ad and registers the object, so that the static
 * router can get from the handle in a message back to the object. The router checks the handle,
 * then the registration, then the field count, and calls an On method that builds the event
 * arguments. Those methods are virtual, so a subclass can step in before subscribers are told.
 * Dispose(bool) destroys the native ad and ends the routing.
 */
using static Kelvane.Ads.Engine.NativeInterface;

namespace Kelvane.Ads.Engine;

/// <summary>
/// The engine side of one native rewarded ad: every operation is one bridge call with its handle; outcomes come
/// back as messages that <see cref="RaiseEventForNativeMessage"/> turns into this ad's events.
/// </summary>
public class RewardedAd : AdBase
{
    internal static readonly WeakReferenceMap<RewardedAd> ExistingRewardeds = new();

    private bool disposed;

    public RewardedAd(string slotName)
    {
        SlotName = slotName;
        Handle = CreateRewardedAd(slotName);
        // Registration needs the handle, so it comes after creation; until then a message for this
        // ad logs a warning and raises nothing.
        ExistingRewardeds.Add(Handle, this);
    }

    ~RewardedAd()
    {
        // Makes no bridge call and leaves the registry alone; the native ad is destroyed in
        // Dispose(bool).
        Logger.LogWarning("Dispose() has not been called.  This RewardedAd object is leaking.");
    }

    /// <summary>The types of the messages the native SDK sends a rewarded ad.</summary>
    public enum NativeMessageType
    {
        /// <summary>
        /// The numbers are indexes into EntryPoints, so the order of both must change together.
        /// </summary>
        AdLoaded = 0,
        AdDisplayed = 1,
        AdClicked = 2,
        AdDismissed = 3,
        AdFailedToDisplay = 4,
        AdFailedToLoad = 5,
        AdFailedMemoryThreshold = 6,
    }

    public event EventHandler<RewardedAdEventArgs>? AdLoaded;

    public event EventHandler<RewardedAdEventArgs>? AdDisplayed;

    public event EventHandler<RewardedAdEventArgs>? AdClicked;

    public event EventHandler<RewardedAdEventArgs>? AdFailedToDisplay;

    public event EventHandler<RewardedAdEventArgs>? AdFailedMemoryThreshold;

    public event EventHandler<RewardedAdEventArgs>? AdDismissedWithResult;

    public string SlotName { get; private set; }

    public NativeHandle Handle { get; private set; }

    /// <summary>
    /// A bridge call on each read, not a stored state.
    /// </summary>
    public bool Available => RewardedAdIsAvailable(Handle);

    public string? OfferImageUrl => RewardedAdOfferImageUrl(Handle);

    public BrandedHudIcon? BrandedHudIcon => RewardedAdBrandedHudIcon(Handle);

    private static readonly string[] EntryPoints =
    {
        "OnRewardedAdLoaded", "OnRewardedAdDisplayed", "OnRewardedAdClicked", "OnRewardedAdDismissed",
        "OnRewardedAdFailedToDisplay", "OnRewardedAdFailedToLoad", "OnRewardedAdFailedMemoryThreshold",
    };

    /// <summary>
    /// Routes one native message to the ad its first field names. A hash nobody holds is a warning (through the
    /// engine logger); a malformed hash or too few fields for the type drop the message with one Error line naming
    /// its entry point, before any event.
    /// </summary>
    public static void RaiseEventForNativeMessage(string? message, NativeMessageType type)
    {
        var entryPoint = NativeMessage.EntryPoint(EntryPoints, type);
        if (!NativeMessage.TryRead(message, ':', entryPoint, out var fields, out var handle))
        {
            return;
        }

        var ad = ExistingRewardeds.Get(handle);
        // This test precedes the field count, so a short message for an unknown ad gives this
        // warning and no drop line.
        if (ad == null)
        {
            Logger.LogWarning("RaiseEventForNativeMessage() RewardedAd handle not found.");
            return;
        }

        switch (type)
        {
            // A failed guard has already logged the drop, and no later case matches, so the switch
            // ends without an event. Fields beyond the required count are ignored.
            case NativeMessageType.AdLoaded when NativeMessage.Has(fields, 2, entryPoint):
                ad.OnAdLoaded(fields[1]);
                break;
            case NativeMessageType.AdDisplayed when NativeMessage.Has(fields, 3, entryPoint):
                ad.OnAdDisplayed(fields[1], fields[2]);
                break;
            case NativeMessageType.AdClicked when NativeMessage.Has(fields, 3, entryPoint):
                ad.OnAdClicked(fields[1], fields[2]);
                break;
            case NativeMessageType.AdDismissed when NativeMessage.Has(fields, 4, entryPoint):
                // Only the exact text "1" means that credit was received. "42:1:shop:abc" gives
                // true, "shop" and "abc"; "42:true:shop:abc" gives false.
                ad.OnAdDismissedWithResult(fields[1] == "1", fields[2], fields[3]);
                break;
            case NativeMessageType.AdFailedToDisplay when NativeMessage.Has(fields, 3, entryPoint):
                ad.OnAdFailedToDisplay(fields[1], fields[2]);
                break;
            case NativeMessageType.AdFailedToLoad:
                // Takes no fields and is inherited, as this class declares neither the method nor
                // an event for it.
                ad.OnAdFailedToLoad();
                break;
            case NativeMessageType.AdFailedMemoryThreshold when NativeMessage.Has(fields, 3, entryPoint):
                ad.OnAdFailedMemoryThreshold(fields[1], fields[2]);
                break;
        }
    }

    /// <summary>Forgets every registered rewarded ad (tests).</summary>
    internal static void ResetRegistry() => ExistingRewardeds.dictionary.Clear();

    public void Precache() => PrecacheRewardedAd(Handle);

    public void Show(string? surfaceName) => ShowRewardedAd(Handle, surfaceName);

    public void DidPrompt() => DidPrompt(null);

    /// <summary>
    /// The NativeInterface prefix is required: this class has methods of the same name, which hide
    /// the statically imported one. The same holds for the three pairs below.
    /// </summary>
    public void DidPrompt(string? surfaceName) => NativeInterface.DidPrompt(Handle, surfaceName);

    public void DidPromptAccept() => DidPromptAccept(null);

    public void DidPromptAccept(string? surfaceName) => NativeInterface.DidPromptAccept(Handle, surfaceName);

    public void DidSurface() => DidSurface(null);

    public void DidSurface(string? surfaceName) => NativeInterface.DidSurface(Handle, surfaceName);

    public void DidSurfaceClick() => DidSurfaceClick(null);

    public void DidSurfaceClick(string? surfaceName) => NativeInterface.DidSurfaceClick(Handle, surfaceName);

    public void DidNotOfferAd() => DidNotOfferRewardedAd(Handle);

    /// <summary>
    /// Passes false for credit, since only a dismissal reports it. Without subscribers the handler
    /// is null and nothing happens. An override does not see dismissals or memory threshold
    /// failures, which invoke their events directly.
    /// </summary>
    public virtual void raiseEvent(EventHandler<RewardedAdEventArgs>? handler, string? surfaceName, string? impressionId) =>
        handler?.Invoke(this, new RewardedAdEventArgs(surfaceName, false, impressionId));

    /// <summary>
    /// The surface name is null because the loaded message carries only an impression id.
    /// </summary>
    public virtual void OnAdLoaded(string? impressionId) => raiseEvent(AdLoaded, null, impressionId);

    public virtual void OnAdDisplayed(string? surfaceName, string? impressionId) => raiseEvent(AdDisplayed, surfaceName, impressionId);

    public virtual void OnAdClicked(string? surfaceName, string? impressionId) => raiseEvent(AdClicked, surfaceName, impressionId);

    public virtual void OnAdFailedToDisplay(string? surfaceName, string? impressionId) => raiseEvent(AdFailedToDisplay, surfaceName, impressionId);

    public virtual void OnAdDismissedWithResult(bool didReceiveCredit, string? surfaceName, string? impressionId) =>
        AdDismissedWithResult?.Invoke(this, new RewardedAdEventArgs(surfaceName, didReceiveCredit, impressionId));

    /// <summary>
    /// Parameters follow the message order, stage first, while the event arguments take the surface
    /// name first. Both are strings, so a swap would compile unnoticed.
    /// </summary>
    public virtual void OnAdFailedMemoryThreshold(string? stage, string? surfaceName) =>
        AdFailedMemoryThreshold?.Invoke(this, new RewardedAdEventArgs(surfaceName, stage));

    protected override void Dispose(bool disposing)
    {
        if (disposed)
        {
            return;
        }

        // Runs once whatever the value of disposing. The flag is set after both steps, so a
        // destroy call that throws leaves the ad registered and open to another attempt.
        DestroyRewardedAd(Handle);
        ExistingRewardeds.Remove(Handle);
        disposed = true;
    }
}
