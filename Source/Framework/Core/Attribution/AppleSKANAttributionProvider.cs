using System.Globalization;
using System.Text.Json;
using Velmora.Framework.Core.Chrono;
using Velmora.Framework.Core.Json;
using Velmora.Framework.Logging;
using Velmora.Framework.Services.Analytics;
using Velmora.Framework.Services.Attribution;
using Velmora.Framework.Services.Persistence;
using ContextStore = Velmora.Framework.Core.Context.Context;

namespace Velmora.Framework.Core.Attribution;

/// <summary>Reports install conversion values to Apple's SKAdNetwork while the attribution window is open.</summary>
/// <remarks>
/// <para>The conversion value only ever rises. The process starts once per install, on the first start of an install
/// made with the current attribution system, by reporting 0 for the first-install key; from then on the window
/// (86,400 s unless configured) runs from that start time, and once it has closed nothing more is reported.</para>
/// <para>Made by the attribution service on iOS only; elsewhere the native calls are warning stubs.</para>
/// </remarks>
public class AppleSKANAttributionProvider : AbstractAttributionProvider
{
    public const string AttributionProviderId = "APPLE-SKAN20";
    public const string PersistencyKeyProviderData = "palx-skan-attr-data";
    public const string FirstInstallEventKey = AttributionManager.FirstInstallEventKey;
    public const int FirstInstallEventDefaultValue = 0;
    public const long DefaultAttributionWindowSeconds = 86400;

    /// <summary>How long after a conversion value update SKAdNetwork is expected to attribute.</summary>
    public const long EstimatedAttributionDelaySeconds = 86400;

    public const string ReasonConversionValueLower = "cv_lower";
    public const string ReasonNotSupported = "not_supported";
    public const string ReasonAttributionWindowCompleted = "attr_window_completed";

    private const string PersistErrorMessage = "Cannot persist app attribution data to disk, exception: {0}";

    private PALXAppleSKANAppAttributionProviderData? _providerData;
    private PALXAttributionSystemVersion? _attributionSystemVersion;
    private bool _windowCompletedCached;
    private long _attributionWindowSeconds = DefaultAttributionWindowSeconds;

    public AppleSKANAttributionProvider(IPALXAttributionService attributionService, IPersistencyService persistencyService, IAnalyticsService? analyticsService)
        : base(attributionService, persistencyService, analyticsService)
    {
    }

    /// <summary>The record as it stands, none before the first start.</summary>
    public PALXAppleSKANAppAttributionProviderData? ProviderData => _providerData;

    /// <summary>The attribution system the install was made with, as the attribution service told it on wake.</summary>
    public PALXAttributionSystemVersion? AttributionSystemVersion => _attributionSystemVersion;

    public long AttributionWindowSeconds => _attributionWindowSeconds;

    public override string GetProviderId() => AttributionProviderId;

    public override void Awake()
    {
        var context = ContextStore.GetInstance();
        var section = PALXAttributionServiceConsts.Context.Name;
        if (context.GetData(section, PALXAttributionServiceConsts.Context.KeySkanAttrWindowTimeLimit) is int window)
        {
            _attributionWindowSeconds = window;
        }

        if (context.GetData(section, PALXAttributionServiceConsts.Context.KeySkanCustomEventMap) is IDictionary<string, object> map)
        {
            foreach (var entry in map)
            {
                RegisterAttributionProviderEvent(entry.Key, entry.Value);
            }
        }

        if (!eventMap.ContainsKey(FirstInstallEventKey))
        {
            RegisterAttributionProviderEvent(FirstInstallEventKey, FirstInstallEventDefaultValue);
        }

        if (attributionService is PALXAttributionService { AppAttributionData: { } data })
        {
            _attributionSystemVersion = data.AttributionSystemVersion;
            if (data.AttributionSystemVersion == PALXAttributionSystemVersion.Version2)
            {
                enabled = true;
                logger.Info("Attribution system is persisted as Version 2, so AppleSKANAttributionProvider is enabled...");
            }
            else
            {
                enabled = false;
                if (data.AttributionSystemVersion == PALXAttributionSystemVersion.Version1)
                {
                    logger.Info("Attribution system is persisted as Version 1, so AppleSKANAttributionProvider is disabled...");
                }
            }
        }
    }

