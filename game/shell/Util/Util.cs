using System.Collections;
using System.Globalization;
using System.Numerics;
using Tumbra.Engine;
using Velmora.Framework.Core.Chrono;
using Velmora.Framework.Core.Scene;

/// <summary>Small functions the screens share: times as Unix seconds, delayed calls, grid places, colours as hex, the device's folders.</summary>
/// <remarks>
/// The current time comes from the framework's clock (<see cref="DateTimeUtils.Provider"/>), so a test sets it there.
/// Delayed calls run as routines on the framework's persistent scene object, so a change of screen does not stop them.
/// </remarks>
public static class Util
{
    public const int ONEMINUTE = 60;

    /// <summary>Whole seconds from 1970-01-01 00:00 UTC to now (UTC).</summary>
    public static long GetTime() => DateTimeUtils.UtcNow.ToEpochSeconds();

    /// <summary>Whole seconds from 1970-01-01 00:00 UTC to <paramref name="time"/> converted to UTC (a time not marked UTC is in the device's zone).</summary>
    public static long GetTimestampFromDateTime(DateTime time) => ToUtc(time).ToEpochSeconds();

    /// <summary>Runs <paramref name="action"/> once after <paramref name="delay"/> seconds of scaled time.</summary>
    public static Routine DelayedCall(float delay, Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        return SceneAttachment.AttachRoutine(AfterSeconds(delay, action));
    }

    /// <summary>Runs <paramref name="action"/> once after <paramref name="delay"/> frames; with 0 inside this call.</summary>
    public static Routine FrameDelayedCall(int delay, Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        return SceneAttachment.AttachRoutine(AfterFrames(delay, action));
    }

    /// <summary>The centre of cell (<paramref name="x"/>, <paramref name="y"/>) of a grid whose top-left corner is (<paramref name="left"/>, <paramref name="top"/>).</summary>
    public static Vector3 GetPositionForGridIndex(int x, int y, float left, float top, float cubesize, float spacing) =>
        new(left + ((cubesize + spacing) * x) + (cubesize / 2f), top - ((cubesize + spacing) * y) - (cubesize / 2f), 0f);

    /// <summary>The first of <paramref name="range"/> numbers around <paramref name="center"/>: the ceiling of centre − (range − 1) / 2.</summary>
    public static int GetMinForRange(int range, int center) => (int)Math.Ceiling(center - ((range - 1) / 2.0));

    /// <summary>The last of <paramref name="range"/> numbers around <paramref name="center"/>: the ceiling of centre + (range − 1) / 2.</summary>
    public static int GetMaxForRange(int range, int center) => (int)Math.Ceiling(center + ((range - 1) / 2.0));

    /// <summary>Six upper-case hex digits of red, green and blue; alpha dropped.</summary>
    public static string ColorToHex(Color32 color) =>
        color.R.ToString("X2", CultureInfo.InvariantCulture) + color.G.ToString("X2", CultureInfo.InvariantCulture) + color.B.ToString("X2", CultureInfo.InvariantCulture);

    /// <summary>The colour of six hex digits (red, green, blue), alpha 1.</summary>
    /// <exception cref="FormatException">The text is not six hex digits at its start.</exception>
    public static Color HexToColor(string hex)
    {
        ArgumentNullException.ThrowIfNull(hex);
        if (hex.Length < 6)
        {
            throw new FormatException("A colour needs six hex digits: \"" + hex + "\".");
        }

        var r = byte.Parse(hex.AsSpan(0, 2), NumberStyles.HexNumber, CultureInfo.InvariantCulture);
        var g = byte.Parse(hex.AsSpan(2, 2), NumberStyles.HexNumber, CultureInfo.InvariantCulture);
        var b = byte.Parse(hex.AsSpan(4, 2), NumberStyles.HexNumber, CultureInfo.InvariantCulture);
        return new Color(r / 255f, g / 255f, b / 255f, 1f);
    }

    /// <summary>The area a camera looking down sees on the ground plane at <paramref name="depth"/>: x and width across, y and height along z.</summary>
    /// <remarks>This game's camera looks along z at the x-y plane, so the height comes out 0.</remarks>
    public static Rect GetScreen(Camera camera, float depth)
    {
        ArgumentNullException.ThrowIfNull(camera);
        var z = camera.SceneObject.Position.Z + depth;
        var a = new Vector3(camera.ViewportToWorld(Vector2.Zero), z);
        var b = new Vector3(camera.ViewportToWorld(Vector2.One), z);
        return new Rect(a.X, b.Z, MathF.Abs(b.X - a.X), MathF.Abs(a.Z - b.Z));
    }

    /// <summary>The root directory of the system's file system.</summary>
    public static string GetSystemRootDirectoryPath() => Path.GetPathRoot(Path.GetFullPath(Application.PersistentDataPath)) ?? "/";

    /// <summary>The run's data folder.</summary>
    public static string GetSystemDataDirectoryPath() => Application.PersistentDataPath;

    /// <summary>Free bytes on the drive of <paramref name="path"/>; 0, logged, when it cannot be asked.</summary>
    public static long GetAvailableBytes(string path)
    {
        try
        {
            return new DriveInfo(Path.GetFullPath(path)).AvailableFreeSpace;
        }
        catch (Exception e) when (e is ArgumentException or IOException or UnauthorizedAccessException or NotSupportedException or System.Security.SecurityException)
        {
            EngineLog.Error("[UTIL] The free space at \"" + path + "\" cannot be read: " + e.Message);
            return 0;
        }
    }

    private static DateTime ToUtc(DateTime time)
    {
        if (time.Kind == DateTimeKind.Utc)
        {
            return time;
        }

        try
        {
            return TimeZoneInfo.ConvertTimeToUtc(DateTime.SpecifyKind(time, DateTimeKind.Unspecified), DateTimeUtils.LocalZone);
        }
        catch (ArgumentException)
        {
            // A local time skipped by a clock change: taken at the zone's standard offset.
            return DateTime.SpecifyKind(time - DateTimeUtils.LocalZone.BaseUtcOffset, DateTimeKind.Utc);
        }
    }

    private static IEnumerator AfterSeconds(float delay, Action action)
    {
        yield return new WaitForSeconds(delay);
        action();
    }

    private static IEnumerator AfterFrames(int delay, Action action)
    {
        for (var i = 0; i < delay; i++)
        {
            yield return null;
        }

        action();
    }
}
