/*
 * Drives a player's A/B test assignment through back-end calls, keeping the current test in the
 * persistence service. Awake must run before Start, since it loads the records and creates the
 * client that Start relies on. Start then stops early (disabled or throttled), checks the status
 * of a known test, or registers; the answer handlers carry the flow on, sometimes through
 * NotifyStatus, to a Finish method. EndFlow clears the loading flag, which the notify handlers
 * test so that a late answer does not end the flow again. ForceToExitCurrentTest uses its own
 * callbacks but shares the current instance and the forced-exit list with the flow.
 */
using System.Globalization;
using Velmora.Framework.Core.Chrono;
using Velmora.Framework.Core.Context;
using Velmora.Framework.Core.Exceptions;
using Velmora.Framework.Core.Infra;
using Velmora.Framework.Core.Json;
using Velmora.Framework.Core.Network.Rest;
using Velmora.Framework.Core.Network.Rest.Response;
using Velmora.Framework.Core.Services.Base;
using Velmora.Framework.Services.Analytics;
using Velmora.Framework.Services.Persistence;
using Velmora.Framework.Services.User;
using Consts = Velmora.Framework.Services.ABTest.ABTestServiceConsts;

namespace Velmora.Framework.Services.ABTest;

/// <summary>Runs the A/B boot flow once per start: register the user for a test, keep an assigned test in step with the back end, report the end.</summary>
/// <remarks>
/// <para>The flow goes one way: created, then registering, checking the status of the current test or accepting it,
/// then finished, with exactly one of a silent finish, a failure, a success or an exit (each followed by
/// <see cref="OnBootFlowCompleted"/>). Start-up does not wait for it: the answers arrive on later frames.</para>
/// <para>What is kept between runs (the last register call, the current instance, the tests left) is read through the
/// guarded read: a stored text this service cannot read is set aside and treated as absent, so a damaged record
/// never stops the service from starting, nor the game whose settings depend on it.</para>
/// <para>Back-end failures never raise. A call that cannot even be sent (no base URL for the environment) is logged
/// and ends the flow as the failed answer would, rather than failing the service.</para>
/// </remarks>
public class ABTestService : AbstractService, IABTestService
{
    /// <summary>
    /// Must be filled before Awake, which reads the stored records through it and does not check
    /// for null.
    /// </summary>
    [ServiceDependency(typeof(IPersistencyService))]
    private IPersistencyService? _persistenceService;

    [ServiceDependency(typeof(IUserService))]
    private IUserService? _userService;

    /// <summary>
    /// Reached through null-conditional calls, so without it the flow still runs and only the event
    /// and the payload entries are skipped.
    /// </summary>
    [ServiceDependency(typeof(IAnalyticsService))]
    private IAnalyticsService? _analyticsService;

    /// <summary>
    /// Holds the current instance and, once a test has been left, the history list.
    /// ReadPersistedInstance fills it during Awake.
    /// </summary>
    private ABTestUserData? _abTestUserData;
    /// <summary>
    /// Holds the time of the last register call, where -1 means none was made, and the keys of
    /// tests left by force whose rejection the back end has not yet confirmed.
    /// </summary>
    private ABTestConfigData? _abTestServiceConfigData;
    private IABTestApiAdapter? _apiAdapter;
    /// <summary>
    /// True while the test and variant keys are hooked into the analytics context, so that repeated
    /// installs add them only once.
    /// </summary>
    private bool _analyticsPayloadSetFlag;
    private bool _isAbTestLoading;
    private bool _isAbTestLoaded;
    /// <summary>
    /// Test implementations by slug. The ordinal comparer makes the match case-sensitive: an
    /// implementation for "shop" is not found for "Shop".
    /// </summary>
    private readonly Dictionary<string, IABTest> _testImplMap = new(StringComparer.Ordinal);

    public ABTestService()
        : base(new ABTestServiceContextDef())
    {
    }

