/*
 * Holds the constant strings, numbers and error codes shared by the A/B test code, grouped by the
 * place where they are used. The context check and the API adapter look up their settings through
 * the Config keys, and the adapter completes the Api paths with a test key. Instance statuses and
 * user types go out in request bodies, so their text must match what the back end expects. The
 * values are compile-time constants, so an assembly that uses them keeps the old value until it is
 * rebuilt.
 */
namespace Velmora.Framework.Services.ABTest;

/// <summary>Names, keys, statuses and codes of the A/B test service and its back end.</summary>
public static class ABTestServiceConsts
{
    public const string ServiceModuleName = "AB-API";
    /// <summary>
    /// Each request class passes this to its base constructor as the SDK version.
    /// </summary>
    public const string SdkVersion = "4.3.0";

    public const string AnalyticsPayloadKeyTestKey = "test_key";
    public const string AnalyticsPayloadKeyVariantKey = "variant_key";

    /// <summary>The event tracked when the client leaves a test on its own.</summary>
    public const string AnalyticsEventForcedExit = "abtest_forced_exit";

    public const string AnalyticsPayloadKeyPalluxId = "pallux_id";

    /// <summary>The section "ctx/abservice" and its keys.</summary>
    public static class Config
    {
        public const string Name = "ctx/abservice";
        public const string KeyForceDisable = "forcedisable";
        public const string KeyRegisterTestCallTimeLimit = "registertestcalltimelimit";
        public const string KeyTestImplementationPolicy = "testimplementationpolicy";
        public const string KeyTestImplementations = "testimplementations";
        /// <summary>
        /// The adapter accepts only a float here: a boxed int 20 or double 20.0 does not match and
        /// gives the 15 s default.
        /// </summary>
        public const string KeyTimeoutValue = "abservicetimeoutvalue";

        /// <summary>
        /// 43200 s is 12 hours; the long type matches the type the context check demands for the
        /// configured value.
        /// </summary>
        public const long DefaultRegisterTestCallTimeLimitSeconds = 43200;
        public const float DefaultTimeoutSeconds = 15f;
        public const TestImplPolicy DefaultTestImplementationPolicy = TestImplPolicy.Strict;
    }

    /// <summary>Keys in the persistency service, each holding JSON text.</summary>
    public static class Persistency
    {
        /// <summary>
        /// Renaming a persistency key leaves whatever was saved under the old name unread.
        /// </summary>
        public const string KeyConfig = "sttg/abservice/config";
        public const string KeyCurrentInstance = "sttg/abservice/abconfig";
        public const string KeyHistory = "sttg/abservice/abtest_history";
    }

    /// <summary>Paths of the back end, under the base URL that ends in "/v2".</summary>
    public static class Api
    {
        public const string EndpointRegister = "/register";
        /// <summary>
        /// The placeholder takes the escaped test key, so "a/b" gives "/test/a%2Fb/notify-status".
        /// </summary>
        public const string EndpointNotifyStatus = "/test/{0}/notify-status";
        public const string EndpointTestStatus = "/test/{0}";
        public const string QueryAppVersion = "appVersion";
    }

    public static class TestStatus
    {
        public const string Draft = "DRAFT";
        public const string Published = "PUBLISHED";
        public const string Stopped = "STOPPED";
        public const string Completed = "COMPLETED";
        public const string LimitReached = "LIMIT_REACHED";
        public const string Expired = "EXPIRED";
        public const string Aborted = "ABORTED";
        public const string UsersReleased = "USERS_RELEASED";
    }

    public static class UserType
    {
        public const string NewUser = "NEW_USER";
        public const string ExistingUser = "EXISTING_USER";
    }

    public static class InstanceStatus
    {
        public const string Assigned = "ASSIGNED";
        public const string Accepted = "ACCEPTED";
        public const string Rejected = "REJECTED";
    }

    public static class RejectReason
    {
        public const string Unknown = "UNKNOWN";
        public const string Timeout = "TIMEOUT";
        public const string AlreadyInTest = "ALREADY_IN_TEST";
        public const string HttpError = "HTTP_ERROR";
        public const string InvalidJson = "INVALID_JSON";
        public const string InvalidVariant = "INVALID_VARIANT";
        public const string NoClientTestInstanceImpl = "NO_CLIENT_TEST_INSTANCE_IMPL";
        /// <summary>
        /// Has no counterpart in ClientErrorCodes, unlike the other reasons.
        /// </summary>
        public const string ClientForcedToReject = "CLIENT_FORCED_TO_REJECT";
    }

    public static class Events
    {
        public const string RegisterTestSuccess = "ab-register-test-success";
        public const string RegisterTestError = "ab-register-test-error";
        public const string ExitTest = "ab-exit-test";
        public const string BootFlowCompleted = "ab-test-boot-flow-completed";
    }

    /// <summary>Codes the client itself reports through the register failure.</summary>
    public enum ClientErrorCodes
    {
        /// <summary>
        /// The numbers are written out, so reordering members does not change a code; each name
        /// pairs with a RejectReason string, as 901 does with "TIMEOUT".
        /// </summary>
        Unknown = 900,
        Timeout = 901,
        AlreadyInTest = 902,
        HttpError = 903,
        InvalidJson = 904,
        InvalidVariant = 905,
        NoClientTestInstanceImpl = 906,
    }
}
