/*
 * Holds the player's compliance state, answers questions about it and builds the canvas for the
 * legal dialogs. Consent answers are read from persistence at each call, while the locale, the
 * age-gate results and the policy dates live in fields. CreateDialog loads a template, hands this
 * service to the canvas's controller and connects the handlers to its events; Destroy disconnects
 * them. Optional settings such as sorting order and time scale come from the context store and
 * fall back to defaults if missing or of the wrong type. The back-end client is made on first use.
 */
using System.Collections;
using System.Text.Json;
using Tumbra.Engine;
using Velmora.Framework.Core.Compliance;
using Velmora.Framework.Core.Scene;
using Velmora.Framework.Core.Services.Base;
using Velmora.Framework.Logging;
using Velmora.Framework.Services.Analytics;
using Velmora.Framework.Services.Compliance.Adapters;
using Velmora.Framework.Services.Compliance.PolicyChangeNotification;
using Velmora.Framework.Services.Compliance.UI;
using Velmora.Framework.Services.Instruments;
using Velmora.Framework.Services.Persistence;
using Velmora.Framework.Services.User;
using static Velmora.Framework.Services.Compliance.ComplianceServiceConsts;
using ContextStore = Velmora.Framework.Core.Context.Context;
using DialogType = Velmora.Framework.Services.Compliance.UI.ComplianceDialogController.DialogType;

namespace Velmora.Framework.Services.Compliance;

/// <summary>Keeps the player's legal state, runs the legal checks at the end of start-up and reports the dialogs' funnels.</summary>
/// <remarks>
/// Everything runs on the main thread. The boot checks end in exactly one <see cref="OnBootChecksCompleted"/>, a frame
/// after they complete, whatever failed on the way: the application's start-up waits for it.
/// </remarks>
public sealed partial class ComplianceService : AbstractService, IComplianceService
{
    internal const string DependencyMissingMessage = "Service dependency did not work";
    /// <summary>
    /// Equals 32767, the highest value a short can hold; ReadSortingOrder returns it unless the
    /// context store supplies another.
    /// </summary>
    internal const short DefaultSortingOrder = short.MaxValue;
    internal const string CanvasTemplateName = "ComplianceCanvas";
    internal const string CanvasTemplateFolder = "GDPRAssets/";
    internal const string CanvasTemplateSuffix = "_Spec";

    /// <summary>
    /// Both ends of the default window are UTC. DateTime comparisons ignore the kind, so compare
    /// these with UTC times only; local time would shift the window by the offset.
    /// </summary>
    private static readonly DateTime DefaultPolicyChangeBeginDate = new(2024, 1, 29, 0, 0, 0, DateTimeKind.Utc);
    private static readonly DateTime DefaultPolicyChangeEndDate = new(2024, 2, 27, 23, 59, 59, DateTimeKind.Utc);

    private readonly Logger _logger = Logger.Factory.Create(typeof(ComplianceService));

    /// <summary>
    /// No constructor sets the dependency fields; the attribute marks them for the framework to
    /// fill. The status queries cope with null and return a default, but the sync methods use the
    /// store directly and need it to be set.
    /// </summary>
    [ServiceDependency(typeof(IPersistencyService))]
    private IPersistencyService? _persistenceService = null;

    [ServiceDependency(typeof(IUserService))]
    private IUserService? _userService = null;

    [ServiceDependency(typeof(IAnalyticsService))]
    private IAnalyticsService? _analyticsService = null;

    [ServiceDependency(typeof(IInstrumentsService))]
    private IInstrumentsService? _instrumentsService = null;

    [ServiceDependency(typeof(IPALXCoreComplianceService))]
    private IPALXCoreComplianceService? _coreComplianceService = null;

