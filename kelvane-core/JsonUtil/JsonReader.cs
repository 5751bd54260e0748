using System.Globalization;

namespace Kelvane.Core.JsonUtil;

/// <summary>
/// A pull reader over a JSON text in memory, for callers that know the document's shape: each read takes the next
/// token, checks it against what was asked for and raises <see cref="ParseException"/> with the place when it does
/// not fit. Strings come out as undecoded <see cref="JsonString"/> slices of the source.
/// </summary>
/// <remarks>
/// A document must not end inside a value, and a number must be followed by one more character (the bracket that
/// closes it is enough): running out of text, or meeting a character code above 255 where a token is due, raises
/// <see cref="JsonOutOfRangeException"/>. Nesting is bounded at <see cref="Json.MaxDepth"/> levels so that no text can
/// exhaust the stack. Not thread-safe: a reader and its slices belong to one caller at a time.
/// </remarks>
public class JsonReader
{
    private const int ContextSize = 32;
    private const int TableSize = 256;

    // Built once, before the first reader exists, and only read afterwards.
    private static readonly JsonToken[] sTokenLookup = BuildTokenLookup();
    private static readonly bool[] sWordBreakLookup = BuildWordBreakLookup();
    private static readonly double[] sExpLookup = BuildExpLookup();

    private readonly string mString;
    private int mPosition;
    private int mTokenPosition;
    private int depth;

    /// <summary>A reader of <paramref name="text"/> from <paramref name="offset"/> on.</summary>
    public JsonReader(string text, int offset = 0)
    {
        ArgumentNullException.ThrowIfNull(text);
        ArgumentOutOfRangeException.ThrowIfNegative(offset);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(offset, text.Length);
        mString = text;
        mPosition = offset;
        mTokenPosition = offset;
    }

    /// <summary>A second cursor over the same text, standing where <paramref name="reader"/> stands.</summary>
    public JsonReader(JsonReader reader)
    {
        ArgumentNullException.ThrowIfNull(reader);
        mString = reader.mString;
        mPosition = reader.mPosition;
        mTokenPosition = reader.mTokenPosition;
        depth = reader.depth;
    }

    /// <summary>Index of the next character to read.</summary>
    public int Position => mPosition;

    /// <summary>Raises the error of a text that does not fit; by default a <see cref="ParseException"/> at the current place.</summary>
    public virtual void ThrowError(string message) => throw CreateParseException(message);

    public void ReadNull()
    {
        Expect(JsonToken.Null);
        ReadNullWord();
    }

    public bool? ReadBool()
    {
        var token = Expect(JsonToken.Null | JsonToken.True | JsonToken.False);
        if (token == JsonToken.Null)
        {
            ReadNullWord();
            return null;
        }

        return ReadBoolWord();
    }

    /// <summary>The number truncated toward zero; one outside the 32-bit range is a <see cref="ParseException"/>.</summary>
    public int? ReadInt()
    {
        if (!ReadNumberOrNull(out var value))
        {
            return null;
        }

        var whole = Math.Truncate(value);
        if (!(whole >= int.MinValue && whole <= int.MaxValue))
        {
            throw Fail("Number out of range of a 32-bit integer");
        }

        return (int)whole;
    }

    /// <summary>The number truncated toward zero. It passes through a double, so beyond 2^53 the last digits are lost;
    /// one outside the 64-bit range is a <see cref="ParseException"/>.</summary>
    public long? ReadLong()
    {
        if (!ReadNumberOrNull(out var value))
        {
            return null;
        }

        var whole = Math.Truncate(value);
        if (!(whole >= -9223372036854775808.0 && whole < 9223372036854775808.0))
        {
            throw Fail("Number out of range of a 64-bit integer");
        }

        return (long)whole;
    }

    public float? ReadFloat() => ReadNumberOrNull(out var value) ? (float)value : null;

    public double? ReadDouble() => ReadNumberOrNull(out var value) ? value : null;

    public JsonString? ReadString()
    {
        var token = Expect(JsonToken.Null | JsonToken.String);
        if (token == JsonToken.Null)
        {
            ReadNullWord();
            return null;
        }

        return ReadStringSlice();
    }

