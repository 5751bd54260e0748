using Velmora.Framework.Core.PlatformUtils.AppLifeCycle.Adapter.Engine;

namespace Velmora.Framework.Core.PlatformUtils.AppLifeCycle.Adapter;

/// <summary>Makes the life-cycle adapter of this platform: always the engine's.</summary>
public static class AppLifeCycleAdapterFactory
{
    public static IAppLifeCycleAdapter Create() => new AppLifeCycleAdapterEngine();
}
