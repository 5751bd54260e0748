using Tumbra.Framework.Tests.Fakes;
using Tumbra.TestSupport.Fakes;
using Velmora.Framework.Core;
using Velmora.Framework.Core.Chrono;
using Velmora.Framework.Core.Context;
using Velmora.Framework.Core.Services.Base;
using Velmora.Framework.Services.CRM;
using Velmora.Framework.Services.CRM.Interfaces;
using Velmora.Framework.Services.CRM.KelvaneOrvil;
using Velmora.Framework.Services.Kxt.KxId;
using Velmora.Framework.Services.User;

namespace Tumbra.Framework.Tests.Services.CRM.KelvaneOrvil;

/// <summary>
/// Base of the experiment clients' tests: the experiment API's fake on the parent API fake's server, a CRM back end
/// for the server attributes, the test's secret and seed, and a clock two hours east of UTC.
/// </summary>
public abstract class ExperimentTest : SuiteGatewayTest
{
    public const string KelvaneAppId = "A1";
    public const string Kxid = "K9";
    public const string UserId = "0123456789abcdef0123456789abcdef";
    public const string TestSecret = "orvil-test-secret";
    public const string TestSeed = "orvil-test-seed";

    /// <summary>Local 2026-03-01 14:00 at +02:00, that is 12:00 UTC.</summary>
    public static readonly DateTime LocalNow = new(2026, 3, 1, 14, 0, 0, DateTimeKind.Local);

    public static readonly DateTime UtcNow = new(2026, 3, 1, 12, 0, 0, DateTimeKind.Utc);

    protected ExperimentTest()
    {
        Clock = new DebuggableDateTimeProvider { Now = LocalNow, UtcNow = UtcNow };
        DateTimeUtils.Provider = Clock;
        Crm = FakeStudioBackend.Start();
        System.Environment.SetEnvironmentVariable(CRMDeploymentSettings.ProductionBaseUrlVariable, Crm.BaseUrl);
        System.Environment.SetEnvironmentVariable(CRMDeploymentSettings.SharedSecretVariable, Crm.SharedSecret);
        Experiment = FakeExperimentApi.On(ParentApi, KelvaneAppId, TestSecret, TestSeed);

        ContextBuilder.Create()
            .BeginContext(CoreConsts.Context.Name).PutData(CoreConsts.Context.KeyAppId, StudioBackendTest.AppId, true).EndContext()
            .BeginContext(CRMServiceConsts.Context.Name)
            .PutData(CRMServiceConsts.Context.KeyRedeemCodeImplementations, new Dictionary<string, ICRMServiceRedeemCode>(), true)
            .PutData(CRMServiceConsts.Context.KeyKelvaneAppId, KelvaneAppId, true).EndContext()
            .BeginContext(KelvaneCRMConstants.Context.Name)
            .PutData(KelvaneCRMConstants.Context.KeySharedSecret, TestSecret, true)
            .PutData(KelvaneCRMConstants.Context.KeySeed, TestSeed, true);
    }

    protected DebuggableDateTimeProvider Clock { get; }

    /// <summary>The CRM back end that answers the server attributes.</summary>
    protected FakeStudioBackend Crm { get; }

    protected FakeExperimentApi Experiment { get; }

    protected KxIdStub KxId { get; } = new();

    public override void Dispose()
    {
        System.Environment.SetEnvironmentVariable(CRMDeploymentSettings.ProductionBaseUrlVariable, null);
        System.Environment.SetEnvironmentVariable(CRMDeploymentSettings.SharedSecretVariable, null);
        Crm.Dispose();
        base.Dispose();
    }

    /// <summary>Loads the user id, the CRM service and the parent-company user id as an application using the services would.</summary>
    protected ICRMService LoadDependencies()
    {
        ServiceLocator.Instance.LoadServices(
        [
            new KeyValuePair<Type, IService>(typeof(IUserService), new CRMTestUser()),
            new KeyValuePair<Type, IService>(typeof(ICRMService), new CRMService()),
            new KeyValuePair<Type, IService>(typeof(IKxIdService), KxId),
        ]);
        return ServiceLocator.Instance.GetService<ICRMService>();
    }

    /// <summary>The server attributes as the CRM back end answers them, signed.</summary>
    protected void ServerAttributes(object data, int count) =>
        Crm.On("POST", "/user-attributes", Crm.Signed(new { responseTimestamp = 1700000000L, status = "ok", data }, 1700000000L, count));

    /// <summary>The parent-company user id: answered at once, or a failure when <see cref="Id"/> is none.</summary>
    protected sealed class KxIdStub : AbstractService, IKxIdService
    {
        public string? Id { get; set; } = Kxid;

        public int Asked { get; private set; }

        public void Get(Action<string>? onSuccess, Action? onError)
        {
            Asked++;
            if (Id == null)
            {
                onError?.Invoke();
            }
            else
            {
                onSuccess?.Invoke(Id);
            }
        }

        public Task<string?> GetAsync() => Task.FromResult(Id);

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

    private sealed class CRMTestUser : AbstractService, IUserService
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
}
