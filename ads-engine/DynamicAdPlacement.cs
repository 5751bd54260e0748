/*
 * Creates a native placement, keeps its handle and turns the native SDK's colon-separated messages
 * into .NET events. The constructor registers the object in ExistingDAPs;
 * RaiseEventForNativeMessage finds it there, checks the field count and calls the matching On
 * method, which raises its event through raiseEvent. In the other direction, SetPosition stores a
 * rectangle that Show hands to the native SDK. Dispose destroys the native placement and
 * unregisters the handle, after which a late message for it only logs a warning.
 */
using System.Globalization;
using Tumbra.Engine;
using static Kelvane.Ads.Engine.NativeInterface;

namespace Kelvane.Ads.Engine;

/// <summary>
/// The engine side of one dynamic ad placement: an icon the native SDK draws at a rectangle on a named surface,
/// paired with a full-screen ad whose dismissal says whether a reward was earned.
/// </summary>
public class DynamicAdPlacement : AdBase
{
    /// <summary>
    /// The shorter constructor passes these to CreateDAP unchanged; no code here treats them
    /// specially.
    /// </summary>
    public const int DefaultMaxAdWidth = -1;
    public const int DefaultMaxAdHeight = -1;

    /// <summary>
    /// Leads from the handle in a native message back to its object, since messages arrive at a
    /// static method. Shared by all placements: the constructor adds an entry and Dispose removes
    /// it.
    /// </summary>
    internal static readonly WeakReferenceMap<DynamicAdPlacement> ExistingDAPs = new();

    private bool disposed;
    private int x;
    private int y;
    private int width;
    private int height;

    public DynamicAdPlacement(string slotName, string surfaceName)
        : this(slotName, surfaceName, DefaultMaxAdWidth, DefaultMaxAdHeight)
    {
    }

    public DynamicAdPlacement(string slotName, string surfaceName, int maxAdWidth, int maxAdHeight)
    {
        SlotName = slotName;
        // The handle is the map's key, so creation has to come before registration. The surface
        // name goes to the native side without being stored; events take theirs from the message.
        Handle = CreateDAP(slotName, surfaceName, maxAdWidth, maxAdHeight);
        ExistingDAPs.Add(Handle, this);
    }

    ~DynamicAdPlacement()
    {
        Logger.LogWarning("Dispose() has not been called.  This DynamicAdPlacement object is leaking.");
    }

    /// <summary>The types of the messages the native SDK sends a placement (the misspelt one as the SDK sends it).</summary>
    public enum NativeMessageType
    {
        DAPIconLoaded = 0,
        DAPIconDisplayed = 1,
        DAPIconClicked = 2,
        DAPIconFailedToDisplay = 3,
        DAPFailedMemoryThreshold = 4,
        FullScreenAdDisplayed = 5,
        FullSreenAdClicked = 6,
        FullScreenAdFailedToDisplay = 7,
        FullScreenAdFailedToLoad = 8,
        FullScreenAdLoaded = 9,
        FullScreenAdDismissed = 10,
    }

    public event EventHandler<DAPEventArgs>? DAPIconLoaded;

    public event EventHandler<DAPEventArgs>? DAPIconDisplayed;

    public event EventHandler<DAPEventArgs>? DAPIconClicked;

    public event EventHandler<DAPEventArgs>? DAPIconFailedToDisplay;

    public event EventHandler<DAPEventArgs>? DAPFailedMemoryThreshold;

    public event EventHandler<DAPEventArgs>? FullScreenAdDisplayed;

    public event EventHandler<DAPEventArgs>? FullSreenAdClicked;

    public event EventHandler<DAPEventArgs>? FullScreenAdFailedToDisplay;

    public event EventHandler<DAPEventArgs>? FullScreenAdFailedToLoad;

    public event EventHandler<DAPEventArgs>? FullScreenAdLoaded;

