/*
 * Turns typed C# calls into calls by method name on the ad SDK's Java side. Most public methods
 * check their handle, text and helper class, look up the current activity where the native method
 * takes one, and go through CallHelper to a static method of the helper class; configuration
 * objects are constructed and called directly through the interop and need no helper. Objects that
 * come back are wrapped by Handle into a NativeHandle, which the caller keeps and passes to later
 * calls. Initialize has to run before the helper calls have any effect, and
 * CreateNativeMessageReceiver makes the scene object for the SDK's messages. The shared state is
 * the helper reference and the receiver with its flag.
 */
using Tumbra.Engine;

namespace Kelvane.Ads.Engine;

/// <summary>
/// The one class that talks to the native ad SDK: every operation of the ad engine is at most one call through the
/// engine's Android bridge. A call whose object, texts or helper class are missing is skipped silently and gives the
/// default of its result; failures of the native side are not caught here and reach the caller.
/// </summary>
/// <remarks>
/// Only the helper class reference and the receiver flag are kept; the current activity is looked up afresh (a new
/// reference to the player class, a read of its "currentActivity") by every call that passes it. Main thread only.
/// </remarks>
public static partial class NativeInterface
{
    public static readonly string NativeMessageReceiverObjectName = "KelvaneMobileAdsObject";
    /// <summary>
    /// This class name and the method names below are resolved at run time, so the compiler does
    /// not notice a misspelling or a rename on the Java side; it shows only when the call is made.
    /// </summary>
    public static readonly string EngineHelperClass = "com.kelvane.sdk.mobileads.engine.EngineHelper";
    public static readonly string UserContextClass = "com.kelvane.sdk.mobileads.config.UserContext";
    public static readonly string OrvilContextClass = "com.kelvane.sdk.mobileads.config.OrvilContext";
    public static readonly string TessarContextClass = "com.kelvane.sdk.mobileads.config.TessarContext";
    public static readonly string ClientConfigOptionsClass = "com.kelvane.sdk.mobileads.config.ClientConfigOptions";
    public static readonly string KxapAnonymousAuthorizationClass = "com.kelvane.sdk.mobileads.auth.KxapAnonymousAuthorization";
    /// <summary>
    /// Taken from the bridge instead of being spelled out again, so Activity and the bridge look
    /// for the same player class and field.
    /// </summary>
    public static readonly string EnginePlayerClass = NativeBridge.PlayerClassName;
    public static readonly string CurrentActivityField = NativeBridge.CurrentActivityField;

    // Set-up and session: static methods of the helper class.
    public static readonly string StartMethod = "start";
    public static readonly string StartStandInAdLoadMethod = "startStandInAdLoad";
    public static readonly string PauseMethod = "pause";
    public static readonly string ResumeMethod = "resume";
    public static readonly string IsStartedMethod = "isStarted";
    public static readonly string IsPausedMethod = "isPaused";
    public static readonly string SetEnvironmentMethod = "setEnvironment";
    public static readonly string SetDefaultMediatorMethod = "setDefaultMediator";
    public static readonly string VersionMethod = "version";
    public static readonly string GetLastBannerImpressionDetailsMethod = "getLastBannerImpressionDetails";
    public static readonly string GetLastFullScreenImpressionDetailsMethod = "getLastFullScreenImpressionDetails";
    public static readonly string GetPrivacyPolicyMethod = "getPrivacyPolicy";
    public static readonly string SetTessarAppLoadIdMethod = "setTessarAppLoadId";
    public static readonly string EnableMemoryThresholdMethod = "enableMemoryThreshold";
    public static readonly string SetMemoryThresholdValueMethod = "setMemoryThresholdValue";
    public static readonly string EnableLogMethod = "enableLog";
    public static readonly string EnableMemoryLogMethod = "enableMemoryLog";
    public static readonly string GetAnonymousKxIdMethod = "getAnonymousKxId";
    public static readonly string GetPlayerIdMethod = "getPlayerId";
    /// <summary>
    /// Unlike the two remove methods, which are called on the user context itself, this is a static
    /// method of the helper that receives the context as its first argument.
    /// </summary>
    public static readonly string AddCustomTargetingParameterToUserContextMethod = "addCustomTargetingParameterToUserContext";