    /// <summary>
    /// Null until the first request unless a constructor supplied one, so senders must go through
    /// the RestAdapter property.
    /// </summary>
    private IComplianceRestAdapter? _restAdapter;
    private ComplianceDialogController? _dialogController;
    private readonly DeleteDataFromDevice? _onDeleteDataFromDevice;
    private ScreenOrientation _screenOrientation = ScreenOrientation.Portrait;
    private float _rollbackTimeScale = 1f;
    private string? _originalLocale;
    /// <summary>
    /// The EEA checks test this value, so their answers mean something only once the locale has
    /// been filled in.
    /// </summary>
    private string _currentLocale = string.Empty;
    /// <summary>
    /// Versions counted as accepted. The sync code adds to this list and then writes all of it to
    /// the store as JSON, so the two must be kept in step.
    /// </summary>
    private List<string> _amendedLegalVersions = new();
    /// <summary>
    /// Null means that this session has not decided yet, which is different from false: only null
    /// lets IsAgeGateApplies fall back to the stored value.
    /// </summary>
    private bool? _isAgeGateAppliesInCurrentSession;
    private string? _ageOptionInCurrentSession;
    /// <summary>
    /// Begins as false in each new service, and IsAgeGateVerified looks at nothing else, so a
    /// stored age does not by itself count as verified.
    /// </summary>
    private bool _ageGateVerifiedCompleted;
    private DateTime _policyChangeBeginDate;
    private DateTime _policyChangeEndDate;
    private bool _completeProcessStarted;

    /// <summary>
    /// The other constructors chain to this one, so the policy dates are set whichever is used. A
    /// new constructor must chain too, or the window stays at DateTime's default.
    /// </summary>
    public ComplianceService()
    {
        _policyChangeBeginDate = DefaultPolicyChangeBeginDate;
        _policyChangeEndDate = DefaultPolicyChangeEndDate;
    }

    public ComplianceService(DeleteDataFromDevice? onDeleteDataFromDevice)
        : this() => _onDeleteDataFromDevice = onDeleteDataFromDevice;

    /// <summary>
    /// The adapter given here is used as it is, and the RestAdapter property then makes none of its
    /// own.
    /// </summary>
    internal ComplianceService(DeleteDataFromDevice? onDeleteDataFromDevice, IComplianceRestAdapter restAdapter)
        : this(onDeleteDataFromDevice) => _restAdapter = restAdapter;

    /// <summary>How the canvas is laid out: chosen once, at <see cref="Start"/>.</summary>
    internal enum ScreenOrientation
    {
        Portrait,
        Landscape,
    }

    public event EventHandler<ComplianceEventArgs>? OnBootChecksCompleted;

    public event EventHandler<ComplianceEventArgs>? OnCCPAConsentChanged;

    public event EventHandler<ComplianceEventArgs>? OnGDPRConsentChanged;

    public event EventHandler<ComplianceAgeGateEventArgs>? OnAgeGateVerified;

    /// <summary>The dialog controller of the canvas, once made.</summary>
    internal ComplianceDialogController? DialogController => _dialogController;

    internal float RollbackTimeScale => _rollbackTimeScale;

    /// <summary>
    /// Made at the first use and then kept, so a run that sends nothing does not create a client.
    /// </summary>
    private IComplianceRestAdapter RestAdapter => _restAdapter ??= new VelmoraComplianceRestAdapter();

    /// <summary>
    /// A read-only view of the live list, not a copy: versions added later show up in a reference
    /// taken earlier.
    /// </summary>
    internal IReadOnlyList<string> AmendedLegalVersions => _amendedLegalVersions;

    /// <summary>
    /// Lasts only until ReadContextValues runs, which replaces it with the context's value or with
    /// 1.
    /// </summary>
    public void OverrideRollbackTimeScaleValue(float value) => _rollbackTimeScale = value;

    public ConsentStatus GetCCPAConsentStatus() => ReadStatus(PersistencyCcpaStatus);

    public ConsentStatus GetGDPRConsentStatus() => ReadStatus(PersistencyDataPolicyConsentStatus);

    public bool IsGDPRApplies() => Util.IsEEAUser(_currentLocale);

    public bool IsCCPADenied() => GetCCPAConsentStatus() == ConsentStatus.Deny;

    /// <summary>
    /// The session's decision wins over the stored one: stored true with session false gives false.
    /// Before either exists, the gate does not apply.
    /// </summary>
    public bool IsAgeGateApplies() =>
        _isAgeGateAppliesInCurrentSession ?? (_persistenceService?.GetBool(PersistencyAgeGateIsSubject, false) ?? false);