    public event EventHandler<DAPEventArgs>? FullScreenAdDismissed;

    public string SlotName { get; private set; }

    public NativeHandle Handle { get; private set; }

    /// <summary>
    /// Kept in the order of NativeMessageType's values, 0 to 10, so that FullScreenAdDismissed = 10
    /// pairs with the last name. A new type needs its name at the matching position.
    /// </summary>
    private static readonly string[] EntryPoints =
    {
        "OnDapIconLoaded", "OnDAPIconDisplayed", "OnDAPIconClicked", "OnDAPIconFailedToDisplay", "OnDAPFailedMemoryThreshold",
        "OnFullScreenAdDisplayed", "OnFullSreenAdClicked", "OnFullScreenAdFailedToDisplay", "OnFullScreenAdFailedToLoad",
        "OnFullScreenAdLoaded", "OnFullScreenAdDismissed",
    };

    /// <summary>Routes one native message to the placement its first field names (see <see cref="RewardedAd.RaiseEventForNativeMessage"/>).</summary>
    public static void RaiseEventForNativeMessage(string? message, NativeMessageType type)
    {
        var entryPoint = NativeMessage.EntryPoint(EntryPoints, type);
        if (!NativeMessage.TryRead(message, ':', entryPoint, out var fields, out var handle))
        {
            return;
        }

        var dap = ExistingDAPs.Get(handle);
        if (dap == null)
        {
            Logger.LogWarning("RaiseEventForNativeMessage() DAP handle not found.");
            return;
        }

        // Every type reads a surface name after the hash; the two that read more say so.
        var needed = type is NativeMessageType.DAPFailedMemoryThreshold or NativeMessageType.FullScreenAdDismissed ? 3 : 2;
        // Checking before the switch lets the cases index fields without tests of their own. A
        // dismissal reading hash:lobby has 2 fields where 3 are needed, so it ends here, while an
        // icon click with the same text goes on. An undefined type skips the check, matches no
        // case and raises nothing.
        if (Enum.IsDefined(type) && !NativeMessage.Has(fields, needed, entryPoint))
        {
            return;
        }

        switch (type)
        {
            case NativeMessageType.DAPIconLoaded:
                dap.OnDAPIconLoaded(fields[1]);
                break;
            case NativeMessageType.DAPIconDisplayed:
                dap.OnDAPIconDisplayed(fields[1]);
                break;
            case NativeMessageType.DAPIconClicked:
                dap.OnDAPIconClicked(fields[1]);
                break;
            case NativeMessageType.DAPIconFailedToDisplay:
                dap.OnDAPIconFailedToDisplay(fields[1]);
                break;
            case NativeMessageType.DAPFailedMemoryThreshold:
                // The surface comes before the stage here, the reverse of the interstitial's
                // memory threshold message.
                dap.OnDAPFailedMemoryThreshold(fields[1], fields[2]);
                break;
            case NativeMessageType.FullScreenAdDisplayed:
                dap.OnFullScreenAdDisplayed(fields[1]);
                break;
            case NativeMessageType.FullSreenAdClicked:
                dap.OnFullSreenAdClicked(fields[1]);
                break;
            case NativeMessageType.FullScreenAdFailedToDisplay:
                dap.OnFullScreenAdFailedToDisplay(fields[1]);
                break;
            case NativeMessageType.FullScreenAdFailedToLoad:
                dap.OnFullScreenAdFailedToLoad(fields[1]);
                break;
            case NativeMessageType.FullScreenAdLoaded:
                dap.OnFullScreenAdLoaded(fields[1]);
                break;
            case NativeMessageType.FullScreenAdDismissed:
                // Only the exact text 1 means a reward: hash:lobby:1 gives true, while 0 or an
                // empty third field gives false.
                dap.OnFullScreenAdDismissed(fields[1], fields[2] == "1");
                break;
        }
    }

