/*
 * Starts and steers the native ad session through NativeInterface, and passes session-wide native
 * messages to static events that all instances share. RaiseEventForNativeMessage receives each
 * message with its type, splits it at colons or parses its JSON, and calls the subscribers;
 * malformed text ends in Drop. Impression data takes a longer path: ReadImpression checks it,
 * PersistRevenue stores its revenue, and only then do the handlers run. Constructing an instance
 * initializes the native interface, and Start must follow before there is a session to pause or
 * resume.
 */
using Kelvane.Core.JsonUtil;
using Tumbra.Engine;

namespace Kelvane.Ads.Engine;

/// <summary>
/// The engine side of the native ad session: starts it, forwards its switches, and turns the session-wide native
/// messages into its static events. Impression data also keeps the last impression's revenue per kind in the
/// preference store.
/// </summary>
public sealed class AdsRunner : IDisposable
{
    public const string EngineSDKVersion = "11.2.1";
    public const string EngineSDKVersionKey = "client.engineVersion";

    /// <summary>Preference key of the last banner impression's revenue.</summary>
    public const string BannerRevenueKey = "bannerRevenueData";

    /// <summary>Preference key of the last full-screen impression's revenue.</summary>
    public const string FullScreenRevenueKey = "fullScreenRevenueData";

    /// <summary>
    /// Listed in the order of NativeMessageType's values, so that Drop names the right entry point:
    /// DidTrackImpression is 4 and its name stands at index 4. Extend both together.
    /// </summary>
    private static readonly string[] EntryPoints =
    {
        "OnSessionStartSuccess", "OnSessionStartFailure", "OnMediatorSdkInitializationFinished",
        "OnRequestIDFATrackingAuthorizationCompletion", "OnDidTrackImpression", "OnDidTrackImpressionData", "OnMakeTrackCall",
    };

    /// <summary>
    /// The getters answer from these copies of the last values set here; the native side is written
    /// to but not asked.
    /// </summary>
    private static bool memoryThresholdEnabled;
    private static long memoryThreshold;

    public AdsRunner()
    {
        NativeInterface.Initialize();
    }

    public delegate void HandlerSessionStartSuccess(SDK sdkName, string message);

    public delegate void HandlerSessionStartFailure(SDK sdkName, string message);

    public delegate void HandlerMediatorSdkInitializationFinished(SDK sdkName, string message);

    public delegate void HandlerRequestIDFATrackingAuthorizationCompletion(string message);

    [Obsolete("Use HandlerDidTrackImpressionData instead")]
    public delegate void HandlerDidTrackImpression(string impressionDataJSON, string source);

    public delegate void HandlerDidTrackImpressionData(AdImpressionData impressionData);

    public delegate void HandlerMakeTrackCall(string counter, string kingdom, string phylum, string clazz, string family, string genus, string value, string milestone);

    public static event HandlerSessionStartSuccess? SessionStartSuccess;

    public static event HandlerSessionStartFailure? SessionStartFailure;

    public static event HandlerMediatorSdkInitializationFinished? MediatorSdkInitializationFinished;

    public static event HandlerRequestIDFATrackingAuthorizationCompletion? RequestIDFATrackingAuthorizationCompletion;

#pragma warning disable CS0618 // The old impression event stays for its subscribers.
    public static event HandlerDidTrackImpression? DidTrackImpression;
#pragma warning restore CS0618

    public static event HandlerDidTrackImpressionData? DidTrackImpressionData;

    public static event HandlerMakeTrackCall? MakeTrackCall;

    /// <summary>
    /// SetEnvironment sends the member's name as text, so renaming a member changes what the native
    /// side receives.
    /// </summary>
    public enum KXAPEnvironment
    {
        staging = 0,
        production = 1,
    }

    /// <summary>
    /// Sent by name, like the environment. The numbers differ from those of SDK (gam is 0 here and
    /// 2 there), so a cast between the two enums gives the wrong member.
    /// </summary>
    public enum Mediator
    {
        gam = 0,
        helium = 1,
        admob = 2,
    }

    public enum SDK
    {
        unknown = 0,
        helium = 1,
        gam = 2,
        admob = 3,
    }

    public enum NativeMessageType
    {
        SessionStartSuccess = 0,
        SessionStartFailure = 1,
        MediatorSdkInitializationFinished = 2,
        RequestIDFATrackingAuthorizationCompletion = 3,
        DidTrackImpression = 4,
        DidTrackImpressionData = 5,
        MakeTrackCall = 6,
    }

