/*
 * Streams JSON into a TextWriter while tracking just enough state to place separators and to
 * refuse a value where a key is due. A scalar write runs BeforeValue, which makes that check and
 * writes a pending comma, then emits its text, then runs AfterValue, which marks the next comma as
 * due. The group methods wrap brackets in the same two steps and keep a stack of open groups,
 * whose size is also the indentation depth. Inside an object, ObjectKey, or a Put method that
 * calls it, must come before the value. Checked serialized text runs through a character scanner
 * that pushes and pops the same stack.
 */
using System.Globalization;
using System.Text;
using Kelvane.Core.ErrorHandling;

namespace Kelvane.Core.JsonUtil;

/// <summary>
/// Writes JSON token by token into a text sink, compact or indented by tabs, and refuses sequences that would give
/// malformed output. JSON text made elsewhere is checked character by character and copied in this writer's layout.
/// </summary>
/// <remarks>
/// Misuse raises <see cref="InvalidOperationException"/> and serialized text that fails its check raises
/// <see cref="ArgumentException"/>; nothing already written is taken back. Serialized text may leave groups open or
/// close groups this writer opened: later calls see the changed nesting. It may not nest deeper than
/// <see cref="Json.MaxDepth"/> levels, counting the groups this writer has open.
/// </remarks>
public sealed class JsonWriter : IJsonWriter
{
    /// <summary>The indentation unit.</summary>
    public const string TabString = "\t";

    /// <summary>
    /// Open groups, innermost last. Both the group methods and CheckAndCopy change it, so brackets
    /// in checked text count like brackets written by calls.
    /// </summary>
    private readonly List<GroupType> groups = new(10);
    private readonly TextWriter mWriter;
    /// <summary>
    /// True once a value is complete, so that the next key or value is preceded by a comma.
    /// BeforeValue clears it, which is why the first member of a new group gets none.
    /// </summary>
    private bool comma;
    /// <summary>
    /// True from the writing of a key until its value is complete or opens a group. BeforeValue
    /// reads it only when the innermost group is an object.
    /// </summary>
    private bool objectKeyWritten;

    public JsonWriter(TextWriter textSink, bool prettyPrint)
    {
        Preconditions.NotNull(textSink, "The JSON writer needs a text sink.");
        // The throw keeps mWriter non-null even if the precondition call above returns normally.
        mWriter = textSink ?? throw new ArgumentNullException(nameof(textSink));
        PrettyPrint = prettyPrint;
    }

    /// <summary>Indentation on or off, fixed at construction.</summary>
    public bool PrettyPrint { get; }

    public void WriteNull()
    {
        BeforeValue();
        mWriter.Write("null");
        AfterValue();
    }

    public void Write(bool value)
    {
        BeforeValue();
        mWriter.Write(value ? "true" : "false");
        AfterValue();
    }

    public void Write(int value)
    {
        BeforeValue();
        // The invariant culture keeps the sign and digits in JSON's form whatever the thread's
        // culture is.
        mWriter.Write(value.ToString(CultureInfo.InvariantCulture));
        AfterValue();
    }

    public void Write(long value)
    {
        BeforeValue();
        mWriter.Write(value.ToString(CultureInfo.InvariantCulture));
        AfterValue();
    }

    /// <summary>Seven significant digits, scientific from 10^7 and below 10^-4; NaN and the infinities by name.</summary>
    public void Write(float value)
    {
        BeforeValue();
        // Seven digits can round: 16777216 is written as 1.677722E+07. The invariant culture
        // guarantees a point as decimal separator; a comma would read as the end of the value.
        mWriter.Write(value.ToString("G7", CultureInfo.InvariantCulture));
        AfterValue();
    }

    /// <summary>Fifteen significant digits, scientific from 10^15 and below 10^-4; NaN and the infinities by name.</summary>
    public void Write(double value)
    {
        BeforeValue();
        // Fifteen digits hide the usual binary noise, so the sum 0.1 + 0.2 comes out as 0.3, but a
        // value that needs 16 or 17 digits does not read back exactly.
        mWriter.Write(value.ToString("G15", CultureInfo.InvariantCulture));
        AfterValue();
    }

    /// <summary>
    /// A null string becomes the bare literal null, while an empty string becomes a pair of quotes.
    /// </summary>
    public void Write(string? value)
    {
        BeforeValue();
        if (value == null)
        {
            mWriter.Write("null");
        }
        else
        {
            WriteEscaped(value);
        }

        AfterValue();
    }