    // Ads: static methods of the helper class.
    public static readonly string CreateBannerViewMethod = "createBannerView";
    public static readonly string ShowBannerAdMethod = "showBannerAd";
    /// <summary>
    /// The banner's hide method; the DAP view has one of its own, "hideDAP".
    /// </summary>
    public static readonly string HideMethod = "hide";
    public static readonly string DestroyBannerAdMethod = "destroyBannerAd";
    public static readonly string CreateDAPViewMethod = "createDAPView";
    public static readonly string ShowDAPMethod = "showDAP";
    public static readonly string HideDAPMethod = "hideDAP";
    public static readonly string DestroyDAPMethod = "destroyDAP";
    public static readonly string CreateInterstitialAdMethod = "createInterstitialAd";
    public static readonly string PrecacheInterstitialAdMethod = "precacheInterstitialAd";
    public static readonly string IsInterstitialAdAvailableMethod = "isInterstitialAdAvailable";
    public static readonly string ShowInterstitialAdMethod = "showInterstitialAd";
    public static readonly string DestroyInterstitialAdMethod = "destroyInterstitialAd";
    /// <summary>
    /// Used for interstitial and rewarded ads alike: the ad object passed as the argument tells the
    /// helper which ad is meant. The same holds for "getBrandedHudIcon".
    /// </summary>
    public static readonly string GetOfferImageURLMethod = "getOfferImageURL";
    public static readonly string GetBrandedHudIconMethod = "getBrandedHudIcon";
    public static readonly string CreatePrestitialAdMethod = "createPrestitialAd";
    public static readonly string PrecachePrestitialAdMethod = "precachePrestitialAd";
    public static readonly string IsPrestitialAdAvailableMethod = "isPrestitialAdAvailable";
    /// <summary>
    /// The show method of the prestitial ad, although its name does not mention that ad type.
    /// </summary>
    public static readonly string ShowIfAvailableMethod = "showIfAvailable";
    public static readonly string DestroyPrestitialAdMethod = "destroyPrestitialAd";
    public static readonly string CreateRewardedAdMethod = "createRewardedAd";
    public static readonly string PrecacheRewardedAdMethod = "precacheRewardedAd";
    public static readonly string ShowRewardedAdMethod = "showRewardedAd";
    public static readonly string DestroyRewardedAdMethod = "destroyRewardedAd";
    public static readonly string IsRewardedAdAvailableMethod = "isRewardedAdAvailable";
    public static readonly string DidPromptMethod = "didPrompt";
    public static readonly string DidPromptAcceptMethod = "didPromptAccept";
    public static readonly string DidSurfaceMethod = "didSurface";
    public static readonly string DidSurfaceClickMethod = "didSurfaceClick";
    public static readonly string DidNotOfferAdMethod = "didNotOfferAd";
    public static readonly string ValidateCreditMethod = "validateCredit";
    /// <summary>
    /// Called by NotifyCreditGranted; the C# and the native name differ, so search for the constant
    /// when tracing the call.
    /// </summary>
    public static readonly string NotifyCreditProcessedMethod = "notifyCreditProcessed";
    public static readonly string CreateCustomContentLoaderMethod = "createCustomContentLoader";
    public static readonly string LoadCustomContentMethod = "loadCustomContent";
    public static readonly string DestroyCustomContentLoaderMethod = "destroyCustomContentLoader";
    public static readonly string DestroyCustomContentMethod = "destroyCustomContent";
    public static readonly string TrackDisplayedCustomContentMethod = "trackDisplayedCustomContent";
    public static readonly string TrackFailedToDisplayCustomContentMethod = "trackFailedToDisplayCustomContent";
    public static readonly string TrackAndHandleClickedCustomContentMethod = "trackAndHandleClickedCustomContent";
    public static readonly string TrackClickedCustomContentMethod = "trackClickedCustomContent";

    // Instance methods of the configuration objects.
    public static readonly string SetDevelopmentModeEnabledMethod = "setDevelopmentModeEnabled";
    public static readonly string SetStandInAdLoadEnabledMethod = "setStandInAdLoadEnabled";
    public static readonly string SetContinueLoadingEnabledMethod = "setContinueLoadingEnabled";
    public static readonly string SetNetworksTestModeEnabledMethod = "setNetworksTestModeEnabled";
    public static readonly string SetAppNetworkUserIdMethod = "setAppNetworkUserId";
    public static readonly string SetPlayerIdMethod = "setPlayerId";
    public static readonly string SetKxLiveIdMethod = "setKxLiveId";
    public static readonly string SetKxLiveTokenMethod = "setKxLiveToken";
    public static readonly string SetFacebookIdMethod = "setFacebookId";
    public static readonly string SetFacebookTokenMethod = "setFacebookToken";
    public static readonly string SetQrbIdMethod = "setQrbId";
    public static readonly string SetQrbTokenMethod = "setQrbToken";
    public static readonly string SetUserAuthInfoMethod = "setUserAuthInfo";
    public static readonly string RemoveCustomTargetingParameterMethod = "removeCustomTargetingParameter";
    public static readonly string RemoveAllCustomTargetingParametersMethod = "removeAllCustomTargetingParameters";
    public static readonly string AddAttributeMethod = "addAttribute";
    public static readonly string RemoveAttributeMethod = "removeAttribute";
    public static readonly string KeyExistsMethod = "keyExists";

    // Of any native object, and of the authorization class.
    public static readonly string HashCodeMethod = "hashCode";
    /// <summary>
    /// A static method of the authorization class, called in StartAdsRunner with the app id.
    /// </summary>
    public static readonly string GetSharedInstanceMethod = "getSharedInstance";

    /// <summary>
    /// Null means not set up. The guards test this field before calling the helper, and CallHelper
    /// throws when it is still null.
    /// </summary>
    private static NativeRef? engineHelperClass;
    /// <summary>
    /// Changes together with receiverObject: both are set in CreateNativeMessageReceiver and
    /// cleared in Reset.
    /// </summary>
    private static bool createdMessageReceiver;
    /// <summary>
    /// Kept so that a later CreateNativeMessageReceiver can ask whether the object is still alive
    /// and which runtime it belongs to; the flag alone could not tell.
    /// </summary>
    private static SceneObject? receiverObject;

    /// <summary>
    /// Read from NativeBridge at each use and not copied into a field, so this class does not hold
    /// on to an interop that NativeBridge has stopped giving out.
    /// </summary>
    private static INativeInterop Interop => NativeBridge.Interop;

    /// <summary>Whether the receiver object has been made.</summary>
    public static bool CreatedMessageReceiver => createdMessageReceiver;

    // ---- Set-up and session -------------------------------------------------------------------------------

    /// <summary>Takes a reference to the SDK's helper class; a later call replaces it.</summary>
    public static void Initialize()
    {
        // Before this has run, guarded helper calls return their default and unguarded ones throw
        // in CallHelper. The field is assigned only after the lookup returns, so a lookup that
        // throws leaves the earlier value in place.
        engineHelperClass = Interop.FindClass(EngineHelperClass);
    }

