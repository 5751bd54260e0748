using Velmora.Framework.Services.Flurrin.Objects;
using Environment = Velmora.Framework.Core.Infra.Environment;
using VxContext = Velmora.Framework.Core.Context.Context;

namespace Velmora.Framework.Services.Flurrin;

/// <summary>Names, paths, keys, defaults and configuration of the moderation client.</summary>
public static class FlurrinServiceConsts
{
    public const string SdkVersion = "4.5.1";
    public const string ServiceModuleName = "FLURRIN-API";

    public const long DefaultUserReportTimeLimitSeconds = 86400;
    public const long DefaultGroupReportTimeLimitSeconds = 86400;
    public const long DefaultMessageReportTimeLimitSeconds = 86400;
    public const long DefaultUserHttpTimeOutLimitSeconds = 10;

    /// <summary>Told the player's sanction state; may be called twice by one <c>GetUserState</c>.</summary>
    public delegate void UserStateCallback(UserStateData stateData);

    /// <summary>Told a group's sanction state.</summary>
    public delegate void GroupStateCallback(GroupStateData stateData);

    /// <summary>Waits after 1, 2 and 3 or more failed calls in a row; a new array at each read.</summary>
    public static int[] DefaultTryCooldownValuesSeconds => [60, 300, 600];

    /// <summary>The reasons offered when the section gives none; a new array at each read.</summary>
    public static ReportReason[] DefaultReportReasons =>
    [
        new("inappropriate_name", "Inappropriate or rude name", string.Empty),
        new("other", "Other", string.Empty),
    ];

    /// <summary>The sanction states the back end reports.</summary>
    public static class State
    {
        public const string Clear = "CLEAR";
        public const string Warned = "WARNED";
        public const string Banned = "BANNED";
        public const string BannedPermanently = "BANNED_PERMANENTLY";
        public const string Muted = "MUTED";
        public const string MutedPermanently = "MUTED_PERMANENTLY";
    }

    /// <summary>The back end's paths and base URLs.</summary>
    public static class Api
    {
        public const string EndpointReportUser = "/user/report";
        public const string EndpointUserState = "/user/get-state";
        public const string EndpointUserInformed = "/user/informed";
        public const string EndpointReportGroup = "/group/report";
        public const string EndpointGroupState = "/group/get-state";
        public const string EndpointGroupInformed = "/group/informed";
        public const string EndpointReportMessage = "/message/report";

        /// <summary>Every call skips the digest check, so the client holds no secret.</summary>
        public const string SharedSecret = "";

        /// <summary>Development, Test and Staging to the sandbox, Production to production (deployment settings); Unknown has none.</summary>
        public static IReadOnlyDictionary<Environment, string> UrlMappings => FlurrinDeploymentSettings.UrlMappings;
    }

    /// <summary>The optional section an application writes before it creates the service.</summary>
    public static class Context
    {
        public const string Name = "ctx/flurrinservice";

        public const string KeyUserHttpTimeOutLimitSeconds = "userhttptimeoutlimits_seconds";
        public const string KeyUserReportTimeLimitSeconds = "userreporttimelimits_seconds";
        public const string KeyGroupReportTimeLimitSeconds = "groupreporttimelimits_seconds";
        public const string KeyMessageReportTimeLimitSeconds = "messagereporttimelimits_seconds";
        public const string KeyUserReportReasons = "userreport_reasons";
        public const string KeyGroupReportReasons = "groupreport_reasons";
        public const string KeyMessageReportReasons = "messagereport_reasons";
    }

    /// <summary>
    /// The section's values, each read when asked; an absent key gives the default. A value of another type than
    /// the setting's (a time that is not a 64-bit integer, reasons that are not an array of <see cref="ReportReason"/>)
    /// fails the read with a cast failure.
    /// </summary>
    public static class Config
    {
        public static long UserHttpTimeOutLimitSecond => Seconds(Context.KeyUserHttpTimeOutLimitSeconds, DefaultUserHttpTimeOutLimitSeconds);

        public static long UserReportTimeLimitSeconds => Seconds(Context.KeyUserReportTimeLimitSeconds, DefaultUserReportTimeLimitSeconds);

        public static long GroupReportTimeLimitSeconds => Seconds(Context.KeyGroupReportTimeLimitSeconds, DefaultGroupReportTimeLimitSeconds);

        public static long MessageReportTimeLimitSeconds => Seconds(Context.KeyMessageReportTimeLimitSeconds, DefaultMessageReportTimeLimitSeconds);

        public static ReportReason[] UserReportReasons => Reasons(Context.KeyUserReportReasons);

        public static ReportReason[] GroupReportReasons => Reasons(Context.KeyGroupReportReasons);

        public static ReportReason[] MessageReportReasons => Reasons(Context.KeyMessageReportReasons);

        private static long Seconds(string key, long fallback) =>
            VxContext.GetInstance().GetData(Context.Name, key) is { } value ? (long)value : fallback;

        private static ReportReason[] Reasons(string key) =>
            VxContext.GetInstance().GetData(Context.Name, key) is { } value ? (ReportReason[])value : DefaultReportReasons;
    }

    /// <summary>Keys of what the service keeps in the persistency service; every write is flushed.</summary>
    public static class Persistency
    {
        public const string KeyUserStateData = "user_state_data";
        public const string KeyReportedUsers = "reported_users_info";
        public const string KeyReportedGroups = "reported_groups_info";
        public const string KeyReportedMessages = "reported_messages_info";
        public const string KeyIncidentTagsToInform = "incident_tags_to_inform";
        public const string KeyIncidentTagPayloadToInform = "incident_tag_payload_to_inform";
        public const string KeyGroupIncidentTagsToInform = "group_incident_tags_to_inform";
    }

    /// <summary>Analytics events and their parameters; every value is a text.</summary>
    public static class Analytics
    {
        public const string EventReportUserComplaints = "report_user_complaints";
        public const string EventReportGroupComplaints = "report_group_complaints";
        public const string EventReportMessageComplaints = "report_message_complaints";
        public const string EventReportUserState = "report_user_state";
        public const string EventReportGroupState = "report_group_state";

        public const string ParamReportedUserId = "reported_user_id";
        public const string ParamReportedGroupId = "reported_group_id";
        public const string ParamReportedMessageId = "reported_message_id";
        public const string ParamReasonId = "reason_id";
        public const string ParamOtherDetails = "other_details";
        public const string ParamActionType = "action_type";
        public const string ParamPrevState = "prev_state";
        public const string ParamNewState = "new_state";

        public const string ActionTypeGetInformed = "GET_INFORMED";
    }

    /// <summary>The service's block of the framework's error catalogue, registered when it starts; no operation raises these.</summary>
    public static class Error
    {
        public const int FlurrinReportIsNotSubmitted = 80000;
        public const int FlurrinUserStateIsNotFetched = 80001;
        public const int FlurrinUserIsNotInformed = 80002;

        /// <summary>The templates by code, in code order.</summary>
        public static IReadOnlyDictionary<int, string> ErrorMap => new Dictionary<int, string>
        {
            [FlurrinReportIsNotSubmitted] = "Couldn't submit the report: \"{0}\"",
            [FlurrinUserStateIsNotFetched] = "User state couldn't be fetched, using state : \"{0}\"",
            [FlurrinUserIsNotInformed] = "Server is not set as informed about the incident : \"{0}\"",
        };
    }
}
