/*
 * Answers each tracking question at once with Authorized and without a prompt, and becomes ready
 * when the engine calls OnStart.
 */
using Tumbra.Engine;

namespace Velmora.Framework.AppTrackingTransparency.Script;

/// <summary>The script of platforms without app-tracking consent: not supported, and tracking counts as authorised.</summary>
public sealed class EmptyAppTrackingTransparencyScript : Behaviour, IAppTrackingTransparencyScript
{
    public event Action? OnInitialized;

    public bool IsInitialized { get; private set; }

    public AppTrackingAuthorizationStatus TrackingAuthorizationStatus => AppTrackingAuthorizationStatus.Authorized;

    public bool IsSupported => false;

    public void RequestTrackingAuthorization(Action<AppTrackingAuthorizationStatus>? callback) =>
        callback?.Invoke(AppTrackingAuthorizationStatus.Authorized);

    public void OpenTrackingPreferences()
    {
    }

    protected override void OnStart()
    {
        // Set before the event is raised: the controller's Ready() checks this flag, so a callback
        // that asks for the status at once would otherwise get an exception.
        IsInitialized = true;
        OnInitialized?.Invoke();
    }
}
