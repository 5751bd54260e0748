namespace Velmora.Framework.Core.PlatformUtils.FrameControlledTask;

/// <summary>One pending frame-paced task: its run, its steps since the last run and its place in the interval list.</summary>
public sealed class FrameControlledTaskExecutionContext
{
    private readonly IReadOnlyList<long> _iteratorFrameThresholdTryList;
    private int _iteratorThresholdTryIndex;
    private long _frameCount;
    private bool _delayedFirstTime;

    public FrameControlledTaskExecutionContext(string name, FrameControlledTaskDelegate frameControlledTask, FrameControlledTaskOptions options,
        IReadOnlyList<long>? iteratorFrameThresholdTryList)
    {
        Name = name;
        Delegate = frameControlledTask ?? throw new ArgumentNullException(nameof(frameControlledTask));
        Options = options;
        _iteratorFrameThresholdTryList = IntervalsOrDefault(iteratorFrameThresholdTryList);
    }

    public FrameControlledTaskExecutionContext(string name, IFrameControlledTaskRunnable runnable, IReadOnlyList<long>? iteratorFrameThresholdTryList)
    {
        Name = name;
        Runnable = runnable ?? throw new ArgumentNullException(nameof(runnable));
        Options = runnable.Options;
        _iteratorFrameThresholdTryList = IntervalsOrDefault(iteratorFrameThresholdTryList);
    }

    public string Name { get; }

    public FrameControlledTaskDelegate? Delegate { get; }

    public IFrameControlledTaskRunnable? Runnable { get; }

    public FrameControlledTaskOptions Options { get; }

    /// <summary>True until the end of the first step in which the task was not held back by a delayed first run.</summary>
    public bool IsNew { get; private set; } = true;

    /// <summary>The runnable's cancel mark; a delegate task is never cancelled.</summary>
    public bool IsCancelled => Runnable?.IsCancelled ?? false;

    /// <summary>Steps between runs at the current position of the interval list.</summary>
    public long GetFrameWaitAmount() => _iteratorFrameThresholdTryList[_iteratorThresholdTryIndex];

    /// <summary>
    /// The counter has reached a multiple of the current interval. An interval of 0 never comes round again; -1
    /// comes round at every step.
    /// </summary>
    public bool IsFrameWaitAmountExceed()
    {
        var wait = GetFrameWaitAmount();
        return wait != 0 && _frameCount > 0 && _frameCount % wait == 0;
    }

    public bool ShouldExecute()
    {
        if (IsNew)
        {
            return (Options & FrameControlledTaskOptions.DelayFirstExecution) == 0;
        }

        return IsFrameWaitAmountExceed();
    }

    /// <summary>Starts counting again; with <paramref name="nextIteration"/>, after the next interval (the last one repeats).</summary>
    public void Reschedule(bool nextIteration)
    {
        _frameCount = 0;
        if (nextIteration && !IsNew && _iteratorThresholdTryIndex < _iteratorFrameThresholdTryList.Count - 1)
        {
            _iteratorThresholdTryIndex++;
        }
    }

    /// <summary>
    /// One run. A runnable that ends with Done or Error raises its completion first, so its handlers run before the
    /// manager removes or reports it; a failing handler is a failure of the run.
    /// </summary>
    public FrameControlledTaskExecutionState Run()
    {
        if (Delegate != null)
        {
            return Delegate();
        }

        var runnable = Runnable!;
        var result = runnable.Run();
        if ((result == FrameControlledTaskExecutionState.Done || result == FrameControlledTaskExecutionState.Error)
            && runnable is FrameControlledTaskRunnableAbstract withEvent)
        {
            withEvent.DidComplete(this, result);
        }

        return result;
    }

    /// <summary>Counts one step of the manager.</summary>
    internal void CountStep()
    {
        // Wraps long before overflow, to a value that is not 0 so the modulo test stays meaningful.
        _frameCount = _frameCount == long.MaxValue - 1 ? 1 : _frameCount + 1;
    }

    /// <summary>The end-of-step flag update: a delayed first run holds the task back for one more step.</summary>
    internal void UpdateFlagsAfterStep()
    {
        if ((Options & FrameControlledTaskOptions.DelayFirstExecution) != 0 && !_delayedFirstTime)
        {
            _delayedFirstTime = true;
        }
        else if (IsNew)
        {
            IsNew = false;
        }
    }

    private static IReadOnlyList<long> IntervalsOrDefault(IReadOnlyList<long>? intervals) =>
        intervals is { Count: > 0 } ? intervals : FrameControlledTaskManager.DefaultIntervals.ToArray();
}
