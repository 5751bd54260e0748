using Velmora.Framework.Core.Infra;

namespace Velmora.Framework.Services.Kxt.Common;

/// <summary>The client ids the parent API knows for each device class; this platform reports an Android phone or tablet.</summary>
public static class KxClientId
{
    public const int DeviceIPhone = 2;
    public const int DeviceIPad = 25;
    public const int DeviceAndroidPhone = 3;
    public const int DeviceAndroidTablet = 13;

    /// <summary>The client id of this device, by the engine screen's size in inches.</summary>
    public static int Value => DeviceInfo.IsTablet() ? DeviceAndroidTablet : DeviceAndroidPhone;
}