    public bool IsAgeGateVerified() => _ageGateVerifiedCompleted;

    /// <summary>
    /// CCPA counts here only once the player has denied it. Outside the EEA, a player who accepted
    /// under CCPA gets false.
    /// </summary>
    public bool IsAnyComplianceApplies() => Util.IsEEAUser(_currentLocale) || IsCCPADenied();

    /// <summary>
    /// A CCPA denial outranks the rest: with an EEA locale, GDPR accepted and CCPA denied, the
    /// result is Deny. A CCPA acceptance is not reported here, so outside the EEA it reads as
    /// NoResponse.
    /// </summary>
    public ConsentStatus GetCurrentComplianceConsentStatus()
    {
        if (IsCCPADenied())
        {
            return ConsentStatus.Deny;
        }

        return Util.IsEEAUser(_currentLocale) ? GetGDPRConsentStatus() : ConsentStatus.NoResponse;
    }

    /// <summary>
    /// The age is stored as the text of the chosen option and looked up whole in the list, so
    /// changing an option's text would stop older stored values from matching. No stored age gives
    /// false.
    /// </summary>
    public bool IsSubjectToHardAgeGate()
    {
        var age = _persistenceService?.GetString(PersistencyAgeGateAge, null);
        return age != null && AgeGate.HardAgeOptions.Contains(age);
    }

    // The client is made on the first call rather than here: one without a shared secret logs a Fatal line when made,
    // and a start that sends nothing (offline, or never synced) should not log one.
    public void Awake()
    {
    }

    /// <summary>
    /// The controller holds references to this service through its events, so they are removed here
    /// to stop calls into a destroyed service. If no dialog was made there is nothing to remove,
    /// and the unsubscribe method would fail on null.
    /// </summary>
    public void Destroy()
    {
        if (_dialogController != null)
        {
            UnsubscribeToDialogEvents();
        }
    }

    /// <summary>Starts a routine that waits <paramref name="delay"/> seconds (0: until the next frame), then runs the action once.</summary>
    internal static void DelayedCall(float delay, Action action) => SceneAttachment.AttachRoutine(DelayedActionWithRegularWait(delay, action));

    /// <summary>
    /// Both branches yield before the action, so even a delay of 0 or less hands control back to
    /// the engine first. Calling this alone runs nothing, since an iterator starts only when
    /// stepped; use DelayedCall.
    /// </summary>
    private static IEnumerator DelayedActionWithRegularWait(float delay, Action action)
    {
        if (delay <= 0f)
        {
            yield return null;
        }
        else
        {
            yield return new WaitForSeconds(delay);
        }

        action();
    }

    /// <summary>
    /// Any kind of connection counts. True means that a network is present, not that the back end
    /// will answer, so requests still need their failure callbacks.
    /// </summary>
    private static bool isInternetReachable() => Application.InternetReachability != NetworkReachability.NotReachable;

    /// <summary>
    /// Turns the stored number into a status, with NoResponse for a missing service, a missing key
    /// or a number that no member has. Without the last check, a stray 99 would pass through the
    /// cast and the CCPA sync would report it as a denial.
    /// </summary>
    private ConsentStatus ReadStatus(string key)
    {
        var value = _persistenceService?.GetInt(key, (int)ConsentStatus.NoResponse) ?? (int)ConsentStatus.NoResponse;
        return Enum.IsDefined(typeof(ConsentStatus), value) ? (ConsentStatus)value : ConsentStatus.NoResponse;
    }