    public static bool MemoryThresholdEnabled
    {
        get => memoryThresholdEnabled;
        set
        {
            memoryThresholdEnabled = value;
            NativeInterface.MemoryThresholdEnabled = value;
        }
    }

    public static long MemoryThreshold
    {
        get => memoryThreshold;
        set
        {
            memoryThreshold = value;
            NativeInterface.MemoryThreshold = value;
        }
    }

    public bool Started => NativeInterface.StartedAdsRunner;

    public bool Paused => NativeInterface.PausedAdsRunner;

    public static void SetTessarAppLoadId(long appLoadId) => NativeInterface.SetTessarAppLoadId(appLoadId);

    /// <summary>
    /// Turns one session message into its event. Messages not in the form the SDK sends are dropped with one Error
    /// line naming the entry point; nothing is raised or stored for them.
    /// </summary>
    public static void RaiseEventForNativeMessage(string? message, NativeMessageType type)
    {
        // A null message is treated as empty: the tracking-authorization handlers then receive an
        // empty string, while a session message is dropped for lack of a colon.
        message ??= string.Empty;
        switch (type)
        {
            case NativeMessageType.SessionStartSuccess:
            case NativeMessageType.SessionStartFailure:
            case NativeMessageType.MediatorSdkInitializationFinished:
                RaiseSession(message, type);
                break;
            case NativeMessageType.RequestIDFATrackingAuthorizationCompletion:
                RequestIDFATrackingAuthorizationCompletion?.Invoke(message);
                break;
            case NativeMessageType.DidTrackImpression:
#pragma warning disable CS0618
                // The local copy keeps the null check and the call on the same handler list, even
                // if a subscriber leaves in between. Without subscribers the text is not examined
                // at all, so a malformed one goes unreported.
                var impression = DidTrackImpression;
#pragma warning restore CS0618
                if (impression != null)
                {
                    // Only the first colon separates, because the JSON after it has colons of its
                    // own: src:{"a":1} calls the handlers with {"a":1} as the data and src as the
                    // source, in that swapped order.
                    var at = message.IndexOf(':');
                    if (at < 0)
                    {
                        Drop(type, "it has no \":\" after the source");
                        return;
                    }

                    impression(message[(at + 1)..], message[..at]);
                }

                break;
            case NativeMessageType.DidTrackImpressionData:
                var data = DidTrackImpressionData;
                // Without a subscriber the message is neither parsed nor stored, so the saved
                // revenue advances only while someone listens to this event.
                if (data != null && ReadImpression(message, type) is { } parsed)
                {
                    // Stored before the handlers run, so they can already read the new value, and
                    // an exception from one of them does not lose it.
                    PersistRevenue(parsed);
                    data(parsed);
                }

                break;
            case NativeMessageType.MakeTrackCall:
                var track = MakeTrackCall;
                if (track != null)
                {
                    // The limit of 8 leaves further colons in the last field: a:b:c:d:e:f:g:h:i
                    // yields h:i as the milestone. Empty fields count, so seven colons alone pass
                    // as eight empty strings, while a:b is dropped with 2 of its eight.
                    var fields = message.Split(':', 8);
                    if (fields.Length < 8)
                    {
                        Drop(type, "it has " + fields.Length + " of its eight fields");
                        return;
                    }

                    track(fields[0], fields[1], fields[2], fields[3], fields[4], fields[5], fields[6], fields[7]);
                }

                break;
        }
    }

    /// <summary>Starts the session; without a context a new one is made. The layer's version goes to the user context.</summary>
    public void Start(TessarContext? tessarContext, string? appId, int clientId, AdClientConfigOptions options, string? appVersion)
    {
        var context = tessarContext ?? new TessarContext(new UserContext());
        // Added before the native start call, which takes this context. A context passed in by the
        // caller is itself changed.
        context.UserContext.AddCustomTargetingParameter(new TargetingParameter(EngineSDKVersionKey, EngineSDKVersion));
        // The receiver has to exist before the session starts, since the start's success or
        // failure comes back as a native message.
        NativeInterface.CreateNativeMessageReceiver();
        NativeInterface.StartAdsRunner(context, appId, clientId, options, appVersion);
        EngineLog.Log("Tessar SDK version: " + Version());
    }

    public void SetEnvironment(KXAPEnvironment environment) => NativeInterface.SetEnvironment(environment.ToString());

    public void SetDefaultMediator(Mediator defaultMediator) => NativeInterface.SetDefaultMediator(defaultMediator.ToString());

    public void Pause() => NativeInterface.PauseAdsRunner();

    public void Resume() => NativeInterface.ResumeAdsRunner();

