using System.Globalization;
using System.Text;

namespace Kelvane.Core.ErrorHandling;

/// <summary>
/// Gathers the outcome of several checks into one message: the first 16 failures in full (each cut to 8192
/// characters), then a count of the rest. Not synchronised; it belongs to one thread.
/// </summary>
public partial struct MultiPreconditions
{
    private const int maxErrorMessageLength = 8192;
    private const int maxNumberMessages = 16;
    private const string Ellipsis = "...";

    private uint failCount;
    private StringBuilder? errorMessage;
    private int errorMessageLength;

    /// <summary>True when no recorded check failed.</summary>
    public readonly bool IsSuccessful => failCount == 0;

    /// <summary>The collected failure messages; empty when nothing failed.</summary>
    public readonly string ErrorMessage => errorMessage?.ToString() ?? string.Empty;

    public readonly PreconditionsResult AsPreconditionsResult() =>
        failCount == 0 ? PreconditionsResult.Success : new PreconditionsResult(ErrorMessage);

    private PreconditionsResult Record(PreconditionsResult result)
    {
        if (result)
        {
            return result;
        }

        failCount++;
        if (failCount <= maxNumberMessages)
        {
            if (errorMessage != null)
            {
                errorMessage.Append(";\n");
            }
            else
            {
                errorMessage = new StringBuilder();
            }

            var message = result.ErrorMessage!;
            if (message.Length > maxErrorMessageLength)
            {
                errorMessage.Append(message, 0, maxErrorMessageLength - Ellipsis.Length).Append(Ellipsis);
            }
            else
            {
                errorMessage.Append(message);
            }

            errorMessageLength = errorMessage.Length;
        }
        else
        {
            if (errorMessage!.Length > errorMessageLength)
            {
                errorMessage.Length = errorMessageLength;
            }

            errorMessage.Append('\n')
                .Append((failCount - maxNumberMessages).ToString(CultureInfo.InvariantCulture))
                .Append(" additional error messages not included");
        }

        return result;
    }
}
