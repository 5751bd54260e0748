using System.Text.Json.Nodes;
using Tumbra.CrashSdk;
using Tumbra.Framework.Tests.Core;
using Velmora.Framework.Core.Context;
using Velmora.Framework.Core.Services.Base;
using Velmora.Framework.Services.Advertising;
using Velmora.Framework.Services.CrashReporter;
using Velmora.Framework.Services.User;

namespace Tumbra.Framework.Tests.Services.CrashReporter;

/// <summary>Base of the crash reporter's tests: a running engine, fresh crash SDKs and helpers to configure and read reports.</summary>
public abstract class CrashReporterTest : EngineFrameworkTest
{
    protected const string UserId = "0123456789abcdef0123456789abcdef";
    protected const string ApiKey = "feedc0de5eedfacefeedc0de5eedface";

    protected string ReportsPath => Path.Combine(Host.DataFolder, CrashReportsFile.FileName);

    /// <summary>Every report kept so far, oldest first.</summary>
    protected List<JsonObject> Reports() =>
        File.Exists(ReportsPath)
            ? File.ReadAllLines(ReportsPath).Where(l => l.Length > 0).Select(l => JsonNode.Parse(l)!.AsObject()).ToList()
            : new List<JsonObject>();

    protected static void WriteSection(object? adapter, object? options)
    {
        var section = ContextBuilder.Create().BeginContext(CrashReporterServiceConsts.Context.Name);
        if (adapter != null)
        {
            section.PutData(CrashReporterServiceConsts.Context.KeyAdapter, adapter, true);
        }

        if (options != null)
        {
            section.PutData(CrashReporterServiceConsts.Context.KeyAdapterOptions, options, true);
        }
    }

    /// <summary>Loads the user id and then the crash reporter as the game does; the service, or none when it stayed unregistered.</summary>
    protected static CrashReporterService? LoadService(CrashReporterService? service = null)
    {
        service ??= new CrashReporterService();
        ServiceLocator.Instance.LoadServices([new(typeof(IUserService), new FixedUserService())]);
        ServiceLocator.Instance.LoadServices([new(typeof(ICrashReporterService), service)]);
        return ServiceLocator.Instance.HasService<ICrashReporterService>() ? service : null;
    }

    protected static CrashReporterBugsnagAdapterOptions BugsnagOptions() => new() { ApiKey = ApiKey };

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
}