    /// <summary>Forgets every registered placement (tests).</summary>
    internal static void ResetRegistry() => ExistingDAPs.dictionary.Clear();

    /// <summary>
    /// Stores the rectangle without a native call, so a new position reaches the native SDK at the
    /// next Show.
    /// </summary>
    public void SetPosition(int x, int y, int width, int height)
    {
        this.x = x;
        this.y = y;
        this.width = width;
        this.height = height;
    }

    /// <summary>Shows the icon at the stored rectangle (zeros until one is set).</summary>
    public void Show()
    {
        // After SetPosition(10, 20, 64, 32) this logs "show DAP x 10 y 20 w 64 h 32"; the
        // invariant culture keeps the text independent of the device's locale.
        EngineLog.Log(string.Format(CultureInfo.InvariantCulture, "show DAP x {0} y {1} w {2} h {3}", x, y, width, height));
        ShowDAP(Handle, x, y, width, height);
    }

    public void Hide() => HideDAP(Handle);

    /// <summary>
    /// An event without subscribers arrives here as a null handler, and then no arguments are
    /// built.
    /// </summary>
    public virtual void raiseEvent(EventHandler<DAPEventArgs>? handler, string? surfaceName) => handler?.Invoke(this, new DAPEventArgs(surfaceName));

    public virtual void raiseEvent(EventHandler<DAPEventArgs>? handler, string? surfaceName, string? stage) => handler?.Invoke(this, new DAPEventArgs(surfaceName, stage));

    /// <summary>
    /// The third argument's type picks the overload: a string becomes the stage, a bool the reward
    /// flag.
    /// </summary>
    public virtual void raiseEvent(EventHandler<DAPEventArgs>? handler, string? surfaceName, bool didReceiveCredit) => handler?.Invoke(this, new DAPEventArgs(surfaceName, didReceiveCredit));

    /// <summary>
    /// The message router calls this virtual method, so an override runs before the subscribers and
    /// has to call the base method if they are to be notified.
    /// </summary>
    public virtual void OnDAPIconLoaded(string? surfaceName) => raiseEvent(DAPIconLoaded, surfaceName);

    public virtual void OnDAPIconDisplayed(string? surfaceName) => raiseEvent(DAPIconDisplayed, surfaceName);

    public virtual void OnDAPIconClicked(string? surfaceName) => raiseEvent(DAPIconClicked, surfaceName);

    public virtual void OnDAPIconFailedToDisplay(string? surfaceName) => raiseEvent(DAPIconFailedToDisplay, surfaceName);

    public virtual void OnFullScreenAdDisplayed(string? surfaceName) => raiseEvent(FullScreenAdDisplayed, surfaceName);

    public virtual void OnFullSreenAdClicked(string? surfaceName) => raiseEvent(FullSreenAdClicked, surfaceName);

    public virtual void OnFullScreenAdFailedToDisplay(string? surfaceName) => raiseEvent(FullScreenAdFailedToDisplay, surfaceName);

    public virtual void OnFullScreenAdFailedToLoad(string? surfaceName) => raiseEvent(FullScreenAdFailedToLoad, surfaceName);

    public virtual void OnFullScreenAdLoaded(string? surfaceName) => raiseEvent(FullScreenAdLoaded, surfaceName);

    public virtual void OnDAPFailedMemoryThreshold(string? surfaceName, string? stage) => raiseEvent(DAPFailedMemoryThreshold, surfaceName, stage);

    public virtual void OnFullScreenAdDismissed(string? surfaceName, bool didReceiveCredit) => raiseEvent(FullScreenAdDismissed, surfaceName, didReceiveCredit);

    protected override void Dispose(bool disposing)
    {
        if (disposed)
        {
            return;
        }

        // Runs whatever the value of disposing. The flag is set last, so if the destroy or the
        // removal throws, a later call tries both again.
        DestroyDAP(Handle);
        ExistingDAPs.Remove(Handle);
        disposed = true;
    }
}
