namespace Velmora.Framework.Services.Persistence;

/// <summary>Raised by a parse given to <see cref="StoredRecordReader.Read{T}"/> that refuses a text for a reason of its own.</summary>
/// <remarks>The reader logs the message as the reason, so it must name what is wrong without quoting the text.</remarks>
public sealed class UnreadableRecordException : Exception
{
    public UnreadableRecordException(string reason)
        : base(reason)
    {
    }

    public UnreadableRecordException()
    {
    }

    public UnreadableRecordException(string reason, Exception innerException)
        : base(reason, innerException)
    {
    }
}
