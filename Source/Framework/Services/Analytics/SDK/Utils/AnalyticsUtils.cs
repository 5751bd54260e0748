using Velmora.Framework.Core.Chrono;

namespace Velmora.Framework.Services.Analytics.SDK.Utils;

/// <summary>The analytics SDK's clock.</summary>
public static class AnalyticsUtils
{
    /// <summary>The current UTC time in whole epoch seconds; every time in records and sessions comes from here.</summary>
    public static long GetTime() => DateTimeUtils.GetCurrentEpochSeconds();
}