    /// <summary>Makes the compliance canvas from its template and wires the controller's events; false when it cannot.</summary>
    internal bool CreateDialog()
    {
        // Tries "GDPRAssets/ComplianceCanvas_Spec" first and plain "ComplianceCanvas" only if that
        // is not found, so a template under the longer name replaces the default one.
        var template = SceneTemplates.Load(CanvasTemplateFolder + CanvasTemplateName + CanvasTemplateSuffix) ?? SceneTemplates.Load(CanvasTemplateName);
        if (template == null)
        {
            _logger.Debug("No Resources found as {0}", CanvasTemplateName);
            return false;
        }

        SceneObject? canvasObject;
        // A template that throws while being built is treated like one that gives no object, so
        // the caller gets false instead of an exception.
        try
        {
            canvasObject = template.Instantiate();
        }
        catch (Exception e)
        {
            _logger.Error("The template {0} failed to build: {1}", CanvasTemplateName, e.Message);
            canvasObject = null;
        }

        var controller = canvasObject?.GetBehaviour<ComplianceDialogController>();
        if (canvasObject == null || controller == null)
        {
            _logger.Debug("Cannot instantiate {0} object.", CanvasTemplateName);
            return false;
        }

        // Set only after the checks have passed, so a failed attempt leaves the field as it was.
        // It has to come before the subscription below, which reads the controller from this
        // field.
        _dialogController = controller;
        controller.SetClientService(this);
        controller.SetSortingOrder(ReadSortingOrder());
        var canvas = controller.MainCanvas?.GetBehaviour<Canvas>();
        // A canvas that cannot be found is not an error: the template keeps its own resolution and
        // the dialog is still usable. Landscape gets 1920 by 1080, portrait the same two numbers
        // swapped.
        if (canvas != null)
        {
            canvas.ReferenceResolution = _screenOrientation == ScreenOrientation.Landscape
                ? new System.Numerics.Vector2(1920, 1080)
                : new System.Numerics.Vector2(1080, 1920);
        }

        // The engine routes pointer presses to canvases itself, so no input event-system object is needed.
        SubscribeToDialogEvents();
        return true;
    }

    /// <summary>
    /// The context value must be a boxed short. A plain 10 is stored as an int and fails the type
    /// test, giving the error below and the default; (short)10 is accepted.
    /// </summary>
    private short ReadSortingOrder()
    {
        var context = ContextStore.GetInstance();
        if (!context.ContainsData(ComplianceServiceConsts.Context.Name, ComplianceServiceConsts.Context.KeyUiCanvasSortingOrder))
        {
            return DefaultSortingOrder;
        }

        if (context.GetData(ComplianceServiceConsts.Context.Name, ComplianceServiceConsts.Context.KeyUiCanvasSortingOrder) is short order)
        {
            _logger.Debug("Compliance Canvas Sorting Order will be overriden to = {0}", order);
            return order;
        }

        _logger.Error("Context data to override Sorting Order is not in data type short.");
        return DefaultSortingOrder;
    }

    /// <summary>
    /// Sets the time scale on each path, so an earlier value does not survive. The test is for an
    /// exact float: a double such as 0.5 is handled like a missing value and gives 1.
    /// </summary>
    private void ReadContextValues()
    {
        var context = ContextStore.GetInstance();
        if (context.ContainsData(ComplianceServiceConsts.Context.Name, ComplianceServiceConsts.Context.KeyRollbackTimeScaleValue)
            && context.GetData(ComplianceServiceConsts.Context.Name, ComplianceServiceConsts.Context.KeyRollbackTimeScaleValue) is float scale)
        {
            _rollbackTimeScale = scale;
            return;
        }

        _logger.Warn("Context has not been initialised with rollback time scale value. It will be set to 1f.");
        _rollbackTimeScale = 1f;
    }

    /// <summary>
    /// Only a stored bool true gives true. A missing key, false, the number 1 or the text "true"
    /// all read as false.
    /// </summary>
    private bool ReadContextBool(string key) =>
        ContextStore.GetInstance().ContainsData(ComplianceServiceConsts.Context.Name, key) && ContextStore.GetInstance().GetData(ComplianceServiceConsts.Context.Name, key) is true;