    /// <summary>
    /// This event and the three below each need a subscriber before Start runs, or Start raises an
    /// error.
    /// </summary>
    public event EventHandler<ABTestEventArgs>? OnRegisterTestSuccess;

    public event EventHandler<ABTestErrorArgs>? OnRegisterTestFail;

    public event EventHandler<ABTestEventArgs>? OnExitTest;

    public event EventHandler? OnBootFlowCompleted;

    /// <summary>The back-end client; set before the service wakes to talk through another one.</summary>
    internal IABTestApiAdapter? ApiAdapter
    {
        get => _apiAdapter;
        set => _apiAdapter = value;
    }

    /// <summary>
    /// Null before Awake has loaded the records, and whenever the player is in no test. Handlers
    /// read it afresh because a forced exit can clear it while a call is under way.
    /// </summary>
    private ABTestInstanceData? Current => _abTestUserData?.currentInstance;

    public void Awake()
    {
        ReadTestImplementations();
        _isAbTestLoading = false;
        _isAbTestLoaded = false;
        // Assigned only when still null, so a client set through ApiAdapter beforehand is kept.
        _apiAdapter ??= new VelmorABTestApiAdapter(new RestAdapterData(Consts.ServiceModuleName, Consts.SdkVersion, string.Empty,
            ABTestDeploymentSettings.UrlMappings, false));
        ReadPersistedConfig();
        ReadPersistedInstance();
    }

    public void Start()
    {
        // Checked before anything is sent, because the outcome is reported through these events
        // alone and an outcome without a listener would be lost.
        if (OnRegisterTestSuccess == null || OnRegisterTestFail == null || OnExitTest == null || OnBootFlowCompleted == null)
        {
            const string message = "Events were not assigned, they must be assigned beforeloading the service through the ServiceLocator";
            logger.Error(message);
            throw VxExceptionHelper.CreateException(VxCoreErrors.ServiceInternalError, message);
        }

        _isAbTestLoading = true;
        // The pattern needs a boolean true; a null or a value of another type leaves the service
        // enabled.
        if (ConfigValue(Consts.Config.KeyForceDisable) is true)
        {
            _isAbTestLoaded = true;
            logger.Info("AB test service forced to disable by the application...");
            FinishSilently();
            return;
        }

        _isAbTestLoaded = false;
        var current = Current;
        if (current != null)
        {
            logger.Info("User is already in an AB test, skipping AB Test service \"register\" API call. [TestKey:{0} | VariantKey:{1}]", current.testKey, current.variantKey);
            // An accepted test is tagged in analytics at once, without waiting for the status
            // answer. One that is only assigned waits until the back end confirms the acceptance.
            if (current.testInstanceStatus == Consts.InstanceStatus.Accepted)
            {
                InstallAnalyticsPayload();
            }

            GetTestStatus();
            return;
        }

        // Not null here because ReadPersistedConfig creates a record during Awake even when
        // nothing was stored.
        var config = _abTestServiceConfigData!;
        // Only a value held as a long is taken; an int, for example, does not match the pattern
        // and the default applies.
        var limit = ConfigValue(Consts.Config.KeyRegisterTestCallTimeLimit) is long seconds ? seconds : Consts.Config.DefaultRegisterTestCallTimeLimitSeconds;
        var now = DateTimeUtils.GetCurrentEpochSeconds();
        // With a last call at 1000, a limit of 600 and the time now 1200, 200 seconds have passed,
        // so the call is held back and the log gives 1000 + 600 - 1200 = 400 seconds left. At 1600
        // the difference equals the limit and registration goes ahead.
        if (config.lastRegisterCalledTimestamp != -1 && now - config.lastRegisterCalledTimestamp < limit)
        {
            logger.Info("AB test register call is throttled (for another {0} seconds)...", config.lastRegisterCalledTimestamp + limit - now);
            FinishSilently();
            return;
        }

        logger.Info("User is not in an AB test, calling AB Test service 'register' API call! [SDK Test Implementation policy: {0}]", Policy());
        Register();
    }