    /// <summary>Starts the native session. The anonymous authorization is always fetched; "start" needs an app id and the helper.</summary>
    public static void StartAdsRunner(TessarContext context, string? kelvaneAppId, int kelvaneClientId, AdClientConfigOptions options, string? appVersion)
    {
        // Both checks come before the first native call, so a missing context or options object
        // fails without any native reference having been taken.
        ArgumentNullException.ThrowIfNull(context);
        ArgumentNullException.ThrowIfNull(options);
        NativeRef? authorization;
        // The class reference is needed only for this one static call and is released right after
        // it; the instance it returns is a separate reference, released in the finally block
        // below.
        using (var authorizationClass = Interop.FindClass(KxapAnonymousAuthorizationClass))
        {
            // The app id may still be null at this point, because the test for it comes later. The
            // cast also lets a null instance through, which is then passed to "start" as a null
            // object.
            authorization = (NativeRef?)Interop.CallStatic(authorizationClass, GetSharedInstanceMethod, NativeResultKind.Object, NativeArg.Text(kelvaneAppId));
        }

        // Opened as soon as the authorization is held, so the early return and an exception from
        // the activity lookup or from "start" both still release it.
        try
        {
            // Only null is refused; an empty app id goes on to the native side. The caller gets no
            // sign that the start was skipped and can read StartedAdsRunner to find out.
            if (kelvaneAppId == null || engineHelperClass == null)
            {
                return;
            }

            // Declared inside the try, so the activity is released first and the authorization
            // after it.
            using var activity = Activity();
            // The eight arguments are matched by position, so their order and kinds must stay in
            // step with the native "start". The engine version comes before the app version; both
            // are texts, and swapping them would still compile.
            CallHelper(StartMethod, NativeResultKind.None,
                activity.Arg,
                NativeArg.Object(context.Handle.NativeObject),
                NativeArg.Object(authorization),
                NativeArg.Text(kelvaneAppId),
                NativeArg.Int(kelvaneClientId),
                NativeArg.Object(options.Handle.NativeObject),
                NativeArg.Text(Application.EngineVersion),
                NativeArg.Text(appVersion));
        }
        finally
        {
            // Reached on normal, early and failing exits; the conditional call covers an
            // authorization that came back null.
            authorization?.Dispose();
        }
    }

    public static void StartStandInAdLoad() => HelperWithActivity(StartStandInAdLoadMethod);

    public static void PauseAdsRunner() => HelperWithActivity(PauseMethod);

    public static void ResumeAdsRunner() => HelperWithActivity(ResumeMethod);

    /// <summary>
    /// The null test has to come first because CallHelper throws without a helper. False therefore
    /// means either not started or not set up. A null answer from the native side would fail in the
    /// unboxing cast.
    /// </summary>
    public static bool StartedAdsRunner => engineHelperClass != null && (bool)CallHelper(IsStartedMethod, NativeResultKind.Bool)!;

    /// <summary>
    /// False also when Initialize has not run, so it does not prove that a session is running;
    /// combine it with StartedAdsRunner for that.
    /// </summary>
    public static bool PausedAdsRunner => engineHelperClass != null && (bool)CallHelper(IsPausedMethod, NativeResultKind.Bool)!;

    /// <summary>
    /// Null leaves the native setting untouched, while an empty text is passed on. A value given
    /// before Initialize is dropped and not sent later.
    /// </summary>
    public static void SetEnvironment(string? environment)
    {
        if (environment != null && engineHelperClass != null)
        {
            CallHelper(SetEnvironmentMethod, NativeResultKind.None, NativeArg.Text(environment));
        }
    }

    /// <summary>
    /// Follows the same rule as SetEnvironment: null or a missing helper means no call, and nothing
    /// is remembered for later.
    /// </summary>
    public static void SetDefaultMediator(string? defaultMediator)
    {
        if (defaultMediator != null && engineHelperClass != null)
        {
            CallHelper(SetDefaultMediatorMethod, NativeResultKind.None, NativeArg.Text(defaultMediator));
        }
    }

    /// <summary>The SDK's version text; none without the helper.</summary>
    public static string? Version() => engineHelperClass == null ? null : (string?)CallHelper(VersionMethod, NativeResultKind.Text);

    /// <summary>
    /// Works in two steps: the helper returns a JSON text, which is then parsed into the record.
    /// The helper is tested here because TextWithActivity has no guard of its own.
    /// </summary>
    public static AdImpressionDetails? GetLastBannerImpressionDetails() =>
        engineHelperClass == null ? null : AdImpressionDetails.CreateFromJSON(TextWithActivity(GetLastBannerImpressionDetailsMethod));

    public static AdImpressionDetails? GetLastFullScreenImpressionDetails() =>
        engineHelperClass == null ? null : AdImpressionDetails.CreateFromJSON(TextWithActivity(GetLastFullScreenImpressionDetailsMethod));

    /// <summary>
    /// Needs no activity, unlike the impression details, so the text comes straight from
    /// CallHelper.
    /// </summary>
    public static KelvanePrivacyPolicy? GetPrivacyPolicy() =>
        engineHelperClass == null ? null : KelvanePrivacyPolicy.CreateFromJSON((string?)CallHelper(GetPrivacyPolicyMethod, NativeResultKind.Text));

    /// <summary>
    /// Gives Zero both when the helper is missing and when the native method returns no object; a
    /// caller cannot tell the two apart from the handle.
    /// </summary>
    public static NativeHandle SetTessarAppLoadId(long appLoadId) =>
        engineHelperClass == null ? NativeHandle.Zero : Handle(CallHelper(SetTessarAppLoadIdMethod, NativeResultKind.Object, NativeArg.Long(appLoadId)));

