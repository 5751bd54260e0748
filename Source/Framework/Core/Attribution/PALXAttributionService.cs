using System.Text.Json;
using Velmora.Framework.Core.Chrono;
using Velmora.Framework.Core.Infra;
using Velmora.Framework.Core.Json;
using Velmora.Framework.Core.Services.Base;
using Velmora.Framework.Services.Analytics;
using Velmora.Framework.Services.Persistence;
using Velmora.Framework.Services.User;
using ContextStore = Velmora.Framework.Core.Context.Context;

namespace Velmora.Framework.Core.Attribution;

/// <summary>The studio's install attribution: the install's first-install data and the attribution providers of the platform.</summary>
/// <remarks>
/// The first-install record is written once per install and kept: a first run stores its own start time as made
/// with the current system; a later run that finds no record belongs to an install older than this system and gets
/// the fixed time 2016-01-01. Only iOS has a provider (SKAdNetwork), so elsewhere the attribution events go nowhere.
/// </remarks>
public class PALXAttributionService : AbstractService, IPALXAttributionService
{
    private const string PersistErrorMessage = "Cannot persist app attribution data to disk, exception: {0}";

    [ServiceDependency(typeof(IPersistencyService))]
    private IPersistencyService? _persistencyService = null; // set by the service locator before Awake

    [ServiceDependency(typeof(IUserService))]
    private IUserService? _userService = null; // set by the service locator before Awake

    [ServiceDependency(typeof(IAnalyticsService))]
    private IAnalyticsService? _analyticsService = null; // set by the service locator before Awake

    private readonly Dictionary<string, IAttributionProvider> _providers = new(StringComparer.Ordinal);
    private Action<string>? _onApplicationAttributionSignalSent;
    private PALXAppAttributionData? _appAttributionData;
    private bool _firstInstallSession;
    private IOS14SKANManagedByProvider _skanManagedBy = IOS14SKANManagedByProvider.Vx_CUSTOM;

    public event Action<string>? OnApplicationAttributionSignalSent
    {
        add => _onApplicationAttributionSignalSent += value;
        remove => _onApplicationAttributionSignalSent -= value;
    }

    /// <summary>The first-install record from <see cref="Start"/> until <see cref="Destroy"/>.</summary>
    public PALXAppAttributionData? AppAttributionData => _appAttributionData;

    /// <summary>Who manages SKAdNetwork conversion values, as configured at wake.</summary>
    public IOS14SKANManagedByProvider SKANManagedBy => _skanManagedBy;

    /// <summary>The platform providers are chosen for; the device's, replaced in tests.</summary>
    internal Platform Platform { get; set; } = DeviceInfo.Platform;

    /// <summary>The listed providers by id.</summary>
    internal IReadOnlyDictionary<string, IAttributionProvider> Providers => _providers;

    public void Awake()
    {
        var managedBy = ContextStore.GetInstance().GetData(PALXAttributionServiceConsts.Context.Name, PALXAttributionServiceConsts.Context.KeyIos14SkanManagedBy);
        if (managedBy != null)
        {
            if (managedBy is IOS14SKANManagedByProvider provider && Enum.IsDefined(provider))
            {
                _skanManagedBy = provider;
            }
            else if (managedBy is int number && Enum.IsDefined((IOS14SKANManagedByProvider)number))
            {
                _skanManagedBy = (IOS14SKANManagedByProvider)number;
            }
            else
            {
                logger.Warn("Unknown value of {0}: {1}; SKAdNetwork stays managed by {2}.", PALXAttributionServiceConsts.Context.KeyIos14SkanManagedBy, managedBy, _skanManagedBy);
            }
        }

        _firstInstallSession = _userService?.IsFirstInstall() ?? false;
    }

    public void Start()
    {
        AddProviders();
        PrepareAppAttributionData();
        PALXAttributionServiceAnalyticsHelper.Init(_analyticsService);
        foreach (var provider in _providers.Values.ToArray())
        {
            provider.Awake();
            provider.Start();
        }
    }

    public void Destroy()
    {
        _appAttributionData = null;
        foreach (var provider in _providers.Values.ToArray())
        {
            provider.Destroy();
        }

        _providers.Clear();
    }

    public bool IsFirstInstallSession() => _firstInstallSession;

    public long GetFirstInstallTimestamp() => _appAttributionData?.FirstInstallTimestamp ?? -1;

    public void RegisterAttributionEvent(string? providerId, string? eventKey, object? defaultValue)
    {
        if (string.IsNullOrEmpty(eventKey) || defaultValue == null || providerId == null)
        {
            return;
        }

        if (_providers.TryGetValue(providerId, out var provider))
        {
            provider.RegisterAttributionProviderEvent(eventKey, defaultValue);
        }
    }

    public void SendAttributionEvent(string? eventKey, Dictionary<string, object>? parameters)
    {
        foreach (var provider in _providers.Values.ToArray())
        {
            provider.SendAttributionProviderEvent(eventKey, parameters);
        }
    }

    private void AddProviders()
    {
        if (Platform != Platform.Ios || _skanManagedBy != IOS14SKANManagedByProvider.Vx_CUSTOM)
        {
            return;
        }

        var provider = new AppleSKANAttributionProvider(this, _persistencyService!, _analyticsService);
        provider.OnAttributionProviderSignalSent += OnAttributionProviderSignalSent;
        _providers[provider.GetProviderId()] = provider;
    }

    private void PrepareAppAttributionData()
    {
        if (_firstInstallSession)
        {
            _appAttributionData = new PALXAppAttributionData(DateTimeUtils.GetCurrentEpochSeconds(), PALXAttributionServiceConsts.CurrentAttributionSystemVersion);
            PersistAppAttributionData();
            return;
        }

        _appAttributionData = StoredRecordReader.Read(_persistencyService!, PALXAttributionServiceConsts.PersistencyKeyAppAttributionData, PALXAppAttributionData.FromStoredJson);
        if (_appAttributionData == null)
        {
            _appAttributionData = new PALXAppAttributionData(PALXAttributionServiceConsts.DefaultAttributionTimestamp, PALXAttributionSystemVersion.Version1);
            PersistAppAttributionData();
        }
    }

    /// <summary>Writes the record with a flush; a failure is logged and the record lives on in memory for this run.</summary>
    private bool PersistAppAttributionData()
    {
        try
        {
            var json = JsonSerializer.Serialize(_appAttributionData, JsonExtensions.Options);
            _persistencyService!.SetString(PALXAttributionServiceConsts.PersistencyKeyAppAttributionData, json, true);
            return true;
        }
        catch (Exception e)
        {
            logger.Error(PersistErrorMessage, e.Message, e);
            return false;
        }
    }

    private void OnAttributionProviderSignalSent(object? sender, PALXAppAttributionProviderData data)
    {
    }
}