    public override void Start()
    {
        logger.Debug("Starting AppleSKANAttributionProvider");

        // An absent or empty value keeps what the provider holds; an unreadable one is set aside and read as none.
        if (!string.IsNullOrEmpty(persistencyService.GetString(PersistencyKeyProviderData, null)))
        {
            _providerData = StoredRecordReader.Read(persistencyService, PersistencyKeyProviderData, PALXAppleSKANAppAttributionProviderData.FromStoredJson);
        }

        if (!IsActive(out var supportedAndEnabled, out var windowCompleted))
        {
            LogNotActive(supportedAndEnabled, windowCompleted);
            return;
        }

        if (_providerData == null)
        {
            logger.Debug("Preparing AppleSKANAttributionProvider to run for the first time...");
            _providerData = new PALXAppleSKANAppAttributionProviderData();
        }

        PALXAttributionServiceAnalyticsHelper.TrackAttributionSKANFunnelMethodInitEvent(
            _providerData.CurrentConversionValue,
            GetAttributionWindowTimeLeft(),
            _providerData.SKANAttributionProcessStartTimestamp,
            _providerData.EstimatedAttributionTimestamp);

        if (!_providerData.IsSKANAttributionProcessStarted)
        {
            _providerData.SKANAttributionProcessStartTimestamp = DateTimeUtils.GetCurrentEpochSeconds();
            if (SendAttributionProviderEvent(FirstInstallEventKey, null))
            {
                _providerData.IsSKANAttributionProcessStarted = true;
                PersistProviderData();
            }
        }

        logger.Debug("Started AppleSKANAttributionProvider...");
    }

    public override void Destroy()
    {
    }

    public bool IsAppleSKANAttributionProviderSupportedAndEnabled() => enabled && PInvoke.PALX_AppleSKAN_IsSupported();

    /// <summary>Seconds until the window closes (negative once it has), -1 without a record.</summary>
    public long GetAttributionWindowTimeLeft() =>
        _providerData == null
            ? -1
            : _providerData.SKANAttributionProcessStartTimestamp + _attributionWindowSeconds - DateTimeUtils.GetCurrentEpochSeconds();

    /// <summary>Whether the window of a started process has closed; the first check after it closed marks the record Attributed.</summary>
    public bool IsAttributionWindowCompleted()
    {
        if (_providerData == null || !_providerData.IsSKANAttributionProcessStarted)
        {
            return false;
        }

        if (!_windowCompletedCached)
        {
            _windowCompletedCached = DateTimeUtils.GetCurrentEpochSeconds() - _providerData.SKANAttributionProcessStartTimestamp > _attributionWindowSeconds;
            if (!_windowCompletedCached)
            {
                return false;
            }
        }

        if (_providerData.AttributionStatus == PALXAttributionStatus.Attributed || _providerData.EstimatedAttributionTimestamp < 1)
        {
            return true;
        }

        _providerData.AttributionStatus = PALXAttributionStatus.Attributed;
        PersistProviderData();
        return true;
    }

    public override bool SendAttributionProviderEvent(string? eventKey, Dictionary<string, object>? parameters)
    {
        if (!IsActive(out var supportedAndEnabled, out var windowCompleted))
        {
            LogNotActive(supportedAndEnabled, windowCompleted);
            return false;
        }

        if (string.IsNullOrEmpty(eventKey))
        {
            return false;
        }

        if (!eventMap.TryGetValue(eventKey, out var mapped))
        {
            logger.Debug("(" + eventKey + ") is not registered to AppleSKANAttributionProvider. skipping it...");
            return false;
        }

        // SKAdNetwork takes 6 bits; a larger value from the configuration could never be reported.
        if (!int.TryParse(Convert.ToString(mapped, CultureInfo.InvariantCulture), NumberStyles.Integer, CultureInfo.InvariantCulture, out var value) ||
            value < 0 || value > AttributonServiceConsts.MaxCvValue)
        {
            return false;
        }

        var result = SendUpdateConversionValue(value);
        logger.Debug("Called SendUpdateConversionValue(" + value.ToString(CultureInfo.InvariantCulture) + ")...");
        return result;
    }

    public override void SendRevenueEvent(int amount, string isoCurrencyCode, Dictionary<string, object>? parameters) =>
        logger.Debug("SendRevenueEvent called... AppleSKANAttributionProvider does not support tracking revenue, so skipping this call");