    /// <summary>
    /// Write-only: the value goes straight to the native side and no copy is kept, so it cannot be
    /// read back here. Set before Initialize, it is lost.
    /// </summary>
    public static bool MemoryThresholdEnabled
    {
        set => HelperIfSet(EnableMemoryThresholdMethod, NativeArg.Bool(value));
    }

    /// <summary>
    /// Passed on as given; zero and negative values are not filtered here.
    /// </summary>
    public static long MemoryThreshold
    {
        set => HelperIfSet(SetMemoryThresholdValueMethod, NativeArg.Long(value));
    }

    /// <summary>
    /// The setter of Logger.Enabled stores its own flag and then comes here. The native half is
    /// reached only if Initialize has run, and the value is not repeated afterwards.
    /// </summary>
    public static bool LoggingEnabled
    {
        set => HelperIfSet(EnableLogMethod, NativeArg.Bool(value));
    }

    public static bool MemoryLoggingEnabled
    {
        set => HelperIfSet(EnableMemoryLogMethod, NativeArg.Bool(value));
    }

    public static string? getAnonymousKxId() => engineHelperClass == null ? null : (string?)CallHelper(GetAnonymousKxIdMethod, NativeResultKind.Text);

    /// <summary>
    /// Takes the activity as its argument, whereas getAnonymousKxId calls its native method with
    /// none.
    /// </summary>
    public static string? getPlayerId() => engineHelperClass == null ? null : TextWithActivity(GetPlayerIdMethod);

    /// <summary>
    /// Makes the scene object the native SDK sends its messages to, once per engine runtime; no native call. A
    /// process that opens a new runtime (a new headless session) needs its own, or every answer of the SDK is lost.
    /// </summary>
    public static void CreateNativeMessageReceiver()
    {
        // The existing receiver is reused only if it was made, is still alive and belongs to the
        // runtime that is current now. HasCurrent is asked before Current is read. Example:
        // session A makes a receiver and session B then opens its own runtime; A's object may
        // still be alive, but the runtimes differ, so B gets a new one. With no current runtime
        // the test fails as well.
        if (createdMessageReceiver && receiverObject is { IsAlive: true } existing && EngineRuntime.HasCurrent
            && ReferenceEquals(existing.Runtime, EngineRuntime.Current))
        {
            return;
        }

        var receiver = new SceneObject(NativeMessageReceiverObjectName);
        receiver.AddBehaviour(new NativeMessageReceiver());
        // Set only after the behaviour has been attached, so if one of the steps above throws, the
        // old state stays and the next call tries again.
        createdMessageReceiver = true;
        receiverObject = receiver;
        // Keeps the receiver when the game changes scenes, so messages still have a target. Should
        // the object be destroyed in another way, the IsAlive test above lets the next call make a
        // new one.
        receiver.KeepAcrossSceneLoads();
    }

    // ---- Configuration objects ----------------------------------------------------------------------------

    public static NativeHandle CreateClientConfigOptions() => Handle(Interop.Construct(ClientConfigOptionsClass));

    /// <summary>
    /// Like the other setters of configuration objects, this is an instance call on the object in
    /// the handle. It works before Initialize and does nothing for a handle without an object.
    /// </summary>
    public static void SetDevelopmentModeEnabled(NativeHandle handle, bool enabled) => OnObject(handle, SetDevelopmentModeEnabledMethod, NativeArg.Bool(enabled));

    public static void SetStandInAdLoadEnabled(NativeHandle handle, bool enabled) => OnObject(handle, SetStandInAdLoadEnabledMethod, NativeArg.Bool(enabled));

    public static void SetContinueLoadingEnabled(NativeHandle handle, bool enabled) => OnObject(handle, SetContinueLoadingEnabledMethod, NativeArg.Bool(enabled));

    public static void SetNetworksTestModeEnabled(NativeHandle handle, bool enabled) => OnObject(handle, SetNetworksTestModeEnabledMethod, NativeArg.Bool(enabled));

    /// <summary>Purchase tracking is not switched from here on this platform.</summary>
    public static void SetAutomatedInAppPurchaseTrackingEnabled(NativeHandle handle, bool enabled)
    {
    }

    public static NativeHandle CreateUserContext() => Handle(Interop.Construct(UserContextClass));

    /// <summary>Nothing to release on this platform.</summary>
    public static void DestroyUserContext(NativeHandle handle)
    {
    }

    /// <summary>
    /// Only the handle is checked: a null text is still sent to the native setter, in contrast to
    /// SetEnvironment, which skips it. The text setters below behave in the same way.
    /// </summary>
    public static void SetAppNetworkUserId(NativeHandle handle, string? userId) => OnObject(handle, SetAppNetworkUserIdMethod, NativeArg.Text(userId));

    public static void SetPlayerId(NativeHandle handle, string? playerId) => OnObject(handle, SetPlayerIdMethod, NativeArg.Text(playerId));

    public static void SetKxLiveId(NativeHandle handle, string? kxLiveId) => OnObject(handle, SetKxLiveIdMethod, NativeArg.Text(kxLiveId));

    public static void SetKxLiveToken(NativeHandle handle, string? kxLiveToken) => OnObject(handle, SetKxLiveTokenMethod, NativeArg.Text(kxLiveToken));

    public static void SetFacebookId(NativeHandle handle, string? facebookId) => OnObject(handle, SetFacebookIdMethod, NativeArg.Text(facebookId));

    public static void SetFacebookToken(NativeHandle handle, string? facebookToken) => OnObject(handle, SetFacebookTokenMethod, NativeArg.Text(facebookToken));

    public static void SetQrbId(NativeHandle handle, string? qrbId) => OnObject(handle, SetQrbIdMethod, NativeArg.Text(qrbId));

