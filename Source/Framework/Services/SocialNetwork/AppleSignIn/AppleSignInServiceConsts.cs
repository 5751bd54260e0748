using Velmora.Framework.Logging;
using Environment = Velmora.Framework.Core.Infra.Environment;
using VxContext = Velmora.Framework.Core.Context.Context;

namespace Velmora.Framework.Services.SocialNetwork.AppleSignIn;

/// <summary>Names, paths and configuration of the platform sign-in service and its account-transfer client.</summary>
public static class AppleSignInServiceConsts
{
    /// <summary>The audience a token is asked for when the section names none.</summary>
    public const string DefaultAud = "migration";

    /// <summary>
    /// Where an earlier version kept the bearer token. The token is a credential and now lives in memory only;
    /// the key is read only to remove a token left behind.
    /// </summary>
    public const string KeyPersistentPublisherMigrationAuthToken = "PublisherMigrationAuthToken";

    /// <summary>The service module name the transfer calls are logged under.</summary>
    public const string ServiceModuleName = "SocialNetworkService";

    /// <summary>The section "ctx/applesignin" an application using the service may write.</summary>
    public static class Context
    {
        public const string Name = "ctx/applesignin";

        /// <summary>List of texts: the audiences of the token; "migration" when absent.</summary>
        public const string KeyPublisherMigrationAud = "publisherMigrationAud";
    }

    /// <summary>The account-transfer back end.</summary>
    public static class PublisherMigration
    {
        /// <summary>Its paths, time-out and deployment values.</summary>
        public static class Api
        {
            public const string EndPointAuthenticate = "/authenticate";
            public const string EndPointGetSIWATransfers = "/get-transfers-for-user";
            public const string EndPointCompleteSIWATransfers = "/complete-for-user";
            public const float HttpTimeout = 15;

            /// <summary>The production base URL, or none; a deployment setting.</summary>
            public static string? ServiceUrlProd => PublisherMigrationDeploymentSettings.ProductionBaseUrl;

            /// <summary>The sandbox base URL, or none; a deployment setting.</summary>
            public static string? ServiceUrlSandbox => PublisherMigrationDeploymentSettings.SandboxBaseUrl;

            /// <summary>Development, Test and Staging to the sandbox, Production to production; Unknown has no entry.</summary>
            public static IReadOnlyDictionary<Environment, string> UrlMappings => PublisherMigrationDeploymentSettings.UrlMappings;

            /// <summary>The secret the transfer answers' digests are rebuilt with; a deployment setting, never logged.</summary>
            public static string SharedSecret => PublisherMigrationDeploymentSettings.SharedSecret;
        }

        /// <summary>The statuses a transfer passes through; the client passes them on and compares none.</summary>
        public static class SIWATransferStatus
        {
            public const string INITIAL = "INITIAL";
            public const string GENERATING = "GENERATING";
            public const string GENERATED = "GENERATED";
            public const string CONSUMING = "CONSUMING";
            public const string CONSUMED = "CONSUMED";
            public const string TRANSFERRING = "TRANSFERRING";
            public const string COMPLETED = "COMPLETED";
            public const string FAILED = "FAILED";
        }
    }

    /// <summary>Values read from "ctx/applesignin" at each use.</summary>
    public static class Config
    {
        private static readonly Logger Log = Logger.Factory.Create(typeof(AppleSignInServiceConsts));

        /// <summary>A new list at each read: the section's audiences when present, otherwise the one entry "migration".</summary>
        /// <remarks>A value that is not a list of texts is bad configuration: it is logged at Error and counts as absent.</remarks>
        public static List<string> PublisherMigrationAud
        {
            get
            {
                var value = VxContext.GetInstance().GetData(Context.Name, Context.KeyPublisherMigrationAud);
                switch (value)
                {
                    case null:
                        break;
                    case IEnumerable<string> audiences:
                        return audiences.ToList();
                    default:
                        Log.Error("The \"" + Context.KeyPublisherMigrationAud + "\" of " + Context.Name + " is not a list of texts (" + value.GetType().Name + "); \"" + DefaultAud + "\" is asked for.");
                        break;
                }

                return [DefaultAud];
            }
        }
    }
}
