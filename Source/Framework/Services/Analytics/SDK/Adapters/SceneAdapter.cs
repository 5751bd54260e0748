using System.Collections;
using Tumbra.Engine;
using Velmora.Framework.Logging;

namespace Velmora.Framework.Services.Analytics.SDK.Adapters;

/// <summary>The component on the SDK's scene object "_velmor_analytics": it runs the upload routines and relays pause and quit.</summary>
/// <remarks>Routines end with the object: when it is destroyed, an upload in flight is never answered.</remarks>
public sealed class SceneAdapter : Behaviour, ISceneAdapter
{
    private static readonly Logger _logger = Logger.Factory.Create(typeof(SceneAdapter));

    private readonly Dictionary<IEnumerator, Tumbra.Engine.Routine> _routines = new(ReferenceEqualityComparer.Instance);
    private Action<bool>? _onPause;
    private Action? _onApplicationQuit;

    public void AddListeners(Action<bool> onPause, Action onQuit)
    {
        _logger.Debug("Added listeners.");
        _onPause = onPause;
        _onApplicationQuit = onQuit;
    }

    public void RemoveListeners()
    {
        _logger.Debug("Removing listeners.");
        _onPause = null;
        _onApplicationQuit = null;
    }

    /// <summary>Starts the routine on this component; it runs up to its first wait inside this call.</summary>
    public Tumbra.Engine.Routine AttachRoutine(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        var handle = StartRoutine(routine);
        if (handle.IsRunning)
        {
            _routines[routine] = handle;
            handle.Finished += _ => _routines.Remove(routine);
        }

        return handle;
    }

    public void DetachRoutine(IEnumerator routine)
    {
        if (routine != null && _routines.TryGetValue(routine, out var handle))
        {
            StopRoutine(handle);
        }
    }

    public void DetachRoutine(Tumbra.Engine.Routine routine) => StopRoutine(routine);

    protected override void OnCreate() => SceneObject.KeepAcrossSceneLoads();

    protected override void OnApplicationPause(bool paused)
    {
        _logger.Debug("Pause Received: " + (paused ? bool.TrueString : bool.FalseString));
        _onPause?.Invoke(paused);
    }

    protected override void OnApplicationQuit()
    {
        _logger.Debug("Quit Received.");
        _onApplicationQuit?.Invoke();
    }
}