    public static void SetQrbToken(NativeHandle handle, string? qrbToken) => OnObject(handle, SetQrbTokenMethod, NativeArg.Text(qrbToken));

    /// <summary>
    /// One native call takes all three texts by position, so a swapped pair would compile and be
    /// stored under the wrong meaning.
    /// </summary>
    public static void SetUserAuthInfo(NativeHandle handle, string? snId, string? snKxId, string? snAuthToken) =>
        OnObject(handle, SetUserAuthInfoMethod, NativeArg.Text(snId), NativeArg.Text(snKxId), NativeArg.Text(snAuthToken));

    /// <summary>Adds a targeting key and value to the user context, through the helper class.</summary>
    public static void AddCustomTargetingParameter(NativeHandle handle, TargetingParameter parameter)
    {
        // Both are needed here, because the context is an argument and the helper class is what
        // gets called. The parameter's key and value are not checked and may be null.
        if (handle.NativeObject == null || engineHelperClass == null)
        {
            return;
        }

        CallHelper(AddCustomTargetingParameterToUserContextMethod, NativeResultKind.None,
            NativeArg.Object(handle.NativeObject), NativeArg.Text(parameter.key), NativeArg.Text(parameter.value));
    }

    public static void RemoveCustomTargetingParameter(NativeHandle handle, string? key) => OnObject(handle, RemoveCustomTargetingParameterMethod, NativeArg.Text(key));

    /// <summary>
    /// Passes no arguments, so OnObject hands an empty array to the interop.
    /// </summary>
    public static void RemoveAllCustomTargetingParameters(NativeHandle handle) => OnObject(handle, RemoveAllCustomTargetingParametersMethod);

    public static NativeHandle CreateOrvilContext() => Handle(Interop.Construct(OrvilContextClass));

    /// <summary>Nothing to release on this platform.</summary>
    public static void DestroyOrvilContext(NativeHandle handle)
    {
    }

    public static void AddAttributeOrvilContext(NativeHandle handle, string? key, string? value) => OnObject(handle, AddAttributeMethod, NativeArg.Text(key), NativeArg.Text(value));

    public static void RemoveAttributeOrvilContext(NativeHandle handle, string? key) => OnObject(handle, RemoveAttributeMethod, NativeArg.Text(key));

    /// <summary>
    /// Calls the interop directly because OnObject returns no result. False means that the key is
    /// absent or that the handle has no object; the helper class plays no part.
    /// </summary>
    public static bool KeyExistsOrvilContext(NativeHandle handle, string? key) =>
        handle.NativeObject != null && (bool)Interop.Call(handle.NativeObject, KeyExistsMethod, NativeResultKind.Bool, NativeArg.Text(key))!;

    /// <summary>A new engine context over the user context (none when not given); its second argument is always none.</summary>
    public static NativeHandle CreateTessarContext(UserContext? userContext) => CreateTessarContext(userContext, null);

    /// <summary>
    /// The constructor's arguments go by position: user context, null, Orvil context. A context
    /// that is not given becomes a null object in its place, so three arguments are passed in each
    /// case.
    /// </summary>
    public static NativeHandle CreateTessarContext(UserContext? userContext, OrvilContext? orvilContext) =>
        Handle(Interop.Construct(TessarContextClass,
            NativeArg.Object(userContext?.Handle.NativeObject),
            NativeArg.Object(null),
            NativeArg.Object(orvilContext?.Handle.NativeObject)));

    // ---- Ads ----------------------------------------------------------------------------------------------

    public static NativeHandle CreateBannerAd(string? slotName, int maxAdWidth, int maxAdHeight)
    {
        // Null is the only slot name refused, and the sizes are not checked. The caller gets Zero
        // instead of an exception, and later calls with that handle are skipped because it holds
        // no object.
        if (slotName == null || engineHelperClass == null)
        {
            return NativeHandle.Zero;
        }

        using var activity = Activity();
        // The new ad's reference lives on in the returned handle, while the activity reference is
        // released when the method ends. Handle also makes a second native call, for the ad's hash
        // code.
        return Handle(CallHelper(CreateBannerViewMethod, NativeResultKind.Object, activity.Arg, NativeArg.Text(slotName), NativeArg.Int(maxAdWidth), NativeArg.Int(maxAdHeight)));
    }

    public static void ShowBannerAd(NativeHandle handle, int x, int y, int width, int height, int bannerWidth, int bannerHeight)
    {
        // Tested before the activity is looked up, so a skipped call makes no native call at all.
        if (handle.NativeObject == null || engineHelperClass == null)
        {
            return;
        }

        using var activity = Activity();
        // Position and size come before the banner's own width and height. All six are plain
        // integers matched by position, so a mistaken order is not caught by the compiler.
        CallHelper(ShowBannerAdMethod, NativeResultKind.None, activity.Arg, NativeArg.Object(handle.NativeObject),
            NativeArg.Int(x), NativeArg.Int(y), NativeArg.Int(width), NativeArg.Int(height), NativeArg.Int(bannerWidth), NativeArg.Int(bannerHeight));
    }

    public static void HideBannerAd(NativeHandle handle) => HelperOnObject(handle, HideMethod);

    public static void DestroyBannerAd(NativeHandle handle) => HelperOnObject(handle, DestroyBannerAdMethod);

    public static NativeHandle CreateDAP(string? slotName, string? surfaceName, int maxAdWidth, int maxAdHeight)
    {
        // A DAP view needs a surface name as well as a slot; if either is null, no view is made.
        if (slotName == null || surfaceName == null || engineHelperClass == null)
        {
            return NativeHandle.Zero;
        }

        using var activity = Activity();
        return Handle(CallHelper(CreateDAPViewMethod, NativeResultKind.Object, activity.Arg, NativeArg.Text(slotName), NativeArg.Text(surfaceName),
            NativeArg.Int(maxAdWidth), NativeArg.Int(maxAdHeight)));
    }