    /// <summary>
    /// Checks <paramref name="json"/> and copies it in this writer's layout. It may stand where a key is due and carry
    /// whole members ("key":value). An empty text writes nothing at all.
    /// </summary>
    public void WriteSerialized(string json)
    {
        Preconditions.NotNull(json, "Serialized JSON text is missing.");
        ArgumentNullException.ThrowIfNull(json);
        WriteSerializedText(json, validate: true);
    }

    /// <summary>
    /// Without validation the text is copied as it stands: its whitespace is kept and its brackets
    /// do not touch the group stack. Such text should therefore be complete and balanced, or later
    /// calls will work from the wrong nesting.
    /// </summary>
    public void WriteSerialized(StringBuilder json, bool validate)
    {
        Preconditions.NotNull(json, "Serialized JSON text is missing.");
        ArgumentNullException.ThrowIfNull(json);
        WriteSerializedText(json.ToString(), validate);
    }

    /// <summary>
    /// As in the Put methods, ObjectKey writes any pending comma and clears the flag, so the value
    /// call that follows adds none between colon and value.
    /// </summary>
    public void PutNull(string key)
    {
        ObjectKey(key);
        WriteNull();
    }

    public void Put(string key, bool value)
    {
        ObjectKey(key);
        Write(value);
    }

    /// <summary>
    /// In compact form, ObjectBegin, Put("a", 1), Put("b", 2), ObjectEnd gives {"a":1,"b":2}: the 1
    /// leaves the comma pending, and the key "b" writes it.
    /// </summary>
    public void Put(string key, int value)
    {
        ObjectKey(key);
        Write(value);
    }

    public void Put(string key, long value)
    {
        ObjectKey(key);
        Write(value);
    }

    public void Put(string key, float value)
    {
        ObjectKey(key);
        Write(value);
    }

    public void Put(string key, double value)
    {
        ObjectKey(key);
        Write(value);
    }

    public void Put(string key, string? value)
    {
        ObjectKey(key);
        Write(value);
    }

    /// <summary>
    /// With an empty text only the key and its colon are written, and the value is still due.
    /// </summary>
    public void PutSerialized(string key, string json)
    {
        ObjectKey(key);
        WriteSerialized(json);
    }

    public void ArrayBegin(int length = 0) => GroupBegin(GroupType.Array, '[');

    public void ArrayEnd() => GroupEnd(GroupType.Array);

    public void ObjectBegin(int length = 0) => GroupBegin(GroupType.Object, '{');

    public void ObjectEnd() => GroupEnd(GroupType.Object);

    /// <summary>The escaped key and ":"; its value is due next. Nothing checks that the innermost group is an object.</summary>
    public void ObjectKey(string key)
    {
        Preconditions.NotNull(key, "An object key is missing.");
        ArgumentNullException.ThrowIfNull(key);
        // Must be set before BeforeValue, which would otherwise refuse the key itself as a value
        // without a key. It stays set so that the value's own BeforeValue passes too.
        objectKeyWritten = true;
        BeforeValue();
        WriteEscaped(key);
        mWriter.Write(':');
    }

    /// <summary>
    /// Runs before a key, a value or an opening bracket. The key check comes first, so a refused
    /// call has written nothing and left the pending comma as it was.
    /// </summary>
    private void BeforeValue()
    {
        // Arrays and the top level need no key. At the top level, successive values are still
        // separated by commas.
        if (groups.Count > 0 && groups[^1] == GroupType.Object && !objectKeyWritten)
        {
            throw new InvalidOperationException("Attempted to write a value when an object key was expected.");
        }

        if (comma)
        {
            mWriter.Write(',');
            NewLine(groups.Count);
        }

        comma = false;
    }

    /// <summary>
    /// Completes a value, including a whole group, and uses up the key it belonged to, so the next
    /// member of an object needs a new one.
    /// </summary>
    private void AfterValue()
    {
        comma = true;
        objectKeyWritten = false;
    }

    /// <summary>
    /// Does nothing in compact mode, so callers need not test for it. The line ending is the sink's
    /// own NewLine, and depth is the number of tabs after it.
    /// </summary>
    private void NewLine(int depth)
    {
        if (!PrettyPrint)
        {
            return;
        }

        mWriter.Write(mWriter.NewLine);
        for (var i = 0; i < depth; i++)
        {
            mWriter.Write(TabString);
        }
    }

