/*
 * An operation that needs stored state first passes HasState, then builds a request with the
 * current user id and hands it to the adapter; the rest happens in the two handlers. Reports end
 * in Reported, which stores the time. State fetches run through a Sync method with an in-progress
 * flag, and a failed one schedules the same Sync again. Acknowledgements are saved in a queue
 * before they are sent, and the Informed handlers take them out. Start has to run to its end
 * before any of this works. The fields have no locks, as the handlers run on the main thread.
 */
using Velmora.Framework.Core.Chrono;
using Velmora.Framework.Core.Exceptions;
using Velmora.Framework.Core.Infra;
using Velmora.Framework.Core.Json;
using Velmora.Framework.Core.Network.Rest;
using Velmora.Framework.Core.Network.Rest.Response;
using Velmora.Framework.Core.Scene;
using Velmora.Framework.Core.Services.Base;
using Velmora.Framework.Services.Analytics;
using Velmora.Framework.Services.Flurrin.Adapters;
using Velmora.Framework.Services.Flurrin.Adapters.Request;
using Velmora.Framework.Services.Flurrin.Adapters.Response;
using Velmora.Framework.Services.Flurrin.Objects;
using Velmora.Framework.Services.Persistence;
using Velmora.Framework.Services.User;
using Consts = Velmora.Framework.Services.Flurrin.FlurrinServiceConsts;

namespace Velmora.Framework.Services.Flurrin;

/// <summary>The client of the studio's moderation back end: reports of users, groups and messages, sanction states, and acknowledgements of them.</summary>
/// <remarks>
/// <para>It remembers when each target was last reported, so the application can allow one report per target within
/// a time limit; the report operations do not check it themselves. The player's state is kept between runs; a group's
/// state is fetched once per service life and kept in memory. Acknowledgements are queued and kept until the back end
/// confirms them, also across runs.</para>
/// <para>Failed state fetches and acknowledgements are tried again after 60, 300 and then every 600 s of game time,
/// without end; the waits run on the framework's scene attachment. What is kept between runs is read through the
/// guarded read, so a damaged record is set aside and the service still starts.</para>
/// <para>A call that cannot be sent at all (no base URL for the environment) raises to the caller of the operation;
/// one that the service sends on its own (the re-sends at start and the retries) is logged instead, and an
/// acknowledgement stays queued for the next start.</para>
/// </remarks>
public class FlurrinService : AbstractService, IFlurrinService
{
    /// <summary>
    /// HasState fills {0} with the name of the refused operation.
    /// </summary>
    private const string NoStateMessage = "FlurrinService has not started with its services (see the Fatal line of its start); {0} does nothing.";

    [ServiceDependency(typeof(IPersistencyService))]
    private IPersistencyService? _persistenceService = null; // set by the service locator before Awake

    [ServiceDependency(typeof(IUserService))]
    private IUserService? _userService = null;

    [ServiceDependency(typeof(IAnalyticsService))]
    private IAnalyticsService? _analyticsService = null;

    private readonly IFlurrinApiAdapter _apiAdapter;
    /// <summary>
    /// Failures so far per incident tag, which pick the next wait. They live in memory only, so a
    /// new run begins again with the shortest wait.
    /// </summary>
    private readonly Dictionary<string, int> _userIncidentTagsInformIndexes;
    private readonly Dictionary<string, int> _groupIncidentTagsInformIndexes;