    public void Destroy()
    {
        // Dropping the adapter too makes the next Awake build a new one, unless another is set
        // first.
        _persistenceService = null;
        _userService = null;
        _analyticsService = null;
        _apiAdapter = null;
        _analyticsPayloadSetFlag = false;
        _isAbTestLoading = false;
        _isAbTestLoaded = false;
    }

    /// <summary>
    /// Hands out the live record, not a copy: a change made by the caller would be written with the
    /// next PersistCurrentInstance.
    /// </summary>
    public ABTestInstanceData? GetRegisteredTest() => Current;

    /// <summary>
    /// True for an assigned test as well as an accepted one, since only the key is looked at.
    /// </summary>
    public bool IsInABTest() => !string.IsNullOrEmpty(Current?.testKey);

    public bool IsABTestLoading() => _isAbTestLoading;

    /// <summary>
    /// False until Start has run its flow to an end; it then stays true however the flow ended,
    /// failure included.
    /// </summary>
    public bool IsABTestLoaded() => _isAbTestLoaded;

    /// <summary>
    /// Leaves the current test locally without waiting for the back end. Every return gives true,
    /// also when there was no test to leave.
    /// </summary>
    public bool ForceToExitCurrentTest()
    {
        logger.Info("Trying to force client to exit current test...");
        var current = Current;
        if (current == null)
        {
            return true;
        }

        logger.Info("User found on test '{0}'", current.testKey);
        var config = _abTestServiceConfigData ??= new ABTestConfigData();
        config.forcedExitButNotNotifiedTestKeyList ??= new List<string>();
        var testKey = current.testKey ?? string.Empty;
        if (config.forcedExitButNotNotifiedTestKeyList.Contains(testKey))
        {
            return true;
        }

        // Stored before the call goes out, so the key outlasts a failed call or a restart. Only a
        // confirmed rejection removes it; until then OnRegisterSuccess refuses the same test if
        // the back end assigns it again.
        config.forcedExitButNotNotifiedTestKeyList.Add(testKey);
        PersistConfig();
        var userId = UserId();
        // Own callbacks are passed instead of the shared notify handlers, so this answer cannot
        // finish a boot flow that is still loading. They use the local testKey because the current
        // instance is cleared below before a later answer arrives.
        Send(() => _apiAdapter!.NotifyStatus(new NotifyStatusRequest(userId, testKey, Consts.InstanceStatus.Rejected, Consts.RejectReason.ClientForcedToReject),
                response =>
                {
                    logger.Info("Server call for force exit current test test  '{0}' completed with success...", testKey);
                    if (_abTestServiceConfigData?.forcedExitButNotNotifiedTestKeyList?.Remove(testKey) == true)
                    {
                        PersistConfig();
                    }
                },
                error => logger.Info("Server call for force exit current test test  '{0}' completed with error... [{1}]", testKey, error?.rawResponse)),
            "NotifyStatus", _ => { });

        _analyticsService?.TrackEvent(Consts.AnalyticsEventForcedExit, new Dictionary<string, string>
        {
            [Consts.AnalyticsPayloadKeyPalluxId] = userId,
            [Consts.AnalyticsPayloadKeyTestKey] = testKey,
        });
        RemoveAnalyticsPayload();
        // Comes after the key and user id were copied to locals, as it sets the current instance
        // to null and stores that.
        MoveCurrentInstanceToHistory();
        return true;
    }

    private void ReadTestImplementations()
    {
        if (!Context.GetInstance().ContainsData(Consts.Config.Name, Consts.Config.KeyTestImplementations))
        {
            return;
        }

        var count = 0;
        if (ConfigValue(Consts.Config.KeyTestImplementations) is IEnumerable<IABTest> implementations)
        {
            foreach (var implementation in implementations)
            {
                // Counts entries before the check, so the logged number includes null entries and
                // those without a slug, which are not added to the map.
                count++;
                if (implementation?.TestSlug != null)
                {
                    // With two implementations of the same slug, the later one in the sequence
                    // replaces the earlier.
                    _testImplMap[implementation.TestSlug] = implementation;
                }
            }
        }

        logger.Info("Read KEY__TEST_IMPLEMENTATIONS from context with {0} implementations.", count);
    }

