using Tumbra.Engine;

namespace Velmora.Framework.Core.Infra;

/// <summary>Facts about the device: model, platform and whether it counts as a tablet.</summary>
public static class DeviceInfo
{
    /// <summary>Density assumed when the engine reports 0 dpi.</summary>
    internal const float FallbackDpi = 96f;

    /// <summary>Screen diagonal in inches above which a device is a tablet.</summary>
    internal const float TabletDiagonalInches = 6.0f;

    public static string Model => EngineRuntime.Current.App.DeviceModel;

    public static Platform Platform => Platform.Android;

    /// <summary>The platform whose lower-case name REST requests carry ("android").</summary>
    public static Platform PlatformForRestRequests => Platform.Android;

    public static bool IsPhoneX() => false;

    /// <summary>Whether the current display measures more than 6 inches across.</summary>
    public static bool IsTablet() => IsTablet(Screen.Width, Screen.Height, Screen.Dpi);

    /// <summary>The tablet rule for a display of the given pixels and density (0 dpi counts as 96); exactly 6 inches is a phone.</summary>
    internal static bool IsTablet(int width, int height, float dpi)
    {
        if (dpi == 0f)
        {
            dpi = FallbackDpi;
        }

        var diagonal = MathF.Sqrt(((float)width * width) + ((float)height * height)) / dpi;
        return diagonal > TabletDiagonalInches;
    }
}