    /// <summary>
    /// Target id to the epoch second of its last accepted report. The three maps are null until
    /// ReadPersistedState, so HasState must come before any use.
    /// </summary>
    private Dictionary<string, long>? _reportedUsers;
    private Dictionary<string, long>? _reportedGroups;
    private Dictionary<string, long>? _reportedMessages;
    /// <summary>
    /// Null only before the start; afterwards it is at least a CLEAR state. Changes replace the
    /// whole object.
    /// </summary>
    private UserStateData? _userStateData;
    /// <summary>
    /// Null until the first group fetch begins, then a CLEAR placeholder until the answer comes. It
    /// is not saved.
    /// </summary>
    private GroupStateData? _groupStateData;
    private List<string?>? _userIncidentTagsToInform;
    /// <summary>
    /// One payload for the whole user queue: a later acknowledgement replaces it, and it is dropped
    /// when the queue runs empty.
    /// </summary>
    private Dictionary<string, object?>? _userIncidentTagPayloadToInform;
    private List<string?>? _groupIncidentTagsToInform;
    /// <summary>
    /// Failed fetches in a row; an answer sets the count back to 0.
    /// </summary>
    private int _userStateDataSyncIndex;
    private int _groupStateDataSyncIndex;
    /// <summary>
    /// Set from the send until the answer and, after a failure, during the wait for the next try,
    /// so that only one fetch chain runs.
    /// </summary>
    private bool _isUserStateDataSyncInProgress;
    private bool _isGroupStateDataSyncInProgress;
    /// <summary>
    /// Turns true once, when all stored state is loaded, and is never set back.
    /// </summary>
    private bool _hasState;

    public FlurrinService()
    {
        _userIncidentTagsInformIndexes = new Dictionary<string, int>(StringComparer.Ordinal);
        _groupIncidentTagsInformIndexes = new Dictionary<string, int>(StringComparer.Ordinal);
        // The adapter is made with the service, so the URL mappings are asked for here and not at
        // Start.
        _apiAdapter = new FlurrinApiAdapter(new RestAdapterData(Consts.ServiceModuleName, Consts.SdkVersion, Consts.Api.SharedSecret,
            Consts.Api.UrlMappings, false));
    }

    /// <summary>
    /// Nothing to do here: the injected services are first used in Start.
    /// </summary>
    public virtual void Awake()
    {
    }

    /// <summary>Registers the error block (a second instance in a run fails here), loads what was kept and re-sends the queued acknowledgements.</summary>
    public virtual void Start()
    {
        // Seeding the catalogue empties it, so it must have happened before the block goes in.
        VxErrorRepository.Start();
        // Done before the dependency checks, so the codes are registered even if the start ends at
        // one of them.
        VxErrorRepository.RegisterError(Consts.Error.ErrorMap);

        // Each missing dependency ends the start with _hasState still false, so later operations
        // are refused by HasState instead of meeting null fields.
        if (_persistenceService == null)
        {
            logger.Fatal("Service dependency did not work for IPersistencyService");
            return;
        }

        if (_userService == null)
        {
            logger.Fatal("Service dependency did not work for IUserService");
            return;
        }

        if (_analyticsService == null)
        {
            logger.Fatal("Service dependency did not work for IAnalyticsService");
            return;
        }

        ReadPersistedState();
        _hasState = true;

        // The loop runs over a copy, since a confirmation removes its tag from the list and would
        // break an enumeration of the list itself.
        foreach (var tag in _userIncidentTagsToInform!.ToArray())
        {
            // Taken into a local so that the request keeps this payload even if the field is
            // cleared or replaced later.
            var payload = _userIncidentTagPayloadToInform;
            SendOnItsOwn("setUserIncidentTagInformed", () => SetUserIncidentTagInformed(tag, payload));
        }

        foreach (var tag in _groupIncidentTagsToInform!.ToArray())
        {
            SendOnItsOwn("setGroupIncidentTagInformed", () => SetGroupIncidentTagInformed(tag));
        }
    }

    /// <summary>Saves the three reported maps; running retries go on.</summary>
    public virtual void Destroy()
    {
        // After an incomplete start the maps are null, and there is nothing to write back.
        if (!_hasState)
        {
            return;
        }

        SaveReported(Consts.Persistency.KeyReportedUsers, _reportedUsers!);
        SaveReported(Consts.Persistency.KeyReportedGroups, _reportedGroups!);
        SaveReported(Consts.Persistency.KeyReportedMessages, _reportedMessages!);
    }

    /// <summary>
    /// The reason lists come straight from the configuration and need no HasState check, so they
    /// can be asked for before the start.
    /// </summary>
    public virtual ReportReason[] GetReportUserReasons() => Consts.Config.UserReportReasons;

    public virtual ReportReason[] GetReportGroupReasons() => Consts.Config.GroupReportReasons;

    public virtual ReportReason[] GetReportMessageReasons() => Consts.Config.MessageReportReasons;