    /// <summary>
    /// Opens a group as a value of its parent, so inside an object it needs a key first.
    /// BeforeValue has to run before the push, because both the key check and the comma's
    /// indentation belong to the parent.
    /// </summary>
    private void GroupBegin(GroupType type, char bracket)
    {
        BeforeValue();
        mWriter.Write(bracket);
        // The group is not on the stack yet, hence the added one. Indented, an empty array is a
        // bracket, a line holding one tab, and the closing bracket on a third line.
        NewLine(groups.Count + 1);
        groups.Add(type);

        // The key written before this group belongs to the group itself; its members need keys of their own.
        objectKeyWritten = false;
    }

    private void GroupEnd(GroupType type)
    {
        var (notIn, insideOther) = type == GroupType.Array
            ? ("Attempted to end an array while not in an array.", "Attempted to end an array while inside an object.")
            : ("Attempted to end an object while not in an object.", "Attempted to end an object while inside an array.");
        if (groups.Count == 0)
        {
            throw new InvalidOperationException(notIn);
        }

        var popped = groups[^1];
        groups.RemoveAt(groups.Count - 1);
        if (popped != type)
        {
            throw new InvalidOperationException(insideOther);
        }

        // The group is already popped, so the closing bracket lines up with the parent's depth.
        NewLine(groups.Count);
        mWriter.Write(type == GroupType.Array ? ']' : '}');
        // The closed group now counts as a finished value of its parent; this also makes a comma
        // due after an empty group.
        AfterValue();
    }

    /// <summary>
    /// Writes the quotes and the escaped text, for keys and string values alike. The slash and
    /// characters above U+009F pass through unchanged, surrogate halves one at a time.
    /// </summary>
    private void WriteEscaped(string text)
    {
        mWriter.Write('"');
        foreach (var c in text)
        {
            switch (c)
            {
                case '\b':
                    mWriter.Write("\\b");
                    break;
                case '\t':
                    mWriter.Write("\\t");
                    break;
                case '\n':
                    mWriter.Write("\\n");
                    break;
                case '\f':
                    mWriter.Write("\\f");
                    break;
                case '\r':
                    mWriter.Write("\\r");
                    break;
                case '"':
                    mWriter.Write("\\\"");
                    break;
                case '\\':
                    mWriter.Write("\\\\");
                    break;
                case < ' ' or (>= '\u007f' and <= '\u009f'):
                    mWriter.Write("\\u");
                    mWriter.Write(((int)c).ToString("X4", CultureInfo.InvariantCulture));
                    break;
                default:
                    mWriter.Write(c);
                    break;
            }
        }

        mWriter.Write('"');
    }

    private void WriteSerializedText(string json, bool validate)
    {
        if (json.Length == 0)
        {
            // Nothing to write: a separator or a key's slot taken here would leave a gap in the output.
            return;
        }

        // The text may begin with a key of its own, so the key check in BeforeValue is satisfied
        // in advance, even inside an object.
        objectKeyWritten = true;
        BeforeValue();
        if (validate)
        {
            CheckAndCopy(json);
        }
        else
        {
            mWriter.Write(json);
        }

        AfterValue();
    }

