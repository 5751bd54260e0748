using Velmora.Framework.Core.Context;
using Velmora.Framework.Core.Infra;

namespace Velmora.Framework.Core.App;

/// <summary>Writes the two core sections: the application id for every service, and the id and run mode of the start-up.</summary>
/// <remarks>A key that already holds a value keeps it, as with every other section.</remarks>
public static class CoreAppContextInitializer
{
    public static void Run(VxAppConfig config)
    {
        ArgumentNullException.ThrowIfNull(config);
        ContextBuilder.Create()
            .BeginContext(CoreConsts.Context.Name)
            .PutData(CoreConsts.Context.KeyAppId, config.VxAppId, false)
            .EndContext()
            .BeginContext(CoreAppConsts.Context.Name)
            .PutData(CoreAppConsts.Context.KeyVxAppId, config.VxAppId, false)

            // The platform's run mode, not the configuration's: the build reports what it is.
            .PutData(CoreAppConsts.Context.KeyAppRunMode, ApplicationInfo.RunMode, false)
            .EndContext();
    }
}