    /// <summary>True after "{", false after null.</summary>
    public bool ReadObjectStart()
    {
        var token = Expect(JsonToken.Null | JsonToken.ObjectBegin);
        if (token == JsonToken.Null)
        {
            ReadNullWord();
            return false;
        }

        return true;
    }

    /// <summary>True after "[", false after null.</summary>
    public bool ReadArrayStart()
    {
        var token = Expect(JsonToken.Null | JsonToken.ArrayBegin);
        if (token == JsonToken.Null)
        {
            ReadNullWord();
            return false;
        }

        return true;
    }

    /// <summary>
    /// The next key of an object and its colon, or none at the closing brace. A comma before a key is skipped, so commas
    /// between members are optional; a comma before the closing brace is an error.
    /// </summary>
    public JsonString? ReadKey()
    {
        var token = NextToken();
        if (token == JsonToken.ObjectEnd)
        {
            return null;
        }

        if (token == JsonToken.Comma)
        {
            token = NextToken();
        }

        Check(token, JsonToken.String);
        var key = ReadStringSlice();
        Expect(JsonToken.Colon);
        return key;
    }

    /// <summary>False, with the "]" consumed, for an empty array; true when an element follows.</summary>
    public bool ReadArrayInitial()
    {
        if (Peek() == JsonToken.ArrayEnd)
        {
            NextToken();
            return false;
        }

        return true;
    }

    /// <summary>False after "]", true after ",".</summary>
    public bool ReadArrayNext() => Expect(JsonToken.ArrayEnd | JsonToken.Comma) == JsonToken.Comma;

    /// <summary>Any value: null, a boolean, a text, a double, or a dictionary or list of such values.</summary>
    public object? ReadObject()
    {
        var token = NextToken();
        switch (token)
        {
            case JsonToken.Null:
                ReadNullWord();
                return null;
            case JsonToken.True:
            case JsonToken.False:
                return ReadBoolWord();
            case JsonToken.String:
                return ReadStringSlice().ToString();
            case JsonToken.Number:
                return ReadNumber();
            case JsonToken.ObjectBegin:
                mPosition = mTokenPosition;
                return ReadDictionary();
            case JsonToken.ArrayBegin:
                mPosition = mTokenPosition;
                return ReadList();
            default:
                throw Fail("Unexpected token: " + token);
        }
    }

    /// <summary>An object of <see cref="ReadObject"/> values, or null.</summary>
    public Dictionary<string, object?>? ReadDictionary()
    {
        if (!ReadObjectStart())
        {
            return null;
        }

        Enter();
        var values = new Dictionary<string, object?>();
        while (ReadKey() is { } key)
        {
            values[key.ToString()] = ReadObject();
        }

        depth--;
        return values;
    }

    /// <summary>An array of <see cref="ReadObject"/> values, or null.</summary>
    public List<object?>? ReadList()
    {
        if (!ReadArrayStart())
        {
            return null;
        }

        Enter();
        var values = new List<object?>();
        if (ReadArrayInitial())
        {
            do
            {
                values.Add(ReadObject());
            }
            while (ReadArrayNext());
        }

        depth--;
        return values;
    }

    /// <summary>Skips one value with everything inside it. Strings are not decoded.</summary>
    public void IgnoreObject()
    {
        var token = NextToken();
        switch (token)
        {
            case JsonToken.Null:
                ReadNullWord();
                return;
            case JsonToken.True:
            case JsonToken.False:
                ReadBoolWord();
                return;
            case JsonToken.String:
                ReadStringSlice();
                return;
            case JsonToken.Number:
                ReadNumber();
                return;
            case JsonToken.ObjectBegin:
                Enter();
                while (ReadKey() != null)
                {
                    IgnoreObject();
                }

                depth--;
                return;
            case JsonToken.ArrayBegin:
                Enter();
                if (ReadArrayInitial())
                {
                    do
                    {
                        IgnoreObject();
                    }
                    while (ReadArrayNext());
                }

                depth--;
                return;
            default:
                throw Fail("Unexpected token: " + token);
        }
    }