    private void ReadPersistedConfig()
    {
        // The starting time of -1 keeps a first run from being throttled. A readable stored record
        // then replaces this one as a whole.
        _abTestServiceConfigData ??= new ABTestConfigData { lastRegisterCalledTimestamp = -1 };
        var stored = StoredRecordReader.Read(_persistenceService!, Consts.Persistency.KeyConfig, ParseConfig);
        if (stored != null)
        {
            _abTestServiceConfigData = stored;
            logger.Info("Local persisted ab test service configuration data read [{0}]", _persistenceService!.GetString(Consts.Persistency.KeyConfig, null));
        }
    }

    /// <summary>
    /// Leaves _abTestUserData set on both paths. Without a usable stored instance it is replaced by
    /// an empty one, which sends Start towards registration.
    /// </summary>
    private void ReadPersistedInstance()
    {
        // After leaving a test the key holds the JSON literal null: no instance, and nothing to set aside.
        var text = _persistenceService!.GetString(Consts.Persistency.KeyCurrentInstance, null);
        var stored = string.IsNullOrEmpty(text) || text.Trim() == "null"
            ? null
            : StoredRecordReader.Read(_persistenceService, Consts.Persistency.KeyCurrentInstance, ParseInstance);
        if (stored != null)
        {
            _abTestUserData ??= new ABTestUserData();
            _abTestUserData.currentInstance = stored;
            logger.Info("Local persisted test instance data read [{0}]", text);
        }
        else
        {
            _abTestUserData = new ABTestUserData();
        }
    }

    // What this service writes: a time of -1 or later than the epoch, and keys that are texts.
    private static ABTestConfigData? ParseConfig(string text) =>
        StoredRecordReader.ParseJson<ABTestConfigData>(text) is { lastRegisterCalledTimestamp: >= -1 } config
        && (config.forcedExitButNotNotifiedTestKeyList == null || config.forcedExitButNotNotifiedTestKeyList.All(k => k != null))
            ? config
            : null;

    // A persisted instance always has a key and is assigned or accepted: register refuses the others before keeping one.
    private static ABTestInstanceData? ParseInstance(string text) =>
        StoredRecordReader.ParseJson<ABTestInstanceData>(text) is { } instance && !string.IsNullOrEmpty(instance.testKey)
        && instance.testInstanceStatus is Consts.InstanceStatus.Assigned or Consts.InstanceStatus.Accepted
            ? instance
            : null;

    /// <summary>
    /// One null entry makes the whole list unreadable, so MoveCurrentInstanceToHistory can work
    /// with the entries without checking each.
    /// </summary>
    private static List<ABTestInstanceHistoryData>? ParseHistory(string text) =>
        StoredRecordReader.ParseJson<List<ABTestInstanceHistoryData>>(text) is { } list && list.All(h => h != null) ? list : null;

    private void Register()
    {
        var userType = _userService!.IsFirstInstall() ? Consts.UserType.NewUser : Consts.UserType.ExistingUser;
        var request = new RegisterRequest(UserId(), userType);
        // A call that cannot be sent ends the flow as a failure carrying the exception's own code
        // and message.
        Send(() => _apiAdapter!.Register(request, OnRegisterSuccess, OnRegisterError), "Register",
            e => FinishWithError(e.ErrorCode, e.Message));

        // Set right after sending, so a call that fails also starts the throttle.
        _abTestServiceConfigData!.lastRegisterCalledTimestamp = DateTimeUtils.GetCurrentEpochSeconds();
        // Stored at once so that the throttle also holds after a restart.
        PersistConfig();
    }

