using Velmora.Framework.Core.Services.Base;

namespace Velmora.Framework.Services.Flurrin;

/// <summary>Reports of users, groups and messages; the player's and one group's sanction state; acknowledgements of a sanction once seen.</summary>
public interface IFlurrinService : IService
{
    ReportReason[] GetReportUserReasons();

    /// <summary>Sends the report whether or not <see cref="CanReportUser"/> allows it; then exactly one of the two callbacks runs, when given.</summary>
    void ReportUser(string reportedUserId, ReportReason reason, string? language, Action? successCallback, Action<int>? errorCallback);

    bool CanReportUser(string reportedUserId);

    /// <summary>Tells the callback the state held now, then, after the back end's answer, the fetched state.</summary>
    void GetUserState(FlurrinServiceConsts.UserStateCallback? stateCallback, Dictionary<string, object?>? payload);

    void SetUserInformed(Dictionary<string, object?>? payload);

    ReportReason[] GetReportGroupReasons();

    void ReportGroup(string reportedGroupId, ReportReason reason, string? language, Action? successCallback, Action<int>? errorCallback);

    bool CanReportGroup(string reportedGroupId);

    void GetGroupState(string groupId, FlurrinServiceConsts.GroupStateCallback? stateCallback);

    void SetGroupInformed(string groupId);

    ReportReason[] GetReportMessageReasons();

    void ReportMessage(string reportedMessageId, ReportReason reason, string? groupId, string? language, Dictionary<string, object?>? payload,
        Action? successCallback, Action<int>? errorCallback);

    bool CanReportMessage(string reportedMessageId);
}