    /// <summary>
    /// Only a success answer records the time and tracks the event. On failure the caller gets the
    /// error code, and CanReportUser answers as before.
    /// </summary>
    public virtual void ReportUser(string reportedUserId, ReportReason reason, string? language, Action? successCallback, Action<int>? errorCallback)
    {
        if (!HasState(nameof(ReportUser), errorCallback))
        {
            return;
        }

        var request = new ReportUserRequest(_userService!.GetUserId(), Consts.SdkVersion, reportedUserId, reason.id, reason.userText, Language(language));
        _apiAdapter.SubmitUserReport(request,
            _ => Reported(_reportedUsers!, Consts.Persistency.KeyReportedUsers, reportedUserId, successCallback,
                Consts.Analytics.EventReportUserComplaints, Consts.Analytics.ParamReportedUserId, reason),
            error => errorCallback?.Invoke(error.errorCode),
            true);
    }

    public virtual void ReportGroup(string reportedGroupId, ReportReason reason, string? language, Action? successCallback, Action<int>? errorCallback)
    {
        if (!HasState(nameof(ReportGroup), errorCallback))
        {
            return;
        }

        var request = new ReportGroupRequest(_userService!.GetUserId(), Consts.SdkVersion, reportedGroupId, reason.id, reason.userText, Language(language));
        _apiAdapter.SubmitGroupReport(request,
            _ => Reported(_reportedGroups!, Consts.Persistency.KeyReportedGroups, reportedGroupId, successCallback,
                Consts.Analytics.EventReportGroupComplaints, Consts.Analytics.ParamReportedGroupId, reason),
            error => errorCallback?.Invoke(error.errorCode),
            true);
    }

    /// <summary>
    /// Works like the user and group reports, with the group and the payload as extra context; the
    /// time limit is kept per message id, not per group.
    /// </summary>
    public virtual void ReportMessage(string reportedMessageId, ReportReason reason, string? groupId, string? language, Dictionary<string, object?>? payload,
        Action? successCallback, Action<int>? errorCallback)
    {
        if (!HasState(nameof(ReportMessage), errorCallback))
        {
            return;
        }

        var request = new ReportMessageRequest(_userService!.GetUserId(), Consts.SdkVersion, reportedMessageId, reason.id, reason.userText,
            Language(language), groupId, payload);
        _apiAdapter.SubmitMessageReport(request,
            _ => Reported(_reportedMessages!, Consts.Persistency.KeyReportedMessages, reportedMessageId, successCallback,
                Consts.Analytics.EventReportMessageComplaints, Consts.Analytics.ParamReportedMessageId, reason),
            error => errorCallback?.Invoke(error.errorCode),
            true);
    }

    public virtual bool CanReportUser(string reportedUserId) =>
        CanReport(nameof(CanReportUser), _reportedUsers, reportedUserId, Consts.Config.UserReportTimeLimitSeconds);

    public virtual bool CanReportGroup(string reportedGroupId) =>
        CanReport(nameof(CanReportGroup), _reportedGroups, reportedGroupId, Consts.Config.GroupReportTimeLimitSeconds);

    public virtual bool CanReportMessage(string reportedMessageId) =>
        CanReport(nameof(CanReportMessage), _reportedMessages, reportedMessageId, Consts.Config.MessageReportTimeLimitSeconds);

    /// <summary>
    /// Can call back twice: at once with the held state, then with the back end's answer. While
    /// another fetch is in progress only the first call happens, because the sync returns at its
    /// guard.
    /// </summary>
    public virtual void GetUserState(Consts.UserStateCallback? stateCallback, Dictionary<string, object?>? payload)
    {
        if (!HasState(nameof(GetUserState)))
        {
            return;
        }

        var held = _userStateData;
        if (held != null)
        {
            // Acknowledged but not yet confirmed: the player has seen the warning, so it no longer stands in the way.
            if (held.IsWarned() && _userIncidentTagsToInform!.Contains(held.incidentTag))
            {
                // Example: a warned state with tag "A" while "A" is still queued becomes CLEAR and
                // informed, with the same reason and expiry. The change is made in memory only;
                // the next fetch answer replaces it.
                held = new UserStateData(held.incidentTag, true, held.reasonId, Consts.State.Clear, held.expireTimestamp);
                _userStateData = held;
            }

            stateCallback?.Invoke(held);
        }

        SyncUserStateDataWithServer(stateCallback, new UserStateRequest(_userService!.GetUserId(), Consts.SdkVersion, payload));
    }