    private void OnRegisterError(RestErrorResponse error)
    {
        logger.Info("Register API call returned ERROR. [{0}]", error?.rawResponse);
        // A missing error object gives the client's Unknown code, so subscribers still receive a
        // failure.
        FinishWithError(error?.errorCode ?? (int)Consts.ClientErrorCodes.Unknown, error?.errorMessage);
    }

    /// <summary>
    /// Checks the answer in a fixed order: a test key, no earlier forced exit, the policy, then
    /// variant data. Only an answer that passes them all becomes the current instance; the first
    /// failed check ends the flow with an error.
    /// </summary>
    private void OnRegisterSuccess(RegisterResponse response)
    {
        logger.Info("Register API call returned SUCCESS. [{0}]", response.rawResponse);
        var answer = response.GetData();
        // Nothing is sent back in this case, since a rejection has to name the test key.
        if (string.IsNullOrEmpty(answer.testKey))
        {
            FinishWithError((int)Consts.ClientErrorCodes.InvalidJson, Consts.RejectReason.InvalidJson);
            return;
        }

        // Comes before the policy check, so a test left by force is refused even under the Weak
        // policy. The rejection sent here also gives the back end another chance to confirm it,
        // upon which OnNotifyStatusSuccess drops the key from the list.
        if (_abTestServiceConfigData?.forcedExitButNotNotifiedTestKeyList?.Contains(answer.testKey) == true)
        {
            logger.Info("Client forced to exit registered test before, so sending REJECTED status");
            NotifyStatus(answer.testKey, Consts.InstanceStatus.Rejected, Consts.RejectReason.ClientForcedToReject);
            FinishWithError((int)Consts.ClientErrorCodes.NoClientTestInstanceImpl, Consts.RejectReason.ClientForcedToReject);
            return;
        }

        if (!PolicyAccepts(answer))
        {
            NotifyStatus(answer.testKey, Consts.InstanceStatus.Rejected, Consts.RejectReason.NoClientTestInstanceImpl);
            FinishWithError((int)Consts.ClientErrorCodes.NoClientTestInstanceImpl, Consts.RejectReason.NoClientTestInstanceImpl);
            return;
        }

        if (answer.variantData == null)
        {
            NotifyStatus(answer.testKey, Consts.InstanceStatus.Rejected, Consts.RejectReason.InvalidVariant);
            FinishWithError((int)Consts.ClientErrorCodes.InvalidVariant, Consts.RejectReason.InvalidVariant);
            return;
        }

        // Stamps go on a copy, which leaves the response's own data unchanged.
        var current = answer.Clone();
        current.registerTimestamp = DateTimeUtils.GetCurrentEpochSeconds().ToString(CultureInfo.InvariantCulture);
        current.registerAppVersion = ApplicationInfo.Version;
        current.registerBuildNumber = ApplicationInfo.BuildNumber.ToString(CultureInfo.InvariantCulture);
        (_abTestUserData ??= new ABTestUserData()).currentInstance = current;
        // The back end already counts this test as accepted, so there is no acceptance to send and
        // the flow can end here.
        if (answer.testInstanceStatus == Consts.InstanceStatus.Accepted)
        {
            PersistCurrentInstance();
            InstallAnalyticsPayload();
            FinishWithSuccess();
            return;
        }

        current.testInstanceStatus = Consts.InstanceStatus.Assigned;
        // Stored as assigned before the acceptance is sent. If the game closes before the answer,
        // the next Start finds the instance, asks for its status and, if the test is still
        // published, sends the acceptance again.
        PersistCurrentInstance();
        NotifyStatus(current.testKey!, Consts.InstanceStatus.Accepted, null);
    }

