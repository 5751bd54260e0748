namespace Velmora.Framework.Services.Analytics;

/// <summary>The device facts that analytics records carry.</summary>
public interface ISystemInfo
{
    string DeviceModel { get; }

    string OperatingSystem { get; }
}