    public static void ShowDAP(NativeHandle handle, int x, int y, int width, int height)
    {
        if (handle.NativeObject == null || engineHelperClass == null)
        {
            return;
        }

        using var activity = Activity();
        CallHelper(ShowDAPMethod, NativeResultKind.None, activity.Arg, NativeArg.Object(handle.NativeObject),
            NativeArg.Int(x), NativeArg.Int(y), NativeArg.Int(width), NativeArg.Int(height));
    }

    public static void HideDAP(NativeHandle handle) => HelperOnObject(handle, HideDAPMethod);

    public static void DestroyDAP(NativeHandle handle) => HelperOnObject(handle, DestroyDAPMethod);

    /// <summary>
    /// Without a current activity the ad is still created, with a null activity argument; only the
    /// rewarded ad insists on one.
    /// </summary>
    public static NativeHandle CreateInterstitialAd(string? slotName) => CreateFullScreen(CreateInterstitialAdMethod, slotName, needsActivity: false);

    public static void PrecacheInterstitialAd(NativeHandle handle) => HelperOnObject(handle, PrecacheInterstitialAdMethod);

    /// <summary>
    /// False may mean that no ad is ready, that the handle is empty, or that Initialize has not
    /// run.
    /// </summary>
    public static bool InterstitialAdIsAvailable(NativeHandle handle) => BoolOnObject(handle, IsInterstitialAdAvailableMethod);

    /// <summary>
    /// Passes no activity, unlike ShowRewardedAd. A null surface name is still sent as the second
    /// argument, so the argument count stays the same.
    /// </summary>
    public static void ShowInterstitialAd(NativeHandle handle, string? surfaceName) => HelperOnObject(handle, ShowInterstitialAdMethod, NativeArg.Text(surfaceName));

    /// <summary>
    /// Calls the same native method with a null surface name, not a shorter variant of it.
    /// </summary>
    public static void ShowInterstitialAd(NativeHandle handle) => ShowInterstitialAd(handle, null);

    public static void DestroyInterstitialAd(NativeHandle handle) => HelperOnObject(handle, DestroyInterstitialAdMethod);

    public static string? InterstitialAdOfferImageUrl(NativeHandle handle) => TextOnObject(handle, GetOfferImageURLMethod);

    /// <summary>
    /// The text is null when the handle or the helper is missing, so CreateFromJSON is also reached
    /// with null and has to accept it.
    /// </summary>
    public static BrandedHudIcon? InterstitialAdBrandedHudIcon(NativeHandle handle) => BrandedHudIcon.CreateFromJSON(TextOnObject(handle, GetBrandedHudIconMethod));

    public static NativeHandle CreatePrestitialAd(string? slotName) => CreateFullScreen(CreatePrestitialAdMethod, slotName, needsActivity: false);

    public static void PrecachePrestitialAd(NativeHandle handle) => HelperOnObject(handle, PrecachePrestitialAdMethod);

    public static bool PrestitialAdIsAvailable(NativeHandle handle) => BoolOnObject(handle, IsPrestitialAdAvailableMethod);

    /// <summary>
    /// Availability is not tested here first; that decision is left to the native method, and
    /// nothing comes back to say whether an ad was shown.
    /// </summary>
    public static void ShowPrestitialAdIfAvailable(NativeHandle handle) => HelperOnObject(handle, ShowIfAvailableMethod);

    public static void DestroyPrestitialAd(NativeHandle handle) => HelperOnObject(handle, DestroyPrestitialAdMethod);

    /// <summary>A rewarded ad of the slot; unlike the other ads it is not made without a current activity.</summary>
    public static NativeHandle CreateRewardedAd(string? slotName) => CreateFullScreen(CreateRewardedAdMethod, slotName, needsActivity: true);

    public static void PrecacheRewardedAd(NativeHandle handle) => HelperOnObject(handle, PrecacheRewardedAdMethod);

    /// <summary>Shows the ad; the native call takes the ad object before the activity.</summary>
    public static void ShowRewardedAd(NativeHandle handle, string? surfaceName)
    {
        // An empty handle, such as the one CreateRewardedAd gives without an activity, ends here
        // without an error. The surface name is not tested and may be null.
        if (handle.NativeObject == null || engineHelperClass == null)
        {
            return;
        }

        using var activity = Activity();
        CallHelper(ShowRewardedAdMethod, NativeResultKind.None, NativeArg.Object(handle.NativeObject), activity.Arg, NativeArg.Text(surfaceName));
    }

    public static void ShowRewardedAd(NativeHandle handle) => ShowRewardedAd(handle, null);

    public static void DestroyRewardedAd(NativeHandle handle) => HelperOnObject(handle, DestroyRewardedAdMethod);

    public static bool RewardedAdIsAvailable(NativeHandle handle) => BoolOnObject(handle, IsRewardedAdAvailableMethod);

    public static string? RewardedAdOfferImageUrl(NativeHandle handle) => TextOnObject(handle, GetOfferImageURLMethod);

    public static BrandedHudIcon? RewardedAdBrandedHudIcon(NativeHandle handle) => BrandedHudIcon.CreateFromJSON(TextOnObject(handle, GetBrandedHudIconMethod));

    /// <summary>
    /// This and the next three calls share one shape: the ad object, then the surface name, which
    /// is passed on even when null. None of them returns a result.
    /// </summary>
    public static void DidPrompt(NativeHandle handle, string? surfaceName) => HelperOnObject(handle, DidPromptMethod, NativeArg.Text(surfaceName));

