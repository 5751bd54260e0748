using Velmora.Framework.Logging;

namespace Velmora.Framework.Services.Kxt.Common.Service.Internal;

/// <summary>
/// Fills one record through asynchronous steps run strictly one after another: a step starts only once the previous
/// one has notified, and the record is handed on as soon as it is ready, or at the first failure.
/// </summary>
/// <remarks>
/// A step gets the record and a notifier; it may notify at once or from a later network callback. Each notifier
/// counts once: a repeat is ignored with a warning, so the completion runs at most once per run.
/// </remarks>
public class ChainedDataBuilderQueue<TData, TOptions>
    where TData : IChainedDataBuildable<TOptions>
    where TOptions : struct, Enum
{
    public const string DefaultErrorMessage = "An error occurred during the callback execution in the queue.";

    protected readonly Logger logger;
    private readonly Queue<Action<TData, Action<bool>>> _steps = new();

    public ChainedDataBuilderQueue(TData data, TOptions options)
    {
        Data = data;
        Options = options;
        logger = Logger.Factory.Create(GetType());
    }

    public TData Data { get; }

    public TOptions Options { get; }

    /// <summary>More than zero steps are waiting.</summary>
    public bool HasNext => _steps.Count > 0;

    public void Enqueue(Action<TData, Action<bool>> step)
    {
        ArgumentNullException.ThrowIfNull(step);
        _steps.Enqueue(step);
    }

    public void Run(Action<TData>? onComplete)
    {
        logger.Debug("Executing the queue.");
        Dequeue(onComplete);
    }

    /// <summary>Starts the next step; with none left, hands the record on as it is (the steps did not make it ready).</summary>
    public void Dequeue(Action<TData>? onComplete)
    {
        logger.Debug("Running the next callback in queue.");
        if (_steps.Count == 0)
        {
            logger.Error("Queue is empty. Finalizing now... The implementation should be wrong or no callback has been queued. (Is Ready: {0}, Options: {1})",
                Data.IsReady(Options), Options);
            onComplete?.Invoke(Data);
            return;
        }

        var step = _steps.Dequeue();
        step(Data, CreateNotifier(onComplete));
    }

    private Action<bool> CreateNotifier(Action<TData>? onComplete)
    {
        var notified = false;
        return success =>
        {
            if (notified)
            {
                logger.Warn("A callback of the queue notified more than once; the repeat is ignored.");
                return;
            }

            notified = true;
            if (success)
            {
                OnStepSucceeded(onComplete);
            }
            else
            {
                OnStepFailed(onComplete);
            }
        };
    }

    private void OnStepSucceeded(Action<TData>? onComplete)
    {
        if (Data.IsReady(Options))
        {
            logger.Debug("Data is ready with given options. Finalizing... (Remaining callback(s): {0}, Options: {1})", _steps.Count, Options);
            onComplete?.Invoke(Data);
            return;
        }

        Dequeue(onComplete);
    }

    private void OnStepFailed(Action<TData>? onComplete)
    {
        logger.Debug("One of the callbacks result in failure. Finalizing... (Remaining callback(s): {0}, Options: {1})", _steps.Count, Options);
        Data.ErrorMessage ??= DefaultErrorMessage;

        // The steps left are dropped: nothing after a failure may run.
        _steps.Clear();
        onComplete?.Invoke(Data);
    }
}
