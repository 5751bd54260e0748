namespace Velmora.Framework.Core.Chrono;

/// <summary>Epoch seconds of date-times.</summary>
public static class DateTimeExtensions
{
    /// <summary>Whole seconds from the epoch to the date-time, rounded towards minus infinity.</summary>
    /// <remarks>The clock value is used as it is: a local date-time is not converted to UTC first.</remarks>
    public static long ToEpochSeconds(this DateTime datetime)
    {
        var ticks = datetime.Ticks - DateTimeUtils.Epoch.Ticks;
        var seconds = Math.DivRem(ticks, TimeSpan.TicksPerSecond, out var remainder);
        return remainder < 0 ? seconds - 1 : seconds;
    }
}
