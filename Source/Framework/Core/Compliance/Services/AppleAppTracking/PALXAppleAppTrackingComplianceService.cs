using Tumbra.Engine;
using Velmora.Framework.AppTrackingTransparency;
using Velmora.Framework.AppTrackingTransparency.Script;
using Velmora.Framework.Core.Services.Base;

namespace Velmora.Framework.Core.Compliance.Services.AppleAppTracking;

/// <summary>App-tracking consent over the platform script; a disabled service answers as if the platform had none.</summary>
/// <remarks>
/// It starts its script whether or not it is enabled, so core compliance always gets the initialised report; the
/// report comes from the script's start, which the engine runs after the batch that loaded this service.
/// </remarks>
public sealed class PALXAppleAppTrackingComplianceService : AbstractService, IPALXAppleAppTrackingComplianceService
{
    private readonly bool _enabled;
    private readonly Func<SceneObject, IAppTrackingTransparencyScript>? _scriptFactory;
    private AppTrackingTransparencyController? _attController;

    public PALXAppleAppTrackingComplianceService()
        : this(false)
    {
    }

    public PALXAppleAppTrackingComplianceService(bool enabled)
        : this(enabled, null)
    {
    }

    internal PALXAppleAppTrackingComplianceService(bool enabled, Func<SceneObject, IAppTrackingTransparencyScript>? scriptFactory)
    {
        _enabled = enabled;
        _scriptFactory = scriptFactory;
    }

    public event Action? OnInitialized;

    public string Name => ComplianceServiceNames.AppleAppTrackingTransparency;

    public bool IsEnabled => _enabled;

    public bool IsInitialized { get; private set; }

    /// <summary>The controller's answer; raises before the platform script has started.</summary>
    public bool IsSupported => Controller.IsSupported;

    public AppTrackingAuthorizationStatus TrackingAuthorizationStatus =>
        _enabled && IsSupported ? Controller.TrackingAuthorizationStatus : AppTrackingAuthorizationStatus.NotDetermined;

    public void Awake() => _attController = new AppTrackingTransparencyController(_scriptFactory);

    public void Start() => Controller.Init(() =>
    {
        IsInitialized = true;
        OnInitialized?.Invoke();
    });

    public void Destroy()
    {
        _attController?.Destroy();
        _attController = null;
    }

    public void RequestTrackingAuthorization(Action<AppTrackingAuthorizationStatus>? callback)
    {
        if (_enabled && IsSupported)
        {
            Controller.RequestTrackingAuthorization(callback);
            return;
        }

        callback?.Invoke(AppTrackingAuthorizationStatus.NotDetermined);
    }

    public void OpenTrackingPreferences()
    {
        if (_enabled && IsSupported)
        {
            Controller.OpenTrackingPreferences();
        }
    }

    private AppTrackingTransparencyController Controller =>
        _attController ?? throw new InvalidOperationException(AppTrackingTransparencyController.NotInitializedMessage);
}