    /// <summary>Reports a higher conversion value while the provider is active; anything else is refused with its reason.</summary>
    public bool SendUpdateConversionValue(int value)
    {
        var current = _providerData?.CurrentConversionValue ?? -1;
        PALXAttributionServiceAnalyticsHelper.TrackAttributionSKANMethodUpdateConversionValueAttemptEvent(current, value);

        string reason;
        if (IsActive(out var supportedAndEnabled, out var windowCompleted))
        {
            if (_providerData == null)
            {
                // Before the first start there is no record to raise: a value reported now would be lost, and the
                // first-install value of the start would then be refused as lower.
                logger.Debug("AppleSKANAttributionProvider has not started yet, not updating the conversion value...");
                reason = ReasonNotSupported;
            }
            else if (current < value)
            {
                logger.Debug("SendUpdateConversionValue called with conversion value:" + value.ToString(CultureInfo.InvariantCulture));
                PInvoke.PALX_AppleSKAN_UpdateConversionValue(value);
                _providerData.CurrentConversionValue = value;
                _providerData.EstimatedAttributionTimestamp = DateTimeUtils.GetCurrentEpochSeconds() + EstimatedAttributionDelaySeconds;
                PersistProviderData();
                PALXAttributionServiceAnalyticsHelper.TrackAttributionSKANMethodUpdateConversionValueSuccessEvent(
                    value, GetAttributionWindowTimeLeft(), _providerData.EstimatedAttributionTimestamp);
                return true;
            }
            else
            {
                reason = ReasonConversionValueLower;
            }
        }
        else
        {
            LogNotActive(supportedAndEnabled, windowCompleted);

            // Enabled and supported, so the closed window is what stopped it.
            reason = supportedAndEnabled ? ReasonAttributionWindowCompleted : ReasonNotSupported;
        }

        PALXAttributionServiceAnalyticsHelper.TrackAttributionSKANMethodUpdateConversionValueFailEvent(
            reason,
            _providerData?.CurrentConversionValue ?? -1,
            GetAttributionWindowTimeLeft(),
            _providerData?.EstimatedAttributionTimestamp ?? -1);
        return false;
    }

    /// <summary>Writes the record with a flush; a failure is logged and the record lives on in memory.</summary>
    internal bool PersistProviderData()
    {
        try
        {
            var json = JsonSerializer.Serialize(_providerData, JsonExtensions.Options);
            persistencyService.SetString(PersistencyKeyProviderData, json, true);
            return true;
        }
        catch (Exception e)
        {
            logger.Error(PersistErrorMessage, e.Message, e);
            return false;
        }
    }

    private bool IsActive(out bool supportedAndEnabled, out bool windowCompleted)
    {
        supportedAndEnabled = IsAppleSKANAttributionProviderSupportedAndEnabled();
        windowCompleted = IsAttributionWindowCompleted();
        return supportedAndEnabled && !windowCompleted;
    }

    private void LogNotActive(bool supportedAndEnabled, bool windowCompleted) =>
        logger.Debug("AppleSKANAttributionProvider is not enabled/supported (" + (supportedAndEnabled ? "True" : "False") +
                     ") or attribution window is completed  (" + (windowCompleted ? "True" : "False") + "), not starting...");

    /// <summary>The native SKAdNetwork bridge; this build has no iOS device behind it, so each entry point only warns.</summary>
    internal static class PInvoke
    {
        private static readonly Logger Log = Logger.Factory.Create(typeof(AppleSKANAttributionProvider));

        /// <summary>Answers true so the provider's logic runs as on a device.</summary>
        public static bool PALX_AppleSKAN_IsSupported()
        {
            Log.Warn("[PALX_AppleSKAN_IsSupported] Native call cannot be executed besides an actual iOS device.");
            return true;
        }

        public static void PALX_AppleSKAN_RegisterAppForAdNetworkAttribution() =>
            Log.Warn("[PALX_AppleSKAN_RegisterAppForAdNetworkAttribution] Native call cannot be executed besides an actual iOS device.");

        public static void PALX_AppleSKAN_UpdateConversionValue(int conversionValue) =>
            Log.Warn("[PALX_AppleSKAN_UpdateConversionValue] Native call cannot be executed besides an actual iOS device.");

        /// <summary>A round trip through the bridge for checking a device build; gives the value back.</summary>
        public static int PALX_AppleSKAN_Test(int value)
        {
            Log.Warn("[PALX_AppleSKAN_Test] Native call cannot be executed besides an actual iOS device.");
            return value;
        }
    }
}
