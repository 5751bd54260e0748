using Tumbra.DevicePlugins.SignInWithApple;
using Tumbra.Framework.Tests.Core;
using Velmora.Framework.Core;
using Velmora.Framework.Core.Context;
using Velmora.Framework.Core.Services.Base;
using Velmora.Framework.Services.Persistence;
using Velmora.Framework.Services.Persistence.Adapters;
using Velmora.Framework.Services.SocialNetwork.AppleSignIn;
using Velmora.Framework.Services.User;

namespace Tumbra.Framework.Tests.Services.SocialNetwork.AppleSignIn;

/// <summary>
/// Base of the platform sign-in tests: a running engine, the application id, the persistency and a fixed user id
/// loaded as a configuration that creates the service would, and a fresh simulated platform that supports sign in.
/// </summary>
public abstract class AppleSignInTest : EngineFrameworkTest
{
    public const string UserId = "0123456789abcdef0123456789abcdef";

    protected AppleSignInTest()
    {
        SignInWithApplePlatform.ResetForTests();
        Platform.IsSupported = true;
        ContextBuilder.Create().BeginContext(CoreConsts.Context.Name).PutData(CoreConsts.Context.KeyAppId, "tumbra-test-app", true).EndContext();
        Db = new PersistencyService([new PlayerPrefsAdapter(false, string.Empty)]);
        LoadDependencies();
    }

    protected static SignInWithApplePlatform Platform => SignInWithApplePlatform.Instance;

    protected IPersistencyService Db { get; }

    public override void Dispose()
    {
        SignInWithApplePlatform.ResetForTests();
        base.Dispose();
    }

    /// <summary>Registers the persistency and the fixed user id, as a start-up does before the service.</summary>
    protected void LoadDependencies() =>
        ServiceLocator.Instance.LoadServices(
        [
            new KeyValuePair<Type, IService>(typeof(IPersistencyService), Db),
            new KeyValuePair<Type, IService>(typeof(IUserService), new FixedUserService()),
        ]);

    /// <summary>Loads the service as a configuration that creates it would; it must register.</summary>
    protected static IAppleSignInService LoadService()
    {
        ServiceLocator.Instance.LoadServices([new KeyValuePair<Type, IService>(typeof(IAppleSignInService), new AppleSignInService())]);
        return ServiceLocator.Instance.GetService<IAppleSignInService>();
    }

    /// <summary>A user-id service with a fixed id.</summary>
    private sealed class FixedUserService : AbstractService, IUserService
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