    /// <summary>
    /// Calls back once: with the back end's answer if no group state is held yet, otherwise at once
    /// with the held state and without a request.
    /// </summary>
    public virtual void GetGroupState(string groupId, Consts.GroupStateCallback? stateCallback)
    {
        if (!HasState(nameof(GetGroupState)))
        {
            return;
        }

        var held = _groupStateData;
        if (held == null)
        {
            // The first caller's callback travels with the request through every retry.
            SyncGroupStateDataWithServer(stateCallback, new GroupStateRequest(_userService!.GetUserId(), Consts.SdkVersion, groupId));
            return;
        }

        // One group's state per service life: whatever group is asked, the held one answers.
        if (held.IsWarned() && _groupIncidentTagsToInform!.Contains(held.incidentTag))
        {
            held = new GroupStateData(held.groupId, held.incidentTag, true, held.reasonId, Consts.State.Clear);
            _groupStateData = held;
        }

        stateCallback?.Invoke(held);
    }

    /// <summary>
    /// Queues the acknowledgement of the held incident, saves the queue and sends. A state that is
    /// CLEAR, informed or already queued needs no new send, so those cases return first.
    /// </summary>
    public virtual void SetUserInformed(Dictionary<string, object?>? payload)
    {
        if (!HasState(nameof(SetUserInformed)))
        {
            return;
        }

        // Not null after a complete start, as ReadPersistedState falls back to a CLEAR state.
        var held = _userStateData!;
        if (held.IsClear())
        {
            logger.Info("No need to inform user about CLEAR state");
            return;
        }

        if (held.IsInformed())
        {
            logger.Info("User has already informed about state, incident tag: {0} ", held.incidentTag);
            return;
        }

        var tag = held.incidentTag;
        // A queued tag already has its send or retry under way, or waits for the next start.
        if (_userIncidentTagsToInform!.Contains(tag))
        {
            return;
        }

        _userIncidentTagsToInform.Add(tag);
        _userIncidentTagPayloadToInform = payload;
        // Saved before the send, so that the acknowledgement outlives a failed call or the end of
        // the run.
        SaveUserTagsToInform();
        SetUserIncidentTagInformed(tag, payload);
    }

    /// <summary>
    /// Needs a group state fetched earlier for the same id, since the incident tag is taken from
    /// that state and not from the caller.
    /// </summary>
    public virtual void SetGroupInformed(string groupId)
    {
        if (!HasState(nameof(SetGroupInformed)))
        {
            return;
        }

        var held = _groupStateData;
        if (held == null)
        {
            logger.Error("SetGroupInformed is called for group id:{0}, but groupStateData is null.", groupId);
            return;
        }

        // Without this check the held group's incident would be acknowledged in the name of
        // another group.
        if (!string.Equals(held.groupId, groupId, StringComparison.Ordinal))
        {
            logger.Error("SetGroupInformed is called for group id:{0}, but groupStateData is fetched for another group:{1}", groupId, held.groupId);
            return;
        }

        if (held.IsClear())
        {
            logger.Info("No need to inform group about CLEAR state");
            return;
        }

        if (held.IsInformed())
        {
            logger.Info("Group has already informed about state, incident tag: {0} ", held.incidentTag);
            return;
        }

        var tag = held.incidentTag;
        if (!_groupIncidentTagsToInform!.Contains(tag))
        {
            _groupIncidentTagsToInform.Add(tag);
            SaveGroupTagsToInform();
        }

        // Unlike the user's path, a tag that is already queued is sent again; the queue itself
        // holds it only once.
        SetGroupIncidentTagInformed(tag);
    }