    /// <summary>
    /// Weak takes every test. Strict needs a slug with an implementation in the map: with only
    /// "shop" registered, an answer for "shop" passes, while one for "map" or without a slug is
    /// refused.
    /// </summary>
    private bool PolicyAccepts(ABTestInstanceData answer) => Policy() switch
    {
        TestImplPolicy.Weak => true,
        TestImplPolicy.Strict => !string.IsNullOrEmpty(answer.testSlug) && _testImplMap.ContainsKey(answer.testSlug),
        _ => false,
    };

    /// <summary>The policy in force: the section's value when it is one, Strict when it is absent, and the odd value itself otherwise (which refuses every test).</summary>
    private object Policy() =>
        Context.GetInstance().ContainsData(Consts.Config.Name, Consts.Config.KeyTestImplementationPolicy)
            ? ConfigValue(Consts.Config.KeyTestImplementationPolicy) ?? "none"
            : Consts.Config.DefaultTestImplementationPolicy;

    private void GetTestStatus()
    {
        // Start calls this only after finding a current instance, which the non-null mark relies
        // on.
        var current = Current!;
        Send(() => _apiAdapter!.GetTestStatus(new GetTestStatusRequest(UserId(), current.testKey), OnTestStatusSuccess, OnTestStatusError), "GetTestStatus",
            _ => OnTestStatusError(null));
    }

    /// <summary>
    /// A failed check is no reason to leave the test: the stored instance stays as it was and the
    /// next start asks again. The error is null when the call could not be sent.
    /// </summary>
    private void OnTestStatusError(RestErrorResponse? error)
    {
        logger.Info("GetTestStatus API call returned ERROR. [{0}]", error?.rawResponse);
        if (Current?.testInstanceStatus == Consts.InstanceStatus.Accepted)
        {
            InstallAnalyticsPayload();
        }

        FinishSilently();
    }

    private void OnTestStatusSuccess(GetTestStatusResponse response)
    {
        logger.Info("GetTestStatus API call returned SUCCESS. [{0}]", response.rawResponse);
        var current = Current;
        switch (response.testStatus)
        {
            // Finishes an acceptance left open by an earlier run. The flow stays loading and is
            // ended by the notify handlers.
            case Consts.TestStatus.Published when current?.testInstanceStatus == Consts.InstanceStatus.Assigned:
                NotifyStatus(current.testKey!, Consts.InstanceStatus.Accepted, null);
                return;
            // Reached when the instance is not waiting for acceptance. An accepted one had its
            // analytics payload installed in Start.
            case Consts.TestStatus.Published:
                FinishSilently();
                return;
            case Consts.TestStatus.Aborted or Consts.TestStatus.UsersReleased when current != null:
                logger.Info("Test this user currently in changed status to {0}. So releasing user '{1}' from test '{2}'", response.testStatus, UserId(), current.testKey);
                RemoveAnalyticsPayload();
                // Copied first because the move to history clears the current instance, while the
                // exit handler and subscribers still need its key and slug.
                var left = current.Clone();
                MoveCurrentInstanceToHistory();
                FinishWithExitTest(left);
                return;
            // Takes statuses without a case above, and also an aborted or released test when the
            // instance is gone by now; the install then returns without doing anything.
            default:
                InstallAnalyticsPayload();
                FinishSilently();
                return;
        }
    }

    /// <summary>
    /// The reason is null for an acceptance and a text for a rejection.
    /// </summary>
    private void NotifyStatus(string testKey, string instanceStatus, string? reason) =>
        Send(() => _apiAdapter!.NotifyStatus(new NotifyStatusRequest(UserId(), testKey, instanceStatus, reason), OnNotifyStatusSuccess, OnNotifyStatusError),
            "NotifyStatus", _ => OnNotifyStatusError(null));

    private void OnNotifyStatusError(RestErrorResponse? error)
    {
        logger.Info("NotifyStatus API call returned ERROR. [{0}]", error?.rawResponse);
        // A rejection sent from OnRegisterSuccess is followed at once by FinishWithError, so its
        // answer normally arrives after the flow has ended and is only logged.
        if (_isAbTestLoading)
        {
            FinishSilently();
        }
    }

