using Tumbra.Engine;
using Velmora.Framework.Core.PlatformUtils.FrameControlledTask;
using Velmora.Framework.Core.PlatformUtils.Threading;
using Velmora.Framework.Logging;

namespace Velmora.Framework.Core.PlatformUtils.Common.Engine;

/// <summary>The framework's hidden, persistent listener to the engine: drains the main-thread queue, steps frame-paced tasks, relays pause, focus and quit.</summary>
/// <remarks>
/// Each frame the queue is drained before the tasks are stepped, so work posted from other threads is done before
/// the frame's task checks. Handlers are the life-cycle adapter's; a handler's failure is left to the engine loop,
/// which logs it.
/// </remarks>
public sealed class EnginePlatformBroadcaster : Behaviour, IDisposable
{
    /// <summary>Name of the scene object that carries the broadcaster.</summary>
    public const string SceneObjectName = "_EnginePlatformBroadcaster";

    private readonly Logger logger = Logger.Factory.Create(typeof(EnginePlatformBroadcaster));
    private int _mainThreadId;
    private ThreadDispatcher? _threadDispatcher;
    private FrameControlledTaskManager? _taskManager;
    private Action? _resumeHandler;
    private Action? _pauseHandler;
    private Action? _gainFocusHandler;
    private Action? _looseFocusHandler;
    private Action? _quitHandler;

    public ThreadDispatcher? ThreadDispatcher => _threadDispatcher;

    public FrameControlledTaskManager? TaskManager => _taskManager;

    /// <summary>Managed thread id of the thread the engine created the broadcaster on: the main thread.</summary>
    public int MainThreadId => _mainThreadId;

    /// <summary>Finds the broadcaster's object or makes it, and returns its broadcaster (added when missing). Main thread only.</summary>
    public static EnginePlatformBroadcaster Initialize()
    {
        var container = SceneObject.FindIncludingInactive(SceneObjectName);
        if (container == null)
        {
            container = new SceneObject(SceneObjectName) { IsHidden = true };
        }

        return container.GetBehaviour<EnginePlatformBroadcaster>() ?? container.AddBehaviour<EnginePlatformBroadcaster>();
    }

    /// <summary>Takes the dispatcher to drain each frame; one owned by another thread than the main thread is refused.</summary>
    public void SetThreadDispatcher(ThreadDispatcher? dispatcher)
    {
        if (dispatcher != null && dispatcher.OwnerThreadId != _mainThreadId)
        {
            logger.Error("ThreadDispatcher owner id and main thread id is not matched. This can cause a lot of errors.");
            _threadDispatcher = null;
            return;
        }

        _threadDispatcher = dispatcher;
    }

    public void SetFrameControlledTaskManager(FrameControlledTaskManager? manager) => _taskManager = manager;

    public void SetResumeHandler(Action? handler) => _resumeHandler = handler;

    public void SetPauseHandler(Action? handler) => _pauseHandler = handler;

    public void SetGainFocusHandler(Action? handler) => _gainFocusHandler = handler;

    public void SetLooseFocusHandler(Action? handler) => _looseFocusHandler = handler;

    public void SetQuitHandler(Action? handler) => _quitHandler = handler;

    /// <summary>Nothing to release: the broadcaster lives as long as the process.</summary>
    public void Dispose()
    {
    }

    protected override void OnCreate()
    {
        _mainThreadId = Environment.CurrentManagedThreadId;
        SceneObject.KeepAcrossSceneLoads();
    }

    protected override void OnUpdate()
    {
        _threadDispatcher?.ExecuteTasks();
        _taskManager?.Update();
    }

    protected override void OnApplicationPause(bool paused)
    {
        logger.Debug("ApplicationPause received: {0}", paused);
        if (paused)
        {
            _pauseHandler?.Invoke();
        }
        else
        {
            _resumeHandler?.Invoke();
        }
    }

    protected override void OnApplicationFocus(bool focused)
    {
        logger.Debug("ApplicationFocus received: {0}", focused);
        if (focused)
        {
            _gainFocusHandler?.Invoke();
        }
        else
        {
            _looseFocusHandler?.Invoke();
        }
    }

    protected override void OnApplicationQuit()
    {
        logger.Debug("Quit Received.");
        _quitHandler?.Invoke();
    }
}