    /// <summary>The wait before the next try after <paramref name="callIndex"/> failures in a row: 60, 300, then 600 s for good.</summary>
    public static int GetCoolDownDurationSeconds(int callIndex)
    {
        var waits = Consts.DefaultTryCooldownValuesSeconds;
        // The clamp keeps the index inside the table: 0 gives 60, 1 gives 300, 2 gives 600, and 7
        // is cut to 2 and gives 600 again. The table must not be empty, or Clamp throws.
        return waits[Math.Clamp(callIndex, 0, waits.Length - 1)];
    }

    /// <summary>
    /// A null or empty language falls back to the application's current locale.
    /// </summary>
    private static string Language(string? language) => string.IsNullOrEmpty(language) ? ApplicationInfo.CurrentLocale : language;

    /// <summary>
    /// Gate for the operations: when the start did not complete it logs, passes the Unknown code to
    /// the error callback if there is one, and returns false so that the caller stops.
    /// </summary>
    private bool HasState(string operation, Action<int>? errorCallback = null)
    {
        if (_hasState)
        {
            return true;
        }

        logger.Error(NoStateMessage, operation);
        errorCallback?.Invoke((int)RestConsts.RemoteCoreErrorCodes.Unknown);
        return false;
    }

    private bool CanReport(string operation, Dictionary<string, long>? reported, string? targetId, long limitSeconds)
    {
        if (!HasState(operation))
        {
            return false;
        }

        // A null or never reported target may be reported. With a limit of 100 s and a report at
        // second 1000, second 1099 gives 99 and false, and second 1100 gives 100 and true.
        return targetId == null || !reported!.TryGetValue(targetId, out var reportedAt) ||
               DateTimeUtils.GetCurrentEpochSeconds() - reportedAt >= limitSeconds;
    }

    /// <summary>
    /// Common end of the three report kinds; the map, storage key and event names passed in must
    /// belong to the same kind.
    /// </summary>
    private void Reported(Dictionary<string, long> reported, string key, string? targetId, Action? successCallback, string eventName, string targetParameter,
        ReportReason reason)
    {
        // A dictionary key cannot be null, so a report without a target leaves no time behind.
        if (targetId != null)
        {
            reported[targetId] = DateTimeUtils.GetCurrentEpochSeconds();
        }

        // Saved before the callback, so an exception in application code cannot lose the record.
        SaveReported(key, reported);
        successCallback?.Invoke();
        _analyticsService!.TrackEvent(eventName, new Dictionary<string, string>
        {
            [targetParameter] = targetId ?? string.Empty,
            [Consts.Analytics.ParamReasonId] = reason.id ?? string.Empty,
            [Consts.Analytics.ParamOtherDetails] = reason.userText ?? string.Empty,
        });
    }

    /// <summary>
    /// Sends one user state fetch, or does nothing while one is in progress; the callback of a call
    /// dropped that way is not kept for the answer.
    /// </summary>
    private void SyncUserStateDataWithServer(Consts.UserStateCallback? stateCallback, UserStateRequest request)
    {
        if (_isUserStateDataSyncInProgress)
        {
            return;
        }

        _isUserStateDataSyncInProgress = true;
        _userStateData ??= new UserStateData(Consts.State.Clear);
        try
        {
            _apiAdapter.GetUserState(request, response => UserStateFetched(response, stateCallback), error => UserStateFetchFailed(error, stateCallback, request), true);
        }
        catch
        {
            // Nothing was sent, so nothing is in progress.
            _isUserStateDataSyncInProgress = false;
            // Raised again so that a direct caller learns of it; on a retry SendOnItsOwn catches
            // and logs it.
            throw;
        }
    }

    private void UserStateFetched(UserStateResponse response, Consts.UserStateCallback? stateCallback)
    {
        _isUserStateDataSyncInProgress = false;
        _userStateDataSyncIndex = 0;
        // The answer replaces the held state whole, including a CLEAR that GetUserState had put
        // there, and is saved for the next run.
        _userStateData = new UserStateData(response.incidentTag, response.isInformed, response.reasonId, response.state, response.expireTimeStamp);
        SaveUserState();
        stateCallback?.Invoke(_userStateData);
    }