    private void OnNotifyStatusSuccess(NotifyStatusResponse response)
    {
        logger.Info("NotifyStatus API call returned SUCCESS. [{0}]", response.rawResponse);
        var current = Current;
        // The answer must confirm acceptance of the very test held now. If the player was forced
        // out while the acceptance was under way, the current instance is null, so the answer
        // falls through and the flow finishes silently.
        if (_isAbTestLoading && current != null && response.status == RestConsts.PayloadKeyResponseStatusSuccess
            && response.testKey == current.testKey && response.testInstanceStatus == Consts.InstanceStatus.Accepted)
        {
            current.testInstanceStatus = Consts.InstanceStatus.Accepted;
            // Stored before the implementation and subscribers run, so the acceptance is kept even
            // if one of them throws.
            PersistCurrentInstance();
            if (Implementation(current.testSlug) is { } implementation)
            {
                implementation.RegisterSuccessHandler(current);
            }

            InstallAnalyticsPayload();
            FinishWithSuccess();
            return;
        }

        var pending = _abTestServiceConfigData?.forcedExitButNotNotifiedTestKeyList;
        // An index of -1 covers a missing list, an answer without a key and a key that is not
        // listed; none of these changes the record.
        var index = pending == null || response.testKey == null ? -1 : pending.IndexOf(response.testKey);
        if (response.testInstanceStatus == Consts.InstanceStatus.Rejected && index >= 0)
        {
            logger.Info("Force to exit successfully notified successfully, removing from ForcedExitButNotNotifiedTestKeyList.({0})", index);
            pending!.RemoveAt(index);
            PersistConfig();
        }

        // Reached when the answer did not confirm the current test; without this the flow would
        // stay loading, as no other call is under way to end it.
        if (_isAbTestLoading)
        {
            FinishSilently();
        }
    }

    /// <summary>
    /// Appends the current instance to the stored history and clears it. History is read only here,
    /// and a readable stored list replaces the one in memory before the new entry is added.
    /// </summary>
    private void MoveCurrentInstanceToHistory()
    {
        var current = Current;
        if (current == null)
        {
            return;
        }

        var userData = _abTestUserData!;
        var history = StoredRecordReader.Read(_persistenceService!, Consts.Persistency.KeyHistory, ParseHistory);
        if (history != null)
        {
            userData.historyData = history;
            logger.Info("Local persisted test instance history data read [{0}]", _persistenceService!.GetString(Consts.Persistency.KeyHistory, null));
        }

        userData.historyData ??= new List<ABTestInstanceHistoryData>();
        userData.historyData.Add(new ABTestInstanceHistoryData(current.Clone(), DateTimeUtils.GetCurrentEpochSeconds().ToString(CultureInfo.InvariantCulture),
            ApplicationInfo.Version, ApplicationInfo.BuildNumber.ToString(CultureInfo.InvariantCulture)));
        // Must precede PersistCurrentInstance, which writes whatever is current: now the text
        // null, so the next start finds no test.
        userData.currentInstance = null;
        PersistCurrentInstance();
        var historyText = JsonExtensions.Serialize(userData.historyData);
        _persistenceService!.SetString(Consts.Persistency.KeyHistory, historyText, true);
        logger.Info("Local persisted test instance history data updated [{0}]", historyText);
    }

    private void InstallAnalyticsPayload()
    {
        if (Current == null)
        {
            return;
        }

        if (!_analyticsPayloadSetFlag)
        {
            // The values are passed as functions that look at Current when called, so they follow
            // a change of instance instead of keeping today's keys.
            _analyticsService?.AddConfigFromContext(Consts.AnalyticsPayloadKeyTestKey, () => Current?.testKey);
            _analyticsService?.AddConfigFromContext(Consts.AnalyticsPayloadKeyVariantKey, () => Current?.variantKey);
        }

        _analyticsPayloadSetFlag = true;
    }

