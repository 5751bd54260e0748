namespace Tumbra.DevicePlugins;

/// <summary>The studio's Android utility plug-in: the device's Android id.</summary>
public interface IAndroidUtilities
{
    /// <summary>The Android id of the current activity's device, as a text.</summary>
    string? GetAndroidID();
}
