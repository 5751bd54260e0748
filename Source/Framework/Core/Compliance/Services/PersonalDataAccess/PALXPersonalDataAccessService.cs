using Velmora.Framework.Core.Services.Base;

namespace Velmora.Framework.Core.Compliance.Services.PersonalDataAccess;

/// <summary>Registers the three identifier providers when it starts and reports ready once each has initialised.</summary>
/// <remarks>
/// A failed initialisation counts as done: identifiers are read on demand, and a provider that cannot give one logs
/// it then, so start-up never waits on an identifier. Without the app-set id (or with it loaded already) the
/// service is ready inside its own <see cref="Start"/>.
/// </remarks>
public sealed class PALXPersonalDataAccessService : AbstractService, IPALXPersonalDataAccessService
{
    private const string MissingContextMessage =
        "The context '" + PALXCoreComplianceServiceConts.Context.Name + "' is not defined. PALXCoreCompliance will not be initialized.";

    private static Context.Context? _context;

    private readonly Dictionary<string, IPersonalDataAccessProvider> _dataAccessProviders = new(StringComparer.Ordinal);
    private readonly object _lock = new();
    private readonly DataAccessLinks _dataLinks = new();
    private readonly List<string> _initializeProviderInProgressList = new();
    private bool _flagUseAppSetIDForVendorID = true;

    public event Action? OnServiceInitialized;

    public DataAccessLinks DataLinks => _dataLinks;

    /// <summary>Nothing in this system asks; every platform this code builds for has the providers.</summary>
    public static bool IsValidPlatform() => true;

    public void Awake()
    {
    }

    public void Start()
    {
        _context = Context.Context.GetInstance();
        var section = PALXCoreComplianceServiceConts.Context.Name;
        if (_context.HasContext(section))
        {
            var key = PALXCoreComplianceServiceConts.Context.KeyUseAppSetIDForVendorID;
            if (!_context.ContainsData(section, key))
            {
                _flagUseAppSetIDForVendorID = true;
            }
            else if (_context.GetData(section, key) is bool flag)
            {
                _flagUseAppSetIDForVendorID = flag;
            }
            else
            {
                logger.Error("The value of '{0}' is not a bool; the vendor id keeps its default.", key);
            }
        }
        else
        {
            logger.Fatal(MissingContextMessage);
        }

        AddDataAccessProvider(new DeviceIdAccessProvider());
        AddDataAccessProvider(new PlatformAdvertisingIdAccessProvider());
        AddDataAccessProvider(new PlatformVendorIdAccessProvider(_flagUseAppSetIDForVendorID));
        InitializeProviders();
    }

    public void Destroy()
    {
    }

    public object? GetData(string? dataKey)
    {
        var provider = GetDataAccessProvider(dataKey);
        return provider?.Data;
    }

    public IPersonalDataAccessProvider? GetDataAccessProvider(string? key) =>
        !string.IsNullOrEmpty(key) && _dataAccessProviders.TryGetValue(key, out var provider) ? provider : null;

    public void AddDataAccessProvider(IPersonalDataAccessProvider? provider)
    {
        var key = provider?.Key;
        if (provider == null || string.IsNullOrEmpty(key) || _dataAccessProviders.ContainsKey(key))
        {
            return;
        }

        _dataAccessProviders[key] = provider;
        if (provider.HasInitializer)
        {
            logger.Debug("Adding DataAccessProvider to queue to initialize it: {0}", key);
            _initializeProviderInProgressList.Add(key);
        }
    }

    public void RemoveDataAccessProvider(string? dataKey)
    {
        if (string.IsNullOrEmpty(dataKey) || !_dataAccessProviders.ContainsKey(dataKey))
        {
            return;
        }

        lock (_lock)
        {
            _dataAccessProviders.Remove(dataKey);
        }
    }

    public bool HasDataAccessProvider(string? dataKey) => !string.IsNullOrEmpty(dataKey) && _dataAccessProviders.ContainsKey(dataKey);

    private void InitializeProviders()
    {
        if (_initializeProviderInProgressList.Count == 0)
        {
            OnServiceInitialized?.Invoke();
            return;
        }

        foreach (var key in _initializeProviderInProgressList.ToArray())
        {
            var provider = _dataAccessProviders[key];
            var reported = false;
            try
            {
                provider.Initialize((success, error) =>
                {
                    if (reported)
                    {
                        return;
                    }

                    reported = true;
                    logger.Debug("Initialization of DataAccessProvider completed {0}, with status: {1} {2}", key, success ? "Success" : "Failure", error);
                    ProviderDone(key);
                });
            }
            catch (Exception e)
            {
                // A provider that throws instead of calling back would hold readiness for the whole run.
                logger.Error("Initialization of DataAccessProvider {0} threw; it counts as failed.", key, e);
                if (!reported)
                {
                    reported = true;
                    ProviderDone(key);
                }
            }
        }
    }

    private void ProviderDone(string key)
    {
        if (_initializeProviderInProgressList.Remove(key) && _initializeProviderInProgressList.Count == 0)
        {
            OnServiceInitialized?.Invoke();
        }
    }

    /// <summary>Forgets the context store it read (the store is made anew after a reset).</summary>
    internal static void ResetProcessState() => _context = null;
}