    /// <summary>The class of the next token; nothing is consumed.</summary>
    public JsonToken Peek()
    {
        var position = mPosition;
        var tokenPosition = mTokenPosition;
        var token = NextToken();
        mPosition = position;
        mTokenPosition = tokenPosition;
        return token;
    }

    /// <summary>Raises the reader's error for <paramref name="message"/> and gives it back for a caller to throw, so
    /// that a <see cref="ThrowError"/> that returns never lets reading go on.</summary>
    internal Exception Fail(string message)
    {
        ThrowError(message);
        return CreateParseException(message);
    }

    private ParseException CreateParseException(string message)
    {
        var location = TextLocation.Create(mString, 0, mPosition, ContextSize);
        var lastToken = mTokenPosition < mPosition ? mString.Substring(mTokenPosition, mPosition - mTokenPosition) : string.Empty;
        return new ParseException(message, location, lastToken);
    }

    private JsonToken NextToken()
    {
        while (true)
        {
            var c = CharAt(mPosition);
            if (c >= TableSize)
            {
                throw new JsonOutOfRangeException("Character code " + ((int)c).ToString(CultureInfo.InvariantCulture) + " at index " + mPosition.ToString(CultureInfo.InvariantCulture) + " where a JSON token is due.", mPosition);
            }

            var token = sTokenLookup[c];
            if (token != JsonToken.Whitespace)
            {
                mTokenPosition = mPosition;
                mPosition++;
                return token;
            }

            mPosition++;
        }
    }

    private JsonToken Expect(JsonToken accepted)
    {
        var token = NextToken();
        Check(token, accepted);
        return token;
    }

    private void Check(JsonToken token, JsonToken accepted)
    {
        if ((token & accepted) == 0)
        {
            throw Fail(string.Format(CultureInfo.InvariantCulture, "Unexpected token '{0}' expected '{1}'", token, accepted));
        }
    }

    private char CharAt(int index)
    {
        if ((uint)index >= (uint)mString.Length)
        {
            throw new JsonOutOfRangeException("Read past the end of the JSON text at index " + index.ToString(CultureInfo.InvariantCulture) + ".", index);
        }

        return mString[index];
    }

    private bool WordAt(int index, string word)
    {
        if (index + word.Length > mString.Length)
        {
            throw new JsonOutOfRangeException("The JSON text ends inside the word at index " + index.ToString(CultureInfo.InvariantCulture) + ".", mString.Length);
        }

        return string.CompareOrdinal(mString, index, word, 0, word.Length) == 0;
    }

    private void ReadNullWord()
    {
        if (!WordAt(mTokenPosition, "null"))
        {
            throw Fail("Unexpected string when null expected at '" + mTokenPosition.ToString(CultureInfo.InvariantCulture) + "'");
        }

        mPosition = mTokenPosition + 4;
    }

    private bool ReadBoolWord()
    {
        if (mString[mTokenPosition] == 't' && WordAt(mTokenPosition, "true"))
        {
            mPosition = mTokenPosition + 4;
            return true;
        }

        if (mString[mTokenPosition] == 'f' && WordAt(mTokenPosition, "false"))
        {
            mPosition = mTokenPosition + 5;
            return false;
        }

        throw Fail("Unexpected string when bool expected at '" + mTokenPosition.ToString(CultureInfo.InvariantCulture) + "'");
    }

    /// <summary>From after the opening quote to the closing one; a backslash and the character after it are one unit.</summary>
    private JsonString ReadStringSlice()
    {
        var start = mPosition;
        var position = start;
        while (true)
        {
            var c = CharAt(position);
            if (c == '"')
            {
                break;
            }

            position += c == '\\' ? 2 : 1;
        }

        mPosition = position + 1;
        return new JsonString(mString, start, position - start);
    }

    private bool ReadNumberOrNull(out double value)
    {
        var token = Expect(JsonToken.Null | JsonToken.Number);
        if (token == JsonToken.Null)
        {
            ReadNullWord();
            value = 0;
            return false;
        }

        value = ReadNumber();
        return true;
    }

