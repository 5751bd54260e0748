/*
 * Wraps one native banner view from creation to destruction. The constructor creates the view and
 * registers the object under its handle; the static RaiseEventForNativeMessage uses that registry
 * to find the banner a message is meant for and calls the On... method that raises its event.
 * Placement is a separate step: SetPosition only stores numbers, and Show sends them. Dispose
 * destroys the view and ends the registration.
 */
using System.Globalization;
using Tumbra.Engine;
using static Kelvane.Ads.Engine.NativeInterface;

namespace Kelvane.Ads.Engine;

/// <summary>The engine side of one native banner view; the engine tells the SDK where to draw it, in screen pixels.</summary>
public class BannerAd : AdEventBase
{
    public const int DefaultMaxAdWidth = -1;
    public const int DefaultMaxAdHeight = -1;

    internal static readonly WeakReferenceMap<BannerAd> ExistingBanners = new();

    private bool disposed;
    private int x;
    private int y;
    private int width;
    private int height;
    private int bannerWidth;
    private int bannerHeight;

    public BannerAd(string slotName)
        : this(slotName, DefaultMaxAdWidth, DefaultMaxAdHeight)
    {
    }

    public BannerAd(string slotName, int maxAdWidth, int maxAdHeight)
    {
        SlotName = slotName;
        Handle = CreateBannerAd(slotName, maxAdWidth, maxAdHeight);
        // Registered only once the native call has returned a handle; messages reach this object
        // through this entry alone.
        ExistingBanners.Add(Handle, this);
    }

    ~BannerAd()
    {
        // Dispose() suppresses finalization, so this runs for a banner that was let go without it.
        // It only logs and makes no native call.
        Logger.LogWarning("Dispose() has not been called.  This BannerAd object is leaking.");
    }

    /// <summary>The types of the messages the native SDK sends a banner.</summary>
    public enum NativeMessageType
    {
        AdDisplayed = 0,
        AdClicked = 1,
        AdFailedToDisplay = 2,
        AdFailedMemoryThreshold = 3,
    }

    public string SlotName { get; private set; }

    public NativeHandle Handle { get; private set; }

    /// <summary>
    /// Same order as NativeMessageType, whose value selects the name used in log lines.
    /// </summary>
    private static readonly string[] EntryPoints =
    {
        "OnBannerAdDisplayed", "OnBannerAdClicked", "OnBannerAdFailedToDisplay", "OnBannerAdFailedMemoryThreshold",
    };

    /// <summary>Routes one native message to the banner its first field names (see <see cref="RewardedAd.RaiseEventForNativeMessage"/>).</summary>
    public static void RaiseEventForNativeMessage(string? message, NativeMessageType type)
    {
        var entryPoint = NativeMessage.EntryPoint(EntryPoints, type);
        if (!NativeMessage.TryRead(message, ':', entryPoint, out var fields, out var handle))
        {
            return;
        }

        var ad = ExistingBanners.Get(handle);
        // A message can arrive after its banner was disposed and removed from the registry; it is
        // then logged and ignored.
        if (ad == null)
        {
            Logger.LogWarning("RaiseEventForNativeMessage() bannerAd handle not found.");
            return;
        }

        switch (type)
        {
            case NativeMessageType.AdDisplayed:
                ad.OnAdDisplayed();
                break;
            case NativeMessageType.AdClicked:
                ad.OnAdClicked();
                break;
            case NativeMessageType.AdFailedToDisplay:
                ad.OnAdFailedToDisplay();
                break;
            // The guard asks for two fields, the handle and the stage, before fields[1] is read.
            // If it fails, no case matches and no event is raised.
            case NativeMessageType.AdFailedMemoryThreshold when NativeMessage.Has(fields, 2, entryPoint):
                ad.OnAdFailedMemoryThreshold(fields[1]);
                break;
        }
    }

    /// <summary>Forgets every registered banner (tests).</summary>
    internal static void ResetRegistry() => ExistingBanners.dictionary.Clear();

    /// <summary>Takes the rectangle's placement; a null rectangle is a warning and changes nothing.</summary>
    public void SetPosition(BannerRectangle? bannerRectangle)
    {
        if (bannerRectangle == null)
        {
            Logger.LogWarning(string.Format(CultureInfo.InvariantCulture, "SetPosition() of Banner Ad for {0} given null bannerRectangle.", SlotName));
            return;
        }

        SetPosition(bannerRectangle.X, bannerRectangle.Y, bannerRectangle.Width, bannerRectangle.Height, bannerRectangle.BannerWidth, bannerRectangle.BannerHeight);
    }

    /// <summary>
    /// Stores the values without a native call, so a banner already on screen stays where it is
    /// until the next Show.
    /// </summary>
    public void SetPosition(int x, int y, int width, int height, int bannerWidth, int bannerHeight)
    {
        this.x = x;
        this.y = y;
        this.width = width;
        this.height = height;
        this.bannerWidth = bannerWidth;
        this.bannerHeight = bannerHeight;
    }

    /// <summary>Shows the banner at the stored placement (zeros until one is set).</summary>
    public void Show()
    {
        EngineLog.Log(string.Format(CultureInfo.InvariantCulture, "show Banner x {0} y {1} w {2} h {3} banner width {4} banner height {5}", x, y, width, height, bannerWidth, bannerHeight));
        ShowBannerAd(Handle, x, y, width, height, bannerWidth, bannerHeight);
    }

    public void Hide() => HideBannerAd(Handle);

    protected override void Dispose(bool disposing)
    {
        // Makes a second Dispose harmless: without it the same handle would be destroyed twice.
        if (disposed)
        {
            return;
        }

        DestroyBannerAd(Handle);
        ExistingBanners.Remove(Handle);
        disposed = true;
    }
}
