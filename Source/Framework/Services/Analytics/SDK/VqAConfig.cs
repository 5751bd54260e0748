using System.Globalization;
using Velmora.Framework.Core.Chrono;
using Velmora.Framework.Services.Analytics.SDK.Enums;
using Environment = Velmora.Framework.Services.Analytics.SDK.Enums.Environment;

namespace Velmora.Framework.Services.Analytics.SDK;

/// <summary>Configuration of the studio analytics SDK: identities, payload additions, collector and buffer tunables.</summary>
/// <remarks>One instance is filled by the studio adapter and shared with the SDK by reference.</remarks>
public class VqAConfig
{
    public const string InternalSDKVersion = "4.11.0";

    public const string AnalyticsEventPayloadKeyEventCreateIsClientOnline = "o";

    public const string AnalyticsEventPayloadValueClientOnline = "1";

    public const string AnalyticsEventPayloadValueClientOffline = "0";

    public const string AnalyticsEventPayloadKeyEventCreateTimestamp = "t";

    /// <summary>The default of <see cref="MaxQueuedEventCount"/>.</summary>
    public const int DefaultMaxQueuedEventCount = 10_000;

    private static Func<TimeZoneInfo>? s_localTimeZone;

    public VqAConfig(bool setEnvAutomatically = false)
    {
        if (setEnvAutomatically)
        {
            SetEnvironmentAutomatically();
        }
    }

    /// <summary>The SDK's version, as the login record reports it.</summary>
    public static string SDKVersion => InternalSDKVersion;

    /// <summary>Base URL of the production collector (a deployment setting, ending in "/"); null without settings.</summary>
    public static string? AnalyticsUrlProd => AnalyticsSettings.Current?.ProductionUrl;

    /// <summary>Base URL of the sandbox collector (a deployment setting, ending in "/"); null without settings.</summary>
    public static string? AnalyticsUrlSandbox => AnalyticsSettings.Current?.SandboxUrl;

    /// <summary>The device model text of the records.</summary>
    public static string Device => AppSystemInfo.Current.DeviceModel;

    /// <summary>The operating-system text of the records.</summary>
    public static string OS => AppSystemInfo.Current.OperatingSystem;

    /// <summary>
    /// The local time zone's current offset from UTC as a time span: "02:00:00", "-05:00:00", "05:30:00".
    /// </summary>
    public static string Timezone
    {
        get
        {
            var zone = LocalTimeZone();
            return zone.GetUtcOffset(DateTimeUtils.UtcNow).ToString("c", CultureInfo.InvariantCulture);
        }
    }

    /// <summary>The zone <see cref="Timezone"/> reads; the system's unless replaced.</summary>
    internal static Func<TimeZoneInfo> LocalTimeZone
    {
        get => s_localTimeZone ?? (() => TimeZoneInfo.Local);
        set => s_localTimeZone = value;
    }

    /// <summary>Platform advertising id; null until known.</summary>
    public string? IDFA { get; set; }

    /// <summary>Platform vendor id.</summary>
    public string? IDFV { get; set; }

    /// <summary>The user id, field "u" of every record; required.</summary>
    public string? UserUniqueId { get; set; }

    /// <summary>The application id, field "a" of every record; required.</summary>
    public string? ApplicationId { get; set; }

    /// <summary>The application version of the details; required.</summary>
    public string? ApplicationVersion { get; set; }

    /// <summary>Extra payload entries, each computed when a record is made, in insertion order.</summary>
    public Dictionary<string, Func<string>> PayloadAdditions { get; } = new(StringComparer.Ordinal);

    public Environment Env { get; set; } = Environment.Production;

    /// <summary>"1" while the collector was last reachable, "0" after a failure; written into payload "o".</summary>
    public string IsSDKOnline { get; private set; } = AnalyticsEventPayloadValueClientOnline;

    public BufferType BufferType { get; set; } = BufferType.Sync;

    public int WorkerThreadFpsFrequency { get; private set; } = 60;

    public int MaxBatchEventCountToSent { get; private set; } = 10;

    public float MaxBatchEventCooldownInSeconds { get; private set; } = 10.0f;

    public int MaxIterationForPendingEventsOnDestroy { get; private set; } = 30;

    /// <summary>The most records the synchronous buffer keeps; beyond it the oldest are dropped.</summary>
    public int MaxQueuedEventCount { get; private set; } = DefaultMaxQueuedEventCount;

