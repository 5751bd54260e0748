using System.Globalization;
using System.Text;

namespace Kelvane.Core.JsonUtil;

/// <summary>
/// A string of a JSON text as it stands in the source, escapes and all. Escapes are decoded only when the length, the
/// text, the hash or a comparison with a text is asked for; a string that is only skipped is never decoded.
/// </summary>
public struct JsonString : IEquatable<JsonString>, IEquatable<string>
{
    private int decodedLength;
    private int hash;

    /// <summary>The whole text, taken as a string without escapes to decode.</summary>
    public JsonString(string text)
        : this(text, 0, (text ?? throw new ArgumentNullException(nameof(text))).Length)
    {
    }

    /// <summary>The slice of <paramref name="baseString"/> from <paramref name="offset"/>, <paramref name="escapedLength"/> source characters long.</summary>
    public JsonString(string baseString, int offset, int escapedLength)
    {
        ArgumentNullException.ThrowIfNull(baseString);
        ArgumentOutOfRangeException.ThrowIfNegative(offset);
        ArgumentOutOfRangeException.ThrowIfNegative(escapedLength);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(escapedLength, baseString.Length - Math.Min(offset, baseString.Length));
        BaseString = baseString;
        Offset = offset;
        EscapedLength = escapedLength;
        decodedLength = -1;
        hash = 0;
    }

    public string BaseString { get; }

    /// <summary>Index of the slice's first character in <see cref="BaseString"/>.</summary>
    public int Offset { get; }

    /// <summary>Source characters in the slice, escapes counted as written.</summary>
    public int EscapedLength { get; }

    /// <summary>Characters once the escapes are decoded.</summary>
    public int Length
    {
        get
        {
            if (decodedLength < 0)
            {
                var count = 0;
                var decoder = new Decoder(this);
                while (decoder.Next(out _))
                {
                    count++;
                }

                decodedLength = count;
            }

            return decodedLength;
        }
    }

    public readonly bool IsEmpty => EscapedLength == 0;

    public static bool operator ==(JsonString left, JsonString right) => left.Equals(right);

    public static bool operator !=(JsonString left, JsonString right) => !left.Equals(right);

    public static bool operator ==(JsonString left, string? right) => left.Equals(right);

    public static bool operator !=(JsonString left, string? right) => !left.Equals(right);

    public static bool operator ==(string? left, JsonString right) => right.Equals(left);

    public static bool operator !=(string? left, JsonString right) => !right.Equals(left);

    /// <summary>0 to 15 for a hexadecimal digit of either case, -1 for any other character.</summary>
    public static int ParseHexDigit(char c) => c switch
    {
        >= '0' and <= '9' => c - '0',
        >= 'a' and <= 'f' => c - 'a' + 10,
        >= 'A' and <= 'F' => c - 'A' + 10,
        _ => -1,
    };

    public override string ToString()
    {
        if (BaseString == null)
        {
            return string.Empty;
        }

        var length = Length;
        if (length == 0)
        {
            return string.Empty;
        }

        // Every escape takes at least two source characters for one decoded one, so equal lengths mean no escape.
        if (length == EscapedLength)
        {
            return Offset == 0 && EscapedLength == BaseString.Length ? BaseString : BaseString.Substring(Offset, EscapedLength);
        }

        var text = new StringBuilder(length);
        var decoder = new Decoder(this);
        while (decoder.Next(out var c))
        {
            text.Append(c);
        }

        return text.ToString();
    }

    /// <summary>Starts at 1; each decoded character multiplies by 33 and adds its code. Never 0.</summary>
    public override int GetHashCode()
    {
        if (hash == 0 && BaseString != null)
        {
            var h = 1;
            var decoder = new Decoder(this);
            while (decoder.Next(out var c))
            {
                h = unchecked((h * 33) + c);
            }

            hash = h == 0 ? 1 : h;
        }

        return hash;
    }

    /// <summary>Equal when written alike: the same text with different escapes is not the same JSON string.</summary>
    public bool Equals(JsonString other)
    {
        if (GetHashCode() != other.GetHashCode() || EscapedLength != other.EscapedLength)
        {
            return false;
        }

        return EscapedLength == 0 || string.CompareOrdinal(BaseString, Offset, other.BaseString, other.Offset, EscapedLength) == 0;
    }

    /// <summary>Equal when the decoded characters are the text's.</summary>
    public readonly bool Equals(string? other)
    {
        if (other == null || BaseString == null)
        {
            return false;
        }

        var decoder = new Decoder(this);
        var i = 0;
        while (decoder.Next(out var c))
        {
            if (i >= other.Length || other[i] != c)
            {
                return false;
            }

            i++;
        }

        return i == other.Length;
    }

    public override bool Equals(object? obj) => obj switch
    {
        JsonString other => Equals(other),
        string text => Equals(text),
        _ => false,
    };

    /// <summary>Walks the slice one decoded character at a time.</summary>
    private struct Decoder
    {
        private readonly string text;
        private readonly int end;
        private int position;

        public Decoder(JsonString slice)
        {
            text = slice.BaseString;
            position = slice.Offset;
            end = slice.Offset + slice.EscapedLength;
        }

        public bool Next(out char decoded)
        {
            if (position >= end)
            {
                decoded = '\0';
                return false;
            }

            var c = text[position++];
            if (c != '\\')
            {
                decoded = c;
                return true;
            }

            if (position >= end)
            {
                throw new ArgumentException("Invalid escape sequence '' at pos " + Index(position) + ".  String: " + text);
            }

            var escaped = text[position];
            switch (escaped)
            {
                case '"':
                case '/':
                case '\\':
                    decoded = escaped;
                    break;
                case 'b':
                    decoded = '\b';
                    break;
                case 'f':
                    decoded = '\f';
                    break;
                case 'n':
                    decoded = '\n';
                    break;
                case 'r':
                    decoded = '\r';
                    break;
                case 't':
                    decoded = '\t';
                    break;
                case 'u':
                    var code = 0;
                    for (var k = 1; k <= 4; k++)
                    {
                        var at = position + k;
                        var digit = at < end ? ParseHexDigit(text[at]) : -1;
                        if (digit < 0)
                        {
                            throw new ArgumentException("Invalid hex character at position " + Index(at) + ".  String: " + text);
                        }

                        code = (code << 4) | digit;
                    }

                    position += 4;
                    decoded = (char)code;
                    break;
                default:
                    throw new ArgumentException("Invalid escape sequence '" + escaped + "' at pos " + Index(position) + ".  String: " + text);
            }

            position++;
            return true;
        }

        private static string Index(int index) => index.ToString(CultureInfo.InvariantCulture);
    }
}
