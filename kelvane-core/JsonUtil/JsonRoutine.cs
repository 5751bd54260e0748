using System.Collections;
using System.Text;

namespace Kelvane.Core.JsonUtil;

/// <summary>
/// The older JSON facade: the facade's lenient reader with a narrower number rule, and a writer that runs as a routine
/// in time slices of 5 ms, so that a large value can be written across several frames.
/// </summary>
[Obsolete("Use JsonFragment class")]
public static class JsonRoutine
{
    /// <summary>One value from the start of the text; null for a null or empty text and for malformed structure.</summary>
    /// <exception cref="FormatException">A bad number (an exponent without a decimal point among them), a bad \u escape,
    /// or a text that ends right after a token of an unfinished object or array.</exception>
    public static object? Deserialize(string? json) =>
        string.IsNullOrEmpty(json) ? null : JsonParser.Parse(new StringReader(json), routineRules: true);

    /// <summary>Writes the value into <paramref name="builder"/> (or a builder of its own), running the routine to its end
    /// in this one call; enumeration failures handed over by the routine do not stop it. A null value writes nothing.</summary>
    public static void Serialize(object? value, StringBuilder? builder)
    {
        if (value == null)
        {
            return;
        }

        using var routine = new Serializer(value, builder).Serialize();
        while (routine.MoveNext())
        {
        }
    }

    /// <summary>
    /// The resumable writer. Each step writes until a time slice of 5 ms is used up (handing over null) or until
    /// enumerating a list or dictionary fails (handing over the error, and leaving that group unclosed); the routine is
    /// finished when a step reports no further item. Any other error reaches the caller of the step.
    /// </summary>
    public sealed class Serializer
    {
        private static readonly TimeSpan Slice = TimeSpan.FromMilliseconds(5);

        private readonly object? value;
        private readonly StringBuilder builder;

        public Serializer(object? value, StringBuilder? builder)
        {
            this.value = value;
            this.builder = builder ?? new StringBuilder();
        }

        /// <summary>The routine; it cannot be restarted, and disposing it early releases the enumerations it holds.</summary>
        public IEnumerator<object?> Serialize() => new Walk(value, builder);

        /// <summary>A depth-first walk with its own stack of open groups, so that deep values never deepen the call stack.</summary>
        private sealed class Walk : IEnumerator<object?>
        {
            private readonly object? root;
            private readonly StringBuilder builder;
            private readonly Stack<Group> groups = new();
            private bool started;
            private bool finished;
            private DateTime deadline;

            public Walk(object? root, StringBuilder builder)
            {
                this.root = root;
                this.builder = builder;
            }

            public object? Current { get; private set; }

            public bool MoveNext()
            {
                if (finished)
                {
                    return false;
                }

                try
                {
                    return Step();
                }
                catch
                {
                    Dispose();
                    throw;
                }
            }

            public void Reset() => throw new NotSupportedException("A JSON routine cannot be restarted.");

            public void Dispose()
            {
                finished = true;
                while (groups.Count > 0)
                {
                    (groups.Pop().Items as IDisposable)?.Dispose();
                }
            }

            private bool Step()
            {
                Current = null;
                deadline = LibraryClock.UtcNow + Slice;
                if (!started)
                {
                    started = true;
                    if (WriteValue(root) is { } failure)
                    {
                        Current = failure;
                        return true;
                    }
                }

                while (groups.Count > 0)
                {
                    var group = groups.Peek();
                    bool more;
                    object? key = null;
                    object? item = null;
                    try
                    {
                        more = group.Items.MoveNext();
                        if (more)
                        {
                            if (group.IsObject)
                            {
                                var entry = ((IDictionaryEnumerator)group.Items).Entry;
                                key = entry.Key;
                                item = entry.Value;
                            }
                            else
                            {
                                item = group.Items.Current;
                            }
                        }
                    }
                    catch (Exception e)
                    {
                        // The group is abandoned where it failed; writing goes on at the enclosing level.
                        (groups.Pop().Items as IDisposable)?.Dispose();
                        Current = e;
                        return true;
                    }

                    if (!more)
                    {
                        (groups.Pop().Items as IDisposable)?.Dispose();
                        builder.Append(group.IsObject ? '}' : ']');
                        if (groups.Count > 0 && Boundary())
                        {
                            return true;
                        }

                        continue;
                    }

                    if (!group.First)
                    {
                        builder.Append(',');
                    }

                    group.First = false;
                    if (group.IsObject)
                    {
                        FacadeWriter.AppendString(builder, FacadeWriter.TextForm(key!));
                        builder.Append(':');
                    }

                    var opened = groups.Count;
                    if (WriteValue(item) is { } failure)
                    {
                        Current = failure;
                        return true;
                    }

                    // A scalar finished this member or element; a group that was opened gets its boundary when it closes.
                    if (groups.Count == opened && Boundary())
                    {
                        return true;
                    }
                }

                finished = true;
                return false;
            }

            /// <summary>Past the deadline the step ends here, handing over null.</summary>
            private bool Boundary() => LibraryClock.UtcNow > deadline;

            /// <summary>Writes a scalar, or opens a group; a failure to start enumerating one is handed back.</summary>
            private Exception? WriteValue(object? value)
            {
                switch (value)
                {
                    case null:
                        builder.Append("null");
                        return null;
                    case string text:
                        FacadeWriter.AppendString(builder, text);
                        return null;
                    case IDictionary dictionary:
                        return Open(dictionary, isObject: true);
                    case IList list:
                        return Open(list, isObject: false);
                    case IEnumerable:
                        // Only indexable lists are arrays here; any other sequence is written by its text form.
                        FacadeWriter.AppendString(builder, FacadeWriter.TextForm(value));
                        return null;
                    default:
                        FacadeWriter.AppendScalar(builder, value);
                        return null;
                }
            }

            private Exception? Open(IEnumerable sequence, bool isObject)
            {
                if (groups.Count >= Json.MaxDepth)
                {
                    throw FacadeWriter.TooDeep();
                }

                builder.Append(isObject ? '{' : '[');
                IEnumerator items;
                try
                {
                    items = isObject ? ((IDictionary)sequence).GetEnumerator() : sequence.GetEnumerator();
                }
                catch (Exception e)
                {
                    return e;
                }

                groups.Push(new Group(items, isObject));
                return null;
            }

            private sealed class Group(IEnumerator items, bool isObject)
            {
                public IEnumerator Items { get; } = items;

                public bool IsObject { get; } = isObject;

                public bool First { get; set; } = true;
            }
        }
    }
}
