using Velmora.Framework.Logging;
using Environment = Velmora.Framework.Core.Infra.Environment;
using VxContext = Velmora.Framework.Core.Context.Context;

namespace Velmora.Framework.Services.CRM;

/// <summary>Names, paths, codes and configuration of the CRM client (promo codes, gifts, user attributes) and of the segmentation client on the same back end.</summary>
public static class CRMServiceConsts
{
    public const string SdkVersion = "4.6.0";
    public const string ServiceModuleName = "CRM-API";

    /// <summary>The section "ctx/crmservice" that an application using the CRM client writes.</summary>
    public static class Context
    {
        public const string Name = "ctx/crmservice";

        /// <summary>Map of product name to <c>ICRMServiceRedeemCode</c>; required.</summary>
        public const string KeyRedeemCodeImplementations = "redeemcodeimpl";

        /// <summary>An <c>ICRMServiceRedeemGift</c>; without it every gift operation ends in its error callback.</summary>
        public const string KeyRedeemGiftImplementation = "redeemgiftimpl";

        /// <summary>The parent company's application id, as text; read by the experiment services.</summary>
        public const string KeyKelvaneAppId = "kelvaneappid";

        /// <summary>Map of key to a function whose value goes with the claim and attribute requests.</summary>
        public const string KeyPayload = "payload";
    }

    /// <summary>The back end's paths, time-out, gift states and deployment values.</summary>
    public static class Api
    {
        public const string EndpointRedeemCode = "/redeem/code";
        public const string EndpointClaimPromoCode = "/promo/claim";
        public const string EndpointRedeemGift = "/redeem/gift";
        public const string EndpointRedeemGiftValidation = "/redeem/gift/status";
        public const string EndpointFetchUserSegments = "/user-segmentation/segments";
        public const string EndpointGetServerUserAttributes = "/user-attributes";
        public const float HttpTimeout = 15.0f;

        /// <summary>The production base URL (its path is "/v1"), or none; a deployment setting.</summary>
        public static string? CRMServiceUrlProd => CRMDeploymentSettings.ProductionBaseUrl;

        /// <summary>The sandbox base URL, or none; a deployment setting.</summary>
        public static string? CRMServiceUrlSandbox => CRMDeploymentSettings.SandboxBaseUrl;

        /// <summary>Development, Test and Staging to the sandbox, Production to production; Unknown has no entry.</summary>
        public static IReadOnlyDictionary<Environment, string> UrlMappings => CRMDeploymentSettings.UrlMappings;

        /// <summary>The shared secret that answer digests are rebuilt with; a deployment setting, never logged.</summary>
        public static string SharedSecret => CRMDeploymentSettings.SharedSecret;

        /// <summary>States of a gift as the back end reports them.</summary>
        public static class RedeemGiftStatus
        {
            public const string Waiting = "WAITING";
            public const string Redeemed = "REDEEMED";
        }
    }

    /// <summary>Gift source types callers pass; the client sends whatever it is given.</summary>
    public static class SourceType
    {
        public const string CSRedeem = "CS_REDEEM";
        public const string CSVIP = "CS_VIP";
        public const string MRPromo = "MR_PROMO";
        public const string OfferWall = "OFFER_WALL";
    }

    /// <summary>Codes a claim's error callback receives: the client's own <see cref="Unknown"/>, or the back end's.</summary>
    public static class ErrorCodes
    {
        /// <summary>Made by the client: the completion refused, or no success callback was given.</summary>
        public const int Unknown = 1060001;
        public const int PromoNotExist = 1060211;
        public const int PromoMaxed = 1060212;
        public const int PromoNotPublished = 1060213;
        public const int PromoNotStarted = 1060214;
        public const int PromoExpired = 1060215;
        public const int AlreadyClaimed = 1060216;
        public const int WrongApp = 1060217;
        public const int ClientInCooldown = 1060218;
    }

    /// <summary>Values read from "ctx/crmservice" at each use.</summary>
    public static class Config
    {
        private static readonly Logger Log = Logger.Factory.Create(typeof(CRMServiceConsts));

        /// <summary>
        /// A new map at each read: every key of "payload" with the value its function returns now; empty when
        /// "payload" is absent. A function that throws makes the read, and so the requesting operation, throw.
        /// </summary>
        /// <remarks>A "payload" of another kind is bad configuration: it is logged at Error and counts as absent.</remarks>
        public static Dictionary<string, object?> Payload
        {
            get
            {
                var payload = new Dictionary<string, object?>(StringComparer.Ordinal);
                var value = VxContext.GetInstance().GetData(Context.Name, Context.KeyPayload);
                switch (value)
                {
                    case null:
                        break;
                    case IEnumerable<KeyValuePair<string, Func<object?>>> functions:
                        foreach (var (key, function) in functions)
                        {
                            payload[key] = function == null ? null : function();
                        }

                        break;
                    default:
                        Log.Error("The \"" + Context.KeyPayload + "\" of " + Context.Name + " is not a map of key to value function (" + value.GetType().Name + "); no payload is sent.");
                        break;
                }

                return payload;
            }
        }
    }
}