    private void RemoveAnalyticsPayload()
    {
        _analyticsService?.RemoveConfigFromContext(Consts.AnalyticsPayloadKeyTestKey);
        _analyticsService?.RemoveConfigFromContext(Consts.AnalyticsPayloadKeyVariantKey);
        // Cleared so that a later InstallAnalyticsPayload adds the entries again.
        _analyticsPayloadSetFlag = false;
    }

    private void PersistConfig()
    {
        if (_abTestServiceConfigData == null)
        {
            return;
        }

        var text = JsonExtensions.Serialize(_abTestServiceConfigData);
        _persistenceService!.SetString(Consts.Persistency.KeyConfig, text, true);
        logger.Info("Local persisted ab test service configuration data updated [{0}]", text);
    }

    private void PersistCurrentInstance()
    {
        // ReadPersistedInstance recognises this literal as no test, so it is not handled as a
        // damaged record.
        var text = Current == null ? "null" : JsonExtensions.Serialize(Current);
        _persistenceService!.SetString(Consts.Persistency.KeyCurrentInstance, text, true);
        logger.Info("Local persisted test instance data updated [{0}]", text);
    }

    private void FinishSilently()
    {
        // Comes before the event, as in the other Finish methods, so subscribers asking
        // IsABTestLoading or IsABTestLoaded already see the flow as ended.
        EndFlow("Finishing AB Test flow with silently");
        OnBootFlowCompleted?.Invoke(this, EventArgs.Empty);
    }

    private void FinishWithError(int code, string? message)
    {
        EndFlow("Finishing AB Test flow with error");
        // The specific event goes out before the general one, so when OnBootFlowCompleted is
        // raised its subscribers can rely on the outcome having been announced.
        OnRegisterTestFail?.Invoke(this, new ABTestErrorArgs(code, message));
        OnBootFlowCompleted?.Invoke(this, EventArgs.Empty);
    }

    private void FinishWithSuccess()
    {
        EndFlow("Finishing AB Test flow with success");
        // Expects the accepted instance to be current still, as it is what subscribers receive.
        OnRegisterTestSuccess?.Invoke(this, new ABTestEventArgs(Current));
        OnBootFlowCompleted?.Invoke(this, EventArgs.Empty);
    }

    private void FinishWithExitTest(ABTestInstanceData instance)
    {
        EndFlow("Finishing AB Test flow with exit test");
        // The test's own implementation undoes its part before subscribers hear of the exit.
        // Without one for the slug, only the events are raised.
        if (Implementation(instance.testSlug) is { } implementation)
        {
            implementation.ExitTestHandler(instance.testKey, instance.testSlug);
        }

        OnExitTest?.Invoke(this, new ABTestEventArgs(instance));
        OnBootFlowCompleted?.Invoke(this, EventArgs.Empty);
    }

    private void EndFlow(string message)
    {
        _isAbTestLoading = false;
        _isAbTestLoaded = true;
        logger.Info(message);
    }

    /// <summary>
    /// Null is an ordinary result here: under the Weak policy a test can run without an
    /// implementation, and callers then skip its handler.
    /// </summary>
    private IABTest? Implementation(string? slug) =>
        !string.IsNullOrEmpty(slug) && _testImplMap.TryGetValue(slug, out var implementation) ? implementation : null;

    private string UserId() => _userService!.GetUserId();

    private static object? ConfigValue(string key) => Context.GetInstance().GetData(Consts.Config.Name, key);

    /// <summary>Starts one back-end call; one that cannot be sent (no base URL, a bad path) is logged and handled like its failed answer.</summary>
    private void Send(Action call, string name, Action<VxException> onCannotSend)
    {
        // Only the framework's own exception is handled; others pass on to the caller. Failures
        // that arrive as an answer do not come this way but through the error callback given to
        // the adapter.
        try
        {
            call();
        }
        catch (VxException e)
        {
            logger.Error(name + " API call could not be sent: " + e.Message);
            onCannotSend(e);
        }
    }
}