    public string? Version() => NativeInterface.Version();

    public void StartStandInAdLoad() => NativeInterface.StartStandInAdLoad();

    public AdImpressionDetails? GetLastBannerImpressionDetails() => NativeInterface.GetLastBannerImpressionDetails();

    public AdImpressionDetails? GetLastFullScreenImpressionDetails() => NativeInterface.GetLastFullScreenImpressionDetails();

    public KelvanePrivacyPolicy? GetPrivacyPolicy() => NativeInterface.GetPrivacyPolicy();

    /// <summary>Nothing to release on the native side.</summary>
    public void Dispose() => GC.SuppressFinalize(this);

    /// <summary>Drops every subscriber and the stored switches (tests).</summary>
    internal static void Reset()
    {
        SessionStartSuccess = null;
        SessionStartFailure = null;
        MediatorSdkInitializationFinished = null;
        RequestIDFATrackingAuthorizationCompletion = null;
#pragma warning disable CS0618
        DidTrackImpression = null;
#pragma warning restore CS0618
        DidTrackImpressionData = null;
        MakeTrackCall = null;
        // Writes the fields rather than the properties, so the reset is not forwarded to the
        // native side.
        memoryThresholdEnabled = false;
        memoryThreshold = 0;
    }

    private static void RaiseSession(string message, NativeMessageType type)
    {
        // The form is SDK name, colon, free text. For gam:ready: ok the handlers get SDK.gam and
        // "ready: ok". Names match in exact lower case; any other name still raises the event, as
        // SDK.unknown.
        var at = message.IndexOf(':');
        if (at < 0)
        {
            Drop(type, "it has no \":\" after the SDK name");
            return;
        }

        var sdk = message[..at] switch
        {
            "admob" => SDK.admob,
            "gam" => SDK.gam,
            "helium" => SDK.helium,
            _ => SDK.unknown,
        };
        var text = message[(at + 1)..];
        switch (type)
        {
            case NativeMessageType.SessionStartSuccess:
                SessionStartSuccess?.Invoke(sdk, text);
                break;
            case NativeMessageType.SessionStartFailure:
                SessionStartFailure?.Invoke(sdk, text);
                break;
            // The caller passes three types only, so what remains here is
            // MediatorSdkInitializationFinished.
            default:
                MediatorSdkInitializationFinished?.Invoke(sdk, text);
                break;
        }
    }

    private static AdImpressionData? ReadImpression(string message, NativeMessageType type)
    {
        AdImpressionData parsed;
        try
        {
            // Only the two exceptions the constructor documents count as bad text and become a
            // drop; any other exception goes on to the caller.
            parsed = new AdImpressionData(message);
        }
        catch (Exception e) when (e is FormatException or OverflowException)
        {
            Drop(type, "the impression data is not JSON (" + e.GetType().Name + ")");
            return null;
        }

        var details = parsed.GetAdImpressionDetails();
        // The constructor leaves both records null, without throwing, when the text is no object
        // or a member is missing, so that case has to be caught here.
        if (details == null || parsed.GetAdRevenueDetails() == null)
        {
            Drop(type, "it does not hold both impression records");
            return null;
        }

        // PersistRevenue depends on both: the id becomes the key inside the stored JSON, and the
        // slot type chooses the preference.
        if (string.IsNullOrEmpty(details.impressionId) || string.IsNullOrEmpty(details.slotType))
        {
            Drop(type, "its details name no impression id or no slot type");
            return null;
        }

        return parsed;
    }

    /// <summary>
    /// Expects data that passed ReadImpression, hence the null-forgiving operators. Each call
    /// replaces the earlier text under its key, so one impression per kind is kept. Slot type
    /// Banner with id a1 writes an object whose one key is a1 to bannerRevenueData; slot type 1
    /// goes there too, and every other type goes to fullScreenRevenueData.
    /// </summary>
    private static void PersistRevenue(AdImpressionData data)
    {
        var details = data.GetAdImpressionDetails()!;
        var key = string.Equals(details.slotType, "banner", StringComparison.OrdinalIgnoreCase) || details.slotType == "1"
            ? BannerRevenueKey
            : FullScreenRevenueKey;
        var text = Json.Serialize(new Dictionary<string, object?> { [details.impressionId!] = data.GetAdRevenueDetails() });
        var preferences = EngineRuntime.Current.Preferences;
        preferences.SetString(key, text);
        preferences.Save();
    }

    private static void Drop(NativeMessageType type, string why) => NativeMessage.Drop(NativeMessage.EntryPoint(EntryPoints, type), why);
}
