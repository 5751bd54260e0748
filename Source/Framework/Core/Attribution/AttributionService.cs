using Velmora.Framework.Core.Attribution;
using Velmora.Framework.Core.Services.Base;
using Velmora.Framework.Services.Persistence;

namespace Velmora.Framework.Services.Attribution;

/// <summary>Counts the install's sessions and sends each attribution event as the conversion value of the current session.</summary>
/// <remarks>
/// One session per process run, counted on wake: the first run after install is session 0, whose session-count
/// value the SKAdNetwork provider reports itself. Installs older than this system (no stored count, not on their
/// first run) never count sessions and send nothing. Sessions beyond 15 have no conversion values left.
/// </remarks>
public class AttributionService : AbstractService, IService
{
    // Process-wide: a second instance in the same run must not count the run again.
    private static int s_cachedSessionValue = -1;

    private readonly IPersistencyService _persistencyService;
    private readonly IPALXAttributionService _palxAttributionService;
    private AttributionManager? _attributionManager;
    private bool _existingUser;

    public AttributionService(IPersistencyService persistencyService, IPALXAttributionService palxAttributionService)
    {
        _persistencyService = persistencyService ?? throw new ArgumentNullException(nameof(persistencyService));
        _palxAttributionService = palxAttributionService ?? throw new ArgumentNullException(nameof(palxAttributionService));
    }

    /// <summary>This run's session, -1 until counted.</summary>
    public static int CurrentSessionValue => s_cachedSessionValue;

    /// <summary>Whether the install predates this system, so that no session is counted.</summary>
    public bool IsExistingUser => _existingUser;

    public void Awake()
    {
        _attributionManager = AttributionManager.Instance;
        Initialize();
    }

    public void Start() => logger.Debug("Starting Attribution Service...");

    public void Destroy()
    {
    }

    public void SendEvent(AttributionEvent attributionEvent)
    {
        var name = attributionEvent.ToString();
        if (_existingUser)
        {
            logger.Warn("Cannot send attribution event {0}. Attribution events cannot work on pre-iOS 14 existing users.", name);
            return;
        }

        var manager = _attributionManager;
        var session = s_cachedSessionValue;
        if (manager == null || session < 0)
        {
            // Before wake there is no session to report the event in.
            logger.Warn("Cannot send attribution event {0}. No session has been counted yet.", name);
            return;
        }

        if (session > manager.MaxSessionValue)
        {
            logger.Warn("Cannot send attribution event {0}. Current session value exceed max value {1}.", name, manager.MaxSessionValue);
            return;
        }

        var conversionValue = manager.GetCvValue(attributionEvent, session);
        if (conversionValue == 0)
        {
            logger.Warn("Install attribution event already handled by PALXAttributionService. This log is expected to see on first time of session event call.");
            return;
        }

        logger.Debug("Send Attribution event: {0} (Session={1}, CV={2})", name, session, conversionValue);
        _palxAttributionService.SendAttributionEvent(manager.GetAttributionEventName(attributionEvent, session), null);
    }

    public void SendRevenueEvent(decimal price)
    {
        var eligible = (_attributionManager ?? AttributionManager.Instance).GetEligibleRevenueEvent(price);
        if (eligible is not { } revenueEvent)
        {
            return;
        }

        logger.Debug("Revenue Attribution is eligible: {0} for price point {1}", revenueEvent, price);
        SendEvent(revenueEvent);
    }

    internal static void ResetForTests() => ResetProcessState();

    internal static void ResetProcessState() => s_cachedSessionValue = -1;

    private void Initialize()
    {
        if (s_cachedSessionValue != -1 || _existingUser)
        {
            return;
        }

        _attributionManager!.Validate();
        var key = AttributonServiceConsts.PersistencyKeySessionValue;
        if (!_persistencyService.HasKey(key) && !_palxAttributionService.IsFirstInstallSession())
        {
            _existingUser = true;
            logger.Warn("Attribution events cannot work on pre-iOS 14 existing users.");
            return;
        }

        var stored = _persistencyService.GetInt(key, -1);
        if (stored < -1)
        {
            // Only counts of 0 and up are written; a negative one is damage, and counting again from the start
            // reports nothing wrong, since the provider never lowers a value it has reported.
            logger.Error("The stored session count under \"{0}\" is negative ({1}); counting starts again.", key, stored);
            stored = -1;
        }

        // Saturates instead of wrapping to a negative session.
        s_cachedSessionValue = stored == int.MaxValue ? stored : stored + 1;
        _persistencyService.SetInt(key, s_cachedSessionValue, false);
        _persistencyService.PersistData();
        logger.Debug("New Session value is = {0}", s_cachedSessionValue);
    }
}