    private void UserStateFetchFailed(RestErrorResponse error, Consts.UserStateCallback? stateCallback, UserStateRequest request)
    {
        var delay = GetCoolDownDurationSeconds(_userStateDataSyncIndex);
        logger.Error("syncUserStateData failed. Will try again in {0} secs. Details: {1} ", delay, error.rawResponse);
        // The in-progress flag stays set during the wait, which holds off other fetches. The last
        // argument clears it, and that has to happen before the retry, or the sync would return at
        // its own guard.
        SceneAttachment.AttachRoutine(FlurrinUtil.DelayedActionWithRegularWait(delay,
            (callback, retried) => SendOnItsOwn("syncUserStateData", () => SyncUserStateDataWithServer(callback, retried)),
            stateCallback, request, () => _isUserStateDataSyncInProgress = false));
        // Raised after the delay was taken, so the first failure waits 60 s and the second 300 s.
        _userStateDataSyncIndex++;
    }

    private void SyncGroupStateDataWithServer(Consts.GroupStateCallback? stateCallback, GroupStateRequest request)
    {
        if (_isGroupStateDataSyncInProgress)
        {
            return;
        }

        _isGroupStateDataSyncInProgress = true;
        // The placeholder makes later GetGroupState calls answer CLEAR while the fetch or its
        // retries are still running.
        _groupStateData ??= new GroupStateData(request.groupId, Consts.State.Clear);
        try
        {
            _apiAdapter.GetGroupState(request, response => GroupStateFetched(response, stateCallback, request), error => GroupStateFetchFailed(error, stateCallback, request), true);
        }
        catch
        {
            // Cleared because no handler will run for a call that was not sent, and a set flag
            // would block later fetches.
            _isGroupStateDataSyncInProgress = false;
            throw;
        }
    }

    private void GroupStateFetched(GroupStateResponse response, Consts.GroupStateCallback? stateCallback, GroupStateRequest request)
    {
        _isGroupStateDataSyncInProgress = false;
        _groupStateDataSyncIndex = 0;
        // The group id comes from the held state, as the response is not asked for one.
        _groupStateData = new GroupStateData(_groupStateData?.groupId ?? request.groupId, response.incidentTag, response.isInformed, response.reasonId, response.state);
        stateCallback?.Invoke(_groupStateData);
    }

    private void GroupStateFetchFailed(RestErrorResponse error, Consts.GroupStateCallback? stateCallback, GroupStateRequest request)
    {
        var delay = GetCoolDownDurationSeconds(_groupStateDataSyncIndex);
        logger.Error("syncGroupStateData failed. Will try again in {0} secs. Details: {1} ", delay, error.rawResponse);
        // Follows the user fetch: the flag covers the wait, and the retry keeps the same callback
        // and request.
        SceneAttachment.AttachRoutine(FlurrinUtil.DelayedActionWithRegularWait(delay,
            (callback, retried) => SendOnItsOwn("syncGroupStateData", () => SyncGroupStateDataWithServer(callback, retried)),
            stateCallback, request, () => _isGroupStateDataSyncInProgress = false));
        _groupStateDataSyncIndex++;
    }

    /// <summary>
    /// Sends without touching the queue, so SetUserInformed, the start and the retries can share
    /// it. The tag is removed only by UserInformed.
    /// </summary>
    private void SetUserIncidentTagInformed(string? tag, Dictionary<string, object?>? payload)
    {
        _apiAdapter.SetUserInformed(new UserInformedRequest(_userService!.GetUserId(), Consts.SdkVersion, tag, payload),
            response => UserInformed(tag, response),
            error => UserInformFailed(tag, payload, error),
            true);
    }

    private void UserInformed(string? tag, UserInformedResponse response)
    {
        // False when the tag has already been removed; the queue is then unchanged and need not be
        // saved.
        if (_userIncidentTagsToInform!.Remove(tag))
        {
            // The payload is shared by the queued tags, so it can go only with the last of them.
            if (_userIncidentTagsToInform.Count == 0)
            {
                _userIncidentTagPayloadToInform = null;
            }

            SaveUserTagsToInform();
        }

        // The reason is carried over from the held state, while tag, state and expiry come from
        // the response.
        var reasonId = _userStateData?.reasonId;
        _userStateData = new UserStateData(response.incidentTag, true, reasonId, response.newState, response.expireTimeStamp);
        SaveUserState();
        TrackInformed(Consts.Analytics.EventReportUserState, response.previousState, response.newState, reasonId);
    }

