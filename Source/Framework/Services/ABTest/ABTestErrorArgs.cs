namespace Velmora.Framework.Services.ABTest;

/// <summary>Why an A/B registration failed: the back end's or the client's code and message.</summary>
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
