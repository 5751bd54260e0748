using Tumbra.Engine;

namespace Tumbra.DevicePlugins;

/// <summary>The app-set id plug-in on the desktop: the data folder's random app-set id, with developer scope, a few frames after a preload.</summary>
/// <remarks>
/// The load is bound to the engine runtime that runs when it is first looked at (a preload before any runtime
/// waits for one) and counts that runtime's frames, so a test steps it by hand. A preload under another runtime (the
/// next session on another data folder) starts a new load. It always ends: loaded with the id, or failed when the
/// data folder cannot give one (logged).
/// </remarks>
// Stands in for the studio's Android app-set id plug-in until an Android build lands: developer scope, a random id per data folder.
internal sealed class DesktopAppSetIdPlugin : IAppSetIdPlugin
{
    /// <summary>Frames between the preload and the outcome, as a background load on a device takes a moment.</summary>
    public const int LoadFrames = 3;

    public const int DeveloperScope = 2;

    private readonly object _gate = new();
    private LoadState _state = LoadState.Idle;
    private EngineRuntime? _runtime;
    private long _startFrame;
    private string? _id;

    private enum LoadState
    {
        Idle,
        Requested,
        Loading,
        Loaded,
        Failed,
    }

    public void PreLoad()
    {
        lock (_gate)
        {
            if (_state is LoadState.Loading or LoadState.Loaded && BoundToCurrentRuntime())
            {
                return;
            }

            _state = LoadState.Requested;
            _id = null;
            Advance();
        }
    }

    public bool IsLoaded()
    {
        lock (_gate)
        {
            Advance();
            return _state == LoadState.Loaded;
        }
    }

    public bool IsFailed()
    {
        lock (_gate)
        {
            Advance();
            return _state == LoadState.Failed;
        }
    }

    public int GetScope()
    {
        lock (_gate)
        {
            Advance();
            return _state == LoadState.Loaded ? DeveloperScope : 0;
        }
    }

    public string? GetId()
    {
        lock (_gate)
        {
            Advance();
            return _state == LoadState.Loaded ? _id : null;
        }
    }

    private bool BoundToCurrentRuntime() =>
        _runtime != null && EngineRuntime.HasCurrent && ReferenceEquals(_runtime, EngineRuntime.Current) && !_runtime.IsDisposed;

    private void Advance()
    {
        if (_state is LoadState.Loading or LoadState.Loaded or LoadState.Failed && !BoundToCurrentRuntime())
        {
            // What was loaded belongs to a runtime (and data folder) that is gone; nothing was asked for this one yet.
            _state = _state == LoadState.Loading ? LoadState.Requested : LoadState.Idle;
            _id = null;
        }

        if (_state == LoadState.Requested && EngineRuntime.HasCurrent && !EngineRuntime.Current.IsDisposed)
        {
            _runtime = EngineRuntime.Current;
            _startFrame = _runtime.Clock.FrameCount;
            _state = LoadState.Loading;
        }

        if (_state != LoadState.Loading || _runtime!.Clock.FrameCount - _startFrame < LoadFrames)
        {
            return;
        }

        try
        {
            _id = DeviceIdentityStore.For(_runtime.PersistentDataPath).AppSetId;
            _state = LoadState.Loaded;
        }
        catch (IOException e)
        {
            EngineLog.Error("[Device] the app-set id could not be loaded: " + e.Message);
            _state = LoadState.Failed;
        }
    }
}