    /// <summary><see cref="AnalyticsUrlSandbox"/> in the sandbox, <see cref="AnalyticsUrlProd"/> otherwise.</summary>
    public string? AnalyticsEndpoint => Env == Environment.Sandbox ? AnalyticsUrlSandbox : AnalyticsUrlProd;

    /// <summary>The collector's address for attribution-id records: the base without trailing slashes, then "/id-mapping".</summary>
    public string? AttributionEndPoint => AnalyticsEndpoint == null ? null : AnalyticsEndpoint.TrimEnd('/') + "/id-mapping";

    /// <summary>Where a record is uploaded: <see cref="AttributionEndPoint"/> for "id_mapping" records, else <see cref="AnalyticsEndpoint"/>.</summary>
    public string? GetEventEndPoint(Event record) => VqAnalytics.IsAttributionEvent(record) ? AttributionEndPoint : AnalyticsEndpoint;

    public void SetEnvironmentAutomatically() => Env = Environment.Production;

    public VqAConfig SetApplicationId(string? applicationId)
    {
        ApplicationId = applicationId;
        return this;
    }

    public VqAConfig SetUserId(string? userId)
    {
        UserUniqueId = userId;
        return this;
    }

    public VqAConfig SetIDFA(string? idfa)
    {
        IDFA = idfa;
        return this;
    }

    public VqAConfig SetIDFV(string? idfv)
    {
        IDFV = idfv;
        return this;
    }

    public VqAConfig SetApplicationVersion(string? applicationVersion)
    {
        ApplicationVersion = applicationVersion;
        return this;
    }

    public VqAConfig SetEnvironment(Environment environment)
    {
        Env = environment;
        return this;
    }

    public VqAConfig SetBufferType(BufferType bufferType)
    {
        BufferType = bufferType;
        return this;
    }

    /// <summary>Adds a payload addition; a key already present raises the map's duplicate-key argument error.</summary>
    public VqAConfig AddToPayload(string key, Func<string> function)
    {
        PayloadAdditions.Add(key, function);
        return this;
    }

    public void SetSDKOnline() => IsSDKOnline = AnalyticsEventPayloadValueClientOnline;

    public void SetSDKOffline() => IsSDKOnline = AnalyticsEventPayloadValueClientOffline;

    public VqAConfig SetWorkerThreadFpsFrequency(int workerThreadFpsFrequency)
    {
        if (workerThreadFpsFrequency is < 60 or > 240)
        {
            throw new ArgumentOutOfRangeException(nameof(workerThreadFpsFrequency), "Worker Thread FPS frequency should be between 60 and 240 (inclusive).");
        }

        WorkerThreadFpsFrequency = workerThreadFpsFrequency;
        return this;
    }

    public VqAConfig SetMaxBatchEventCountToSent(int maxBatchEventCountToSent)
    {
        if (maxBatchEventCountToSent is < 1 or > 50)
        {
            throw new ArgumentOutOfRangeException(nameof(maxBatchEventCountToSent), "Max Batch Event Count to Sent should be between 1 and 50 (inclusive).");
        }

        MaxBatchEventCountToSent = maxBatchEventCountToSent;
        return this;
    }

    public VqAConfig SetMaxIterationForPendingEventsOnDestroy(int maxIterationForPendingEventsOnDestroy)
    {
        if (maxIterationForPendingEventsOnDestroy < 1)
        {
            throw new ArgumentOutOfRangeException(nameof(maxIterationForPendingEventsOnDestroy), "Max Iteration For Pending Events On Destroy should be at least 1.");
        }

        MaxIterationForPendingEventsOnDestroy = maxIterationForPendingEventsOnDestroy;
        return this;
    }

    public VqAConfig SetMaxBatchEventCooldownInSeconds(float maxBatchEventCooldownInSeconds)
    {
        // Written so that NaN is refused too.
        if (!(maxBatchEventCooldownInSeconds >= 3.0f))
        {
            throw new ArgumentOutOfRangeException(nameof(maxBatchEventCooldownInSeconds), "Max batch event cooldown value should be at least 3.0f.");
        }

        MaxBatchEventCooldownInSeconds = maxBatchEventCooldownInSeconds;
        return this;
    }

    public VqAConfig SetMaxQueuedEventCount(int maxQueuedEventCount)
    {
        if (maxQueuedEventCount < 1)
        {
            throw new ArgumentOutOfRangeException(nameof(maxQueuedEventCount), "Max Queued Event Count should be at least 1.");
        }

        MaxQueuedEventCount = maxQueuedEventCount;
        return this;
    }

    internal static void ResetForTests() => ResetProcessState();

    internal static void ResetProcessState() => s_localTimeZone = null;
}