    /// <summary>Copies <paramref name="json"/> token by token, dropping its whitespace for this writer's layout.</summary>
    private void CheckAndCopy(string json)
    {
        var state = SerializedState.BetweenTokens;
        var hasDecimal = false;
        var hasExponent = false;
        // The last character copied, or NUL before the first. Whitespace leaves it unchanged, so
        // the checks below see the previous token across gaps.
        var previous = '\0';

        for (var i = 0; i < json.Length; i++)
        {
            var c = json[i];
            if (state == SerializedState.InNumber)
            {
                switch (c)
                {
                    case ' ' or '\t' or '\n' or '\r':
                        state = SerializedState.BetweenTokens;
                        continue;
                    case >= '0' and <= '9':
                        Copy(c, ref previous);
                        continue;
                    case '+' or '-':
                        // A sign is accepted only straight after the exponent letter, as in 1e-5;
                        // the leading minus was taken when the number began.
                        if (previous is not ('e' or 'E'))
                        {
                            throw Bad("Serialized json string has {0} not at beginning or immediately after exponent at index {1}.  String: {2}", c, i, json);
                        }

                        Copy(c, ref previous);
                        continue;
                    case '.':
                        // A fraction must come before the exponent: 1.5e3 passes, while 1.2.3 and
                        // 1e2.5 are refused.
                        if (hasDecimal || hasExponent)
                        {
                            throw Bad("Serialized json string has an unexpected decimal at index {0}.  String: {1}", i, json);
                        }

                        hasDecimal = true;
                        Copy(c, ref previous);
                        continue;
                    case 'e' or 'E':
                        if (hasExponent)
                        {
                            throw Bad("Serialized JSON string has a number with multiple exponents at index {0}.  String: {1}", i, json);
                        }

                        hasExponent = true;
                        Copy(c, ref previous);
                        continue;
                    case ',' or ']' or '}':
                        // This character ends the number but is a token itself, so the code leaves
                        // the switch without continuing and handles it below.
                        state = SerializedState.BetweenTokens;
                        break;
                    default:
                        throw Bad("Unexpected character {0} in serialized JSON string at index {1}.  String: {2}", c, i, json);
                }
            }

            if (state == SerializedState.InString)
            {
                // Escapes are taken before the quote test, so an escaped quote does not end the
                // string.
                if (c == '\\')
                {
                    i = CopyEscape(json, i, ref previous);
                    continue;
                }

                if (c < ' ')
                {
                    throw Bad("Unescaped control character {0} found in JSON string at index {1}.  String: {2}", (int)c, i, json);
                }

                if (c == '"')
                {
                    state = SerializedState.BetweenTokens;
                }

                Copy(c, ref previous);
                continue;
            }

            // Tells from its last character that a value came before: a bracket, quote or digit,
            // or the final letter of true, false or null. Another value then needs a comma first,
            // so [1 2] is refused at the 2.
            var valueEnded = previous is ']' or '}' or '"' or (>= '0' and <= '9') or 'e' or 'l';
            switch (c)
            {
                case ' ' or '\t' or '\n' or '\r':
                    break;
                case '"':
                    if (valueEnded)
                    {
                        throw Bad("Unexpected string start in serialized json string at index {0}.  String: {1}", i, json);
                    }

                    state = SerializedState.InString;
                    Copy(c, ref previous);
                    break;
                case '-' or (>= '0' and <= '9'):
                    if (valueEnded)
                    {
                        throw Bad("Unexpected number start {0} in serialized json string at index {1}.  String: {2}", c, i, json);
                    }

                    state = SerializedState.InNumber;
                    hasDecimal = false;
                    hasExponent = false;
                    Copy(c, ref previous);
                    break;
                case '[' or '{':
                    if (valueEnded)
                    {
                        throw c == '['
                            ? Bad("Unexpected array start in serialized JSON string at index {0}.  String: {1}", i, json)
                            : Bad("Unexpected object start in serialized JSON string at index {0}.  String: {1}", i, json);
                    }

                    // The stack includes groups opened by calls to this writer, so they use up
                    // part of the limit. The test precedes the push, which lets the count reach
                    // the limit but not pass it.
                    if (groups.Count >= Json.MaxDepth)
                    {
                        // Text from elsewhere must not nest without bound: indented, each level costs a line of tabs.
                        throw Bad("Serialized JSON string is nested deeper than {0} levels at index {1}.  String: {2}", Json.MaxDepth, i, json);
                    }

                    Copy(c, ref previous);
                    groups.Add(c == '[' ? GroupType.Array : GroupType.Object);
                    NewLine(groups.Count);
                    break;
                case ',':
                    // Also refuses a comma at the start of the text, after an opening bracket or
                    // after another comma. BeforeValue has already written the separator that
                    // belongs before the text.
                    if (!valueEnded)
                    {
                        throw Bad("Unexpected comma in serialized JSON string at index {0}.  String: {1}", i, json);
                    }

                    Copy(c, ref previous);
                    NewLine(groups.Count);
                    break;
                case ':':
                    // With no group open, a colon after a string is accepted, because the text may
                    // be a bare member such as "a":1.
                    if (previous != '"' || (groups.Count > 0 && groups[^1] != GroupType.Object))
                    {
                        throw Bad("Unexpected colon not after a string terminator for an object key at index {0}.  String: {1}", i, json);
                    }

                    Copy(c, ref previous);
                    break;
                case ']' or '}':
                    var expected = c == ']' ? GroupType.Array : GroupType.Object;
                    // The innermost group may have been opened by this writer before the text
                    // began, so a text consisting of one closing bracket can end it.
                    if (groups.Count == 0 || groups[^1] != expected || previous is ':' or ',')
                    {
                        throw c == ']'
                            ? Bad("Serialized JSON string will unexpectedly terminate an array at index {0}.  String: {1}", i, json)
                            : Bad("Serialized JSON string will unexpectedly terminate an object at index {0}.  String: {1}", i, json);
                    }

                    // Popped before the line break, as in GroupEnd, so the bracket takes the
                    // parent's indentation.
                    groups.RemoveAt(groups.Count - 1);
                    NewLine(groups.Count);
                    Copy(c, ref previous);
                    break;
                case 't' or 'n' or 'f':
                    var word = c == 't' ? "true" : c == 'n' ? "null" : "false";
                    if (i + word.Length > json.Length || string.CompareOrdinal(json, i, word, 0, word.Length) != 0)
                    {
                        throw Bad("Unexpected token in serialized JSON string at index {0}.  String: {1}", i, json);
                    }

                    mWriter.Write(word);
                    previous = word[^1];
                    // The loop adds the last step: for "true" at index 0, i becomes 3 and the scan
                    // resumes at 4.
                    i += word.Length - 1;
                    break;
                default:
                    throw Bad("Unexpected character '{0}' in serialized JSON string at index {1}.  String: {2}", c, i, json);
            }
        }

        // Ending inside a number is fine, since only the end of the text can finish a number such
        // as 12 standing alone.
        if (state == SerializedState.InString)
        {
            throw Bad("String unterminated in serialized JSON string.  String: {0}", json);
        }

        // The next write supplies its own comma, so one left at the end would be doubled.
        if (previous == ',')
        {
            throw Bad("Ending comma in serialized JSON string.  String: {0}", json);
        }
    }

