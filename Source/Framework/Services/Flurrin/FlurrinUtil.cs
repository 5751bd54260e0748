using System.Collections;
using Tumbra.Engine;
using Velmora.Framework.Services.Flurrin.Adapters.Request;

namespace Velmora.Framework.Services.Flurrin;

/// <summary>The routines behind the moderation client's retries: wait, then run one action with the arguments it was given.</summary>
/// <remarks>The wait is scaled game time, so it stands still while the game's time scale is 0.</remarks>
public static class FlurrinUtil
{
    public static IEnumerator DelayedActionWithRegularWait(float delay, Action<string?> action, string? text)
    {
        ArgumentNullException.ThrowIfNull(action);
        yield return new WaitForSeconds(delay);
        action(text);
    }

    public static IEnumerator DelayedActionWithRegularWait(float delay, Action<string?, Dictionary<string, object?>?> action, string? text,
        Dictionary<string, object?>? map)
    {
        ArgumentNullException.ThrowIfNull(action);
        yield return new WaitForSeconds(delay);
        action(text, map);
    }

    public static IEnumerator DelayedActionWithRegularWait(float delay, Action<FlurrinServiceConsts.UserStateCallback?, UserStateRequest> action,
        FlurrinServiceConsts.UserStateCallback? callback, UserStateRequest request, Action? actionBefore)
    {
        ArgumentNullException.ThrowIfNull(action);
        yield return new WaitForSeconds(delay);
        actionBefore?.Invoke();
        action(callback, request);
    }

    public static IEnumerator DelayedActionWithRegularWait(float delay, Action<FlurrinServiceConsts.GroupStateCallback?, GroupStateRequest> action,
        FlurrinServiceConsts.GroupStateCallback? callback, GroupStateRequest request, Action? actionBefore)
    {
        ArgumentNullException.ThrowIfNull(action);
        yield return new WaitForSeconds(delay);
        actionBefore?.Invoke();
        action(callback, request);
    }
}
