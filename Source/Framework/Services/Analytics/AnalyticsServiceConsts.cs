namespace Velmora.Framework.Services.Analytics;

/// <summary>Names, keys and defaults of the analytics service.</summary>
public static class AnalyticsServiceConsts
{
    /// <summary>The SDK version the studio SDK reports in its login record.</summary>
    public const string SdkVersion = "4.11.0";

    /// <summary>The event name of the studio SDK's attribution-id record.</summary>
    public const string EventIdMapping = "id_mapping";

    public const string DefaultAttributionImplementationId = "AppsFlyer";

    /// <summary>Persisted key of the attribution provider locked for later launches.</summary>
    public const string PersistencyKeyTrackingAttributionImplId = "TrackingAttributionImplId";

    /// <summary>Category of the only-once events that the attribution side asks the studio adapter for.</summary>
    public const string EventPersistenceCategoryAttribution = "Attribution";

    public const string EventDataAdapterInconsistency = "data_adapter_inconsistency";

    /// <summary>The "AnalyticsService" section of the context store and its keys.</summary>
    public static class Context
    {
        public const string Name = "AnalyticsService";

        public const string KeyEnvironment = "Environment";
        public const string KeyAttributionImplementationId = "AttributionImplementationId";
        public const string KeyATTAttributionRunMode = "ATTAttributionRunMode";
        public const string KeyAttributionImplementationForceToUseOlderVersion = "AttributionImplementationForceToUseOlderVersion";
        public const string KeyApplicationId = "ApplicationId";
        public const string KeyApplicationVersion = "ApplicationVersion";
        public const string KeyPayloadExtras = "PayloadExtras";
        public const string KeyBufferType = "BufferType";
        public const string KeyRevokeEventPersistence = "RevokeEventPersistence";
        public const string KeyWorkerThreadFpsFrequency = "WorkerThreadFpsFrequency";
        public const string KeyBatchEventCountToSent = "BatchEventCountToSent";
        public const string KeyMaxIterationForPendingEventsOnDestroy = "MaxIterationForPendingEventsOnDestroy";
        public const string KeyMaxBatchEventCooldownInSeconds = "MaxBatchEventCooldownInSeconds";

        /// <summary>The most records the synchronous buffer keeps (an int; default 10,000).</summary>
        public const string KeyMaxQueuedEventCount = "MaxQueuedEventCount";
    }
}