    /// <summary>
    /// Call once per controller, since a second call would make each handler run twice per event.
    /// An event added here needs its counterpart in UnsubscribeToDialogEvents.
    /// </summary>
    private void SubscribeToDialogEvents()
    {
        var c = _dialogController!;
        c.OnQueueCompleted += CompleteProcess;
        c.OnTermOfServiceResult += OnTermOfServiceResult;
        c.OnConsentResult += OnConsentResult;
        c.OnShowMyData += OnShowMyData;
        c.OnConfirmation += OnConfirmation;
        c.OnRequestCode += OnRequestCode;
        c.OnRequestNewCode += OnRequestNewCode;
        c.OnShowMyDataRequest += OnShowMyDataRequest;
        c.OnDeleteDataRequest += OnDeleteDataRequest;
        // The handler's name differs from the event's here and at OnDeletedDataResult below, so
        // match the pairs by these lines and not by name.
        c.OnDeleteDataRequestWithDialogType += OnDeleteDataRequestWithOwnerDialogType;
        c.OnDeleteDataConfirmedRequest += OnDeleteDataConfirmedRequest;
        c.OnCCPAResultWithImmediateSync += OnCCPAResultWithImmediateSync;
        c.OnConsentResultWithImmediateSync += OnConsentResultWithImmediateSync;
        c.OnShow += OnDialogShow;
        c.OnHide += OnDialogHide;
        c.OnPrivacyPolicyOpenRequest += OnPrivacyPolicyOpenRequest;
        c.OnTermsOfServiceOpenRequest += OnTermsOfServiceOpenRequest;
        c.OnDeletedDataResult += OnDeletedDataRequest;
        c.OnVelmorPrivacyPolicyOpenRequest += OnVelmorPrivacyPolicyOpenRequest;
        c.OnLegalAdsOpenRequest += OnLegalAdsOpenRequest;
        c.OnCustomerSupportOpenRequest += OnCustomerSupportOpenRequest;
        c.OnAgeCollectionResult += OnAgeCollectionResult;
        c.OnUpdateAgeRequest += OnUpdateAgeRequest;
        c.OnAgeSelected += OnAgeSelected;
        c.OnHardAgeExpired += OnHardAgeExpired;
    }

    /// <summary>
    /// Mirrors the subscriptions one for one. Removal works because the handlers are methods of
    /// this same instance; a lambda written out again here would not match the one added. Removing
    /// a handler that is not attached does nothing, so a repeated call does no harm. The controller
    /// field keeps its value.
    /// </summary>
    private void UnsubscribeToDialogEvents()
    {
        var c = _dialogController!;
        c.OnQueueCompleted -= CompleteProcess;
        c.OnTermOfServiceResult -= OnTermOfServiceResult;
        c.OnConsentResult -= OnConsentResult;
        c.OnShowMyData -= OnShowMyData;
        c.OnConfirmation -= OnConfirmation;
        c.OnRequestCode -= OnRequestCode;
        c.OnRequestNewCode -= OnRequestNewCode;
        c.OnShowMyDataRequest -= OnShowMyDataRequest;
        c.OnDeleteDataRequest -= OnDeleteDataRequest;
        c.OnDeleteDataRequestWithDialogType -= OnDeleteDataRequestWithOwnerDialogType;
        c.OnDeleteDataConfirmedRequest -= OnDeleteDataConfirmedRequest;
        c.OnCCPAResultWithImmediateSync -= OnCCPAResultWithImmediateSync;
        c.OnConsentResultWithImmediateSync -= OnConsentResultWithImmediateSync;
        c.OnShow -= OnDialogShow;
        c.OnHide -= OnDialogHide;
        c.OnPrivacyPolicyOpenRequest -= OnPrivacyPolicyOpenRequest;
        c.OnTermsOfServiceOpenRequest -= OnTermsOfServiceOpenRequest;
        c.OnDeletedDataResult -= OnDeletedDataRequest;
        c.OnVelmorPrivacyPolicyOpenRequest -= OnVelmorPrivacyPolicyOpenRequest;
        c.OnLegalAdsOpenRequest -= OnLegalAdsOpenRequest;
        c.OnCustomerSupportOpenRequest -= OnCustomerSupportOpenRequest;
        c.OnAgeCollectionResult -= OnAgeCollectionResult;
        c.OnUpdateAgeRequest -= OnUpdateAgeRequest;
        c.OnAgeSelected -= OnAgeSelected;
        c.OnHardAgeExpired -= OnHardAgeExpired;
    }
}
