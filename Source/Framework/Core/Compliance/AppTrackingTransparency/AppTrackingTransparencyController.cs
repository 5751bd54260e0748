using Tumbra.Engine;
using Velmora.Framework.AppTrackingTransparency.Script;

namespace Velmora.Framework.AppTrackingTransparency;

/// <summary>Owns the scene object that carries the platform's app-tracking script and forwards questions to it.</summary>
/// <remarks>
/// The script is a component, so it is ready only once the engine has started it: at the earliest in the frame after
/// <see cref="Init"/>, never inside it. Until then every question raises, so no caller reads a status that the
/// platform has not given yet.
/// </remarks>
public sealed class AppTrackingTransparencyController
{
    /// <summary>Name of the scene object that carries the script.</summary>
    public const string sceneObjectName = "AppTrackingTransparency";

    internal const string NotInitializedMessage =
        "Must initialize controller first using Init(callback) method. Wait for initialization callback to ensure the controller is ready";

    private readonly Func<SceneObject, IAppTrackingTransparencyScript> _scriptFactory;
    private IAppTrackingTransparencyScript? _script;
    private SceneObject? _sceneObject;

    public AppTrackingTransparencyController()
        : this(null)
    {
    }

    /// <summary>A controller whose script is added by <paramref name="scriptFactory"/> (the empty script when none).</summary>
    internal AppTrackingTransparencyController(Func<SceneObject, IAppTrackingTransparencyScript>? scriptFactory)
    {
        _scriptFactory = scriptFactory ?? (static o => o.AddBehaviour<EmptyAppTrackingTransparencyScript>());
    }

    /// <summary>Creates the script's scene object; <paramref name="callback"/> runs once the script has started. A second call does nothing.</summary>
    public void Init(Action? callback)
    {
        if (_script != null)
        {
            return;
        }

        var sceneObject = new SceneObject(sceneObjectName) { IsHidden = true };
        sceneObject.KeepAcrossSceneLoads();
        _sceneObject = sceneObject;
        var script = _scriptFactory(sceneObject);
        _script = script;

        void OnScriptInitialized()
        {
            script.OnInitialized -= OnScriptInitialized;
            callback?.Invoke();
        }

        script.OnInitialized += OnScriptInitialized;
    }

    public void RequestTrackingAuthorization(Action<AppTrackingAuthorizationStatus>? callback) => Ready().RequestTrackingAuthorization(callback);

    public AppTrackingAuthorizationStatus TrackingAuthorizationStatus => Ready().TrackingAuthorizationStatus;

    public void OpenTrackingPreferences() => Ready().OpenTrackingPreferences();

    public bool IsSupported => Ready().IsSupported;

    /// <summary>Destroys the scene object and forgets the script.</summary>
    public void Destroy()
    {
        if (_sceneObject != null)
        {
            SceneObject.Destroy(_sceneObject);
            _sceneObject = null;
        }

        _script = null;
    }

    private IAppTrackingTransparencyScript Ready() =>
        _script is { IsInitialized: true } script ? script : throw new InvalidOperationException(NotInitializedMessage);
}
