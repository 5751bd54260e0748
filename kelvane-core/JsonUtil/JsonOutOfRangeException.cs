namespace Kelvane.Core.JsonUtil;

/// <summary>
/// The streaming reader ran out of text inside a value, or met a character beyond its token tables (a code above 255)
/// where a token was due. Nothing outside the text or the tables is ever read.
/// </summary>
public sealed class JsonOutOfRangeException : Exception
{
    public JsonOutOfRangeException(string message, int position)
        : base(message)
    {
        Position = position;
    }

    /// <summary>Index in the text where the reader stood.</summary>
    public int Position { get; }
}