    public static void DidPromptAccept(NativeHandle handle, string? surfaceName) => HelperOnObject(handle, DidPromptAcceptMethod, NativeArg.Text(surfaceName));

    public static void DidSurface(NativeHandle handle, string? surfaceName) => HelperOnObject(handle, DidSurfaceMethod, NativeArg.Text(surfaceName));

    public static void DidSurfaceClick(NativeHandle handle, string? surfaceName) => HelperOnObject(handle, DidSurfaceClickMethod, NativeArg.Text(surfaceName));

    /// <summary>
    /// The one prompt report that carries no surface name; only the ad object is sent.
    /// </summary>
    public static void DidNotOfferRewardedAd(NativeHandle handle) => HelperOnObject(handle, DidNotOfferAdMethod);

    /// <summary>
    /// Identified by the impression id alone, so no ad handle is involved. Nothing is returned, so
    /// the outcome is not known when this method ends.
    /// </summary>
    public static void ValidateCredit(string? impressionId)
    {
        if (impressionId == null || engineHelperClass == null)
        {
            return;
        }

        using var activity = Activity();
        CallHelper(ValidateCreditMethod, NativeResultKind.None, activity.Arg, NativeArg.Text(impressionId));
    }

    /// <summary>
    /// HelperIfSet tests only the helper class, so a null id is passed on, whereas ValidateCredit
    /// returns before its call. No activity is sent.
    /// </summary>
    public static void NotifyCreditGranted(string? impressionId) => HelperIfSet(NotifyCreditProcessedMethod, NativeArg.Text(impressionId));

    /// <summary>
    /// Made without an activity or a slot; both are supplied later, by LoadCustomContent.
    /// </summary>
    public static NativeHandle CreateCustomContentLoader() =>
        engineHelperClass == null ? NativeHandle.Zero : Handle(CallHelper(CreateCustomContentLoaderMethod, NativeResultKind.Object));

    /// <summary>
    /// One loader can be given a slot name per call, since the name is not part of its creation. A
    /// null name is passed on; only the handle and the helper are tested.
    /// </summary>
    public static void LoadCustomContent(NativeHandle handle, string? adSlotName)
    {
        if (handle.NativeObject == null || engineHelperClass == null)
        {
            return;
        }

        using var activity = Activity();
        CallHelper(LoadCustomContentMethod, NativeResultKind.None, activity.Arg, NativeArg.Object(handle.NativeObject), NativeArg.Text(adSlotName));
    }

    public static void DestroyCustomContentLoader(NativeHandle handle) => HelperOnObject(handle, DestroyCustomContentLoaderMethod);

    // The content item calls pass no handle: a content item exists only after its loader got content through the
    // helper, so they are never skipped.
    public static void DestroyCustomContent(NativeHandle handle, string? lineItemId) =>
        CallHelper(DestroyCustomContentMethod, NativeResultKind.None, NativeArg.Text(lineItemId));

    /// <summary>
    /// The handle is not read; the line item id alone says which content is meant. If the helper
    /// class is not set, CallHelper throws NativeInteropException, unlike the guarded calls, which
    /// would return quietly.
    /// </summary>
    public static void TrackDisplayedCustomContent(NativeHandle handle, string? lineItemId) =>
        CallHelper(TrackDisplayedCustomContentMethod, NativeResultKind.None, NativeArg.Text(lineItemId));

    /// <summary>
    /// The id goes first and the error message second, both as texts and both allowed to be null
    /// here.
    /// </summary>
    public static void TrackFailedToDisplayCustomContent(NativeHandle handle, string? lineItemId, string? errorMessage) =>
        CallHelper(TrackFailedToDisplayCustomContentMethod, NativeResultKind.None, NativeArg.Text(lineItemId), NativeArg.Text(errorMessage));

    /// <summary>
    /// Takes the same arguments as TrackClickedCustomContent but reaches a different native method,
    /// so choosing the wrong one of the two is not caught by the compiler.
    /// </summary>
    public static void HandleAndTrackClickedCustomContent(NativeHandle handle, string? lineItemId, string? url) =>
        CallHelper(TrackAndHandleClickedCustomContentMethod, NativeResultKind.None, NativeArg.Text(lineItemId), NativeArg.Text(url));

    public static void TrackClickedCustomContent(NativeHandle handle, string? lineItemId, string? url) =>
        CallHelper(TrackClickedCustomContentMethod, NativeResultKind.None, NativeArg.Text(lineItemId), NativeArg.Text(url));

    // ---- Tracking authorization: not a question on this platform -------------------------------------------

    public static bool CanRequestTrackingAuthorization() => false;

    /// <summary>
    /// Returns at once without a native call or a callback, so callers must not wait for an answer.
    /// </summary>
    public static void RequestTrackingAuthorization()
    {
    }

    /// <summary>
    /// A constant that reads no state, so it stays the same before and after
    /// RequestTrackingAuthorization.
    /// </summary>
    public static ulong TrackingAuthorizationStatus() => 0;

    // ---- Plumbing -----------------------------------------------------------------------------------------

    /// <summary>Forgets the helper class and the receiver flag (tests).</summary>
    internal static void Reset()
    {
        // From here on the class counts as not set up: guarded calls are skipped until Initialize
        // runs again.
        engineHelperClass = null;
        // Clearing the flag and the object makes the reuse test in CreateNativeMessageReceiver
        // fail, so its next call makes a new receiver.
        createdMessageReceiver = false;
        receiverObject = null;
    }