    /// <summary>
    /// Schedules the next try for this tag with the payload of the failed one; the tag stays in the
    /// saved queue meanwhile.
    /// </summary>
    private void UserInformFailed(string? tag, Dictionary<string, object?>? payload, RestErrorResponse error)
    {
        // The counter map cannot take a null key, so a null tag is counted under the empty string,
        // while the retry still passes the tag itself.
        var key = tag ?? string.Empty;
        var index = _userIncidentTagsInformIndexes.GetValueOrDefault(key);
        var delay = GetCoolDownDurationSeconds(index);
        logger.Error("setUserIncidentTagInformed failed. Will try again in {0} secs. Details: {1} ", delay, error.rawResponse);
        SceneAttachment.AttachRoutine(FlurrinUtil.DelayedActionWithRegularWait(delay,
            (retriedTag, retriedPayload) => SendOnItsOwn("setUserIncidentTagInformed", () => SetUserIncidentTagInformed(retriedTag, retriedPayload)),
            tag, payload));
        _userIncidentTagsInformIndexes[key] = index + 1;
    }

    private void SetGroupIncidentTagInformed(string? tag)
    {
        _apiAdapter.SetGroupInformed(new GroupInformedRequest(_userService!.GetUserId(), Consts.SdkVersion, tag),
            response => GroupInformed(tag, response),
            error => GroupInformFailed(tag, error),
            true);
    }

    private void GroupInformed(string? tag, GroupInformedResponse response)
    {
        // Taken out of the queue before the check below, so a tag from an earlier run is settled
        // even when no group state is held.
        if (_groupIncidentTagsToInform!.Remove(tag))
        {
            SaveGroupTagsToInform();
        }

        // A confirmation of a tag queued in an earlier run, before this run fetched any group: there is no state to form.
        var held = _groupStateData;
        if (held == null)
        {
            return;
        }

        // Held in memory only, unlike the user's state; group id and reason stay as they were.
        _groupStateData = new GroupStateData(held.groupId, response.incidentTag, true, held.reasonId, response.newState);
        TrackInformed(Consts.Analytics.EventReportGroupState, response.previousState, response.newState, held.reasonId);
    }

    private void GroupInformFailed(string? tag, RestErrorResponse error)
    {
        var key = tag ?? string.Empty;
        var index = _groupIncidentTagsInformIndexes.GetValueOrDefault(key);
        var delay = GetCoolDownDurationSeconds(index);
        logger.Error("setGroupIncidentTagInformed failed. Will try again in {0} secs. Details: {1} ", delay, error.rawResponse);
        SceneAttachment.AttachRoutine(FlurrinUtil.DelayedActionWithRegularWait(delay,
            retriedTag => SendOnItsOwn("setGroupIncidentTagInformed", () => SetGroupIncidentTagInformed(retriedTag)),
            tag));
        // Counted per tag, so one failing incident does not lengthen the waits of another.
        _groupIncidentTagsInformIndexes[key] = index + 1;
    }

    /// <summary>
    /// Nulls become empty strings, so the event has the same four parameters each time.
    /// </summary>
    private void TrackInformed(string eventName, string? previousState, string? newState, string? reasonId) =>
        _analyticsService!.TrackEvent(eventName, new Dictionary<string, string>
        {
            [Consts.Analytics.ParamActionType] = Consts.Analytics.ActionTypeGetInformed,
            [Consts.Analytics.ParamPrevState] = previousState ?? string.Empty,
            [Consts.Analytics.ParamNewState] = newState ?? string.Empty,
            [Consts.Analytics.ParamReasonId] = reasonId ?? string.Empty,
        });

    /// <summary>
    /// A send nobody called for (a re-send at start, a retry): a call that cannot go out is logged rather than
    /// raised, since there is no caller to tell and it would end the start or the routine.
    /// </summary>
    private void SendOnItsOwn(string what, Action send)
    {
        try
        {
            send();
        }
        catch (Exception e)
        {
            // No retry is scheduled here. Retries start in the error handlers, which a call that
            // raised before it was sent does not reach.
            logger.Error("{0} could not be sent and is not tried again in this run: {1}", what, e.Message);
        }
    }

