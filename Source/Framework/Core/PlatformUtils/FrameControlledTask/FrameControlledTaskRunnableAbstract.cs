using Velmora.Framework.Logging;

namespace Velmora.Framework.Core.PlatformUtils.FrameControlledTask;

/// <summary>Base of runnable frame-paced tasks: the completion event, the cancel mark and a logger of the concrete class.</summary>
public abstract class FrameControlledTaskRunnableAbstract : IFrameControlledTaskRunnable
{
    protected readonly Logger _logger;

    // Cancel may come from another thread; the manager's next step reads the mark.
    private volatile bool _isCancelled;

    protected FrameControlledTaskRunnableAbstract()
    {
        _logger = Logger.Factory.Create(GetType());
    }

    /// <summary>Handlers may be added and removed from any thread.</summary>
    public event EventHandler<FrameControlledTaskCompleteEventArgs>? OnComplete;

    public abstract string? Subject { get; }

    public bool IsCancelled => _isCancelled;

    public virtual FrameControlledTaskOptions Options => FrameControlledTaskOptions.None;

    public abstract FrameControlledTaskExecutionState Run();

    public virtual void Cancel() => _isCancelled = true;

    public virtual void Reset() => _isCancelled = false;

    /// <summary>Raises <see cref="OnComplete"/> with <paramref name="result"/> when it has handlers.</summary>
    public void DidComplete(object? sender, FrameControlledTaskExecutionState result)
    {
        var handlers = OnComplete;
        handlers?.Invoke(sender, new FrameControlledTaskCompleteEventArgs(result));
    }
}
