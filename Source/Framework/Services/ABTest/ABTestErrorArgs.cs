namespace Velmora.Framework.Services.ABTest;

/// <summary>Why a registration failed: the back end's code and message, or one of the client's own (900 to 906).</summary>
public class ABTestErrorArgs : EventArgs
{
    public ABTestErrorArgs(int errorCode, string? errorMessage)
    {
        ErrorCode = errorCode;
        ErrorMessage = errorMessage;
    }

    public int ErrorCode { get; }

    public string? ErrorMessage { get; }
}