    /// <summary>
    /// Gives each stored field a usable value, with empty collections or a CLEAR state where
    /// nothing can be read; only the payload may end up null. Start sets _hasState right after it.
    /// </summary>
    private void ReadPersistedState()
    {
        var db = _persistenceService!;
        _userStateData = ReadUserState(db) ?? new UserStateData(Consts.State.Clear);
        _reportedUsers = ReadReported(db, Consts.Persistency.KeyReportedUsers);
        _reportedGroups = ReadReported(db, Consts.Persistency.KeyReportedGroups);
        _reportedMessages = ReadReported(db, Consts.Persistency.KeyReportedMessages);
        _userIncidentTagsToInform = StoredRecordReader.Read(db, Consts.Persistency.KeyIncidentTagsToInform, StoredRecordReader.ParseJson<List<string?>>) ?? new List<string?>();
        // A stored JSON null means a null payload and is kept as such. If the read gives nothing
        // for another cause, an empty dictionary is used instead.
        _userIncidentTagPayloadToInform = IsJsonNull(db, Consts.Persistency.KeyIncidentTagPayloadToInform)
            ? null
            : StoredRecordReader.Read(db, Consts.Persistency.KeyIncidentTagPayloadToInform, StoredRecordReader.ParseJson<Dictionary<string, object?>>)
              ?? new Dictionary<string, object?>(StringComparer.Ordinal);
        _groupIncidentTagsToInform = StoredRecordReader.Read(db, Consts.Persistency.KeyGroupIncidentTagsToInform, StoredRecordReader.ParseJson<List<string?>>) ?? new List<string?>();
    }

    // The JSON null reads as no record; it is no damage, so nothing is set aside.
    private static UserStateData? ReadUserState(IPersistencyService db) =>
        IsJsonNull(db, Consts.Persistency.KeyUserStateData)
            ? null
            : StoredRecordReader.Read(db, Consts.Persistency.KeyUserStateData, StoredRecordReader.ParseJson<UserStateData>);

    /// <summary>
    /// Copied so that the map compares ids ordinally whether it was loaded or newly made.
    /// </summary>
    private static Dictionary<string, long> ReadReported(IPersistencyService db, string key) =>
        StoredRecordReader.Read(db, key, StoredRecordReader.ParseJson<Dictionary<string, long>>) is { } stored
            ? new Dictionary<string, long>(stored, StringComparer.Ordinal)
            : new Dictionary<string, long>(StringComparer.Ordinal);

    /// <summary>
    /// True only for a record whose trimmed text is the bare word null; a missing record gives
    /// false.
    /// </summary>
    private static bool IsJsonNull(IPersistencyService db, string key) =>
        db.GetString(key, null) is { } text && text.Trim() == "null";

    private void SaveUserState() =>
        _persistenceService!.SetString(Consts.Persistency.KeyUserStateData, JsonExtensions.Serialize(_userStateData), true);

    private void SaveReported(string key, Dictionary<string, long> reported) =>
        _persistenceService!.SetString(key, JsonExtensions.Serialize(reported), true);

    /// <summary>
    /// Writes the queue and its payload together, because the next start sends each queued tag with
    /// the stored payload.
    /// </summary>
    private void SaveUserTagsToInform()
    {
        _persistenceService!.SetString(Consts.Persistency.KeyIncidentTagsToInform, JsonExtensions.Serialize(_userIncidentTagsToInform), true);
        _persistenceService.SetString(Consts.Persistency.KeyIncidentTagPayloadToInform, JsonExtensions.Serialize(_userIncidentTagPayloadToInform), true);
    }

    /// <summary>
    /// Group acknowledgements have no payload, so the tags alone are enough to send them again.
    /// </summary>
    private void SaveGroupTagsToInform() =>
        _persistenceService!.SetString(Consts.Persistency.KeyGroupIncidentTagsToInform, JsonExtensions.Serialize(_groupIncidentTagsToInform), true);
}