    /// <summary>Checks and copies the escape whose backslash stands at <paramref name="index"/>; returns the index of its last character.</summary>
    private int CopyEscape(string json, int index, ref char previous)
    {
        if (index + 1 >= json.Length)
        {
            // A backslash as the very last character leaves the string open.
            throw Bad("String unterminated in serialized JSON string.  String: {0}", json);
        }

        var escaped = json[index + 1];
        var end = index + 1;
        switch (escaped)
        {
            case '"' or '/' or '\\' or 'b' or 'f' or 'n' or 'r' or 't':
                break;
            case 'u':
                for (var k = index + 2; k < index + 6; k++)
                {
                    if (k >= json.Length)
                    {
                        throw Bad("Unexpected end of string where hex digit is expected in serialized JSON string at index {0}.  String: {1}", index, json);
                    }

                    if (JsonString.ParseHexDigit(json[k]) < 0)
                    {
                        throw Bad("Unexpected character {0} where hex digit expected in serialized JSON string at index {1}.  String: {2}", json[k], k, json);
                    }
                }

                // Four good digits are not enough: at least one more character must follow,
                // because the string still needs its closing quote.
                if (index + 6 >= json.Length)
                {
                    throw Bad("Unexpected end of string where hex digit is expected in serialized JSON string at index {0}.  String: {1}", index, json);
                }

                end = index + 5;
                break;
            default:
                throw Bad("Unexpected escape sequence \\{0} in JSON string at index {1}.  String: {2}", escaped, index, json);
        }

        mWriter.Write(json.AsSpan(index, end - index + 1));
        previous = json[end];
        return end;
    }

    private void Copy(char c, ref char previous)
    {
        mWriter.Write(c);
        previous = c;
    }

    /// <summary>
    /// Builds the exception and leaves the throw to the caller, so the compiler sees that the
    /// branch ends there. The JSON goes in as an argument, so braces in it are not read as
    /// placeholders.
    /// </summary>
    private static ArgumentException Bad(string format, params object[] args) =>
        new(string.Format(CultureInfo.InvariantCulture, format, args));

    /// <summary>
    /// Where the scanner stands between two characters. A string ends with its own quote, but a
    /// number has no end mark and is closed by whitespace, a comma, a closing bracket or the end of
    /// the text.
    /// </summary>
    private enum SerializedState
    {
        BetweenTokens,
        InString,
        InNumber,
    }
}
