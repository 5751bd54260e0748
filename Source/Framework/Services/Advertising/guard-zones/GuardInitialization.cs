using Velmora.Framework.Core.PlatformUtils.Threading;
using Velmora.Framework.Services.Advertising.AdEventArgs;

namespace Velmora.Framework.Services.Advertising.GuardZone;

/// <summary>Calls the game back once the ad engine's start has finished, and offers the same moment as a task.</summary>
/// <remarks>
/// Completes once: at once when the service is initialised, else with the first report, which may be a failure.
/// No time-out: with an invalid configuration the service never starts and the zone never completes.
/// </remarks>
public sealed class GuardInitialization : IGuardInitialization
{
    private readonly IAdvertisingService _service;
    private readonly TaskCompletionSource<bool> _taskCompletion;
    private readonly Action<bool>? _onContinue;

    public GuardInitialization(IAdvertisingService service, Action<bool>? onContinue)
    {
        _service = service ?? throw new ArgumentNullException(nameof(service));
        _taskCompletion = new TaskCompletionSource<bool>();
        _onContinue = onContinue;
        if (_service.IsInitialized)
        {
            _taskCompletion.TrySetResult(true);
            _onContinue?.Invoke(true);
            return;
        }

        _service.OnSdkInitialized += HandleOnSdkInitialization;
    }

    public bool IsInitialized => _service.IsInitialized;

    public Task<bool> InitializationTask => _taskCompletion.Task;

    private void HandleOnSdkInitialization(object? sender, SdkInitializedEventArgs args)
    {
        _service.OnSdkInitialized -= HandleOnSdkInitialization;
        var success = args.Success;

        // The main thread has no context of its own, so an await would resume inline inside the engine's report;
        // the completion goes through the main-thread queue and awaiters resume there in the next drain.
        MainThreadSynchronizationContext.ForMainThread().Post(_ => _taskCompletion.TrySetResult(success), null);
        _onContinue?.Invoke(success);
    }
}
