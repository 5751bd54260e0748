using System.Globalization;
using Kelvane.Core.KxLogger;

namespace Kelvane.Core.ErrorHandling;

/// <summary>
/// Precondition checks. A failed check raises nothing: it logs its message at Error under <see cref="PreconditionsFail"/>,
/// hands it to the failure callback when one is set, and returns it; what to do next is the caller's choice.
/// </summary>
public static partial class Preconditions
{
    private static Action<string>? preconditionFailCallback;

    /// <summary>Calls <paramref name="callback"/> with the message of every failed check from now on, on any thread.</summary>
    public static void EnablePreconditionFailCallback(Action<string> callback) => Interlocked.Exchange(ref preconditionFailCallback, callback);

    public static void DisablePreconditionFailCallback() => Interlocked.Exchange(ref preconditionFailCallback, null);

    /// <summary>Kept for callers of the platforms that showed a dialog on failure; there is none here.</summary>
    public static void SetEnableModalDialog(bool enable)
    {
    }

    /// <summary>Empties the callback slot, as at process start.</summary>
    internal static void Reset() => DisablePreconditionFailCallback();

    private static PreconditionsResult Fail(string defaultMessage, string? message) => Report(defaultMessage, message ?? string.Empty);

    private static PreconditionsResult FailFormatted(string defaultMessage, string? message, object?[]? args)
    {
        string custom;
        if (message == null)
        {
            custom = string.Empty;
        }
        else
        {
            try
            {
                custom = string.Format(CultureInfo.InvariantCulture, message, args ?? []);
            }
            catch (FormatException)
            {
                // A message that does not fit its arguments is still worth reporting as it was written.
                custom = message;
            }
        }

        return Report(defaultMessage, custom);
    }

    private static PreconditionsResult Report(string defaultMessage, string custom)
    {
        var failure = string.Format(CultureInfo.InvariantCulture, "Precondition Failed! {0} {1}", defaultMessage, custom);
        Log<PreconditionsFail>.Error(failure);
        Interlocked.CompareExchange(ref preconditionFailCallback, null, null)?.Invoke(failure);
        return new PreconditionsResult(failure);
    }
}
