namespace Velmora.Framework.AppTrackingTransparency.Script;

/// <summary>The platform's side of app-tracking consent: a component that asks the operating system.</summary>
/// <remarks>Answers arrive on the main thread. Nothing may be asked before <see cref="OnInitialized"/>.</remarks>
public interface IAppTrackingTransparencyScript
{
    /// <summary>Raised once, when the script's scene object has started.</summary>
    event Action? OnInitialized;

    bool IsInitialized { get; }

    /// <summary>Shows the system prompt where there is one; the callback gets the answer.</summary>
    void RequestTrackingAuthorization(Action<AppTrackingAuthorizationStatus>? callback);

    AppTrackingAuthorizationStatus TrackingAuthorizationStatus { get; }

    /// <summary>Opens the system's tracking settings of this application.</summary>
    void OpenTrackingPreferences();

    bool IsSupported { get; }
}