    /// <summary>
    /// Shared by the interstitial, prestitial and rewarded ads, which differ only in the method
    /// name and in needsActivity. Example with no current activity: CreateInterstitialAd still
    /// calls the helper with a null activity, while CreateRewardedAd returns Zero without calling
    /// it.
    /// </summary>
    private static NativeHandle CreateFullScreen(string method, string? slotName, bool needsActivity)
    {
        if (slotName == null || engineHelperClass == null)
        {
            return NativeHandle.Zero;
        }

        using var activity = Activity();
        // The scope is already open, so this return passes through its Dispose, which does nothing
        // for a null reference.
        if (needsActivity && activity.Ref == null)
        {
            return NativeHandle.Zero;
        }

        return Handle(CallHelper(method, NativeResultKind.Object, activity.Arg, NativeArg.Text(slotName)));
    }

    /// <summary>
    /// The one way to the helper's static methods. The result arrives as a plain object, and the
    /// caller casts it to match the kind it asked for: bool for Bool, string for Text, a native
    /// reference for Object. Change the kind and the cast together, or the cast fails at run time.
    /// </summary>
    private static object? CallHelper(string method, NativeResultKind result, params NativeArg[] args)
    {
        // Reached with null only from callers that do not test the helper themselves; it turns a
        // missing Initialize into a clear error.
        var helper = engineHelperClass ?? throw new NativeInteropException("The ad SDK's helper class is not set up.");
        return Interop.CallStatic(helper, method, result, args);
    }

    /// <summary>
    /// For calls that need nothing but the helper. It does not look at the arguments, so a null
    /// text inside them is sent on.
    /// </summary>
    private static void HelperIfSet(string method, params NativeArg[] args)
    {
        if (engineHelperClass != null)
        {
            CallHelper(method, NativeResultKind.None, args);
        }
    }

    /// <summary>
    /// Only the helper is required: when there is no current activity, the call is still made, with
    /// a null object in its place.
    /// </summary>
    private static void HelperWithActivity(string method)
    {
        if (engineHelperClass == null)
        {
            return;
        }

        using var activity = Activity();
        CallHelper(method, NativeResultKind.None, activity.Arg);
    }

    /// <summary>
    /// Has no guard, so callers must test the helper class first. Otherwise the activity is looked
    /// up and CallHelper then throws.
    /// </summary>
    private static string? TextWithActivity(string method)
    {
        using var activity = Activity();
        return (string?)CallHelper(method, NativeResultKind.Text, activity.Arg);
    }

    /// <summary>
    /// The common path for operations on an existing ad or loader. An empty handle or a missing
    /// helper skips the call, so showing or destroying an ad that was never created does nothing.
    /// </summary>
    private static void HelperOnObject(NativeHandle handle, string method, params NativeArg[] more)
    {
        if (handle.NativeObject == null || engineHelperClass == null)
        {
            return;
        }

        // The object is put in front of the extra arguments, in the order the static methods
        // expect. Example: DidPrompt with the surface "shop" sends the ad and then "shop"; HideDAP
        // sends only the view.
        CallHelper(method, NativeResultKind.None, [NativeArg.Object(handle.NativeObject), .. more]);
    }

    /// <summary>
    /// The tests run from left to right and stop at the first failure, so CallHelper is not reached
    /// without an object and a helper.
    /// </summary>
    private static bool BoolOnObject(NativeHandle handle, string method) =>
        handle.NativeObject != null && engineHelperClass != null && (bool)CallHelper(method, NativeResultKind.Bool, NativeArg.Object(handle.NativeObject))!;

    /// <summary>
    /// Null stands for a skipped call as well as for a native method that returned no text.
    /// </summary>
    private static string? TextOnObject(NativeHandle handle, string method) =>
        handle.NativeObject == null || engineHelperClass == null ? null : (string?)CallHelper(method, NativeResultKind.Text, NativeArg.Object(handle.NativeObject));

    /// <summary>
    /// The object in the handle is itself the target of the call, so the helper class is not
    /// tested. This is why contexts and options can be filled in before Initialize.
    /// </summary>
    private static void OnObject(NativeHandle handle, string method, params NativeArg[] args)
    {
        if (handle.NativeObject != null)
        {
            Interop.Call(handle.NativeObject, method, NativeResultKind.None, args);
        }
    }

    /// <summary>
    /// A null result becomes a null reference and so the Zero handle, without an exception. A real
    /// object costs one more native call, which fetches the hash that handles are compared by.
    /// </summary>
    private static NativeHandle Handle(object? nativeObject) => NativeHandle.FromNativeObject(nativeObject as NativeRef);

    /// <summary>
    /// Looks the activity up anew, so a call does not use one that has since been replaced. The
    /// caller owns the returned scope and must dispose it, which the callers here do with a using
    /// declaration.
    /// </summary>
    private static ActivityScope Activity()
    {
        using var player = Interop.FindClass(EnginePlayerClass);
        // The player class reference is released on return; the activity is a reference of its own
        // and stays valid inside the scope.
        return new ActivityScope(Interop.GetStaticObject(player, CurrentActivityField));
    }

    /// <summary>The current activity for one call; its reference is dropped after it.</summary>
    private readonly struct ActivityScope : IDisposable
    {
        public ActivityScope(NativeRef? reference) => Ref = reference;

        /// <summary>
        /// Null when the player reports no current activity; CreateFullScreen tests this for
        /// rewarded ads.
        /// </summary>
        public NativeRef? Ref { get; }

        /// <summary>
        /// With no activity this is still an argument, holding a null object, so the positions of
        /// the arguments after it do not shift.
        /// </summary>
        public NativeArg Arg => NativeArg.Object(Ref);

        /// <summary>
        /// Copies of the struct share one reference, so only one of them should be disposed, and
        /// Arg must not be used afterwards.
        /// </summary>
        public void Dispose() => Ref?.Dispose();
    }
}
