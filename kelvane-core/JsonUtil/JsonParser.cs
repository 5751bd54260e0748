/*
 * Turns JSON text into plain values in one forward pass with one character of lookahead. Parse
 * makes an instance for each text; ParseValue takes a token kind from NextToken, and ParseByToken
 * hands it to the matching method, which calls back into ParseValue for nested values. They share
 * the reader's position, so each depends on what NextToken has consumed: closers, commas and bare
 * words are gone when it returns, while openers, quotes, colons and numbers still wait to be read.
 */
using System.Globalization;
using System.Text;

namespace Kelvane.Core.JsonUtil;

/// <summary>The facade's recursive-descent reader over one text.</summary>
/// <remarks>
/// With the routine's rules (the older <see cref="JsonRoutine"/> facade) two things differ: a number is a double only
/// when it holds ".", so an exponent alone is a format error; and running out of text where whitespace may stand
/// (right after a token of an unfinished object or array) is an error rather than the end.
/// </remarks>
internal sealed class JsonParser
{
    /// <summary>
    /// Characters that end a bare word or number. The break itself stays unread: from "12]" the
    /// word is 12 and the bracket is left for the next token.
    /// </summary>
    private const string WordBreaks = " \t\n\r{}[],:\"";

    private readonly TextReader reader;
    private readonly bool routineRules;
    /// <summary>
    /// Objects and arrays open at this moment, raised by Enter and lowered by Leave.
    /// </summary>
    private int depth;

    private JsonParser(TextReader reader, bool routineRules)
    {
        this.reader = reader;
        this.routineRules = routineRules;
    }

    /// <summary>
    /// Stops after the first value, leaves later text unread and does not dispose the reader.
    /// Format and overflow errors pass through to the caller.
    /// </summary>
    public static object? Parse(TextReader reader, bool routineRules = false)
    {
        try
        {
            return new JsonParser(reader, routineRules).ParseValue();
        }
        catch (TooDeepException)
        {
            // The exception skips the pending Leave calls, which does not matter because the
            // instance and its depth are dropped here.
            return null;
        }
    }

    private bool AtEnd => reader.Peek() == -1;

    /// <summary>
    /// Has meaning only while AtEnd is false; the -1 of an ended text would become the character
    /// U+FFFF.
    /// </summary>
    private char PeekChar => (char)reader.Peek();

    private char NextChar => (char)reader.Read();

    /// <summary>
    /// Reading this property moves the reader past whitespace and some tokens, so a caller that
    /// needs the token twice must keep it in a local.
    /// </summary>
    private FacadeToken NextToken
    {
        get
        {
            EatWhitespace();
            if (AtEnd)
            {
                return FacadeToken.NONE;
            }

            switch (PeekChar)
            {
                case '{':
                    return FacadeToken.CURLY_OPEN;
                case '}':
                    reader.Read();
                    return FacadeToken.CURLY_CLOSE;
                case '[':
                    return FacadeToken.SQUARED_OPEN;
                case ']':
                    reader.Read();
                    return FacadeToken.SQUARED_CLOSE;
                case ',':
                    reader.Read();
                    return FacadeToken.COMMA;
                case '"':
                    return FacadeToken.STRING;
                case ':':
                    return FacadeToken.COLON;
                case '-':
                case >= '0' and <= '9':
                    return FacadeToken.NUMBER;
            }

            // The word is consumed even when it is unknown, and case counts: True gives NONE.
            return NextWord() switch
            {
                "false" => FacadeToken.FALSE,
                "true" => FacadeToken.TRUE,
                "null" => FacadeToken.NULL,
                _ => FacadeToken.NONE,
            };
        }
    }

    private object? ParseValue() => ParseByToken(NextToken);

    /// <summary>
    /// Null stands both for the word null and for a token that starts no value, so {"a":,"b":1}
    /// reads with a as null.
    /// </summary>
    private object? ParseByToken(FacadeToken token) => token switch
    {
        FacadeToken.CURLY_OPEN => ParseObject(),
        FacadeToken.SQUARED_OPEN => ParseArray(),
        FacadeToken.STRING => ParseString(),
        FacadeToken.NUMBER => ParseNumber(),
        FacadeToken.TRUE => true,
        FacadeToken.FALSE => false,
        _ => null,
    };

    private Dictionary<string, object?>? ParseObject()
    {
        Enter();
        var table = new Dictionary<string, object?>();
        // Drops the opening brace, which NextToken only peeked at.
        reader.Read();
        while (true)
        {
            switch (NextToken)
            {
                case FacadeToken.NONE:
                    return Leave<Dictionary<string, object?>>(null);
                case FacadeToken.COMMA:
                    // Commas are skipped, not counted, so doubled, trailing or missing ones do not
                    // fail the object.
                    continue;
                case FacadeToken.CURLY_CLOSE:
                    return Leave(table);
                default:
                    var name = ParseString();
                    if (name == null)
                    {
                        return Leave<Dictionary<string, object?>>(null);
                    }

                    if (NextToken != FacadeToken.COLON)
                    {
                        return Leave<Dictionary<string, object?>>(null);
                    }

                    // The colon was only peeked at; left in place, it would be taken for the
                    // value's first token and give null.
                    reader.Read();
                    // A repeated name keeps its last value.
                    table[name] = ParseValue();
                    break;
            }
        }
    }

