using System.Text.Json;
using Tumbra.Framework.Tests.Fakes;
using Tumbra.Framework.Tests.Services.Common;
using Velmora.Framework.Core.Context;
using Velmora.Framework.Core.Services.Base;
using Velmora.Framework.Services.CRM;
using Velmora.Framework.Services.CRM.Data;
using Velmora.Framework.Services.CRM.Interfaces;
using Velmora.Framework.Services.User;
using Xunit;
using Tumbra.TestSupport.Doubles;

namespace Tumbra.Framework.Tests.Services.CRM;

/// <summary>
/// Base of the CRM clients' tests: the fake studio back end is the deployment's CRM host for every environment and
/// its test secret is the CRM secret; the user id and an analytics recorder are loaded as start-up would.
/// </summary>
public abstract class CRMTest : StudioBackendTest
{
    protected const string UserId = "0123456789abcdef0123456789abcdef";

    protected CRMTest()
    {
        System.Environment.SetEnvironmentVariable(CRMDeploymentSettings.ProductionBaseUrlVariable, Backend.BaseUrl + "/v1");
        System.Environment.SetEnvironmentVariable(CRMDeploymentSettings.SandboxBaseUrlVariable, Backend.BaseUrl);
        System.Environment.SetEnvironmentVariable(CRMDeploymentSettings.SharedSecretVariable, Backend.SharedSecret);
        Analytics = new AnalyticsServiceDouble();
        ServiceLocator.Instance.LoadServices(
        [
            new KeyValuePair<Type, IService>(typeof(IUserService), new FixedUserService()),
            new KeyValuePair<Type, IService>(typeof(Velmora.Framework.Services.Analytics.IAnalyticsService), Analytics),
        ]);
    }

    internal AnalyticsServiceDouble Analytics { get; }

    public override void Dispose()
    {
        System.Environment.SetEnvironmentVariable(CRMDeploymentSettings.ProductionBaseUrlVariable, null);
        System.Environment.SetEnvironmentVariable(CRMDeploymentSettings.SandboxBaseUrlVariable, null);
        System.Environment.SetEnvironmentVariable(CRMDeploymentSettings.SharedSecretVariable, null);
        base.Dispose();
    }

    /// <summary>Every request the back end received, as "METHOD /path".</summary>
    protected IEnumerable<string> Sent() => Backend.Requests.Select(r => r.ToString());

    /// <summary>The body of the only request sent.</summary>
    protected JsonElement OnlyBody() => Assert.Single(Backend.Requests).JsonBody();

    /// <summary>Writes "ctx/crmservice" with the given code implementations (by product), gift implementation and payload functions.</summary>
    protected static void WriteSection(IReadOnlyDictionary<string, ICRMServiceRedeemCode>? codes, ICRMServiceRedeemGift? gifts = null,
        Dictionary<string, Func<object?>>? payload = null)
    {
        var section = ContextBuilder.Create().BeginContext(CRMServiceConsts.Context.Name);
        if (codes != null)
        {
            section.PutData(CRMServiceConsts.Context.KeyRedeemCodeImplementations, codes, true);
        }

        if (gifts != null)
        {
            section.PutData(CRMServiceConsts.Context.KeyRedeemGiftImplementation, gifts, true);
        }

        if (payload != null)
        {
            section.PutData(CRMServiceConsts.Context.KeyPayload, payload, true);
        }
    }

    /// <summary>Loads a CRM service after the user id; none when it stayed unregistered.</summary>
    protected static ICRMService? LoadCrm()
    {
        ServiceLocator.Instance.LoadServices([new KeyValuePair<Type, IService>(typeof(ICRMService), new CRMService())]);
        return ServiceLocator.Instance.HasService<ICRMService>() ? ServiceLocator.Instance.GetService<ICRMService>() : null;
    }

    /// <summary>A user-id service with a fixed id.</summary>
    protected sealed class FixedUserService : AbstractService, IUserService
    {
        public string GetUserId() => UserId;

        public bool IsFirstInstall() => false;

        public void Awake()
        {
        }

        public void Start()
        {
        }

        public void Destroy()
        {
        }
    }

    /// <summary>A code implementation that answers as told and keeps what it was given.</summary>
    protected sealed class CodeGrant(string product, bool grants = true, bool throws = false) : ICRMServiceRedeemCode
    {
        public List<RedeemedCodeData> Completed { get; } = new();

        public string GetProductType() => product;

        public bool CompleteRedeem(RedeemedCodeData redeemedCodeData)
        {
            Completed.Add(redeemedCodeData);
            return throws ? throw new InvalidOperationException("the wallet is locked") : grants;
        }
    }

    /// <summary>A gift implementation that answers as told and keeps every list it was given.</summary>
    protected sealed class GiftGrant(bool grants = true, bool throws = false) : ICRMServiceRedeemGift
    {
        public List<List<RedeemGiftData>> Completed { get; } = new();

        public bool CompleteRedeem(List<RedeemGiftData> redeemedGifts)
        {
            Completed.Add(redeemedGifts);
            return throws ? throw new InvalidOperationException("the wallet is locked") : grants;
        }
    }
}
