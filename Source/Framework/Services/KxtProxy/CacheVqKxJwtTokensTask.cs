using Velmora.Framework.Core.PlatformUtils.FrameControlledTask;
using Velmora.Framework.Services.Kxt.Common;

namespace Velmora.Framework.Services.Kxt.KxtProxy;

/// <summary>The start-up task that fetches the integration token (and with it the studio token) until it has both.</summary>
/// <remarks>
/// The frame-paced manager runs it at once, polls it while a fetch is under way and, after each failure, waits
/// longer before it starts again. A token answered inside the fetch (from memory or storage) is seen at the next run.
/// </remarks>
public sealed class CacheVqKxJwtTokensTask : FrameControlledTaskRunnableAbstract
{
    private readonly KxtProxyServiceInternal _owner;

    public CacheVqKxJwtTokensTask(KxtProxyServiceInternal owner)
    {
        _owner = owner ?? throw new ArgumentNullException(nameof(owner));
    }

    public enum CachingState
    {
        None = 0,
        Done = 1,
        Retry = 2,
        InProgress = 3,
    }

    public CachingState State { get; private set; } = CachingState.None;

    public override string? Subject => "Caches both VQJWT & KXJWT tokens";

    public override FrameControlledTaskExecutionState Run()
    {
        switch (State)
        {
            case CachingState.InProgress:
                _logger.Debug("Caching Tokens in progress...");
                return FrameControlledTaskExecutionState.InProgress;
            case CachingState.Retry:
                _logger.Debug("Caching Tokens failed. Going to reschedule.");
                State = CachingState.None;
                return FrameControlledTaskExecutionState.Retry;
            case CachingState.Done:
                _logger.Debug("Caching Tokens done.");
                return FrameControlledTaskExecutionState.Done;
            default:
                _logger.Debug("Caching Tokens begin process.");
                State = CachingState.InProgress;
                _owner.GetKxJwtToken(VqKxtCommonConsts.VqApi.DefaultTargets, OnSuccess, OnFail);
                return FrameControlledTaskExecutionState.InProgress;
        }
    }

    private void OnSuccess(KxJwtToken token)
    {
        _logger.Debug("Caching Tokens ended with successful result.");
        State = CachingState.Done;
    }

    private void OnFail()
    {
        _logger.Debug("Caching Tokens ended with failure result.");
        State = CachingState.Retry;
    }
}