    private List<object?>? ParseArray()
    {
        Enter();
        var array = new List<object?>();
        reader.Read();
        while (true)
        {
            var token = NextToken;
            switch (token)
            {
                case FacadeToken.NONE:
                    return Leave<List<object?>>(null);
                case FacadeToken.COMMA:
                    continue;
                case FacadeToken.SQUARED_CLOSE:
                    return Leave(array);
                case FacadeToken.COLON:
                    // A colon has no place in an array; it is a structural fault like any other, and is left
                    // unconsumed, so reading it as a value would never move on.
                    return Leave<List<object?>>(null);
                // NextToken has already consumed the word, so the value is added here; calling
                // ParseValue would read the following token instead.
                case FacadeToken.TRUE:
                    array.Add(true);
                    break;
                case FacadeToken.FALSE:
                    array.Add(false);
                    break;
                case FacadeToken.NULL:
                    array.Add(null);
                    break;
                default:
                    // Openers, strings and numbers are still unread, so ParseValue meets the same
                    // token again.
                    array.Add(ParseValue());
                    break;
            }
        }
    }

    private string? ParseString()
    {
        var s = new StringBuilder();
        reader.Read();
        while (true)
        {
            if (AtEnd)
            {
                // An unterminated string gives null rather than the part read so far; as a name,
                // it makes ParseObject return null.
                return null;
            }

            var c = NextChar;
            switch (c)
            {
                case '"':
                    return s.ToString();
                case '\\':
                    if (AtEnd)
                    {
                        return null;
                    }

                    c = NextChar;
                    // An escape letter outside these cases adds nothing: a\xb reads as ab.
                    switch (c)
                    {
                        case '"':
                        case '\\':
                        case '/':
                            s.Append(c);
                            break;
                        case 'b':
                            s.Append('\b');
                            break;
                        case 'f':
                            s.Append('\f');
                            break;
                        case 'n':
                            s.Append('\n');
                            break;
                        case 'r':
                            s.Append('\r');
                            break;
                        case 't':
                            s.Append('\t');
                            break;
                        case 'u':
                            s.Append(ReadCodeUnit());
                            break;
                    }

                    break;
                default:
                    s.Append(c);
                    break;
            }
        }
    }

    private char ReadCodeUnit()
    {
        var hex = new char[4];
        for (var i = 0; i < 4; i++)
        {
            if (AtEnd)
            {
                throw new FormatException("The \\u escape is cut off by the end of the text.");
            }

            hex[i] = NextChar;
        }

        // Four digits reach at most FFFF, so the cast loses nothing; a character that is no hex
        // digit raises FormatException.
        return (char)int.Parse(hex, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture);
    }

    private object ParseNumber()
    {
        var number = NextWord();
        // By default 12 is a long, while 1.5 and 1e3 are doubles; under the routine's rules 1e3
        // goes to long.Parse and raises FormatException.
        if (number.IndexOf('.') != -1 || (!routineRules && number.IndexOf('e', StringComparison.OrdinalIgnoreCase) != -1))
        {
            return double.Parse(number, NumberStyles.AllowLeadingSign | NumberStyles.AllowDecimalPoint | NumberStyles.AllowExponent, CultureInfo.InvariantCulture);
        }

        // Whole numbers beyond the range of long raise OverflowException and do not fall back to
        // double.
        return long.Parse(number, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture);
    }

    private void EatWhitespace()
    {
        // Tested before skipping, so under the routine's rules "[1" raises, while "[1 " ends in
        // the loop below and reads as null.
        if (routineRules && AtEnd)
        {
            throw new FormatException("The JSON text ends inside an unfinished value.");
        }

        while (!AtEnd && PeekChar is ' ' or '\t' or '\n' or '\r')
        {
            reader.Read();
        }
    }

    private string NextWord()
    {
        var word = new StringBuilder();
        while (!AtEnd && WordBreaks.IndexOf(PeekChar) == -1)
        {
            word.Append(NextChar);
        }

        return word.ToString();
    }

    private void Enter()
    {
        // Level 512 still passes; level 513 ends the whole read.
        if (++depth > Json.MaxDepth)
        {
            throw new TooDeepException();
        }
    }

    private T? Leave<T>(T? value)
        where T : class
    {
        // Failed groups must lower the depth too, because the enclosing group reads on after a
        // null.
        depth--;
        return value;
    }

    /// <summary>Ends the whole read once nesting passes the limit.</summary>
    private sealed class TooDeepException : Exception
    {
    }
}
