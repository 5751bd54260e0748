namespace Kelvane.Core.JsonUtil;

/// <summary>A JSON text that does not fit what its reader asked for, with the place of the fault.</summary>
public class ParseException : Exception
{
    public ParseException(string message, TextLocation location, string lastToken)
        : base(message)
    {
        Location = location;
        LastToken = lastToken;
    }

    public TextLocation Location { get; }

    /// <summary>The text of the token read last, up to where the reader stood.</summary>
    public string LastToken { get; }
}