    /// <summary>
    /// A number from the token's first character: 32-bit integers on a fast path, everything else as a mantissa of all
    /// its digits times a power of ten.
    /// </summary>
    private double ReadNumber()
    {
        var position = mTokenPosition;
        var negative = false;
        if (mString[position] == '-')
        {
            negative = true;
            position++;
        }

        var whole = 0;
        var overflow = false;
        char c;
        while (IsDigit(c = CharAt(position)))
        {
            var digit = c - '0';
            if (whole > (int.MaxValue - digit) / 10)
            {
                overflow = true;
                break;
            }

            whole = (whole * 10) + digit;
            position++;
        }

        if (!overflow && IsWordBreak(c, position))
        {
            mPosition = position;
            return negative ? -whole : whole;
        }

        double mantissa = whole;
        while (IsDigit(c = CharAt(position)))
        {
            mantissa = (mantissa * 10) + (c - '0');
            position++;
        }

        var fractionDigits = 0L;
        if (c == '.')
        {
            position++;
            while (IsDigit(c = CharAt(position)))
            {
                mantissa = (mantissa * 10) + (c - '0');
                fractionDigits++;
                position++;
            }
        }

        var exponent = 0L;
        if (c is 'e' or 'E')
        {
            position++;
            var exponentNegative = false;
            if (CharAt(position) == '-')
            {
                exponentNegative = true;
                position++;
            }

            while (IsDigit(c = CharAt(position)))
            {
                // Past a few hundred the power is 0 or infinity anyway; stopping here keeps the count from wrapping.
                if (exponent < 100_000_000)
                {
                    exponent = (exponent * 10) + (c - '0');
                }

                position++;
            }

            if (exponentNegative)
            {
                exponent = -exponent;
            }
        }

        if (!IsWordBreak(CharAt(position), position))
        {
            mPosition = position;
            throw Fail("Unexpected character after number");
        }

        mPosition = position;
        var value = mantissa * PowerOfTen(exponent - fractionDigits);
        return negative ? -value : value;
    }

    private static bool IsDigit(char c) => c is >= '0' and <= '9';

    private static bool IsWordBreak(char c, int position)
    {
        if (c >= TableSize)
        {
            throw new JsonOutOfRangeException("Character code " + ((int)c).ToString(CultureInfo.InvariantCulture) + " at index " + position.ToString(CultureInfo.InvariantCulture) + " after a number.", position);
        }

        return sWordBreakLookup[c];
    }

    private static double PowerOfTen(long exponent) => exponent switch
    {
        0 => 1,
        >= -128 and <= 127 => sExpLookup[exponent + 128],
        _ => Math.Pow(10, exponent),
    };

    private void Enter()
    {
        if (depth >= Json.MaxDepth)
        {
            throw Fail("Value nested deeper than " + Json.MaxDepth.ToString(CultureInfo.InvariantCulture) + " levels");
        }

        depth++;
    }

    private static JsonToken[] BuildTokenLookup()
    {
        var table = new JsonToken[TableSize];
        foreach (var c in WhitespaceCodes)
        {
            table[c] = JsonToken.Whitespace;
        }

        table['"'] = JsonToken.String;
        table[','] = JsonToken.Comma;
        table['-'] = JsonToken.Number;
        for (var c = '0'; c <= '9'; c++)
        {
            table[c] = JsonToken.Number;
        }

        table[':'] = JsonToken.Colon;
        table['['] = JsonToken.ArrayBegin;
        table[']'] = JsonToken.ArrayEnd;
        table['{'] = JsonToken.ObjectBegin;
        table['}'] = JsonToken.ObjectEnd;
        table['t'] = JsonToken.True;
        table['f'] = JsonToken.False;
        table['n'] = JsonToken.Null;
        return table;
    }

    private static bool[] BuildWordBreakLookup()
    {
        var table = new bool[TableSize];
        foreach (var c in WhitespaceCodes)
        {
            table[c] = true;
        }

        foreach (var c in "{}[],:\"")
        {
            table[c] = true;
        }

        return table;
    }

    private static double[] BuildExpLookup()
    {
        var table = new double[256];
        for (var exponent = -128; exponent <= 127; exponent++)
        {
            table[exponent + 128] = Math.Pow(10, exponent);
        }

        return table;
    }

    private static ReadOnlySpan<char> WhitespaceCodes => ['\t', '\n', '\v', '\f', '\r', ' ', (char)133, (char)160];
}
