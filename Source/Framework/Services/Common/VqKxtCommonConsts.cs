namespace Velmora.Framework.Services.Kxt.Common;

/// <summary>Fixed facts of the parent-company suite: its context section, the gateway's and the parent API's paths, token lifetimes and network ids.</summary>
public static class VqKxtCommonConsts
{
    /// <summary>"sdkVersion" of every gateway body.</summary>
    public const string SdkVersion = "1.4.0";

    /// <summary>The suite's section of the context store; this game's start-up writes none.</summary>
    public static class Context
    {
        public const string Name = "ctx/kxt";
        public const string KeyKelvaneAppId = "KelvaneAppId";
    }

    /// <summary>The studio gateway that hands out the suite's tokens.</summary>
    public static class VqApi
    {
        public const string PathPostGetAuthToken = "/get-auth-token";
        public const string PathPostGetIntegrationAuthToken = "/get-integration-auth-token";

        /// <summary>Seconds every gateway request may take.</summary>
        public const float HttpTimeout = 20f;

        /// <summary>Lifetime of a studio token in seconds.</summary>
        public const long JwtTokenExpireInSeconds = 86400;

        public const string PersistencyVqJwtTokenKey = "VQJWT_TOKEN_KEY";
        public const string PersistencyKxJwtTokenKey = "KXJWT_TOKEN_KEY";
        public const string TargetStudioGeneric = "generic";

        /// <summary>The targets of every token request of this build.</summary>
        public static readonly IReadOnlyList<string> DefaultTargets = new[] { TargetStudioGeneric };
    }

    /// <summary>The parent company's public API.</summary>
    public static class KxApi
    {
        public const string PathLocationIp = "/location/ip";
        public const string PathLocationKxIdsMap = "/kxids/map";
        public const string PathTrackEvents = "/track/events";
        public const string PathTrackLogEncryptAssociate = "/track/logEncryptAssociate";
        public const string PathMessagingChannelMessage = "/messaging/v1/app/${app-id}/channel/email/id/${kxid}";

        /// <summary>Seconds a parent API request may take unless its operation asks for less.</summary>
        public const float HttpTimeout = 20f;

        /// <summary>Seconds the quick location lookup waits.</summary>
        public const float HttpShortTimeout = 3f;

        /// <summary>Lifetime of an integration token in seconds.</summary>
        public const long KxJwtTokenExpireInSeconds = 86400;
    }

    /// <summary>Networks of the parent company's user-id map.</summary>
    public static class KxId
    {
        /// <summary>The studio's own user ids.</summary>
        public const int NetworkIdVelmora = 50;

        /// <summary>The parent company's user ids.</summary>
        public const int NetworkIdKelvane = 18;
    }
}
