using Tumbra.Engine;

namespace Velmora.Framework.Services.Analytics;

/// <summary>Device facts as the running engine reports them.</summary>
public sealed class EngineSystemInfo : ISystemInfo
{
    public string DeviceModel => EngineRuntime.Current.App.DeviceModel;

    public string OperatingSystem => EngineRuntime.Current.App.OperatingSystem;
}
